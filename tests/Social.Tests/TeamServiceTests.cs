/*
 * Runs the team service, manager and API against a scripted backend and checks what callers get
 * and which layer logs it. Each test scripts an answer or edits the backend's state, runs the
 * operation to its end by stepping frames, then compares the result or exception with the error
 * lines filtered by tag. The recurring rule is that a failure is reported to the caller and logged
 * in the expected layer, with the wording compared exactly. The base class puts the player in team
 * "t-1" first, and several tests rely on that.
 */
using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Core;
using ObrixSocial.Team;
using ObrixSocial.Team.Model.Enum;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;
using TeamObject = ObrixSocial.Team.Team;

namespace Knockforge.SocialTests;

public sealed class TeamServiceTests : TeamTest
{
    [Fact]
    public void Create_passes_the_transports_failure_unchanged_while_join_logs_and_wraps_it()
    {
        // Both endpoints refuse in the same way, so differences in the outcome come from the
        // service alone.
        Backend.Script("/team/create", Answer.Error(409, 4090, "name taken"));
        Backend.Script("/team/join", Answer.Error(409, 4090, "name taken"));

        var created = Assert.IsType<TeamOperationException>(FailureOf(TeamService.CreateTeamAsync("Fists", 30, 0, TeamType.OPEN, 1, "")));
        Assert.Equal(("name taken", 4090L, 409L, "{\"error_code\":4090,\"msg\":\"name taken\"}"), (created.Message, created.ErrorCode, created.HttpStatus, created.Body));
        Assert.Empty(ErrorsOf("TeamService"));

        var joined = Assert.IsType<TeamOperationException>(FailureOf(TeamService.JoinTeamAsync("t-1")));
        // The wrapper carries zero codes; a caller that needs the HTTP status has to look at the
        // inner exception.
        Assert.Equal(("Failed to join team t-1", 0L, 0L), (joined.Message, joined.ErrorCode, joined.HttpStatus));
        Assert.Equal(409L, Assert.IsType<TeamOperationException>(joined.InnerException).HttpStatus);
        Assert.Equal(new[] { "Error joining team t-1: name taken" }, ErrorsOf("TeamService"));
    }

    [Theory]
    [InlineData("t-1", "t-1")]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void My_team_id_is_empty_only_when_the_player_has_no_team(string? teamId, string expected)
    {
        // Null stands for a player without a team object, "" for a team object whose id is null.
        // Both must read as an empty id without an error line.
        Backend.Edit(b => b.Player["team"] = teamId == null ? null : new JObject { ["team_id"] = teamId == "" ? null : teamId });
        Assert.Equal(expected, Run(TeamManager.GetMyTeamId()));
        Assert.Empty(TeamErrors());
    }

    [Fact]
    public void A_failed_team_id_read_is_a_failure_not_an_empty_team()
    {
        Backend.Script("/player", Answer.Error(503, 1, "busy"));
        var failure = Assert.IsType<TeamOperationException>(FailureOf(TeamManager.GetMyTeamId()));
        Assert.Equal("busy", failure.InnerException!.Message);
        // Two layers log this one: the service writes the transport's message and wraps it, then
        // the manager writes the wrapper's message.
        Assert.Equal(new[] { "Error getting my team ID: busy" }, ErrorsOf("TeamService"));
        Assert.Equal(new[] { "Error getting my team ID: " + failure.Message }, ErrorsOf("TeamManager"));
    }

    [Fact]
    public void Team_lists_and_boards_without_a_body_are_empty_but_join_requests_without_one_fail()
    {
        // A 201 without a body counts as success in the transport, so it is the service that
        // decides whether a missing list means empty or failed.
        Backend.Script("/team/suggest", new Answer(201));
        Backend.Script("/team/top_stat", new Answer(201));
        Backend.Script("/team/join_requests", new Answer(201));
        Backend.Script("/team/player_join_requests", new Answer(201));

        Assert.Empty(Run(TeamService.GetTeamsAsync("")));
        Assert.Empty(Run(TeamService.GetTeamTopStatAsync("punches", 3)));
        Assert.Equal("Failed to get team join requests", FailureOf(TeamService.GetJoinRequestsAsync())!.Message);
        Assert.Equal("Failed to get team join requests", FailureOf(TeamService.GetPlayerJoinRequestsAsync())!.Message);
        // One line for each failing join request call; the two empty lists add none.
        Assert.Equal(2, ErrorsOf("TeamService").Count);
    }

