using Knockforge.Engine;
using ObrixSocial;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.Util;

namespace Knockforge.SocialTests;

/// <summary>
/// A game process whose chat hosts are loopback chat servers (production and development), with
/// the local player "s-1" and SDK logging on. The social backend is unreachable unless a test
/// passes one.
/// </summary>
public abstract class ChatTest : IAsyncLifetime
{
    protected FakeChatServer Server = null!;
    protected FakeChatServer DevServer = null!;
    protected FakeSocialBackend? Backend;
    protected SocialHost Host = null!;

    /// <summary>Whether the test needs the loopback social backend (teams, join requests).</summary>
    protected virtual bool WithBackend => false;

    public virtual async Task InitializeAsync()
    {
        Server = await FakeChatServer.StartAsync();
        DevServer = await FakeChatServer.StartAsync();
        if (WithBackend) Backend = await FakeSocialBackend.StartAsync();
        Host = new SocialHost(Backend, extra: new Dictionary<string, string>
        {
            ["social_chat_host"] = Server.HostPort,
            ["social_chat_host_dev"] = DevServer.HostPort,
        });
        SetPlayer("s-1");
    }

    public virtual async Task DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        await DevServer.DisposeAsync();
        if (Backend != null) await Backend.DisposeAsync();
        Assert.Empty(Server.Violations);
        Assert.Empty(DevServer.Violations);
        if (Backend != null) Assert.Empty(Backend.Violations);
    }

    protected static void SetPlayer(string? socialId) =>
        Social.Instance.Internal.Player = new Player { socialId = socialId, playerName = "Zeynep", profilePicture = "pic-s-1" };

    /// <summary>The chat address of a server with a valid token for the player "s-1".</summary>
    protected static string UrlOf(FakeChatServer server, string socialId = "s-1") =>
        "ws://" + server.HostPort + FakeChatServer.SocketPath + "?social_id=" + socialId + "&token=" +
        JwtHelper.GenerateJwtToken(FakeSocialBackend.UserId, FakeSocialBackend.GameId, FakeSocialBackend.Secret);

    /// <summary>Connects the facade and waits until the server has the connection and its "connect".</summary>
    protected void ConnectChat()
    {
        int frames = Server.FramesOf("connect").Count;
        Assert.True(Host.Await(ObrixChat.ConnectAsync()));
        Host.Until(() => Server.FramesOf("connect").Count > frames, "the facade's connect frame");
    }

    /// <summary>Game time of each log line holding the fragment, as the frame loop wrote it.</summary>
    internal sealed class Timeline : IDisposable
    {
        readonly List<(string Message, double Time)> _lines = new();
        readonly IDisposable _sink;

        public Timeline(Runtime rt) => _sink = Log.AddSink(e =>
        {
            lock (_lines) _lines.Add((e.Message, rt.Time.GameTimeD));
        });

        public double[] TimesOf(string fragment)
        {
            lock (_lines) return _lines.Where(l => l.Message.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Time).ToArray();
        }

        public void Dispose() => _sink.Dispose();
    }

    /// <summary>
    /// Asserts that a wait in game time stands still through a long pause (time scale 0), does
    /// not end before the given seconds of play, and ends soon after them.
    /// </summary>
    protected void AssertWaitsGameSeconds(Task wait, float seconds)
    {
        Host.Rt.Time.TimeScale = 0;
        Host.StepsFor(30, 0.5f);
        Assert.False(wait.IsCompleted, "the wait moved while the game was paused");
        Host.Rt.Time.TimeScale = 1;
        double start = Host.Rt.Time.GameTimeD;
        Host.StepsFor(seconds - 0.5f, 0.1f);
        Assert.False(wait.IsCompleted, "the wait ended early");
        StepUntil(() => wait.IsCompleted, "the end of the wait", 0.1f);
        Assert.InRange(Host.Rt.Time.GameTimeD - start, seconds - 0.5, seconds + 1);
    }

    /// <summary>Runs frames of dt until the condition holds, pausing so socket threads run.</summary>
    protected void StepUntil(Func<bool> condition, string what, float dt, double wallSeconds = 20)
    {
        if (!Host.RunUntil(condition, wallSeconds, dt)) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
    }
}
