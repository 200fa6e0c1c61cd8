/*
 * Serves the team, co-op event, team war and stat endpoints from JSON objects held in memory, so
 * that a change made by one request shows in later answers. A request first passes CheckTeamBody
 * as the last step of Check; if no scripted or fixed answer takes its place, Normal hands paths it
 * has no case for to TeamAnswer. Both methods rely on the TeamBodies table: it lists the required
 * keys and also decides which paths TeamAnswer accepts. Handlers run with the backend's lock held,
 * so a test that changes this state while requests may arrive should do it through Edit.
 */
using Newtonsoft.Json.Linq;

namespace Knockforge.SocialTests;

/// <summary>The team, war and co-op endpoints of the fake backend, answering from the state below.</summary>
public sealed partial class FakeSocialBackend
{
    /// <summary>Teams by id; the player's own team is the one <see cref="Player"/>'s "team" names.</summary>
    public readonly Dictionary<string, JObject> Teams = new(StringComparer.Ordinal);
    /// <summary>The pending join requests of the player's team.</summary>
    public JArray JoinRequests = new();
    /// <summary>The join requests the player sent.</summary>
    public JArray PlayerJoinRequests = new();
    /// <summary>
    /// Returned whole by the top-stat endpoints; the stat id and limit in the request are checked
    /// for type but do not filter it.
    /// </summary>
    public JArray TeamTopStats = new();
    public JArray PlayerTopStats = new();
    /// <summary>
    /// Handlers cast "total_score" to a number and "rewards" to an array, so a replacement object
    /// must keep both.
    /// </summary>
    public JObject CoopEvent = new()
    {
        ["id"] = 7, ["name"] = "Punch party", ["total_score"] = 0, ["end_date"] = 1_800_000_000L, ["schedule_id"] = 3,
        ["members"] = new JArray(), ["rewards"] = new JArray(new JObject { ["reward_id"] = 1, ["goal"] = 100, ["claimed"] = false }),
    };
    /// <summary>
    /// Both war state and add_score answer with this object, and a posted score does not change it;
    /// a test sets the outcome it wants here.
    /// </summary>
    public JObject War = new() { ["end_date"] = "2030-01-01T00:00:00", ["outcome"] = "unfinished", ["phases"] = new JArray() };
    public JObject WarBoard = new() { ["board"] = new JArray() };

    /// <summary>
    /// CheckTeamBody compares against this value to decide whether a key may be null, so declaring
    /// a key as Text also makes it nullable.
    /// </summary>
    const JTokenType Text = JTokenType.String;

    // The keys each team request must carry besides the envelope; a text may be null, "team_id" of a ranking may be missing.
    static readonly Dictionary<string, (string Key, JTokenType Type)[]> TeamBodies = new(StringComparer.Ordinal)
    {
        ["/team/suggest"] = new[] { ("level", JTokenType.Integer) },
        ["/team/search"] = new[] { ("search", Text) },
        ["/team/detail"] = new[] { ("team_id", Text) },
        ["/team/create"] = TeamSettings(),
        ["/team/update"] = TeamSettings(),
        ["/team/join"] = new[] { ("team_id", Text) },
        ["/team/leave"] = Array.Empty<(string, JTokenType)>(),
        ["/team/promote_member"] = Target(),
        ["/team/demote_member"] = Target(),
        ["/team/kick_member"] = Target(),
        ["/team/accept"] = Target(),
        ["/team/reject"] = Target(),
        ["/team/join_requests"] = Array.Empty<(string, JTokenType)>(),
        ["/team/player_join_requests"] = Array.Empty<(string, JTokenType)>(),
        ["/team/stat/increment"] = new[] { ("incr_val", JTokenType.Integer), ("stat_meta_id", Text) },
        ["/team/update_stat"] = StatUpdate(),
        ["/player/update_stat"] = StatUpdate(),
        ["/team/top_stat"] = new[] { ("stat_meta_id", Text), ("limit", JTokenType.Integer) },
        ["/player/top_stat"] = new[] { ("stat_meta_id", Text), ("limit", JTokenType.Integer) },
        ["/team_coop_event"] = new[] { ("coop_event_id", JTokenType.Integer) },
        ["/team_coop_event/increment"] = new[] { ("coop_event_id", JTokenType.Integer), ("score", JTokenType.Integer) },
        ["/team_coop_event/set_claimed"] = new[] { ("coop_event_id", JTokenType.Integer), ("reward_id", JTokenType.Integer), ("schedule_id", JTokenType.Integer) },
        ["/team_coop_event/check_rewards"] = Array.Empty<(string, JTokenType)>(),
        ["/team_war/state"] = new[] { ("team_war_id", Text) },
        ["/team_war/ranking"] = new[] { ("team_war_id", Text) },
        ["/team_war/phase_ranking"] = new[] { ("team_war_id", Text), ("phase", JTokenType.Integer) },
        ["/team_war/add_score"] = new[] { ("team_war_id", Text), ("score", JTokenType.Integer), ("phase", JTokenType.Integer) },
    };

