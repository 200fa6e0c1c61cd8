/*
 * Turns plain arguments into request records, starts the matching TeamOps operation through SetUp
 * and returns its task as it came. A failure takes one of two paths. What is thrown before a task
 * exists, such as while an endpoint or record is formed, is logged in SetUp and thrown again; what
 * the transport puts into its task reaches whoever awaits it, with no log line from here. The
 * health probe differs, answering false instead of throwing. Callers share the object behind
 * Instance, which is built on first use and keeps nothing between calls except its transport.
 */
using System.Globalization;
using Knockforge.Sdk;
using ObrixSocial.Team.CoopEvent.Model.Request;
using ObrixSocial.Team.CoopEvent.Model.Response;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Request;
using ObrixSocial.Team.Model.Response;
using ObrixSocial.Team.Network;
using ObrixSocial.Team.War.Model.Request;
using ObrixSocial.Team.War.Model.Response;

namespace ObrixSocial.Team;

/// <summary>
/// Fills the request record of each team, war and co-op operation and hands it to the
/// transport, returning its pending result unchanged. Only a failure while a request is set up
/// is logged here (and passed on); one process holds one instance.
/// </summary>
public class TeamApi
{
    const string Tag = "TeamApi";

    /// <summary>
    /// Not readonly, because ResetForTests swaps the holder: the next read of Instance then builds
    /// a new object with its own TeamOps, while code that kept the earlier object goes on using
    /// that one.
    /// </summary>
    static Lazy<TeamApi> _instance = NewHolder();

    public static TeamApi Instance => _instance.Value;

    internal static void ResetForTests() => _instance = NewHolder();

