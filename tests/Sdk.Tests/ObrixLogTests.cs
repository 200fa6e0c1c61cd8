using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk.Tests;

public sealed class ObrixLogTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly ObrixCore _core;
    readonly FakeAnalyticsCrashService _reporter = new();

    public ObrixLogTests() => _core = _host.LoadCoreScene();

    public void Dispose() => _host.Dispose();

    /// <summary>Attaches the fake reporter, up or not, and forgets what the attaching itself logged.</summary>
    void Attach(bool ready)
    {
        _reporter.AvailableOverride = ready;
        _core.AddAdapters(new PlatformCrashReportingAdapter(_reporter));
        _reporter.Breadcrumbs.Clear();
        _reporter.KeyWrites.Clear();
    }

    [Theory]
    [InlineData(null, true, false)]   // before the remote level is applied
    [InlineData(ObrixLogLevel.Prod, true, false)]
    [InlineData(ObrixLogLevel.Debug, false, true)]
    [InlineData(ObrixLogLevel.Debug, true, true)]
    public void A_line_prints_only_with_logging_on_and_is_a_breadcrumb_whenever_the_reporter_is_ready(
        ObrixLogLevel? level, bool ready, bool printed)
    {
        Attach(ready);
        if (level != null) ObrixLog.UpdateLogLevel(level.Value);
        ObrixLog.Log("EVENT", "hello");
        Assert.Equal(printed ? 1 : 0, _host.Logs.Count("<EVENT> hello", LogLevel.Info));
        Assert.Equal(ready ? 1 : 0, _reporter.Breadcrumbs.Count(b => b == "INFO|EVENT|hello"));
    }

    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void Only_a_critical_error_with_a_ready_reporter_becomes_a_non_fatal_report(bool critical, bool ready, int reports)
    {
        Attach(ready);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        ObrixLog.LogError("ADS", "load failed", critical);
        Assert.Equal(reports, _reporter.NonFatals.Count);
        if (reports == 1) Assert.Equal("[ADS] load failed", _reporter.NonFatals[0].Message);
        Assert.Equal(1, _host.Logs.Count("<ADS> load failed", LogLevel.Error));
        Assert.Equal(ready ? 1 : 0, _reporter.Breadcrumbs.Count(b => b == "ERROR|ADS|load failed"));
    }

    [Fact]
    public void An_error_keeps_its_text_exact_its_filter_as_tag_and_its_failure_on_the_entry_and_the_report()
    {
        Attach(ready: true);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        var failure = new InvalidOperationException("socket closed");
        ObrixLog.LogError("ADS", "load failed", isCritical: true, failure);

        var entry = Assert.Single(_host.Logs.At(LogLevel.Error), e => e.Message == "<ADS> load failed");
        Assert.Equal("ADS", entry.Tag);
        Assert.Same(failure, entry.Exception);
        Assert.Same(failure, Assert.Single(_reporter.NonFatals).InnerException);
        Assert.Contains("ERROR|ADS|load failed", _reporter.Breadcrumbs);
    }

    [Fact]
    public void A_printed_line_shows_its_tag_once_on_the_console()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Prod);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        ObrixLog.Log("EVENT", "hello");
        ObrixLog.LogError("ADS", "<ADS> nested", false);
        Assert.Equal(new[] { "<ObrixLog> Logging level changed to: Debug", "<EVENT> hello", "<ADS> <ADS> nested" },
            _host.Logs.Entries.Where(e => e.Message.StartsWith('<')).Select(e => e.Text));
        // A line of another writer keeps its bracketed tag.
        Assert.Equal("[Kit] <Kit>x", new LogEntry(LogLevel.Info, "<Kit>x", default, "Kit").Text);
    }

    [Theory]
    [InlineData(100, 100, 100)]
    [InlineData(2000, 2000, 1024)]
    [InlineData(4_000_000, 4096, 1024)]
    public void Long_lines_breadcrumbs_and_reports_are_cut_with_a_note_of_what_was_left_out(int length, int printed, int crumb)
    {
        Attach(ready: true);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        var message = string.Concat(Enumerable.Range(0, length / 10 + 1).Select(i => (i % 100_000).ToString("D9") + ";"))[..length];
        ObrixLog.Log("WEB_REQUEST", message);
        ObrixLog.LogError("WEB_REQUEST", message, isCritical: true);

        string Cut(int kept) => kept == length ? message : message[..kept] + "... [" + (length - kept) + " more characters not shown]";
        Assert.Equal(new[] { "<WEB_REQUEST> " + Cut(printed), "<WEB_REQUEST> " + Cut(printed) },
            _host.Logs.Entries.Where(e => e.Tag == "WEB_REQUEST").Select(e => e.Message));
        Assert.Equal(new[] { "INFO|WEB_REQUEST|" + Cut(crumb), "ERROR|WEB_REQUEST|" + Cut(crumb) },
            _reporter.Breadcrumbs.Where(b => b.Contains("|WEB_REQUEST|", StringComparison.Ordinal)));
        Assert.Equal("[WEB_REQUEST] " + Cut(printed), Assert.Single(_reporter.NonFatals).Message);
    }

    [Fact]
    public void A_line_logged_again_and_again_hands_the_reporter_one_text_built_once_and_each_other_line_its_own()
    {
        Attach(ready: true);
        for (int i = 0; i < 3; i++) ObrixLog.Log("ADS", "RequestInterstitial: unit-" + 7); // a retry, its text built anew each time
        ObrixLog.LogError("ADS", "RequestInterstitial: unit-7", false);
        ObrixLog.Log("ADS", "RequestInterstitial: unit-8");
        // Many other lines between retries neither lose nor mix up a text.
        for (int i = 0; i < 300; i++) ObrixLog.Log("OTHER", "line " + i);
        ObrixLog.Log("ADS", "RequestInterstitial: unit-7");

        var ads = _reporter.Breadcrumbs.Where(b => b.Contains("|ADS|", StringComparison.Ordinal)).ToList();
        Assert.Equal(["INFO|ADS|RequestInterstitial: unit-7", "INFO|ADS|RequestInterstitial: unit-7", "INFO|ADS|RequestInterstitial: unit-7",
            "ERROR|ADS|RequestInterstitial: unit-7", "INFO|ADS|RequestInterstitial: unit-8", "INFO|ADS|RequestInterstitial: unit-7"], ads);
        Assert.Same(ads[0], ads[1]);
        Assert.Same(ads[0], ads[2]);
        Assert.Equal(300, _reporter.Breadcrumbs.Count(b => b.StartsWith("INFO|OTHER|line ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{\"a\":1}", 100, "{\"a\":1}")]
    [InlineData("{\"token\":\"abcdefgh\",\"b\":2}", 100, "{\"token\":\"***\",\"b\":2}")]
    [InlineData("{\"token\":\"abcdefgh\",\"b\":2}", 14, "{\"token\":\"***\"... [12 more characters not shown]")] // cut inside the secret
    [InlineData("{\"token\":\"ab\\\"cdefgh\"}", 13, "{\"token\":\"***\"... [9 more characters not shown]")] // right after an escape
    [InlineData("{\"b\":\"\uD83D\uDE00\"}", 7, "{\"b\":\"... [4 more characters not shown]")] // a pair is not split
    public void A_body_is_cut_for_the_log_before_its_secrets_are_masked(string body, int max, string shown)
    {
        Assert.Equal(shown, LogRedaction.ForLog(body, max));
    }

    [Fact]
    public void A_crash_key_is_written_once_per_new_value_and_an_empty_key_never()
    {
        Attach(ready: true);
        ObrixLog.LogCustomKey("k", "1");
        ObrixLog.LogCustomKey("k", "1");
        ObrixLog.LogCustomKey("", "x");
        ObrixLog.LogCustomKey("k", "2");
        Assert.Equal(new[] { ("k", "1"), ("k", "2") }, _reporter.KeyWrites);
        Assert.Equal("2", CrashContext.Keys["k"]);
        Assert.False(CrashContext.Keys.ContainsKey(""));
    }

    [Fact]
    public void Keys_kept_before_the_reporter_started_are_written_when_it_is_ready_once()
    {
        ObrixLog.LogCustomKey("started_level", "4"); // no reporter attached yet: kept only
        Attach(ready: true);
        Assert.Empty(_reporter.KeyWrites);

        ObrixLog.OnCrashReporterReady();
        Assert.True(CrashContext.IsReady);
        Assert.Contains(("started_level", "4"), _reporter.KeyWrites);
        Assert.Contains(_reporter.KeyWrites, w => w.Key == "obrix_sdk_version" && w.Value == ObrixConstants.SDK_VERSION);
        Assert.Single(_reporter.Breadcrumbs, b => b.StartsWith("INIT|ObrixLog|", StringComparison.Ordinal));

        int writes = _reporter.KeyWrites.Count;
        ObrixLog.OnCrashReporterReady(); // only the first notification counts
        Assert.Equal(writes, _reporter.KeyWrites.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_unavailable_warning_prints_once_and_never_after_the_ready_notification(bool readyFirst, int warnings)
    {
        if (readyFirst) ObrixLog.OnCrashReporterReady();
        for (int i = 0; i < 3; i++) ObrixLog.OnCrashReporterUnavailable("no google services");
        Assert.Equal(warnings, _host.Logs.Count("Crash reporter is unavailable: no google services", LogLevel.Warning));
    }

    [Fact]
    public void Switching_to_debug_prints_the_change_once_and_the_same_level_again_changes_nothing()
    {
        Attach(ready: true);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Prod);
        Assert.Contains("INIT|ObrixLog|Initialized with level: Prod", _reporter.Breadcrumbs);
        Assert.False(ObrixLog.IsLoggingEnabled);

        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Assert.True(ObrixLog.IsLoggingEnabled);
        Assert.Equal(ObrixLogLevel.Debug, ObrixLog.CurrentLogLevel);
        Assert.Equal(1, _host.Logs.Count("<ObrixLog> Logging level changed to: Debug", LogLevel.Info));
        Assert.Single(_reporter.Breadcrumbs, b => b == "CONFIG|ObrixLog|Log level updated from Prod to: Debug");
    }

    sealed class BrokenReporter : ICrashReportingAdapter
    {
        public bool IsAvailable => true;
        public void Initialize(Action onInitialized) { }
        public void EnableAnalyticsCollection(bool enabled) { }
        public void GetAnalyticsInstanceId(Action<string> onInstanceId) { }
        public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) { }
        public void SetAnalyticsConsent(bool granted) { }
        public void SetCCPAConsent(bool allowed) { }
        public void SetCrashReportUserId(string userId) { }
        public void EnableCrashReportCollection(bool enabled) { }
        public void SetCustomKey(string key, string value) => throw new InvalidOperationException("keys down");
        public void LogMessage(string message) => throw new InvalidOperationException("crumbs down");
        public void LogException(Exception exception) => throw new InvalidOperationException("reports down");
    }

    [Fact]
    public void A_failing_reporter_is_logged_and_never_reaches_the_caller()
    {
        _core.AddAdapters(new BrokenReporter());
        ObrixLog.Log("T", "m");
        ObrixLog.LogError("T", "m", true);
        ObrixLog.LogCustomKey("k", "v");
        Assert.True(_host.Logs.Count("Failed to add breadcrumb: crumbs down", LogLevel.Error) >= 2);
        Assert.Equal(1, _host.Logs.Count("Crash reporter failed to record a non-fatal report: reports down", LogLevel.Error));
        Assert.Equal(1, _host.Logs.Count("Crash reporter failed to set key 'k': keys down", LogLevel.Error));
    }
}
