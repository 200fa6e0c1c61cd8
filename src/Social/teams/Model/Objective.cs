/*
 * Maps an objective's JSON keys to fields; missing numbers read as 0 and missing texts as null.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Team.Model;

/// <summary>One team objective.</summary>
public class Objective
{
    [JsonProperty("id")] public string? Id;
    [JsonProperty("name")] public string? Name;
    [JsonProperty("description")] public string? Description;
    [JsonProperty("value")] public long Value;
    [JsonProperty("goal")] public long Goal;
    [JsonProperty("end_date")] public long EndDate;
}
