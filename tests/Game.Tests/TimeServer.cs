using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Knockforge.Game.Tests;

/// <summary>A loopback time endpoint (Kestrel on 127.0.0.1, a free port) that answers, fails or drops the connection.</summary>
sealed class TimeServer : IAsyncDisposable
{
    public enum Mode { Answer, Status, Drop }

    readonly WebApplication _app;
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

    TimeServer(WebApplication app) => _app = app;

    public static async Task<TimeServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new TimeServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = address.Replace("localhost", "127.0.0.1").TrimEnd('/');
        return server;
    }

    async Task Handle(HttpContext context)
    {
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

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
