using System.Globalization;
using Knockforge.Sdk;
using ObrixSocial.Chat.Model;
using ObrixSocial.Core;
using ObrixSocial.Team.CoopEvent.Model.Response;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Response;
using ObrixSocial.Team.War.Model.Response;

namespace ObrixSocial.Team;

/// <summary>
/// The service of teams: each operation calls <see cref="TeamApi"/>, shapes the answer and
/// turns a failure into a logged <see cref="TeamOperationException"/>. It is also the hub of
/// the team events, raised here, by the team chat and by the personal notification channel.
/// </summary>
public static class TeamService
{
    const string Tag = "TeamService";

    public static event Action? OnTeamJoined;
    public static event Action? OnPlayerKicked;
    /// <summary>The player's team is gone for this client (left or kicked): its chat closes.</summary>
    public static event Action? OnDispose;
    public static event Action<JoinAcceptMessage>? OnMemberJoined;
    public static event Action<MemberLeftMessage>? OnMemberLeft;
    public static event Action<MemberRoleUpdatedMessage>? OnMemberRoleUpdated;

    internal static void ResetForTests()
    {
        OnTeamJoined = null;
        OnPlayerKicked = null;
        OnDispose = null;
        OnMemberJoined = null;
        OnMemberLeft = null;
        OnMemberRoleUpdated = null;
    }

    public static void TriggerTeamJoined() => TeamEvents.Raise(OnTeamJoined, Tag, nameof(OnTeamJoined));

    public static void TriggerPlayerKicked() => TeamEvents.Raise(OnPlayerKicked, Tag, nameof(OnPlayerKicked));

    public static void TriggerDispose() => TeamEvents.Raise(OnDispose, Tag, nameof(OnDispose));

    // The team chat raises these for member messages of its channel; an absent message raises nothing.

    public static void TriggerMemberJoined(JoinAcceptMessage? message)
    {
        if (message != null) TeamEvents.Raise(OnMemberJoined, message, Tag, nameof(OnMemberJoined));
    }

    public static void TriggerMemberLeft(MemberLeftMessage? message)
    {
        if (message != null) TeamEvents.Raise(OnMemberLeft, message, Tag, nameof(OnMemberLeft));
    }

    public static void TriggerMemberRoleUpdated(MemberRoleUpdatedMessage? message)
    {
        if (message != null) TeamEvents.Raise(OnMemberRoleUpdated, message, Tag, nameof(OnMemberRoleUpdated));
    }

    // ------------------------------------------------------------------ conversions

    /// <summary>A new team from its wire record; a member record without player info is skipped and logged.</summary>
    public static Team FromTeamResponse(TeamResponse teamResponse)
    {
        ArgumentNullException.ThrowIfNull(teamResponse);
        var team = new Team
        {
            id = teamResponse.TeamId,
            count = teamResponse.OnlineCount,
            country = teamResponse.Country,
            TeamStat = teamResponse.TeamStat,
            members = new List<TeamMember>(),
        };
        Fill(teamResponse, team);
        return team;
    }

    /// <summary>
    /// Refreshes a team in place: its settings, and its member list emptied and refilled (the
    /// same list object). Id, online count, country, objectives and score stay as they were.
    /// </summary>
    public static void UpdateFromResponse(TeamResponse teamResponse, Team team)
    {
        ArgumentNullException.ThrowIfNull(teamResponse);
        ArgumentNullException.ThrowIfNull(team);
        Fill(teamResponse, team);
    }

    static void Fill(TeamResponse from, Team team)
    {
        team.name = from.Name;
        team.capacity = from.Capacity;
        team.size = from.Size;
        team.description = from.Description;
        team.requiredLevel = from.RequiredLevel;
        team.type = (TeamType)from.TeamType;
        team.badgeId = from.Badge;
        var members = team.members ??= new List<TeamMember>();
        members.Clear();
        AddMembers(from.TeamMembers, members);
    }

    /// <summary>The members that convert, in order; one record that cannot is logged and left out.</summary>
    static void AddMembers(IEnumerable<TeamMemberResponse?>? records, List<TeamMember> into)
    {
        if (records == null) return;
        foreach (var record in records)
        {
            if (record?.PlayerInfo == null)
            {
                ObrixLog.LogError(Tag, "Skipped a member record without player info: " + (record == null ? "absent record" : record.SocialId), false);
                continue;
            }
            into.Add(TeamMember.FromServerModel(record));
        }
    }

