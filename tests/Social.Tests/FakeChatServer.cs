using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.SocialTests;

/// <summary>
/// A loopback chat server (Kestrel WebSockets on 127.0.0.1, a free port). A handshake must reach
/// the chat path with the query "social_id" then "token", the header "Authorization: Bearer " +
/// social id, and a token signed with the game secret whose claims are sub, iss, iat and exp
/// (360 days apart); one that breaks a rule is recorded in <see cref="Violations"/> and refused
/// with 401. Every frame the client sends must be an envelope {id (a GUID), type, channel,
/// payload}; frames are recorded and answered as <see cref="Respond"/> says (by default: the
/// sends that wait are acknowledged, a history request gets <see cref="History"/>). The server
/// can refuse handshakes, leave them unanswered, push frames in chunks, close, cut the
/// connection or stop reading it.
/// </summary>
public sealed class FakeChatServer : IAsyncDisposable
{
    public const string SocketPath = "/chat_server/api/v1/ws/es";
    const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>One handshake: its raw target and headers, and whether it became a connection.</summary>
    public sealed record Handshake(string RawTarget, IReadOnlyDictionary<string, string> Headers, bool Accepted);

    /// <summary>One frame the client sent, on the connection with this index.</summary>
    public sealed record Frame(int Connection, string Text, JObject Json)
    {
        public string Type => (string?)Json["type"] ?? "";
        public string Channel => (string?)Json["channel"] ?? "";
        public string Id => (string?)Json["id"] ?? "";
        public JToken Payload => Json["payload"]!;
    }

    /// <summary>The message types whose sends wait for an acknowledgement.</summary>
    public static readonly HashSet<string> AckedTypes = ["new_message", "request_help", "grant_reward", "send_help", "claim_reward"];

    readonly LoopbackServer _server;
    readonly object _gate = new();
    readonly List<Handshake> _handshakes = new();
    readonly List<Frame> _frames = new();
    readonly List<string> _violations = new();
    readonly List<Connection> _connections = new();
    readonly CancellationTokenSource _stopping = new();

    /// <summary>The social id the handshakes must carry.</summary>
    public volatile string SocialId = "s-1";

    /// <summary>While set, handshakes are answered 503: the client's connect fails at once.</summary>
    public volatile bool Refuse;

    /// <summary>While set, handshakes are never answered.</summary>
    public volatile bool SilentHandshake;

    /// <summary>While set, new connections are never read: the client's frames and pings go unanswered.</summary>
    public volatile bool SilentConnections;

    /// <summary>Whether client frames must be chat envelopes (off for tests of the bare transport).</summary>
    public volatile bool CheckEnvelopes = true;

    /// <summary>The messages a history request is answered with.</summary>
    public JArray History = new();

    /// <summary>The frames the server answers a client frame with; null: the default answers.</summary>
    public Func<Frame, IEnumerable<object>?>? Respond;

    /// <summary>"127.0.0.1:port".</summary>
    public string HostPort { get; }

    FakeChatServer(LoopbackServer server)
    {
        _server = server;
        HostPort = server.HostPort;
    }

    public static async Task<FakeChatServer> StartAsync()
    {
        FakeChatServer? self = null;
        var server = await LoopbackServer.StartAsync(context => self!.Handle(context));
        return self = new FakeChatServer(server);
    }

    public IReadOnlyList<Handshake> Handshakes
    {
        get { lock (_gate) return _handshakes.ToArray(); }
    }

    public IReadOnlyList<Frame> Frames
    {
        get { lock (_gate) return _frames.ToArray(); }
    }

    public IReadOnlyList<Frame> FramesOf(string type) => Frames.Where(f => f.Type == type).ToArray();

    public IReadOnlyList<string> Violations
    {
        get { lock (_gate) return _violations.ToArray(); }
    }

    /// <summary>Every connection the server accepted, oldest first.</summary>
    public IReadOnlyList<Connection> Connections
    {
        get { lock (_gate) return _connections.ToArray(); }
    }

