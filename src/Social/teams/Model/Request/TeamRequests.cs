/*
 * Defines the bodies of the team requests, which callers fill field by field because no class here
 * has a constructor of its own. Requests aimed at another player share TargetMemberRequest and
 * differ by type alone, while those without fields send just the envelope. Nothing is validated
 * here, so an unset number stays 0 and an unset text null.
 */
using Newtonsoft.Json;
using ObrixSocial.Team.Model.Enum;

namespace ObrixSocial.Team.Model.Request;

// Every team request is the social envelope plus its own keys.

public class SuggestTeamsRequest : SocialBaseData
{
    /// <summary>The player's current level.</summary>
    [JsonProperty("level")] public long Level;
}

public class SearchTeamsRequest : SocialBaseData
{
    [JsonProperty("search")] public string? SearchTerm;
}

public class GetTeamRequest : SocialBaseData
{
    [JsonProperty("team_id")] public string? TeamId;
}

public class CreateTeamRequest : SocialBaseData
{
    [JsonProperty("badge")] public int Badge;
    [JsonProperty("capacity")] public int Capacity;
    [JsonProperty("name")] public string? Name;
    [JsonProperty("required_level")] public int RequiredLevel;
    /// <summary>
    /// A plain int, so a TeamType value must be cast: 0 is OPEN, 1 is CLOSED.
    /// </summary>
    [JsonProperty("team_type")] public int TeamType;
    [JsonProperty("description")] public string? Description;
}

/// <summary>
/// Has the same keys as CreateTeamRequest and no team id of its own. An unset number cannot be told
/// from a deliberate 0, so fill in the unchanged values too.
/// </summary>
public class UpdateTeamRequest : SocialBaseData
{
    [JsonProperty("badge")] public int Badge;
    [JsonProperty("capacity")] public int Capacity;
    [JsonProperty("description")] public string? Description;
    [JsonProperty("name")] public string? Name;
    [JsonProperty("required_level")] public int RequiredLevel;
    [JsonProperty("team_type")] public int TeamType;
}

public class JoinTeamRequest : SocialBaseData
{
    [JsonProperty("team_id")] public string? TeamId;
}

public class LeaveTeamRequest : SocialBaseData
{
}

/// <summary>The base of the requests that name one other player.</summary>
public abstract class TargetMemberRequest : SocialBaseData
{
    [JsonProperty("target_social_id")] public string? TargetSocialId;
}

public class PromoteMemberRequest : TargetMemberRequest
{
}

public class DemoteMemberRequest : TargetMemberRequest
{
}

public class KickMemberRequest : TargetMemberRequest
{
}

public class AcceptJoinRequest : TargetMemberRequest
{
}

public class RejectJoinRequest : TargetMemberRequest
{
}

public class JoinRequestsRequest : SocialBaseData
{
}

public class PlayerJoinRequestsRequest : SocialBaseData
{
}

public class IncrementStatRequest : SocialBaseData
{
    [JsonProperty("incr_val")] public int IncrementValue;
    [JsonProperty("stat_meta_id")] public string? StatId;
}

public class UpdateStatRequest : SocialBaseData
{
    [JsonProperty("stat_meta_id")] public string? StatMetaId;
    /// <summary>
    /// The converter writes the word, not the number. Left unset, this is Incr; a value outside the
    /// enum throws while the body is being written.
    /// </summary>
    [JsonProperty("op"), JsonConverter(typeof(StatOpJsonConverter))] public StatOp Op;
    [JsonProperty("val")] public long Val;
}

public class TopStatRequest : SocialBaseData
{
    [JsonProperty("stat_meta_id")] public string? StatMetaId;
    [JsonProperty("limit")] public int Limit;
}
