/*
 * Drives the tournament manager through its start, its polls and its clock against a fake backend.
 * Tests fill the backend's lists, start the manager, then step the host's time to make a poll due
 * and check the held objects, the count of fetches or the update event. The device clock is set an
 * hour behind the server's, which makes it visible which of the two a result came from. Waiting
 * for the first fetch isn't enough for dependent requests, so tests settle the host before
 * checking those.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Tournaments;
using static Knockforge.SocialTests.TournamentTests;

namespace Knockforge.SocialTests;

/// <summary>The manager service: merging lists into held objects, polling in real time, the server clock.</summary>
public sealed class TournamentManagerTests : SocialTest
{
    const long Now = 1_700_000_000;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(Now - 3600);
        Backend.ServerTime = Now;
    }

    int updates;

    /// <summary>
    /// Subscribes before starting so that an update from the first fetch is counted. Each call adds
    /// another handler, so a test that starts twice can't rely on the update count.
    /// </summary>
    void Init()
    {
        bool ready = false;
        TournamentManager.OnTournamentsUpdated += () => updates++;
        TournamentManager.Init(() => ready = true);
        Host.Until(() => ready, "the first fetch");
    }

    int Fetches => Backend.RequestsTo("/tournament/all").Count;

    /// <summary>Moves real time on and waits for the poll it makes due, with all its answers.</summary>
    void PollAfter(float seconds)
    {
        int before = Fetches;
        Host.Step(seconds);
        // Waits for exactly one more fetch; settling afterwards lets the requests that follow from
        // it finish.
        Host.Until(() => Fetches == before + 1, "the poll");
        Host.Settle();
    }

    [Fact]
    public void A_first_fetch_of_an_unchanged_empty_list_completes_without_an_update()
    {
        Assert.Null(TournamentManager.GetTournaments());
        Assert.Contains("TournamentManager is not initialized.", Host.Tagged("SocialTournament"));
        Init();
        Host.Settle();
        Assert.Empty(TournamentManager.GetTournaments()!);
        Assert.Equal(0, updates);
    }

    [Fact]
    public void A_new_list_is_merged_into_the_objects_a_host_holds()
    {
        Backend.Tournaments = new JArray(Data(1, 1, TournamentState.Running), Data(2, 1, TournamentState.Running), Data(3, 1, TournamentState.Pending));
        Backend.Mine.Add(new JObject { ["tournament_id"] = 1, ["schedule_id"] = 1 });
        Init();
        Host.Settle();
        var held = TournamentManager.GetTournaments()!.ToArray();
        Assert.Equal(new[] { true, false, false }, held.Select(t => t.HasJoined));
        // Boards are fetched only for joined tournaments, here number 1 alone.
        Assert.Single(Backend.RequestsTo("/tournament/get_board"), r => (int)r.Json["tournament_id"]! == 1);

        // Number 1 moves to schedule 2, which the player hasn't joined, number 2 disappears and
        // number 3 starts.
        Backend.Edit(b => b.Tournaments = new JArray(Data(1, 2, TournamentState.Running), Data(3, 1, TournamentState.Running)));
        // 31 lies just past the normal interval of 30.
        PollAfter(31);

        var now = TournamentManager.GetTournaments()!;
        // Matching goes by tournament id, not position: number 3 moves from index 2 to 1 yet stays
        // the same object, so references held by a host remain current.
        Assert.Same(held[0], now[0]);
        Assert.Same(held[2], now[1]);
        Assert.Equal((2, false), (held[0].TournamentData.scheduleID, held[0].HasJoined));
        Assert.Equal(TournamentState.Running, held[2].TournamentData.tournamentState);
        // A tournament dropped from the list is completed on the held object, although it can no
        // longer be looked up.
        Assert.Equal(TournamentState.Completed, held[1].TournamentData.tournamentState);
        Assert.Null(TournamentManager.GetTournamentById(2));
        Assert.Equal(1, updates);
    }

    [Fact]
    public void Results_are_rebuilt_from_the_answer_and_found_by_their_latest_schedule()
    {
        Backend.Tournaments.Add(Data(9, 1, TournamentState.Running));
        // The highest schedule sits in the middle, so taking the first or the last entry would
        // fail.
        Backend.Results = new JArray(Data(3, 3, TournamentState.Completed), Data(3, 5, TournamentState.Completed), Data(3, 4, TournamentState.Completed));
        Init();
        Assert.Equal(5, TournamentManager.GetTournamentResultById(3)!.TournamentData.scheduleID);
        Assert.Null(TournamentManager.GetTournamentResultById(9));
    }

    /// <summary>
    /// An end 30 away still counts as near, 40 does not, and one that is due now or already past
    /// brings back the normal interval.
    /// </summary>
    [Theory]
    [InlineData(20, 5f)]
    [InlineData(30, 5f)]
    [InlineData(40, 30f)]
    [InlineData(0, 30f)]
    [InlineData(-5, 30f)]
    public void The_poll_interval_shortens_while_a_tournament_ends_within_the_normal_one(long endsIn, float expected)
    {
        var service = TournamentManager.Service;
        service.State.ServerTime = Now;
        // The distant end comes first, so the service has to look beyond the first tournament.
        service.State.Tournaments.Add(new Tournament(new TournamentData { endDateUnix = Now + 3600 }));
        service.State.Tournaments.Add(new Tournament(new TournamentData { endDateUnix = Now + endsIn }));
        Assert.Equal(expected, service.GetUpdateInterval());
    }

    /// <summary>
    /// Values are clamped to 1 through 3600, and NaN falls back to the default of 30.
    /// </summary>
    [Theory]
    [InlineData("0", 1f)]
    [InlineData("-3", 1f)]
    [InlineData("NaN", 30f)]
    [InlineData("1e9", 3600f)]
    [InlineData("12.5", 12.5f)]
    public void Remote_poll_intervals_are_kept_within_bounds(string remote, float expected)
    {
        Host.Remote("tournament_update_interval", remote);
        Assert.Equal(expected, TournamentManager.Service.Config.CheckInterval);
    }

    [Fact]
    public void Polling_runs_in_real_time_once_however_often_the_manager_is_started()
    {
        Backend.Tournaments.Add(Data(1, 1, TournamentState.Running, end: Now + 40));
        Init();
        Init();
        // Each start fetches once, and together they begin a single poll loop, which makes three.
        Host.Until(() => Fetches == 3, "the two starts and the first poll");
        Host.Settle();

        Host.Rt.Time.TimeScale = 0; // a paused game keeps polling
        // 29 stays short of the interval and the 2 that follow complete it; a further 31 brings
        // exactly one more fetch.
        Host.Step(29);
        Host.Settle();
        Assert.Equal(3, Fetches);
        PollAfter(2);
        Host.Step(31);
        Host.Settle();
        Assert.Equal(5, Fetches);
    }

    [Fact]
    public void The_server_clock_runs_on_from_the_last_answer_in_real_time()
    {
        // Until an answer has arrived, the device clock is used, an hour behind.
        Assert.Equal(Now - 3600, TournamentManager.GetServerTime());
        Init();
        Host.Until(() => Fetches == 2, "the first poll");
        Host.Settle();
        Assert.Equal(Now, TournamentManager.GetServerTime());
        // The result is in whole seconds, cut and not rounded: 10.6 adds 10.
        Host.Step(10.6f);
        Assert.Equal(Now + 10, TournamentManager.GetServerTime());
    }

    [Fact]
    public void The_queue_of_a_tournament_no_longer_running_is_dropped_unsent()
    {
        Backend.Tournaments.Add(Data(5, 1, TournamentState.Completed));
        // Tournament 5 is completed and 6 isn't in the list at all; the scores of both must be
        // discarded.
        TournamentDataStore.Instance.SaveOfflineScore(5, 1, 30);
        TournamentDataStore.Instance.SaveOfflineScore(6, 1, 30);
        Init();
        Host.Settle();
        Assert.Empty(TournamentDataStore.Instance.GetAllOfflineScoreTournaments());
        Assert.Empty(Backend.RequestsTo("/tournament/scores"));
    }
}