    [Fact]
    public void Join_requests_convert_in_order_and_a_record_without_player_info_is_skipped()
    {
        // Placed between two good records, so the test shows that conversion goes on after the bad
        // one.
        var broken = TeamJson.Member("ghost", 0);
        broken["player_info"] = null;
        Backend.Edit(b =>
        {
            b.JoinRequests = new JArray(TeamJson.Member("r-2", 0, "Bo"), broken, TeamJson.Member("r-1", 0, "Al"));
            b.PlayerJoinRequests = new JArray(new JObject { ["team_id"] = "t-7" }, new JObject { ["team_id"] = "t-3" });
        });
        Assert.Equal(new[] { "r-2:Bo", "r-1:Al" }, Run(TeamService.GetJoinRequestsAsync()).Select(m => m.id + ":" + m.name));
        Assert.Equal(new[] { "t-7", "t-3" }, Run(TeamManager.GetMyJoinRequests()));
        // The skipped record leaves one error line naming it, although the call as a whole
        // succeeds.
        Assert.Single(ErrorsOf("TeamService"), l => l.Contains("ghost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_answered_created_without_a_body_succeeds_and_leaves_the_team_as_it_was()
    {
        Backend.Script("/team/join", new Answer(201));
        int joined = 0;
        TeamService.OnTeamJoined += () => joined++;
        var team = new TeamObject { id = "t-1", name = "before" };

        Assert.Null(Run(TeamService.JoinTeamAsync("t-1")));
        Backend.Script("/team/join", new Answer(201));
        Run(team.JoinAsync());

        // Without a team in the answer there is nothing to apply, so the object keeps its name and
        // the joined event stays silent.
        Assert.Equal(("before", 0), (team.name, joined));
        Assert.Empty(TeamErrors());
    }

    [Fact]
    public void Coop_and_war_answers_are_handed_over_as_received()
    {
        Backend.Edit(b => b.War["my_team_id"] = "t-1");
        Assert.Equal((7, "Punch party", 1), Describe(Run(TeamManager.GetTeamCoopEvent(7))));
        // Order matters here: the rewards check below reads the score of 30 and the claim that
        // these two calls left in the backend.
        Run(TeamManager.IncrementTeamCoopEvent(7, 30));
        Run(TeamManager.SetTeamCoopEventClaimed(7, 1, 3));
        var rewards = Run(TeamManager.CheckTeamCoopEventRewards())!;
        Assert.Equal((30L, true), (rewards.TotalScore, rewards.Rewards![0].Claimed));

        var war = Run(TeamManager.GetWarState("w-1"))!;
        Assert.Equal(("t-1", false, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)), (war.MyTeamId, war.IsFinished, war.EndDateUtc));
        // Six billion exceeds the int maximum of 2,147,483,647, so the score must stay a long all
        // the way from the JSON.
        Backend.Edit(b => b.WarBoard["board"] = new JArray(new JObject { ["social_id"] = "s-2", ["score"] = 6_000_000_000L }));
        Assert.Equal(6_000_000_000L, Run(TeamManager.GetWarPhaseRanking("w-1", 1, null))!.Board!.Single().Score);
        Run(TeamManager.AddWarScore("w-1", 5, 1));

        // An empty object stands for no war: the caller gets null, and nothing is logged as an
        // error.
        Backend.Script("/team_war/state", Answer.Json(200, new { }));
        Assert.Null(Run(TeamManager.GetWarState("w-1")));
        Assert.Empty(TeamErrors());

        static (int, string?, int) Describe(ObrixSocial.Team.CoopEvent.Model.Response.TeamCoopEventResponse? e) => (e!.Id, e.Name, e.Rewards!.Length);
    }

    [Fact]
    public void Coop_failures_are_logged_with_the_event_id_in_the_services_own_wording()
    {
        Backend.Always("/team_coop_event/set_claimed", Answer.Error(400, 1, "m"));
        Backend.Always("/team_coop_event/increment", Answer.Error(400, 1, "m"));
        Backend.Always("/team_coop_event", Answer.Error(400, 1, "m"));
        // Messages are compared to the letter, spacing included, so any change to the service's
        // wording has to be made here as well.
        Assert.Equal("Failed to claim team Coop Eventreward", FailureOf(TeamService.SetTeamCoopEventClaimedAsync(3, 2, 1))!.Message);
        Assert.Equal("Failed to increment team coop_event", FailureOf(TeamService.IncrementTeamCoopEventAsync(3, 9))!.Message);
        Assert.Equal("Failed to get team coop_event", FailureOf(TeamService.GetTeamCoopEventAsync(3))!.Message);
        Assert.Equal(new[] { "Error claiming Coop Event3 reward 2: m", "Error incrementing Coop Event3: m", "Error getting Coop Event3: m" },
            ErrorsOf("TeamService"));
    }

    [Fact]
    public void A_failure_while_a_request_is_set_up_is_logged_by_the_builder_and_reaches_the_caller()
    {
        // Removing the configuration by reflection makes building a request throw before anything
        // can be sent.
        var config = typeof(SocialInternal).GetProperty(nameof(SocialInternal.SocialConfig))!;
        config.SetValue(Social.Instance.Internal, null);

        Exception? setUp = null;
        // The call is deliberately not awaited: the exception must leave the method itself. Had it
        // been stored in the returned task, setUp would stay null and the next assertion would
        // fail.
        try { _ = TeamApi.Instance.JoinTeamAsync("t-1"); }
        catch (Exception e) { setUp = e; }
        Assert.NotNull(setUp);
        Assert.Equal(new[] { "Error joining team t-1: " + setUp.Message }, ErrorsOf("TeamApi"));
        // The health check goes through the same broken set-up but turns the exception into false,
        // logged under its own tag.
        Assert.False(Run(TeamApi.Instance.IsServerHealthyAsync()));
        Assert.Equal("Health check exception: " + setUp!.Message, ErrorsOf("TEAM").Single());
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void Update_team_info_and_player_stat_failures_are_logged_exactly_once()
    {
        var team = TeamService.FromTeamResponse(TeamJson.Read(Backend.Teams["t-1"]));

        Backend.Script("/team/update", Answer.Error(403, 4030, "not the leader"));
        var refused = Assert.IsType<TeamOperationException>(FailureOf(team.UpdateTeamInfoAsync("N", 1, TeamType.OPEN, "d", 2, 30)));
        // The refusal arrives unwrapped, with its status on the outer exception, unlike the stat
        // failures below.
        Assert.Equal((403L, "not the leader"), (refused.HttpStatus, refused.Message));
        Assert.Equal(new[] { "TeamService: Error updating team: not the leader" }, TeamErrors());
        // Cleared between the steps so that each check counts only the lines of its own failure.
        Host.Logs.Clear();

        // 9 is no valid operation, so writing the body throws; the service wraps that and logs the
        // inner message once.
        var unwritable = FailureOf(new Player().UpdateStatAsync("wins", (StatOp)9, 1));
        Assert.Equal("Failed to update player stat", unwritable!.Message);
        Assert.Equal(new[] { "TeamService: Error updating player stat: " + unwritable.InnerException!.Message }, TeamErrors());
        Host.Logs.Clear();

        typeof(SocialInternal).GetProperty(nameof(SocialInternal.SocialConfig))!.SetValue(Social.Instance.Internal, null);
        Assert.Equal("Failed to update team", FailureOf(team.UpdateTeamInfoAsync("N", 1, TeamType.OPEN, "d", 2, 30))!.Message);
        Assert.Equal("Failed to update player stat", FailureOf(new Player().UpdateStatAsync("wins", StatOp.Set, 1))!.Message);
        // The builder has already logged each set-up failure, so the service wraps it without a
        // second line: two calls, two lines, both tagged TeamApi.
        Assert.Equal(new[] { "TeamApi", "TeamApi" }, TeamErrors().Select(l => l[..l.IndexOf(':')]));
    }
}
