/*
 * Drives a ChatWebSocketClient over real loopback sockets and checks what it reports of connects,
 * messages, sends and closes. Setup starts the base servers first, then wires a new client whose
 * events are written into lists. A typical test calls Open, acts through the server's newest
 * connection, runs host frames until a condition holds, and then asserts on those lists or on what
 * the server recorded. Events are delivered on the frame loop, so nothing reaches the lists while
 * a test only blocks.
 */
using System.Net.WebSockets;
using System.Text;
using Knockforge.Engine;
using ObrixSocial.Chat.Core;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace Knockforge.SocialTests;

/// <summary>The chat's websocket transport against the loopback chat server.</summary>
public sealed class ChatTransportTests : ChatTest
{
    ChatWebSocketClient _client = null!;
    readonly List<string> _events = new();
    readonly List<byte[]> _messages = new();
    /// <summary>
    /// Grows in step with _events, one thread id per event. The lists take no lock because the
    /// handlers run on the test's own thread, which the first test asserts.
    /// </summary>
    readonly List<int> _threads = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Frames such as {"n":2} are no chat envelopes; with the check on, each would become a
        // violation and fail the base teardown.
        Server.CheckEnvelopes = false;
        _client = new ChatWebSocketClient();
        _client.OnOpen += () => Record("open");
        _client.OnClose += reason => Record("close:" + reason);
        _client.OnError += text => Record("error:" + text);
        _client.OnMessage += bytes =>
        {
            Record("message");
            _messages.Add(bytes);
        };
    }

    public override async Task DisposeAsync()
    {
        // The client goes before the host and the servers it is connected to.
        _client.Dispose();
        await base.DisposeAsync();
    }

    void Record(string what)
    {
        _events.Add(what);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// The server compares this header with "Bearer " plus its own social id; a mismatch gets 401
    /// and a recorded violation.
    /// </summary>
    static Dictionary<string, string> Auth(string socialId = "s-1") => new() { ["Authorization"] = "Bearer " + socialId };

    void Open()
    {
        // The continuation yields true whatever the outcome, so a failed connect does not surface
        // here but as a timeout of the wait below.
        Host.Await(Task.Run(() => _client.ConnectAsync(UrlOf(Server), Auth())).ContinueWith(_ => true));
        // Both sides are awaited: the server answers the upgrade before it lists the connection,
        // so the client can be open while Server.Latest would still throw.
        Host.Until(() => _events.Contains("open") && Server.Connections.Count > 0, "the connection");
    }

    [Fact]
    public void Events_come_on_the_frame_loop_in_order_never_on_a_socket_thread()
    {
        Open();
        Server.Latest.SendText("{\"a\":1}");
        Server.Latest.Close(WebSocketCloseStatus.NormalClosure);
        Host.Until(() => _events.Any(e => e.StartsWith("close:", StringComparison.Ordinal)), "the close");
        Assert.Equal(["open", "message", "close:NormalClosure"], _events);
        Assert.All(_threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(WebSocketState.Closed, _client.State);
    }

    [Fact]
    public void A_long_message_in_chunks_arrives_once_whole_and_an_empty_one_as_no_bytes()
    {
        Open();
        // 9 + 20,000 + 2 = 20,011 bytes, which in chunks of 3000 makes six full ones and a last
        // one of 2011.
        var text = "{\"text\":\"" + new string('x', 20_000) + "\"}";
        Server.Latest.SendInChunks(text, 3000);
        Server.Latest.SendText("");
        Host.Until(() => _messages.Count == 2, "two messages");
        Assert.Equal(text, Encoding.UTF8.GetString(_messages[0]));
        Assert.Empty(_messages[1]);
    }

    [Fact]
    public void A_binary_message_opening_with_a_ping_byte_is_dropped_whole_and_later_chunks_are_never_tested()
    {
        Open();
        // Goes out as 89 00 and 01 02. If only the first chunk were dropped, 01 02 would show up
        // as a message of its own.
        Server.Latest.SendBinary([0x89, 0x00, 0x01, 0x02], chunkSize: 2);
        // Here 0x89 opens the second chunk, so a test of every chunk, not just the first, would
        // lose this message.
        var intact = new byte[] { 0x01, 0x02, 0x89, 0x03 };
        Server.Latest.SendBinary(intact, chunkSize: 2);
        Server.Latest.SendText("{}");
        Host.Until(() => _messages.Count == 2, "the two messages that are kept");
        Assert.Equal(intact, _messages[0]);
        Assert.Equal("{}", Encoding.UTF8.GetString(_messages[1]));
        Assert.Single(Host.Tagged("ChatWebSocketClient"), l => l == "Received ping frame (unexpected)");
        Assert.Equal(WebSocketState.Open, _client.State);
    }

    [Fact]
    public void A_message_above_the_bound_is_dropped_and_the_connection_goes_on()
    {
        Open();
        // The letters are ASCII, one byte each, so the message is 10 bytes over the bound.
        Server.Latest.SendInChunks(new string('y', ChatWebSocketClient.MaxMessageBytes + 10), 65536);
        Server.Latest.SendText("{\"after\":true}");
        Host.Until(() => _messages.Count == 1, "the message after the long one");
        Assert.Equal("{\"after\":true}", Encoding.UTF8.GetString(_messages[0]));
        // One error line for the whole message, however many chunks it came in.
        Assert.Equal(1, Host.Logs.Count("dropped", LogLevel.Error));
    }

    [Fact]
    public void Connect_while_open_does_nothing()
    {
        Open();
        Host.Await(Task.Run(() => _client.ConnectAsync(UrlOf(Server), Auth())).ContinueWith(_ => true));
        // Gives a second handshake or a stray event time to appear before they are counted.
        Host.Settle();
        Assert.Single(Server.Handshakes);
        Assert.Equal(["open"], _events);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("bad address")]
    public void A_failed_connect_ends_closed_with_an_error_and_no_close(string how)
    {
        // Matters only for the "refused" case, which gets 503 after a valid handshake and so
        // records no violation; the bad address never reaches the server.
        Server.Refuse = true;
        var url = how == "refused" ? UrlOf(Server) : "not a url";
        Host.Await(Task.Run(() => _client.ConnectAsync(url, Auth())).ContinueWith(_ => true));
        Host.Until(() => _events.Count > 0, "the error");
        Host.Settle();
        Assert.Equal(WebSocketState.Closed, _client.State);
        var only = Assert.Single(_events);
        Assert.StartsWith("error:Connection Failed: ", only, StringComparison.Ordinal);
    }

    // The platform reads a close frame without status as a normal closure.
    [Theory]
    [InlineData(WebSocketCloseStatus.NormalClosure, "NormalClosure")]
    [InlineData(WebSocketCloseStatus.EndpointUnavailable, "EndpointUnavailable")]
    [InlineData(null, "NormalClosure")]
    public void A_server_close_is_reported_once_with_its_status_name(WebSocketCloseStatus? status, string reason)
    {
        Open();
        Server.Latest.Close(status);
        Host.Until(() => _client.State == WebSocketState.Closed, "the close");
        Host.Settle();
        Assert.Equal(["open", "close:" + reason], _events);
        // Set by the server's read loop when the client's own close frame arrives, so this proves
        // the closing handshake was completed.
        Host.Until(() => Server.Latest.ClientCloseStatus != null, "the client's answer to the close");
    }

    [Fact]
    public void A_cut_connection_closes_once_and_a_new_connect_opens_a_fresh_socket()
    {
        Open();
        Server.Latest.Abort();
        Host.Until(() => _events.Count(e => e.StartsWith("close:", StringComparison.Ordinal)) == 1, "the close");
        Host.Await(Task.Run(() => _client.ConnectAsync(UrlOf(Server), Auth())).ContinueWith(_ => true));
        Host.Until(() => _events.Count(e => e == "open") == 2, "the second open");
        Host.Await(_client.SendTextAsync("{\"n\":2}").ContinueWith(_ => true));
        Host.Until(() => Server.Frames.Count == 1, "the frame on the new connection");
        // Connection indexes start at 0: the cut connection was 0, the fresh one is 1.
        Assert.Equal(1, Server.Frames[0].Connection);
        Assert.Single(_events, e => e.StartsWith("close:", StringComparison.Ordinal));
    }

    [Fact]
    public void Send_without_an_open_socket_fails_and_raises_no_error()
    {
        // No connect has been made yet, hence the state "null" in the message. After a close only
        // the prefix is checked, as the state named there is not pinned.
        var failure = Assert.Throws<InvalidOperationException>(() => _client.SendTextAsync("x").GetAwaiter().GetResult());
        Assert.Equal("WebSocket is not open. State: null", failure.Message);
        Open();
        Server.Latest.Close();
        Host.Until(() => _client.State == WebSocketState.Closed, "the close");
        failure = Assert.Throws<InvalidOperationException>(() => _client.SendTextAsync("x").GetAwaiter().GetResult());
        Assert.StartsWith("WebSocket is not open. State: ", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_events, e => e.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Overlapping_sends_all_arrive_whole()
    {
        Open();
        // Each send starts on a pool thread so that they overlap. The platform's socket allows one
        // outstanding send at a time, so the client has to queue them.
        var sends = Enumerable.Range(0, 20).Select(i => Task.Run(() => _client.SendTextAsync("{\"n\":" + i + "}"))).ToArray();
        Host.Await(Task.WhenAll(sends).ContinueWith(t => t.IsCompletedSuccessfully));
        Host.Until(() => Server.Frames.Count == 20, "twenty frames");
        // Sorted, because arrival order is not fixed. A garbled frame would not parse and would be
        // missing from Frames.
        Assert.Equal(Enumerable.Range(0, 20), Server.Frames.Select(f => (int)f.Json["n"]!).Order());
    }

    [Fact]
    public void A_local_close_sends_a_normal_close_and_is_reported_once_and_a_second_close_returns_at_once()
    {
        Open();
        var first = _client.CloseAsync();
        var second = _client.CloseAsync();
        // Checked before the first close is awaited: the second must come back already completed,
        // not wait for the first.
        Assert.True(second.IsCompleted);
        Host.Await(first.ContinueWith(_ => true));
        Host.Until(() => Server.Latest.ClientCloseStatus != null, "the client's close frame");
        Host.Settle();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, Server.Latest.ClientCloseStatus);
        Assert.Equal("Client closed connection", Server.Latest.ClientCloseDescription);
        Assert.Single(_events, e => e.StartsWith("close:", StringComparison.Ordinal));
        Assert.Equal(WebSocketState.Closed, _client.State);
    }

    [Fact]
    public void A_peer_that_stops_answering_is_taken_as_gone()
    {
        // The setting is static and made before Open, so that it is in place when the socket
        // connects.
        ChatWebSocketClient.SetKeepAliveForTests(TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(300));
        // A connection copies this flag when it is created, so setting it after Open would leave
        // the server answering pings.
        Server.SilentConnections = true;
        Open();
        Host.Until(() => _client.State == WebSocketState.Closed, "the client to give up on the silent peer");
        Host.Settle();
        Assert.Single(_events, e => e.StartsWith("close:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_address_is_logged_without_its_token()
    {
        Open();
        // UrlOf appends "?social_id=...&token=...", so a line ending at the path shows that the
        // whole query was cut.
        Assert.Contains(Host.Tagged("ChatWebSocketClient"),
            l => l == "ConnectAsync called with URL: ws://" + Server.HostPort + FakeChatServer.SocketPath);
        // Searches every log line, not just those under the client's tag.
        Assert.DoesNotContain(Host.Logs.Lines(), l => l.Contains("token=", StringComparison.Ordinal));
    }
}
