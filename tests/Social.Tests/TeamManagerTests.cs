/*
 * These tests run the TeamManager facade and the team and member objects it returns against a fake
 * backend. One table-driven test makes the team endpoints fail and checks the log line and the
 * fallback or exception of each facade call. The others follow successful calls through to the
 * backend's records, and show which operations refresh the local object and which leave it stale
 * until a later refresh. Failures of operations on the objects themselves are logged and
 * swallowed, unlike the facade's writes.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial.Core;
using ObrixSocial.Team;
using ObrixSocial.Team.Model.Enum;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;
using TeamObject = ObrixSocial.Team.Team;

namespace Knockforge.SocialTests;

public sealed class TeamManagerTests : TeamTest
{
    /// <summary>
    /// The failing test sets an error on every endpoint listed here, so a facade call that uses a
    /// further endpoint needs it added, or its request may not fail.
    /// </summary>
    static readonly string[] TeamEndpoints =
    {
        "/player", "/team/suggest", "/team/search", "/team/detail", "/team/create", "/team/player_join_requests", "/team/top_stat", "/player/top_stat",
        "/team_coop_event", "/team_coop_event/increment", "/team_coop_event/set_claimed", "/team_coop_event/check_rewards",
        "/team_war/state", "/team_war/ranking", "/team_war/phase_ranking", "/team_war/add_score",
    };

    /// <summary>
    /// Maps a case name to the call, the single log line expected and the outcome in the notation
    /// of Describe, or "throws:" plus the exception message. The async lambdas bring differing
    /// result types to one Task&lt;object?&gt;, and calls without a result return null. GetMyTeamId
    /// is a read but raises its failure like the writes. For the failed create, the log line
    /// carries the status, code and body, while the exception message is just "down".
    /// </summary>
    static readonly Dictionary<string, (Func<Task<object?>> Call, string Line, string Outcome)> Facade = new()
    {
        ["suggested"] = (async () => await TeamManager.SuggestedTeams(), "Error getting suggested teams: Failed to retrieve teams list", "list:0"),
        ["search"] = (async () => await TeamManager.Search("fi"), "Error getting suggested teams: Failed to retrieve teams list", "list:0"),
        ["team"] = (async () => await TeamManager.GetTeam("t-1"), "Error getting team: Failed to retrieve team t-1", "team:50::no members"),
        ["my join requests"] = (async () => await TeamManager.GetMyJoinRequests(), "Error getting my join requests : Failed to get team join requests", "list:0"),
        ["coop event"] = (async () => await TeamManager.GetTeamCoopEvent(7), "Error getting Coop Event 7: Failed to get team coop_event", "coop:0::0"),
        ["coop rewards"] = (async () => await TeamManager.CheckTeamCoopEventRewards(), "Error checking rewards Coop Event: Failed to check team coop_event rewards", "coop:0::0"),
        ["team top stat"] = (async () => await TeamManager.GetTeamTopStat("punches", 5), "Error getting team top stat for punches: Failed to retrieve team top stat", "list:0"),
        ["player top stat"] = (async () => await TeamManager.GetPlayerTopStat("wins", 5), "Error getting player top stat for wins: Failed to retrieve player top stat", "list:0"),
        ["war state"] = (async () => await TeamManager.GetWarState("w-1"), "Error getting team war state: Failed to get team war state", "null"),
        ["war ranking"] = (async () => await TeamManager.GetWarRanking("w-1", "t-1"), "Error getting team war ranking: Failed to get team war ranking", "null"),
        ["war phase ranking"] = (async () => await TeamManager.GetWarPhaseRanking("w-1", 2, null), "Error getting team war phase ranking: Failed to get team war phase ranking", "null"),
        ["my team id"] = (async () => await TeamManager.GetMyTeamId(), "Error getting my team ID: Failed to retrieve my team ID", "throws:Failed to retrieve my team ID"),
        ["create"] = (async () => await TeamManager.CreateTeam("Fists", 1, "d", TeamType.OPEN, 0, 30),
            "Error creating team: http=500 code=9 msg=\"down\" body=\"{\"error_code\":9,\"msg\":\"down\"}\"", "throws:down"),
        ["coop increment"] = (async () => { await TeamManager.IncrementTeamCoopEvent(7, 30); return null; },
            "Error incrementing Coop Event 7 by 30: Failed to increment team coop_event", "throws:Failed to increment team coop_event"),
        ["coop claim"] = (async () => { await TeamManager.SetTeamCoopEventClaimed(7, 1, 3); return null; },
            "Error setting Coop Event 7 reward 1 claimed: Failed to claim team Coop Eventreward", "throws:Failed to claim team Coop Eventreward"),
        ["war score"] = (async () => { await TeamManager.AddWarScore("w-1", 5, 1); return null; },
            "Error adding team war score: Failed to add team war score", "throws:Failed to add team war score"),
    };

    /// <summary>
    /// Only the names are handed to xUnit, since delegates cannot be serialized as theory data; the
    /// test looks up the rest by name.
    /// </summary>
    public static TheoryData<string> FacadeNames => new(Facade.Keys);

    /// <summary>With every team endpoint failing, reads give their fallback and writes raise the failure again, after one line each.</summary>
    [Theory, MemberData(nameof(FacadeNames))]
    public void Reads_fall_back_and_writes_raise_again_after_one_line(string name)
    {
        foreach (var endpoint in TeamEndpoints) Backend.Always(endpoint, Answer.Error(500, 9, "down"));
        var (call, line, outcome) = Facade[name];

        // The call is started once and the same task goes to both FailureOf and Run, so the single
        // log line expected below belongs to a single call.
        var task = call();
        var failure = FailureOf(task);

        // Run is reached only when the task did not fail, so a raised failure is compared by its
        // message instead of being thrown here.
        Assert.Equal(outcome, failure != null ? "throws:" + failure.Message : Describe(Run(task)));
        if (failure != null) Assert.IsType<TeamOperationException>(failure);
        Assert.Equal(new[] { line }, ErrorsOf("TeamManager"));
    }

    /// <summary>
    /// Turns a fallback into text that the table can hold. A null id or name prints as nothing, so
    /// a new team with capacity 50, no id and no member list becomes "team:50::no members", and an
    /// empty coop event becomes "coop:0::0".
    /// </summary>
    static string Describe(object? result) => result switch
    {
        null => "null",
        System.Collections.ICollection list => "list:" + list.Count,
        TeamObject team => $"team:{team.capacity}:{team.id}:{(team.members == null ? "no members" : team.members.Count.ToString())}",
        ObrixSocial.Team.CoopEvent.Model.Response.TeamCoopEventResponse e => $"coop:{e.Id}:{e.Name}:{e.TotalScore}",
        _ => result.ToString()!,
    };

    [Fact]
    public void Teams_are_listed_searched_created_and_read_as_team_objects()
    {
        Backend.Edit(b => b.AddTeam("t-2", "Kicks", 1, TeamJson.Member("s-5", 3)));
        Assert.Equal(new[] { "t-1", "t-2" }, Run(TeamManager.SuggestedTeams()).Select(t => t.id));
        Assert.Equal(new[] { "t-2" }, Run(TeamManager.Search("kick")).Select(t => t.id));
        Assert.Equal(new[] { "t-1", "t-2" }, Run(TeamManager.Search("")).Select(t => t.id));
        // Two searches have run but only "kick" reached this endpoint: the empty search returned
        // both teams without a search request.
        Assert.Single(Backend.RequestsTo("/team/search"));

        var created = Run(TeamManager.CreateTeam("Jabs", 4, "fast", TeamType.CLOSED, 7, 20));
        // The numbers 4, 7 and 20 all differ, so a swap of badge, required level and capacity on
        // the way to the backend or back would show.
        Assert.Equal(("Jabs", 4, "fast", TeamType.CLOSED, 7, 20), (created.name, created.badgeId, created.description, created.type, created.requiredLevel, created.capacity));
        Assert.True(created.IsMember());

        var read = Run(TeamManager.GetTeam("t-2"));
        Assert.Equal(("Kicks", "s-5"), (read.name, read.members!.Single().id));
        Assert.Empty(TeamErrors());
    }

    [Fact]
    public void The_team_objects_operations_reach_the_backend_and_refresh_only_where_they_should()
    {
        var team = Run(TeamManager.GetTeam("t-1"));
        var other = team.members!.Single(m => m.id == "s-2");

        Assert.True(Run(other.PromoteMemberAsync()));
        // A promotion returns true and changes the backend's record, but the local member keeps
        // its old role until the team is read again.
        Assert.Equal(TeamMemberRole.MEMBER, other.role);
        Assert.Equal(2, (int)Backend.Teams["t-1"]["team_members"]![1]!["role"]!);
        // A refused demotion gives false and one log line instead of an exception, so callers have
        // to look at the result.
        Backend.Script("/team/demote_member", Answer.Error(403, 1, "not allowed"));
        Assert.False(Run(other.DemoteMemberAsync()));
        Assert.Equal(new[] { "Failed to demote member: Failed to demote team member" }, ErrorsOf("TeamMember"));

        Run(team.KickMemberAsync(other));
        // The kick has reached the backend, which now holds one member, while the local list still
        // shows two.
        Assert.Equal(2, team.members!.Count);
        Assert.Single(Backend.Teams["t-1"]["team_members"]!);
        // The null check must run before a task is handed back. The task is discarded here, so an
        // exception stored inside it would go unnoticed and the assertion would fail.
        Assert.Throws<ArgumentNullException>(() => { _ = team.KickMemberAsync(null!); });

        // The argument order is name, required level, type, description, badge, capacity, which
        // differs from CreateTeam. This operation does refresh the team, so the member count drops
        // to 1 and the earlier kick becomes visible locally.
        Run(team.UpdateTeamInfoAsync("Renamed", 9, TeamType.CLOSED, "new", 3, 40));
        Assert.Equal(("Renamed", 9, TeamType.CLOSED, "new", 3, 40, 1), (team.name, team.requiredLevel, team.type, team.description, team.badgeId, team.capacity, team.members.Count));

        Run(team.IncrementStatAsync(4, "punches"));
        Run(team.UpdateStatAsync("punches", StatOp.Incr, 6));
        // Both calls reach the same stat, an increment of 4 and then an Incr of 6, which makes 10
        // on the backend. Neither refreshes the local team, which still reads 0.
        Assert.Equal(10, (long)Backend.Teams["t-1"]["team_stat"]!["current_stats"]![0]!["value"]!);
        Assert.Equal(0, team.GetStatValue("punches"));

        Backend.Edit(b => b.JoinRequests.Add(TeamJson.Member("r-1", 0)));
        Assert.Equal("r-1", Run(team.GetJoinRequestsAsync()).Single().id);
        Run(team.AcceptJoinRequestAsync("r-1"));
        // The request was accepted just before, so this rejection fails; it must end in a log line
        // and not in an exception.
        Run(team.RejectJoinRequestAsync("r-1"));
        Assert.Equal(new[] { "Failed to reject join request: Failed to reject join request" }, ErrorsOf("Team"));
        // One member remained after the kick, and accepting r-1 makes two. The failed rejection
        // does not remove it again.
        Assert.Equal(2, Backend.Teams["t-1"]["team_members"]!.Count());
    }

    /// <summary>
    /// Holds the operation, the endpoint that fails and the expected line. Most lines join the
    /// object's text to the service's own message, whereas the two stat operations pass on the
    /// backend's "busy".
    /// </summary>
    public static TheoryData<string, string, string> TeamFailures => new()
    {
        { "join", "/team/join", "Failed to join team: Failed to join team t-1" },
        { "leave", "/team/leave", "Failed to leave team: Failed to leave team" },
        { "kick", "/team/kick_member", "Failed to kick member: Failed to kick team member" },
        { "join requests", "/team/join_requests", "Failed to get join requests: Failed to get team join requests" },
        { "accept", "/team/accept", "Failed to accept join request: Failed to accept join request" },
        { "reject", "/team/reject", "Failed to reject join request: Failed to reject join request" },
        { "objective", "/team/stat/increment", "Error incrementing objective: busy" },
        { "team stat", "/team/update_stat", "Error updating team stat: busy" },
    };

    /// <summary>A team operation whose request fails writes one line under "Team", changes nothing and completes.</summary>
    [Theory, MemberData(nameof(TeamFailures))]
    public void A_failed_team_operation_is_logged_and_completes(string operation, string endpoint, string line)
    {
        var team = Run(TeamManager.GetTeam("t-1"));
        // The count is stored beside the list because a removal in place would change the list
        // held in this snapshot too; only the number would then differ.
        var before = (team.name, team.members!.Count, team.members);
        Backend.Script(endpoint, Answer.Error(503, 1, "busy"));

        Task call = operation switch
        {
            "join" => team.JoinAsync(),
            "leave" => team.LeaveAsync(),
            "kick" => team.KickMemberAsync(team.members[1]),
            "join requests" => team.GetJoinRequestsAsync(),
            "accept" => team.AcceptJoinRequestAsync("r-1"),
            "reject" => team.RejectJoinRequestAsync("r-1"),
            "objective" => team.IncrementStatAsync(1, "punches"),
            _ => team.UpdateStatAsync("punches", StatOp.Set, 1),
        };
        Run(call);

        Assert.Equal(new[] { line }, ErrorsOf("Team"));
        Assert.Equal(before, (team.name, team.members.Count, team.members));
        // The variable is typed as a plain Task, so this pattern picks out the one call with a
        // list to inspect. After a failure the list must be empty, not null.
        if (call is Task<List<TeamMember>> requests) Assert.Empty(Run(requests));
    }

    [Fact]
    public void Joining_refreshes_the_team_and_keeps_what_the_answer_does_not_own()
    {
        Backend.Edit(b => b.AddTeam("t-3", "Open", 0, TeamJson.Member("s-8", 3)));
        var team = Run(TeamManager.GetTeam("t-3"));
        // A local value that no answer supplied, so its survival shows that the refresh after
        // joining leaves count alone. The member list, in contrast, gains s-1, the current player.
        team.count = 5;
        Run(team.JoinAsync());
        Assert.Equal(("s-8,s-1", 5, "t-3"), (string.Join(",", team.members!.Select(m => m.id)), team.count, team.id));
        Assert.True(team.IsMember());
    }
}
