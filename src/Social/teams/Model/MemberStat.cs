using Newtonsoft.Json;

namespace ObrixSocial.Team.Model;

/// <summary>One stat value of a player or team member.</summary>
public class MemberStat
{
    [JsonProperty("name")] public string? Name;
    [JsonProperty("stat_meta_id")] public string? StatMetaId;
    [JsonProperty("schedule_id")] public long ScheduleId;
    [JsonProperty("value")] public long Value;
}