    // ------------------------------------------------------------------ operations

    public static async Task<Player?> GetPlayerAsync()
    {
        try { return await TeamApi.Instance.GetPlayerAsync(); }
        catch (Exception e) { throw Failure("Error getting my team: ", e, "Failed to retrieve team information"); }
    }

    /// <summary>
    /// The id of the player's team; empty text when the player has none. A failed request fails
    /// (logged), so a caller never mistakes it for "not in a team".
    /// </summary>
    public static async Task<string> GetMyTeamIdAsync()
    {
        try { return (await TeamApi.Instance.GetPlayerAsync())?.team?.TeamId ?? ""; }
        catch (Exception e) { throw Failure("Error getting my team ID: ", e, "Failed to retrieve my team ID"); }
    }

    /// <summary>Suggested teams for an empty or absent term, else the search's; an answer without a list gives an empty one.</summary>
    public static async Task<List<TeamResponse>> GetTeamsAsync(string? searchTerm)
    {
        try
        {
            var list = await TeamApi.Instance.ListTeamsAsync(searchTerm);
            return list == null ? new List<TeamResponse>() : new List<TeamResponse>(list);
        }
        catch (Exception e) { throw Failure("Error getting teams: ", e, "Failed to retrieve teams list"); }
    }

    public static async Task<TeamResponse?> GetTeamAsync(string? teamId)
    {
        try { return await TeamApi.Instance.GetTeamAsync(teamId); }
        catch (Exception e) { throw Failure("Error getting team " + teamId + ": ", e, "Failed to retrieve team " + teamId); }
    }

    /// <summary>Creates a team; the transport's own exception (status, code, body) reaches the caller unchanged.</summary>
    public static async Task<TeamResponse?> CreateTeamAsync(string? name, int capacity, int requiredLevel, TeamType teamType, int badge,
        string? description)
    {
        try { return await TeamApi.Instance.CreateTeamAsync(name, description, capacity, requiredLevel, (int)teamType, badge); }
        catch (Exception e) when (e is not TeamOperationException) { throw Failure("Error creating team: ", e, "Failed to create team"); }
    }

    /// <summary>
    /// Joins a team. An open team's answer raises <see cref="OnTeamJoined"/> (a closed team's
    /// join waits for acceptance). An answer without a team record (201, nothing sent back) is a
    /// success without one.
    /// </summary>
    public static async Task<TeamResponse?> JoinTeamAsync(string? teamId)
    {
        try
        {
            var team = await TeamApi.Instance.JoinTeamAsync(teamId);
            if (team != null && team.TeamType == (int)TeamType.OPEN) TriggerTeamJoined();
            return team;
        }
        catch (Exception e) { throw Failure("Error joining team " + teamId + ": ", e, "Failed to join team " + teamId); }
    }

    public static async Task LeaveTeamAsync()
    {
        try { await TeamApi.Instance.LeaveTeamAsync(); }
        catch (Exception e) { throw Failure("Error leaving team: ", e, "Failed to leave team"); }
        TriggerDispose();
    }

    /// <summary>Changes the team's settings; every failure is logged once and the transport's exception passes unchanged.</summary>
    public static Task<TeamResponse?> UpdateTeamAsync(string? name, int capacity, int requiredLevel, int teamType, string? description, int badge) =>
        LoggedOnce(() => TeamApi.Instance.UpdateTeamAsync(name, capacity, requiredLevel, teamType, description, badge),
            "Error updating team: ", "Failed to update team");

    public static async Task PromoteMemberAsync(string? targetSocialId)
    {
        try { await TeamApi.Instance.PromoteMemberAsync(targetSocialId); }
        catch (Exception e) { throw Failure("Error promoting member: ", e, "Failed to promote team member"); }
    }

    public static async Task DemoteMemberAsync(string? targetSocialId)
    {
        try { await TeamApi.Instance.DemoteMemberAsync(targetSocialId); }
        catch (Exception e) { throw Failure("Error demoting member: ", e, "Failed to demote team member"); }
    }

