/*
 * Adds the co-op keys to the social envelope: an event id, a score to add, or the event, reward
 * and schedule ids of a claim; the rewards check sends the envelope alone.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Team.CoopEvent.Model.Request;

public class TeamCoopEventRequest : SocialBaseData
{
    [JsonProperty("coop_event_id")] public int CoopEventId;
}

public class TeamCoopEventIncrementRequest : SocialBaseData
{
    [JsonProperty("coop_event_id")] public int CoopEventId;
    [JsonProperty("score")] public long Score;
}

public class TeamCoopEventSetClaimedRequest : SocialBaseData
{
    [JsonProperty("coop_event_id")] public int CoopEventId;
    [JsonProperty("reward_id")] public int RewardId;
    [JsonProperty("schedule_id")] public int ScheduleId;
}

public class TeamCoopEventCheckRewardsRequest : SocialBaseData
{
}
