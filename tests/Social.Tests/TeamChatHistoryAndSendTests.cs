/*
 * Checks the personal channel, the loading of history with pending join requests merged in, and
 * the send operations, all against a loopback chat server. Most tests take a joined chat from
 * Join, which also starts recording its events and errors, and then steer the server through
 * History, Respond or Refuse or push envelopes to the client. The client makes progress while
 * frames run, so Await, Until, Drain or Settle has to come before a result is read. Clearing
 * Events or Errors marks the point from which an exact comparison counts.
 */
using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Model;
using ObrixSocial.Chat.TeamChat;
using ObrixSocial.Team;

namespace Knockforge.SocialTests;

/// <summary>The player's personal channel: kicks and acceptances, and joining it again.</summary>
public sealed class PersonalChannelTests : TeamChatTest
{
    [Fact]
    public void A_kick_closes_the_team_chat_before_the_kicked_event_and_the_same_notice_on_the_team_channel_is_ignored()
    {
        var chat = Join();
        var heard = new List<string>();
        // The three handlers append to one list, so the comparison at the end checks the order
        // across events and not just that each was raised.
        TeamService.OnDispose += () => heard.Add("dispose");
        TeamService.OnPlayerKicked += () => heard.Add("kicked");
        TeamService.OnTeamJoined += () => heard.Add("joined");
        Push("message_created", FakeChatServer.Message("k1", "kick", new JObject { ["target_social_id"] = "s-1" }));
        Drain();
        // Drain has already waited for a marker sent after the kick, so an empty list means the
        // kick was read and ignored, not that it is still on its way.
        Assert.Empty(heard);
        Push("message_created", FakeChatServer.Message("k2", "kick", new JObject { ["target_social_id"] = "s-1" }), channel: "player_s-1");
        // The type is in capitals and the payload is empty; the joined event is expected all the
        // same.
        Push("message_created", FakeChatServer.Message("j1", "JOIN_ACCEPT", new JObject()), channel: "player_s-1");
        Drain();
        Assert.Equal(["dispose", "kicked", "joined"], heard);
        Assert.False(chat.IsInitialized);
        Assert.Empty(chat.Messages);
    }

    [Fact]
    public void Starting_again_for_the_same_player_joins_once_and_another_player_gets_a_new_join()
    {
        ConnectChat();
        // ContinueWith gives Await a task with a result, and it completes however the start ended,
        // so the proof lies in the frames counted below.
        Host.Await(PersonalNotificationManager.InitializeAsync().ContinueWith(_ => true));
        Host.Await(PersonalNotificationManager.InitializeAsync().ContinueWith(_ => true));
        Host.Settle();
        // One join of the personal channel shows up as two connect frames, so a count of 2 means
        // that the second start added nothing.
        Assert.Equal(2, Server.FramesOf("connect").Count(f => f.Channel == "player_s-1"));
        SetPlayer("s-7");
        Host.Await(PersonalNotificationManager.InitializeAsync().ContinueWith(_ => true));
        Host.Until(() => Server.FramesOf("connect").Any(f => f.Channel == "player_s-7"), "the new player's channel");
        // Only the change to s-7 disposes the earlier state; the repeated start for s-1 must not
        // log this line.
        Assert.Equal(1, Host.Logs.Count("<PersonalNotificationManager> Disposed"));
    }

    [Fact]
    public void A_start_before_the_connection_joins_on_the_next_connected_status_and_a_reconnection_joins_once_more()
    {
        // The refusal must be in place before ConnectAsync, so that the personal channel starts
        // with no connection and has to wait for one.
        Server.Refuse = true;
        Assert.False(Host.Await(ObrixChat.ConnectAsync()));
        Host.Await(PersonalNotificationManager.InitializeAsync().ContinueWith(_ => true));
        Assert.Equal(1, Host.Logs.Count("ObrixChat not connected, will retry on connection"));
        Server.Refuse = false;
        ConnectChat();
        Host.Until(() => Server.FramesOf("connect").Count(f => f.Channel == "player_s-1") == 2, "the personal join");
        Server.Latest.Abort();
        // The reconnection adds one more join of two frames, taking the count from 2 to 4. The
        // exact count after Settle would expose any further join.
        StepUntil(() => Server.FramesOf("connect").Count(f => f.Channel == "player_s-1") == 4, "the joins after the reconnection", 0.05f);
        Host.Settle();
        Assert.Equal(4, Server.FramesOf("connect").Count(f => f.Channel == "player_s-1"));
        // The line is expected twice, matching the two connected statuses: the connection after
        // the refusal and the one after the abort.
        Assert.Equal(2, Host.Logs.Count("ObrixChat reconnected, reconnecting personal channel"));
    }
}

