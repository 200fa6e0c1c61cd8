using Newtonsoft.Json;

namespace ObrixSocial.Team.Model.Response;

/// <summary>One row of a team board by one stat.</summary>
public class TeamTopStatEntry
{
    [JsonProperty("name")] public string? Name;
    [JsonProperty("stat_meta_id")] public string? StatMetaId;
    [JsonProperty("schedule_id")] public long ScheduleId;
    [JsonProperty("dimension")] public string? Dimension;
    [JsonProperty("value")] public long Value;
    [JsonProperty("team")] public TeamResponse? Team;
}

/// <summary>One row of a player board by one stat.</summary>
public class PlayerTopStatEntry
{
    [JsonProperty("name")] public string? Name;
    [JsonProperty("stat_meta_id")] public string? StatMetaId;
    [JsonProperty("schedule_id")] public long ScheduleId;
    [JsonProperty("dimension")] public string? Dimension;
    [JsonProperty("value")] public long Value;
    [JsonProperty("player")] public Player? Player;
}
