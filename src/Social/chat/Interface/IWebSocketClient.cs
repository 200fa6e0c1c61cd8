namespace ObrixSocial.Chat.Interface;

/// <summary>The connection state the chat layers see.</summary>
public enum WebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>
/// The chat's transport: one websocket connection that sends text messages and hands every
/// complete incoming message up as bytes.
/// </summary>
public interface IWebSocketClient
{
    /// <summary>The connection has opened.</summary>
    event Action? OnOpen;

    /// <summary>The connection has closed, with the reason.</summary>
    event Action<string>? OnClose;

    /// <summary>An operation failed, with its message.</summary>
    event Action<string>? OnError;

    /// <summary>One complete incoming message.</summary>
    event Action<byte[]>? OnMessage;

    WebSocketState State { get; }

    /// <summary>
    /// Opens the connection. Completes normally also when it fails (reported through
    /// <see cref="OnError"/> and the state Closed); cancelling the token abandons the attempt.
    /// </summary>
    Task ConnectAsync(string url, Dictionary<string, string>? headers, CancellationToken cancellationToken = default);

    Task CloseAsync();

    /// <summary>Sends one text message; fails when the connection is not open.</summary>
    Task SendTextAsync(string data);
}