    /// <summary>The newest connection.</summary>
    public Connection Latest => Connections.LastOrDefault() ?? throw new InvalidOperationException("no connection yet");

    /// <summary>The connections still open.</summary>
    public int OpenCount => Connections.Count(c => c.IsOpen);

    async Task Handle(HttpContext context)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        if (SilentHandshake)
        {
            lock (_gate) _handshakes.Add(new Handshake(rawTarget, headers, false));
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try { await Task.Delay(Timeout.Infinite, either.Token); }
            catch (OperationCanceledException) { }
            return;
        }
        var violation = CheckHandshake(context, rawTarget, headers);
        bool refuse = Refuse;
        lock (_gate)
        {
            _handshakes.Add(new Handshake(rawTarget, headers, violation == null && !refuse));
            if (violation != null) _violations.Add("handshake " + rawTarget.Split('?')[0] + ": " + violation);
        }
        if (violation != null || refuse)
        {
            context.Response.StatusCode = violation != null ? 401 : 503;
            return;
        }
        // The handshake by hand, so the raw stream stays at hand for frames the platform's
        // server socket would not write (a close without status).
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(headers["Sec-WebSocket-Key"] + WebSocketGuid)));
        context.Response.Headers["Sec-WebSocket-Accept"] = accept;
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        var stream = await context.Features.Get<IHttpUpgradeFeature>()!.UpgradeAsync();
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        Connection connection;
        lock (_gate)
        {
            connection = new Connection(this, socket, stream, context, _connections.Count, SilentConnections);
            _connections.Add(connection);
        }
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try { await connection.RunAsync(ended.Token); }
        finally { connection.End(); }
    }

    string? CheckHandshake(HttpContext context, string rawTarget, Dictionary<string, string> headers)
    {
        if (context.Features.Get<IHttpUpgradeFeature>() is not { IsUpgradableRequest: true } ||
            !headers.TryGetValue("Upgrade", out var upgrade) || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase) ||
            !headers.ContainsKey("Sec-WebSocket-Key"))
            return "not a websocket request";
        var parts = rawTarget.Split('?', 2);
        if (parts[0] != SocketPath) return "wrong path " + parts[0];
        if (parts.Length < 2) return "no query";
        var query = parts[1].Split('&').Select(p => p.Split('=', 2)).ToArray();
        if (query.Length != 2 || query[0][0] != "social_id" || query[1][0] != "token") return "the query must be social_id then token";
        if (Uri.UnescapeDataString(query[0][1]) != SocialId) return "wrong social_id";
        if (!headers.TryGetValue("Authorization", out var auth) || auth != "Bearer " + SocialId) return "Authorization is not Bearer + social id";
        return CheckToken(query[1][1]);
    }

    static string? CheckToken(string token)
    {
        var segments = token.Split('.');
        if (segments.Length != 3) return "the token has not three segments";
        var signature = Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(FakeSocialBackend.Secret),
            Encoding.UTF8.GetBytes(segments[0] + "." + segments[1])));
        if (signature != segments[2]) return "the token's signature does not match";
        if (Text(segments[0]) != "{\"alg\":\"HS256\",\"typ\":\"JWT\"}") return "wrong token header";
        var claims = JObject.Parse(Text(segments[1]));
        if (!claims.Properties().Select(p => p.Name).SequenceEqual(["sub", "iss", "iat", "exp"])) return "the claims must be sub, iss, iat, exp";
        if ((string?)claims["sub"] != FakeSocialBackend.UserId || (string?)claims["iss"] != FakeSocialBackend.GameId) return "wrong sub or iss";
        if ((long)claims["exp"]! - (long)claims["iat"]! != 31104000) return "exp is not iat + 360 days";
        return null;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    static string Text(string base64Url)
    {
        var s = base64Url.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=')));
    }

    void Received(Connection connection, string text)
    {
        JObject json;
        try { json = JObject.Parse(text); }
        catch (JsonException)
        {
            lock (_gate) _violations.Add("frame is not a JSON object: " + text);
            return;
        }
        var frame = new Frame(connection.Index, text, json);
        lock (_gate)
        {
            _frames.Add(frame);
            if (!CheckEnvelopes) { }
            else if (!json.Properties().Select(p => p.Name).SequenceEqual(["id", "type", "channel", "payload"]))
                _violations.Add("frame members must be id, type, channel, payload: " + text);
            else if (!Guid.TryParseExact(frame.Id, "D", out _) || frame.Id != frame.Id.ToLowerInvariant())
                _violations.Add("frame id is not a lower-case GUID: " + text);
            else if (json["payload"] is not JObject) _violations.Add("payload is not an object: " + text);
        }
        var answers = Respond != null ? Respond(frame) : DefaultAnswers(frame);
        foreach (var answer in answers ?? [])
            connection.Send(answer);
    }

    IEnumerable<object> DefaultAnswers(Frame frame)
    {
        if (AckedTypes.Contains(frame.Type)) yield return Ack(frame);
        else if (frame.Type == "history_requested")
        {
            JArray history;
            lock (_gate) history = (JArray)History.DeepClone();
            yield return HistoryDelivered(frame, history);
        }
    }

    // ------------------------------------------------------------------ frames the server sends

    public static JObject Envelope(string type, string channel, object payload) =>
        new() { ["id"] = Guid.NewGuid().ToString(), ["type"] = type, ["channel"] = channel, ["payload"] = JToken.FromObject(payload) };

    /// <summary>The acknowledgement of a client frame.</summary>
    public static JObject Ack(Frame frame, string? channel = null, string? sourceEventId = null) =>
        Envelope("acked", channel ?? frame.Channel,
            new JObject { ["payload_type"] = frame.Type + "_acked", ["payload"] = new JObject(), ["source_event_id"] = sourceEventId ?? frame.Id });

    public static JObject Denied(Frame frame, string reason) =>
        Envelope("denied", frame.Channel, new JObject { ["reason"] = reason, ["source_event_id"] = frame.Id });

    public static JObject HistoryDelivered(Frame frame, JArray messages, string payloadType = "history_delivered") =>
        Envelope("acked", frame.Channel, new JObject
        {
            ["payload_type"] = payloadType,
            ["payload"] = new JObject
            {
                ["messages"] = messages, ["has_more"] = false, ["request_id"] = (string?)frame.Payload["request_id"],
            },
            ["source_event_id"] = frame.Id,
        });

    /// <summary>A chat message as the server sends it; the payload member is named by the type.</summary>
    public static JObject Message(string id, string payloadType, JToken? data, string sender = "s-2", string? senderName = "Ayla",
        long createdAt = 1000, long updatedAt = 1000)
    {
        var message = new JObject
        {
            ["id"] = id, ["sender"] = sender, ["sender_profile_picture"] = "pic-" + sender, ["sender_status"] = 1,
            ["sender_badge"] = 2, ["sender_level"] = 3, ["payload_type"] = payloadType, ["created_at"] = createdAt,
            ["updated_at"] = updatedAt, ["version"] = 1,
            ["payload"] = data == null ? new JObject() : new JObject { [payloadType.ToLowerInvariant() == "text" ? "text_message" : payloadType.ToLowerInvariant()] = data },
        };
        if (senderName != null) message["sender_name"] = senderName;
        return message;
    }

    public static JObject Text(string id, string text, string sender = "s-2") => Message(id, "text", text, sender);

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        foreach (var c in Connections) c.Abort();
        await _server.DisposeAsync();
    }

    /// <summary>One accepted connection.</summary>
    public sealed class Connection
    {
        readonly FakeChatServer _server;
        readonly WebSocket _socket;
        readonly Stream _stream;
        readonly HttpContext _context;
        readonly SemaphoreSlim _sendGate = new(1, 1);
        readonly CancellationTokenSource _cut = new();
        volatile bool _silent;
        // The server recycles a request's context once its handler returns: no abort after that.
        readonly object _life = new();
        bool _ended;

        internal Connection(FakeChatServer server, WebSocket socket, Stream stream, HttpContext context, int index, bool silent)
        {
            _context = context;
            _stream = stream;
            _silent = silent;
            _server = server;
            _socket = socket;
            Index = index;
        }

        public int Index { get; }

        /// <summary>The close status the client sent, once it closed.</summary>
        public WebSocketCloseStatus? ClientCloseStatus { get; private set; }

        public string? ClientCloseDescription { get; private set; }

        public bool IsOpen => _socket.State == WebSocketState.Open;

        internal async Task RunAsync(CancellationToken aborted)
        {
            var buffer = new byte[4096];
            var message = new MemoryStream();
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    if (_silent)
                    {
                        // Stop reading (and so answering pings) until the connection is cut.
                        using var either = CancellationTokenSource.CreateLinkedTokenSource(aborted, _cut.Token);
                        await Task.Delay(Timeout.Infinite, either.Token);
                    }
                    var result = await _socket.ReceiveAsync(buffer, aborted);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        ClientCloseStatus = result.CloseStatus;
                        ClientCloseDescription = result.CloseStatusDescription;
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                        break;
                    }
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    _server.Received(this, Encoding.UTF8.GetString(message.ToArray()));
                    message.SetLength(0);
                }
            }
            catch (Exception) when (aborted.IsCancellationRequested || _cut.IsCancellationRequested || _socket.State != WebSocketState.Open) { }
            catch (WebSocketException) { }
        }

        /// <summary>Sends a frame (a JSON object, or a text as it is).</summary>
        public void Send(object frame) => SendText(frame as string ?? JsonConvert.SerializeObject(frame));

        public void SendText(string text) => Write(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, 0);

        /// <summary>Sends the text as one message in chunks of the given size.</summary>
        public void SendInChunks(string text, int chunkSize) => Write(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, chunkSize);

        public void SendBinary(byte[] data, int chunkSize = 0) => Write(data, WebSocketMessageType.Binary, chunkSize);

        void Write(byte[] bytes, WebSocketMessageType type, int chunkSize)
        {
            _sendGate.Wait();
            try
            {
                if (chunkSize <= 0 || bytes.Length == 0)
                {
                    _socket.SendAsync(bytes, type, true, CancellationToken.None).GetAwaiter().GetResult();
                    return;
                }
                for (int at = 0; at < bytes.Length; at += chunkSize)
                {
                    int n = Math.Min(chunkSize, bytes.Length - at);
                    _socket.SendAsync(new ArraySegment<byte>(bytes, at, n), type, at + n >= bytes.Length, CancellationToken.None)
                        .GetAwaiter().GetResult();
                }
            }
            finally
            {
                _sendGate.Release();
            }
        }

        /// <summary>Closes from the server's side, with a status or without one.</summary>
        public void Close(WebSocketCloseStatus? status = WebSocketCloseStatus.NormalClosure)
        {
            _sendGate.Wait();
            try
            {
                // A close frame with no payload: no status at all.
                if (status == null)
                {
                    _stream.WriteAsync(new byte[] { 0x88, 0x00 }).AsTask().GetAwaiter().GetResult();
                    _stream.FlushAsync().GetAwaiter().GetResult();
                }
                else _socket.CloseOutputAsync(status.Value, "server closed", CancellationToken.None).GetAwaiter().GetResult();
            }
            finally
            {
                _sendGate.Release();
            }
        }

        /// <summary>Cuts the connection without a close frame.</summary>
        public void Abort()
        {
            _cut.Cancel();
            _socket.Abort();
            lock (_life)
            {
                if (_ended) return;
                try { _context.Abort(); }
                catch (ObjectDisposedException) { }
            }
        }

        internal void End()
        {
            lock (_life) _ended = true;
        }
    }
}
