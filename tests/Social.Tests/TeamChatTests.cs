/*
 * Sets up a player in a team for the team chat tests and checks the joining of the channel, its
 * incoming messages, reconnection and the conversion of each message kind. Join asks for the
 * player's chat, waits for the channel's connect frame and starts recording into Events and
 * Errors, which tests clear and compare. Push sends an envelope over the server's latest
 * connection. Drain has to follow it before results are read, because it waits until the client
 * has handled a marker sent after the pushed messages. The conversion tests reduce each message to
 * one line of text for comparison.
 */
using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Model;
using ObrixSocial.Chat.TeamChat;
using ObrixSocial.Team;

namespace Knockforge.SocialTests;

/// <summary>
/// A player in team "t1" with the chat on the loopback chat server and the team on the loopback
/// social backend; the player's role and the team's pending join requests are set per test.
/// </summary>
public abstract class TeamChatTest : ChatTest
{
    /// <summary>
    /// Goes with the team id "t1" used in InitializeAsync and SetTeam; if one of them changes, Join
    /// would wait for a connect frame that never comes.
    /// </summary>
    protected const string Channel = "team_t1";

    protected override bool WithBackend => true;

    /// <summary>
    /// Entries have the form "title: message", in the order raised, and are recorded only once
    /// Watch has been called.
    /// </summary>
    protected readonly List<string> Errors = new();
    /// <summary>
    /// Entries have the form "new m1", "update m1", "delete m1" or "available True", so one list
    /// shows the order across different events.
    /// </summary>
    protected readonly List<string> Events = new();

    public override async Task InitializeAsync()
    {
        // The base has to run first, because the two calls below work on the backend it sets up.
        await base.InitializeAsync();
        InTeam("t1");
        SetTeam(role: 1);
    }

    /// <summary>
    /// Null clears the team, which makes a player without one. Only the player's record changes;
    /// the team detail set by SetTeam stays as it was.
    /// </summary>
    protected void InTeam(string? teamId) =>
        Backend!.Edit(b => b.Player["team"] = teamId == null ? null : new JObject { ["team_id"] = teamId, ["name"] = "Team " + teamId });

    /// <summary>
    /// Members and join requesters share this shape, with name and picture nested under
    /// player_info. The picture follows from the id, so s-3 gets "pic-s-3".
    /// </summary>
    static JObject Member(string id, int role, string name) =>
        new() { ["social_id"] = id, ["role"] = role, ["player_info"] = new JObject { ["player_name"] = name, ["profile_picture"] = "pic-" + id } };

    /// <summary>The team's detail with the player in the given role, and its pending join requests.</summary>
    protected void SetTeam(int role, params string[] requesters)
    {
        // A test may call SetTeam again to change what later requests return. s-3 is "Asker" as a
        // member but "Name s-3" as a requester, so the name on a join request shows which answer
        // it came from.
        Backend!.Always("/team/detail", FakeSocialBackend.Answer.Json(200, new JObject
        {
            ["team_id"] = "t1", ["name"] = "Team t1",
            ["team_members"] = new JArray(Member("s-1", role, "Zeynep"), Member("s-9", 3, "Lead"), Member("s-3", 0, "Asker")),
        }));
        Backend.Always("/team/join_requests", FakeSocialBackend.Answer.Json(200, new JArray(requesters.Select(r => Member(r, 0, "Name " + r)))));
    }

    /// <summary>The chat of the player's team, joined, with its events recorded.</summary>
    protected TeamChatManager Join()
    {
        var chat = Host.Await(TeamChatManager.GetCurrentTeamChatAsync(), 20);
        Assert.NotNull(chat);
        // The chat being returned does not show that the server has seen the join, so the frame
        // itself is awaited.
        Host.Until(() => Server.FramesOf("connect").Any(f => f.Channel == Channel), "the channel's connect");
        // Recording begins here, so events raised earlier in the join are missing from the lists.
        Watch(chat!);
        return chat!;
    }

