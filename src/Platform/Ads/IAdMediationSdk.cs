using Knockforge.Engine.Rendering;

namespace Knockforge.Platform.Ads;

/// <summary>
/// The ad-mediation SDK: set-up, extra parameters, segments and consent flags, initialisation,
/// and per format load, readiness and show, with the banner's own calls. Callbacks arrive on the
/// main thread (during a frame), except the three revenue-paid ones, which the SDK raises on a
/// worker thread of its own.
/// Extra parameters set for a unit stay with that unit for all its later loads until replaced;
/// a null value removes one. Local extra parameters carry objects (a pre-bid reply) the same way.
/// </summary>
public interface IAdMediationSdk
{
    // ------------------------------------------------------------ set-up
    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void SetVerboseLogging(bool enabled);
    /// <summary>An SDK-wide extra parameter (null removes it).</summary>
    void SetExtraParameter(string key, string? value);
    void SetSegmentCollection(AdSegmentCollection segments);
    void SetDoNotSell(bool doNotSell);
    void SetHasUserConsent(bool hasUserConsent);
    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows in a later frame.</summary>
    void InitializeSdk();
    bool IsInitialized { get; }
    event Action? SdkInitialized;

    void TrackEvent(string name, IReadOnlyDictionary<string, string> parameters);
    void ShowMediationDebugger();

    // ------------------------------------------------------------ interstitial
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null);
    void SetInterstitialExtraParameter(string adUnitId, string key, string? value);
    void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value);

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    /// <summary>Raised on the SDK's worker thread.</summary>
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    // ------------------------------------------------------------ rewarded
    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement = null);
    void SetRewardedExtraParameter(string adUnitId, string key, string? value);
    void SetRewardedLocalExtraParameter(string adUnitId, string key, object? value);

    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdErrorInfo>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    /// <summary>Raised on the SDK's worker thread.</summary>
    event Action<string, AdInfo>? RewardedRevenuePaid;

    // ------------------------------------------------------------ banner
    /// <summary>Creates the banner of the unit (hidden) and starts loading it.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerPlacement(string adUnitId, string? placement);
    void SetBannerExtraParameter(string adUnitId, string key, string? value);
    void SetBannerLocalExtraParameter(string adUnitId, string key, object? value);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
    /// <summary>The adaptive banner height, in density-independent units, for a width (-1: the full screen width).</summary>
    float GetAdaptiveBannerHeight(float widthDp = -1f);

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdErrorInfo>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerClicked;
    event Action<string, AdInfo>? BannerExpanded;
    event Action<string, AdInfo>? BannerCollapsed;
    /// <summary>Raised on the SDK's worker thread.</summary>
    event Action<string, AdInfo>? BannerRevenuePaid;
}
