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
public sealed class VantorInterstitialAd : PlacementAdRecord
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

    protected override string RecordTag => Tag;

    public static VantorInterstitialAd RefreshAd() => Step(new VantorInterstitialAd { adUuid = NewAdUuid() }, nameof(RefreshAd), -1);

    public static VantorInterstitialAd ShowCalled(VantorInterstitialAd ad, string source)
    {
        ad._source = source ?? "";
        return Step(ad, nameof(ShowCalled), ad._result, InterstitialAdEventType.TypeShowCalled, fire: true);
    }

    public static VantorInterstitialAd VideoAdReady(VantorInterstitialAd ad, Ilrd adEventRecord)
    {
        ad.mediation_info = MediationInfo(adEventRecord);
        return Step(ad, nameof(VideoAdReady), ad._result);
    }

    public static VantorInterstitialAd VideoShown(VantorInterstitialAd ad) => Step(ad, nameof(VideoShown), (int)InterstitialAdResult.Success);

    public static VantorInterstitialAd VideoFailedToLoad(VantorInterstitialAd ad) => Step(ad, nameof(VideoFailedToLoad), (int)InterstitialAdResult.LoadFailed);

    public static VantorInterstitialAd VideoFailedToPlay(VantorInterstitialAd ad) =>
        Step(ad, nameof(VideoFailedToPlay), (int)InterstitialAdResult.ShowFailed, InterstitialAdEventType.ShowFailed, fire: true);

    public static VantorInterstitialAd VideoClosed(VantorInterstitialAd ad) =>
        Step(ad, nameof(VideoClosed), (int)InterstitialAdResult.Success, InterstitialAdEventType.Closed, fire: true);

    public static VantorInterstitialAd Impression(VantorInterstitialAd ad) =>
        Step(ad, nameof(Impression), (int)InterstitialAdResult.Success, InterstitialAdEventType.TypeImpression);

    /// <summary>Sends the placement event named by the record's event type at the SDK's current level.</summary>
    public override void FireEvent() =>
        Obrix.InterstitialEvent(_eventType, MonitoringUtils.GetInstance().GetCurrentLevel(), _source, adUuid, _result, mediation_info);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}",
        "_source", _source, "adUuid", adUuid, "_eventType", _eventType, "_result", _result);
}

/// <summary>The current rewarded ad as the game's placements see it; see <see cref="VantorInterstitialAd"/>.</summary>
public sealed class VantorRewardedAd : PlacementAdRecord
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
    public string _item = "";

    protected override string RecordTag => Tag;

    public static VantorRewardedAd RefreshAd() => Step(new VantorRewardedAd { adUuid = NewAdUuid() }, nameof(RefreshAd), -1);

    public static VantorRewardedAd ShowTapped(VantorRewardedAd ad, string category, string source, string item)
    {
        ad._category = category ?? "";
        ad._source = source ?? "";
        ad._item = item ?? "";
        return Step(ad, nameof(ShowTapped), ad._result, RewardedAdEventType.Tapped, fire: true);
    }

    public static VantorRewardedAd VideoShown(VantorRewardedAd ad, Ilrd adEventRecord)
    {
        ad.mediation_info = MediationInfo(adEventRecord);
        return Step(ad, nameof(VideoShown), (int)RewardedAdResult.Success);
    }

    /// <summary>A load that did not fill: noted on the record, with no placement event (nothing was shown or refused).</summary>
    public static VantorRewardedAd VideoFailedToLoad(VantorRewardedAd ad) => Step(ad, nameof(VideoFailedToLoad), (int)RewardedAdResult.LoadFailed);

    public static VantorRewardedAd VideoFailedToPlay(VantorRewardedAd ad) =>
        Step(ad, nameof(VideoFailedToPlay), (int)RewardedAdResult.ShowFailed, RewardedAdEventType.ShowFailed, fire: true);

    public static VantorRewardedAd VideoSkipped(VantorRewardedAd ad) =>
        Step(ad, nameof(VideoSkipped), (int)RewardedAdResult.Success, RewardedAdEventType.Skipped, fire: true);

    public static VantorRewardedAd Impression(VantorRewardedAd ad) =>
        Step(ad, nameof(Impression), (int)RewardedAdResult.Success, RewardedAdEventType.TypeImpression);

    public override void FireEvent() =>
        Obrix.RewardedEvent(_eventType, MonitoringUtils.GetInstance().GetCurrentLevel(), _category, _source, _item, adUuid, _result, mediation_info);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}",
        "_category", _category, "_source", _source, "_item", _item, "adUuid", adUuid, "_eventType", _eventType, "_result", _result);
}

/// <summary>What both placement records share: the ad uuid, the placement source, the event type and the result.</summary>
public abstract class PlacementAdRecord
{
    public string _source = "";
    public string adUuid = "";
    public string mediation_info = "";
    public string _eventType = "";
    public int _result = -1;

    protected abstract string RecordTag { get; }

    /// <summary>Sends the placement event named by the record's event type.</summary>
    public abstract void FireEvent();

    /// <summary>One operation: the result (and event type) set, the operation logged, the placement event sent when asked.</summary>
    protected static T Step<T>(T ad, string operation, int result, string? eventType = null, bool fire = false) where T : PlacementAdRecord
    {
        ad._result = result;
        if (eventType != null) ad._eventType = eventType;
        ObrixLog.Log(ad.RecordTag, operation + " " + ad);
        if (fire) ad.FireEvent();
        return ad;
    }

    protected static string NewAdUuid() => Ulid.NewUlid().ToString();

    /// <summary>The ad event record's creative id, network name and placement joined by "|".</summary>
    protected static string MediationInfo(Ilrd record) =>
        (record.creativeId ?? "") + "|" + (record.networkName ?? "") + "|" + (record.placement ?? "");
}
