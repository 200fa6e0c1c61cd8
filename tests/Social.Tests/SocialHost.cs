using Knockforge.Engine;
using Knockforge.Platform;
using Knockforge.Sdk;

namespace Knockforge.SocialTests;

/// <summary>
/// A headless game process with the SDK core in its first scene, talking to fake social
/// backends over plain HTTP on loopback: production at one backend, development at another
/// (or at a closed port). SDK logging is on, so the client's tagged lines reach the log.
/// </summary>
public sealed class SocialHost : HeadlessHost
{
    /// <summary>A loopback port nothing listens on: connections to it are refused.</summary>
    public const string ClosedHost = "127.0.0.1:1";

    public SocialHost(FakeSocialBackend? production, FakeSocialBackend? development = null, string? dataDir = null,
        IReadOnlyDictionary<string, string>? extra = null, bool storage = true)
        : base(SettingsFor(production?.HostPort ?? ClosedHost, development?.HostPort ?? ClosedHost, extra), storage: storage && dataDir == null,
            dataDir: dataDir)
    {
    }

    public static Dictionary<string, string> SettingsFor(string production, string development,
        IReadOnlyDictionary<string, string>? extra = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["game_id"] = FakeSocialBackend.GameId,
            ["game_secret"] = FakeSocialBackend.Secret,
            ["social_scheme"] = "http",
            ["social_api_host"] = production,
            ["social_api_host_dev"] = development,
            ["social_chat_host"] = "chat.test",
            ["social_chat_host_dev"] = "chat-dev.test",
            ["social_liveops_host"] = "liveops.test",
            ["social_liveops_host_dev"] = "liveops-dev.test",
            ["social_report_host"] = "report.test",
            ["social_report_host_dev"] = "report-dev.test",
        };
        if (extra != null)
            foreach (var (k, v) in extra) settings[k] = v;
        return settings;
    }

    public ObrixCore Core => ObrixCore.Instance ?? throw new InvalidOperationException("no SDK core");

    /// <summary>The browser and the in-app web view, recording what they were asked to open.</summary>
    public FakeUrlOpener Browser { get; private set; } = null!;
    public FakeUrlOpener WebView { get; private set; } = null!;

    protected override void OnProcessStarted()
    {
        Browser = new FakeUrlOpener();
        WebView = new FakeUrlOpener();
        PhoneServices.Browser = Browser;
        PhoneServices.WebView = WebView;
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
        Rt.Scenes.LoadSceneNow(0);
        ObrixCore.Instance!.userId = FakeSocialBackend.UserId;
    }

    public void Remote(string key, string value) => RemoteConfig.GetInstance().variables[key] = value;

    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    public void Until(Func<bool> condition, string what, double wallSeconds = 10)
    {
        if (!RunUntil(condition, wallSeconds)) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
    }

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    public T Await<T>(Task<T> task, double wallSeconds = 10)
    {
        Until(() => task.IsCompleted, "the task", wallSeconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A few more frames with pauses, for answers that must not come.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>The lines the SDK logger printed under a tag ("&lt;tag&gt; message"), messages only.</summary>
    public List<string> Tagged(string tag) =>
        Logs.Lines().Where(l => l.StartsWith("<" + tag + "> ", StringComparison.Ordinal)).Select(l => l[(tag.Length + 3)..]).ToList();
}

/// <summary>A test with a fresh backend and game process; a request the backend refused fails it.</summary>
public abstract class SocialTest : IAsyncLifetime
{
    protected FakeSocialBackend Backend = null!;
    protected SocialHost Host = null!;

    public virtual async Task InitializeAsync()
    {
        Backend = await FakeSocialBackend.StartAsync();
        Host = new SocialHost(Backend);
    }

    public virtual async Task DisposeAsync()
    {
        // A set-up that failed (the backend did not start) leaves these unset: its own error is the one to see.
        Host?.Dispose();
        if (Backend == null) return;
        await Backend.DisposeAsync();
        Assert.Empty(Backend.Violations);
    }
}
