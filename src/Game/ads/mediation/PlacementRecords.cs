using System.Globalization;
using System.Runtime.Serialization;
using Knockforge.Sdk;
using NUlid;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// The current interstitial as the game's placements see it: where it was asked for, its ad
/// uuid, and the placement events of its life. Each operation takes the record and returns the
/// one to keep.
/// </summary>
public sealed class VantorInterstitialAd
{
    public const string Tag = "VantorInterstitialAd";

    /// <summary>Where an interstitial is shown.</summary>
    public enum InterstitialAdSource
    {
        [EnumMember(Value = "in_level")] InLevel = 0,
        [EnumMember(Value = "level_complete")] LevelComplete = 1,
        [EnumMember(Value = "level_fail")] LevelFail = 2,
        [EnumMember(Value = "restart")] Restart = 3,
        [EnumMember(Value = "in_meta")] InMeta = 4,
        [EnumMember(Value = "in_side_loop")] InSideLoop = 5,
        [EnumMember(Value = "other")] Other = 6,
    }

    public static class InterstitialAdEventType
    {
        public const string TypeShowCalled = "ad_placement_interstitial_ad_show_called";
        public const string ShowFailed = "ad_placement_interstitial_ad_show_failed";
        public const string Closed = "ad_placement_interstitial_ad_closed";
        public const string TypeImpression = "ad_placement_interstitial_ad_impression";
    }

    public enum InterstitialAdResult { Success = 0, LoadFailed = 1, ShowFailed = 2 }

    public string _source = "";
    public string adUuid = "";
    public string mediation_info = "";
    public string _eventType = "";
    public int _result = -1;

    public static VantorInterstitialAd RefreshAd() => Logged(nameof(RefreshAd), new VantorInterstitialAd { adUuid = PlacementIds.NewAdUuid() });

    public static VantorInterstitialAd ShowCalled(VantorInterstitialAd ad, string source)
    {
        ad._source = source ?? "";
        ad._eventType = InterstitialAdEventType.TypeShowCalled;
        return Fire(nameof(ShowCalled), ad);
    }

    public static VantorInterstitialAd VideoAdReady(VantorInterstitialAd ad, Ilrd adEventRecord)
    {
        ad.mediation_info = PlacementIds.MediationInfo(adEventRecord);
        return Logged(nameof(VideoAdReady), ad);
    }

    public static VantorInterstitialAd VideoShown(VantorInterstitialAd ad)
    {
        ad._result = (int)InterstitialAdResult.Success;
        return Logged(nameof(VideoShown), ad);
    }

    public static VantorInterstitialAd VideoFailedToLoad(VantorInterstitialAd ad)
    {
        ad._result = (int)InterstitialAdResult.LoadFailed;
        return Logged(nameof(VideoFailedToLoad), ad);
    }

    public static VantorInterstitialAd VideoFailedToPlay(VantorInterstitialAd ad)
    {
        ad._eventType = InterstitialAdEventType.ShowFailed;
        ad._result = (int)InterstitialAdResult.ShowFailed;
        return Fire(nameof(VideoFailedToPlay), ad);
    }

    public static VantorInterstitialAd VideoClosed(VantorInterstitialAd ad)
    {
        ad._eventType = InterstitialAdEventType.Closed;
        ad._result = (int)InterstitialAdResult.Success;
        return Fire(nameof(VideoClosed), ad);
    }

    public static VantorInterstitialAd Impression(VantorInterstitialAd ad)
    {
        ad._eventType = InterstitialAdEventType.TypeImpression;
        ad._result = (int)InterstitialAdResult.Success;
        return Logged(nameof(Impression), ad);
    }

    static VantorInterstitialAd Logged(string operation, VantorInterstitialAd ad)
    {
        ObrixLog.Log(Tag, operation + " " + ad);
        return ad;
    }

    static VantorInterstitialAd Fire(string operation, VantorInterstitialAd ad)
    {
        Logged(operation, ad);
        ad.FireEvent();
        return ad;
    }

    /// <summary>Sends the placement event named by the record's event type at the SDK's current level.</summary>
    public void FireEvent() =>
        Obrix.InterstitialEvent(_eventType, MonitoringUtils.GetInstance().GetCurrentLevel(), _source, adUuid, _result, mediation_info);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}",
        "_source", _source, "adUuid", adUuid, "_eventType", _eventType, "_result", _result);
}

/// <summary>The current rewarded ad as the game's placements see it; see <see cref="VantorInterstitialAd"/>.</summary>
public sealed class VantorRewardedAd
{
    public const string Tag = "VantorRewardedAd";

