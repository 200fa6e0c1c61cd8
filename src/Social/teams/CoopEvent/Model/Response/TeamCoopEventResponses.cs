/*
 * Describes one event as Json.NET reads it, with members and rewards nested as arrays. Arrays and
 * strings stay null when their key is missing, so check them before looping.
 */
using Newtonsoft.Json;
using ObrixSocial.Team.Model;

namespace ObrixSocial.Team.CoopEvent.Model.Response;

/// <summary>A team's co-op event: its members' scores and its rewards.</summary>
public class TeamCoopEventResponse
{
    [JsonProperty("id")] public int Id;
    [JsonProperty("name")] public string? Name;
    [JsonProperty("description")] public string? Description;
    [JsonProperty("total_score")] public long TotalScore;
    [JsonProperty("end_date")] public long EndDate;
    [JsonProperty("members")] public TeamCoopEventMember[]? Members;
    [JsonProperty("rewards")] public TeamCoopEventReward[]? Rewards;
    [JsonProperty("schedule_id")] public int ScheduleId;
}

public class TeamCoopEventMember
{
    [JsonProperty("social_id")] public string? SocialId;
    /// <summary>
    /// An int, while TotalScore is a long: add members up in a long to avoid overflow.
    /// </summary>
    [JsonProperty("score")] public int Score;
    [JsonProperty("player_info")] public PlayerInfo? PlayerInfo;
}

public class TeamCoopEventReward
{
    [JsonProperty("reward_id")] public int RewardId;
    [JsonProperty("goal")] public long Goal;
    [JsonProperty("claimed")] public bool Claimed;
}
