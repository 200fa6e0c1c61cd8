using Newtonsoft.Json;

namespace ObrixSocial.Team.Model;

/// <summary>One member or join request of a team.</summary>
public class TeamMemberResponse
{
    [JsonProperty("helps")] public int Helps;
    [JsonProperty("player_info")] public PlayerInfo? PlayerInfo;
    /// <summary>A team member role value, carried as a plain number.</summary>
    [JsonProperty("role")] public int Role;
    [JsonProperty("score")] public int Score;
    [JsonProperty("score_2")] public int Score2;
    [JsonProperty("social_id")] public string? SocialId;
    [JsonProperty("team_id")] public string? TeamId;
    [JsonProperty("status")] public int Status;
    [JsonProperty("stats")] public MemberStat[]? Stats;
}
