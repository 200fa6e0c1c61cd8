/*
 * Drives the social client's start, profile and stat calls against a loopback backend, and checks
 * both the callbacks it raises and the requests that reach the backend. SocialTest supplies a
 * fresh backend and game process; a test sets remote values or scripts answers first, since they
 * must be in place before the call they affect. Start then runs frames until one of the two start
 * callbacks has fired. Tests about stored data call Host.Restart and read the player again, with
 * or without another Start. Disposal fails a test whose backend recorded a violation.
 */
using Knockforge.Sdk;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Core;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

public sealed class StartupTests : SocialTest
{
    // Starts the client and waits for one of its two callbacks; returns "ok" or "failed:" + text.
    string Start(ObrixEnvironment environment = ObrixEnvironment.Production)
    {
        // Null means that no callback has fired yet, which is why both lambdas store a non-null
        // text.
        string? outcome = null;
        // Plain assignment replaces the callbacks of an earlier Start, so a second call in the
        // same test writes to its own outcome.
        Social.Instance.OnInitializeCallback = () => outcome = "ok";
        Social.Instance.OnInitializeFailedCallback = e => outcome = "failed:" + e;
        // Init comes after both callbacks are set, because the start can complete inside Init and
        // its outcome would then be missed.
        Social.Instance.Init(new SocialConfig(environment));
        Host.Until(() => outcome != null, "the start's outcome");
        return outcome!;
    }

    const string StoredKey = "SocialDataStorePlayerDataStoreKey";

    /// <summary>
    /// No Start follows the restart, so the name read last comes from storage and not from a new
    /// fetch.
    /// </summary>
    [Fact]
    public void A_start_with_the_server_up_takes_the_profile_and_keeps_it_across_a_restart()
    {
        Assert.Equal("ok", Start());
        Assert.Equal("s-1", Social.Instance.GetPlayer().socialId);
        Assert.Equal(12, Social.Instance.GetPlayer().level);
        Assert.Contains("\"social_id\":\"s-1\"", Host.Rt.Prefs.GetString(StoredKey));

        Host.Restart();
        Assert.Equal("Zeynep", Social.Instance.GetPlayer().playerName);
    }

    /// <summary>
    /// The refusal is not a complete no-op: the environment turns to Development although the
    /// single /player request shows that no second fetch was made.
    /// </summary>
    [Fact]
    public void A_second_start_is_refused_but_its_configuration_applies()
    {
        Assert.Equal("ok", Start());
        Assert.Equal("failed:Multiple init requested", Start(ObrixEnvironment.Development));
        Assert.Contains("Multiple init requested", Host.Tagged("Social"));
        Assert.False(GenericResponseOps.IsProductionEnvironment());
        Assert.Single(Backend.RequestsTo("/player"));
    }

    /// <summary>
    /// The first start must succeed with the server up, as it stores the identity that the start
    /// after the restart falls back on.
    /// </summary>
    [Fact]
    public async Task A_start_with_the_server_down_uses_the_stored_identity_and_may_be_retried()
    {
        Assert.Equal("ok", Start());
        await Backend.StopAsync();
        Host.Restart();
        Host.Remote("obrix_chat_enabled", "true");

        Assert.Equal("ok", Start());
        // The callback reports success, so this log line is the trace that the failed fetch
        // leaves.
        Assert.NotEmpty(Host.Tagged("Social"));
        // A refusal can come back before the first frame: the start then completes inside Init, off
        // the frame loop, and the chat begins on the next frame.
        Host.Until(() => Host.Tagged("ObrixChat").Contains("ConnectAsync called"), "the chat's start");
        Assert.Equal("ok", Start()); // not "Multiple init requested": the fetch failed
    }

    [Fact]
    public async Task A_start_with_the_server_down_and_no_stored_identity_fails_with_the_transport_text()
    {
        await Backend.StopAsync();
        var outcome = Start();
        Assert.StartsWith("failed:", outcome);
        // The prefix check alone would pass for an empty error; the wording of the transport text
        // is left open.
        Assert.True(outcome.Length > "failed:".Length);
        // The range drops the prefix "failed:", and the bare text must then match two whole log
        // lines.
        Assert.Equal(2, Host.Tagged("Social").Count(l => l == outcome["failed:".Length..]));
    }

