/*
 * Drives connect and reconnect as a small state machine in static fields, which have no lock
 * because the work is first moved to the frame loop. ConnectAsync builds the client on demand,
 * signs a token, and lets ConnectInternalAsync wait for the status event that decides the attempt.
 * The same status events reach a standing handler, which forwards them to listeners and starts the
 * reconnection loop when an open connection drops. That loop calls ConnectAsync again after each
 * wait. The flags for connecting and reconnecting keep these paths from starting a second attempt
 * or a second loop.
 */
using Knockforge.Sdk;
using ObrixSocial.Chat.Interface;
using ObrixSocial.Chat.Util;
using ObrixSocial.Core;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// The process's one chat connection: a <see cref="ChatWebSocketClient"/> under one
/// <see cref="ChatClient"/>, made on first use and kept for the run. Connecting signs a token,
/// opens the socket within 15 seconds of game time and announces the player on the personal
/// channel; a connection that was open and got lost is retried up to five times with growing
/// waits. Everything here runs on the frame loop.
/// </summary>
public static class ObrixChat
{
    const string Tag = "ObrixChat";

    public const int MaxReconnectionAttempts = 5;
    public const int ReconnectionBaseDelayMs = 2000;
    public const int ReconnectionMaxDelayMs = 30000;

    /// <summary>Seconds of game time one connection attempt may take.</summary>
    public const int ConnectTimeoutSeconds = 15;

    static ChatClient? _chatClientInstance;
    static IWebSocketClient? _nativeClientInstance;
    /// <summary>
    /// True from the end of a successful InitializeWebSocket until DropClient; while it holds, the
    /// client exists and both of its handlers are attached.
    /// </summary>
    static bool _isInitialized;
    /// <summary>
    /// Held from the checks in ConnectAsync to its finally. It turns away a second caller, and it
    /// tells the status handler that a failure belongs to a running attempt and not to a lost
    /// connection.
    /// </summary>
    static bool _isConnecting;
    /// <summary>
    /// One source per attempt, cancelled and replaced when the next attempt starts.
    /// </summary>
    static CancellationTokenSource? _connectionCts;

    /// <summary>Every change of the connection status (connected or not).</summary>
    public static event Action<bool>? OnConnectionStatusChanged;

    /// <summary>
    /// While this is set, ConnectAsync keeps the attempt count and the running loop, and a further
    /// "not connected" event starts no second loop.
    /// </summary>
    static bool _isAttemptingReconnection;
    /// <summary>
    /// Attempts begun since the last loss, 0 to MaxReconnectionAttempts. It is raised before the
    /// wait, so an attempt abandoned during its wait is counted too.
    /// </summary>
    static int _reconnectionAttempts;
    /// <summary>
    /// Identifies the newest loop run as well as cancelling it: a run whose source is no longer
    /// stored here must not touch the flags.
    /// </summary>
    static CancellationTokenSource? _reconnectionCts;
    static bool _explicitDisconnect;

    internal static void ResetForTests()
    {
        // Both sources are cancelled before the fields are cleared. A loop that wakes up later
        // finds another value in _reconnectionCts and so leaves the flags reset here alone.
        Cancel(_connectionCts);
        Cancel(_reconnectionCts);
        _connectionCts = null;
        _reconnectionCts = null;
        DropClient();
        _isConnecting = false;
        _isAttemptingReconnection = false;
        _reconnectionAttempts = 0;
        _explicitDisconnect = false;
        OnConnectionStatusChanged = null;
    }

    public static ChatClient? Client => _chatClientInstance;

    public static bool IsInitialized => _isInitialized;

    public static bool IsAttemptingReconnection => _isAttemptingReconnection;

    /// <summary>
    /// Having no client counts as Closed, so callers need no separate null check.
    /// </summary>
    public static WebSocketState ConnectionState => _chatClientInstance?.ConnectionState ?? WebSocketState.Closed;

