using System.Net.WebSockets;
using System.Text;
using Knockforge.Sdk;
using ObrixSocial.Chat.Interface;
using PlatformState = System.Net.WebSockets.WebSocketState;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// The chat's one websocket connection on the platform's client socket. Input and output run
/// off the frame loop; the state is kept under a lock, and the events are posted to the frame
/// loop in the order they happened. It neither reconnects nor retries: the facade does.
/// </summary>
public sealed class ChatWebSocketClient : IWebSocketClient, IDisposable
{
    const string Tag = "ChatWebSocketClient";

    /// <summary>Size in bytes of one receive chunk.</summary>
    public const int ReceiveBufferSize = 8192;

    /// <summary>Send and receive buffers of the platform socket.</summary>
    public const int SocketBufferSize = 65536;

    /// <summary>A longer incoming message is dropped whole: the chat's messages are small JSON texts.</summary>
    public const int MaxMessageBytes = 1 << 20;

    /// <summary>
    /// Incoming messages posted to the frame loop and not yet handled; at this many the receive
    /// loop waits, so a flooding server fills its own buffers rather than the game's memory.
    /// </summary>
    public const int MaxUndeliveredMessages = 256;

    // Real-time bounds of the platform calls: a handshake, a send or a close that a silent
    // server never answers must not hold the transport (and so the chat) for ever.
    internal const double HandshakeTimeoutSeconds = 30;
    internal const double SendTimeoutSeconds = 15;
    internal const double CloseTimeoutSeconds = 5;

    // Keep-alive pings; a peer that answers none within the time-out is taken as gone.
    static TimeSpan _keepAliveInterval = DefaultKeepAliveInterval;
    static TimeSpan _keepAliveTimeout = DefaultKeepAliveTimeout;
    static readonly TimeSpan DefaultKeepAliveInterval = TimeSpan.FromSeconds(20);
    static readonly TimeSpan DefaultKeepAliveTimeout = TimeSpan.FromSeconds(20);

    internal static void ResetForTests()
    {
        _keepAliveInterval = DefaultKeepAliveInterval;
        _keepAliveTimeout = DefaultKeepAliveTimeout;
    }

    /// <summary>Shortens the keep-alive for tests of a peer that went silent.</summary>
    internal static void SetKeepAliveForTests(TimeSpan interval, TimeSpan timeout)
    {
        _keepAliveInterval = interval;
        _keepAliveTimeout = timeout;
    }

    volatile ClientWebSocket? _webSocket;
    WebSocketState _state = WebSocketState.Closed;
    readonly object _stateLock = new();
    CancellationTokenSource? _receiveCts;
    Task? _receiveTask;

    // The platform socket takes one send at a time; sends of the chat may overlap.
    readonly SemaphoreSlim _sendGate = new(1, 1);
    readonly SemaphoreSlim _undelivered = new(MaxUndeliveredMessages, MaxUndeliveredMessages);
    readonly SynchronizationContext? _events;

    public event Action? OnOpen;
    public event Action<string>? OnClose;
    public event Action<string>? OnError;
    public event Action<byte[]>? OnMessage;

    /// <summary>Events go to the runtime's frame loop when there is one.</summary>
    public ChatWebSocketClient() : this(ChatFrame.Context) { }

    /// <param name="events">Where events are raised; none raises them on the thread that saw them.</param>
    public ChatWebSocketClient(SynchronizationContext? events) => _events = events;

    public WebSocketState State
    {
        get { lock (_stateLock) return _state; }
    }

    void SetState(WebSocketState state)
    {
        lock (_stateLock) _state = state;
    }

    public async Task ConnectAsync(string url, Dictionary<string, string>? headers, CancellationToken cancellationToken = default)
    {
        ObrixLog.Log(Tag, "ConnectAsync called with URL: " + ChatFrame.WithoutQuery(url));
        lock (_stateLock)
        {
            if (_state is WebSocketState.Open or WebSocketState.Connecting) return;
            _state = WebSocketState.Connecting;
        }

        // A loop of an earlier connection must not outlive it.
        var oldCts = _receiveCts;
        _receiveCts = null;
        CancelQuietly(oldCts);
        var old = _webSocket;
        if (old != null && old.State != PlatformState.None)
        {
            try { old.Dispose(); }
            catch (Exception e) { ObrixLog.Log(Tag, "Non-critical error disposing old WebSocket: " + e.Message); }
        }
        _webSocket = null;

        ClientWebSocket? socket = null;
        try
        {
            socket = new ClientWebSocket();
            socket.Options.SetBuffer(SocketBufferSize, SocketBufferSize);
            socket.Options.KeepAliveInterval = _keepAliveInterval;
            socket.Options.KeepAliveTimeout = _keepAliveTimeout;
            if (headers != null)
                foreach (var (name, value) in headers) socket.Options.SetRequestHeader(name, value);
            _webSocket = socket;

            var uri = new Uri(url);
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                limit.CancelAfter(TimeSpan.FromSeconds(HandshakeTimeoutSeconds));
                await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
            }
            // Abandoned while the handshake completed: nobody waits for this connection.
            cancellationToken.ThrowIfCancellationRequested();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Connection failed: " + e.Message, false, e);
            if (socket != null && ReferenceEquals(_webSocket, socket))
            {
                _webSocket = null;
                socket.Dispose();
            }
            SetState(WebSocketState.Closed);
            Raise(OnError, "Connection Failed: " + e.Message, "OnError");
            return;
        }

