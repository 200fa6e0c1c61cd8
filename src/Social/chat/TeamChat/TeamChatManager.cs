/*
 * Runs a team's chat over a connection that other channels share. GetCurrentTeamChatAsync is the
 * way in: it lets callers through one at a time, connects, looks up the player's team and either
 * hands back the live manager or builds one, whose constructor subscribes to the client before
 * "connect" goes out for the channel. From then on events drive it: status events clear the joined
 * flag or send "connect" again, while message events are filtered by channel id, converted to chat
 * messages, merged into one bounded list and passed to listeners and the team service. Dispose
 * detaches the manager and empties its list.
 */
using Knockforge.Sdk;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Model;
using ObrixSocial.Team;
using ObrixSocial.Team.Model.Enum;
using ChatErrorEventArgs = ObrixSocial.Chat.Core.ErrorEventArgs;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace ObrixSocial.Chat.TeamChat;

/// <summary>
/// The client of one team's chat channel "team_" + team id: joins it over the shared chat
/// connection, keeps its messages (join requests last), tells listeners about new, changed and
/// deleted messages, about the chat becoming available or not and about errors, and hands the
/// member news of the channel to the team service. Its events are raised on the frame loop.
/// History and join requests are in TeamChatManager.History, the send operations in
/// TeamChatManager.Send.
/// </summary>
public sealed partial class TeamChatManager
{
    const string Tag = "TeamChatManager";

    /// <summary>The list keeps at most this many messages; the oldest go first.</summary>
    public const int MaxListedMessages = 1000;

    /// <summary>
    /// The manager that GetCurrentTeamChatAsync hands out again while the team is the same and the
    /// channel is joined.
    /// </summary>
    static TeamChatManager? _instance;
    static bool _isInitializing;

    readonly string _teamId;
    /// <summary>
    /// Read once in the constructor and empty when there is no player; HandleMessageCreated
    /// compares it with the target of a join acceptance to recognise the player's own.
    /// </summary>
    readonly string _socialId;
    /// <summary>
    /// Holds the same text as _chatContextKey, "team_42" for team id "42"; this one filters and
    /// addresses messages, the other tags the log lines.
    /// </summary>
    readonly string _channelId;
    readonly string _chatContextKey;
    readonly List<ChatMessage> _messages = new();
    /// <summary>
    /// Conversion builds a new object for every payload, so an id kept here lets Helped put the
    /// mark back when the same help message arrives again, for example as an update.
    /// _claimedMessageIds does the same for rewards.
    /// </summary>
    readonly HashSet<string> _helpedMessageIds = new(StringComparer.Ordinal);
    readonly HashSet<string> _claimedMessageIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Belongs to one connection: set once "connect" has been sent, cleared when the connection
    /// drops, so that the next connected status sends it again.
    /// </summary>
    bool _isInitialized;
    bool _isLoadingHistory;
    /// <summary>
    /// Keeps a second "connect" from starting while the first is still awaited, since a connected
    /// status can arrive in between.
    /// </summary>
    bool _isInitializingChannel;
    /// <summary>
    /// The client taken at subscription time. Unsubscribing uses this reference, so the handlers
    /// come off the object they were added to even if ObrixChat.Client has changed since.
    /// </summary>
    ChatClient? _client;
    // Tokens of the sends under way, so the cancellation of one is told apart from a failure.
    readonly List<CancellationToken> _sendTokens = new();

    public event Action<ChatMessage>? OnNewMessage;
    public event Action<ChatMessage>? OnMessageUpdate;
    public event Action<ChatMessage>? OnMessageDelete;
    /// <summary>
    /// Raised on each status report and not just on a change, so listeners can get the same value
    /// twice in a row.
    /// </summary>
    public event Action<bool>? OnChatAvailableStatusChanged;
    /// <summary>An error, with its title and message.</summary>
    public event Action<string, string>? OnChatError;

