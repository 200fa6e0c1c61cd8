using System.Text;
using Knockforge.Sdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ObrixSocial.Chat.Interface;
using ObrixSocial.Core;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// Speaks the chat server's JSON protocol over one transport: every outgoing message goes in an
/// envelope with a fresh id and may wait for the server's acknowledgement of that id; messages
/// that cannot go now wait in a queue and go when the connection opens; every incoming message
/// is sorted by type into one event per kind of news. Runs on the frame loop.
/// </summary>
public sealed class ChatClient : IDisposable
{
    const string Tag = "ChatClient";

    /// <summary>Seconds of game time a send waits for its acknowledgement.</summary>
    public const int AckTimeoutSeconds = 10;

    /// <summary>Above this many queued messages every further one logs the count.</summary>
    public const int LargeQueueCount = 50;

    /// <summary>The queue holds at most this many messages; a send beyond it fails.</summary>
    public const int MaxPendingMessages = 200;

    const int MaxResendTries = 3;
    const double ResendPauseSeconds = 0.05;

    /// <summary>Incoming documents nest only a few levels; deeper ones are refused.</summary>
    internal const int MaxJsonDepth = 64;

    readonly record struct PendingMessage(string ChannelId, string MessageType, object Payload, string MessageId);

    readonly IWebSocketClient _webSocketClient;
    readonly JsonSerializerSettings _jsonSettings;
    bool _disposed;
    readonly Queue<PendingMessage> _pendingMessages = new();
    bool _processingPendingMessages;

    public event EventHandler<ConnectionStatusEventArgs>? ConnectionStatusChanged;
    public event EventHandler<ErrorEventArgs>? ErrorOccurred;
    public event EventHandler<MessageCreatedEventArgs>? MessageCreated;
    public event EventHandler<MessageUpdatedEventArgs>? MessageUpdated;
    public event EventHandler<MessageDeletedEventArgs>? MessageDeleted;
    public event EventHandler<HistoryReceivedEventArgs>? HistoryReceived;
    public event EventHandler<MessageAcknowledgedEventArgs>? MessageAcknowledged;
    public event EventHandler<RequestDeniedEventArgs>? RequestDenied;

