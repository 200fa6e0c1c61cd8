/*
 * Carries one team from the backend's JSON, alone as the answer to operations such as get, create
 * and join, or inside search lists and team board rows.
 */
using Newtonsoft.Json;
using ObrixSocial.Team.Model;

namespace ObrixSocial.Team.Model.Response;

/// <summary>One team as the backend describes it.</summary>
public class TeamResponse
{
    [JsonProperty("badge")] public int Badge;
    [JsonProperty("capacity")] public int Capacity;
    [JsonProperty("description")] public string? Description;
    [JsonProperty("name")] public string? Name;
    [JsonProperty("required_level")] public int RequiredLevel;
    [JsonProperty("server_id")] public int ServerId;
    [JsonProperty("size")] public int Size;
    [JsonProperty("team_id")] public string? TeamId;
    /// <summary>
    /// Can hold join requests beside members, told apart by their Role; null when the answer leaves
    /// it out.
    /// </summary>
    [JsonProperty("team_members")] public TeamMemberResponse[]? TeamMembers;
    /// <summary>A team type value, carried as a plain number.</summary>
    [JsonProperty("team_type")] public int TeamType;
    [JsonProperty("online_count")] public int OnlineCount;
    [JsonProperty("country")] public string? Country;
    [JsonProperty("team_stat")] public TeamStat? TeamStat;
}
