/*
 * Receives the revenue callbacks of interstitial, rewarded and banner ads, moves each to the main
 * thread and books the impression with attribution, revenue forwarding, lifetime value, analytics,
 * the social network and the partner. LogRevenue first drops unusable amounts, then fills the
 * placement parameters from the tracking record of the format, then calls the receivers in turn.
 * Rewarded and ordinary interstitial impressions also replace the shared tracking record, which
 * the show and close code goes on using, so this work belongs on the main thread. Guarded keeps an
 * exception from one receiver from stopping the ones after it.
 */
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>The mediation platform's name in the analytics impression events.</summary>
    const string AdPlatform = "ad_mediation";

    // The SDK may raise these on its own thread: only the capture and the enqueue happen there.
    void OnInterstitialRevenuePaidEvent(string id, AdInfo info) => ExecuteOnMainThread(() => LogRevenue(info, InterstitialFormat));
    void OnRewardedRevenuePaidEvent(string id, AdInfo info) => ExecuteOnMainThread(() => LogRevenue(info, RewardedFormat));
    void OnBannerRevenuePaidEvent(string id, AdInfo info) => ExecuteOnMainThread(() => LogRevenue(info, BannerFormat));

    /// <summary>Books one impression's revenue with everyone who books ad revenue (main thread).</summary>
    internal void LogRevenue(AdInfo info, string format)
    {
        // IsFinite rules out NaN and both infinities, the second test rules out negatives; a
        // revenue of 0 passes and is reported as an impression. The check stands before the
        // tracking records and totals are touched, so a rejected amount changes neither.
        if (!double.IsFinite(info.Revenue) || info.Revenue < 0)
        {
            // An unknown revenue (the SDK reports -1, or a broken number) would corrupt every stored total.
            ObrixLog.LogError(EventsTag, "Revenue of " + info.AdUnitIdentifier + " ignored: " + Text(info.Revenue), false);
            return;
        }
        // Held in a local so that the report below uses the same adapter that passed the null
        // check.
        var attribution = _attributionAdapter;
        if (attribution == null)
        {
            // The player's lifetime value is their own record: it is kept even with nobody to report it to.
            (_ltvManager ?? LtvManager.GetInstance()).UpdateRevenue((float)info.Revenue);
            return;
        }
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ad_format"] = format,
            ["network_placement"] = info.NetworkPlacement,
            ["creative_id"] = info.CreativeIdentifier,
        };
        string? adUuid = null;
        var impression = _activeReplacementImpression;
        if (format == RewardedFormat)
        {
            // Impression hands back the record that becomes the current one, so the id and
            // placement fields are read after the assignment.
            _rewardedTracking = VantorRewardedAd.Impression(_rewardedTracking);
            adUuid = _rewardedTracking.adUuid;
            parameters["ad_uuid"] = adUuid;
            parameters["ad_placement_category"] = _rewardedTracking._category;
            parameters["ad_placement_source"] = _rewardedTracking._source;
            parameters["ad_placement_item"] = _rewardedTracking._item;
        }
        else if (format == InterstitialFormat && impression != null && impression.adUnitId == info.AdUnitIdentifier)
        {
            // A replacement impression is matched by its ad unit id, so another interstitial unit
            // falls to the next branch. The attribution parameters carry the id and placement of
            // the replacement, while the partner gets the id of the interstitial record, which is
            // not advanced here.
            adUuid = _interstitialTracking.adUuid;
            parameters["is_rewarded_replacement"] = "true";
            parameters["replacement_reason"] = impression.reason;
            parameters["ad_uuid"] = impression.adUuid;
            parameters["ad_placement_category"] = impression.category;
            parameters["ad_placement_source"] = impression.source;
            parameters["ad_placement_item"] = impression.item;
        }
        else if (format == InterstitialFormat)
        {
            _interstitialTracking = VantorInterstitialAd.Impression(_interstitialTracking);
            adUuid = _interstitialTracking.adUuid;
            parameters["ad_uuid"] = adUuid;
            parameters["ad_placement_source"] = _interstitialTracking._source;
        }

        Guarded("attribution", () => attribution.TrackAdRevenue(attribution.AdRevenueSource, info.Revenue, "USD", info.NetworkName,
            info.AdUnitIdentifier, info.Placement, info.Format, info.AdUnitIdentifier, parameters));
        Guarded("revenue forwarding", () => _revenueForwarder?.UpdateRevenue(info));
        Guarded("lifetime value", () => (_ltvManager ?? LtvManager.GetInstance()).UpdateRevenue((float)info.Revenue));
        var analytics = _analyticsAdapter;
        if (analytics != null)
        {
            // Both analytics events below share this dictionary; its values are objects so that
            // the revenue stays a number instead of text.
            var impressionParameters = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["ad_platform"] = AdPlatform,
                ["ad_source"] = info.NetworkName,
                ["ad_unit_name"] = info.AdUnitIdentifier,
                ["ad_format"] = format,
                ["value"] = info.Revenue,
                ["currency"] = "USD",
            };
            // One guard covers both events: if the first call throws, the second is not sent, but
            // the receivers after analytics still run.
            Guarded("analytics", () =>
            {
                analytics.LogEvent("ad_impression", impressionParameters);
                analytics.LogEvent("custom_ad_impression", impressionParameters);
            });
        }
        var social = _socialNetworkAdapter;
        if (social != null) Guarded("social network", () => social.LogAdImpression((float)info.Revenue, "USD"));
        var partnerUuid = format == BannerFormat ? null : adUuid;
        Partner(p => p.LogAdImpression(info.AdUnitIdentifier, partnerUuid, PartnerFormat(format), info.NetworkName,
            info.NetworkPlacement, info.Revenue, info.RevenuePrecision));
    }

    static void Guarded(string party, Action report)
    {
        // Whatever the report throws is logged under the receiver's name and goes no further, so
        // LogRevenue continues with its next step.
        try { report(); }
        catch (Exception e) { Fail(EventsTag, "Revenue report to " + party + " failed: " + e.Message, e); }
    }
}
