namespace ObrixSocial.Team.Model.Enum;

/// <summary>A member's role in its team; on the wire a plain number.</summary>
public enum TeamMemberRole
{
    /// <summary>A pending join request, not a member yet.</summary>
    REQUESTED = 0,
    MEMBER = 1,
    COLEADER = 2,
    LEADER = 3,
}

/// <summary>Whether a team may be joined at once or only by request; on the wire a plain number.</summary>
public enum TeamType
{
    OPEN = 0,
    CLOSED = 1,
}