    protected void Watch(TeamChatManager chat)
    {
        chat.OnNewMessage += m => Events.Add("new " + m.ID);
        chat.OnMessageUpdate += m => Events.Add("update " + m.ID);
        chat.OnMessageDelete += m => Events.Add("delete " + m.ID);
        chat.OnChatAvailableStatusChanged += a => Events.Add("available " + a);
        chat.OnChatError += (title, message) => Errors.Add(title + ": " + message);
    }

    protected void Push(string type, JToken payload, string channel = Channel) =>
        Server.Latest.Send(FakeChatServer.Envelope(type, channel, payload));

    /// <summary>Pushes a marker deletion and waits until the client has read up to it.</summary>
    protected void Drain()
    {
        // A new id for each call keeps a marker from an earlier Drain from ending this one.
        var marker = "marker-" + Guid.NewGuid().ToString("N");
        bool seen = false;
        // The handler is attached before the push so that the marker cannot be missed, and the
        // finally block removes it even when the wait times out.
        ObrixChat.Client!.MessageDeleted += OnMarker;
        try
        {
            // Messages on one connection are read in the order sent, so once the marker is seen,
            // everything pushed before it has been read too.
            Push("message_deleted", new JObject { ["id"] = marker });
            Host.Until(() => seen, "the marker");
        }
        finally
        {
            ObrixChat.Client!.MessageDeleted -= OnMarker;
        }

        // The |= keeps seen true once set, so a later deletion with another id cannot reset it.
        void OnMarker(object? s, MessageDeletedEventArgs e) => seen |= e.DeletionInfo?.Id == marker;
    }

    protected static string Ids(IEnumerable<ChatMessage> messages) => string.Join(",", messages.Select(m => m.ID));
}

/// <summary>The entry, the channel and its incoming messages.</summary>
public sealed class TeamChatChannelTests : TeamChatTest
{
    [Fact]
    public void Two_overlapping_entry_calls_give_the_same_joined_chat_and_the_personal_channel_is_joined_too()
    {
        // Both calls start before either is awaited, so the second one meets a join still in
        // progress and has to share it.
        var first = TeamChatManager.GetCurrentTeamChatAsync();
        var second = TeamChatManager.GetCurrentTeamChatAsync();
        var a = Host.Await(first, 20);
        var b = Host.Await(second, 20);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(a!.IsInitialized);
        Host.Settle();
        Assert.Single(Server.FramesOf("connect"), f => f.Channel == Channel);
        Assert.Equal(2, Server.FramesOf("connect").Count(f => f.Channel == "player_s-1"));
    }

    [Fact]
    public void A_player_without_a_team_gets_no_chat_but_the_personal_channel_starts()
    {
        InTeam(null);
        Assert.Null(Host.Await(TeamChatManager.GetCurrentTeamChatAsync(), 20));
        Assert.Equal(1, Host.Logs.Count("Player is not in a team"));
        // The entry returning null does not show that the personal channel has started, so its two
        // connect frames are awaited.
        Host.Until(() => Server.FramesOf("connect").Count(f => f.Channel == "player_s-1") == 2, "the personal channel's connect");
    }

    [Fact]
    public void After_a_change_of_team_the_entry_gives_a_new_chat_and_the_old_one_is_closed()
    {
        var old = Join();
        // Only the player's record moves to t2, while the team detail still answers with t1. The
        // new chat's TeamId therefore has to come from the player.
        InTeam("t2");
        var fresh = Host.Await(TeamChatManager.GetCurrentTeamChatAsync(), 20);
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal("t2", fresh!.TeamId);
        Assert.False(old.IsInitialized);

        Events.Clear();
        // Push still addresses team_t1 by default, so this message would reach the old chat, the
        // one being watched, if that were still listening.
        Push("message_created", FakeChatServer.Text("m1", "for the old team"));
        Drain();
        Assert.Empty(old.Messages);
        Assert.Empty(Events);
    }

