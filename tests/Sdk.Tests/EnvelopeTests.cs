/*
 * Checks the record the SDK wraps around what it sends: its JSON field order, where its values
 * come from, and the helpers that turn cultures, processor names and time offsets into text. xUnit
 * builds the class anew for each test, so the constructor can put a fresh fake device into the
 * static PhoneServices.Device before the test body runs. Most tests that need values call Core()
 * first, because FillBaseData reads the loaded core; a test that skips it runs without one. The
 * helper tests are pure calls with a table of inputs and results.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class EnvelopeTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so a field that is added, renamed or moved in the envelope fails the
    /// tests until the same change is made at the same position here.
    /// </summary>
    static readonly string[] EnvelopeFields =
    {
        "platform", "idfa", "idfv", "bundle", "lang", "app_version", "build_number", "device_cpu_arch", "os_version",
        "sdk_version", "dunvale_version", "device_model", "user_tag", "create_date", "session_id", "real_session_id",
        "real_time_since_start_up", "first_install_time", "install_time", "timezone_offset", "user_id", "obrix_id",
        "consent_status", "order", "mirror_data", "adid", "network_name", "campaign_name", "adgroup_name",
        "creative_name", "ua_cost", "locale",
    };

    readonly SdkHost _host = new();
    /// <summary>
    /// Hebrew shows both treatments of the device's language at once: lang is mapped to "IW", while
    /// locale passes through unchanged as "he_IL".
    /// </summary>
    readonly FakeDeviceInfo _device = new() { SystemLanguage = CultureInfo.GetCultureInfo("he-IL"), Locale = "he_IL" };

    public EnvelopeTests() => PhoneServices.Device = _device;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must run before FillBaseData, which takes its values from this core. The odd start of 41 for
    /// eventOrder makes a copied counter distinguishable from a default 0 or 1.
    /// </summary>
    ObrixCore Core()
    {
        var core = _host.LoadCoreScene();
        core.userId = "user-1";
        core.advertisingId = "gaid-1";
        core.vendorId = "vendor-1";
        core.adid = "adid-1";
        core.networkName = "Unity Ads";
        core.uaCost = 0.35;
        core.consentStatus = "granted";
        core.eventOrder = 41;
        return core;
    }

    [Fact]
    public void The_envelope_is_written_with_its_field_names_in_order()
    {
        Core();
        var envelope = new BaseData();
        envelope.FillBaseData(1234);
        var names = JObject.Parse(JsonConvert.SerializeObject(envelope)).Properties().Select(p => p.Name);
        Assert.Equal(EnvelopeFields, names);
    }

    [Fact]
    public void A_session_record_is_the_envelope_followed_by_its_times()
    {
        // The session record adds its two times after the inherited fields, so the expected list
        // is the envelope's list plus two names at the end.
        Core();
        var names = JObject.Parse(JsonConvert.SerializeObject(new SessionData())).Properties().Select(p => p.Name);
        Assert.Equal(EnvelopeFields.Concat(new[] { "start_time", "end_time" }), names);
    }

    /// <summary>
    /// An envelope takes the counter's current value and then advances it: from 41 the two fills
    /// get 41 and 42 and leave 43. Both use session 1, so the order does not depend on the session
    /// changing.
    /// </summary>
    [Fact]
    public void Envelopes_filled_one_after_the_other_carry_consecutive_order_values()
    {
        var core = Core();
        var first = new BaseData();
        first.FillBaseData(1);
        var second = new BaseData();
        second.FillBaseData(1);
        Assert.Equal(41, first.order);
        Assert.Equal(42, second.order);
        Assert.Equal(43, core.eventOrder);
    }

    [Fact]
    public void The_envelope_copies_the_core_and_the_device()
    {
        var core = Core();
        var e = new BaseData();
        // Read before the fill: the platform is already set on a new envelope and does not depend
        // on the core.
        Assert.Equal("android", e.platform);
        e.FillBaseData(777);
        Assert.Equal(("gaid-1", "vendor-1", "adid-1", "Unity Ads", 0.35), (e.idfa, e.idfv, e.adid, e.network_name, e.ua_cost));
        // One core value, userId, feeds both user_id and obrix_id; the next line shows the same
        // for the two version fields.
        Assert.Equal(("user-1", "user-1", "granted"), (e.user_id, e.obrix_id, e.consent_status));
        Assert.Equal((777L, ObrixConstants.SDK_VERSION, ObrixConstants.SDK_VERSION), (e.session_id, e.sdk_version, e.dunvale_version));
        Assert.Equal(("IW", "ARM64", "he_IL", "com.knockforge.test", "1.2.3"), (e.lang, e.device_cpu_arch, e.locale, e.bundle, e.app_version));
        Assert.Equal(RemoteConfig.GetInstance().userTag, e.user_tag);
        Assert.NotNull(e.mirror_data);
        Assert.Equal(core.buildNumber, e.build_number);
    }

    [Fact]
    public void A_stored_session_is_read_back_without_filling_it_again()
    {
        var core = Core();
        var json = JsonConvert.SerializeObject(new SessionData());
        // Taken after the record was built and written, so any order value used up by that is
        // already counted. Reading it back must not use another, or stored sessions would leave
        // gaps in the sequence.
        int order = core.eventOrder;
        var read = JsonConvert.DeserializeObject<SessionData>(json)!;
        Assert.Equal(order, core.eventOrder);
        Assert.Equal(JObject.Parse(json)["start_time"]!.Value<long>(), read.start_time);
    }

    [Fact]
    public void Without_the_core_the_envelope_stays_empty_and_the_failure_is_logged()
    {
        // No Core() call here, so the fill finds no core. It must log one error and leave
        // session_id at 0 instead of storing the 5 it was given.
        var e = new BaseData();
        e.FillBaseData(5);
        Assert.Equal(0L, e.session_id);
        Assert.Equal("", e.user_id);
        Assert.Equal(1, _host.Logs.Count("[BaseData] the SDK core does not exist", LogLevel.Error));
    }

    /// <summary>
    /// The rows cover codes that differ from the culture's own two letters (he gives IW, id gives
    /// IN), two languages sharing one code (Serbian and Croatian give SH), and the fallback to EN
    /// for Filipino and the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("he-IL", "IW")]
    [InlineData("id-ID", "IN")]
    [InlineData("sr-Latn-RS", "SH")]
    [InlineData("hr-HR", "SH")]
    [InlineData("be-BY", "BY")]
    [InlineData("nb-NO", "NO")]
    [InlineData("de-DE", "DE")]
    [InlineData("zh-Hans", "ZH")]
    [InlineData("fil-PH", "EN")]
    [InlineData("", "EN")]
    public void Language_codes_follow_the_backend_table(string culture, string code) =>
        Assert.Equal(code, BaseData.LanguageCode(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The name picks the family regardless of case and the flag picks the width, so "arm cortex"
    /// with false gives ARM. A null or empty name gives unsupported_identifier even when the
    /// process is 64-bit.
    /// </summary>
    [Theory]
    [InlineData("ARMv8 Processor rev 0 (v8l)", true, "ARM64")]
    [InlineData("arm cortex", false, "ARM")]
    [InlineData("Intel(R) Core(TM) i7", true, "x86_64")]
    [InlineData("AMD Ryzen", false, "x86")]
    [InlineData(null, true, "unsupported_identifier")]
    [InlineData("", true, "unsupported_identifier")]
    public void The_cpu_architecture_comes_from_the_processor_name_and_process_width(string? name, bool is64, string expected) =>
        Assert.Equal(expected, BaseData.CpuArchitecture(name, is64));

    /// <summary>
    /// Both parts carry the sign: new TimeSpan(-5, -30, 0) is minus 330 minutes, while -5 with +30
    /// would be minus 270. Positive offsets are written without a plus sign.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "03:00:00")]
    [InlineData(-5, -30, "-05:30:00")]
    [InlineData(0, 0, "00:00:00")]
    [InlineData(5, 45, "05:45:00")]
    [InlineData(-10, 0, "-10:00:00")]
    public void The_time_zone_offset_is_written_as_a_signed_time_span(int hours, int minutes, string expected) =>
        Assert.Equal(expected, BaseData.TimeZoneOffsetText(new TimeSpan(hours, minutes, 0)));

    /// <summary>
    /// Answers from thread pool threads, so its data arrives some time after Init and off the
    /// test's thread. The cost is NaN; the tracking calls do nothing.
    /// </summary>
    sealed class NaNCostAttribution : IAttributionAdapter
    {
        public void GetAdid(Action<string> onAdid) => ThreadPool.QueueUserWorkItem(_ => onAdid("adid-1"));
        public void GetAttribution(Action<AttributionData> onData) =>
            ThreadPool.QueueUserWorkItem(_ => onData(new AttributionData("net", "camp", "grp", "cre", double.NaN)));
        public void TrackAttributionEvent(string token) { }
        public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit,
            string placement, string format, string adUnitId, IReadOnlyDictionary<string, string> parameters) { }
        public string AdRevenueSource => "test";
        public void TrackRevenueEvent(string token, double revenue, string currency) { }
    }

    [Fact]
    public void A_non_finite_install_cost_never_reaches_the_envelope()
    {
        var core = _host.LoadCoreScene();
        core.AddAdapters(new NaNCostAttribution());
        Obrix.Init();
        // Waiting for the network name proves the attribution was delivered; without it, a cost of
        // 0 could just mean that nothing had arrived yet.
        Assert.True(_host.RunUntil(() => core.sdkIsReady && core.networkName == "net"));
        Assert.Equal(0.0, core.uaCost);
        Obrix.Event("e", 1, null);
        // Newtonsoft writes NaN as a quoted string by default, so parsing alone would not expose
        // it. The check is that ua_cost is a JSON number.
        using var strict = System.Text.Json.JsonDocument.Parse(Assert.Single(core.QueuedEvents).body);
        Assert.Equal(System.Text.Json.JsonValueKind.Number, strict.RootElement.GetProperty("ua_cost").ValueKind);
    }
}
