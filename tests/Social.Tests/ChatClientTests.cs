using System.Text;
using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Interface;
using ErrorEventArgs = ObrixSocial.Chat.Core.ErrorEventArgs;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace Knockforge.SocialTests;

/// <summary>A transport the test drives by hand: its state, its events and what a send does.</summary>
internal sealed class ScriptedTransport : IWebSocketClient
{
    public event Action? OnOpen;
    public event Action<string>? OnClose;
    public event Action<string>? OnError;
    public event Action<byte[]>? OnMessage;

    public WebSocketState State { get; set; } = WebSocketState.Closed;

    /// <summary>What the next sends throw, one each; none: they succeed.</summary>
    public readonly Queue<Exception> SendFailures = new();

    public readonly List<JObject> Sent = new();

    public Task ConnectAsync(string url, Dictionary<string, string>? headers, CancellationToken cancellationToken = default) => Task.CompletedTask;

    public Task CloseAsync() => Task.CompletedTask;

    public Task SendTextAsync(string data)
    {
        if (SendFailures.Count > 0) return Task.FromException(SendFailures.Dequeue());
        Sent.Add(JObject.Parse(data));
        return Task.CompletedTask;
    }

    public void Open()
    {
        State = WebSocketState.Open;
        OnOpen?.Invoke();
    }

    public void Close(string reason)
    {
        State = WebSocketState.Closed;
        OnClose?.Invoke(reason);
    }

    public void Error(string text) => OnError?.Invoke(text);

    public void Receive(string text) => OnMessage?.Invoke(Encoding.UTF8.GetBytes(text));
}

/// <summary>The chat protocol client: its queue on a scripted transport, its wire on the loopback chat server.</summary>
public sealed class ChatClientQueueTests : IDisposable
{
    readonly SocialHost _host = new(null, storage: false);
    readonly ScriptedTransport _transport = new();
    readonly ChatClient _client;
    readonly List<string> _errors = new();
    readonly List<string> _statuses = new();