    [Fact]
    public void New_messages_of_the_channel_are_listed_once_in_channel_order_and_others_are_ignored()
    {
        var chat = Join();
        Events.Clear();
        Push("message_created", FakeChatServer.Text("c", "third"));
        // "b" arrives after "c": the list is sorted by id, giving "b,c", while the events keep the
        // order of arrival. The repeated "b" raises no event.
        Push("message_created", FakeChatServer.Text("b", "second"));
        Push("message_created", FakeChatServer.Text("b", "second again"));
        Push("message_created", FakeChatServer.Text("x", "elsewhere"), channel: "team_other");
        Drain();
        Assert.Equal("b,c", Ids(chat.Messages));
        Assert.Equal(["new c", "new b"], Events);
    }

    [Fact]
    public void Member_news_reach_the_team_service_except_the_players_own_acceptance()
    {
        var chat = Join();
        var heard = new List<string>();
        TeamService.OnMemberJoined += m => heard.Add("joined " + m.TargetSocialId);
        TeamService.OnMemberLeft += m => heard.Add("left " + m.SocialId);
        TeamService.OnMemberRoleUpdated += m => heard.Add("role " + m.TargetSocialId + " " + m.NewRole);
        // The acting player is fixed as s-9 and only the target varies; s-1 is the player, so that
        // acceptance must not reach the team service.
        var accept = (string target) => new JObject { ["social_id"] = "s-9", ["target_social_id"] = target };
        Push("message_created", FakeChatServer.Message("a1", "join_accept", accept("s-1")));
        Push("message_created", FakeChatServer.Message("a2", "join_accept", accept("s-4")));
        Push("message_created", FakeChatServer.Message("l1", "member_left", new JObject { ["social_id"] = "s-5" }));
        Push("message_created", FakeChatServer.Message("r1", "member_role_updated",
            new JObject { ["target_social_id"] = "s-4", ["old_role"] = 1, ["new_role"] = 2 }));
        Drain();
        Assert.Equal(["joined s-4", "left s-5", "role s-4 2"], heard);
        // All four are listed as messages, including the player's own acceptance that the team
        // service was not told about.
        Assert.Equal("a1,a2,l1,r1", Ids(chat.Messages));
    }

    [Fact]
    public void Updates_replace_in_place_append_unknown_ids_by_id_order_and_member_news_raise_nothing()
    {
        var chat = Join();
        Push("message_created", FakeChatServer.Text("b", "one"));
        Push("message_created", FakeChatServer.Text("d", "two"));
        Drain();
        Events.Clear();
        Push("message_updated", FakeChatServer.Text("b", "one, edited"));
        // An update for an id not listed yet adds the message at its place in id order, but it is
        // raised as an update and not as a new message.
        Push("message_updated", FakeChatServer.Text("a", "unseen"));
        Push("message_updated", FakeChatServer.Message("k", "kick", new JObject { ["target_social_id"] = "s-4" }));
        Push("message_updated", FakeChatServer.Message("c", "member_left", new JObject { ["social_id"] = "s-5" }));
        Drain();
        Assert.Equal("a,b,c,d,k", Ids(chat.Messages));
        Assert.Equal("one, edited", ((TextMessage)chat.Messages[1]).Text);
        // The kick and the departure were listed as "k" and "c" without an event; only the two
        // text messages appear here.
        Assert.Equal(["update b", "update a"], Events);
    }

    [Fact]
    public void A_deletion_removes_a_listed_message_and_an_unknown_id_changes_nothing()
    {
        var chat = Join();
        Push("message_created", FakeChatServer.Text("m1", "x"));
        Drain();
        Events.Clear();
        // The unknown id goes first, so the single recorded event also shows that it did not stop
        // the deletion after it.
        Push("message_deleted", new JObject { ["id"] = "nope" });
        Push("message_deleted", new JObject { ["id"] = "m1" });
        Drain();
        Assert.Empty(chat.Messages);
        Assert.Equal(["delete m1"], Events);
    }

