/*
 * Supplies the SDK key and ad unit ids by looking each one up in the current settings under a
 * fixed name, with a built-in value as the fallback. The properties all go through Setting and
 * store nothing, so each read asks the settings again. TestBidFloorIds gathers the test bid-floor
 * ids with their property names, so that a report can name the ones that are missing.
 */
using Knockforge.Engine;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// The ad-mediation SDK key and the ad unit ids. Each is a setting (README, Settings) whose
/// default is the built-in value; the key is a credential and is never logged. Empty bid-floor
/// and pre-bid ids switch those features off.
/// </summary>
public static class VantorMediationIds
{
    /// <summary>
    /// The name a configured key is stored under; changing it makes existing configurations fall
    /// back to the built-in key.
    /// </summary>
    public const string AppKeySetting = "ads_sdk_key";
    /// <summary>
    /// A credential: keep it, and the AppKey value derived from it, out of logs, events and error
    /// messages.
    /// </summary>
    public const string DefaultAppKey = "Qm7vQx1iVc8Pu0Us_Su7Lg3Qv9Ey1Xp-Cl7Xu3Ww3Cg3Gl4Td1Wa5Fk8Gt3Kk0Uj4Iv3Vb5Lo7Lf2Lu7Qd4Tc4";

    /// <summary>
    /// Trims the built-in value as well as a configured one, so a stray space or line break from a
    /// settings file does not become part of an id: " abc " gives "abc", and a value of only spaces
    /// gives an empty id.
    /// </summary>
    static string Setting(string key, string builtIn) => Settings.Current.Get(key, builtIn).Trim();

    public static string AppKey => Setting(AppKeySetting, DefaultAppKey);

    /// <summary>
    /// The setting names here and below are a contract with existing configurations: rename a
    /// property freely, but keep its string.
    /// </summary>
    public static string BannerAdUnitAndroid => Setting("ads_banner_unit", "571ccd1aa21ede03");
    public static string InterstitialAdUnitAndroid => Setting("ads_interstitial_unit", "319c70feb1505b84");
    public static string RewardedAdUnitAndroid => Setting("ads_rewarded_unit", "4f239696aecae91f");

    /// <summary>
    /// Each post-bid unit has its own setting, so one can be overridden while the other two of its
    /// format keep their built-in ids.
    /// </summary>
    public static string PostbidInterstitialAndroidAdunitA => Setting("ads_postbid_interstitial_unit_a", "2d6e173922800b78");
    public static string PostbidInterstitialAndroidAdunitB => Setting("ads_postbid_interstitial_unit_b", "dca350e4327df5ac");
    public static string PostbidInterstitialAndroidAdunitC => Setting("ads_postbid_interstitial_unit_c", "f6f3e042c803c3e5");
    public static string PostbidRewardedAndroidAdunitA => Setting("ads_postbid_rewarded_unit_a", "2205e71c0dd62060");
    public static string PostbidRewardedAndroidAdunitB => Setting("ads_postbid_rewarded_unit_b", "4812d70224e20d23");
    public static string PostbidRewardedAndroidAdunitC => Setting("ads_postbid_rewarded_unit_c", "5d9cce13638e844e");

    /// <summary>
    /// These six are not part of TestBidFloorIds, so a report built from that list says nothing
    /// about them.
    /// </summary>
    public static string InterstitialHighAdUnitAndroid => Setting("ads_bidfloor_interstitial_high_unit", "");
    public static string InterstitialMidAdUnitAndroid => Setting("ads_bidfloor_interstitial_mid_unit", "");
    public static string InterstitialNormalAdUnitAndroid => Setting("ads_bidfloor_interstitial_normal_unit", "");
    public static string RewardedHighAdUnitAndroid => Setting("ads_bidfloor_rewarded_high_unit", "");
    public static string RewardedMidAdUnitAndroid => Setting("ads_bidfloor_rewarded_mid_unit", "");
    public static string RewardedNormalAdUnitAndroid => Setting("ads_bidfloor_rewarded_normal_unit", "");

    /// <summary>
    /// The six test ids are repeated in TestBidFloorIds, which takes their names through nameof:
    /// renaming a property changes the reported name, and a new test id has to be added to that
    /// list by hand.
    /// </summary>
    public static string TestInterstitialHighAdUnitAndroid => Setting("ads_bidfloor_test_interstitial_high_unit", "");
    public static string TestInterstitialMidAdUnitAndroid => Setting("ads_bidfloor_test_interstitial_mid_unit", "");
    public static string TestInterstitialNormalAdUnitAndroid => Setting("ads_bidfloor_test_interstitial_normal_unit", "");
    public static string TestRewardedHighAdUnitAndroid => Setting("ads_bidfloor_test_rewarded_high_unit", "");
    public static string TestRewardedMidAdUnitAndroid => Setting("ads_bidfloor_test_rewarded_mid_unit", "");
    public static string TestRewardedNormalAdUnitAndroid => Setting("ads_bidfloor_test_rewarded_normal_unit", "");

    public static string PreBidAppId => Setting("ads_prebid_app_id", "");
    public static string PreBidBannerSlotId => Setting("ads_prebid_banner_slot", "");
    public static string PreBidInterstitialVideoSlotId => Setting("ads_prebid_interstitial_video_slot", "");
    public static string PreBidRewardedVideoSlotId => Setting("ads_prebid_rewarded_video_slot", "");

    /// <summary>The six test bid-floor ids with their field names, in the order a missing-ids report lists them.</summary>
    public static IReadOnlyList<(string Field, string Id)> TestBidFloorIds =>
    [
        (nameof(TestInterstitialHighAdUnitAndroid), TestInterstitialHighAdUnitAndroid),
        (nameof(TestInterstitialMidAdUnitAndroid), TestInterstitialMidAdUnitAndroid),
        (nameof(TestInterstitialNormalAdUnitAndroid), TestInterstitialNormalAdUnitAndroid),
        (nameof(TestRewardedHighAdUnitAndroid), TestRewardedHighAdUnitAndroid),
        (nameof(TestRewardedMidAdUnitAndroid), TestRewardedMidAdUnitAndroid),
        (nameof(TestRewardedNormalAdUnitAndroid), TestRewardedNormalAdUnitAndroid),
    ];
}
