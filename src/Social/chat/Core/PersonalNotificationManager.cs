/*
 * Keeps the current manager in one static field, tied to one social id and one chat client.
 * InitializeAsync creates it and starts the join. From then on two events drive it: a connection
 * change clears or repeats the join, and an incoming message is filtered by channel and turned
 * into a TeamService trigger. Dispose detaches both events before the field is cleared, so a
 * replaced manager stops reacting.
 */
using Knockforge.Sdk;
using ObrixSocial.Team;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// Listens on the player's own channel "player_" + social id for the two notices about the
/// player's membership, being kicked and being accepted, and hands them to the team service.
/// It joins the channel over the shared connection and joins again after every reconnection.
/// </summary>
public sealed class PersonalNotificationManager
{
    const string Tag = "PersonalNotificationManager";

    static PersonalNotificationManager? _instance;

    readonly string _personalChannelId;
    readonly string _socialId;
    readonly ChatClient _client;
    /// <summary>
    /// True once the join message was sent without an exception; a disconnection or a failed join
    /// clears it, which lets the next connected event join again.
    /// </summary>
    bool _isInitialized;
    bool _isConnecting;

    internal static void ResetForTests()
    {
        _instance?.Unsubscribe();
        _instance = null;
    }

    PersonalNotificationManager(string socialId, ChatClient client)
    {
        _socialId = socialId;
        _personalChannelId = "player_" + socialId;
        _client = client;
        _client.MessageCreated += HandlePersonalMessage;
        ObrixChat.OnConnectionStatusChanged += HandleConnectionStatusChanged;
        ObrixLog.Log(Tag, "Created for user: " + socialId);
    }

    /// <summary>Makes sure a manager exists for the current player and has joined its channel.</summary>
    public static async Task InitializeAsync()
    {
        await ChatFrame.ToFrame();
        var socialId = Social.Instance.GetPlayer()?.socialId;
        if (string.IsNullOrEmpty(socialId))
        {
            ObrixLog.Log(Tag, "No social ID available");
            return;
        }
        // A manager is bound to its id for life, so a change of player from "a" to "b" drops the
        // one on "player_a" before another is made.
        if (_instance != null && _instance._socialId != socialId) Dispose();
        if (_instance != null) return;
        // The channel is heard through the facade's one client; without it there is nothing to join yet.
        var client = ObrixChat.Client;
        if (client == null)
        {
            ObrixLog.Log(Tag, "ObrixChat not initialized, will start with the chat");
            return;
        }
        // The field is set before the join is awaited, so a second call arriving meanwhile returns
        // above instead of subscribing twice. The local keeps the reference should Dispose clear
        // the field.
        var manager = _instance = new PersonalNotificationManager(socialId, client);
        await manager.ConnectToPersonalChannel();
    }

    /// <summary>Drops the current manager.</summary>
    public static void Dispose()
    {
        var manager = _instance;
        if (manager == null) return;
        manager.Unsubscribe();
        manager._isInitialized = false;
        _instance = null;
        ObrixLog.Log(Tag, "Disposed");
    }

    /// <summary>
    /// Detaches from the client stored at construction, as the facade may hold another by now. Left
    /// attached, the static event would keep this manager reachable and rejoining.
    /// </summary>
    void Unsubscribe()
    {
        _client.MessageCreated -= HandlePersonalMessage;
        ObrixChat.OnConnectionStatusChanged -= HandleConnectionStatusChanged;
    }

    async Task ConnectToPersonalChannel()
    {
        // The join awaits its send, so a connected event can arrive before it ends; this flag
        // stops a second join message.
        if (_isConnecting) return;
        _isConnecting = true;
        try
        {
            if (ObrixChat.ConnectionState != Interface.WebSocketState.Open)
            {
                ObrixLog.Log(Tag, "ObrixChat not connected, will retry on connection");
                _isInitialized = false;
                return;
            }
            await _client.SendMessageAsync(_personalChannelId, "connect", new EmptyPayload(), false, CancellationToken.None);
            _isInitialized = true;
            ObrixLog.Log(Tag, "Connected to personal channel: " + _personalChannelId);
        }
        catch (Exception e)
        {
            // Failures end here because the reconnection handler discards the task; the next try
            // comes with a later connected event.
            _isInitialized = false;
            ObrixLog.LogError(Tag, "Failed to connect: " + e.Message, false, e);
        }
        finally
        {
            _isConnecting = false;
        }
    }

    void HandleConnectionStatusChanged(bool connected)
    {
        if (!connected)
        {
            _isInitialized = false;
            ObrixLog.Log(Tag, "ObrixChat disconnected");
            return;
        }
        if (_isInitialized) return;
        ObrixLog.Log(Tag, "ObrixChat reconnected, reconnecting personal channel");
        _ = ConnectToPersonalChannel();
    }

    void HandlePersonalMessage(object? sender, MessageCreatedEventArgs e)
    {
        // The shared client can also raise messages of other channels, such as "team_" ones.
        if (!string.Equals(e.ChannelId, _personalChannelId, StringComparison.Ordinal)) return;
        // A missing message or type gives null and matches no case; "KICK" and "kick" are handled
        // alike.
        switch (e.Message?.PayloadType?.ToLowerInvariant())
        {
            case "kick":
                ObrixLog.Log(Tag, "Received kick notification");
                TeamService.TriggerDispose();
                TeamService.TriggerPlayerKicked();
                break;
            case "join_accept":
                ObrixLog.Log(Tag, "Received join_accept notification");
                TeamService.TriggerTeamJoined();
                break;
        }
    }
}