    [Fact]
    public void A_lost_connection_makes_the_chat_unavailable_and_the_reconnection_joins_the_channel_again()
    {
        var chat = Join();
        Events.Clear();
        Server.Latest.Abort();
        // Both conditions are needed: the server having the second connect frame does not yet show
        // that the client is ready again.
        StepUntil(() => Server.FramesOf("connect").Count(f => f.Channel == Channel) == 2 && chat.IsInitialized, "the channel's new connect", 0.05f);
        Assert.Equal("available False", Events[0]);
        Assert.Equal("available True", Events[^1]);
    }

    [Fact]
    public void A_denial_on_the_channel_is_an_error_and_one_on_another_channel_is_not()
    {
        var chat = Join();
        Push("denied", new JObject { ["reason"] = "elsewhere" }, channel: "team_other");
        Push("denied", new JObject { ["reason"] = "slow down" });
        Drain();
        Assert.Equal(["Request Denied: slow down"], Errors);
    }
}

/// <summary>How each incoming message kind becomes a chat message.</summary>
public sealed class ChatMessageConversionTests : TeamChatTest
{
    /// <summary>
    /// Writes the acting player and then the target, each as id/name/picture. Missing fields come
    /// out empty, so a message with ids alone reads "s-9//&gt;s-4//".
    /// </summary>
    static string Who(MemberActionMessage x) =>
        $"{x.SocialId}/{x.PlayerName}/{x.ProfilePicture}>{x.TargetSocialId}/{x.TargetPlayerName}/{x.TargetProfilePicture}";

    /// <summary>
    /// Role updates and acceptances are member actions too, so their arms must stand before the
    /// general MemberActionMessage arm, which would otherwise take them.
    /// </summary>
    static string Describe(ChatMessage m) => m.Type + " " + m switch
    {
        TextMessage t => t.Text,
        HelpMessage h => $"max={h.Max} received={h.Received} senders=[{string.Join(",", h.Senders)}] helped={h.IsHelpedByMe}",
        RewardMessage r => $"id={r.RewardId} max={r.MaxReceiver} receivers=[{string.Join(",", r.Receivers)}] claimed={r.IsClaimedByMe}",
        JoinRequestMessage j => $"{j.RequestingSocialId}/{j.RequestingPlayerName}/{j.RequestingProfilePicture}",
        MemberRoleUpdatedMessage u => $"{Who(u)} team={u.TeamId} {u.OldRole}->{u.NewRole}",
        JoinAcceptMessage a => $"{Who(a)} auto={a.AutoAccepted}",
        MemberActionMessage x => Who(x),
        MemberLeftMessage l => $"{l.SocialId}/{l.PlayerName}/{l.ProfilePicture} team={l.TeamId}",
        _ => "?",
    };

    /// <summary>
    /// Fills all six fields with different values, so a mix-up of actor and target would show.
    /// Json.NET accepts the single quotes.
    /// </summary>
    const string Six = "{'social_id':'s-9','player_name':'Lead','profile_picture':'p9','target_social_id':'s-4'," +
        "'target_player_name':'New','target_profile_picture':'p4'}";

