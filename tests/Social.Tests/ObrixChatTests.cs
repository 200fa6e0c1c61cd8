/*
 * Tests the static ObrixChat facade against loopback chat servers: signing in, refused and
 * unanswered handshakes, and the reconnection run after a lost connection. Tests steer the server
 * with Refuse, SilentHandshake and Latest.Abort, then judge by its recorded handshakes and frames,
 * the log lines and the status events collected in _statuses. Delays are measured in game time,
 * using a Timeline that gives the times of matching log lines.
 */
using Knockforge.Engine;
using Knockforge.Sdk;
using ObrixSocial;
using ObrixSocial.Chat.Core;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace Knockforge.SocialTests;

/// <summary>The chat connection facade against the loopback chat server.</summary>
public sealed class ObrixChatTests : ChatTest
{
    /// <summary>
    /// Connection status events in order of arrival: true for a connection made, false for one that
    /// was lost or failed.
    /// </summary>
    readonly List<bool> _statuses = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        ObrixChat.OnConnectionStatusChanged += _statuses.Add;
    }

    [Fact]
    public void Connecting_signs_in_with_the_players_id_and_token_and_announces_the_player_once()
    {
        ConnectChat();
        var handshake = Assert.Single(Server.Handshakes);
        Assert.StartsWith(FakeChatServer.SocketPath + "?social_id=s-1&token=", handshake.RawTarget, StringComparison.Ordinal);
        Assert.Equal("Bearer s-1", handshake.Headers["Authorization"]);
        var connect = Assert.Single(Server.Frames);
        Assert.Equal(("connect", "player_s-1", "{}"), (connect.Type, connect.Channel, connect.Payload.ToString()));
        Assert.Equal([true], _statuses);
        Assert.Equal(WebSocketState.Open, ObrixChat.ConnectionState);

        // Connecting while already open answers true without another handshake or connect frame;
        // settling gives a stray frame time to arrive.
        Assert.True(Host.Await(ObrixChat.ConnectAsync()));
        Host.Settle();
        Assert.Single(Server.Frames);
        Assert.Equal(1, Host.Logs.Count("ConnectAsync: Already connected."));
        // The token travels in the socket address, so logging the full address would put it in the
        // log.
        Assert.DoesNotContain(Host.Logs.Lines(), l => l.Contains("token=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_connect_during_the_first_answers_false_at_once()
    {
        // Left unawaited so that the second call finds it in progress. The second answers false
        // without disturbing the first, which still succeeds on the one handshake.
        var first = ObrixChat.ConnectAsync();
        var second = ObrixChat.ConnectAsync();
        Assert.False(Host.Await(second));
        Assert.True(Host.Await(first));
        Assert.Equal(1, Host.Logs.Count("ConnectAsync: Connection already in progress."));
        Assert.Single(Server.Handshakes);
    }

    [Fact]
    public void The_development_environment_takes_the_development_chat_host()
    {
        // Selects the development environment before connecting; the empty Server and the single
        // handshake at DevServer show which host was dialled.
        Social.Instance.Init(new SocialConfig(ObrixEnvironment.Development));
        Assert.True(Host.Await(ObrixChat.ConnectAsync()));
        Assert.Empty(Server.Handshakes);
        Assert.Single(DevServer.Handshakes);
    }

    [Theory]
    [InlineData("no social id", "ConnectAsync: Pre-connection error: Player social ID is empty for ConnectAsync.")]
    [InlineData("no secret", "ConnectAsync: Pre-connection error: The chat token needs the game credentials")]
    public void Without_a_social_id_or_the_credentials_nothing_touches_the_network(string what, string line)
    {
        // Takes away one precondition and leaves the other in place, so each row reaches its own
        // error line.
        if (what == "no social id") SetPlayer("");
        else Host.Core.gameSecret = "";
        Assert.False(Host.Await(ObrixChat.ConnectAsync()));
        Host.Settle();
        Assert.Empty(Server.Handshakes);
        Assert.Equal(1, Host.Logs.Count(line, LogLevel.Error));
    }

    [Fact]
    public void A_refused_handshake_fails_at_once_with_its_status_and_starts_no_reconnection()
    {
        Server.Refuse = true;
        using var timeline = new Timeline(Host.Rt);
        Assert.False(Host.Await(ObrixChat.ConnectAsync()));
        Host.Settle();
        Assert.Equal([false], _statuses);
        Assert.Equal(1, Host.Logs.Count(
            "ConnectAsync: Error during connection attempt: ConnectInternalAsync: WebSocket connection failed. Reason from ChatClient: Connection Failed"));
        Assert.Equal(0, Host.Logs.Count("Connection attempt timed out"));
        // Ending sooner than the time-out shows that the refusal itself ended the attempt.
        Assert.True(timeline.TimesOf("ConnectAsync: Error during connection attempt").Single() < ObrixChat.ConnectTimeoutSeconds);
        // The reconnection run is for a connection that was open and then lost, not for a first
        // attempt that failed.
        Assert.False(ObrixChat.IsAttemptingReconnection);
        Assert.Equal(0, Host.Logs.Count("Starting Reconnection Loop."));
    }

    [Fact]
    public void An_unanswered_handshake_times_out_in_game_time_and_leaves_the_transport_ready_for_the_next_try()
    {
        Server.SilentHandshake = true;
        var connect = ObrixChat.ConnectAsync();
        Host.Until(() => Server.Handshakes.Count == 1, "the handshake");
        AssertWaitsGameSeconds(connect, ObrixChat.ConnectTimeoutSeconds);
        Assert.False(Host.Await(connect));
        Assert.Equal(1, Host.Logs.Count("ConnectAsync: Connection attempt timed out.", LogLevel.Error));
        // The abandoned attempt closes some time after ConnectAsync has answered, so the test
        // waits for Closed before it tries again.
        Host.Until(() => ObrixChat.ConnectionState == WebSocketState.Closed, "the abandoned attempt to close");
        Assert.False(ObrixChat.IsAttemptingReconnection);

        Server.SilentHandshake = false;
        ConnectChat();
    }

    [Fact]
    public void A_lost_connection_retries_after_2_4_8_16_and_30_seconds_then_gives_up()
    {
        ConnectChat();
        // Set after the first connection is up, so that one succeeds and the retries are refused.
        Server.Refuse = true;
        using var timeline = new Timeline(Host.Rt);
        Server.Latest.Abort();
        StepUntil(() => Host.Logs.Count("Max reconnection attempts reached") > 0, "the run to give up", 0.05f, wallSeconds: 60);
        var waits = timeline.TimesOf("Waiting ");
        var attempts = timeline.TimesOf("Reconnection Loop: Attempting ConnectAsync (attempt ");
        // The wait doubles from 2000 ms; the fifth would be 32000 but is held at 30000. Together
        // the waits take 60 game seconds.
        int[] expected = [2000, 4000, 8000, 16000, 30000];
        Assert.Equal(5, waits.Length);
        Assert.Equal(5, attempts.Length);
        for (int n = 1; n <= 5; n++)
        {
            Assert.Equal(1, Host.Logs.Count($"Reconnection attempt {n}/5. Waiting {expected[n - 1]}ms."));
            // An attempt may not start early, and may start at most 0.06 s late, a little over one
            // 0.05 step.
            Assert.InRange(attempts[n - 1] - waits[n - 1], expected[n - 1] / 1000.0, expected[n - 1] / 1000.0 + 0.06);
        }
        Assert.Equal(1, Host.Logs.Count("Max reconnection attempts reached. Stopping reconnection process.", LogLevel.Error));
        Assert.False(ObrixChat.IsAttemptingReconnection);
        // One handshake for the first connection plus five refused retries.
        Assert.Equal(6, Server.Handshakes.Count);
        Assert.Equal([true, false], _statuses.Take(2));
    }

    [Fact]
    public void A_successful_reconnection_ends_the_run_and_a_later_loss_starts_a_fresh_one()
    {
        ConnectChat();
        Server.Latest.Abort();
        // The player has to be announced again on the new socket, so the wait covers the second
        // connect frame as well as the connection.
        StepUntil(() => Server.Connections.Count == 2 && Server.FramesOf("connect").Count == 2, "the reconnection", 0.05f);
        Assert.False(ObrixChat.IsAttemptingReconnection);
        Assert.Equal(1, Host.Logs.Count("Reconnection Loop: ConnectAsync reported success."));
        Assert.Equal("player_s-1", Server.FramesOf("connect")[1].Channel);

        Server.Latest.Abort();
        StepUntil(() => Server.Connections.Count == 3 && _statuses.Count == 5, "the second reconnection", 0.05f);
        // The second loss begins again at attempt 1 with a 2000 ms wait. A counter carried over
        // from the first run would have logged attempt 2/5.
        Assert.Equal(2, Host.Logs.Count("Reconnection attempt 1/5. Waiting 2000ms."));
        Assert.Equal(0, Host.Logs.Count("Reconnection attempt 2/5"));
        Assert.Equal([true, false, true, false, true], _statuses);
    }
}
