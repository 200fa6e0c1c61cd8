/*
 * Drives the tournament repository, manager and objects against the fake backend. A typical test
 * scripts an answer for a path, makes the call, waits with Host.Until for the callback, and then
 * checks the reported outcome, the offline queue in the store and the requests the backend
 * recorded. The queue links the parts: a score that cannot be delivered is stored there, and a
 * later batch sends it and clears it. The clock is pinned to Now before each test body, so stored
 * dates and remaining times can be compared with exact numbers.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Tournaments;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

/// <summary>Tournament requests, the score decisions, the offline queue on the wire, and the tournament objects.</summary>
public sealed class TournamentTests : SocialTest
{
    /// <summary>
    /// The Unix second that the pinned clock, the default start and end dates and the expected
    /// stamps are counted from; a score added at Now + 60 is dated 1700000060.
    /// </summary>
    const long Now = 1_700_000_000;
    static TournamentDataStore Store => TournamentDataStore.Instance;

    public override async Task InitializeAsync()
    {
        // The base set-up comes first, so the pinned clock is the one in force when the test body
        // starts.
        await base.InitializeAsync();
        SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(Now);
    }

    /// <summary>
    /// Builds a tournament under the backend's key names, with the state as its number. The default
    /// window opened 100 seconds before Now and closes an hour after it.
    /// </summary>
    internal static JObject Data(int id, int schedule, TournamentState state, long start = Now - 100, long end = Now + 3600) => new()
    {
        ["id"] = id, ["schedule_id"] = schedule, ["start_date"] = start, ["end_date"] = end, ["state"] = (int)state,
    };

    /// <summary>
    /// Goes through the JSON mapping instead of setting members, so the record is read from the
    /// same keys as one that the backend serves.
    /// </summary>
    static TournamentData Record(int id, int schedule, TournamentState state, long start = Now - 100, long end = Now + 3600) =>
        Data(id, schedule, state, start, end).ToObject<TournamentData>()!;

    /// <summary>
    /// The columns are the answer, the reported outcome and the queue length afterwards. One score
    /// already waits, so 1 means the new score was not queued, 2 that it was, and 0 that the queue
    /// was cleared. An added_score in a timely 200 replaces the 30 that was sent; an empty 200 or
    /// 201 reports the 30. A 500, a 429, a dropped connection and an answer 2500 ms late against a
    /// 1-second time-out still report success, because the score is queued. Code 4004 clears the
    /// queue, while the other refusals leave it alone.
    /// </summary>
    public static TheoryData<Answer, string, int> ScoreOutcomes => new()
    {
        { Answer.Json(200, new { added_score = 40 }), "ok:40", 1 },
        { new Answer(201), "ok:30", 1 },
        { new Answer(200), "ok:30", 1 },
        { new Answer(500), "ok:30", 2 },
        { Answer.Error(429, 0, "slow down"), "ok:30", 2 },
        { Answer.Dropped, "ok:30", 2 },
        { Answer.Json(200, new { added_score = 40 }, delayMs: 2500), "ok:30", 2 },
        { Answer.Error(400, 4004, "over"), "error:Tournament has ended", 0 },
        { Answer.Error(409, 4001, "duplicate"), "error:Error 4001: duplicate", 1 },
        { new Answer(400), "error:Error 0: Error code is null", 1 },
    };

    /// <summary>A score already waits in the queue; one more is sent with a 1-second time-out.</summary>
    [Theory, MemberData(nameof(ScoreOutcomes))]
    public void A_score_is_accepted_queued_or_refused_by_the_answer(Answer answer, string expected, int queuedAfter)
    {
        Host.Remote("tournament_add_score_timeout", "1");
        Store.SaveOfflineScore(5, 1, 7);
        Backend.Script("/tournament/score", answer);
        string? outcome = null;
        new TournamentRepository().AddScore(5, 1, 30, s => outcome = "ok:" + s, e => outcome = "error:" + e);
        Host.Until(() => outcome != null, "the outcome");

        Assert.Equal(expected, outcome);
        Assert.Equal(queuedAfter, Store.GetOfflineScores(5, 1).Count);
        // The direct send is marked online even when its score ends up queued; scores sent later
        // from the queue carry false. Single also shows that a failed send has not been repeated
        // by the time the outcome is reported.
        Assert.True(Backend.RequestsTo("/tournament/score").Single().Json["online"]!.Value<bool>());
    }

    [Fact]
    public void Scores_queued_offline_survive_a_restart_and_go_out_in_one_batch_when_the_server_is_back()
    {
        Backend.Tournaments.Add(Data(5, 1, TournamentState.Running));
        // This entry makes HasJoined true after the fetch. Without it AddScore would be refused
        // with CannotAddScoreText.
        Backend.Mine.Add(new JObject { ["tournament_id"] = 5, ["schedule_id"] = 1 });
        bool ready = false;
        TournamentManager.Init(() => ready = true);
        Host.Until(() => ready, "the first fetch");
        var tournament = TournamentManager.GetTournamentById(5)!;
        Assert.True(tournament.HasJoined);

        // With the connection dropped, AddScore still calls its success callback, because the
        // score has been queued.
        Backend.DropAll = true;
        int added = 0;
        tournament.AddScore(30, () => added++, e => throw new Exception(e));
        Host.Until(() => added == 1, "the first score");
        // Moves the clock by a minute so that the two scores carry different dates and their order
        // in the batch can be checked.
        SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(Now + 60);
        tournament.AddScore(12, () => added++, e => throw new Exception(e));
        Host.Until(() => added == 2, "both scores");
        Assert.Equal(2, Store.GetOfflineScores(5, 1).Count);

        // The backend comes back only after the restart, so the scores it accepts must have been
        // read from storage by the new run.
        Host.Restart();
        Backend.DropAll = false;
        ready = false;
        TournamentManager.Init(() => ready = true);
        // The ready callback and the emptied queue are separate signals, so both are awaited.
        Host.Until(() => ready && Store.GetOfflineScores(5, 1).Count == 0, "the batch");

        // Filtering on status 200 leaves out attempts made while connections were dropped, and
        // Single fails if an accepted batch was sent twice.
        var batch = Backend.RequestsTo("/tournament/scores").Single(r => r.Status == 200).Json;
        // The stored Score and Timestamp go out as score and date, oldest first.
        Assert.Equal("[{\"score\":30,\"date\":1700000000,\"online\":false},{\"score\":12,\"date\":1700000060,\"online\":false}]",
            batch["player_scores"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.False(Host.Rt.Prefs.HasKey("OfflineScores_Tournament_5_1"));
    }

    [Fact]
    public void Scores_queued_while_a_batch_is_under_way_stay_for_the_next_one()
    {
        Store.SaveOfflineScore(5, 1, 30);
        // The 300 ms delay keeps the first batch unanswered while the second sync is asked for and
        // another score is queued.
        Backend.Script("/tournament/scores", Answer.Json(200, new { added_score = 30 }, delayMs: 300));
        var repository = new TournamentRepository();
        repository.SyncOfflineScores(5, 1);
        repository.SyncOfflineScores(5, 1); // the same scores are not sent twice
        // The new score is stored only once the request has arrived, so the batch is known to hold
        // the 30 alone.
        Host.Until(() => Backend.RequestsTo("/tournament/scores").Count == 1, "the batch to arrive");
        Store.SaveOfflineScore(5, 1, 12);
        // The queue goes from [30] to [30, 12] and then to [12]: a successful batch removes the
        // scores it carried, not whatever is stored when its answer comes.
        Host.Until(() => Store.GetOfflineScores(5, 1).Count == 1, "the batch's answer");
        Host.Settle();

        Assert.Equal(12, Store.GetOfflineScores(5, 1).Single().Score);
        // Still one request: the second sync sent nothing, and the 12 waits for a later sync to be
        // asked for.
        Assert.Single(Backend.RequestsTo("/tournament/scores"));
    }

    /// <summary>
    /// The columns are the answer, how many of the two queued scores remain, and the start of the
    /// log line, or null for none. A 503 or a dropped connection keeps the scores for another try.
    /// Success and a refusal both clear them, since a refused batch would be refused again; code
    /// 4003 does so silently, while code 17 is logged.
    /// </summary>
    public static TheoryData<Answer, int, string?> BatchOutcomes => new()
    {
        { new Answer(201), 0, null },
        { new Answer(503), 2, null },
        { Answer.Error(400, 4003, "ended"), 0, null },
        { Answer.Error(400, 17, "malformed"), 0, "Failed to sync scores for Tournament 5: Error 17: malformed" },
        { Answer.Dropped, 2, "Failed to sync scores for Tournament 5: " },
    };

    [Theory, MemberData(nameof(BatchOutcomes))]
    public void A_batch_is_kept_only_while_it_may_still_be_accepted(Answer answer, int keptAfter, string? logged)
    {
        Store.SaveOfflineScore(5, 1, 30);
        Store.SaveOfflineScore(5, 1, 12);
        Backend.Script("/tournament/scores", answer);
        new TournamentRepository().SyncOfflineScores(5, 1);
        // SyncOfflineScores takes no callback, so the test waits for the request to arrive and
        // then lets its answer be handled.
        Host.Until(() => Backend.RequestsTo("/tournament/scores").Count == 1, "the batch");
        Host.Settle();

        Assert.Equal(keptAfter, Store.GetOfflineScores(5, 1).Count);
        var lines = Host.Tagged("TOURNAMENT").Where(l => l.StartsWith("Failed to sync", StringComparison.Ordinal)).ToList();
        if (logged == null) Assert.Empty(lines);
        else Assert.StartsWith(logged, Assert.Single(lines));
    }

    [Fact]
    public void Reads_fall_back_to_the_stored_copy_and_never_fail()
    {
        Backend.Tournaments.Add(Data(5, 1, TournamentState.Running));
        // Set apart from Now so that serverTime shows its source: Now - 5000 comes from the
        // server, Now from the device clock.
        Backend.ServerTime = Now - 5000;
        var repository = new TournamentRepository();
        TournamentsResponse? got = null;
        repository.GetTournaments(r => got = r);
        Host.Until(() => got != null, "the list");
        Assert.Equal(Now - 5000, got!.serverTime);

        // The first fetch has to succeed, as it leaves the copy that these three answers fall back
        // to. A 201 without a body counts as a failed read here, although it counts as success for
        // a score.
        foreach (var answer in new[] { new Answer(201), Answer.Error(500, 1, "down"), Answer.Dropped })
        {
            Backend.Script("/tournament/all", answer);
            got = null;
            repository.GetTournaments(r => got = r);
            Host.Until(() => got != null, "the fallback");
            Assert.Equal(5, got!.tournaments!.Single().tournamentID);
            Assert.Equal(Now, got.serverTime);
        }
    }

    /// <summary>
    /// Expected texts are prefixes, so a bare "error:" only says that the error callback ran. A 200
    /// body is parsed, a 201 gives a null result even with a body, and an empty 204 is an error. An
    /// error answer gives its code and message, with code 0 when there is no body and -1 when the
    /// body is not JSON. Unlike a score, a request that times out here is reported as failed.
    /// </summary>
    public static TheoryData<Answer, string> CommonRoadOutcomes => new()
    {
        { Answer.Json(200, new { board_players = new[] { new { social_id = "s-1" } } }), "ok:1" },
        { Answer.Json(201, new { board_players = new[] { new { social_id = "s-1" } } }), "ok:none" },
        { new Answer(204), "error:" },
        { Answer.Error(400, 4003, "closed"), "error:Error 4003: closed" },
        { new Answer(404), "error:Error 0: Error code is null" },
        { new Answer(500, "<html>"), "error:Error -1: Error parsing response, error: " },
        { new Answer(200, "<html>"), "error:Unexpected character" },
        { Answer.Dropped, "error:" },
        { Answer.Json(200, new { }, delayMs: 2500), "error:Request timeout" },
    };

    /// <summary>The road of the tournament requests other than scores, with a 1-second time-out.</summary>
    [Theory, MemberData(nameof(CommonRoadOutcomes))]
    public void Requests_through_the_common_road_report_failures_as_text(Answer answer, string expected)
    {
        Host.Remote("tournament_base_timeout", "1");
        Backend.Script("/tournament/join", answer);
        string? outcome = null;
        new TournamentRepository().JoinTournament(5, 1, 2, r => outcome = "ok:" + (r == null ? "none" : r.boardPlayers!.Count.ToString()),
            e => outcome = "error:" + e);
        Host.Until(() => outcome != null, "the join");
        Assert.StartsWith(expected, outcome);
        Assert.Equal(2, (int)Backend.RequestsTo("/tournament/join").Single().Json["segment_id"]!);
    }

    [Fact]
    public void The_health_probe_is_an_unsigned_get_and_an_error_status_counts_as_down()
    {
        var results = new List<bool>();
        TournamentManager.IsOnline(results.Add);
        Host.Until(() => results.Count == 1, "the first probe");
        // Scripted after the first probe has answered, so the 500 can meet only the second one.
        Backend.Script("/", new Answer(500, "broken"));
        TournamentManager.IsOnline(results.Add);
        Host.Until(() => results.Count == 2, "the second probe");

        Assert.Equal(new[] { true, false }, results);
        Assert.Contains("Server is healthy: ok", Host.Tagged("TOURNAMENT"));
        Assert.Contains(Host.Tagged("TOURNAMENT"), l => l.StartsWith("Server health check failed: ", StringComparison.Ordinal) && l.Contains("500"));
    }

    // ---------------------------------------------------------------- tournament objects

    public static TheoryData<TournamentState, bool, string, string> Guards => new()
    {
        { TournamentState.Pending, false, "join", Tournament.NotRunningText },
        { TournamentState.Completed, true, "join", Tournament.NotRunningText },
        { TournamentState.Running, false, "score", Tournament.CannotAddScoreText },
        { TournamentState.Completed, true, "score", Tournament.CannotAddScoreText },
        { TournamentState.Running, false, "match", Tournament.CannotAddMatchText },
        { TournamentState.Pending, true, "match", Tournament.CannotAddMatchText },
        { TournamentState.Running, true, "claim", TournamentResult.NotCompletedText },
    };

    /// <summary>
    /// By these rows a join needs a running tournament, a score or a match needs a running
    /// tournament that the player has joined, and a claim needs a completed one. The refusal
    /// arrives before the call returns, as error is read without waiting.
    /// </summary>
    [Theory, MemberData(nameof(Guards))]
    public void Operations_outside_their_state_are_refused_unsent(TournamentState state, bool joined, string operation, string text)
    {
        Store.SaveOfflineScore(5, 1, 30);
        var tournament = new Tournament(Record(5, 1, state)) { HasJoined = joined };
        string? error = null;
        switch (operation)
        {
            case "join": tournament.Join(_ => { }, e => error = e, 0); break;
            case "score": tournament.AddScore(10, () => { }, e => error = e); break;
            case "match": tournament.AddMatch(new List<ScoreUpdate>(), () => { }, e => error = e); break;
            default: new TournamentResult(Record(5, 1, state)).Claim(() => { }, e => error = e); break;
        }
        Assert.Equal(text, error);
        // A refused score also deletes the scores queued for that tournament and schedule; the
        // other refused operations leave the queue as it was.
        Assert.Equal(operation == "score" ? 0 : 1, Store.GetOfflineScores(5, 1).Count);
        // Lets some time pass first, so that a request sent by mistake would show up in the check
        // below.
        Host.Settle(3);
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void A_join_raises_the_event_before_answering_and_a_claim_answers_before_raising()
    {
        var order = new List<string>();
        Tournament.OnTournamentJoined += () => order.Add("joined event");
        // The event passes the tournament id before the schedule id; 6 and 2 differ, so swapped
        // arguments would show in the text.
        TournamentResult.OnTournamentClaimed += (tid, sid) => order.Add($"claimed event {tid}/{sid}");
        var tournament = new Tournament(Record(5, 1, TournamentState.Running));
        tournament.Join(_ => order.Add("join answer"), e => throw new Exception(e), 3);
        Host.Until(() => order.Count == 2, "the join");
        // Started after both join entries are in, so the two sequences cannot mix in the list.
        new TournamentResult(Record(6, 2, TournamentState.Completed)).Claim(() => order.Add("claim answer"), e => throw new Exception(e));
        Host.Until(() => order.Count == 4, "the claim");

        Assert.Equal(new[] { "joined event", "join answer", "claim answer", "claimed event 6/2" }, order);
        Assert.True(tournament.HasJoined);
    }

    [Fact]
    public void A_score_queued_offline_still_raises_the_own_rows_of_the_stored_board()
    {
        // This id decides which board rows count as the player's own, so it has to be set before
        // the score is added.
        Social.Instance.Internal.Player = new Player { socialId = "s-1" };
        Store.SetTournamentBoardResponse(5, 1, new TournamentBoardResponse
        {
            boardPlayers = [new BoardPlayer { socialId = "s-2", score = 50 }, new BoardPlayer { socialId = "s-1", score = 100 }],
        });
        Backend.DropAll = true;
        bool answered = false;
        new Tournament(Record(5, 1, TournamentState.Running)) { HasJoined = true }.AddScore(30, () => answered = true, e => throw new Exception(e));
        Host.Until(() => answered, "the score");

        var board = Store.GetTournamentBoardResponse(5, 1)!.boardPlayers!;
        // The row of s-1 rises from 100 by the 30 just added, the row of s-2 stays at 50, and the
        // rows keep their order.
        Assert.Equal(new[] { 50, 130 }, board.Select(p => p.score));
        Assert.Single(Store.GetOfflineScores(5, 1));
    }

    /// <summary>
    /// A pending tournament counts down to its start (Now + 90 gives 90), a running one to its end
    /// (Now + 500 gives 500), and a completed one gives 0 even if its end lies ahead. A moment
    /// already past gives 0, not a negative number. The last row checks that an end of
    /// long.MaxValue is subtracted without overflow or narrowing.
    /// </summary>
    [Theory]
    [InlineData(TournamentState.Pending, Now + 90, Now + 500, 90)]
    [InlineData(TournamentState.Pending, Now - 10, Now + 500, 0)]
    [InlineData(TournamentState.Running, Now - 10, Now + 500, 500)]
    [InlineData(TournamentState.Running, Now - 10, Now - 1, 0)]
    [InlineData(TournamentState.Completed, Now - 10, Now + 500, 0)]
    [InlineData(TournamentState.Running, 0, long.MaxValue, long.MaxValue - Now)]
    public void Remaining_seconds_count_down_by_the_server_clock_and_never_go_below_zero(TournamentState state, long start, long end,
        long expected)
    {
        // Before any list has come, the server clock is the device's UTC time.
        Assert.Equal(Now, TournamentManager.GetServerTime());
        Assert.Equal(expected, new Tournament(Record(1, 1, state, start, end)).GetRemainingSeconds());
    }
}