/// <summary>History, the join-request merge and its refresh.</summary>
public sealed class TeamChatHistoryTests : TeamChatTest
{
    [Fact]
    public void History_for_a_leader_is_the_delivered_messages_without_join_requests_then_the_pending_requests()
    {
        SetTeam(role: 2, "s-3", "s-4");
        var chat = Join();
        // The history carries a join request from s-8, which must be dropped; the requests in the
        // result come from the backend's pending list, s-3 and s-4.
        Server.History = new JArray(FakeChatServer.Text("h2", "two"), FakeChatServer.Message("h0", "join_request", new JObject { ["social_id"] = "s-8" }),
            FakeChatServer.Text("h1", "one"));
        var history = Host.Await(chat.GetHistoryAsync(20, "h9"), 20);
        // The prefix "join_request_s-3_" is 17 characters long. Longer ids are cut to that length
        // because their tail is not known beforehand, while ids such as "h2" stay whole.
        Assert.Equal(["h2", "h1", "join_request_s-3_", "join_request_s-4_"], history.Select(m => m.ID!.Length > 17 ? m.ID[..17] : m.ID));
        var request = Server.FramesOf("history_requested").Single();
        Assert.Equal(("h9", 20), ((string?)request.Payload["from_message_id"], (int)request.Payload["limit"]!));
        Assert.Equal(36, ((string)request.Payload["request_id"]!).Length);
        // The result above keeps the server's order, h2 before h1, but the chat's own list is
        // sorted by id with the join requests last.
        Assert.Equal(["h1", "h2"], chat.Messages.Take(2).Select(m => m.ID));
        Assert.All(chat.Messages.Skip(2), m => Assert.IsType<JoinRequestMessage>(m));
        // Loading history raises no event for the messages it adds; only availability changes may
        // have been recorded.
        Assert.DoesNotContain(Events, e => !e.StartsWith("available", StringComparison.Ordinal));
    }

    /// <summary>
    /// s-3 is pending in both rows, so the role is what hides the request; the tests with roles 2
    /// and 3 do see requests.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_plain_member_sees_no_join_requests(int role)
    {
        SetTeam(role, "s-3");
        var chat = Join();
        Server.History = new JArray(FakeChatServer.Text("h1", "one"));
        Assert.Equal(["h1"], Host.Await(chat.GetHistoryAsync(), 20).Select(m => m.ID));
    }

    [Fact]
    public void A_second_load_returns_what_is_listed_but_adds_neither_messages_nor_requesters_again()
    {
        SetTeam(role: 3, "s-3");
        var chat = Join();
        Server.History = new JArray(FakeChatServer.Text("h1", "one"));
        Host.Await(chat.GetHistoryAsync(), 20);
        var again = Host.Await(chat.GetHistoryAsync(), 20);
        // Both loads cover h1 and the request of s-3. Repeats are dropped when merging into the
        // chat's list, not from the returned result.
        Assert.Equal(2, again.Count);
        Assert.Equal(2, chat.Messages.Count);
        Assert.Single(chat.Messages.OfType<JoinRequestMessage>());
    }

    [Fact]
    public void An_answer_to_another_request_is_not_taken_for_this_one()
    {
        var chat = Join();
        // Two replies are sent for one request. The first carries the request id "another", so the
        // load has to pass over it and keep waiting until the second, built from the real frame,
        // arrives.
        Server.Respond = f => f.Type != "history_requested" ? null :
        [
            FakeChatServer.HistoryDelivered(f with
            {
                Json = new JObject(f.Json) { ["id"] = Guid.NewGuid().ToString(), ["payload"] = new JObject { ["request_id"] = "another" } },
            }, new JArray(FakeChatServer.Text("stale", "x"))),
            FakeChatServer.HistoryDelivered(f, new JArray(FakeChatServer.Text("mine", "y"))),
        ];
        Assert.Equal(["mine"], Host.Await(chat.GetHistoryAsync(), 20).Select(m => m.ID));
    }

