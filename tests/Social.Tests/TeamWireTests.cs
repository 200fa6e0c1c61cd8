/*
 * Covers the team client at the level of HTTP: what each operation sends, and how each kind of
 * answer comes back. A table pairs every operation with its endpoint and body, and one theory runs
 * an entry against the fake backend and compares the single request received. A second theory
 * feeds scripted answers to three API calls with different result shapes and reduces each outcome
 * to a line of text. The remaining tests cover the health probe and requests made when the backend
 * or the SDK core is gone. Time-outs are shortened through remote settings, which must be in place
 * before the call.
 */
using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial.Core;
using ObrixSocial.Team;
using ObrixSocial.Team.Model.Enum;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

public sealed class TeamWireTests : TeamTest
{
    // Ids that would change the address if they were placed in it; they travel in the body.
    const string OddTeam = "t/1?x#y";
    const string OddMember = "../s 2&";

    /// <summary>
    /// The table is static, so the calls are wrapped in delegates and run only once a test has its
    /// backend ready. Bodies list the operation's own keys alone. A null or empty search term goes
    /// to the suggest endpoint, whereas a single space is already a search. A key that must be left
    /// out is absent from the body, as with team_id in "war ranking, own team".
    /// </summary>
    static readonly Dictionary<string, (Func<Task> Call, string Endpoint, object Body)> Endpoints = new()
    {
        ["player"] = (() => TeamService.GetPlayerAsync(), "/player", new { }),
        ["my team id"] = (() => TeamService.GetMyTeamIdAsync(), "/player", new { }),
        ["suggest"] = (() => TeamService.GetTeamsAsync(""), "/team/suggest", new { level = 14 }),
        ["suggest, absent term"] = (() => TeamService.GetTeamsAsync(null), "/team/suggest", new { level = 14 }),
        ["search"] = (() => TeamService.GetTeamsAsync(" "), "/team/search", new { search = " " }),
        ["detail"] = (() => TeamService.GetTeamAsync(OddTeam), "/team/detail", new { team_id = OddTeam }),
        ["create"] = (() => TeamService.CreateTeamAsync("Fists", 30, 4, TeamType.CLOSED, 8, "we punch"), "/team/create",
            new { badge = 8, capacity = 30, name = "Fists", required_level = 4, team_type = 1, description = "we punch" }),
        ["join"] = (() => TeamService.JoinTeamAsync(OddTeam), "/team/join", new { team_id = OddTeam }),
        ["leave"] = (() => TeamService.LeaveTeamAsync(), "/team/leave", new { }),
        ["update"] = (() => TeamService.UpdateTeamAsync("N", 20, 3, 1, "d", 5), "/team/update",
            new { badge = 5, capacity = 20, description = "d", name = "N", required_level = 3, team_type = 1 }),
        ["promote"] = (() => TeamService.PromoteMemberAsync(OddMember), "/team/promote_member", new { target_social_id = OddMember }),
        ["demote"] = (() => TeamService.DemoteMemberAsync(OddMember), "/team/demote_member", new { target_social_id = OddMember }),
        ["kick"] = (() => TeamService.KickMemberAsync(OddMember), "/team/kick_member", new { target_social_id = OddMember }),
        ["join requests"] = (() => TeamService.GetJoinRequestsAsync(), "/team/join_requests", new { }),
        ["player join requests"] = (() => TeamService.GetPlayerJoinRequestsAsync(), "/team/player_join_requests", new { }),
        ["accept"] = (() => TeamService.AcceptJoinRequestAsync(OddMember), "/team/accept", new { target_social_id = OddMember }),
        ["reject"] = (() => TeamService.RejectJoinRequestAsync(OddMember), "/team/reject", new { target_social_id = OddMember }),
        ["increment objective"] = (() => TeamService.IncrementStatAsync(3, "punches"), "/team/stat/increment", new { incr_val = 3, stat_meta_id = "punches" }),
        ["team stat"] = (() => TeamService.UpdateTeamStatAsync("punches", StatOp.Set, 5_000_000_000), "/team/update_stat",
            new { stat_meta_id = "punches", op = "set", val = 5_000_000_000 }),
        ["player stat"] = (() => TeamService.UpdatePlayerStatAsync("wins", StatOp.Incr, 2), "/player/update_stat", new { stat_meta_id = "wins", op = "incr", val = 2 }),
        ["team top stat"] = (() => TeamService.GetTeamTopStatAsync("punches", 10), "/team/top_stat", new { stat_meta_id = "punches", limit = 10 }),
        ["player top stat"] = (() => TeamService.GetPlayerTopStatAsync("wins", 5), "/player/top_stat", new { stat_meta_id = "wins", limit = 5 }),
        ["coop event"] = (() => TeamService.GetTeamCoopEventAsync(7), "/team_coop_event", new { coop_event_id = 7 }),
        ["coop increment"] = (() => TeamService.IncrementTeamCoopEventAsync(7, -5), "/team_coop_event/increment", new { coop_event_id = 7, score = -5 }),
        ["coop claim"] = (() => TeamService.SetTeamCoopEventClaimedAsync(7, 1, 3), "/team_coop_event/set_claimed",
            new { coop_event_id = 7, reward_id = 1, schedule_id = 3 }),
        ["coop rewards"] = (() => TeamService.CheckTeamCoopEventRewardsAsync(), "/team_coop_event/check_rewards", new { }),
        ["war state"] = (() => TeamService.GetWarStateAsync("w-1"), "/team_war/state", new { team_war_id = "w-1" }),
        ["war ranking"] = (() => TeamService.GetWarRankingAsync("w-1", OddTeam), "/team_war/ranking", new { team_war_id = "w-1", team_id = OddTeam }),
        ["war ranking, own team"] = (() => TeamService.GetWarRankingAsync("w-1", null), "/team_war/ranking", new { team_war_id = "w-1" }),
        ["war phase ranking"] = (() => TeamService.GetWarPhaseRankingAsync("w-1", 2, null), "/team_war/phase_ranking", new { team_war_id = "w-1", phase = 2 }),
        ["war score"] = (() => TeamService.AddWarScoreAsync("w-1", 6_000_000_000, 2), "/team_war/add_score",
            new { team_war_id = "w-1", score = 6_000_000_000, phase = 2 }),
    };