    /// <summary>
    /// Detaches the manager before dropping it, because its subscriptions would otherwise carry
    /// over into the next test.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance?.UnsubscribeFromEvents();
        _instance = null;
        _isInitializing = false;
    }

    TeamChatManager(string teamId)
    {
        _teamId = teamId;
        // Must be set before SubscribeToEvents, because the message handlers compare each event's
        // channel with it.
        _channelId = _chatContextKey = "team_" + teamId;
        _socialId = Social.Instance.GetPlayer()?.socialId ?? "";
        ObrixLog.Log(Tag, "Initializing team chat for team " + teamId);
        SubscribeToEvents();
    }

    /// <summary>The channel's messages, in list order.</summary>
    public IReadOnlyList<ChatMessage> Messages => _messages;

    public string TeamId => _teamId;

    /// <summary>Whether the channel's "connect" went out on the current connection.</summary>
    public bool IsInitialized => _isInitialized;

    // ------------------------------------------------------------------ entry

    /// <summary>The chat of the player's current team, joined; none when the player has no team or on a failure.</summary>
    public static async Task<TeamChatManager?> GetCurrentTeamChatAsync()
    {
        // Moves to the frame loop before the flag is looked at. No await lies between the last
        // check of _isInitializing and setting it, so of two callers on that loop one enters and
        // the other looks again each frame.
        await ChatFrame.ToFrame();
        while (_isInitializing) await ChatFrame.NextFrame();
        _isInitializing = true;
        try
        {
            // Comes before the manager is built, because its constructor takes ObrixChat.Client
            // and the channel cannot be joined without a client and an open connection.
            if (!ObrixChat.IsInitialized) await ObrixChat.ConnectAsync();
            await PersonalNotificationManager.InitializeAsync();
            var teamId = await TeamManager.GetMyTeamId();
            // Read after the awaits above, since a Dispose that runs during them can clear
            // _instance.
            var current = _instance;
            // Both conditions count: a manager for team "7" is not reused once the player is in
            // team "9", and one for the right team that lost its connection is replaced by a new
            // manager with an empty list.
            if (current != null && current._teamId == teamId && current._isInitialized) return current;
            if (string.IsNullOrEmpty(teamId))
            {
                ObrixLog.Log(Tag, "Player is not in a team");
                return null;
            }
            var created = await GetTeamChatAsync(teamId);
            // Set before the old manager is disposed: Dispose clears _instance when it still
            // points at the manager being closed, so in this order the new one stays in place.
            _instance = created;
            // The replaced manager would otherwise go on hearing the connection, the channel
            // and the team service, and answer as a chat nobody holds.
            current?.Dispose();
            return created;
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error in GetCurrentTeamChatAsync: " + e.Message, false, e);
            return null;
        }
        finally
        {
            // Runs on every way out, including the early returns; a flag left set would keep later
            // callers waiting frame after frame.
            _isInitializing = false;
        }
    }

    /// <summary>
    /// A failed "connect" does not surface here as an exception, because InitializeChannelAsync
    /// reports it through events and returns. The manager can therefore come back with
    /// IsInitialized false; a later connected status tries again.
    /// </summary>
    static async Task<TeamChatManager> GetTeamChatAsync(string teamId)
    {
        TeamChatManager? manager = null;
        try
        {
            manager = new TeamChatManager(teamId);
            await manager.InitializeChannelAsync();
            return manager;
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error creating team chat manager: " + e.Message, false, e);
            // The constructor has already subscribed, so without this the abandoned manager would
            // stay reachable through those events and keep reacting to them.
            manager?.UnsubscribeFromEvents();
            throw;
        }
    }

    // ------------------------------------------------------------------ subscriptions

    void SubscribeToEvents()
    {
        // Makes a repeated call harmless, as no handler is attached twice. It has to run before
        // _client is reassigned, because it detaches from the old client; on the first call there
        // is nothing to remove and the removals do nothing.
        UnsubscribeFromEvents();
        _client = ObrixChat.Client;
        if (_client != null)
        {
            _client.ConnectionStatusChanged += HandleConnectionStatusChanged;
            _client.ErrorOccurred += HandleChatClientError;
            _client.RequestDenied += HandleRequestDenied;
            _client.MessageCreated += HandleMessageCreated;
            _client.MessageUpdated += HandleMessageUpdated;
            _client.MessageDeleted += HandleMessageDeleted;
        }
        ObrixChat.OnConnectionStatusChanged += HandleObrixChatConnectionStatus;
        TeamService.OnDispose += Dispose;
    }

    /// <summary>
    /// The mirror of SubscribeToEvents: a handler added there needs its removal here, or a closed
    /// manager would still answer to it.
    /// </summary>
    void UnsubscribeFromEvents()
    {
        if (_client != null)
        {
            _client.ConnectionStatusChanged -= HandleConnectionStatusChanged;
            _client.ErrorOccurred -= HandleChatClientError;
            _client.RequestDenied -= HandleRequestDenied;
            _client.MessageCreated -= HandleMessageCreated;
            _client.MessageUpdated -= HandleMessageUpdated;
            _client.MessageDeleted -= HandleMessageDeleted;
        }
        ObrixChat.OnConnectionStatusChanged -= HandleObrixChatConnectionStatus;
        TeamService.OnDispose -= Dispose;
    }

    /// <summary>Closes this chat: when the player left the team or was kicked, or when a newer chat replaced it.</summary>
    void Dispose()
    {
        // Closing raises no event: neither OnMessageDelete nor OnChatAvailableStatusChanged tells
        // listeners that the list is emptied.
        if (ReferenceEquals(_instance, this)) _instance = null;
        UnsubscribeFromEvents();
        _messages.Clear();
        _helpedMessageIds.Clear();
        _claimedMessageIds.Clear();
        _isInitialized = false;
    }

    // ------------------------------------------------------------------ the channel

    async Task InitializeChannelAsync()
    {
        var c = _channelId;
        if (_isInitializingChannel)
        {
            ObrixLog.Log(_chatContextKey, "Channel initialization for " + c + " already in progress.");
            return;
        }
        // Nothing is sent when the channel is already joined on an open connection; availability
        // is announced again for listeners that came later.
        if (_isInitialized && ObrixChat.ConnectionState == WebSocketState.Open)
        {
            ObrixLog.Log(_chatContextKey, "Channel " + c + " already initialized and ObrixChat is open.");
            RaiseAvailable(true);
            return;
        }
        _isInitializingChannel = true;
        try
        {
            var state = ObrixChat.ConnectionState;
            // An open state without a client is refused as well, because _client was fixed at
            // subscription and may have been null then.
            if (state != WebSocketState.Open || _client == null)
            {
                _isInitialized = false;
                RaiseAvailable(false);
                RaiseError("Connection Error", "Chat service not connected for channel initialization.");
                ObrixLog.Log(_chatContextKey, string.Format("Cannot initialize channel {0}, ObrixChat is not open. State: {1}", c, state));
                return;
            }
            ObrixLog.Log(_chatContextKey, "Attempting to send 'connect' for channel: " + c + ".");
            try
            {
                await _client.SendMessageAsync(c, "connect", new EmptyPayload(), false, CancellationToken.None);
            }
            catch (Exception e)
            {
                // The failure becomes a cleared flag, an availability of false and an error event
                // instead of an exception, because HandleObrixChatConnectionStatus starts this
                // method without awaiting it and would not see one.
                _isInitialized = false;
                RaiseAvailable(false);
                RaiseError("Initialization Error", "Failed to connect to chat channel " + c + ". Reason: " + e.Message);
                ObrixLog.LogError(_chatContextKey, "Failed to send 'connect' for channel " + c + ": " + e.Message, false, e);
                return;
            }
            // Set when the send completes, without waiting for a reply from the server, and before
            // the event, so a listener that reads IsInitialized during it already sees true.
            _isInitialized = true;
            RaiseAvailable(true);
            ObrixLog.Log(_chatContextKey, "Channel 'connect' sent successfully for " + c + ". Marked as initialized.");
        }
        finally
        {
            // Released on failure too, so the next connected status can try again.
            _isInitializingChannel = false;
        }
    }

    /// <summary>
    /// Drives rejoining. A drop clears _isInitialized, so the next connected status takes the first
    /// branch and sends "connect" again; if the flag is still set, the chat is just announced as
    /// available.
    /// </summary>
    void HandleObrixChatConnectionStatus(bool connected)
    {
        var c = _channelId;
        if (connected && !_isInitialized)
        {
            ObrixLog.Log(_chatContextKey,
                "ObrixChat connected. TeamChatManager (channel: " + c + ") is not initialized. Attempting to initialize channel.");
            _ = InitializeChannelAsync();
        }
        else if (connected)
        {
            RaiseAvailable(true);
            ObrixLog.Log(_chatContextKey, "ObrixChat connected. TeamChatManager (channel: " + c + ") was already initialized.");
        }
        else
        {
            // Chosen before the flag is cleared in the next step, as the wording depends on its
            // old value.
            string ending = _isInitialized ? ") marked as not initialized." : ") was already not initialized.";
            _isInitialized = false;
            RaiseAvailable(false);
            ObrixLog.Log(_chatContextKey, "ObrixChat disconnected. TeamChatManager (channel: " + c + ending);
        }
    }

    void HandleConnectionStatusChanged(object? sender, ConnectionStatusEventArgs e)
    {
        if (!e.IsConnected) _isInitialized = false;
        // A fresh connection is first reported as unavailable: with IsConnected true and
        // _isInitialized still false the result is false, and true follows once
        // InitializeChannelAsync has sent "connect".
        RaiseAvailable(e.IsConnected && _isInitialized);
    }

    /// <summary>
    /// Unlike denials and messages, client errors are not filtered by channel, so an error on the
    /// shared connection reaches this chat's listeners too. A missing title or message becomes
    /// empty text.
    /// </summary>
    void HandleChatClientError(object? sender, ChatErrorEventArgs e)
    {
        // The protocol client reports a cancelled send too; a send this channel's caller
        // cancelled fails with the cancellation and is no error to show.
        if (e.Title == "Send Error" && _sendTokens.Any(t => t.IsCancellationRequested)) return;
        RaiseError(e.Title ?? "", e.Message ?? "");
    }

    void HandleRequestDenied(object? sender, RequestDeniedEventArgs e)
    {
        if (!string.Equals(e.ChannelId, _channelId, StringComparison.Ordinal)) return;
        RaiseError("Request Denied", e.DenialInfo?.Reason ?? "");
    }

    // ------------------------------------------------------------------ incoming messages

    void HandleMessageCreated(object? sender, MessageCreatedEventArgs e)
    {
        try
        {
            if (!string.Equals(e.ChannelId, _channelId, StringComparison.Ordinal)) return;
            var message = ConvertPayloadToChatMessage(e.Message);
            // Drops content that could not be converted and repeats: if a message with id "m5" is
            // already listed, a second creation of "m5" changes nothing and raises nothing.
            if (message == null || FindById(message.ID) != null) return;
            switch (message)
            {
                // The request itself is not appended; its arrival just triggers a reload of the
                // pending ones.
                case JoinRequestMessage:
                    // Pending requests always come from the team service.
                    RefreshJoinRequests();
                    break;
                case JoinAcceptMessage accept:
                    Append(message);
                    RefreshJoinRequests();
                    // The player's own acceptance reaches the team service through the personal channel.
                    if (!string.Equals(accept.TargetSocialId, _socialId, StringComparison.Ordinal)) TeamService.TriggerMemberJoined(accept);
                    break;
                // An answer changes which requests are pending, so the list is reloaded as for an
                // acceptance, but nobody joined and the team service gets no member news.
                case JoinRejectMessage:
                    Append(message);
                    RefreshJoinRequests();
                    break;
                case MemberLeftMessage left:
                    Append(message);
                    TeamService.TriggerMemberLeft(left);
                    break;
                case MemberRoleUpdatedMessage role:
                    Append(message);
                    TeamService.TriggerMemberRoleUpdated(role);
                    break;
                // Kinds such as text, help, reward and kick need nothing beyond the list entry and
                // OnNewMessage.
                default:
                    Append(message);
                    break;
            }
            // Append puts a message at the very end, behind any pending join requests; sorting
            // restores the channel order and trims the list.
            SortJoinRequests();
        }
        catch (Exception ex)
        {
            ObrixLog.LogError(_chatContextKey, "Error handling message created: " + ex.Message, false, ex);
        }
    }

    /// <summary>
    /// The event comes before HandleMessageCreated sorts and trims. While listeners run, the new
    /// message is therefore the last entry, and a full list can briefly hold 1001 messages.
    /// </summary>
    void Append(ChatMessage message)
    {
        _messages.Add(message);
        Raise(OnNewMessage, message, nameof(OnNewMessage));
    }

    void HandleMessageUpdated(object? sender, MessageUpdatedEventArgs e)
    {
        if (!string.Equals(e.ChannelId, _channelId, StringComparison.Ordinal)) return;
        try
        {
            ObrixLog.Log(_chatContextKey, "Message updated: " + e.Message?.Id);
            var message = ConvertPayloadToChatMessage(e.Message);
            if (message == null) return;
            int at = _messages.FindIndex(m => m.ID == message.ID);
            // The converted message is a new object, so whoever still holds the earlier one keeps
            // its old values and has to take the one from OnMessageUpdate.
            if (at >= 0) _messages[at] = message;
            else
            {
                // An update for an unlisted id adds the message, yet listeners hear
                // OnMessageUpdate and not OnNewMessage, so they must cope with an id they have not
                // seen.
                _messages.Add(message);
                _messages.Sort(ChatMessageOrder.Id);
                TrimList();
            }
            // Kick, member-left and role messages are replaced in the list without an event.
            switch (message)
            {
                case TextMessage or HelpMessage or RewardMessage or JoinAcceptMessage or JoinRejectMessage:
                    Raise(OnMessageUpdate, message, nameof(OnMessageUpdate));
                    break;
                case JoinRequestMessage:
                    RefreshJoinRequests();
                    break;
            }
        }
        catch (Exception ex)
        {
            ObrixLog.LogError(_chatContextKey, "Error handling message updated: " + ex.Message, false, ex);
        }
    }

    void HandleMessageDeleted(object? sender, MessageDeletedEventArgs e)
    {
        if (!string.Equals(e.ChannelId, _channelId, StringComparison.Ordinal)) return;
        try
        {
            ObrixLog.Log(_chatContextKey, "Message deleted: " + e.DeletionInfo?.Id);
            if (e.DeletionInfo == null) return;
            var message = FindById(e.DeletionInfo.Id);
            if (message == null) return;
            // Removed before the event, so a listener that reads Messages no longer finds it; the
            // removed object itself is passed along. Deleting an unlisted id ends above without an
            // event.
            _messages.Remove(message);
            Raise(OnMessageDelete, message, nameof(OnMessageDelete));
        }
        catch (Exception ex)
        {
            ObrixLog.LogError(_chatContextKey, "Error handling message deleted: " + ex.Message, false, ex);
        }
    }

    ChatMessage? FindById(string? id) => _messages.Find(m => m.ID == id);

    /// <summary>Sorts the list in channel order (join requests last) and keeps it within its bound.</summary>
    void SortJoinRequests()
    {
        // List.Sort is not stable: entries that the comparer treats as equal may change places.
        _messages.Sort(ChatMessageOrder.Channel);
        TrimList();
    }

    // The oldest ordinary messages go first; pending join requests stay.
    void TrimList()
    {
        // With 1002 entries the excess is 2. If the first is an ordinary message, index 0 is
        // removed twice, because the next entry slides into its place; i moves on just to pass a
        // join request. The list must be sorted oldest first for this to drop the oldest, and it
        // stays above the bound if join requests alone exceed it.
        int excess = _messages.Count - MaxListedMessages;
        for (int i = 0; i < _messages.Count && excess > 0;)
        {
            if (_messages[i] is JoinRequestMessage) { i++; continue; }
            _messages.RemoveAt(i);
            excess--;
        }
    }

    // ------------------------------------------------------------------ conversion

    /// <summary>One incoming message as a chat message of its kind; none for unknown or malformed content.</summary>
    ChatMessage? ConvertPayloadToChatMessage(MessageContentPayload? content)
    {
        if (content == null) return null;
        try
        {
            var data = content.SpecificPayload;
            // The type is matched without regard to case, so "TEXT" counts as "text", and each arm
            // also needs its own part of the payload. A "reward" without reward data, a missing
            // type or a missing payload all fall to the last arm and give null; an empty text
            // still makes a message.
            ChatMessage? message = content.PayloadType?.ToLowerInvariant() switch
            {
                "text" when data?.TextMessage != null => new TextMessage { Text = data.TextMessage },
                "help_request" when data?.HelpRequest is { } help => Helped(new HelpMessage(help.Requested)
                {
                    Received = help.Received,
                    Senders = help.Senders ?? new List<string>(),
                }, content.Id),
                "reward" when data?.Reward is { } reward => Claimed(new RewardMessage
                {
                    RewardId = reward.RewardId,
                    MaxReceiver = reward.MaxReceiver,
                    Receivers = reward.Receivers ?? new List<string>(),
                }, content.Id),
                "join_request" when data?.JoinRequest is { } request => new JoinRequestMessage
                {
                    RequestingSocialId = request.SocialId,
                    RequestingPlayerName = request.PlayerName,
                    RequestingProfilePicture = request.ProfilePicture,
                },
                "join_accept" when data?.JoinAccept is { } accept => Action(new JoinAcceptMessage(), accept),
                "join_reject" when data?.JoinReject is { } reject => Action(new JoinRejectMessage(), reject),
                "kick" when data?.Kick is { } kick => Action(new KickMessage(), kick),
                "member_left" when data?.MemberLeft is { } left => new MemberLeftMessage
                {
                    SocialId = left.SocialId,
                    PlayerName = left.PlayerName,
                    ProfilePicture = left.ProfilePicture,
                    TeamId = left.TeamId,
                },
                "member_role_updated" when data?.MemberRoleUpdated is { } role => Action(new MemberRoleUpdatedMessage
                {
                    TeamId = role.TeamId,
                    OldRole = role.OldRole,
                    NewRole = role.NewRole,
                }, role),
                _ => null,
            };
            if (message == null) return null;
            message.ID = content.Id;
            message.Channel = _channelId;
            message.CreatedAt = content.CreatedAt;
            message.UpdatedAt = content.UpdatedAt;
            // The two admin ids are shown as the name even if a sender name came along. For others
            // an empty name becomes "Unknown", so a sender "u1" without a name appears as
            // "Unknown" and not as "u1".
            message.Sender = new TeamMember
            {
                id = content.SenderId,
                profilePicture = content.SenderProfilePicture,
                name = content.SenderId is "dashboard-admin" or "system-admin" ? content.SenderId
                    : string.IsNullOrEmpty(content.SenderName) ? "Unknown" : content.SenderName,
            };
            return message;
        }
        catch (Exception e)
        {
            // A payload that cannot be converted is logged and becomes null, which the handlers
            // skip, so later messages still get through.
            ObrixLog.LogError(_chatContextKey, "Error converting payload to chat message: " + e.Message, false, e);
            return null;
        }
    }

    /// <summary>
    /// Fills the fields that the member actions share and returns the concrete type, so it can
    /// serve as an arm of the conversion switch.
    /// </summary>
    static T Action<T>(T message, MemberActionData data) where T : MemberActionMessage
    {
        message.CopyFrom(data);
        return message;
    }

    /// <summary>
    /// The id is passed separately because message.ID is not assigned until the conversion switch
    /// has finished.
    /// </summary>
    HelpMessage Helped(HelpMessage message, string? id)
    {
        if (id != null && _helpedMessageIds.Contains(id)) message.Help();
        return message;
    }

    RewardMessage Claimed(RewardMessage message, string? id)
    {
        if (id != null && _claimedMessageIds.Contains(id)) message.Claim();
        return message;
    }

    // ------------------------------------------------------------------ raising

    void RaiseAvailable(bool available) => Raise(OnChatAvailableStatusChanged, available, nameof(OnChatAvailableStatusChanged));

    void RaiseError(string title, string message)
    {
        var handler = OnChatError;
        if (handler == null) return;
        // GetInvocationList returns a fixed array, so a listener may unsubscribe during the call
        // without disturbing the loop. Each call has its own try, so one that throws does not stop
        // the rest. Raise works the same way for events with one argument.
        foreach (var listener in handler.GetInvocationList())
        {
            try { ((Action<string, string>)listener)(title, message); }
            catch (Exception e) { ObrixLog.LogError(_chatContextKey, "Error in OnChatError handler: " + e.Message, false, e); }
        }
    }

    // A listener that throws neither keeps the others from the news nor breaks the channel's bookkeeping.
    void Raise<T>(Action<T>? handler, T value, string name)
    {
        if (handler == null) return;
        foreach (var listener in handler.GetInvocationList())
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception e) { ObrixLog.LogError(_chatContextKey, "Error in " + name + " handler: " + e.Message, false, e); }
        }
    }

    // ------------------------------------------------------------------ report page helpers

    /// <summary>The report page base of the configured environment.</summary>
    public static string GetReportUrl() =>
        Social.Instance.SocialConfig.obrixEnvironment == ObrixEnvironment.Production ? SocialConst.ReportURL : SocialConstDev.ReportURL;

    /// <summary>
    /// One form field as a type and a value: "singleline" and "Ann" give type = "singleline", value
    /// = "Ann".
    /// </summary>
    public static Dictionary<string, string> ConvertData(string dataType, string value) => new() { ["type"] = dataType, ["value"] = value };

    /// <summary>
    /// A null value becomes empty text, so the "value" entry is never null.
    /// </summary>
    public static Dictionary<string, string> ConvertStringDataSingleLine(string? value) => ConvertData("singleline", value ?? "");

    /// <summary>Whether a player may answer join requests: a co-leader or the leader of the team.</summary>
    static bool MayAnswerJoinRequests(Team.Team team, string socialId)
    {
        // The first member with this id decides; a player who is not in the member list gets
        // false.
        foreach (var member in team.GetTeamMembers())
            if (member.id == socialId) return member.role is TeamMemberRole.COLEADER or TeamMemberRole.LEADER;
        return false;
    }
}