    /// <summary>
    /// The text is built from the body's code and message, 12 and "banned"; the HTTP status 403
    /// does not appear in it.
    /// </summary>
    [Fact]
    public void A_start_refused_with_an_error_status_fails_with_the_error_body()
    {
        Backend.Script("/player", Answer.Error(403, 12, "banned"));
        Assert.Equal("failed:Error 12: banned", Start());
    }

    [Fact]
    public void A_start_that_times_out_fails_like_a_transport_failure()
    {
        Host.Remote("social_player_timeout", "1");
        // The answer is held back for 2500 ms, past the configured limit, so the start must end
        // with the timeout and not with the profile "late".
        Backend.Script("/player", Answer.Json(200, new { social_id = "late" }, delayMs: 2500));
        Assert.Equal("failed:Request timeout", Start());
    }

    /// <summary>
    /// A 201 counts as an answer without a profile even when it has a body: taking that body would
    /// give "other" where the test expects "s-1".
    /// </summary>
    [Theory]
    [InlineData(201, "{\"social_id\":\"other\"}")]
    [InlineData(204, null)]
    [InlineData(200, null)]
    public void An_answer_without_a_profile_starts_the_client_and_keeps_the_stored_one(int status, string? body)
    {
        Assert.Equal("ok", Start());
        // Without a restart the next Init would be refused as a second one, because the first
        // fetch succeeded.
        Host.Restart();
        Backend.Script("/player", new Answer(status, body));
        Assert.Equal("ok", Start());
        Assert.Equal("s-1", Social.Instance.GetPlayer().socialId);
    }

    /// <summary>
    /// Each row holds a remote flag, a log tag and the beginning of the line that shows the chat
    /// was entered. For the team chat that line only says that the player has no team.
    /// </summary>
    [Theory]
    [InlineData("obrix_team_chat_enabled", "TeamChatManager", "Player is not in a team")]
    [InlineData("obrix_chat_enabled", "ObrixChat", "ConnectAsync called")]
    public void A_start_opens_the_chat_that_remote_configuration_switches_on(string key, string tag, string line)
    {
        Host.Remote(key, "true");
        Assert.Equal("ok", Start());
        Host.Until(() => Host.Tagged(tag).Any(l => l.StartsWith(line, StringComparison.Ordinal)), "the chat's start", wallSeconds: 20);
    }

    [Fact]
    public void An_update_answered_201_keeps_the_profile_with_the_fields_sent()
    {
        Assert.Equal("ok", Start());
        var edited = Social.Instance.GetPlayer();
        edited.playerName = "Ayşe";
        edited.level = 40;
        Backend.Script("/player/save", new Answer(201));
        bool done = false;
        // Both failure callbacks throw and leave done false, so a wrong outcome cannot pass as an
        // update.
        Social.Instance.UpdatePlayer(edited, () => done = true, e => throw new Exception(e), e => throw new Exception(e));
        Host.Until(() => done, "the update");

        var sent = Backend.RequestsTo("/player/save").Single().Json;
        Assert.Equal("Ayşe", (string?)sent["player_name"]);
        // The id is not sent, yet "s-1" is still there after the restart, so it is kept from the
        // local player and not from the request.
        Assert.False(sent.ContainsKey("social_id"));
        Host.Restart();
        var stored = Social.Instance.GetPlayer();
        Assert.Equal(("Ayşe", 40L, "s-1"), (stored.playerName, stored.level, stored.socialId));
    }

    /// <summary>
    /// The expected texts are prefixes. A 204 goes to the error callback just as a dropped
    /// connection does, while an error status goes to the failed callback, with the server's
    /// message or, for a body that is not JSON, a parsing text.
    /// </summary>
    public static TheoryData<Answer, string> UpdateOutcomes => new()
    {
        { Answer.Json(200, new { social_id = "s-1", player_name = "Saved" }), "success" },
        { new Answer(204), "error:" },
        { Answer.Error(409, 31, "name taken"), "failed:name taken" },
        { new Answer(400, "not json"), "failed:Error parsing response, error: " },
        { Answer.Dropped, "error:" },
    };

    [Theory, MemberData(nameof(UpdateOutcomes))]
    public void An_update_reports_each_outcome_to_its_own_callback(Answer answer, string expected)
    {
        Backend.Script("/player/save", answer);
        string? outcome = null;
        Social.Instance.UpdatePlayer(new Player { playerName = "Saved" }, () => outcome = "success", e => outcome = "failed:" + e,
            e => outcome = "error:" + e);
        Host.Until(() => outcome != null, "the outcome");
        Assert.StartsWith(expected, outcome);
        // No Start precedes the update, so the local name is null until a successful update stores
        // "Saved".
        Assert.Equal(expected == "success" ? "Saved" : null, Social.Instance.GetPlayer().playerName);
    }