    public static async Task KickMemberAsync(string? targetSocialId)
    {
        try { await TeamApi.Instance.KickMemberAsync(targetSocialId); }
        catch (Exception e) { throw Failure("Error kicking member: ", e, "Failed to kick team member"); }
    }

    /// <summary>The pending join requests of the player's team; an answer without a list fails.</summary>
    public static async Task<List<TeamMember>> GetJoinRequestsAsync()
    {
        try
        {
            var list = await TeamApi.Instance.GetJoinRequestsAsync() ?? throw new InvalidDataException("The answer carries no join requests");
            var members = new List<TeamMember>();
            AddMembers(list, members);
            return members;
        }
        catch (Exception e) { throw Failure("Error getting join requests: ", e, "Failed to get team join requests"); }
    }

    /// <summary>The ids of the teams the player asked to join; an answer without a list fails.</summary>
    public static async Task<List<string>> GetPlayerJoinRequestsAsync()
    {
        try
        {
            var list = await TeamApi.Instance.GetPlayerJoinRequestsAsync() ?? throw new InvalidDataException("The answer carries no join requests");
            var teamIds = new List<string>();
            foreach (var request in list)
                if (request?.TeamId != null) teamIds.Add(request.TeamId);
            return teamIds;
        }
        catch (Exception e) { throw Failure("Error getting player join requests: ", e, "Failed to get team join requests"); }
    }

    public static async Task AcceptJoinRequestAsync(string? targetSocialId)
    {
        try { await TeamApi.Instance.AcceptJoinRequestAsync(targetSocialId); }
        catch (Exception e) { throw Failure("Error accepting join request: ", e, "Failed to accept join request"); }
    }

    public static async Task RejectJoinRequestAsync(string? targetSocialId)
    {
        try { await TeamApi.Instance.RejectJoinRequestAsync(targetSocialId); }
        catch (Exception e) { throw Failure("Error rejecting join request: ", e, "Failed to reject join request"); }
    }

    public static async Task IncrementStatAsync(int incrementValue, string? statId)
    {
        try { await TeamApi.Instance.IncrementStat(incrementValue, statId); }
        catch (Exception e) when (e is not TeamOperationException) { throw Failure("Error incrementing objective: ", e, "Failed to increment objective"); }
    }

    public static async Task UpdateTeamStatAsync(string? statMetaId, StatOp op, long val)
    {
        try { await TeamApi.Instance.UpdateTeamStat(statMetaId, op, val); }
        catch (Exception e) when (e is not TeamOperationException) { throw Failure("Error updating team stat: ", e, "Failed to update team stat"); }
    }

    /// <summary>Updates one stat of the player; every failure is logged once and the transport's exception passes unchanged.</summary>
    public static Task UpdatePlayerStatAsync(string? statMetaId, StatOp op, long val) =>
        LoggedOnceCore(() => TeamApi.Instance.UpdatePlayerStat(statMetaId, op, val), "Error updating player stat: ", "Failed to update player stat");

    public static async Task<TeamTopStatResponse> GetTeamTopStatAsync(string? statMetaId, int limit)
    {
        try { return await TeamApi.Instance.GetTeamTopStatAsync(statMetaId, limit) ?? new TeamTopStatResponse(); }
        catch (Exception e) { throw Failure("Error getting team top stat for " + statMetaId + ": ", e, "Failed to retrieve team top stat"); }
    }

    public static async Task<PlayerTopStatResponse> GetPlayerTopStatAsync(string? statMetaId, int limit)
    {
        try { return await TeamApi.Instance.GetPlayerTopStatAsync(statMetaId, limit) ?? new PlayerTopStatResponse(); }
        catch (Exception e) { throw Failure("Error getting player top stat for " + statMetaId + ": ", e, "Failed to retrieve player top stat"); }
    }

