using Knockforge.Sdk;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// The chat connection facade, as far as the social core needs it: the connect call of the
/// start-up. This is the least the core calls; the chat client grows the facade (transport,
/// token, reconnection, status events) here. Until then no connection can be made and the call
/// reports false, as a connection that failed.
/// </summary>
public static class ObrixChat
{
    const string Tag = "ObrixChat";

    /// <summary>True when the connection is open at the end; never throws.</summary>
    public static Task<bool> ConnectAsync()
    {
        ObrixLog.Log(Tag, "ConnectAsync called");
        ObrixLog.LogError(Tag, "ConnectAsync: Initialization failed", false);
        return Task.FromResult(false);
    }
}