    /// <summary>
    /// A null expectation means that nothing is listed. Missing counts become 0 and missing lists
    /// empty, and an acceptance with an empty social_id counts as automatic. "request_help" is the
    /// type the client sends; the incoming kind is "help_request".
    /// </summary>
    [Theory]
    [InlineData("text", "'hi'", "TEXT hi")]
    [InlineData("TEXT", "'loud'", "TEXT loud")]
    [InlineData("Help_Request", "{'requested':5,'received':2,'senders':['a','b']}", "HELP max=5 received=2 senders=[a,b] helped=False")]
    [InlineData("help_request", "{'requested':3}", "HELP max=3 received=0 senders=[] helped=False")]
    [InlineData("reward", "{'reward_id':'r1','max_receiver':3,'receivers':['a']}", "REWARD id=r1 max=3 receivers=[a] claimed=False")]
    [InlineData("reward", "{'reward_id':'r2'}", "REWARD id=r2 max=0 receivers=[] claimed=False")]
    [InlineData("join_request", "{'social_id':'s-3','player_name':'Can','profile_picture':'p3'}", "JOIN_REQUEST s-3/Can/p3")]
    [InlineData("join_accept", Six, "JOIN_ACCEPT s-9/Lead/p9>s-4/New/p4 auto=False")]
    [InlineData("join_accept", "{'social_id':'','target_social_id':'s-4'}", "JOIN_ACCEPT //>s-4// auto=True")]
    [InlineData("join_reject", Six, "JOIN_REJECT s-9/Lead/p9>s-4/New/p4")]
    [InlineData("kick", Six, "KICK s-9/Lead/p9>s-4/New/p4")]
    [InlineData("member_left", "{'social_id':'s-5','player_name':'Gone','profile_picture':'p5','team_id':'t1'}", "MEMBER_LEFT s-5/Gone/p5 team=t1")]
    [InlineData("member_role_updated", "{'social_id':'s-9','target_social_id':'s-4','team_id':'t1','old_role':1,'new_role':2}",
        "MEMBER_ROLE_UPDATED s-9//>s-4// team=t1 1->2")]
    [InlineData("text", null, null)]
    [InlineData("kick", null, null)]
    [InlineData("request_help", "{'requested':2}", null)]
    [InlineData("team_updates", "{}", null)]
    [InlineData("sticker", "{}", null)]
    public void Every_kind_converts_by_its_type_in_any_letter_case_and_malformed_or_unknown_ones_give_nothing(
        string payloadType, string? data, string? expected)
    {
        var chat = Join();
        // Sent as an update, which also lists an unknown id. The two times differ, 11 and 22, so
        // swapping them would be noticed.
        Push("message_updated", FakeChatServer.Message("m1", payloadType, data == null ? null : JToken.Parse(data), createdAt: 11, updatedAt: 22));
        Drain();
        if (expected == null)
        {
            Assert.Empty(chat.Messages);
            return;
        }
        var message = Assert.Single(chat.Messages);
        Assert.Equal(expected, Describe(message));
        Assert.Equal(("m1", Channel, 11L, 22L), (message.ID, message.Channel, message.CreatedAt, message.UpdatedAt));
        Assert.Equal(("s-2", "pic-s-2"), (message.Sender!.id, message.Sender.profilePicture));
    }

    /// <summary>
    /// For the two admin ids the id wins over any name given, so "Admin Name" is not shown. For
    /// others an empty or null name becomes "Unknown".
    /// </summary>
    [Theory]
    [InlineData("s-2", "Ayla", "Ayla")]
    [InlineData("system-admin", "Admin Name", "system-admin")]
    [InlineData("dashboard-admin", "", "dashboard-admin")]
    [InlineData("s-2", "", "Unknown")]
    [InlineData("s-2", null, "Unknown")]
    public void The_senders_name_is_the_admins_id_the_given_name_or_Unknown(string sender, string? name, string expected)
    {
        var chat = Join();
        Push("message_created", FakeChatServer.Message("m1", "text", "hi", sender, name));
        Drain();
        Assert.Equal(expected, Assert.Single(chat.Messages).Sender!.name);
    }

    [Fact]
    public void In_channel_order_join_requests_come_after_every_other_message()
    {
        // The join requests have the lowest ids, "0" and "a", so the channel order can put them
        // last only by their kind; the id order then brings them to the front.
        var list = new List<ChatMessage>
        {
            new JoinRequestMessage { ID = "a" }, new TextMessage { ID = "c" }, new TextMessage { ID = "b" }, new JoinRequestMessage { ID = "0" },
        };
        list.Sort(ChatMessageOrder.Channel);
        Assert.Equal("b,c,0,a", Ids(list));
        list.Sort(ChatMessageOrder.Id);
        Assert.Equal("0,a,b,c", Ids(list));
    }
}