    static (string, JTokenType)[] TeamSettings() => new[]
    {
        ("badge", JTokenType.Integer), ("capacity", JTokenType.Integer), ("name", Text), ("required_level", JTokenType.Integer),
        ("team_type", JTokenType.Integer), ("description", Text),
    };

    static (string, JTokenType)[] Target() => new[] { ("target_social_id", Text) };

    static (string, JTokenType)[] StatUpdate() => new[] { ("stat_meta_id", Text), ("op", Text), ("val", JTokenType.Integer) };

    /// <summary>
    /// Returns the first broken rule, or null when the body passes; a returned text becomes a
    /// recorded violation and a 400. Keys outside the table are ignored, apart from the two special
    /// cases at the end.
    /// </summary>
    static string? CheckTeamBody(string endpoint, JObject json)
    {
        // A path without an entry is no violation here; if no other handler knows it either, it
        // ends as a plain 404.
        if (!TeamBodies.TryGetValue(endpoint, out var keys)) return null;
        foreach (var (key, type) in keys)
        {
            if (!json.TryGetValue(key, out var value)) return $"\"{key}\" is missing";
            // With "search": null the body passes, while "level": null gives "level" is Null, not
            // Integer.
            if (value.Type != type && !(type == Text && value.Type == JTokenType.Null)) return $"\"{key}\" is {value.Type}, not {type}";
        }
        // The loop above lets a null "op" through as a text, but this test rejects it, since null
        // is neither word.
        if (json.TryGetValue("op", out var op) && (string?)op is not ("incr" or "set")) return "\"op\" is neither incr nor set";
        // "team_id" is not in the war entries, so the loop never looks at it: leaving it out
        // passes, and an explicit null fails here.
        if (json.TryGetValue("team_id", out var teamId) && teamId.Type == JTokenType.Null && endpoint.StartsWith("/team_war/", StringComparison.Ordinal))
            return "an absent war team id is left out, not sent as null";
        return null;
    }

    /// <summary>A team with the given members (records of the backend's shape), stored under its id.</summary>
    public JObject AddTeam(string id, string name, int type = 0, params JObject[] members)
    {
        var team = new JObject
        {
            ["team_id"] = id, ["name"] = name, ["capacity"] = 50, ["size"] = members.Length, ["description"] = "", ["required_level"] = 0,
            ["server_id"] = 1, ["team_type"] = type, ["badge"] = 0, ["online_count"] = 0, ["country"] = "TR",
            ["team_members"] = new JArray(members.Cast<object>().ToArray()),
            ["team_stat"] = new JObject { ["previous_stats"] = new JArray(), ["current_stats"] = new JArray() },
        };
        // An existing team with the same id is replaced.
        Teams[id] = team;
        return team;
    }

    /// <summary>Makes the team the player's own (what the player record names).</summary>
    public void PutPlayerIn(string? teamId) => Player["team"] = teamId == null ? null : Teams[teamId];

    /// <summary>The player as a member record with this role.</summary>
    public JObject Me(int role) => new()
    {
        ["social_id"] = Player["social_id"], ["role"] = role, ["score"] = 0, ["helps"] = 0, ["status"] = 0,
        ["player_info"] = new JObject
        {
            ["player_name"] = Player["player_name"], ["profile_picture"] = Player["profile_picture"], ["status"] = Player["status"],
            ["badge"] = Player["badge"], ["country"] = Player["country"], ["level"] = Player["level"], ["is_online"] = true,
        },
    };