        // The loop is in place before anyone hears of the open (a close right after must find
        // it), and reads only after the open was posted, so no message overtakes it.
        var cts = new CancellationTokenSource();
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _receiveCts = cts;
        _receiveTask = Task.Run(async () =>
        {
            await opened.Task.ConfigureAwait(false);
            await ReceiveLoopAsync(socket, cts.Token).ConfigureAwait(false);
        });
        SetState(WebSocketState.Open);
        Raise(OnOpen);
        opened.SetResult();
    }

    async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken token)
    {
        var chunk = new byte[ReceiveBufferSize];
        var message = new List<byte>();
        bool startsMessage = true;
        bool dropping = false;
        try
        {
            while (!token.IsCancellationRequested && socket.State == PlatformState.Open)
            {
                WebSocketReceiveResult result;
                try
                {
                    result = await socket.ReceiveAsync(new ArraySegment<byte>(chunk), token).ConfigureAwait(false);
                }
                catch (WebSocketException e)
                {
                    if (token.IsCancellationRequested) break;
                    ObrixLog.Log(Tag, "WebSocket error: " + e.Message);
                    await HandleCloseAsync(socket, "WebSocket error: " + e.Message).ConfigureAwait(false);
                    break;
                }
                catch (Exception e)
                {
                    if (token.IsCancellationRequested) break;
                    ObrixLog.LogError(Tag, "Error during receive: " + e.Message, false, e);
                    await HandleCloseAsync(socket, "Error: " + e.Message).ConfigureAwait(false);
                    break;
                }

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var status = socket.CloseStatus;
                    ObrixLog.Log(Tag, string.Format("Received close frame: {0}", status?.ToString() ?? ""));
                    await HandleCloseAsync(socket, status?.ToString() ?? "Connection closed by server").ConfigureAwait(false);
                    break;
                }

                // Pings are answered below the websocket layer and never reach here; a binary
                // message that opens with a ping frame's first byte is a stray one from a broken
                // relay, and is dropped whole. Later chunks are never tested, so no message is
                // delivered with a hole in it.
                if (startsMessage && result.MessageType == WebSocketMessageType.Binary && result.Count >= 1 && chunk[0] == 0x89)
                {
                    ObrixLog.Log(Tag, "Received ping frame (unexpected)");
                    dropping = true;
                }
                if (!dropping)
                {
                    if (message.Count + result.Count > MaxMessageBytes)
                    {
                        ObrixLog.LogError(Tag, "Incoming message longer than " + MaxMessageBytes + " bytes dropped", false);
                        message.Clear();
                        dropping = true;
                    }
                    else message.AddRange(new ArraySegment<byte>(chunk, 0, result.Count));
                }

                startsMessage = result.EndOfMessage;
                if (!result.EndOfMessage) continue;
                if (!dropping)
                {
                    var bytes = message.ToArray();
                    message.Clear();
                    await DeliverAsync(bytes, token).ConfigureAwait(false);
                }
                dropping = false;
            }
        }
        catch (OperationCanceledException)
        {
            ObrixLog.Log(Tag, "Receive operation cancelled");
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error in receive loop: " + e.Message, false, e);
            Raise(OnError, "Receive Error: " + e.Message, "OnError");
        }
        finally
        {
            if (!FullyClosed(socket)) await HandleCloseAsync(socket, "Receive loop ended").ConfigureAwait(false);
        }
    }

    async Task DeliverAsync(byte[] bytes, CancellationToken token)
    {
        if (_events == null)
        {
            RaiseMessage(bytes);
            return;
        }
        await _undelivered.WaitAsync(token).ConfigureAwait(false);
        _events.Post(_ =>
        {
            try { RaiseMessage(bytes); }
            finally { _undelivered.Release(); }
        }, null);
    }

    void RaiseMessage(byte[] bytes)
    {
        try { OnMessage?.Invoke(bytes); }
        catch (Exception e) { ObrixLog.LogError(Tag, "Error in OnMessage handler: " + e.Message, false, e); }
    }

    /// <summary>The close path shared by a server close, a failed receive and the end of the receive loop.</summary>
    async Task HandleCloseAsync(ClientWebSocket socket, string reason)
    {
        // A socket that a newer connect has replaced is only closed; the state is the new one's.
        bool current = ReferenceEquals(_webSocket, socket);
        if (current)
        {
            lock (_stateLock)
            {
                if (_state == WebSocketState.Closed) current = false;
                else _state = WebSocketState.Closed;
            }
            if (current)
            {
                ObrixLog.Log(Tag, "Handling connection close: " + reason);
                Raise(OnClose, reason, "OnClose");
            }
        }
        if (FullyClosed(socket)) return;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(CloseTimeoutSeconds));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Client closed connection", limit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ObrixLog.Log(Tag, "Non-critical error closing WebSocket: " + e.Message);
        }
    }

    public async Task SendTextAsync(string data)
    {
        var socket = _webSocket;
        if (socket == null || socket.State != PlatformState.Open)
            throw new InvalidOperationException("WebSocket is not open. State: " + (socket == null ? "null" : socket.State.ToString()));
        try
        {
            var bytes = Encoding.UTF8.GetBytes(data ?? "");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(SendTimeoutSeconds));
            await _sendGate.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await socket.SendAsync(new ArraySegment<byte>(bytes), WebSocketMessageType.Text, true, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendGate.Release();
            }
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Send error: " + e.Message, false, e);
            Raise(OnError, "Send Error: " + e.Message, "OnError");
            throw;
        }
    }

    public async Task CloseAsync()
    {
        var socket = _webSocket;
        lock (_stateLock)
        {
            if (_state is WebSocketState.Closed or WebSocketState.Closing) return;
            if (socket == null)
            {
                _state = WebSocketState.Closed;
                return;
            }
            // A socket already closed by the peer still has its close to report: the receive
            // loop does that, so the state must not jump to Closed under it.
            _state = WebSocketState.Closing;
        }
        try
        {
            ObrixLog.Log(Tag, "Closing WebSocket...");
            // Send our close frame and let the receive loop read the server's answer, so both
            // sides see a clean close; a server that never answers is cut off after the bound.
            var loop = _receiveTask;
            if (socket.State == PlatformState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(CloseTimeoutSeconds));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client closed connection", limit.Token)
                    .ConfigureAwait(false);
            }
            if (loop != null && !loop.IsCompleted)
                await Task.WhenAny(loop, Task.Delay(TimeSpan.FromSeconds(CloseTimeoutSeconds))).ConfigureAwait(false);
            CancelQuietly(_receiveCts);
            if (loop != null) await Task.WhenAny(loop, Task.Delay(TimeSpan.FromSeconds(CloseTimeoutSeconds))).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Close error: " + e.Message, false, e);
            Raise(OnError, "Close Error: " + e.Message, "OnError");
        }
        finally
        {
            SetState(WebSocketState.Closed);
            socket.Dispose();
            if (ReferenceEquals(_webSocket, socket)) _webSocket = null;
            ObrixLog.Log(Tag, "CloseAsync finished");
        }
    }

    /// <summary>Releases the socket and the receive loop without raising any event.</summary>
    public void Dispose()
    {
        ObrixLog.Log(Tag, "Dispose called");
        try
        {
            var cts = _receiveCts;
            _receiveCts = null;
            if (cts != null)
            {
                CancelQuietly(cts);
                cts.Dispose();
            }
            var socket = _webSocket;
            _webSocket = null;
            socket?.Dispose();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error in Dispose: " + e.Message, false, e);
        }
    }

    static bool FullyClosed(ClientWebSocket socket) => socket.State is PlatformState.Closed or PlatformState.Aborted;

    static void CancelQuietly(CancellationTokenSource? cts)
    {
        if (cts == null) return;
        try
        {
            if (!cts.IsCancellationRequested) cts.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    void Raise(Action? handler)
    {
        if (handler == null) return;
        Post(() =>
        {
            try { handler(); }
            catch (Exception e) { ObrixLog.LogError(Tag, "Error in OnOpen handler: " + e.Message, false, e); }
        });
    }

    void Raise(Action<string>? handler, string text, string name)
    {
        if (handler == null) return;
        Post(() =>
        {
            try { handler(text); }
            catch (Exception e) { ObrixLog.LogError(Tag, "Error in " + name + " handler: " + e.Message, false, e); }
        });
    }

    void Post(Action raise)
    {
        if (_events == null) raise();
        else _events.Post(static s => ((Action)s!)(), raise);
    }
}
