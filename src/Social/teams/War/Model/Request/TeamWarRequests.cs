using Newtonsoft.Json;

namespace ObrixSocial.Team.War.Model.Request;

public class TeamWarRequest : SocialBaseData
{
    [JsonProperty("team_war_id")] public string? TeamWarId;
}

public class TeamWarRankingRequest : TeamWarRequest
{
    /// <summary>Left out of the body when absent: the backend then ranks the player's own team.</summary>
    [JsonProperty("team_id", NullValueHandling = NullValueHandling.Ignore)] public string? TeamId;
}

public class TeamWarPhaseRankingRequest : TeamWarRankingRequest
{
    [JsonProperty("phase")] public int Phase;
}

public class TeamWarAddScoreRequest : TeamWarRequest
{
    [JsonProperty("score")] public long Score;
    [JsonProperty("phase")] public int Phase;
}
