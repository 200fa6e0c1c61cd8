using Newtonsoft.Json;
using ObrixSocial.Team.Model;

namespace ObrixSocial.Inbox;

/// <summary>The inbox list request: the envelope alone.</summary>
public class GetInboxRequest : SocialBaseData
{
}

public class MarkAsReadRequest : SocialBaseData
{
    [JsonProperty("id")] public int Id;
}

public class InboxResponse
{
    [JsonProperty("items")] public InboxItem[]? Items;
}

public class InboxItem
{
    [JsonProperty("id")] public int Id;
    [JsonProperty("owner_social_id")] public string? OwnerSocialId;
    [JsonProperty("sender_social_id")] public string? SenderSocialId;
    [JsonProperty("sender_player_info")] public PlayerInfo? SenderPlayerInfo;
    /// <summary>Passed through unread.</summary>
    [JsonProperty("metadata")] public string? Metadata;
    /// <summary>Passed through unread.</summary>
    [JsonProperty("created_at")] public string? CreatedAt;
}

/// <summary>A failed inbox operation (not one of the team and chat failures).</summary>
public class InboxOperationException : Exception
{
    public InboxOperationException(string message) : base(message) { }
    public InboxOperationException(string message, Exception innerException) : base(message, innerException) { }
}