    public ChatClientQueueTests()
    {
        _client = new ChatClient(_transport);
        _client.ErrorOccurred += (_, e) => _errors.Add(e.Title + ": " + e.Message);
        _client.ConnectionStatusChanged += (_, e) => _statuses.Add(e.IsConnected + ":" + e.Reason);
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    AckPayloadWrapper? Send(string body, bool waitForAck = false) =>
        _host.Await(_client.SendMessageAsync("team_t", "new_message", new NewMessagePayload(body), waitForAck));

    [Theory]
    [InlineData(WebSocketState.Closed, true)]
    [InlineData(WebSocketState.Connecting, false)]
    [InlineData(WebSocketState.Closing, false)]
    public void A_send_while_not_open_is_queued_and_only_a_closed_state_says_so(WebSocketState state, bool said)
    {
        _transport.State = state;
        Assert.Null(Send("hi"));
        Assert.Equal(1, _client.PendingCount);
        Assert.Empty(_transport.Sent);
        Assert.Equal(said ? ["Send Error: Not connected to the server. Message queued for delivery after reconnection."] : [], _errors);
    }

    [Fact]
    public void The_queue_logs_its_size_above_fifty_and_refuses_beyond_its_bound()
    {
        for (int i = 1; i <= 50; i++) Send("m" + i);
        Assert.Equal(0, _host.Logs.Count("Pending messages queue is large"));
        Send("m51");
        Assert.Equal(1, _host.Logs.Count("Pending messages queue is large: 51 messages"));
        for (int i = 52; i <= ChatClient.MaxPendingMessages; i++) Send("m" + i);
        var full = Assert.Throws<InvalidOperationException>(() => Send("one too many"));
        Assert.Equal(ChatClient.MaxPendingMessages, _client.PendingCount);
        Assert.Contains("waiting", full.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, new[] { "hello", "other" })]
    [InlineData(false, new[] { "hello", "hello", "other" })]
    public void A_post_sent_again_while_queued_waits_once_but_plain_messages_all_wait(bool waitForAck, string[] sent)
    {
        Send("hello", waitForAck);
        Send("hello", waitForAck);
        Send("other", waitForAck);
        Assert.Equal(sent.Length, _client.PendingCount);
        _transport.Open();
        _host.Until(() => _transport.Sent.Count == sent.Length, "the queued messages");
        _host.Settle();
        Assert.Equal(sent, _transport.Sent.Select(s => (string)s["payload"]!["body"]!));
    }

    [Fact]
    public void A_send_that_breaks_off_is_queued_not_failed_and_goes_with_a_new_id_on_the_next_open()
    {
        _transport.State = WebSocketState.Open;
        _transport.SendFailures.Enqueue(new InvalidOperationException("WebSocket is not open. State: Aborted"));
        Assert.Null(Send("hi", waitForAck: true));
        Assert.Equal(1, _client.PendingCount);
        Assert.Equal(["Send Error: Not connected to the server. Message queued for delivery after reconnection."], _errors);

        _transport.Close("gone");
        _transport.Open();
        _host.Until(() => _transport.Sent.Count == 1, "the resend");
        var resent = _transport.Sent[0];
        Assert.Equal("hi", (string?)resent["payload"]!["body"]);
        Assert.Equal(36, ((string)resent["id"]!).Length);
        Assert.Equal(0, _client.PendingCount);
    }

    [Fact]
    public void The_drain_stops_while_the_connection_is_down_and_resumes_on_the_next_open()
    {
        Send("a");
        Send("b");
        _transport.State = WebSocketState.Connecting;
        _client.ProcessPendingMessages();
        _host.StepsFor(2f, 0.05f);
        Assert.Empty(_transport.Sent);
        Assert.Equal(0, _host.Logs.Count("Sending queued message"));
        _transport.Open();
        _host.Until(() => _transport.Sent.Count == 2, "both messages");
        Assert.Equal(["a", "b"], _transport.Sent.Select(s => (string)s["payload"]!["body"]!));
    }

    [Fact]
    public void A_resend_failing_three_times_is_dropped_after_waits_of_2_4_and_8_seconds()
    {
        Send("doomed");
        Send("next");
        for (int i = 0; i < 3; i++) _transport.SendFailures.Enqueue(new IOException("broken pipe"));
        using var timeline = new ChatTest.Timeline(_host.Rt);
        _transport.Open();
        _host.Until(() => _transport.Sent.Count == 1, "the next message", wallSeconds: 30);
        var tries = timeline.TimesOf("Sending queued message: new_message");
        // Three tries of the first message 2 and 4 s apart, its drop 8 s after the third, then the next one.
        Assert.Equal(4, tries.Length);
        Assert.InRange(tries[1] - tries[0], 2, 2.1);
        Assert.InRange(tries[2] - tries[1], 4, 4.1);
        Assert.InRange(timeline.TimesOf("Message dropped after 3 retries: new_message").Single() - tries[2], 8, 8.1);
        Assert.Equal("next", (string?)_transport.Sent[0]["payload"]!["body"]);
        Assert.Contains("Send Error: Failed to send message after multiple retries.", _errors);
        Assert.Equal(0, _client.PendingCount);
    }

    [Fact]
    public void Transport_events_become_status_and_error_events()
    {
        _transport.Open();
        _transport.State = WebSocketState.Open;
        _transport.Error("boom");
        _transport.State = WebSocketState.Closed;
        _transport.Error("after close");
        _transport.Close("bye");
        Assert.Equal(["True:", "False:WebSocket Error Occurred", "False:bye"], _statuses);
        Assert.Equal(["WebSocket Error: boom", "WebSocket Error: after close"], _errors);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_the_event()
    {
        _client.ConnectionStatusChanged += (_, _) => throw new InvalidOperationException("listener broke");
        var late = new List<bool>();
        _client.ConnectionStatusChanged += (_, e) => late.Add(e.IsConnected);
        _transport.Open();
        Assert.Equal([true], late);
        Assert.Equal(1, _host.Logs.Count("Error in ConnectionStatusChanged handler: listener broke"));
    }
}

/// <summary>The protocol client's wire: envelopes, acknowledgements, denials and incoming messages.</summary>
public sealed class ChatClientWireTests : ChatTest
{
    ChatClient _client = null!;
    readonly List<string> _errors = new();
    readonly List<string> _events = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _client = new ChatClient(new ChatWebSocketClient());
        _client.ErrorOccurred += (_, e) => _errors.Add(e.Title + ": " + e.Message);
        _client.MessageCreated += (_, e) => _events.Add("created " + e.ChannelId + " " + e.Message!.Id);
        _client.MessageUpdated += (_, e) => _events.Add("updated " + e.ChannelId + " " + e.Message!.Id);
        _client.MessageDeleted += (_, e) => _events.Add("deleted " + e.ChannelId + " " + e.DeletionInfo!.Id);
        _client.HistoryReceived += (_, e) => _events.Add("history " + e.ChannelId + " " + e.History!.Messages.Count);
        _client.MessageAcknowledged += (_, e) => _events.Add("acked " + e.ChannelId + " " + e.AckInfo!.PayloadType);
        _client.RequestDenied += (_, e) => _events.Add("denied " + e.ChannelId + " " + e.DenialInfo!.Reason);
        var opened = false;
        _client.ConnectionStatusChanged += (_, e) => opened |= e.IsConnected;
        Host.Await(_client.ConnectAsync(UrlOf(Server), "s-1").ContinueWith(_ => true));
        Host.Until(() => opened && Server.Connections.Count == 1, "the connection");
    }

    public override async Task DisposeAsync()
    {
        _client.Dispose();
        await base.DisposeAsync();
    }

    Task<AckPayloadWrapper?> SendText(string body, CancellationToken cancel = default) =>
        _client.SendMessageAsync("team_t", "new_message", new NewMessagePayload(body), true, cancel);

    [Fact]
    public void The_envelope_carries_a_fresh_id_type_channel_and_payload_in_order_and_leaves_out_absent_members()
    {
        Host.Await(_client.SendMessageAsync("team_t", "grant_reward", new GrantRewardPayload(3, ""), false).ContinueWith(_ => true));
        Host.Await(_client.SendMessageAsync("team_t", "new_message", new NewMessagePayload(null!), false).ContinueWith(_ => true));
        Host.Await(_client.SendMessageAsync("player_s-1", "connect", new EmptyPayload(), false).ContinueWith(_ => true));
        Host.Until(() => Server.Frames.Count == 3, "three frames");
        var frames = Server.Frames;
        Assert.Equal("{\"max_receiver\":3,\"reward_id\":\"\"}", frames[0].Payload.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{}", frames[1].Payload.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{\"id\":\"" + frames[2].Id + "\",\"type\":\"connect\",\"channel\":\"player_s-1\",\"payload\":{}}", frames[2].Text);
        Assert.Equal(3, frames.Select(f => f.Id).Distinct().Count());
    }

    [Theory]
    [InlineData("other channel", false)]
    [InlineData("other id", false)]
    [InlineData("match", true)]
    public void An_acknowledgement_ends_the_wait_only_for_its_channel_and_id(string which, bool completes)
    {
        Server.Respond = f => f.Type != "new_message" ? null :
            [which switch
            {
                "other channel" => FakeChatServer.Ack(f, channel: "team_other"),
                "other id" => FakeChatServer.Ack(f, sourceEventId: Guid.NewGuid().ToString()),
                _ => FakeChatServer.Ack(f),
            }];
        var send = SendText("hi");
        Host.Until(() => _events.Count == 1, "the acknowledgement");
        Host.Settle();
        Assert.Equal(completes, send.IsCompletedSuccessfully);
        if (completes) Assert.Equal(Server.Frames.Single().Id, Host.Await(send)!.SourceEventId);
    }

    [Fact]
    public void Without_an_acknowledgement_the_send_fails_after_ten_seconds_of_game_time_and_is_not_queued_again()
    {
        Server.Respond = _ => null;
        var send = SendText("hi");
        Host.Until(() => Server.Frames.Count == 1, "the frame");
        AssertWaitsGameSeconds(send, ChatClient.AckTimeoutSeconds);
        var failure = Assert.Throws<TimeoutException>(() => Host.Await(send));
        Assert.Equal("Server acknowledgment timed out", failure.Message);
        Assert.Equal(0, _client.PendingCount);
        Assert.Equal(1, Host.Logs.Count("Timeout waiting for acknowledgment for message ID: " + Server.Frames[0].Id));
    }

    [Fact]
    public void A_denial_of_the_send_ends_its_wait_at_once_and_the_message_is_not_queued()
    {
        Server.Respond = f => f.Type == "new_message" ? [FakeChatServer.Denied(f, "muted")] : null;
        var send = SendText("hi");
        Host.Until(() => send.IsCompleted, "the denial");
        var failure = Assert.Throws<ObrixSocial.Core.ChatOperationException>(() => Host.Await(send));
        Assert.Contains("muted", failure.Message, StringComparison.Ordinal);
        Assert.Equal(["denied team_t muted"], _events);
        Assert.Equal(0, _client.PendingCount);
    }

    [Fact]
    public void A_cancelled_wait_fails_with_the_cancellation_says_send_error_and_is_not_queued_again()
    {
        Server.Respond = _ => null;
        using var cancel = new CancellationTokenSource();
        var send = SendText("hi", cancel.Token);
        Host.Until(() => Server.Frames.Count == 1, "the frame");
        cancel.Cancel();
        Host.Until(() => send.IsCompleted, "the cancellation");
        Assert.True(send.IsCanceled);
        Assert.Equal("Send Error", Assert.Single(_errors).Split(':')[0]);
        Assert.Equal(0, _client.PendingCount);
    }

    [Theory]
    [InlineData("history_delivered")]
    [InlineData("HISTORY_Delivered")]
    public void History_arrives_as_its_own_event_in_any_letter_case_and_never_ends_an_acknowledgement_wait(string payloadType)
    {
        Server.Respond = f => [FakeChatServer.HistoryDelivered(f, [FakeChatServer.Text("m1", "x")], payloadType)];
        var send = SendText("hi");
        Host.Until(() => _events.Count == 1, "the history");
        Host.Settle();
        Assert.Equal(["history team_t 1"], _events);
        Assert.False(send.IsCompleted);
    }

    [Fact]
    public void Incoming_types_are_matched_in_any_letter_case_and_others_are_logged_as_received()
    {
        var c = Server.Latest;
        c.Send(FakeChatServer.Envelope("MESSAGE_CREATED", "team_t", FakeChatServer.Text("m1", "a")));
        c.Send(FakeChatServer.Envelope("Message_Updated", "team_t", FakeChatServer.Text("m1", "b")));
        c.Send(FakeChatServer.Envelope("message_deleted", "team_t", new { id = "m1" }));
        c.Send(FakeChatServer.Envelope("typing_Started", "team_t", new { }));
        c.Send(FakeChatServer.Envelope("acked", "team_t", new { payload_type = "new_message_acked", source_event_id = "x" }));
        Host.Until(() => _events.Count == 4, "four events");
        Assert.Equal(["created team_t m1", "updated team_t m1", "deleted team_t m1", "acked team_t new_message_acked"], _events);
        Assert.Equal(1, Host.Logs.Count("Received unhandled message type: typing_Started"));
    }

    [Theory]
    [InlineData("{\"type\":\"message_created\",\"channel\":\"team_t\",\"payload\":{\"id\":\"m1\"}}\n", "created team_t m1", null)]
    [InlineData("  {\"type\":\"message_created\",\"channel\":\"team_t\",\"payload\":{\"id\":\"m2\"}}  ", "created team_t m2", null)]
    [InlineData("{\"channel\":\"team_t\"}", null, "Received message with missing type")]
    [InlineData("{\"type\":\"acked\"}", null, "Received message with missing channel")]
    [InlineData("{\"type\":\"message_created\",\"channel\":\"team_t\",\"payload\":{\"created_at\":\"soon\"}}", null,
        "Error processing message of type message_created: ")]
    [InlineData("{\"type\":\"x\",\"channel\":}", null, "JSON Deserialization Error - ")]
    public void Incoming_texts_are_trimmed_checked_and_bad_ones_logged(string text, string? expected, string? error)
    {
        Server.Latest.SendText(text);
        Server.Latest.Send(FakeChatServer.Envelope("message_deleted", "team_t", new { id = "end" }));
        Host.Until(() => _events.Contains("deleted team_t end"), "the marker after the text");
        Assert.Equal(expected == null ? ["deleted team_t end"] : [expected, "deleted team_t end"], _events);
        if (error != null) Assert.Equal(1, Host.Logs.Count(error, LogLevel.Error));
    }

    [Fact]
    public void A_long_non_object_text_is_logged_cut_and_a_deep_document_is_refused()
    {
        Server.Latest.SendText(new string('z', 60));
        Server.Latest.SendText("{\"type\":\"message_created\",\"channel\":\"team_t\",\"payload\":" + new string('[', 200) + new string(']', 200) + "}");
        Server.Latest.Send(FakeChatServer.Envelope("message_deleted", "team_t", new { id = "end" }));
        Host.Until(() => _events.Contains("deleted team_t end"), "the marker");
        Assert.Equal(1, Host.Logs.Count("Received non-JSON message: " + new string('z', 47) + "...", LogLevel.Error));
        Assert.Contains(_errors, e => e.StartsWith("Message Parse Error: ", StringComparison.Ordinal));
        Assert.Single(_events);
    }

    [Fact]
    public void Events_with_a_payload_that_is_not_an_object_are_parse_errors_and_the_connection_goes_on()
    {
        Server.Latest.SendText("{\"type\":\"message_created\",\"channel\":\"team_t\",\"payload\":\"text\"}");
        Server.Latest.Send(FakeChatServer.Envelope("message_created", "team_t", FakeChatServer.Text("m9", "ok")));
        Host.Until(() => _events.Count == 1, "the good message");
        Assert.Equal(["created team_t m9"], _events);
        Assert.Equal(WebSocketState.Open, _client.ConnectionState);
    }
}
