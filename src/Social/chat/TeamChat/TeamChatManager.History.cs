using Knockforge.Sdk;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Model;
using ObrixSocial.Team;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace ObrixSocial.Chat.TeamChat;

// The channel's history from the chat server, and the team's pending join requests shown as
// chat messages to those who may answer them (taken from the team service, not the stream).
public sealed partial class TeamChatManager
{
    /// <summary>Seconds of game time a history request waits for its answer.</summary>
    public const int HistoryTimeoutSeconds = 10;

    /// <summary>At most this many messages of one history answer are read.</summary>
    public const int MaxHistoryMessages = 500;

    /// <summary>
    /// Loads up to <paramref name="limit"/> messages of the channel's history before
    /// <paramref name="fromMessageId"/> (empty: the newest), followed by the current join
    /// requests for a leader or co-leader. New ones join the channel's list without events.
    /// Fails only with a cancellation (the caller's, or no answer within 10 seconds of game time).
    /// </summary>
    public async Task<List<ChatMessage>> GetHistoryAsync(int limit = 100, string fromMessageId = "",
        CancellationToken cancellationToken = default)
    {
        await ChatFrame.ToFrame();
        if (!_isInitialized || ObrixChat.ConnectionState != WebSocketState.Open || _client == null)
        {
            RaiseError("Connection Error", "Not connected to chat");
            return new List<ChatMessage>();
        }
        if (_isLoadingHistory) return new List<ChatMessage>();
        _isLoadingHistory = true;
        var client = _client;
        var reply = new TaskCompletionSource<List<ChatMessage>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var messages = new List<ChatMessage>();
        var requestId = Guid.NewGuid().ToString("D");
        var envelopeId = ChatClient.NewMessageId();
        EventHandler<HistoryReceivedEventArgs> onHistory = (_, e) =>
        {
            if (!string.Equals(e.ChannelId, _channelId, StringComparison.Ordinal) || !AnswersRequest(e, envelopeId, requestId)) return;
            try
            {
                var delivered = e.History?.Messages;
                if (delivered != null)
                    foreach (var content in delivered.Take(MaxHistoryMessages))
                    {
                        if (content == null || string.Equals(content.PayloadType?.ToLowerInvariant(), "join_request", StringComparison.Ordinal)) continue;
                        var message = ConvertPayloadToChatMessage(content);
                        if (message != null) messages.Add(message);
                    }
                reply.TrySetResult(messages);
            }
            catch (Exception ex)
            {
                reply.TrySetException(ex);
            }
        };
        client.HistoryReceived += onHistory;
        try
        {
            var send = client.SendMessageAsync(_channelId, "history_requested", new HistoryRequestPayload(fromMessageId ?? "", limit, requestId),
                false, CancellationToken.None, envelopeId);
            var joinRequests = GetJoinRequestsInParallel();
            await send;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            ChatFrame.CancelAfter(timeout, HistoryTimeoutSeconds);
            List<ChatMessage> result;
            try
            {
                result = await reply.Task.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException e)
            {
                ObrixLog.Log(Tag, "History request timed out");
                ObrixLog.Log(Tag, "History request canceled: " + e.Message);
                throw;
            }
            result.AddRange(await joinRequests);
            MergeIntoList(result);
            return result;
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            RaiseError("History Error", "Failed to get message history: " + e.Message);
            return new List<ChatMessage>();
        }
        finally
        {
            client.HistoryReceived -= onHistory;
            _isLoadingHistory = false;
        }
    }

