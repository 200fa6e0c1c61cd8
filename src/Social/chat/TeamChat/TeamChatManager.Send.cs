using Knockforge.Sdk;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Model;
using WebSocketState = ObrixSocial.Chat.Interface.WebSocketState;

namespace ObrixSocial.Chat.TeamChat;

// What a player does in the team chat. Each operation sends one message and waits for the
// server's acknowledgement; problems reach OnChatError, and only a cancellation fails the call.
public sealed partial class TeamChatManager
{
    /// <summary>Posts a text.</summary>
    public Task SendTextMessageAsync(string text, CancellationToken cancellationToken = default) =>
        SendAsync(nameof(SendTextMessageAsync), string.IsNullOrWhiteSpace(text) ? "Message cannot be empty" : null,
            "new_message", () => new NewMessagePayload(text), "Failed to send message. Reason: ", null, cancellationToken);

    /// <summary>Asks the team for help of the given amount.</summary>
    public Task RequestHelpAsync(int requested, CancellationToken cancellationToken = default) =>
        SendAsync(nameof(RequestHelpAsync), requested > 0 ? null : "Help request amount must be positive",
            "request_help", () => new RequestHelpPayload(requested), "Failed to send help request. Reason: ", null, cancellationToken);

    /// <summary>Grants a reward that up to maxReceiver team mates can claim.</summary>
    public Task GrantRewardAsync(int maxReceiver, string rewardId, CancellationToken cancellationToken = default) =>
        SendAsync(nameof(GrantRewardAsync), maxReceiver > 0 ? null : "Reward max receiver amount must be positive",
            "grant_reward", () => new GrantRewardPayload(maxReceiver, rewardId), "Failed to grant reward request. Reason: ", null,
            cancellationToken);

    /// <summary>Helps a team mate's help request; the request shows the player's mark once the server took it.</summary>
    public Task SendHelpAsync(string targetMessageId, CancellationToken cancellationToken = default) =>
        SendAsync(nameof(SendHelpAsync), string.IsNullOrEmpty(targetMessageId) ? "Target message ID is required" : null,
            "send_help", () => new TargetMessagePayload(targetMessageId), "Failed to send help. Reason: ",
            Mark<HelpMessage>(_helpedMessageIds, targetMessageId, help => help.Help()), cancellationToken);

    /// <summary>Claims a granted reward; the reward shows the player's mark once the server took it.</summary>
    public Task ClaimRewardAsync(string targetMessageId, CancellationToken cancellationToken = default) =>
        SendAsync(nameof(ClaimRewardAsync), string.IsNullOrEmpty(targetMessageId) ? "Target message ID is required" : null,
            "claim_reward", () => new TargetMessagePayload(targetMessageId), "Failed to claim reward. Reason: ",
            Mark<RewardMessage>(_claimedMessageIds, targetMessageId, reward => reward.Claim()), cancellationToken);

    /// <summary>
    /// Records the id (a message that arrives later shows the mark) and marks the listed message
    /// of that id, when it is of the kind, with one update.
    /// </summary>
    Action Mark<T>(HashSet<string> ids, string id, Action<T> mark) where T : ChatMessage => () =>
    {
        ids.Add(id);
        if (FindById(id) is not T message) return;
        mark(message);
        Raise(OnMessageUpdate, (ChatMessage)message, nameof(OnMessageUpdate));
    };

    async Task SendAsync(string operation, string? inputError, string messageType, Func<object> payload, string failureText,
        Action? onAcknowledged, CancellationToken cancellationToken)
    {
        await ChatFrame.ToFrame();
        if (inputError != null)
        {
            RaiseError("Input Error", inputError);
            return;
        }
        if (!_isInitialized || ObrixChat.ConnectionState != WebSocketState.Open || _client == null)
        {
            RaiseError("Connection Error", "Not connected to chat");
            return;
        }
        _sendTokens.Add(cancellationToken);
        try
        {
            var ack = await _client.SendMessageAsync(_channelId, messageType, payload(), true, cancellationToken);
            if (ack == null)
            {
                // Queued for the next connection: it will go, so it is no failure to send again.
                ObrixLog.Log(Tag, operation + ": queued for delivery after reconnection");
                return;
            }
            onAcknowledged?.Invoke();
        }
        catch (OperationCanceledException e)
        {
            ObrixLog.Log(Tag, operation + " canceled: " + e.Message);
            throw;
        }
        catch (Exception e)
        {
            RaiseError("Send Error", failureText + e.Message);
        }
        finally
        {
            _sendTokens.Remove(cancellationToken);
        }
    }
}
