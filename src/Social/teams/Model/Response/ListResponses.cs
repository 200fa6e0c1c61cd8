using ObrixSocial.Team.Model;

namespace ObrixSocial.Team.Model.Response;

// The list answers are bare JSON arrays of their element record.

/// <summary>Teams of a suggestion or a search.</summary>
public class TeamsListResponse : List<TeamResponse>
{
}

/// <summary>The pending join requests of the player's team.</summary>
public class JoinRequestsResponse : List<TeamMemberResponse>
{
}

/// <summary>A board of teams by one stat.</summary>
public class TeamTopStatResponse : List<TeamTopStatEntry>
{
}

/// <summary>A board of players by one stat.</summary>
public class PlayerTopStatResponse : List<PlayerTopStatEntry>
{
}