    /// <summary>
    /// Whether a history answer is the one to this request: its acknowledgement names the
    /// request's envelope, or it repeats the request id. An answer naming neither is taken, as
    /// the server says nothing to tell answers apart.
    /// </summary>
    static bool AnswersRequest(HistoryReceivedEventArgs e, string envelopeId, string requestId)
    {
        var source = e.SourceEventId;
        var repeated = e.History?.RequestId;
        if (string.IsNullOrEmpty(source) && string.IsNullOrEmpty(repeated)) return true;
        return string.Equals(source, envelopeId, StringComparison.Ordinal) || string.Equals(repeated, requestId, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds what the list lacks: messages by id, join requests by requester (a join request is
    /// made anew, with a new id, on every load). Marks helped and claimed messages.
    /// </summary>
    void MergeIntoList(List<ChatMessage> loaded)
    {
        var requesters = new HashSet<string?>(_messages.OfType<JoinRequestMessage>().Select(m => m.RequestingSocialId), StringComparer.Ordinal);
        foreach (var message in loaded)
        {
            if (message is JoinRequestMessage request)
            {
                if (!requesters.Add(request.RequestingSocialId)) continue;
            }
            else if (FindById(message.ID) != null) continue;
            if (message is HelpMessage help && help.ID != null && _helpedMessageIds.Contains(help.ID)) help.Help();
            if (message is RewardMessage reward && reward.ID != null && _claimedMessageIds.Contains(reward.ID)) reward.Claim();
            _messages.Add(message);
        }
        SortJoinRequests();
    }

    async Task<List<ChatMessage>> GetJoinRequestsInParallel()
    {
        try
        {
            var team = await TeamManager.GetTeam(_teamId);
            if (string.IsNullOrEmpty(team.id) || !MayAnswerJoinRequests(team, _socialId)) return new List<ChatMessage>();
            var requests = await team.GetJoinRequestsAsync();
            return requests.Select(r => (ChatMessage)LocalJoinRequest(r, withPicture: false)).ToList();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error fetching join requests: " + e.Message, false, e);
            return new List<ChatMessage>();
        }
    }

    /// <summary>Starts the refresh of the join requests in the list, without waiting for it.</summary>
    void RefreshJoinRequests() => _ = RefreshJoinRequestsAsync();

    async Task RefreshJoinRequestsAsync()
    {
        try
        {
            var team = await TeamManager.GetTeam(_teamId);
            if (string.IsNullOrEmpty(_teamId) || string.IsNullOrEmpty(_socialId) || !MayAnswerJoinRequests(team, _socialId)) return;
            var requests = await team.GetJoinRequestsAsync();
            // From here to the end nothing waits, so an overlapping refresh sees what this one did.
            var existing = _messages.OfType<JoinRequestMessage>().ToList();
            var current = new HashSet<string?>(requests.Select(r => r.id), StringComparer.Ordinal);
            var listed = new HashSet<string?>(existing.Select(m => m.RequestingSocialId), StringComparer.Ordinal);
            bool changed = false;
            foreach (var message in existing)
            {
                if (current.Contains(message.RequestingSocialId)) continue;
                _messages.Remove(message);
                Raise(OnMessageDelete, (ChatMessage)message, nameof(OnMessageDelete));
                changed = true;
            }
            foreach (var request in requests)
            {
                if (!listed.Add(request.id)) continue;
                var message = LocalJoinRequest(request, withPicture: true);
                _messages.Add(message);
                Raise(OnNewMessage, (ChatMessage)message, nameof(OnNewMessage));
                changed = true;
            }
            if (changed) SortJoinRequests();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(_chatContextKey, "Error refreshing join requests: " + e.Message, false, e);
        }
    }

    /// <summary>A join request of the team service as a chat message, with a local id that is new on every call.</summary>
    static JoinRequestMessage LocalJoinRequest(TeamMember request, bool withPicture) => new()
    {
        ID = string.Format(System.Globalization.CultureInfo.InvariantCulture, "join_request_{0}_{1}", request.id, DateTime.UtcNow.Ticks),
        RequestingSocialId = request.id,
        RequestingPlayerName = request.name,
        RequestingProfilePicture = request.profilePicture,
        CreatedAt = DateTime.UtcNow.Ticks,
        UpdatedAt = DateTime.UtcNow.Ticks,
        Sender = new TeamMember { id = request.id, name = request.name, profilePicture = withPicture ? request.profilePicture : null },
    };
}
