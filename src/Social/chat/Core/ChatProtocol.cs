/*
 * Gives the chat's JSON messages their typed form, plus the event arguments that carry them to
 * listeners. ChatClient wraps each outgoing payload in an envelope and serialises it. Incoming
 * text is parsed in stages: first the envelope, then its payload as the record its type calls for,
 * and for delivered history the payload inside the acknowledgement as well. The id of an outgoing
 * envelope comes back as the source event id of an acknowledgement or denial, which ties an answer
 * to its request. The JSON names are the contract with the server, so the C# names can change but
 * those strings cannot.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ObrixSocial.Chat.Model;

namespace ObrixSocial.Chat.Core;

// ---------------------------------------------------------------- outgoing records (written only)

/// <summary>The envelope of every outgoing message; members in wire order.</summary>
public sealed class OutgoingMessageWrapper(string id, string type, string channel, object payload)
{
    /// <summary>
    /// A queued message gets a fresh id when the queue is drained, so an id noted before queueing
    /// matches no later answer.
    /// </summary>
    [JsonProperty("id")] public string Id { get; } = id;
    [JsonProperty("type")] public string Type { get; } = type;
    [JsonProperty("channel")] public string Channel { get; } = channel;
    /// <summary>
    /// Declared as object, yet Json.NET writes the members of the runtime type, so any payload
    /// class fits here.
    /// </summary>
    [JsonProperty("payload")] public object Payload { get; } = payload;
}

/// <summary>A payload without members, written as {}.</summary>
public sealed class EmptyPayload;

/// <summary>
/// While queued, posts awaiting acknowledgement are compared by serialised payload: a second "hi"
/// to the same channel is not queued again.
/// </summary>
public sealed class NewMessagePayload(string body)
{
    [JsonProperty("body")] public string Body { get; } = body;
}

public sealed class RequestHelpPayload(int requested)
{
    [JsonProperty("requested")] public int Requested { get; } = requested;
}

public sealed class GrantRewardPayload(int maxReceiver, string rewardId)
{
    [JsonProperty("max_receiver")] public int MaxReceiver { get; } = maxReceiver;
    [JsonProperty("reward_id")] public string RewardId { get; } = rewardId;
}

public sealed class TargetMessagePayload(string targetMessageId)
{
    [JsonProperty("target_message_id")] public string TargetMessageId { get; } = targetMessageId;
}

/// <summary>
/// The request id travels inside the payload and is separate from the envelope id; an answer may
/// carry either one back.
/// </summary>
public sealed class HistoryRequestPayload(string fromMessageId, int limit, string requestId)
{
    [JsonProperty("from_message_id")] public string FromMessageId { get; } = fromMessageId;
    [JsonProperty("limit")] public int Limit { get; } = limit;
    [JsonProperty("request_id")] public string RequestId { get; } = requestId;
}

// ---------------------------------------------------------------- incoming records (read only)

/// <summary>The envelope of every incoming message; the payload stays unparsed until the type is known.</summary>
public sealed class IncomingMessageWrapper
{
    [JsonProperty("id")] public string? Id { get; set; }
    /// <summary>
    /// Matched in lower case, so "ACKED" works like "acked"; a message with an empty or missing
    /// type is logged and dropped.
    /// </summary>
    [JsonProperty("type")] public string? Type { get; set; }
    [JsonProperty("channel")] public string? Channel { get; set; }
    /// <summary>
    /// When absent it stays null, and the message then raises no event.
    /// </summary>
    [JsonProperty("payload")] public JObject? Payload { get; set; }
}

/// <summary>One chat message as the server sends it.</summary>
public sealed class MessageContentPayload
{
    [JsonProperty("id")] public string? Id { get; set; }
    [JsonProperty("sender")] public string? SenderId { get; set; }
    [JsonProperty("sender_name")] public string? SenderName { get; set; }
    [JsonProperty("sender_profile_picture")] public string? SenderProfilePicture { get; set; }
    /// <summary>
    /// A number the server leaves out reads as 0, so absent and 0 look the same here.
    /// </summary>
    [JsonProperty("sender_status")] public int SenderStatus { get; set; }
    [JsonProperty("sender_badge")] public int SenderBadge { get; set; }
    [JsonProperty("sender_level")] public int SenderLevel { get; set; }
    [JsonProperty("payload_type")] public string? PayloadType { get; set; }
    [JsonProperty("payload")] public MessagePayload? SpecificPayload { get; set; }
    [JsonProperty("created_at")] public long CreatedAt { get; set; }
    [JsonProperty("updated_at")] public long UpdatedAt { get; set; }
    [JsonProperty("version")] public long Version { get; set; }
    /// <summary>
    /// Nullable, unlike the other times, so a missing value can be told from 0.
    /// </summary>
    [JsonProperty("deleted_at")] public long? DeletedAt { get; set; }
}

/// <summary>The kind-specific part of a chat message; the content's payload type says which member is set.</summary>
public sealed class MessagePayload
{
    /// <summary>
    /// Members absent from the JSON stay null and unknown ones are ignored, so a kind not listed
    /// here arrives with every member null.
    /// </summary>
    [JsonProperty("text_message")] public string? TextMessage { get; set; }
    [JsonProperty("help_request")] public HelpRequestData? HelpRequest { get; set; }
    [JsonProperty("reward")] public RewardData? Reward { get; set; }
    [JsonProperty("join_request")] public JoinRequestData? JoinRequest { get; set; }
    [JsonProperty("join_accept")] public JoinAcceptData? JoinAccept { get; set; }
    [JsonProperty("join_reject")] public JoinRejectData? JoinReject { get; set; }
    [JsonProperty("kick")] public KickData? Kick { get; set; }
    [JsonProperty("member_left")] public MemberLeftData? MemberLeft { get; set; }
    [JsonProperty("member_role_updated")] public MemberRoleUpdatedData? MemberRoleUpdated { get; set; }
}

public sealed class DeletedMessagePayload
{
    [JsonProperty("id")] public string? Id { get; set; }
}

/// <summary>
/// A waiting send fails only if both channel and source event id match; otherwise it keeps waiting
/// until its 10 seconds run out.
/// </summary>
public sealed class DeniedPayload
{
    [JsonProperty("reason")] public string? Reason { get; set; }
    /// <summary>The id of the refused outgoing message.</summary>
    [JsonProperty("source_event_id")] public string? SourceEventId { get; set; }
}

/// <summary>
/// With payload type "history_delivered" this becomes HistoryReceived and not MessageAcknowledged,
/// so it does not complete a send that waits for its acknowledgement.
/// </summary>
public sealed class AckPayloadWrapper
{
    [JsonProperty("payload_type")] public string? PayloadType { get; set; }
    [JsonProperty("payload")] public JObject? Payload { get; set; }
    /// <summary>The id of the acknowledged outgoing message.</summary>
    [JsonProperty("source_event_id")] public string? SourceEventId { get; set; }
}

public sealed class HistoryDeliveredPayload
{
    /// <summary>
    /// Starts as an empty list, so an answer without messages can still be looped over.
    /// </summary>
    [JsonProperty("messages")] public List<MessageContentPayload> Messages { get; set; } = new();
    [JsonProperty("has_more")] public bool HasMore { get; set; }
    /// <summary>The request id of the history request, when the server repeats it.</summary>
    [JsonProperty("request_id")] public string? RequestId { get; set; }
}

// ---------------------------------------------------------------- event arguments

public sealed class ConnectionStatusEventArgs : EventArgs
{
    /// <summary>
    /// False also reports a failed attempt, so it can come without an earlier true.
    /// </summary>
    public bool IsConnected { get; set; }
    public string? Reason { get; set; }
}

/// <summary>
/// Does not imply a lost connection: an unreadable incoming message raises it while the socket
/// stays open.
/// </summary>
public sealed class ErrorEventArgs : EventArgs
{
    public string? Title { get; set; }
    public string? Message { get; set; }
}

public sealed class MessageCreatedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public MessageContentPayload? Message { get; set; }
}

public sealed class MessageUpdatedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public MessageContentPayload? Message { get; set; }
}

public sealed class MessageDeletedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public DeletedMessagePayload? DeletionInfo { get; set; }
}

public sealed class HistoryReceivedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public HistoryDeliveredPayload? History { get; set; }
    /// <summary>The id of the history request this answers (the acknowledgement's source event id), when given.</summary>
    public string? SourceEventId { get; set; }
}

/// <summary>
/// Every waiting send hears each of these, so a listener must compare channel and source event id
/// to find its own.
/// </summary>
public sealed class MessageAcknowledgedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public AckPayloadWrapper? AckInfo { get; set; }
}

public sealed class RequestDeniedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }
    public DeniedPayload? DenialInfo { get; set; }
}
