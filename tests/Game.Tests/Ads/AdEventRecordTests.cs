/*
 * Checks the JSON records that accompany ad events, first on Ilrd objects alone and then as the
 * mediation manager sends them. The first two tests fix the key order, the handling of missing
 * values and the reuse of text already made. The last two run an AdsHost, queue fills or failures
 * for its SDK, step until the events are out, and read the numbers back from the parsed records.
 * Those numbers rest on one conversion: eCPM is the revenue of a single ad times 1000.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using Newtonsoft.Json.Linq;
using static Knockforge.Game.Tests.Ads.AdsHost;

namespace Knockforge.Game.Tests.Ads;

public sealed class AdEventRecordTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_record_writes_every_plain_key_in_order_and_leaves_the_optional_ones_out()
    {
        var json = Ilrd.CreateIlrd(new AdInfo("u1", "INTER", "Net", "np", "pl", "cr", 0.0125, "exact", 5), "Fullscreen", 3, false).ToJson();
        // Comparing the whole text fixes the key order and shows that unset plain keys are written
        // as null. The format comes from the argument "Fullscreen", not from the "INTER" in the ad
        // info.
        Assert.Equal("{\"revenue\":0.0125,\"eCPM\":null,\"adUnitName\":null,\"floorMultiplier\":null,\"previousECPM\":null,\"floorECPM\":null,"
            + "\"consecutiveFailCycles\":null,\"maxConsecutiveFailCycles\":null,\"networkName\":\"Net\",\"adUnitId\":\"u1\",\"placement\":\"pl\","
            + "\"networkPlacement\":\"np\",\"creativeId\":\"cr\",\"adFormat\":\"Fullscreen\",\"cycleId\":3,\"isReadyToShow\":false,"
            + "\"errorMessage\":null,\"adLoadFailInfo\":null}", json);

        // Sets the optional fields, which appear as seven extra keys between
        // maxConsecutiveFailCycles and networkName. The field displayDuration is written under the
        // key displayDurationMs.
        var full = new Ilrd
        {
            isRewardedReplacement = true, replacementReason = "ecpm", displayDuration = 1500, grantedOnDismiss = true,
            recentInterstitialEcpms = [1.5], recentRewardedEcpms = [2.0, double.NaN], suppressedCalls = 4, ecpm = double.PositiveInfinity,
        };
        var keys = JObject.Parse(full.ToJson()).Properties().Select(p => p.Name).ToList();
        Assert.Equal(["revenue", "eCPM", "adUnitName", "floorMultiplier", "previousECPM", "floorECPM", "consecutiveFailCycles",
            "maxConsecutiveFailCycles", "isRewardedReplacement", "replacementReason", "displayDurationMs", "grantedOnDismiss",
            "recentInterstitialEcpms", "recentRewardedEcpms", "suppressedCalls", "networkName", "adUnitId", "placement",
            "networkPlacement", "creativeId", "adFormat", "cycleId", "isReadyToShow", "errorMessage", "adLoadFailInfo"], keys);
        // JSON has no number for infinity or NaN, so both are written as null, also inside a list,
        // where the entry keeps its place.
        Assert.Contains("\"eCPM\":null", full.ToJson());
        Assert.Contains("\"recentRewardedEcpms\":[2.0,null]", full.ToJson());
    }

    [Fact]
    public void A_record_written_again_gives_the_text_made_before_and_a_changed_record_its_own()
    {
        var request = Ilrd.CreateIlrd("u1", "Fullscreen", 0);
        var failure = Ilrd.CreateError(new AdErrorInfo(204, "No Fill", 0, "No Fill", ""), "u1", "Fullscreen", 0);
        string first = request.ToJson(), failed = failure.ToJson();
        Assert.Same(first, request.ToJson()); // a retry writes the same record: no new text
        // A new record with equal content gives the very same string object, so texts are found
        // again by content and not by record instance.
        Assert.Same(failed, Ilrd.CreateError(new AdErrorInfo(204, "No Fill", 0, "No Fill", ""), "u1", "Fullscreen", 0).ToJson());

        // Changing a record after it was written must lead to new text, or the next event would
        // carry the old cycle.
        request.cycleId = 1;
        var changed = request.ToJson();
        Assert.Contains("\"cycleId\":1,", changed);
        Assert.Contains("\"cycleId\":0,", first);
        // More distinct records than are kept between two writes of one record: each text stays right.
        for (int i = 0; i < 20; i++) Assert.Contains($"\"adUnitId\":\"x{i}\"", Ilrd.CreateIlrd("x" + i, "Banner", i).ToJson());
        // Equal rather than Same: the 20 records in between may have pushed the first text out, so
        // only its content is certain.
        Assert.Equal(first, Ilrd.CreateIlrd("u1", "Fullscreen", 0).ToJson());
    }

    [Fact]
    public void Post_bid_requests_carry_the_slot_the_multiplier_and_the_floor_and_load_failures_the_next_fail_cycle()
    {
        _host.AdConfig.postbid_interstitial = Chain(Slot(), Slot(order: 1, multiplier: 1.25, maxRetry: 5, maxFailCycles: 4, min: 1, max: 2, stepUp: 0.25, stepDown: 0.25),
            disableAfterFailCycles: true);
        var m = VTAdvertisementManager.Instance;
        m.Init(new AdInitConfig { loadRewarded = false });
        Assert.True(_host.Until(() => m._isMediationInitialized, 1));
        _host.Run(1.1);
        var b = m.InterstitialPostBid!.Config.Units[1];
        // Starts the second unit at two failed cycles, so the no-fill queued next must be reported
        // as the third of its limit of four.
        b.ConsecutiveFailCycles = 2;
        // The first unit fills at 0.004, an eCPM of 4.0. The second then asks for a floor of 4.0 *
        // 1.25 = 5.0 and gets no fill.
        _host.Sdk.QueueFill(IA, 0.004).QueueNoFill(IB);
        _host.Steps(2);

        // Index 1 is the second request, the one made by the unit with the multiplier; the first
        // unit's request comes before it.
        var request = _host.AdEvents("OnInterstitialRequested")[1];
        Assert.Equal("postbid_interstitial_adunit_b", (string?)request["adUnitName"]);
        Assert.Equal(1.25, (double)request["floorMultiplier"]!);
        Assert.Equal(4.0, (double)request["previousECPM"]!);
        Assert.Equal(5.0, (double)request["floorECPM"]!);
        // A request has earned nothing yet, so revenue and eCPM are null and not 0.
        Assert.Equal(JTokenType.Null, request["revenue"]!.Type);
        Assert.Equal(JTokenType.Null, request["eCPM"]!.Type);

        var failed = Assert.Single(_host.AdEvents("OnInterstitialFailedEvent"));
        Assert.Equal(3, (int)failed["consecutiveFailCycles"]!);
        Assert.Equal(4, (int)failed["maxConsecutiveFailCycles"]!);
        Assert.Equal("No Fill", (string?)failed["errorMessage"]);
    }

    [Fact]
    public void A_shown_rewarded_ad_sends_one_placement_event_and_its_record_takes_the_mediation_info()
    {
        var m = _host.Initialized();
        _host.Run(2.1);
        // Revenue of 0.02 gives the eCPM of 20 that is expected below.
        _host.Sdk.QueueFill(MainRewarded, 0.02, "RewardNet", creativeId: "cr-9");
        _host.Step();
        m.showRewardedVideo(VantorRewardedAd.RewardedAdCategory.Upgrade, VantorRewardedAd.RewardedAdSource.Meta, "Power");
        _host.Step();
        _host.Sdk.Close();

        // Showing the ad counts as a tap and sends only that placement event, even after the ad
        // has been closed.
        Assert.Single(_host.Events("ad_placement_rewarded_ad_tapped"));
        Assert.Empty(_host.Events("ad_placement_rewarded_ad_skipped"));
        Assert.Empty(_host.Events("ad_placement_rewarded_ad_impression"));
        var tapped = _host.Events("ad_placement_rewarded_ad_tapped")[0].Parameters;
        // Category and source are written in lower case, while the item keeps its own spelling.
        Assert.StartsWith("ad_placement_category: upgrade, ad_placement_source: meta, ad_placement_item: Power, mediation_info: ", tapped);
        Assert.Contains(_host.Logs.Lines(), l => l.StartsWith("<VantorRewardedAd> VideoShown _category: upgrade") && l.Contains("_result: 0"));
        var shown = Assert.Single(_host.AdEvents("OnRewardedVideoShownEvent"));
        Assert.Equal(20.0, (double)shown["eCPM"]!);
        // The list of recent values already includes the ad being shown, which is the only one so
        // far.
        Assert.Equal([20.0], shown["recentRewardedEcpms"]!.Select(t => (double)t));
    }
}
