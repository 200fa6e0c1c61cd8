using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Knockforge.TestKit;

/// <summary>
/// A Kestrel server on 127.0.0.1 at a free port, for tests that speak to a real server: one
/// handler answers every request. Stopping it closes the port, so later connections are refused.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    int _stopped;

    /// <summary>The base address, "http://127.0.0.1:port", without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>"127.0.0.1:port".</summary>
    public string HostPort => new Uri(Url).Authority;

    LoopbackServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <param name="handler">Answers every request.</param>
    /// <param name="pipeline">Adds middleware in front of the handler (websockets, for one).</param>
    public static async Task<LoopbackServer> StartAsync(RequestDelegate handler, Action<WebApplication>? pipeline = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        pipeline?.Invoke(app);
        app.Run(handler);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, address.Replace("localhost", "127.0.0.1").TrimEnd('/'));
    }

    /// <summary>Stops listening (once); requests in flight are cut.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try { await _app.StopAsync(); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