    /// <summary>
    /// ExecutionAndPublication lets one thread run the factory while others wait for its result, so
    /// simultaneous first reads get the same object.
    /// </summary>
    static Lazy<TeamApi> NewHolder() => new(() => new TeamApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly TeamOps _teamOps = new();

    TeamApi() { }

    /// <summary>Suggestions for an absent or empty term; any other term, blanks included, is searched.</summary>
    public Task<TeamsListResponse?> ListTeamsAsync(string? searchTerm) =>
        SetUp(() => string.IsNullOrEmpty(searchTerm) ? _teamOps.SuggestTeamsAsync() : _teamOps.SearchTeamsAsync(searchTerm), "Error listing teams: ");

    public Task<Player?> GetPlayerAsync() => SetUp(_teamOps.GetPlayerAsync, "Error getting my team: ");

    /// <summary>
    /// The log prefix is joined before the request starts: for id "7" and a failure "x" the line
    /// reads "Error getting team 7: x". A null id simply adds nothing to the text.
    /// </summary>
    public Task<TeamResponse?> GetTeamAsync(string? teamId) =>
        SetUp(() => _teamOps.GetTeamAsync(teamId), "Error getting team " + teamId + ": ");

    /// <summary>
    /// Takes description before the numbers, unlike UpdateTeamAsync. The four int arguments can be
    /// swapped without a compiler error, so check their order at the call.
    /// </summary>
    public Task<TeamResponse?> CreateTeamAsync(string? name, string? description, int capacity, int requiredLevel, int teamType, int badge) =>
        SetUp(() => _teamOps.CreateTeamAsync(new CreateTeamRequest
        {
            Name = name, Description = description, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Badge = badge,
        }), "Error creating team: ");

    public Task<TeamResponse?> JoinTeamAsync(string? teamId) =>
        SetUp(() => _teamOps.JoinTeamAsync(new JoinTeamRequest { TeamId = teamId }), "Error joining team " + teamId + ": ");

    public Task<TeamResponse?> LeaveTeamAsync() => SetUp(() => _teamOps.LeaveTeamAsync(new LeaveTeamRequest()), "Error leaving: ");

    /// <summary>
    /// Sends all six settings on each call and offers no way to mark one as unchanged, so a caller
    /// that changes one passes the present values of the others too.
    /// </summary>
    public Task<TeamResponse?> UpdateTeamAsync(string? name, int capacity, int requiredLevel, int teamType, string? description, int badge) =>
        SetUp(() => _teamOps.UpdateTeamAsync(new UpdateTeamRequest
        {
            Name = name, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Description = description, Badge = badge,
        }), "Error: ");

    public Task<TeamResponse?> PromoteMemberAsync(string? targetSocialId) =>
        SetUp(() => _teamOps.PromoteMemberAsync(new PromoteMemberRequest { TargetSocialId = targetSocialId }), "Error: ");

    public Task<TeamResponse?> DemoteMemberAsync(string? targetSocialId) =>
        SetUp(() => _teamOps.DemoteMemberAsync(new DemoteMemberRequest { TargetSocialId = targetSocialId }), "Error demoting member: ");

    public Task<TeamResponse?> KickMemberAsync(string? targetSocialId) =>
        SetUp(() => _teamOps.KickMemberAsync(new KickMemberRequest { TargetSocialId = targetSocialId }), "Error kicking member: ");

    public Task<JoinRequestsResponse?> GetJoinRequestsAsync() =>
        SetUp(() => _teamOps.GetJoinRequestsAsync(new JoinRequestsRequest()), "Error getting join requests: ");

    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync() =>
        SetUp(() => _teamOps.GetPlayerJoinRequestsAsync(new PlayerJoinRequestsRequest()), "Error getting player join requests: ");

    /// <summary>
    /// Completes on status 200 or 201 without reading the body, so no updated list comes back;
    /// GetJoinRequestsAsync fetches one.
    /// </summary>
    public Task AcceptJoinRequestAsync(string? targetSocialId) =>
        SetUp(() => _teamOps.AcceptJoinRequestAsync(new AcceptJoinRequest { TargetSocialId = targetSocialId }), "Error accepting join request: ");

    public Task RejectJoinRequestAsync(string? targetSocialId) =>
        SetUp(() => _teamOps.RejectJoinRequestAsync(new RejectJoinRequest { TargetSocialId = targetSocialId }), "Error rejecting join request: ");

    public Task IncrementStat(int incrementValue, string? statId) =>
        SetUp(() => _teamOps.IncrementStat(new IncrementStatRequest { IncrementValue = incrementValue, StatId = statId }),
            "Error incrementing objective: ");

    /// <summary>
    /// Fills the same record type as UpdatePlayerStat; the endpoint picked in TeamOps is what
    /// separates a team's stat from a player's.
    /// </summary>
    public Task UpdateTeamStat(string? statMetaId, StatOp op, long val) =>
        SetUp(() => _teamOps.UpdateTeamStat(new UpdateStatRequest { StatMetaId = statMetaId, Op = op, Val = val }), "Error updating team stat: ");

    public Task UpdatePlayerStat(string? statMetaId, StatOp op, long val) =>
        SetUp(() => _teamOps.UpdatePlayerStat(new UpdateStatRequest { StatMetaId = statMetaId, Op = op, Val = val }), "Error updating player stat: ");

    public Task<TeamTopStatResponse?> GetTeamTopStatAsync(string? statMetaId, int limit) =>
        SetUp(() => _teamOps.GetTeamTopStatAsync(new TopStatRequest { StatMetaId = statMetaId, Limit = limit }), "Error getting team top stat: ");

    public Task<PlayerTopStatResponse?> GetPlayerTopStatAsync(string? statMetaId, int limit) =>
        SetUp(() => _teamOps.GetPlayerTopStatAsync(new TopStatRequest { StatMetaId = statMetaId, Limit = limit }), "Error getting player top stat: ");

    /// <summary>The health probe's pending answer; false at once when the probe cannot be started.</summary>
    public Task<bool> IsServerHealthyAsync()
    {
        // Not run through SetUp, which would throw again: a failure here becomes the same false
        // that a failed probe gives, so callers need to handle one outcome.
        try
        {
            return _teamOps.IsServerHealthyAsync();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error checking server health: " + e.Message, false, e);
            return Task.FromResult(false);
        }
    }

    public Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(int coopEventId) =>
        SetUp(() => _teamOps.GetTeamCoopEventAsync(new TeamCoopEventRequest { CoopEventId = coopEventId }),
            e => Format("Error getting coop event {0}: {1}", coopEventId, e.Message));

    public Task IncrementTeamCoopEventAsync(int coopEventId, int score) =>
        SetUp(() => _teamOps.IncrementTeamCoopEventAsync(new TeamCoopEventIncrementRequest { CoopEventId = coopEventId, Score = score }),
            e => Format("Error incrementing Coop Event{0} by {1}: {2}", coopEventId, score, e.Message));

    /// <summary>
    /// The scheduleId travels in the request but is left out of the log line, which names the event
    /// and the reward.
    /// </summary>
    public Task SetTeamCoopEventClaimedAsync(int coopEventId, int rewardId, int scheduleId) =>
        SetUp(() => _teamOps.SetTeamCoopEventClaimedAsync(new TeamCoopEventSetClaimedRequest
            {
                CoopEventId = coopEventId, RewardId = rewardId, ScheduleId = scheduleId,
            }),
            e => Format("Error setting Coop Event{0} reward {1} claimed: {2}", coopEventId, rewardId, e.Message));

    public Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync() =>
        SetUp(() => _teamOps.CheckTeamCoopEventRewardsAsync(new TeamCoopEventCheckRewardsRequest()), "Error checking rewards Coop Event: ");

    public Task<TeamWarStateResponse?> GetWarStateAsync(string? teamWarId) =>
        SetUp(() => _teamOps.GetWarStateAsync(new TeamWarRequest { TeamWarId = teamWarId }), "Error getting war state " + teamWarId + ": ");

    public Task<TeamWarRankingResponse?> GetWarRankingAsync(string? teamWarId, string? teamId) =>
        SetUp(() => _teamOps.GetWarRankingAsync(new TeamWarRankingRequest { TeamWarId = teamWarId, TeamId = teamId }),
            "Error getting war ranking " + teamWarId + ": ");

    public Task<TeamWarRankingResponse?> GetWarPhaseRankingAsync(string? teamWarId, int phase, string? teamId) =>
        SetUp(() => _teamOps.GetWarPhaseRankingAsync(new TeamWarPhaseRankingRequest { TeamWarId = teamWarId, TeamId = teamId, Phase = phase }),
            e => Format("Error getting war phase ranking {0} phase {1}: {2}", teamWarId, phase, e.Message));

    /// <summary>
    /// For war "w1", score 50, phase 2 and a failure "x" the log line reads "Error adding war score
    /// w1 +50 (phase 2): x"; the plus sign is fixed text, not part of the number.
    /// </summary>
    public Task AddWarScoreAsync(string? teamWarId, long score, int phase) =>
        SetUp(() => _teamOps.AddWarScoreAsync(new TeamWarAddScoreRequest { TeamWarId = teamWarId, Score = score, Phase = phase }),
            e => Format("Error adding war score {0} +{1} (phase {2}): {3}", teamWarId, score, phase, e.Message));

    /// <summary>
    /// The invariant culture keeps numbers in log lines the same on every device. Exception
    /// messages come in as values, not as part of the format, so braces inside them are printed as
    /// they stand.
    /// </summary>
    static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Serves operations whose log line is a fixed prefix plus the exception's message. TTask keeps
    /// the exact task type, so operations with and without a result share it.
    /// </summary>
    static TTask SetUp<TTask>(Func<TTask> start, string errorText) where TTask : Task => SetUp(start, e => errorText + e.Message);

    /// <summary>Starts the request; a failure while it is set up is logged under "TeamApi" and raised again unchanged.</summary>
    static TTask SetUp<TTask>(Func<TTask> start, Func<Exception, string> errorLine) where TTask : Task
    {
        try
        {
            // Returned without awaiting, so the catch below sees what start itself throws. Faults
            // already stored in the task, or arriving later, pass by it.
            return start();
        }
        catch (Exception e)
        {
            // The line is built here, after a failure, so successful calls skip the formatting.
            ObrixLog.LogError(Tag, errorLine(e), false, e);
            // A bare throw keeps the exception's stack trace, which still points to where the
            // setup failed.
            throw;
        }
    }
}