    /// <summary>The chat address of the configured environment, with the player and the token in its query.</summary>
    static string GetChatUrl(string socialId, string token)
    {
        // Every environment other than Production gets the development address.
        var endpoint = Social.Instance.SocialConfig.obrixEnvironment == ObrixEnvironment.Production
            ? SocialConst.ChatEp
            : SocialConstDev.ChatEp;
        // The id is escaped so that its characters cannot split the query: "a&b" becomes "a%26b".
        // The result carries the token, so log it only through ChatFrame.WithoutQuery.
        return endpoint + "/ws/es?social_id=" + Uri.EscapeDataString(socialId) + "&token=" + token;
    }

    /// <summary>
    /// Builds and wires the client without opening a connection. A failure is logged and not
    /// thrown, so the caller must look at _isInitialized afterwards.
    /// </summary>
    static void InitializeWebSocket()
    {
        ObrixLog.Log(Tag, "Initialize called");
        if (_isInitialized)
        {
            ObrixLog.Log(Tag, "Already initialized");
            return;
        }
        if (_isConnecting || _isAttemptingReconnection)
        {
            ObrixLog.Log(Tag, "Initialization, connection, or reconnection already in progress");
            return;
        }
        try
        {
            _explicitDisconnect = false;
            ObrixLog.Log(Tag, "Creating WebSocket client instance...");
            var transport = new ChatWebSocketClient();
            _nativeClientInstance = transport;
            transport.OnError += text => ObrixLog.LogError(Tag, "Native WebSocket error: " + text, false);
            ObrixLog.Log(Tag, "Creating ChatClient instance...");
            var client = new ChatClient(transport);
            _chatClientInstance = client;
            client.ConnectionStatusChanged += HandleChatClientConnectionStatusChanged;
            client.ErrorOccurred += HandleChatClientError;
            // Set last, so the flag is never true for a client that is only partly wired.
            _isInitialized = true;
            ObrixLog.Log(Tag, "Initialized successfully");
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Initialization failed: " + e.Message, false, e);
            CleanupResources();
        }
    }

    static void CleanupResources()
    {
        ObrixLog.Log(Tag, "Cleaning up resources");
        DropClient();
    }

    /// <summary>Unwires and disposes the protocol client (and with it the transport).</summary>
    static void DropClient()
    {
        var client = _chatClientInstance;
        if (client != null)
        {
            // The handlers come off before Dispose, so a status event raised by the disposal
            // cannot be taken for a lost connection and start a reconnection.
            client.ConnectionStatusChanged -= HandleChatClientConnectionStatusChanged;
            client.ErrorOccurred -= HandleChatClientError;
            client.Dispose();
        }
        _chatClientInstance = null;
        _nativeClientInstance = null;
        _isInitialized = false;
    }