    /// <summary>
    /// Only the names become theory data; each test looks up its entry by name, which also keeps
    /// the case names readable.
    /// </summary>
    public static TheoryData<string> EndpointNames => new(Endpoints.Keys);

    /// <summary>Each operation sends one signed POST to its own fixed address with exactly its own keys besides the envelope.</summary>
    [Theory, MemberData(nameof(EndpointNames))]
    public void Every_operation_reaches_its_endpoint_with_its_body(string name)
    {
        var (call, endpoint, body) = Endpoints[name];
        // The suggest entries expect this value back as level 14, though no argument passes it.
        Host.Rt.Prefs.SetInt("obrix_current_level", 14);
        Backend.Edit(b =>
        {
            // The odd ids must exist in the backend as a team, a member and a join request;
            // otherwise operations on them could be refused and fail the test before its request
            // is compared.
            b.AddTeam(OddTeam, "Odd", 0, TeamJson.Member(OddMember, 1));
            b.PutPlayerIn(OddTeam);
            b.JoinRequests.Add(TeamJson.Member(OddMember, 0));
        });

        Run(call());

        // A retry or an extra lookup would count as a second request and fail here.
        var request = Assert.Single(Backend.Requests);
        // The target is compared in its raw form, so an id or query string that slipped into the
        // address would show.
        Assert.Equal(("POST", FakeSocialBackend.ApiRoot + endpoint), (request.Method, request.RawTarget));
        var own = OwnKeys(request);
        // Property order doesn't matter, but types and presence do: 1 differs from "1", and a key
        // sent as null differs from one left out.
        Assert.True(JToken.DeepEquals(JObject.FromObject(body), own), name + " sent " + own.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>Outcomes of the transport for an operation with a record, one with a list and one without a result.</summary>
    public static TheoryData<string, Answer, string> Outcomes => new()
    {
        { "record", Answer.Json(200, new { team_id = "t-9" }), "ok:t-9" },
        { "record", Answer.Json(201, new { team_id = "t-9" }), "ok:t-9" },
        { "record", new Answer(201), "ok:none" },
        { "record", new Answer(204), "fail:|0|0|(none)" },
        { "record", Answer.Error(400, 4001, "x"), "fail:x|4001|400|{\"error_code\":4001,\"msg\":\"x\"}" },
        { "record", new Answer(400, "<html>"), "fail:Error parsing response, error: |-1|400|<html>" },
        { "record", new Answer(500), "fail:Error code is null|0|500|" },
        { "record", new Answer(200, "<html>"), "fail:Unexpected character|0|0|(none)" },
        { "record", Answer.Dropped, "fail:|0|0|(none)" },
        { "record", Answer.Json(200, new { }, delayMs: 2500), "fail:Request timeout|0|0|(none)" },
        { "list", Answer.Json(200, new[] { new { team_id = "t-9" } }), "ok:1" },
        { "list", Answer.Json(200, Array.Empty<object>()), "ok:0" },
        { "list", new Answer(201), "ok:none" },
        { "list", Answer.Json(200, new { teams = Array.Empty<object>() }), "fail:Cannot deserialize|0|0|(none)" },
        { "none", Answer.Json(200, new[] { 1, 2 }), "ok" },
        { "none", new Answer(200, "done"), "ok" },
        { "none", new Answer(201), "ok" },
        { "none", new Answer(204), "fail:|0|0|(none)" },
        { "none", Answer.Error(409, 7, "taken"), "fail:taken|7|409|{\"error_code\":7,\"msg\":\"taken\"}" },
        { "none", Answer.Dropped, "fail:|0|0|(none)" },
        { "none", Answer.Json(200, new { }, delayMs: 2500), "fail:Request timeout|0|0|(none)" },
    };

    /// <summary>
    /// Successes are compared as a whole, for example "ok:t-9" or "ok:1" for a list of one.
    /// Failures have four parts: message, error code, HTTP status and body. Failures while reading
    /// a 200 answer or without any answer carry zero codes and no body, while error answers keep
    /// their status and raw text.
    /// </summary>
    [Theory, MemberData(nameof(Outcomes))]
    public void Answers_become_records_or_team_operation_failures(string shape, Answer answer, string expected)
    {
        // Short enough that the answers delayed by 2500 ms arrive too late.
        Host.Remote("team_base_timeout", "1");
        // Each arm reduces its result to text so that one assertion serves all three: the team id,
        // the list's count, or "none" for a null result. An operation without a result gives empty
        // text, which is dropped again below.
        var (endpoint, call) = shape switch
        {
            "record" => ("/team/detail", (Func<Task<string>>)(async () => (await TeamApi.Instance.GetTeamAsync("t-9"))?.TeamId ?? "none")),
            "list" => ("/team/search", async () => (await TeamApi.Instance.ListTeamsAsync("f"))?.Count.ToString() ?? "none"),
            _ => ("/team/accept", async () =>
            {
                await TeamApi.Instance.AcceptJoinRequestAsync("s-2");
                return "";
            }),
        };
        Backend.Script(endpoint, answer);
        var task = call();
        // Waits for the end without throwing, so the same finished task can be read once more for
        // its result.
        var failure = FailureOf(task);

        string outcome = failure == null ? "ok" + (shape == "none" ? "" : ":" + Run(task)) : Describe(failure);
        // Applies to failures as well: the API layer hands a transport failure on without logging
        // it and leaves that to its callers.
        Assert.Empty(ErrorsOf("TeamApi"));
        if (!expected.StartsWith("fail:", StringComparison.Ordinal))
        {
            Assert.Equal(expected, outcome);
            return;
        }
        var want = expected.Split('|');
        // Limited to four parts so that a body containing the separator stays whole in the last
        // one.
        var got = outcome.Split('|', 4);
        // Only the start of the message is compared, since the rest can hold parser details. An
        // expected "fail:" with nothing after it accepts any message.
        Assert.StartsWith(want[0], got[0]);
        // Code, status and body must match exactly, in that order.
        Assert.Equal(want[1..], got[1..]);
    }

    /// <summary>
    /// "(none)" keeps a null body apart from an empty one, as in the 500 case, whose text ends
    /// after the last separator. Any other exception type starts with "other:" and so matches no
    /// expected outcome.
    /// </summary>
    static string Describe(Exception e) => e is TeamOperationException t
        ? $"fail:{t.Message}|{t.ErrorCode}|{t.HttpStatus}|{t.Body ?? "(none)"}"
        : "other:" + e;

    /// <summary>
    /// The last column is the start of a log line, not the whole of it. A 204 is healthy despite
    /// its missing text, and an answer that comes too late counts as unhealthy even with status
    /// 200.
    /// </summary>
    public static TheoryData<Answer, bool, string> Probes => new()
    {
        { new Answer(200, "all good"), true, "Server is healthy: all good" },
        { new Answer(204), true, "Server is healthy: " },
        { new Answer(500, "down"), false, "Server health check failed: HTTP/1.1 500" },
        { new Answer(200, "late", DelayMs: 2500), false, "Server health check failed: Request timeout" },
        { Answer.Dropped, false, "Server health check failed: " },
    };

    /// <summary>The probe is an unsigned GET of the proxy host's root with its own time-out; it never fails.</summary>
    [Theory, MemberData(nameof(Probes))]
    public void The_health_probe_answers_whether_the_backend_is_reachable(Answer answer, bool healthy, string line)
    {
        // This setting is separate from team_base_timeout, which the operations above use.
        Host.Remote("team_health_check_timeout", "1");
        Backend.Script("/", answer);
        // Run throws when the task has failed, so this line also proves that the unhealthy cases
        // end in false and not in an exception.
        Assert.Equal(healthy, Run(TeamManager.IsUserOnline()));
        var probe = Assert.Single(Backend.Requests);
        Assert.Equal(("GET", "/"), (probe.Method, probe.RawTarget));
        Assert.Contains(Host.Tagged("TEAM"), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(ErrorsOf("TeamManager"));
    }

    [Fact]
    public async Task The_health_probe_of_a_backend_that_is_down_is_false()
    {
        // With the listener gone the connection itself fails, which must be reported like any
        // other unhealthy answer.
        await Backend.StopAsync();
        Assert.False(Run(TeamService.IsServerHealthyAsync()));
        Assert.Contains(Host.Tagged("TEAM"), l => l.StartsWith("Server health check failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_team_request_without_the_sdk_core_fails_without_being_sent()
    {
        // Without its scene object the core can't build a request; the resulting
        // InvalidOperationException is wrapped by the service and kept as the inner exception.
        Host.Rt.DestroyNow(Host.Core.SceneObject);
        var failure = Assert.IsType<TeamOperationException>(FailureOf(TeamService.GetTeamAsync("t-1")));
        Assert.Equal("Failed to retrieve team t-1", failure.Message);
        Assert.IsType<InvalidOperationException>(failure.InnerException);
        Assert.False(Run(TeamService.IsServerHealthyAsync()));
        // Logged as "exception" and not as "failed", since the probe broke before it was sent.
        Assert.Contains(Host.Tagged("TEAM"), l => l.StartsWith("Health check exception: ", StringComparison.Ordinal));
        Assert.Empty(Backend.Requests);
    }
}
