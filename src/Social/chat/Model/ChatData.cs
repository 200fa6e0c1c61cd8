/*
 * Newtonsoft.Json fills these classes by the key in each JsonProperty, so a property can be
 * renamed but its key must match the server's. They check nothing: an absent string or list is
 * null and an absent number is 0, which readers have to allow for.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Chat.Model;

// The data records the chat server nests in a message's payload; only ever read. Absent members
// keep their defaults.

public class HelpRequestData
{
    [JsonProperty("requested")] public int Requested { get; set; }
    [JsonProperty("received")] public int Received { get; set; }
    /// <summary>
    /// Null when absent, while HelpMessage.Senders starts as an empty list.
    /// </summary>
    [JsonProperty("senders")] public List<string>? Senders { get; set; }
}

public class RewardData
{
    [JsonProperty("reward_id")] public string? RewardId { get; set; }
    [JsonProperty("max_receiver")] public int MaxReceiver { get; set; }
    [JsonProperty("receivers")] public List<string>? Receivers { get; set; }
}

public class JoinRequestData
{
    [JsonProperty("social_id")] public string? SocialId { get; set; }
    [JsonProperty("player_name")] public string? PlayerName { get; set; }
    [JsonProperty("profile_picture")] public string? ProfilePicture { get; set; }
}

/// <summary>Who acted (the social id, name and picture) on whom (the target's).</summary>
public abstract class MemberActionData
{
    [JsonProperty("social_id")] public string? SocialId { get; set; }
    [JsonProperty("player_name")] public string? PlayerName { get; set; }
    [JsonProperty("profile_picture")] public string? ProfilePicture { get; set; }
    [JsonProperty("target_social_id")] public string? TargetSocialId { get; set; }
    [JsonProperty("target_player_name")] public string? TargetPlayerName { get; set; }
    [JsonProperty("target_profile_picture")] public string? TargetProfilePicture { get; set; }
}

/// <summary>
/// Without a social_id, the message filled from this through CopyFrom reports AutoAccepted.
/// </summary>
public class JoinAcceptData : MemberActionData;

public class JoinRejectData : MemberActionData;

public class KickData : MemberActionData;

/// <summary>
/// Has no target, so it stands outside MemberActionData and CopyFrom cannot take it.
/// </summary>
public class MemberLeftData
{
    [JsonProperty("social_id")] public string? SocialId { get; set; }
    [JsonProperty("player_name")] public string? PlayerName { get; set; }
    [JsonProperty("profile_picture")] public string? ProfilePicture { get; set; }
    [JsonProperty("team_id")] public string? TeamId { get; set; }
}

/// <summary>
/// CopyFrom moves only the six inherited values; the team id and roles need copying separately.
/// </summary>
public class MemberRoleUpdatedData : MemberActionData
{
    [JsonProperty("team_id")] public string? TeamId { get; set; }
    /// <summary>
    /// From 1 to 2 is a member becoming co-leader; an absent role reads as 0, the number of
    /// REQUESTED.
    /// </summary>
    [JsonProperty("old_role")] public int OldRole { get; set; }
    [JsonProperty("new_role")] public int NewRole { get; set; }
}
