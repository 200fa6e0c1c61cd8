using Knockforge.Sdk;
using ObrixSocial.Core;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;

namespace ObrixSocial.Team;

/// <summary>
/// One entry of a team's member list (an active member or a pending join request): the
/// player's public profile and per-member stats as the backend last sent them.
/// </summary>
public class TeamMember
{
    const string Tag = "TeamMember";

    public string? id;
    public string? name;
    public int score;
    public int helps;
    public TeamMemberRole role;
    public int badge;
    public string? profilePicture;
    public int status;
    public long level;
    public bool isOnline;
    public long lastSeen;
    public List<MemberStat>? stats;

    /// <summary>Whether the role is membership (MEMBER, COLEADER, LEADER): a join request and unknown values are not.</summary>
    public static bool IsActiveRole(TeamMemberRole role) => role is TeamMemberRole.MEMBER or TeamMemberRole.COLEADER or TeamMemberRole.LEADER;

    /// <summary>A member made from its wire record; fails for an absent record or one without player info.</summary>
    public static TeamMember FromServerModel(TeamMemberResponse serverModel)
    {
        ArgumentNullException.ThrowIfNull(serverModel);
        var info = serverModel.PlayerInfo
            ?? throw new ArgumentException("member " + serverModel.SocialId + " has no player info", nameof(serverModel));
        return new TeamMember
        {
            id = serverModel.SocialId,
            name = info.PlayerName,
            score = serverModel.Score,
            helps = serverModel.Helps,
            role = (TeamMemberRole)serverModel.Role,
            badge = info.Badge,
            profilePicture = info.ProfilePicture,
            // The player's own status, not the member record's.
            status = info.Status,
            level = info.Level,
            isOnline = info.IsOnline,
            lastSeen = info.LastSeen,
            stats = serverModel.Stats == null ? new List<MemberStat>() : new List<MemberStat>(serverModel.Stats),
        };
    }

    /// <summary>A new player record with this member's profile; its other fields as a new player has them.</summary>
    public Player GetProfile() => new()
    {
        playerName = name,
        socialId = id,
        badge = badge,
        profilePicture = profilePicture,
        status = status,
        level = level,
    };

    /// <summary>The first stat with this id (exact match), or null.</summary>
    public MemberStat? GetStat(string? statMetaId)
    {
        if (stats == null || string.IsNullOrEmpty(statMetaId)) return null;
        foreach (var stat in stats)
            if (stat != null && stat.StatMetaId == statMetaId) return stat;
        return null;
    }

    public long GetStatValue(string? statMetaId) => GetStat(statMetaId)?.Value ?? 0;

    /// <summary>Asks the backend to promote this member; false after a failed request. The local role is not changed.</summary>
    public Task<bool> PromoteMemberAsync() => ChangeRole(TeamService.PromoteMemberAsync(id), "Failed to promote member: ");

    /// <summary>Asks the backend to demote this member; false after a failed request. The local role is not changed.</summary>
    public Task<bool> DemoteMemberAsync() => ChangeRole(TeamService.DemoteMemberAsync(id), "Failed to demote member: ");

    static async Task<bool> ChangeRole(Task request, string errorText)
    {
        try
        {
            await request;
            return true;
        }
        catch (TeamOperationException e)
        {
            ObrixLog.LogError(Tag, errorText + e.Message, false, e);
            return false;
        }
    }
}