    /// <summary>Whether the backend's health probe succeeds; never fails.</summary>
    public static async Task<bool> IsServerHealthyAsync()
    {
        try { return await TeamApi.Instance.IsServerHealthyAsync(); }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error checking server health: " + e.Message, false, e);
            return false;
        }
    }

    public static async Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(int coopEventId)
    {
        try { return await TeamApi.Instance.GetTeamCoopEventAsync(coopEventId); }
        catch (Exception e) { throw Failure(Format("Error getting Coop Event{0}: {1}", coopEventId, e.Message), e, "Failed to get team coop_event", false); }
    }

    public static async Task IncrementTeamCoopEventAsync(int coopEventId, int score)
    {
        try { await TeamApi.Instance.IncrementTeamCoopEventAsync(coopEventId, score); }
        catch (Exception e)
        {
            throw Failure(Format("Error incrementing Coop Event{0}: {1}", coopEventId, e.Message), e, "Failed to increment team coop_event", false);
        }
    }

    public static async Task SetTeamCoopEventClaimedAsync(int coopEventId, int rewardId, int scheduleId)
    {
        try { await TeamApi.Instance.SetTeamCoopEventClaimedAsync(coopEventId, rewardId, scheduleId); }
        catch (Exception e)
        {
            throw Failure(Format("Error claiming Coop Event{0} reward {1}: {2}", coopEventId, rewardId, e.Message), e,
                "Failed to claim team Coop Eventreward", false);
        }
    }

    public static async Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync()
    {
        try { return await TeamApi.Instance.CheckTeamCoopEventRewardsAsync(); }
        catch (Exception e) { throw Failure("Error checking rewards Coop Event: ", e, "Failed to check team coop_event rewards"); }
    }

    public static async Task<WarState?> GetWarStateAsync(string? teamWarId)
    {
        try { return (await TeamApi.Instance.GetWarStateAsync(teamWarId))?.State; }
        catch (Exception e) { throw Failure("Error getting team war state: ", e, "Failed to get team war state"); }
    }

    public static async Task<WarRanking?> GetWarRankingAsync(string? teamWarId, string? teamId)
    {
        try { return (await TeamApi.Instance.GetWarRankingAsync(teamWarId, teamId))?.Ranking; }
        catch (Exception e) { throw Failure("Error getting team war ranking: ", e, "Failed to get team war ranking"); }
    }

    public static async Task<WarRanking?> GetWarPhaseRankingAsync(string? teamWarId, int phase, string? teamId)
    {
        try { return (await TeamApi.Instance.GetWarPhaseRankingAsync(teamWarId, phase, teamId))?.Ranking; }
        catch (Exception e) { throw Failure("Error getting team war phase ranking: ", e, "Failed to get team war phase ranking"); }
    }

    public static async Task AddWarScoreAsync(string? teamWarId, long score, int phase)
    {
        try { await TeamApi.Instance.AddWarScoreAsync(teamWarId, score, phase); }
        catch (Exception e) { throw Failure("Error adding team war score: ", e, "Failed to add team war score"); }
    }

    // ------------------------------------------------------------------ failures

    static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>Logs the failure (the log text followed by its message, unless the text is whole) and wraps it.</summary>
    static TeamOperationException Failure(string logText, Exception e, string exceptionText, bool appendMessage = true)
    {
        ObrixLog.LogError(Tag, appendMessage ? logText + e.Message : logText, false, e);
        return new TeamOperationException(exceptionText, e);
    }

    /// <summary>
    /// The road of the operations whose callers write no line of their own: every failure is
    /// logged exactly once. One raised while the request is set up was logged by TeamApi and is
    /// only wrapped; the transport's exception is logged here and passes unchanged; any other is
    /// logged and wrapped.
    /// </summary>
    static async Task LoggedOnceCore(Func<Task> start, string logText, string exceptionText)
    {
        Task request;
        try { request = start(); }
        catch (TeamOperationException) { throw; }
        catch (Exception e) { throw new TeamOperationException(exceptionText, e); }
        try { await request; }
        catch (TeamOperationException e)
        {
            ObrixLog.LogError(Tag, logText + e.Message, false, e);
            throw;
        }
        catch (Exception e) { throw Failure(logText, e, exceptionText); }
    }

    static async Task<T> LoggedOnce<T>(Func<Task<T>> start, string logText, string exceptionText)
    {
        Task<T>? request = null;
        await LoggedOnceCore(() => request = start(), logText, exceptionText);
        return await request!;
    }
}