    /// <summary>
    /// Opens the chat connection. True when it is open at the end (also when it already was);
    /// false otherwise, with the reason in the log. Never throws.
    /// </summary>
    public static async Task<bool> ConnectAsync()
    {
        // From here to the first await of the attempt nothing yields, so the checks below and the
        // setting of _isConnecting cannot interleave with another caller on the frame loop.
        await ChatFrame.ToFrame();
        ObrixLog.Log(Tag, "ConnectAsync called");
        if (!_isInitialized)
        {
            ObrixLog.Log(Tag, "ConnectAsync: Not initialized, initializing now");
            InitializeWebSocket();
            if (!_isInitialized)
            {
                ObrixLog.LogError(Tag, "ConnectAsync: Initialization failed", false);
                return false;
            }
        }
        _explicitDisconnect = false;
        // A call from outside the loop starts with a fresh count. A call from the loop must keep
        // both, or the loop would cancel itself and never reach its limit.
        if (!_isAttemptingReconnection)
        {
            Cancel(_reconnectionCts);
            _reconnectionAttempts = 0;
        }
        // False here means only that this call opened nothing; the attempt already under way may
        // still succeed.
        if (_isConnecting)
        {
            ObrixLog.Log(Tag, "ConnectAsync: Connection already in progress.");
            return false;
        }
        // An open connection is reused as it is, and the player is not announced again.
        if (ConnectionState == WebSocketState.Open)
        {
            ObrixLog.Log(Tag, "ConnectAsync: Already connected.");
            return true;
        }

        _isConnecting = true;
        Cancel(_connectionCts);
        _connectionCts?.Dispose();
        var connectionCts = _connectionCts = new CancellationTokenSource();
        bool result = false;
        try
        {
            string socialId, url;
            CancellationTokenSource timeout, linked;
            try
            {
                var player = Social.Instance.GetPlayer();
                if (player == null)
                {
                    ObrixLog.LogError(Tag, "ConnectAsync: Player not available.", false);
                    throw new InvalidOperationException("Player not available for ConnectAsync.");
                }
                socialId = player.socialId ?? "";
                if (socialId.Length == 0)
                {
                    ObrixLog.LogError(Tag, "ConnectAsync: Player social ID is empty.", false);
                    throw new InvalidOperationException("Player social ID is empty for ConnectAsync.");
                }
                var core = ObrixCore.Instance;
                if (core == null || !core.IsAlive) throw new InvalidOperationException("The SDK core is not available");
                // A token signed with no secret proves nothing: without credentials the chat stays offline.
                if (string.IsNullOrEmpty(core.gameSecret)) throw new InvalidOperationException("The chat token needs the game credentials");
                var token = JwtHelper.GenerateJwtToken(core.userId, core.gameID, core.gameSecret, null);
                url = GetChatUrl(socialId, token);
                ObrixLog.Log(Tag, "Connecting to WebSocket: " + ChatFrame.WithoutQuery(url));
                // The time limit has its own source, apart from connectionCts, so that the catch
                // below can tell a time-out from a cancellation.
                timeout = new CancellationTokenSource();
                ChatFrame.CancelAfter(timeout, ConnectTimeoutSeconds);
                linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, connectionCts.Token);
            }
            catch (Exception e)
            {
                // Nothing has been sent yet at this point. The return still passes the outer
                // finally, which frees _isConnecting for the next try.
                ObrixLog.LogError(Tag, "ConnectAsync: Pre-connection error: " + e.Message, false, e);
                return false;
            }

            using (timeout)
            using (linked)
            {
                try
                {
                    // WaitAsync ends the wait at the limit even if the inner task is slow to react
                    // to the token. The social id is what arrives as authToken; the signed token
                    // travels in the URL's query.
                    await ConnectInternalAsync(url, socialId, linked.Token).WaitAsync(linked.Token);
                    // The token may fire between the end of the connect and this continuation;
                    // such an attempt counts as cancelled even if the socket opened.
                    linked.Token.ThrowIfCancellationRequested();
                    if (ConnectionState == WebSocketState.Open)
                    {
                        ObrixLog.Log(Tag, "ConnectAsync: Connection successful.");
                        // Set before the announcement: if that send fails or runs out of time, the
                        // error is logged and the method still returns true, because the
                        // connection itself was opened. For the id "42" the channel is
                        // "player_42".
                        result = true;
                        await _chatClientInstance!.SendMessageAsync("player_" + socialId, "connect", new EmptyPayload(), false, linked.Token)
                            .WaitAsync(linked.Token);
                    }
                    else
                    {
                        ObrixLog.LogError(Tag, string.Format("ConnectAsync: ConnectInternalAsync completed but state is {0}.", ConnectionState), false);
                    }
                }
                catch (OperationCanceledException e)
                {
                    // The time-out is tested first, so an attempt that was both timed out and
                    // cancelled is logged as timed out.
                    if (timeout.IsCancellationRequested) ObrixLog.LogError(Tag, "ConnectAsync: Connection attempt timed out.", false);
                    else if (connectionCts.IsCancellationRequested) ObrixLog.Log(Tag, "ConnectAsync: Connection attempt cancelled by system/caller.");
                    else ObrixLog.LogError(Tag, "ConnectAsync: Connection attempt cancelled: " + e.Message, false);
                }
                catch (Exception e)
                {
                    ObrixLog.LogError(Tag, "ConnectAsync: Error during connection attempt: " + e.Message + " - " + e.StackTrace, false, e);
                }
            }
        }
        finally
        {
            _isConnecting = false;
        }
        return result;
    }

    /// <summary>Connects the protocol client and waits for its first status event.</summary>
    static async Task ConnectInternalAsync(string url, string authToken, CancellationToken cancel)
    {
        // Held in a local so that the listener is removed from the client it was added to, even if
        // the field changes during the awaits.
        var client = _chatClientInstance!;
        // Asynchronous continuations keep the code waiting on the outcome from running inside the
        // client's event call.
        var outcome = new TaskCompletionSource<(bool Connected, string? Reason)>(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler<ConnectionStatusEventArgs>? listener = null;
        // Removes itself on the first event, so later status changes do not reach it. Setting
        // listener to null tells the catch below that nothing is left to remove.
        listener = (_, e) =>
        {
            client.ConnectionStatusChanged -= listener;
            listener = null;
            outcome.TrySetResult((e.IsConnected, e.Reason));
        };
        // Attached before the connect starts, or an event raised during it would be missed.
        client.ConnectionStatusChanged += listener;
        try
        {
            // The attempt itself is cut off with the wait, so an abandoned handshake cannot
            // hold the transport in Connecting.
            await client.ConnectAsync(url, authToken, cancel);
            // A finished connect call does not prove success: ChatWebSocketClient.ConnectAsync
            // returns normally after a failed handshake. The status event decides.
            var (connected, reason) = await outcome.Task.WaitAsync(cancel);
            if (!connected)
                throw new ConnectionException(string.Format(
                    "ConnectInternalAsync: WebSocket connection failed. Reason from ChatClient: {0}", reason));
            ObrixLog.Log(Tag, "ConnectInternalAsync: Connection reported as successful by ChatClient.");
        }
        catch (Exception e)
        {
            if (listener != null) client.ConnectionStatusChanged -= listener;
            ObrixLog.LogError(Tag, "ConnectInternalAsync: Exception: " + e.Message, false, e);
            throw;
        }
    }

    static void HandleChatClientConnectionStatusChanged(object? sender, ConnectionStatusEventArgs e)
    {
        ObrixLog.Log(Tag, string.Format(
            "HandleChatClientConnectionStatusChanged: IsConnected={0}, Reason='{1}'. Current State: {2}, ExplicitDisconnect: {3}",
            e.IsConnected, e.Reason, ConnectionState, _explicitDisconnect));
        // Listeners hear of the change before the flags are updated, so during a successful
        // reconnection they still read IsAttemptingReconnection as true.
        RaiseConnectionStatusChanged(e.IsConnected);
        if (e.IsConnected)
        {
            _isAttemptingReconnection = false;
            _reconnectionAttempts = 0;
            // Ends a loop that is still waiting. One that is inside ConnectAsync is not
            // interrupted, since that call does not use this token.
            Cancel(_reconnectionCts);
            ObrixLog.Log(Tag, "Connection established. Reconnection process reset.");
        }
        else if (_isInitialized && !_isConnecting && !_isAttemptingReconnection && !_explicitDisconnect)
        {
            ObrixLog.Log(Tag, "Connection lost. Initiating reconnection process due to ChatClient status change.");
            // Each new loss gets the full number of attempts, whatever an earlier loop used up.
            _reconnectionAttempts = 0;
            StartReconnectionLoop();
        }
        else
        {
            ObrixLog.Log(Tag, string.Format("Skipping reconnection. Initialized={0}, Connecting={1}, AttemptingRec={2}, ExplicitDisc={3}",
                _isInitialized, _isConnecting, _isAttemptingReconnection, _explicitDisconnect));
        }
    }

    /// <summary>
    /// Calls the listeners one by one, so one that throws is logged and the rest still hear of the
    /// change.
    /// </summary>
    static void RaiseConnectionStatusChanged(bool connected)
    {
        var handler = OnConnectionStatusChanged;
        if (handler == null) return;
        foreach (var listener in handler.GetInvocationList())
        {
            try { ((Action<bool>)listener)(connected); }
            catch (Exception ex) { ObrixLog.LogError(Tag, "Error in OnConnectionStatusChanged handler: " + ex.Message, false, ex); }
        }
    }

    static void HandleChatClientError(object? sender, ErrorEventArgs e) =>
        ObrixLog.LogError(Tag, string.Format("ChatClient Error: {0} - {1}. Current State: {2}", e.Title, e.Message, ConnectionState), false);

    /// <summary>Starts the reconnection loop without waiting for it.</summary>
    public static void StartReconnectionLoop()
    {
        // Set here and not in the async part, which may first have to wait for the frame loop; a
        // second status event in that gap would otherwise start another loop. The attempt count is
        // not reset here.
        _isAttemptingReconnection = true;
        _ = StartReconnectionLoopAsync();
    }

    static async Task StartReconnectionLoopAsync()
    {
        await ChatFrame.ToFrame();
        // A newer run takes over: the older one is cancelled, and its finally sees that the stored
        // source is no longer its own.
        Cancel(_reconnectionCts);
        var cts = _reconnectionCts = new CancellationTokenSource();
        var token = cts.Token;
        ObrixLog.Log(Tag, "Starting Reconnection Loop.");
        try
        {
            while (_reconnectionAttempts < MaxReconnectionAttempts && !token.IsCancellationRequested)
            {
                if (ConnectionState == WebSocketState.Open || _explicitDisconnect || _isConnecting)
                {
                    ObrixLog.Log(Tag, string.Format("Reconnection loop stopping: Open={0}, ExplicitDisconnect={1}, IsConnecting={2}",
                        ConnectionState == WebSocketState.Open, _explicitDisconnect, _isConnecting));
                    break;
                }
                int n = ++_reconnectionAttempts;
                // The wait doubles with each attempt up to the cap: 2000, 4000, 8000 and 16000 ms,
                // then 32000 cut to 30000, which makes 60 seconds of waiting over five attempts.
                int wait = (int)Math.Min(Math.Pow(2, n) * 1000, ReconnectionMaxDelayMs);
                ObrixLog.Log(Tag, string.Format("Reconnection attempt {0}/{1}. Waiting {2}ms.", n, MaxReconnectionAttempts, wait));
                await ChatFrame.Delay(wait / 1000.0, token);
                // Checked again because the wait yields the frame loop: a caller may have
                // connected, or begun to, in the meantime.
                if (token.IsCancellationRequested || ConnectionState == WebSocketState.Open || _explicitDisconnect || _isConnecting)
                {
                    ObrixLog.Log(Tag, string.Format(
                        "Reconnection loop stopping after delay: Cancelled={0}, Open={1}, ExplicitDisconnect={2}, IsConnecting={3}",
                        token.IsCancellationRequested, ConnectionState == WebSocketState.Open, _explicitDisconnect, _isConnecting));
                    break;
                }
                ObrixLog.Log(Tag, string.Format("Reconnection Loop: Attempting ConnectAsync (attempt {0}).", n));
                if (await ConnectAsync())
                {
                    ObrixLog.Log(Tag, "Reconnection Loop: ConnectAsync reported success.");
                    break;
                }
                ObrixLog.Log(Tag, string.Format("Reconnection Loop: ConnectAsync attempt {0} failed.", n));
            }
        }
        catch (OperationCanceledException)
        {
            ObrixLog.Log(Tag, "Reconnection delay task was cancelled.");
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error in reconnection loop: " + e.Message, false, e);
        }
        finally
        {
            // A run that a newer one replaced leaves the flags to it.
            if (ReferenceEquals(_reconnectionCts, cts))
            {
                _isAttemptingReconnection = false;
                // After a success the status handler has already put the count back to 0, so a
                // fifth attempt that connects is not reported as giving up.
                if (_reconnectionAttempts >= MaxReconnectionAttempts)
                    ObrixLog.LogError(Tag, "Max reconnection attempts reached. Stopping reconnection process.", false);
            }
        }
    }

    /// <summary>
    /// Accepts null and an already disposed source, so callers can pass a field without knowing
    /// whether its attempt or loop has ended. It does not dispose the source.
    /// </summary>
    static void Cancel(CancellationTokenSource? cts)
    {
        if (cts == null) return;
        try
        {
            if (!cts.IsCancellationRequested) cts.Cancel();
        }
        catch (ObjectDisposedException) { }
    }
}
