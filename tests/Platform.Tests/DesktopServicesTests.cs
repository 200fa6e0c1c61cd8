using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Platform.Tests;

public sealed class DesktopServicesTests : IDisposable
{
    // The attribution id lives in the data folder.
    readonly HeadlessHost _host = new(storage: true);

    IReadOnlyList<LogEntry> Logged => _host.Logs.Entries;

    public void Dispose() => _host.Dispose();

    static T Wait<T>(Action<Action<T>> ask)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        ask(v => done.TrySetResult(v));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "no reply");
        return done.Task.Result;
    }

    [Fact]
    public void The_desktop_attribution_id_is_made_once_per_data_folder()
    {
        var first = Wait<string>(new DesktopAttributionService().RequestAdid);
        var second = Wait<string>(new DesktopAttributionService().RequestAdid);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(AttributionSource.Organic, Wait<AttributionSource>(new DesktopAttributionService().RequestAttribution));
    }

    [Fact]
    public void Attribution_events_are_logged_without_their_tokens()
    {
        var service = new DesktopAttributionService();
        service.TrackEvent("abc123");
        service.TrackRevenue("zyx987", 4.99, "USD");
        Assert.Contains(Logged, e => e.Level == LogLevel.Debug && e.Message.Contains("revenue event tracked: 4.99 USD"));
        Assert.DoesNotContain(Logged, e => e.Message.Contains("abc123") || e.Message.Contains("zyx987"));
    }

    [Fact]
    public void Crash_reports_go_to_the_log_at_debug_level_and_the_user_id_does_not()
    {
        var service = new DesktopAnalyticsCrashService();
        Assert.False(service.IsAvailable);
        Assert.True(Wait<bool>(done => service.Initialize(() => done(true))));
        Assert.True(service.IsAvailable);
        service.AddBreadcrumb("INFO|EVENT|level started");
        service.SetCustomKey("started_level", "12");
        service.RecordNonFatal(new InvalidOperationException("[AD] show failed"));
        service.SetUserId("user-123456");
        var mine = Logged.Where(e => e.Tag == "CrashReports").ToList();
        Assert.NotEmpty(mine);
        Assert.All(mine, e => Assert.Equal(LogLevel.Debug, e.Level));
        Assert.Contains(mine, e => e.Message.Contains("breadcrumb INFO|EVENT|level started"));
        Assert.Contains(mine, e => e.Message.Contains("key started_level = 12"));
        Assert.Contains(mine, e => e.Message.Contains("non-fatal InvalidOperationException: [AD] show failed"));
        Assert.DoesNotContain(Logged, e => e.Message.Contains("user-123456"));

        service.SetCrashCollectionEnabled(false);
        Assert.False(service.IsAvailable);
    }

    [Fact]
    public void The_desktop_review_flow_answers_completed()
    {
        var manager = new DesktopStoreReviewService().CreateManager(new DesktopActivity());
        var info = Wait<ReviewStepResult>(manager.RequestReviewFlow);
        Assert.True(info.IsSuccessful);
        Assert.True(Wait<ReviewStepResult>(done => manager.LaunchReviewFlow(info.Info!, done)).IsSuccessful);
    }

    [Fact]
    public void The_ad_bridge_scales_by_the_screen_density()
    {
        PhoneServices.Device = new FakeDeviceInfo { ScreenDensity = 3f };
        Assert.Equal(150f, NativePlugins.CreateAdsController(PhoneServices.CurrentActivity).ConvertDpToPixel(50f));
    }
}