    [Fact]
    public void The_local_player_is_handed_out_as_a_copy_sharing_its_stats()
    {
        Backend.Player["stats"] = new JArray(new JObject { ["stat_meta_id"] = "wins", ["value"] = 3 });
        Assert.Equal("ok", Start());
        var copy = Social.Instance.GetPlayer();
        copy.playerName = "changed";
        // This writes through an element of the shared array, so the next GetPlayer sees 9 where
        // the server sent 3; the name set above stays with the copy.
        copy.stats![0].Value = 9;
        Assert.Equal("Zeynep", Social.Instance.GetPlayer().playerName);
        Assert.Equal(9, Social.Instance.GetPlayer().GetStatValue("wins"));
    }

    /// <summary>
    /// Rows are written as id:value pairs. With "wins:3,wins:5" the first match gives 3; null
    /// stats, an empty id and an unknown id all give 0.
    /// </summary>
    [Theory]
    [InlineData(null, "wins", 0)]
    [InlineData("wins:3,wins:5", "", 0)]
    [InlineData("wins:3,wins:5", "wins", 3)]
    [InlineData("wins:3,gold:7", "gold", 7)]
    [InlineData("wins:3", "gold", 0)]
    public void A_stat_value_is_the_first_stat_with_the_id(string? stats, string id, long expected)
    {
        // The ?. skips the whole chain for a null row, so stats stays null and does not become an
        // empty array.
        var player = new Player
        {
            stats = stats?.Split(',').Select(s => s.Split(':')).Select(p => new MemberStat { StatMetaId = p[0], Value = long.Parse(p[1]) }).ToArray(),
        };
        Assert.Equal(expected, player.GetStatValue(id));
    }

    [Fact]
    public void Another_players_profile_is_held_unless_refreshed_and_an_empty_answer_is_not_held()
    {
        Backend.Players["s-9"] = new JObject { ["social_id"] = "s-9", ["player_name"] = "first" };
        Player? got = null;
        void Fetch(string id, bool refresh)
        {
            // Clearing got makes the wait below end on this call's answer and not on the previous
            // one. A null profile becomes a player named "none", because null means still waiting.
            got = null;
            Social.Instance.GetPlayer(id, p => got = p ?? new Player { playerName = "none" }, e => throw new Exception(e),
                e => throw new Exception(e), refresh);
            Host.Until(() => got != null, "the profile");
        }

        Fetch("s-9", false);
        Backend.Players["s-9"]["player_name"] = "second";
        Fetch("s-9", false);
        Assert.Equal("first", got!.playerName);
        Assert.Single(Backend.RequestsTo("/player/{}/detail"));
        Fetch("s-9", true);
        Assert.Equal("second", got!.playerName);

        // One empty answer is scripted for each fetch of s-8. As neither is held, the request
        // count goes from two, the first s-9 fetch and its refresh, to four.
        Backend.Script("/player/{}/detail", new Answer(201), new Answer(201));
        Fetch("s-8", false);
        Fetch("s-8", false);
        Assert.Equal("none", got!.playerName);
        Assert.Equal(4, Backend.RequestsTo("/player/{}/detail").Count);
    }

    [Fact]
    public void A_stat_update_goes_to_the_team_service()
    {
        Backend.Script("/player/update_stat", new Answer(200, "{}"), Answer.Error(400, 4001, "no such stat"));
        // ContinueWith turns the outcome into a value: null for success, otherwise an aggregate
        // whose inner exception is examined below.
        Assert.Null(Host.Await(new Player().UpdateStatAsync("wins", StatOp.Incr, 1).ContinueWith(t => t.Exception)));
        // Single requires this check to run before the second update adds another request.
        var sent = Backend.RequestsTo("/player/update_stat").Single().Json;
        Assert.Equal(("wins", "incr", 1L), ((string?)sent["stat_meta_id"], (string?)sent["op"], (long)sent["val"]!));

        var failed = Host.Await(new Player().UpdateStatAsync("wins", StatOp.Set, 2).ContinueWith(t => t.Exception));
        var failure = Assert.IsType<TeamOperationException>(failed?.InnerException);
        Assert.Equal(("no such stat", 4001L, 400L), (failure.Message, failure.ErrorCode, failure.HttpStatus));
    }
}
