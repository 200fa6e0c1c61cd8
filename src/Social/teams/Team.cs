using Knockforge.Sdk;
using ObrixSocial.Core;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;

namespace ObrixSocial.Team;

/// <summary>
/// A snapshot of one team as the backend last described it: settings, members and current
/// objectives. Its operations go through <see cref="TeamService"/>; a failed request is logged
/// and the operation completes normally (<see cref="UpdateTeamInfoAsync"/> passes failures on).
/// </summary>
public class Team
{
    const string Tag = "Team";

    public string? id;
    public string? name;
    public int capacity = 50;
    public int size;
    public string? description;
    /// <summary>No answer fills it; it stays 0.</summary>
    public int teamScore;
    public int requiredLevel;
    public TeamType type;
    public int badgeId;
    /// <summary>Every member record in the backend's order, join requests included; none on a new team.</summary>
    public List<TeamMember>? members;
    /// <summary>Members online.</summary>
    public int count;
    public string? country;
    public TeamStat? TeamStat;

    /// <summary>The members with an active role, in member-list order.</summary>
    public List<TeamMember> GetTeamMembers()
    {
        var active = new List<TeamMember>();
        if (members == null) return active;
        foreach (var member in members)
            if (member != null && TeamMember.IsActiveRole(member.role)) active.Add(member);
        return active;
    }

    /// <summary>Whether the local player is an active member of this team.</summary>
    public bool IsMember()
    {
        var me = Social.Instance.Internal.Player.socialId;
        if (members == null || string.IsNullOrEmpty(me)) return false;
        foreach (var member in members)
            if (member != null && TeamMember.IsActiveRole(member.role) && member.id == me) return true;
        return false;
    }

    /// <summary>The current objective with this id (exact match), or null; previous objectives are not searched.</summary>
    public Objective? GetStat(string? statMetaId)
    {
        var current = TeamStat?.CurrentObjectives;
        if (current == null || string.IsNullOrEmpty(statMetaId)) return null;
        foreach (var objective in current)
            if (objective != null && objective.Id == statMetaId) return objective;
        return null;
    }

    public long GetStatValue(string? statMetaId) => GetStat(statMetaId)?.Value ?? 0;

    /// <summary>Joins this team and refreshes it from the answer (an answer without a team leaves it as it was).</summary>
    public async Task JoinAsync()
    {
        try
        {
            var joined = await TeamService.JoinTeamAsync(id);
            if (joined != null) TeamService.UpdateFromResponse(joined, this);
        }
        catch (TeamOperationException e)
        {
            LogFailure("Failed to join team: ", e);
        }
    }

    public Task LeaveAsync() => Guard(TeamService.LeaveTeamAsync(), "Failed to leave team: ");

    /// <summary>Changes the team's settings and refreshes it from the answer; every failure reaches the caller.</summary>
    public async Task UpdateTeamInfoAsync(string name, int requiredLevel, TeamType teamType, string description, int badgeId, int capacity)
    {
        var updated = await TeamService.UpdateTeamAsync(name, capacity, requiredLevel, (int)teamType, description, badgeId);
        if (updated != null) TeamService.UpdateFromResponse(updated, this);
    }

    /// <summary>Removes a member from the team on the backend; this object's member list is not changed.</summary>
    public Task KickMemberAsync(TeamMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return Guard(TeamService.KickMemberAsync(member.id), "Failed to kick member: ");
    }

    /// <summary>The pending join requests of the player's team; an empty list after a failed request.</summary>
    public async Task<List<TeamMember>> GetJoinRequestsAsync()
    {
        try
        {
            return await TeamService.GetJoinRequestsAsync();
        }
        catch (TeamOperationException e)
        {
            LogFailure("Failed to get join requests: ", e);
            return new List<TeamMember>();
        }
    }

    public Task AcceptJoinRequestAsync(string requestingSocialId) =>
        Guard(TeamService.AcceptJoinRequestAsync(requestingSocialId), "Failed to accept join request: ");

    public Task RejectJoinRequestAsync(string requestingSocialId) =>
        Guard(TeamService.RejectJoinRequestAsync(requestingSocialId), "Failed to reject join request: ");

    /// <summary>Adds to one objective of the player's team; <see cref="TeamStat"/> is not refreshed.</summary>
    public Task IncrementStatAsync(int incrementValue, string statId) =>
        Guard(TeamService.IncrementStatAsync(incrementValue, statId), "Error incrementing objective: ");

    public Task UpdateStatAsync(string statMetaId, StatOp op, long val) =>
        Guard(TeamService.UpdateTeamStatAsync(statMetaId, op, val), "Error updating team stat: ");

    static async Task Guard(Task request, string errorText)
    {
        try
        {
            await request;
        }
        catch (TeamOperationException e)
        {
            LogFailure(errorText, e);
        }
    }

    static void LogFailure(string errorText, TeamOperationException e) => ObrixLog.LogError(Tag, errorText + e.Message, false, e);
}