    /// <summary>What a rewarded placement offers.</summary>
    public enum RewardedAdCategory
    {
        [EnumMember(Value = "upgrade")] Upgrade = 0,
        [EnumMember(Value = "cosmetic")] Cosmetic = 1,
        [EnumMember(Value = "booster")] Booster = 2,
        [EnumMember(Value = "income")] Income = 3,
        [EnumMember(Value = "gotcha")] Gatcha = 4,
        [EnumMember(Value = "level")] Level = 5,
        [EnumMember(Value = "other")] Other = 6,
    }

    /// <summary>Where a rewarded placement lives.</summary>
    public enum RewardedAdSource
    {
        [EnumMember(Value = "normal_level")] NormalLevel = 0,
        [EnumMember(Value = "shop")] Shop = 1,
        [EnumMember(Value = "special_level")] SpecialLevel = 2,
        [EnumMember(Value = "meta")] Meta = 3,
        [EnumMember(Value = "iap_store")] IapStore = 4,
        [EnumMember(Value = "live_event")] LiveEvent = 5,
        [EnumMember(Value = "other")] Other = 6,
    }

    public static class RewardedAdEventType
    {
        public const string Tapped = "ad_placement_rewarded_ad_tapped";
        public const string ShowFailed = "ad_placement_rewarded_ad_show_failed";
        public const string Skipped = "ad_placement_rewarded_ad_skipped";
        public const string TypeImpression = "ad_placement_rewarded_ad_impression";
    }

    public enum RewardedAdResult { Success = 0, LoadFailed = 1, ShowFailed = 2 }

    public string _category = "";
    public string _source = "";
    public string _item = "";
    public string adUuid = "";
    public string mediation_info = "";
    public string _eventType = "";
    public int _result = -1;

    public static VantorRewardedAd RefreshAd() => Logged(nameof(RefreshAd), new VantorRewardedAd { adUuid = PlacementIds.NewAdUuid() });

    public static VantorRewardedAd ShowTapped(VantorRewardedAd ad, string category, string source, string item)
    {
        ad._category = category ?? "";
        ad._source = source ?? "";
        ad._item = item ?? "";
        ad._eventType = RewardedAdEventType.Tapped;
        return Fire(nameof(ShowTapped), ad);
    }

    public static VantorRewardedAd VideoShown(VantorRewardedAd ad, Ilrd adEventRecord)
    {
        ad._result = (int)RewardedAdResult.Success;
        ad.mediation_info = PlacementIds.MediationInfo(adEventRecord);
        return Logged(nameof(VideoShown), ad);
    }

    /// <summary>A load that did not fill: noted on the record, with no placement event (nothing was shown or refused).</summary>
    public static VantorRewardedAd VideoFailedToLoad(VantorRewardedAd ad)
    {
        ad._result = (int)RewardedAdResult.LoadFailed;
        return Logged(nameof(VideoFailedToLoad), ad);
    }

    public static VantorRewardedAd VideoFailedToPlay(VantorRewardedAd ad)
    {
        ad._eventType = RewardedAdEventType.ShowFailed;
        ad._result = (int)RewardedAdResult.ShowFailed;
        return Fire(nameof(VideoFailedToPlay), ad);
    }

    public static VantorRewardedAd VideoSkipped(VantorRewardedAd ad)
    {
        ad._eventType = RewardedAdEventType.Skipped;
        ad._result = (int)RewardedAdResult.Success;
        return Fire(nameof(VideoSkipped), ad);
    }

    public static VantorRewardedAd Impression(VantorRewardedAd ad)
    {
        ad._eventType = RewardedAdEventType.TypeImpression;
        ad._result = (int)RewardedAdResult.Success;
        return Logged(nameof(Impression), ad);
    }

    static VantorRewardedAd Logged(string operation, VantorRewardedAd ad)
    {
        ObrixLog.Log(Tag, operation + " " + ad);
        return ad;
    }

    static VantorRewardedAd Fire(string operation, VantorRewardedAd ad)
    {
        Logged(operation, ad);
        ad.FireEvent();
        return ad;
    }

    public void FireEvent() =>
        Obrix.RewardedEvent(_eventType, MonitoringUtils.GetInstance().GetCurrentLevel(), _category, _source, _item, adUuid, _result, mediation_info);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}",
        "_category", _category, "_source", _source, "_item", _item, "adUuid", adUuid, "_eventType", _eventType, "_result", _result);
}

static class PlacementIds
{
    public static string NewAdUuid() => Ulid.NewUlid().ToString();

    /// <summary>The ad event record's creative id, network name and placement joined by "|".</summary>
    public static string MediationInfo(Ilrd record) =>
        (record.creativeId ?? "") + "|" + (record.networkName ?? "") + "|" + (record.placement ?? "");
}