    /// <summary>
    /// Goes by id to the entry in Teams instead of using Player["team"] itself. Json.NET clones a
    /// token that already has a parent when it is put somewhere else, so the player's record may
    /// hold a copy, and edits to that copy would not reach Teams. Null when the player has no team
    /// or its id is not stored.
    /// </summary>
    JObject? MyTeam => Player["team"] is JObject t && (string?)t["team_id"] is { } id && Teams.TryGetValue(id, out var team) ? team : null;

    /// <summary>
    /// A missing list is created and attached to the team, so adding to the result changes the team
    /// itself.
    /// </summary>
    static JArray MembersOf(JObject team) => (JArray)(team["team_members"] ??= new JArray());

    /// <summary>
    /// Returns the record still sitting in the list, so callers can edit it or call Remove on it
    /// directly.
    /// </summary>
    static JObject? MemberOf(JObject team, string? socialId) =>
        MembersOf(team).OfType<JObject>().FirstOrDefault(m => (string?)m["social_id"] == socialId);

    static Answer NotFound(string what) => Answer.Error(404, 404, what + " not found");

    /// <summary>
    /// Null means the path is not in the table, and the caller turns that into a 404. The unguarded
    /// casts below depend on CheckTeamBody having already confirmed that the keys exist with the
    /// right types.
    /// </summary>
    Answer? TeamAnswer(string endpoint, Func<JObject> input)
    {
        if (!TeamBodies.ContainsKey(endpoint)) return null;
        var sent = input();
        // Hides the static Target of the same name within this method.
        string? Target() => (string?)sent["target_social_id"];
        switch (endpoint)
        {
            case "/team/suggest": return Answer.Json(200, new JArray(Teams.Values.Cast<object>().ToArray()));
            case "/team/search":
            {
                // A null term becomes "", which every name contains, so all teams match.
                var term = (string?)sent["search"] ?? "";
                return Answer.Json(200, new JArray(Teams.Values.Where(t => ((string?)t["name"] ?? "").Contains(term, StringComparison.OrdinalIgnoreCase)).Cast<object>().ToArray()));
            }
            case "/team/detail":
                return Teams.TryGetValue((string?)sent["team_id"] ?? "", out var detail) ? Answer.Json(200, detail) : NotFound("team");
            case "/team/create":
            {
                // With two teams stored the new id is "t-3"; a test that already stored its own
                // team under that id would see it replaced. The creator gets role 3, the highest
                // that promotion can reach.
                var team = AddTeam("t-" + (Teams.Count + 1), (string?)sent["name"] ?? "", (int)sent["team_type"]!, Me(3));
                foreach (var key in new[] { "badge", "capacity", "description", "required_level" }) team[key] = sent[key];
                PutPlayerIn((string)team["team_id"]!);
                return Answer.Json(200, team);
            }
            case "/team/join":
            {
                if (!Teams.TryGetValue((string?)sent["team_id"] ?? "", out var team)) return NotFound("team");
                bool open = (int)team["team_type"]! == 0;
                // Type 0 admits the player at once with role 1. Any other type lists them with
                // role 0 and leaves the player's own team as it was, though "size" counts them in
                // both cases.
                MembersOf(team).Add(Me(open ? 1 : 0));
                team["size"] = MembersOf(team).Count;
                // Comes after the member and size changes because the assignment may store a
                // clone, which would otherwise lack them.
                if (open) PutPlayerIn((string)team["team_id"]!);
                return Answer.Json(200, team);
            }
            case "/team/leave":
            {
                if (MyTeam is not { } team) return NotFound("team");
                // The player may be missing from the list, since PutPlayerIn only names the team
                // and adds no member; leaving still succeeds then.
                MemberOf(team, (string?)Player["social_id"])?.Remove();
                PutPlayerIn(null);
                return Answer.Json(200, new JObject());
            }
            case "/team/update":
            {
                if (MyTeam is not { } team) return NotFound("team");
                foreach (var key in new[] { "badge", "capacity", "name", "required_level", "team_type", "description" }) team[key] = sent[key];
                return Answer.Json(200, team);
            }
            case "/team/promote_member" or "/team/demote_member":
            {
                if (MyTeam is not { } team || MemberOf(team, Target()) is not { } member) return NotFound("member");
                // Roles stay within 1 to 3: promoting a 3 leaves 3, demoting a 1 leaves 1, and a
                // listed role 0 becomes 1 either way.
                member["role"] = Math.Clamp((int)member["role"]! + (endpoint == "/team/promote_member" ? 1 : -1), 1, 3);
                return Answer.Json(200, team);
            }
            case "/team/kick_member":
            {
                if (MyTeam is not { } team || MemberOf(team, Target()) is not { } member) return NotFound("member");
                member.Remove();
                // Counted after Remove, which has already taken the record out of the list.
                team["size"] = MembersOf(team).Count;
                return Answer.Json(200, team);
            }
            case "/team/join_requests": return Answer.Json(200, JoinRequests);
            case "/team/player_join_requests": return Answer.Json(200, PlayerJoinRequests);
            case "/team/accept" or "/team/reject":
            {
                var request = JoinRequests.OfType<JObject>().FirstOrDefault(r => (string?)r["social_id"] == Target());
                if (request == null) return NotFound("join request");
                // Detaching first lets the same object move into the member list instead of being
                // cloned. The request record becomes the member record, so it should already have
                // a member's shape.
                request.Remove();
                if (endpoint == "/team/accept" && MyTeam is { } team)
                {
                    request["role"] = 1;
                    MembersOf(team).Add(request);
                }
                return Answer.Json(200, new JObject());
            }
            case "/team/stat/increment":
                // Without a team the list is null, AddToStat does nothing, and the answer is still
                // 200.
                AddToStat(MyTeam?["team_stat"]?["current_stats"] as JArray, "id", (string?)sent["stat_meta_id"], (long)sent["incr_val"]!, false);
                return Answer.Json(200, new JObject());
            case "/team/update_stat":
                AddToStat(MyTeam?["team_stat"]?["current_stats"] as JArray, "id", (string?)sent["stat_meta_id"], (long)sent["val"]!, (string?)sent["op"] == "set");
                return Answer.Json(200, new JObject());
            case "/player/update_stat":
                // Player stats are keyed by "stat_meta_id", whereas team stats use "id".
                AddToStat(Player["stats"] as JArray, "stat_meta_id", (string?)sent["stat_meta_id"], (long)sent["val"]!, (string?)sent["op"] == "set");
                return Answer.Json(200, new JObject());
            case "/team/top_stat": return Answer.Json(200, TeamTopStats);
            case "/player/top_stat": return Answer.Json(200, PlayerTopStats);
            case "/team_coop_event" or "/team_coop_event/check_rewards": return Answer.Json(200, CoopEvent);
            case "/team_coop_event/increment":
                CoopEvent["total_score"] = (long)CoopEvent["total_score"]! + (long)sent["score"]!;
                return Answer.Json(200, new JObject());
            case "/team_coop_event/set_claimed":
            {
                // Only "reward_id" selects the reward; the event and schedule ids sent are not
                // compared with the event.
                var reward = ((JArray)CoopEvent["rewards"]!).OfType<JObject>().FirstOrDefault(r => (int)r["reward_id"]! == (int)sent["reward_id"]!);
                if (reward == null) return NotFound("reward");
                reward["claimed"] = true;
                return Answer.Json(200, new JObject());
            }
            case "/team_war/state" or "/team_war/add_score": return Answer.Json(200, new JObject { ["state"] = War });
            // Reached by the ranking and phase_ranking paths, which get the same board whatever
            // the phase. A path added to TeamBodies without its own case would land here too.
            default: return Answer.Json(200, new JObject { ["ranking"] = WarBoard });
        }
    }

    /// <summary>
    /// Finds the entry whose idKey equals id and changes it in place, creating it at 0 if absent.
    /// From a value of 10, sending 5 gives 15 when adding and 5 when setting; on a new entry both
    /// give 5.
    /// </summary>
    static void AddToStat(JArray? stats, string idKey, string? id, long value, bool set)
    {
        if (stats == null) return;
        var stat = stats.OfType<JObject>().FirstOrDefault(s => (string?)s[idKey] == id);
        if (stat == null) stats.Add(stat = new JObject { [idKey] = id, ["value"] = 0 });
        stat["value"] = set ? value : (long)stat["value"]! + value;
    }
}
