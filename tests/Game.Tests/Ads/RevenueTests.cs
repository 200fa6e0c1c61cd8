/*
 * Follows ad revenue from the SDK's callback thread, through the main-thread queue, to
 * attribution, analytics, the social adapter and two lifetime totals. It also covers revenue
 * forwarding, which holds amounts back until a threshold is reached and sends them as one
 * purchase. The forwarder depends on the first-open stamp, so tests that need one write it before
 * obtaining the forwarder. Totals live in singletons backed by preferences, and `Restart` stands
 * for a new process that must read them back.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;
using static Knockforge.Game.Tests.Ads.AdsHost;

namespace Knockforge.Game.Tests.Ads;

public sealed class RevenueTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>An attribution adapter that notes the thread and the order of what it is told.</summary>
    sealed class RecordingAttribution : IAttributionAdapter
    {
        /// <summary>
        /// The thread id is taken inside the call itself, which lets a test prove where the report
        /// was made.
        /// </summary>
        public readonly List<(int Thread, double Revenue, string Format, IReadOnlyDictionary<string, string> Parameters)> Reports = new();
        public void GetAdid(Action<string> onAdid) => onAdid("adid-1");
        public void TrackAttributionEvent(string token) { }
        public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement,
            string format, string adUnitId, IReadOnlyDictionary<string, string> parameters) =>
            Reports.Add((Environment.CurrentManagedThreadId, revenue, format, parameters));
        public string AdRevenueSource => "test_source";
        public void TrackRevenueEvent(string token, double revenue, string currency) { }
        public void GetAttribution(Action<AttributionData> onAttribution) { }
    }

    /// <summary>
    /// The stamp is stored as text in milliseconds, so an age of two hours is the current timestamp
    /// minus 7,200,000.
    /// </summary>
    void WriteFirstOpen(TimeSpan ago) =>
        _host.Rt.DataFolder!.WriteText(ObrixConstants.FIRST_OPEN_TS, (Utils.Timestamp - (long)ago.TotalMilliseconds).ToString());

    [Fact]
    public void Actions_queued_from_other_threads_run_on_the_main_thread_in_each_threads_order()
    {
        _host.Manager();
        int main = Environment.CurrentManagedThreadId;
        // A plain list needs no lock, because the worker threads only queue the actions and the
        // main thread is the one to run them.
        var ran = new List<(int Thread, int Index, bool OnMain)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // A for loop shares one variable among all its closures, so without this copy the
                // delayed actions would record the final value of `i`.
                int index = i;
                VTAdvertisementManager.ExecuteOnMainThread(() => ran.Add((t, index, Environment.CurrentManagedThreadId == main)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // A null action is ignored; the count of exactly 1000 below confirms that it adds nothing.
        VTAdvertisementManager.ExecuteOnMainThread(null!);
        // Queueing runs nothing by itself. One step then drains the whole queue, and order is
        // promised only within each thread, which is why the check filters by thread.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        for (int t = 0; t < 4; t++) Assert.Equal(Enumerable.Range(0, 250), ran.Where(r => r.Thread == t).Select(r => r.Index));
        Assert.Equal(0, VTAdvertisementManager.QueuedMainThreadActions);
    }

    [Fact]
    public void Revenue_paid_on_the_sdk_thread_is_booked_on_the_main_thread_with_every_party()
    {
        var attribution = new RecordingAttribution();
        _host.AttachAdapters();
        // Assigned after the host attaches its own adapters, so that this recorder is the one in
        // use.
        _host.Core.attributionAdapter = attribution;
        WriteFirstOpen(TimeSpan.FromHours(1));
        var m = _host.Initialized();
        _host.Run(1.1);
        _host.Sdk.QueueFill(MainInterstitial, 0.015, "InterNet");
        _host.Step();
        m.showInterstitial(VantorInterstitialAd.InterstitialAdSource.LevelComplete);
        // Read right after the show call, for comparison with the id in the attribution report.
        var uuid = m.InterstitialTracking.adUuid;
        _host.Step();

        int main = Environment.CurrentManagedThreadId;
        // Shows that the callback really came from another thread; otherwise the main-thread check
        // on the report would prove nothing.
        Assert.DoesNotContain(main, _host.Sdk.RevenueThreadIds);
        var report = Assert.Single(attribution.Reports);
        Assert.Equal(main, report.Thread);
        Assert.Equal(0.015, report.Revenue);
        // Two names for the same format travel together: the SDK's "INTER" as the argument and
        // "Fullscreen" among the parameters.
        Assert.Equal("INTER", report.Format);
        Assert.Equal("Fullscreen", report.Parameters["ad_format"]);
        Assert.Equal(uuid, report.Parameters["ad_uuid"]);
        Assert.Equal("level_complete", report.Parameters["ad_placement_source"]);

        var impressions = _host.Analytics.Events.Where(e => e.Name is "ad_impression" or "custom_ad_impression").ToList();
        Assert.Equal(["ad_impression", "custom_ad_impression"], impressions.Select(e => e.Name));
        Assert.Equal(0.015, impressions[0].Parameters["value"]);
        Assert.Equal("InterNet", impressions[0].Parameters["ad_source"]);
        Assert.Equal([(0.015f, "USD")], _host.Social.Impressions);
        // This total is a float, so it is compared with 0.015f, while the forwarder keeps a double
        // and is checked to nine decimals.
        Assert.Equal(0.015f, LtvManager.GetInstance().LifeTimeRevenue);
        Assert.Equal(0.015, RevenueForwardingUtils.GetInstance(0, 0).LifeTimeRevenue, 9);
        // The impression is written to the log but is not sent as an analytics event under that
        // name.
        Assert.Contains(_host.Logs.Lines(), l => l.StartsWith("<VantorInterstitialAd> Impression") && l.Contains("ad_placement_interstitial_ad_impression"));
        Assert.Empty(_host.Events("ad_placement_interstitial_ad_impression"));
    }

    [Fact]
    public void Without_an_attribution_adapter_only_the_lifetime_value_is_kept()
    {
        var m = _host.Manager();
        // Of the three amounts only 0.25 counts; NaN and the negative one are dropped before they
        // can spoil the total. The forwarder stays at 0, since it is not fed without an
        // attribution adapter.
        m.LogRevenue(new AdInfo("u", "BANNER", "Net", "np", "", "cr", 0.25, "exact", 0), VTAdvertisementManager.BannerFormat);
        m.LogRevenue(new AdInfo("u", "BANNER", "Net", "np", "", "cr", double.NaN, "exact", 0), VTAdvertisementManager.BannerFormat);
        m.LogRevenue(new AdInfo("u", "BANNER", "Net", "np", "", "cr", -1, "undefined", 0), VTAdvertisementManager.BannerFormat);
        Assert.Equal(0.25f, LtvManager.GetInstance().LifeTimeRevenue);
        Assert.Equal(0, RevenueForwardingUtils.GetInstance(0, 0).LifeTimeRevenue);
        Assert.Empty(_host.Analytics.Events);
    }

    [Fact]
    public void A_new_player_forwards_once_the_threshold_is_reached_in_the_first_day_then_every_frequency_amount()
    {
        _host.AttachAdapters();
        WriteFirstOpen(TimeSpan.FromHours(2));
        var forwarder = RevenueForwardingUtils.GetInstance(1000, 10);
        // 999.5 is held back, and the next 0.5 reaches 1000 exactly, which is enough. The whole
        // amount goes out as one purchase, the pending sum returns to 0 and the threshold falls
        // from 1000 to 100.
        forwarder.UpdateRevenue(999.5f);
        Assert.Empty(_host.Social.Purchases);
        Assert.False(forwarder.IsUnlocked);
        forwarder.UpdateRevenue(0.5f);
        Assert.Equal([(1000f, "USD")], _host.Social.Purchases);
        var e = Assert.Single(_host.Events("fb_revenue_forwarding"));
        Assert.Equal("lifetime_revenue: 1000, revenue_to_send: 1000, frequency: 100, threshold: 1000", e.Parameters);
        Assert.Equal(0, forwarder.RevenueToSend);
        Assert.Equal(100, forwarder.Threshold);
        Assert.Equal("True", _host.Rt.Prefs.GetString(RevenueForwardingUtils.FirstForwardKey, ""));
        Assert.Equal("False", _host.Rt.Prefs.GetString(RevenueForwardingUtils.LockKey, ""));

        // 99 stays under the lowered threshold, and one more makes 100 and triggers the second
        // purchase.
        forwarder.UpdateRevenue(99f);
        Assert.Single(_host.Social.Purchases);
        forwarder.UpdateRevenue(1f);
        Assert.Equal(2, _host.Social.Purchases.Count);

        // A new process keeps the lower threshold.
        _host.Restart();
        // Passes 1000 again, but the stored first forwarding wins and the threshold stays at 100.
        // The total of 1100 also survives.
        var again = RevenueForwardingUtils.GetInstance(1000, 10);
        Assert.True(again.HasForwarded);
        Assert.Equal(100, again.Threshold);
        Assert.Equal(1100, again.LifeTimeRevenue, 3);
    }

    [Fact]
    public void After_the_first_day_without_a_forwarding_revenue_only_accumulates_in_double_precision()
    {
        // One hour past the first day is enough to keep forwarding locked, even though 2010 is far
        // above the threshold of 1000.
        WriteFirstOpen(TimeSpan.FromHours(25));
        var forwarder = RevenueForwardingUtils.GetInstance(1000, 10);
        // A thousand additions of 0.01 would drift visibly in float; a double total still matches
        // 2010 to nine decimals. The preferences hold floats, so they are compared to two.
        for (int i = 0; i < 1000; i++) forwarder.UpdateRevenue(new AdInfo("u", "INTER", "n", "", "", "", 0.01, "exact", 0));
        forwarder.UpdateRevenue(2000f);
        Assert.False(forwarder.IsUnlocked);
        Assert.Empty(_host.Events("fb_revenue_forwarding"));
        Assert.Equal(2010, forwarder.LifeTimeRevenue, 9);
        Assert.Equal(2010f, _host.Rt.Prefs.GetFloat(RevenueForwardingUtils.LtvStorageKey), 2);
        Assert.Equal(2010f, _host.Rt.Prefs.GetFloat(RevenueForwardingUtils.RevenueToSendKey), 2);
    }

    /// <summary>
    /// A missing stamp counts as being outside the first day. The 50 is well above the threshold of
    /// 10 but stays pending and is not sent.
    /// </summary>
    [Fact]
    public void Revenue_is_not_forwarded_without_a_first_open_stamp()
    {
        var forwarder = RevenueForwardingUtils.GetInstance(10, 10);
        forwarder.UpdateRevenue(50f);
        Assert.False(forwarder.IsInFirst24Hours());
        Assert.Empty(_host.Events("fb_revenue_forwarding"));
        Assert.Equal(50, forwarder.RevenueToSend);
    }
}
