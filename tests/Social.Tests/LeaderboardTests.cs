/*
 * Tests the leaderboard client at two levels. RequestCacheTests drives GenericCachingSystem with a
 * settable clock and a fetch delegate that merely records its callbacks, so a test decides when
 * and how each request ends. LeaderboardTests runs Leaderboard against the fake backend: Ready
 * sets the player and waits for Init, Read waits for a board, and the assertions cover both the
 * entries returned and the requests sent. The static merge step, UpdatePlayer, is called directly
 * with small lists written as text.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Leaderboard;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

/// <summary>The request cache on its own: merged reads, expiry, failures.</summary>
public sealed class RequestCacheTests : IDisposable
{
    readonly SocialHost _host = new(null, storage: false);
    /// <summary>
    /// Tests move time by assigning this field; the clock delegate set in the constructor reads it
    /// afresh at each call.
    /// </summary>
    DateTime _now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Callbacks of the fetches the cache has started, in order. The count is the number of
    /// requests made, and calling ok or fail ends that one.
    /// </summary>
    readonly List<(Action<string> ok, Action<string> fail)> _requests = new();
    readonly GenericCachingSystem<string> _cache;

    public RequestCacheTests()
    {
        SocialClock.LocalNow = () => _now;
        _cache = new GenericCachingSystem<string>((ok, fail) => _requests.Add((ok, fail)), 30);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reads_during_a_request_share_it_and_are_answered_in_order()
    {
        var answers = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i between its closures, and the answers arrive after the loop,
            // so without this copy all three readers would report 3.
            int reader = i;
            _cache.GetData(d => answers.Add(reader + ":" + d), e => answers.Add("error " + e));
        }
        Assert.Single(_requests);
        _requests[0].ok("board");
        Assert.Equal(new[] { "0:board", "1:board", "2:board" }, answers);
        Assert.False(_cache.requestInProgress);
    }

    /// <summary>
    /// The interval's end is inclusive. An answer from 12:00:00 is still served at 12:00:30; at
    /// 12:00:31 a second request starts, and got stays null because nothing answers it.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void An_answer_is_served_for_its_interval_then_asked_again(int secondsLater, bool asksAgain)
    {
        _cache.GetData(null, null);
        _requests[0].ok("first");
        _now = _now.AddSeconds(secondsLater);
        string? got = null;
        _cache.GetData(d => got = d, null);
        Assert.Equal(asksAgain ? 2 : 1, _requests.Count);
        Assert.Equal(asksAgain ? null : "first", got);
    }

    [Fact]
    public void A_failed_request_answers_every_waiting_reader_and_the_next_read_asks_again()
    {
        var heard = new List<string>();
        _cache.GetData(d => heard.Add("a " + d), e => heard.Add("a failed: " + e));
        _cache.GetData(d => heard.Add("b " + d), e => heard.Add("b failed: " + e));
        // This reader has no error callback. It adds nothing to heard when the request fails, but
        // it must still leave the queue, as the waiting count of 0 shows.
        _cache.GetData(d => heard.Add("c " + d), null);
        _requests[0].fail("down");
        Assert.Equal(new[] { "a failed: down", "b failed: down" }, heard);
        Assert.Equal(0, _cache.WaitingCount);

        // A failure is not kept as an answer: the clock has not moved, yet this read starts a
        // second request.
        _cache.GetData(d => heard.Add("d " + d), null);
        Assert.Equal(2, _requests.Count);
        _requests[1].ok("back");
        Assert.Equal("d back", heard[^1]);
    }

    [Fact]
    public void A_failing_reader_does_not_cost_the_others_their_answer_and_a_cleared_cache_asks_again()
    {
        var heard = new List<string>();
        // Registered first, so the answer has to get past the exception to reach the second
        // reader.
        _cache.GetData(_ => throw new InvalidOperationException("reader bug"), null);
        _cache.GetData(d => heard.Add(d), null);
        _requests[0].ok("board");
        Assert.Equal(new[] { "board" }, heard);
        Assert.NotNull(_host.Logs.Find("reader bug"));

        // The clock stands still, so the stored answer would still be valid; clearing is what
        // causes the second request.
        _cache.ClearCache();
        _cache.GetData(null, null);
        Assert.Equal(2, _requests.Count);
    }
}

/// <summary>Leaderboards against the backend: the own entry, the cached board, score updates, failures.</summary>
public sealed class LeaderboardTests : SocialTest
{
    /// <summary>
    /// The name repeats the id, so a different name in a result shows that the entry did not come
    /// from this row.
    /// </summary>
    static JObject Row(string id, int score) => new() { ["social_id"] = id, ["player_name"] = id, ["score"] = score };

    /// <summary>
    /// Returns a started board for player s-1. Init reads the own entry and the board, so backend
    /// data a test depends on, such as a score or a schedule, must be set before this call.
    /// </summary>
    Leaderboard Ready(int id = 7)
    {
        Social.Instance.Internal.Player = new Player { socialId = "s-1", playerName = "Zeynep" };
        var board = new Leaderboard(id);
        bool done = false;
        board.Init(() => done = true, e => throw new Exception(e));
        Host.Until(() => done, "the leaderboard's start");
        return board;
    }

    LeaderboardContainer Read(Leaderboard board)
    {
        LeaderboardContainer? got = null;
        board.GetLeaderboard(c => got = c, e => throw new Exception(e));
        Host.Until(() => got != null, "the board");
        return got!;
    }

    [Fact]
    public void The_board_is_read_once_per_interval_and_sorted_with_the_players_latest_entry()
    {
        // The own entry says 75 while the board's row for s-1 still says 20. The entry replaces
        // the row and the list is sorted again, which moves s-1 from last to second: 90, 75, 50.
        // The local list has no row for s-1 and gets none.
        Backend.LeaderboardUser["score"] = 75;
        Backend.LeaderboardBoard["global"]!["records"] = new JArray(Row("s-2", 90), Row("s-1", 20), Row("s-3", 50));
        Backend.LeaderboardBoard["local"]!["records"] = new JArray(Row("s-4", 100));
        var board = Ready();
        var first = Read(board);
        // This read falls within the interval and is answered from the cache, so the backend sees
        // a single board request.
        Read(board);

        Assert.Single(Backend.RequestsTo("/leaderboard/get_board_ext"));
        Assert.Equal(7, (int)Backend.RequestsTo("/leaderboard/get_user").Single().Json["leaderboardId"]!);
        Assert.Equal(new[] { "s-2:90", "s-1:75", "s-3:50" }, first.global!.GetRecords().Select(p => p.socialId + ":" + p.score));
        Assert.Equal("Zeynep", first.global.GetRecords()[1].playerName);
        Assert.Equal(new[] { "s-4:100" }, first.local!.GetRecords().Select(p => p.socialId + ":" + p.score));
    }

    [Fact]
    public void Adding_shows_the_raised_score_at_once_and_the_servers_afterwards()
    {
        var board = Ready();
        Backend.Script("/leaderboard/{}/score", Answer.Json(200, Row("s-1", 500)));
        BoardPlayer? shown = null;
        board.AddScore(5, p => shown = p, e => throw new Exception(e));
        Host.Until(() => shown != null, "the update");

        // The callback gets the locally raised entry, 10 + 5 = 15, while the board ends up holding
        // the 500 from the server's reply. Both checks can pass together because they look at
        // different objects.
        Assert.Equal(15, shown!.score);
        Assert.Equal(500, board.GetBoardPlayer()!.score);
        var sent = Backend.RequestsTo("/leaderboard/{}/score").Single();
        Assert.EndsWith("/leaderboard/7/score", sent.RawTarget);
        // The request carries the increment 5, not the new total of 15.
        Assert.Equal(("incr", 5), ((string?)sent.Json["operation"], (int)sent.Json["score"]!));
    }

    [Fact]
    public void An_update_answered_without_an_entry_keeps_the_local_score()
    {
        var board = Ready();
        // The reply has no body, so there is no entry to take over and the local 10 + 5 stays.
        Backend.Script("/leaderboard/{}/score", new Answer(201));
        BoardPlayer? shown = null;
        board.AddScore(5, p => shown = p, e => throw new Exception(e));
        Host.Until(() => shown != null, "the update");
        Assert.Equal(15, board.GetBoardPlayer()!.score);
    }

    [Fact]
    public void Setting_a_score_is_refused_on_a_scheduled_board()
    {
        // A value in the global board's next field makes the board count as scheduled. Init reads
        // it, so it is set before Ready.
        Backend.LeaderboardBoard["global"]!["next"] = 1_700_000_000;
        var board = Ready();
        string? error = null;
        // The success callback also writes to error, so an accepted score would fail the text
        // comparison. There is no wait before the check: the refusal must come within the call
        // itself.
        board.SetScore(99, _ => error = "sent", e => error = e);
        Assert.Equal(Leaderboard.ScheduledText, error);
        Assert.Equal(10, board.GetBoardPlayer()!.score);
        Assert.Empty(Backend.RequestsTo("/leaderboard/{}/score"));
    }

    [Fact]
    public void Operations_before_the_start_say_what_is_missing()
    {
        // Init is left out on purpose. Score changes need the own entry and reading needs the
        // cache, so they report different texts, and they do so before returning. GetBoardPlayer
        // has no error callback; it returns null and logs.
        var board = new Leaderboard(7);
        var errors = new List<string>();
        board.SetScore(1, _ => { }, errors.Add);
        board.AddScore(1, _ => { }, errors.Add);
        board.GetLeaderboard(_ => { }, errors.Add);
        Assert.Equal(new[] { Leaderboard.NoBoardPlayerText, Leaderboard.NoBoardPlayerText, Leaderboard.NoCacheText }, errors);
        Assert.Null(board.GetBoardPlayer());
        Assert.Contains(Leaderboard.NotInitializedText, Host.Tagged("Leaderboard"));
    }

    /// <summary>
    /// The string is the start of the expected error text. An empty one matches any text, so those
    /// rows just require that the error callback runs with something other than null.
    /// </summary>
    public static TheoryData<Answer, string> EntryFailures => new()
    {
        { Answer.Error(404, 40, "no such board"), "no such board" },
        { new Answer(502, "<html>"), "Error parsing response, error: " },
        { new Answer(204), "" },
        { Answer.Dropped, "" },
    };

    [Theory, MemberData(nameof(EntryFailures))]
    public void A_failed_entry_fetch_reaches_the_error_callback_and_leaves_the_board_unstarted(Answer answer, string expected)
    {
        Backend.Script("/leaderboard/get_user", answer);
        var board = new Leaderboard(7);
        string? error = null;
        // Success writes to error as well, so a wrongly started board ends the wait at once and
        // fails the checks below instead of running into the time limit.
        board.Init(() => error = "started", e => error = e);
        Host.Until(() => error != null, "the failure");
        Assert.StartsWith(expected, error);
        Assert.False(board.IsInitialized);
        // Init asks for the entry before the board, so a failed entry must stop it before the
        // board request goes out.
        Assert.Empty(Backend.RequestsTo("/leaderboard/get_board_ext"));
    }

    [Fact]
    public void A_second_start_after_the_first_is_refused()
    {
        var board = Ready();
        // Neither callback should run: the refusal shows up in the log alone. Settling afterwards
        // gives a stray second request the chance to appear.
        board.Init(() => throw new Exception("started twice"), e => throw new Exception(e));
        Host.Settle();
        Assert.Contains("Multiple init requested", Host.Tagged("Leaderboard"));
        Assert.Single(Backend.RequestsTo("/leaderboard/get_user"));
    }

    /// <summary>
    /// An empty list gains the player, but a filled list without the player's row stays as it is,
    /// even for 8, which would fit between 9 and 7. An existing row takes the new score and the
    /// list runs from high to low. Equal scores keep their places, as the three fives show.
    /// </summary>
    [Theory]
    [InlineData("", "s-1:5", "s-1:5")]
    [InlineData("a:9,b:7", "s-1:3", "a:9,b:7")]
    [InlineData("a:9,s-1:1,b:7", "s-1:8", "a:9,s-1:8,b:7")]
    [InlineData("a:9,b:7", "s-1:8", "a:9,b:7")]
    [InlineData("a:5,s-1:1,b:5", "s-1:5", "a:5,s-1:5,b:5")]
    public void The_player_takes_its_own_row_and_the_list_is_ordered_by_score(string rows, string target, string expected)
    {
        // Turns "a:9" into an entry with id a and score 9; text without exactly one colon becomes
        // null.
        static BoardPlayer P(string s) => s.Split(':') is [var id, var score] ? new BoardPlayer { socialId = id, score = int.Parse(score) } : null!;
        var list = rows.Length == 0 ? new List<BoardPlayer>() : rows.Split(',').Select(P).ToList();
        var result = Leaderboard.UpdatePlayer(P(target), list)!;
        Assert.Equal(expected, string.Join(",", result.Select(p => p.socialId + ":" + p.score)));
        Assert.Null(Leaderboard.UpdatePlayer(P(target), null));
    }
}
