/*
 * Runs a small HTTP server for tests, whose reply is chosen by properties that Handle reads on
 * each request, so a test can change them between calls. StartAsync is the way in: it passes
 * Handle to a LoopbackServer and then publishes the address in Url.
 */
using Microsoft.AspNetCore.Http;

namespace Knockforge.Game.Tests;

/// <summary>A loopback time endpoint (Kestrel on 127.0.0.1, a free port) that answers, fails or drops the connection.</summary>
sealed class TimeServer : IAsyncDisposable
{
    public enum Mode { Answer, Status, Drop }

    LoopbackServer _server = null!;
    /// <summary>
    /// Requests are handled on server threads while the test reads, so access goes through a lock
    /// on this list and Requests hands out a copy.
    /// </summary>
    readonly List<string> _requests = new();

    public Mode Behaviour { get; set; } = Mode.Answer;
    public string DateHeader { get; set; } = "Sat, 27 Dec 2025 10:00:00 GMT";
    public int StatusCode { get; set; } = 500;
    public string Url { get; private set; } = "";

    /// <summary>"METHOD path" of every request, in arrival order.</summary>
    public List<string> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    TimeServer() { }

    public static async Task<TimeServer> StartAsync()
    {
        var server = new TimeServer();
        server._server = await LoopbackServer.StartAsync(server.Handle);
        server.Url = server._server.Url;
        return server;
    }

    async Task Handle(HttpContext context)
    {
        // Recorded before the switch, so dropped and failed requests are listed too.
        lock (_requests) _requests.Add(context.Request.Method + " " + context.Request.Path);
        switch (Behaviour)
        {
            case Mode.Drop:
                context.Abort();
                return;
            case Mode.Status:
                context.Response.StatusCode = StatusCode;
                return;
            default:
                context.Response.Headers.Date = DateHeader;
                await context.Response.WriteAsync("{}");
                return;
        }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
