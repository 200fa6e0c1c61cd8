namespace ObrixSocial.Team.Model;

/// <summary>The join requests the player has sent, as a bare JSON array.</summary>
public class PlayerJoinRequestsResponse : List<TeamMemberResponse>
{
}
