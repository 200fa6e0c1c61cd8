/*
 * Runs the banner's life from request to display, retry and removal. loadBanner starts a routine
 * that waits for the SDK to settle, then RequestBanner optionally asks PreBid for a bid before
 * CreateBanner creates the banner. The SDK callbacks at the end report each event; a successful
 * load may show the banner, and a failed one starts a delayed retry that goes back through
 * loadBanner. Steps that resume after a wait compare the epoch they started with against
 * _bannerEpoch, which destroyBanner advances, and give up when the two differ.
 */
using System.Collections;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    const string BannerPlacement = "MY_BANNER_PLACEMENT";

    internal bool _isBannerAutoShowEnabled = true;
    internal string _bannerBackgroundColor = "";
    bool _isAdaptiveBannerEnabled;
    /// <summary>
    /// Goes up by one per request; the events that follow carry the current number, which ties them
    /// to that request.
    /// </summary>
    internal int bannerAdCycleId;
    /// <summary>
    /// Position in the retry delays: moved on after each retry wait and set back to 0 by a
    /// successful load.
    /// </summary>
    internal int bannerRequestTimerIndex;
    // Moves on at every destroyBanner: a load or retry begun before it never brings the banner back.
    int _bannerEpoch;
    /// <summary>
    /// Epoch of the latest request. It starts at -1 while _bannerEpoch starts at 0, so nothing
    /// matches before the first request.
    /// </summary>
    int _bannerRequestEpoch = -1;

    /// <summary>Starts the banner load; the banner shows itself once loaded when autoShow is set.</summary>
    public void loadBanner(bool autoShow)
    {
        if (!_isMediationInitialized)
        {
            log.Error(NotInitializedError);
            return;
        }
        if (!IsAlive) return;
        // The epoch is passed in now, so a destroyBanner during the routine's waits is noticed
        // when it resumes.
        StartRoutine(LoadBannerAsync(_bannerEpoch));
        // OnAdLoadedEvent reads this flag when the ad arrives, so the latest call decides, even
        // for a load already under way.
        _isBannerAutoShowEnabled = autoShow;
    }

    public void showBanner()
    {
        if (_isMediationInitialized) Sdk.ShowBanner(_bannerAdUnitId);
    }

    public void hideBanner()
    {
        if (_isMediationInitialized) Sdk.HideBanner(_bannerAdUnitId);
    }

    /// <summary>Destroys the banner; pending loads and retries stop. Only a new <see cref="loadBanner"/> brings it back.</summary>
    public void destroyBanner()
    {
        // Moves on even when mediation is not initialised. A load begun at epoch 0 then finds 1
        // and drops out.
        _bannerEpoch++;
        if (_isMediationInitialized) Sdk.DestroyBanner(_bannerAdUnitId);
    }

    /// <summary>The HTML colour applied after the next banner request.</summary>
    public void SetBannerBackground(string color) => _bannerBackgroundColor = color ?? "";

    /// <summary>The adaptive flag sent with the next banner creation.</summary>
    public void SetAdaptiveBannerEnabled(bool enabled) => _isAdaptiveBannerEnabled = enabled;

    /// <summary>The adaptive banner height in pixels, or -1 before mediation is initialised.</summary>
    public float GetBannerHeight()
    {
        if (!_isMediationInitialized)
        {
            log.Error(NotInitializedError);
            return -1f;
        }
        return VantorAdsAndroid.ConvertDpToPixel(Sdk.GetAdaptiveBannerHeight(-1f));
    }

    IEnumerator LoadBannerAsync(int epoch)
    {
        while (!_isMediationInitialized) yield return null;
        // Within 2000 ms of initialisation this waits a full two seconds, not the remainder: a
        // load started at 500 ms makes its request at about 2500 ms.
        if (NowMs - _mediationInitializeTime <= 2000) yield return new WaitRealSeconds(2f);
        if (epoch != _bannerEpoch)
        {
            ObrixLog.Log(EventsTag, "Banner load dropped: the banner was destroyed meanwhile");
            yield break;
        }
        RequestBanner();
        // An empty or unparsable colour is skipped and leaves the banner's background untouched.
        if (!string.IsNullOrEmpty(_bannerBackgroundColor) && HtmlColor.TryParse(_bannerBackgroundColor, out var color))
            Sdk.SetBannerBackgroundColor(_bannerAdUnitId, color);
    }

    void RequestBanner()
    {
        ObrixLog.Log(EventsTag, "RequestBanner");
        bannerAdCycleId++;
        // Recorded so that OnAdLoadedEvent can tell whether the banner was destroyed after this
        // request.
        _bannerRequestEpoch = _bannerEpoch;
        var id = _bannerAdUnitId;
        SendAdEvent("OnBannerRequested", Ilrd.CreateIlrd(id, BannerFormat, bannerAdCycleId), withWindows: false);
        Partner(p => p.LogAdLoad(id, PublishingPartnerAdFormat.Banner));
        // Without a PreBid slot there is no bid to wait for, so the banner is created at once.
        if (string.IsNullOrEmpty(_preBidBannerSlotId))
        {
            CreateBanner(id);
            return;
        }
        try
        {
            int epoch = _bannerEpoch;
            // Both outcomes end in CreateBanner, so a failed bid does not cost the banner. The
            // reply or error is attached first, so that it is in place when the banner is created,
            // and the epoch check skips creation if destroyBanner ran while the bid was pending.
            AdServices.PreBid.RequestBanner(_preBidBannerSlotId, 320, 50,
                reply => ExecuteOnMainThread(() =>
                {
                    ObrixLog.Log(PreBidTag, "Banner success: " + reply);
                    Sdk.SetBannerLocalExtraParameter(id, PreBidReply.ResponseParameterKey, reply);
                    if (epoch == _bannerEpoch) CreateBanner(id);
                }),
                error => ExecuteOnMainThread(() =>
                {
                    ObrixLog.Log(PreBidTag, "Banner failed: " + error.Message);
                    Sdk.SetBannerLocalExtraParameter(id, PreBidError.ErrorParameterKey, error);
                    if (epoch == _bannerEpoch) CreateBanner(id);
                }));
        }
        catch (Exception e)
        {
            Fail(PreBidTag, "Banner failed: " + e.Message, e);
            // When the bid request itself throws, the banner is still created, just as after a
            // failed bid.
            CreateBanner(id);
        }
    }

    void CreateBanner(string id)
    {
        var sdk = Sdk;
        sdk.CreateBanner(id, BannerPosition.BottomCenter);
        sdk.SetBannerPlacement(id, BannerPlacement);
        // The adaptive flag is read here, so changing it later affects only the next creation.
        sdk.SetBannerExtraParameter(id, "adaptive_banner", _isAdaptiveBannerEnabled ? "True" : "False");
    }

    IEnumerator RequestBannerAgain()
    {
        // Taken before the wait, so a destroyBanner during the delay ends the retry.
        int epoch = _bannerEpoch;
        // When no retry period is available for this index, retrying ends here.
        if (!TryGetRetryPeriod(bannerRequestTimerIndex, out var wait)) yield break;
        yield return new WaitRealSeconds(wait);
        bannerRequestTimerIndex = AdvanceRetryIndex(bannerRequestTimerIndex);
        if (epoch != _bannerEpoch)
        {
            ObrixLog.Log(EventsTag, "Banner retry stopped: the banner was destroyed");
            yield break;
        }
        // A banner that comes back after a failure always shows itself.
        loadBanner(true);
    }

    // ------------------------------------------------------------ SDK callbacks

    void OnAdLoadedEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnAdLoadedEvent: " + info);
        bannerRequestTimerIndex = 0;
        SendAdEvent("OnAdLoadedEvent", Ilrd.CreateIlrd(info, BannerFormat, bannerAdCycleId, false), withWindows: false);
        Partner(p => p.LogAdLoaded(id, PublishingPartnerAdFormat.Banner));
        Partner(p => p.LogAdLoadedDetails(id, PublishingPartnerAdFormat.Banner, info.Revenue, null));
        Raise(OnVantorAdsAdLoadedEvent, nameof(OnVantorAdsAdLoadedEvent));
        // Auto-show also needs an unchanged epoch: if a request made at epoch 0 loads after
        // destroyBanner has moved it to 1, the banner is not shown.
        if (_isBannerAutoShowEnabled && _bannerRequestEpoch == _bannerEpoch) showBanner();
        StartSoundReset();
    }

    void OnAdFailedEvent(string id, AdErrorInfo error)
    {
        ObrixLog.Log(EventsTag, "OnAdFailedEvent: " + error);
        // The retry needs a live object to run its routine; the failure is reported below either
        // way.
        if (IsAlive) StartRoutine(RequestBannerAgain());
        SendAdEvent("OnAdFailedEvent", Ilrd.CreateError(error, id, BannerFormat, bannerAdCycleId), withWindows: false);
        Partner(p => p.LogAdLoadFailed(id, PublishingPartnerAdFormat.Banner, error.CodeName, error.Message));
        Raise(OnVantorAdsAdFailedEvent, error.Message, nameof(OnVantorAdsAdFailedEvent));
    }

    void OnAdClickedEvent(string id, AdInfo info)
    {
        SendAdEvent("OnAdClickedEvent", Ilrd.CreateIlrd(info, BannerFormat, bannerAdCycleId, false), withWindows: false);
        Partner(p => p.LogAdClick(id, PublishingPartnerAdFormat.Banner));
        Raise(OnVantorAdsAdClickedEvent, nameof(OnVantorAdsAdClickedEvent));
    }

    void OnAdCollapsedEvent(string id, AdInfo info)
    {
        // Collapse and expand go to the ad events and subscribers with the network name, but
        // unlike a click they are not passed to the partner.
        SendAdEvent("OnAdCollapsedEvent", Ilrd.CreateIlrd(info, BannerFormat, bannerAdCycleId, false), withWindows: false);
        Raise(OnVantorAdsAdCollapsedEvent, info.NetworkName, nameof(OnVantorAdsAdCollapsedEvent));
    }

    void OnAdExpandedEvent(string id, AdInfo info)
    {
        SendAdEvent("OnAdExpandedEvent", Ilrd.CreateIlrd(info, BannerFormat, bannerAdCycleId, false), withWindows: false);
        Raise(OnVantorAdsAdExpandedEvent, info.NetworkName, nameof(OnVantorAdsAdExpandedEvent));
    }
}