    [Fact]
    public void Without_an_answer_the_load_fails_with_the_cancellation_after_ten_seconds_and_a_late_answer_is_ignored()
    {
        var chat = Join();
        // Null leaves the frame unanswered, so the load can end only through its timeout.
        Server.Respond = _ => null;
        var load = chat.GetHistoryAsync();
        Host.Until(() => Server.FramesOf("history_requested").Count == 1, "the request");
        // A load that overlaps a pending one comes back empty without an answer from the server,
        // and the first load keeps waiting.
        Assert.Empty(Host.Await(chat.GetHistoryAsync()));
        AssertWaitsGameSeconds(load, TeamChatManager.HistoryTimeoutSeconds);
        Assert.True(load.IsCanceled);
        Assert.Equal(1, Host.Logs.Count("<TeamChatManager> History request timed out"));
        Assert.Equal(1, Host.Logs.Count("<TeamChatManager> History request canceled: "));
        // The late answer is built from the first recorded request, so it matches the load that
        // has already ended. It must neither list a message nor report an error.
        Server.Latest.Send(FakeChatServer.HistoryDelivered(Server.FramesOf("history_requested")[0], new JArray(FakeChatServer.Text("late", "x"))));
        Drain();
        Assert.Empty(chat.Messages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_load_before_the_channel_is_joined_is_a_connection_error()
    {
        // With connections refused the entry still returns a chat, though not a joined one. Join
        // cannot be used here because it waits for a connect frame, so Watch is called directly.
        Server.Refuse = true;
        var chat = Host.Await(TeamChatManager.GetCurrentTeamChatAsync(), 20)!;
        Watch(chat);
        Assert.Empty(Host.Await(chat.GetHistoryAsync()));
        Assert.Equal(["Connection Error: Not connected to chat"], Errors);
    }

    [Fact]
    public void The_refresh_drops_answered_requests_adds_new_ones_last_and_keeps_one_per_requester()
    {
        SetTeam(role: 2, "s-3");
        var chat = Join();
        Push("message_created", FakeChatServer.Text("m1", "hello"));
        // The message carries only the requester's id. The name and picture checked below come
        // from the backend's pending list, so the message serves to set off a refresh.
        Push("message_created", FakeChatServer.Message("q1", "join_request", new JObject { ["social_id"] = "s-3" }));
        Host.Until(() => chat.Messages.OfType<JoinRequestMessage>().Any(), "the first refresh");
        var first = chat.Messages.OfType<JoinRequestMessage>().Single();
        Assert.Equal(("s-3", "Name s-3", "pic-s-3"), (first.RequestingSocialId, first.RequestingPlayerName, first.Sender!.profilePicture));

        Events.Clear();
        // The pending list now holds s-4 alone, so the refresh after the rejection has to delete
        // the entry of s-3 and add one for s-4, although no join request message for s-4 has
        // arrived yet.
        SetTeam(role: 2, "s-4");
        Push("message_created", FakeChatServer.Message("x1", "join_reject", new JObject { ["target_social_id"] = "s-3" }));
        Push("message_created", FakeChatServer.Text("m2", "again"));
        Host.Until(() => Events.Contains("delete " + first.ID) && Events.Count(e => e.StartsWith("new join_request_s-4_", StringComparison.Ordinal)) == 1,
            "the second refresh");
        // s-4 is already listed, so this request must not add a second entry. Drain shows that the
        // message was read, and Settle leaves frames for a refresh that would follow it.
        Push("message_created", FakeChatServer.Message("q2", "join_request", new JObject { ["social_id"] = "s-4" }));
        Drain();
        Host.Settle(40);
        // The rejection x1 is listed like a message, but q1 and q2 are not: just one entry, the
        // request of s-4, follows these three.
        Assert.Equal("m1,m2,x1", Ids(chat.Messages.Take(3)));
        var last = Assert.IsType<JoinRequestMessage>(Assert.Single(chat.Messages.Skip(3)));
        Assert.Equal("s-4", last.RequestingSocialId);
    }
}

/// <summary>The five send operations: their input rules, outcomes and the helped and claimed marks.</summary>
public sealed class TeamChatSendTests : TeamChatTest
{
    /// <summary>
    /// Each row holds a label, the call and the text expected after "Input Error: ". Zero is the
    /// tested edge for amounts. An empty reward id is not bad input: the test of all operations
    /// sends one.
    /// </summary>
    public static TheoryData<string, Func<TeamChatManager, Task>, string> BadInputs => new()
    {
        { "blank text", c => c.SendTextMessageAsync("   "), "Message cannot be empty" },
        { "no text", c => c.SendTextMessageAsync(null!), "Message cannot be empty" },
        { "help of 0", c => c.RequestHelpAsync(0), "Help request amount must be positive" },
        { "reward for 0", c => c.GrantRewardAsync(0, "r1"), "Reward max receiver amount must be positive" },
        { "help without target", c => c.SendHelpAsync(""), "Target message ID is required" },
        { "claim without target", c => c.ClaimRewardAsync(null!), "Target message ID is required" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_an_input_error_and_sends_nothing(string what, Func<TeamChatManager, Task> send, string error)
    {
        var chat = Join();
        // Counted after Join, so that the frames of joining are not taken for a send.
        int frames = Server.Frames.Count;
        Host.Await(send(chat).ContinueWith(_ => true));
        Host.Settle();
        Assert.Equal(["Input Error: " + error], Errors);
        Assert.Equal(frames, Server.Frames.Count);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Each_operation_sends_its_type_and_payload_and_waits_for_the_acknowledgement()
    {
        var chat = Join();
        // All five sends start before any is awaited, so their frames have no fixed order; they
        // are sorted as text before the comparison.
        Host.Await(Task.WhenAll(chat.SendTextMessageAsync("hi"), chat.RequestHelpAsync(1), chat.GrantRewardAsync(2, ""),
            chat.SendHelpAsync("m7"), chat.ClaimRewardAsync("m8")).ContinueWith(_ => true), 20);
        var sent = Server.Frames.Where(f => FakeChatServer.AckedTypes.Contains(f.Type))
            .Select(f => f.Type + " " + f.Payload.ToString(Newtonsoft.Json.Formatting.None)).Order().ToArray();
        Assert.Equal([
            "claim_reward {\"target_message_id\":\"m8\"}", "grant_reward {\"max_receiver\":2,\"reward_id\":\"\"}",
            "new_message {\"body\":\"hi\"}", "request_help {\"requested\":1}", "send_help {\"target_message_id\":\"m7\"}",
        ], sent);
        Assert.All(sent, s => Assert.Contains(Server.Frames, f => f.Channel == Channel));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Helping_records_the_id_so_the_request_shows_helped_when_it_arrives_later()
    {
        var chat = Join();
        Host.Await(chat.SendHelpAsync("h1").ContinueWith(_ => true), 20);
        // The request is not listed yet, so there is nothing to update. The id is remembered and
        // applied when h1 arrives.
        Assert.DoesNotContain(Events, e => e.StartsWith("update", StringComparison.Ordinal));
        Push("message_created", FakeChatServer.Message("h1", "help_request", new JObject { ["requested"] = 3 }));
        Drain();
        Assert.True(Assert.IsType<HelpMessage>(Assert.Single(chat.Messages)).IsHelpedByMe);
    }

    [Fact]
    public void A_claim_the_server_took_marks_the_listed_reward_and_raises_one_update()
    {
        var chat = Join();
        Push("message_created", FakeChatServer.Message("r1", "reward", new JObject { ["reward_id"] = "gold", ["max_receiver"] = 2 }));
        Drain();
        // Drops "new r1", so that the exact comparison below sees only what the claim raised.
        Events.Clear();
        Host.Await(chat.ClaimRewardAsync("r1").ContinueWith(_ => true), 20);
        var reward = Assert.IsType<RewardMessage>(Assert.Single(chat.Messages));
        Assert.True(reward.IsClaimedByMe);
        // The claim sets the player's own mark and leaves the list of receivers as the server sent
        // it.
        Assert.Empty(reward.Receivers);
        Assert.Equal(["update r1"], Events);
    }

    [Fact]
    public void Sending_before_the_channel_is_joined_is_a_connection_error()
    {
        Server.Refuse = true;
        var chat = Host.Await(TeamChatManager.GetCurrentTeamChatAsync(), 20)!;
        Watch(chat);
        Host.Await(chat.SendTextMessageAsync("hi").ContinueWith(_ => true));
        Assert.Equal(["Connection Error: Not connected to chat"], Errors);
    }

    [Fact]
    public void A_cancelled_send_fails_with_the_cancellation_and_reports_no_error()
    {
        var chat = Join();
        Server.Respond = _ => null;
        using var cancel = new CancellationTokenSource();
        var send = chat.SendTextMessageAsync("hi", cancel.Token);
        // Waiting for the frame makes the cancellation hit the wait for the acknowledgement and
        // not the sending.
        Host.Until(() => Server.FramesOf("new_message").Count == 1, "the frame");
        cancel.Cancel();
        Host.Until(() => send.IsCompleted, "the cancellation");
        Assert.True(send.IsCanceled);
        Assert.Empty(Errors);
        Assert.Equal(1, Host.Logs.Count("<TeamChatManager> SendTextMessageAsync canceled: "));
    }

    [Fact]
    public void An_unacknowledged_send_is_a_send_error_and_a_denied_one_ends_at_once_with_the_servers_reason()
    {
        var chat = Join();
        // Only help requests get a reply, a denial; the text message sent further down stays
        // unanswered and runs into the timeout.
        Server.Respond = f => f.Type == "request_help" ? [FakeChatServer.Denied(f, "too often")] : null;
        Host.Await(chat.RequestHelpAsync(2).ContinueWith(_ => true));
        // One denial gives two errors in this order: the channel's own notice, then the failed
        // send with the reason inside it.
        Assert.Equal(["Request Denied: too often", "Send Error: Failed to send help request. Reason: Request denied: too often"], Errors);

        Errors.Clear();
        var send = chat.SendTextMessageAsync("hi");
        AssertWaitsGameSeconds(send, ObrixSocial.Chat.Core.ChatClient.AckTimeoutSeconds);
        Assert.Equal(["Send Error: Failed to send message. Reason: Server acknowledgment timed out"], Errors);
    }
}