    public ChatClient(IWebSocketClient webSocketClient)
    {
        _webSocketClient = webSocketClient ?? throw new ArgumentNullException(nameof(webSocketClient));
        _jsonSettings = new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Ignore,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            TypeNameHandling = TypeNameHandling.None,
            DateTimeZoneHandling = DateTimeZoneHandling.Utc,
            DateParseHandling = DateParseHandling.None,
            Formatting = Formatting.None,
            MaxDepth = MaxJsonDepth,
        };
        _webSocketClient.OnOpen += HandleWebSocketOpen;
        _webSocketClient.OnClose += HandleWebSocketClose;
        _webSocketClient.OnError += HandleWebSocketError;
        _webSocketClient.OnMessage += HandleWebSocketMessage;
    }

    ~ChatClient() => _disposed = true;

    public WebSocketState ConnectionState => _webSocketClient.State;

    /// <summary>Messages waiting for the connection.</summary>
    public int PendingCount => _pendingMessages.Count;

    // ------------------------------------------------------------------ connect and disconnect

    /// <summary>
    /// Opens the connection with the header "Authorization: Bearer " + token. The outcome comes
    /// as a status event: connected when the socket opens, not connected when the attempt failed.
    /// </summary>
    public async Task ConnectAsync(string url, string authToken, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentNullException(nameof(url));
        if (string.IsNullOrEmpty(authToken)) throw new ArgumentNullException(nameof(authToken));
        await ChatFrame.ToFrame();
        ObrixLog.Log(Tag, "ConnectAsync called with URL: " + ChatFrame.WithoutQuery(url));
        if (ConnectionState == WebSocketState.Open)
        {
            ObrixLog.Log(Tag, "Already connected.");
            return;
        }
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + authToken };
        try
        {
            await _webSocketClient.ConnectAsync(url, headers, cancellationToken);
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Connection failed: " + e.Message, false, e);
            RaiseError("Connection Failed", e.Message);
            RaiseStatus(false, "Connection Exception");
            throw;
        }
        // The transport reports a failed attempt only as an error; say it as a status too, so
        // whoever waits for the outcome hears it now rather than at a time-out.
        if (ConnectionState == WebSocketState.Closed) RaiseStatus(false, "Connection Failed");
    }

    public async Task DisconnectAsync()
    {
        await ChatFrame.ToFrame();
        if (ConnectionState is WebSocketState.Closed or WebSocketState.Closing) return;
        try
        {
            await _webSocketClient.CloseAsync();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Disconnection error - " + e.Message, false, e);
            RaiseError("Disconnection Error", e.Message);
            RaiseStatus(false, "Disconnection Exception");
        }
    }

    // ------------------------------------------------------------------ transport events

    void HandleWebSocketOpen()
    {
        RaiseStatus(true, "");
        ProcessPendingMessages();
    }

    void HandleWebSocketClose(string reason) => RaiseStatus(false, reason);

    void HandleWebSocketError(string text)
    {
        RaiseError("WebSocket Error", text);
        if (ConnectionState is not (WebSocketState.Closed or WebSocketState.Closing)) RaiseStatus(false, "WebSocket Error Occurred");
    }

    void RaiseStatus(bool connected, string reason) =>
        RaiseEach(ConnectionStatusChanged, new ConnectionStatusEventArgs { IsConnected = connected, Reason = reason }, "ConnectionStatusChanged");

    void RaiseError(string title, string message) =>
        RaiseEach(ErrorOccurred, new ErrorEventArgs { Title = title, Message = message }, "ErrorOccurred");

    // Every listener hears the event, also when one before it throws.
    void RaiseEach<T>(EventHandler<T>? handler, T args, string name)
    {
        if (handler == null) return;
        foreach (var listener in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)listener)(this, args); }
            catch (Exception e) { ObrixLog.LogError(Tag, "Error in " + name + " handler: " + e.Message, false, e); }
        }
    }

    // ------------------------------------------------------------------ incoming messages

    void HandleWebSocketMessage(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            ObrixLog.LogError(Tag, "Received empty message", false);
            return;
        }
        try
        {
            ObrixLog.Log(Tag, "Received message bytes (first 10): " + BitConverter.ToString(bytes, 0, Math.Min(10, bytes.Length)));
            // A server may end its text with a line break; the object test looks past white space.
            var text = Encoding.UTF8.GetString(bytes).Trim();
            if (!text.StartsWith('{') || !text.EndsWith('}'))
            {
                ObrixLog.LogError(Tag, "Received non-JSON message: " + Cut(text, 50), false);
                return;
            }
            ObrixLog.Log(Tag, "Received: " + Cut(text, 200));
            var wrapper = JsonConvert.DeserializeObject<IncomingMessageWrapper>(text, _jsonSettings);
            if (wrapper == null)
            {
                ObrixLog.LogError(Tag, "Received message with invalid format", false);
                return;
            }
            if (string.IsNullOrEmpty(wrapper.Type))
            {
                ObrixLog.LogError(Tag, "Received message with missing type", false);
                return;
            }
            if (string.IsNullOrEmpty(wrapper.Channel))
            {
                ObrixLog.LogError(Tag, "Received message with missing channel", false);
                return;
            }
            ProcessMessageByType(wrapper, JsonSerializer.Create(_jsonSettings));
        }
        catch (JsonException e)
        {
            ObrixLog.LogError(Tag, "JSON Deserialization Error - " + e.Message, false, e);
            RaiseError("Message Parse Error", e.Message);
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error handling received message - " + e.Message, false, e);
            RaiseError("Message Handling Error", e.Message);
        }
    }

    /// <summary>The text cut to its first max - 3 characters and "..." when longer than max.</summary>
    static string Cut(string text, int max) => text.Length > max ? text[..(max - 3)] + "..." : text;

    void ProcessMessageByType(IncomingMessageWrapper wrapper, JsonSerializer reader)
    {
        var type = wrapper.Type!;
        var channel = wrapper.Channel!;
        try
        {
            switch (type.ToLowerInvariant())
            {
                case "message_created":
                    Dispatch<MessageContentPayload, MessageCreatedEventArgs>(wrapper.Payload, reader, MessageCreated,
                        p => new MessageCreatedEventArgs { ChannelId = channel, Message = p });
                    break;
                case "message_updated":
                    Dispatch<MessageContentPayload, MessageUpdatedEventArgs>(wrapper.Payload, reader, MessageUpdated,
                        p => new MessageUpdatedEventArgs { ChannelId = channel, Message = p });
                    break;
                case "message_deleted":
                    Dispatch<DeletedMessagePayload, MessageDeletedEventArgs>(wrapper.Payload, reader, MessageDeleted,
                        p => new MessageDeletedEventArgs { ChannelId = channel, DeletionInfo = p });
                    break;
                case "acked":
                    var ack = wrapper.Payload?.ToObject<AckPayloadWrapper>(reader);
                    if (ack != null) HandleAckMessage(channel, ack, reader);
                    break;
                case "denied":
                    Dispatch<DeniedPayload, RequestDeniedEventArgs>(wrapper.Payload, reader, RequestDenied,
                        p => new RequestDeniedEventArgs { ChannelId = channel, DenialInfo = p });
                    break;
                default:
                    ObrixLog.Log(Tag, "Received unhandled message type: " + type);
                    break;
            }
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error processing message of type " + type + ": " + e.Message, false, e);
        }
    }

    void Dispatch<TPayload, TArgs>(JObject? payload, JsonSerializer reader, EventHandler<TArgs>? handler, Func<TPayload, TArgs> args)
        where TPayload : class
    {
        if (payload == null || handler == null) return;
        var record = payload.ToObject<TPayload>(reader);
        if (record == null) return;
        handler(this, args(record));
    }

    void HandleAckMessage(string channel, AckPayloadWrapper ack, JsonSerializer reader)
    {
        if (string.Equals(ack.PayloadType?.ToLowerInvariant(), "history_delivered", StringComparison.Ordinal))
        {
            var history = ack.Payload?.ToObject<HistoryDeliveredPayload>(reader);
            if (history != null)
                HistoryReceived?.Invoke(this,
                    new HistoryReceivedEventArgs { ChannelId = channel, History = history, SourceEventId = ack.SourceEventId });
            return;
        }
        var handler = MessageAcknowledged;
        if (handler == null) return;
        try
        {
            handler(this, new MessageAcknowledgedEventArgs { ChannelId = channel, AckInfo = ack });
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error invoking MessageAcknowledged: " + e.Message, false, e);
        }
    }

    // ------------------------------------------------------------------ sending

    /// <summary>
    /// Sends one message. Without an open connection it is queued and sent when the connection
    /// opens, and the result is none; so is a message queued again after its send failed. With
    /// <paramref name="waitForAck"/> the result is the server's acknowledgement, awaited for
    /// 10 seconds of game time (else a time-out error); a denial of the message fails at once.
    /// </summary>
    public Task<AckPayloadWrapper?> SendMessageAsync(string channelId, string messageType, object payload, bool waitForAck,
        CancellationToken cancellationToken = default) =>
        SendAsync(channelId, messageType, payload, waitForAck, cancellationToken, resend: false, messageId: null);

    /// <summary>As <see cref="SendMessageAsync"/>, with the envelope id chosen by the caller.</summary>
    internal Task<AckPayloadWrapper?> SendMessageAsync(string channelId, string messageType, object payload, bool waitForAck,
        CancellationToken cancellationToken, string messageId) =>
        SendAsync(channelId, messageType, payload, waitForAck, cancellationToken, resend: false, messageId);

    /// <summary>A new envelope id: a GUID in its 36-character lower-case form.</summary>
    internal static string NewMessageId() => Guid.NewGuid().ToString("D");

    async Task<AckPayloadWrapper?> SendAsync(string channelId, string messageType, object payload, bool waitForAck,
        CancellationToken cancellationToken, bool resend, string? messageId)
    {
        if (string.IsNullOrEmpty(channelId)) throw new ArgumentNullException(nameof(channelId));
        if (string.IsNullOrEmpty(messageType)) throw new ArgumentNullException(nameof(messageType));
        if (payload == null) throw new ArgumentNullException(nameof(payload));
        await ChatFrame.ToFrame();
        var id = messageId ?? NewMessageId();

        if (ConnectionState != WebSocketState.Open)
        {
            Enqueue(new PendingMessage(channelId, messageType, payload, id), "WebSocket not open, message queued: ", waitForAck);
            if (ConnectionState == WebSocketState.Closed)
                RaiseError("Send Error", "Not connected to the server. Message queued for delivery after reconnection.");
            return null;
        }

        TaskCompletionSource<AckPayloadWrapper>? ack = null;
        EventHandler<MessageAcknowledgedEventArgs>? onAck = null;
        EventHandler<RequestDeniedEventArgs>? onDenied = null;
        try
        {
            var json = JsonConvert.SerializeObject(new OutgoingMessageWrapper(id, messageType, channelId, payload), _jsonSettings);
            ObrixLog.Log(Tag, "Sending " + messageType + " to " + channelId + " with ID: " + id);
            if (waitForAck)
            {
                var wait = ack = new TaskCompletionSource<AckPayloadWrapper>(TaskCreationOptions.RunContinuationsAsynchronously);
                onAck = (_, e) =>
                {
                    try
                    {
                        var info = e.AckInfo;
                        ObrixLog.Log(Tag, "Received ack for channel " + e.ChannelId + ", client message ID: " + info?.SourceEventId +
                            ", message ID: " + id);
                        if (info != null && string.Equals(e.ChannelId, channelId, StringComparison.Ordinal) &&
                            string.Equals(info.SourceEventId, id, StringComparison.Ordinal))
                            wait.TrySetResult(info);
                    }
                    catch (Exception ex)
                    {
                        ObrixLog.LogError(Tag, "Error in ack handler: " + ex.Message, false, ex);
                    }
                };
                // The server refused this very message: no acknowledgement will come.
                onDenied = (_, e) =>
                {
                    var info = e.DenialInfo;
                    if (info != null && string.Equals(e.ChannelId, channelId, StringComparison.Ordinal) &&
                        string.Equals(info.SourceEventId, id, StringComparison.Ordinal))
                        wait.TrySetException(new ChatOperationException("Request denied: " + info.Reason));
                };
                MessageAcknowledged += onAck;
                RequestDenied += onDenied;
            }

            await _webSocketClient.SendTextAsync(json);
            if (ack == null) return null;

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            ChatFrame.CancelAfter(timeout, AckTimeoutSeconds);
            try
            {
                var result = await ack.Task.WaitAsync(timeout.Token);
                ObrixLog.Log(Tag, "Successfully received ack for message ID: " + id);
                return result;
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                ObrixLog.LogError(Tag, "Acknowledgment timed out for message ID: " + id, false);
                throw new TimeoutException("Server acknowledgment timed out");
            }
        }
        catch (JsonException e)
        {
            ObrixLog.LogError(Tag, "JSON Serialization Error - " + e.Message, false, e);
            RaiseError("Serialization Error", e.Message);
            throw;
        }
        catch (TimeoutException)
        {
            ObrixLog.LogError(Tag, "Timeout waiting for acknowledgment for message ID: " + id, false);
            throw;
        }
        catch (ChatOperationException e)
        {
            // Denied: sending it again would be refused again, so it is not queued.
            ObrixLog.LogError(Tag, "Message " + id + " denied by the server: " + e.Message, false);
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException && !resend)
        {
            // The send broke off (the connection is going): the message waits for the next
            // connection, and that is the outcome, not a failure a user would send again.
            ObrixLog.LogError(Tag, "Failed to send message - " + e.Message, false, e);
            Enqueue(new PendingMessage(channelId, messageType, payload, id), "Message queued for delivery after reconnection: ", waitForAck);
            RaiseError("Send Error", "Not connected to the server. Message queued for delivery after reconnection.");
            return null;
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Failed to send message - " + e.Message, false, e);
            RaiseError("Send Error", e.Message);
            throw;
        }
        finally
        {
            if (onAck != null) MessageAcknowledged -= onAck;
            if (onDenied != null) RequestDenied -= onDenied;
        }
    }

    /// <summary>
    /// Puts a message at the tail of the queue. A message someone waits to see acknowledged (a
    /// player's own post) is not queued twice while the same one (channel, type and payload)
    /// waits there: that is the player trying again, and a second copy would reach the team twice.
    /// </summary>
    void Enqueue(PendingMessage message, string logText, bool once)
    {
        if (once)
        {
            var key = QueueKey(message);
            foreach (var queued in _pendingMessages)
            {
                if (QueueKey(queued) != key) continue;
                ObrixLog.Log(Tag, "Message already queued: " + message.MessageType + " to " + message.ChannelId);
                return;
            }
        }
        if (_pendingMessages.Count >= MaxPendingMessages)
        {
            ObrixLog.LogError(Tag, "Pending messages queue is full, message not queued: " + message.MessageType + " to " + message.ChannelId, false);
            throw new InvalidOperationException("Too many messages are waiting for the connection");
        }
        _pendingMessages.Enqueue(message);
        ObrixLog.Log(Tag, logText + message.MessageType + " to " + message.ChannelId);
        if (_pendingMessages.Count > LargeQueueCount)
            ObrixLog.Log(Tag, string.Format("Pending messages queue is large: {0} messages", _pendingMessages.Count));
    }

    string QueueKey(PendingMessage m) =>
        m.ChannelId + "\n" + m.MessageType + "\n" + JsonConvert.SerializeObject(m.Payload, _jsonSettings);

    /// <summary>Starts sending the queued messages, unless that already runs.</summary>
    public void ProcessPendingMessages() => _ = ProcessPendingMessagesAsync();

    async Task ProcessPendingMessagesAsync()
    {
        await ChatFrame.ToFrame();
        if (_processingPendingMessages) return;
        _processingPendingMessages = true;
        try
        {
            // Only while open: a closed connection ends the drain, and the next open starts it.
            while (_pendingMessages.Count > 0 && ConnectionState == WebSocketState.Open && !_disposed)
            {
                var (channel, type, payload, _) = _pendingMessages.Dequeue();
                int tries = 0;
                while (tries < MaxResendTries)
                {
                    ObrixLog.Log(Tag, string.Format("Attempt {0}: Sending queued message: {1} to {2}", tries + 1, type, channel));
                    try
                    {
                        await SendAsync(channel, type, payload, false, CancellationToken.None, resend: true, messageId: null);
                        break;
                    }
                    catch (Exception e)
                    {
                        tries++;
                        ObrixLog.LogError(Tag, string.Format("Retry {0} failed: {1}", tries, e.Message), false, e);
                        await ChatFrame.Delay(Math.Pow(2, tries));
                    }
                }
                if (tries >= MaxResendTries)
                {
                    ObrixLog.LogError(Tag, "Message dropped after 3 retries: " + type, false);
                    RaiseError("Send Error", "Failed to send message after multiple retries.");
                }
                await ChatFrame.Delay(ResendPauseSeconds);
            }
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error sending queued messages: " + e.Message, false, e);
        }
        finally
        {
            _processingPendingMessages = false;
        }
    }

    // ------------------------------------------------------------------ disposal

    public void Dispose()
    {
        if (_disposed) return;
        _webSocketClient.OnOpen -= HandleWebSocketOpen;
        _webSocketClient.OnClose -= HandleWebSocketClose;
        _webSocketClient.OnError -= HandleWebSocketError;
        _webSocketClient.OnMessage -= HandleWebSocketMessage;
        if (ConnectionState is WebSocketState.Open or WebSocketState.Connecting) _ = _webSocketClient.CloseAsync();
        if (_webSocketClient is IDisposable disposable) disposable.Dispose();
        _pendingMessages.Clear();
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}
