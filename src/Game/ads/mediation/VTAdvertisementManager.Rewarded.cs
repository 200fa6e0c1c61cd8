/*
 * Runs the rewarded ad format: the availability check, the show call, load requests and the SDK
 * callbacks that turn a show into Finished, Skipped or Failed. Units are picked in one of three
 * ways: along a post-bid chain, among high, mid and normal bid floor units, or from a single main
 * unit. A request starts a fresh tracking record, the show and its callbacks update it, and
 * closing an ad starts the refill before the result is delivered. The reward flag links three
 * callbacks: shown clears it, the reward sets it and close reads it. When a show fails and no
 * fallback exists, a pending show waits for a load under a time limit.
 */
using System.Collections;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>How long a rewarded show may wait for its pending unit to load before the caller is told it failed.</summary>
    internal const float PendingRewardedShowTimeoutSeconds = 10f;

    /// <summary>
    /// The numbers in braces are positions filled by RequestAgain, so a changed text must keep its
    /// placeholders in line with the arguments there. With SkipReadyCycleStart true, a retry whose
    /// id matches no chain unit ends without a request when the first unit is already ready.
    /// </summary>
    static readonly RetryTexts RewardedRetryTexts = new(
        Retrying: "Retrying rewarded unit [{0}] {1} (retry={2})",
        FirstReadyShowing: "First unit ready. Showing now",
        RestartFromFirst: "Retry failed for first rewarded unit. Restart chain from first unit",
        RequestPrevious: "Retry failed for rewarded unit[{0}]. Requesting previous unit[{1}] (not ready)",
        PreviousReadyShowing: "Retry failed for rewarded unit[{0}]. Previous unit[{1}] ready. Showing now",
        PreviousAlreadyReady: "Retry failed for rewarded unit[{0}]. Previous unit already ready; no request",
        SkipReadyCycleStart: true);

    /// <summary>
    /// Cleared when an ad is shown and set by the reward callback or by the grant on dismiss;
    /// CheckReward reads it at close to choose between Finished and Skipped.
    /// </summary>
    bool _isRewardAvailable;
    /// <summary>
    /// Set when a show is accepted and cleared at close or when a failure is reported; null means
    /// that no show is being timed.
    /// </summary>
    DateTime? _rewardedShowRequestedAt;
    internal double _lastTimeRewardedDisplayed;
    /// <summary>
    /// The record of the current request and show. Its methods return the record to keep, so a call
    /// that should advance it has to assign the result back.
    /// </summary>
    VantorRewardedAd _rewardedTracking = VantorRewardedAd.RefreshAd();
    /// <summary>
    /// Number of the latest pending show timeout; a routine holding a lower number has been
    /// superseded and ends without reporting.
    /// </summary>
    int _pendingRewardedGeneration;

    internal bool _pendingRewardedShowAfterFail => _rewarded.PendingShow;
    internal string? _pendingShowRewardedAdUnitId => _rewarded.PendingUnitId;
    internal VantorRewardedAd RewardedTracking => _rewardedTracking;

    /// <summary>The single callback that receives every rewarded outcome; the last assignment wins.</summary>
    public Action<VTRewardedAdResult>? rewardedAdResultCallback { get; set; }

    // ------------------------------------------------------------ public face

    /// <summary>Whether a rewarded unit is ready, or an interstitial may stand in for a missing one.</summary>
    public bool isRewardedVideoAvailable
    {
        get
        {
            if (!_isMediationInitialized)
            {
                log.Error(NotInitializedError);
                return false;
            }
            // The replacement check runs only when no rewarded unit is ready.
            return IsRewardedUnitReady() || IsNoFillReplacementAvailable();
        }
    }

    bool IsRewardedUnitReady()
    {
        var channel = _rewarded;
        // In a post-bid chain one ready unit anywhere is enough, whatever its position.
        if (channel.IsPostBidActive) return channel.PostBid!.GetAnyReadyUnit(channel.IsSdkReady) != null;
        if (BidFloorMode(channel))
        {
            // Only one unit is put to the SDK: high if marked ready, else mid if marked, else
            // normal. With just mid marked, FirstOrDefault gives mid; with neither marked it gives
            // null and the normal unit is asked about.
            var marked = new[] { channel.HighUnitId, channel.MidUnitId }.FirstOrDefault(channel.IsMarkedReady);
            return channel.IsSdkReady(marked ?? channel.NormalUnitId);
        }
        return channel.IsSdkReady(channel.MainUnitId);
    }

    /// <summary>Shows the best ready rewarded unit, or an interstitial in its place; the outcome comes through <see cref="rewardedAdResultCallback"/>.</summary>
    public void showRewardedVideo(VantorRewardedAd.RewardedAdCategory category, VantorRewardedAd.RewardedAdSource source, string item)
    {
        if (!_isMediationInitialized)
        {
            log.Error(NotInitializedError);
            return;
        }
        // The tap is recorded before the check below, so a press that is then ignored still
        // reaches the tracking record. A null item becomes an empty string.
        _rewardedTracking = VantorRewardedAd.ShowTapped(_rewardedTracking, Utils.GetEnumMemberValue(category), Utils.GetEnumMemberValue(source), item ?? "");
        // A press is ignored while the interstitial requested as a replacement is still loading.
        // Once that unit is ready the press goes on, and the two replacement fields are reset
        // below.
        if (_isRewardedReplacementInFlight && !string.IsNullOrEmpty(_replacementRequestedUnitId) && !Sdk.IsInterstitialReady(_replacementRequestedUnitId))
        {
            ObrixLog.Log(ReplacementTag, "showRewardedVideo ignored, replacement already in progress");
            return;
        }
        // Timing starts after the check above, so an ignored press does not restart the clock of
        // the show already under way.
        _rewardedShowRequestedAt = UtcNow();
        _isRewardedReplacementInFlight = false;
        _replacementRequestedUnitId = null;

        // A replacement interstitial takes precedence over the rewarded units: when one is
        // returned, the rewarded channel is not consulted.
        var replacement = GetRewardedReplacementInterstitialUnit();
        if (replacement != null)
        {
            ShowReplacement(replacement);
            return;
        }
        var channel = _rewarded;
        if (channel.IsPostBidActive)
        {
            var unit = channel.BestReadyUnit();
            if (unit == null) return;
            ObrixLog.Log(EventsTag, "showRewardedVideo, unit[" + unit.Index + "]");
            Sdk.ShowRewarded(unit.Id);
        }
        else if (!BidFloorMode(channel))
        {
            if (channel.IsSdkReady(channel.MainUnitId)) Sdk.ShowRewarded(channel.MainUnitId);
        }
        else if (channel.IsSdkReady(channel.HighUnitId)) ShowRewardedBidFloor(channel.HighUnitId, "showRewardedVideo, high");
        else if (channel.IsSdkReady(channel.MidUnitId)) ShowRewardedBidFloor(channel.MidUnitId, "showRewardedVideo, mid");
        else ShowRewardedBidFloor(channel.NormalUnitId, "showRewardedVideo, normal");
    }

    static void ShowRewardedBidFloor(string id, string message)
    {
        ObrixLog.Log(BidFloorLogTag, message);
        Sdk.ShowRewarded(id);
    }

    // ------------------------------------------------------------ requests

    void RequestRewardedAd(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            ObrixLog.LogError(EventsTag, "RequestRewardedAd: no ad unit id; nothing requested", false);
            return;
        }
        // The text is taken from the cache, because retries ask for the same unit again and again.
        ObrixLog.Log(EventsTag, RetryText("RequestRewardedAd: ", id));
        var channel = _rewarded;
        // A new cycle begins with a request for the first chain unit or, outside post-bid, for the
        // high unit. With CycleId at 4, requesting the first unit makes it 5, and requests further
        // along the chain keep 5. A retry of the first unit counts as a new cycle too.
        if (channel.IsPostBidActive ? channel.PostBid!.IsFirstUnit(id) : id == channel.HighUnitId) channel.CycleId++;
        SendRequestEvent(channel, "OnRewardedRequested", id);
        // The previous record is dropped here, so a caller that still needs it must keep a
        // reference before requesting, as the close callback does.
        _rewardedTracking = VantorRewardedAd.RefreshAd();
        RequestWithPreBid(channel, id, "Rewarded success: ", "Rewarded failed: ");
    }

    // ------------------------------------------------------------ SDK callbacks

    void OnRewardedVideoLoadedEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnRewardedVideoLoadedEvent: " + info);
        _noFillGuardBlockReported = false;
        _lastRewardedPresenceAt = RealTime;
        var channel = _rewarded;
        var fill = ChainUnitLoaded(channel, id, info, "Rewarded pending show: unit ", "Rewarded eCPM dropped. unit[{0}] {1:F2} <= prev {2:F2}");
        // The chain climbs one unit per load: each filled unit leads to a request for the one
        // after it. A load that was shown at once for a pending show does not climb; the close
        // callback handles the refill.
        if (fill.Unit is { } unit && !fill.JustShown)
        {
            var chain = channel.PostBid!;
            var next = chain.GetNextUnit(unit);
            if (next != null && !chain.IsUnitDisabledDueToConsecutiveFails(next))
            {
                ObrixLog.Log(PostBidTag, F("Requesting next rewarded unit: [{0}] {1}", next.Index, next.Id));
                RequestRewardedAd(next.Id);
            }
            else
            {
                if (next != null)
                    ObrixLog.Log(PostBidTag, F("Rewarded loaded unit[{0}] {1}. Next unit[{2}] {3} disabled (consecutive fails). Not requesting",
                        unit.Index, unit.Id, next.Index, next.Id));
                // The climb ends here either because the chain has no further unit or because the
                // next one is disabled after consecutive fails.
                chain.ResetCycle();
            }
        }
        else if (!channel.IsPostBidActive && id != channel.MainUnitId)
        {
            BidFloorUnitLoaded(channel, id, "OnRewardedVideoLoadedEvent", RequestRewardedAd);
        }
        SendLoadedEvent(channel, "OnRewardedVideoLoadedEvent", id, info, fill.NotedMultiplier, _rewardedTracking.adUuid);
        Raise(OnVantorAdsRewardedVideoLoadedEvent, info.NetworkName, nameof(OnVantorAdsRewardedVideoLoadedEvent));
        StartSoundReset();
    }

    /// <summary>
    /// A failed load marks its unit not ready and starts the delayed retry. The retry waits before
    /// it requests anything, so the event record and the tracking update below belong to the load
    /// that failed.
    /// </summary>
    void OnRewardedVideoFailedEvent(string id, AdErrorInfo error)
    {
        ObrixLog.Log(EventsTag, RetryText("OnRewardedVideoFailedEvent: ", error));
        var channel = _rewarded;
        var record = Ilrd.CreateError(error, id, channel.Format, channel.CycleId);
        ApplyPostbidIlrdLoadFailed(record, channel.PostBid, id);
        if (channel.IsPostBidActive)
        {
            channel.Mark(id, false);
            // An id that is not in the chain gets no retry from here.
            if (channel.PostBid!.GetUnit(id) != null) StartRetry(channel, id);
        }
        else if (id == channel.MainUnitId)
        {
            // A null id makes RequestAgain ask for the main unit again; the bid floor branch below
            // passes its id so that NextBidFloorUnit can choose what follows.
            StartRetry(channel, null);
        }
        else
        {
            channel.Mark(id, false);
            StartRetry(channel, id);
        }
        SendAdEvent("OnRewardedVideoFailedEvent", record);
        Partner(p => p.LogAdLoadFailed(id, PublishingPartnerAdFormat.Rewarded, error.CodeName, error.Message));
        // A load that did not fill is not a failed show: the record notes it without a placement event.
        _rewardedTracking = VantorRewardedAd.VideoFailedToLoad(_rewardedTracking);
        // The next attempt starts from a fresh record instead of carrying on the failed one.
        _rewardedTracking = VantorRewardedAd.RefreshAd();
        Raise(OnVantorAdsRewardedVideoFailedEvent, id, error.Message, nameof(OnVantorAdsRewardedVideoFailedEvent));
    }

    void OnRewardedVideoShownEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnRewardedVideoShownEvent: " + info);
        // A reward earned with an earlier ad must not count for this one, so the flag is cleared
        // before the new ad can earn its own.
        _isRewardAvailable = false;
        _lastRewardedPresenceAt = RealTime;
        var channel = _rewarded;
        var unit = channel.PostBid?.GetUnit(id);
        if (channel.IsPostBidActive)
        {
            if (unit != null)
            {
                // The shown unit becomes the start of the cycle from which the close callback
                // refills, and its ready mark is removed because the loaded ad has now been used.
                channel.PostBid!.SetCycleStartUnit(id);
                channel.Mark(id, false);
            }
        }
        else if (id != channel.MainUnitId)
        {
            channel.Mark(id, false);
        }
        TrackShownEcpm(_recentShownRewardedEcpms, Ecpm(info));
        var record = Ilrd.CreateIlrd(info, channel.Format, channel.CycleId, true);
        // The conditional covers the whole right side: without a chain unit the result is null;
        // otherwise the multiplier noted for the show wins, and the unit's own FloorMultiplier is
        // the fallback. A noted 1.5 beats a unit value of 1.2, while a null note gives 1.2.
        double? shownMultiplier = unit == null ? null : GetPostbidShownFloorMultiplier(unit) ?? unit.FloorMultiplier;
        ApplyPostbidIlrdByAdUnitId(record, channel.PostBid, id, shownMultiplier, false);
        SendAdEvent("OnRewardedVideoShownEvent", record);
        // The tracking record receives the impression record only after the post-bid step has
        // worked on it.
        _rewardedTracking = VantorRewardedAd.VideoShown(_rewardedTracking, record);
        Raise(OnVantorAdsRewardedVideoShownEvent, nameof(OnVantorAdsRewardedVideoShownEvent));
    }

    void OnRewardedVideoClickedEvent(string id, AdInfo info)
    {
        SendAdEvent("OnRewardedVideoClickedEvent", Ilrd.CreateIlrd(info, _rewarded.Format, _rewarded.CycleId, false));
        Partner(p => p.LogAdClick(id, PublishingPartnerAdFormat.Rewarded));
        Raise(OnVantorAdsRewardedVideoClickedEvent, nameof(OnVantorAdsRewardedVideoClickedEvent));
    }

    void OnRewardedVideoReceivedRewardEvent(string id, AdReward reward, AdInfo info)
    {
        // The SDK's reward label and amount do not change the result.
        ObrixLog.Log(EventsTag, "OnRewardedVideoReceivedRewardEvent: " + info);
        // Only the flag is set here; the caller's result waits until the ad closes, when
        // CheckReward turns the flag into Finished.
        _isRewardAvailable = true;
        if (_rewarded.IsPostBidActive) _rewarded.PostBid!.SetCycleStartUnit(id);
        SendAdEvent("OnRewardedVideoReceivedRewardEvent", Ilrd.CreateIlrd(info, _rewarded.Format, _rewarded.CycleId, false));
        Raise(OnVantorAdsRewardedVideoReceivedRewardEvent, info.NetworkName, nameof(OnVantorAdsRewardedVideoReceivedRewardEvent));
        VantorEventUtils.GetInstance().SendRewardedEvents();
    }

    /// <summary>
    /// The order matters: keep the closing record, start the refill, decide on a grant, deliver the
    /// result, then send the closed event. CheckReward has to follow the grant, or a granted ad
    /// would be delivered as Skipped.
    /// </summary>
    void OnRewardedVideoClosedEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnRewardedVideoClosedEvent: " + info);
        _lastTimeRewardedDisplayed = RealTime;
        if (_rewardedResetsInterLevelFrequency) _lastLevelAdDisplayed = CurrentLevel;
        // The skipped event below belongs to the ad that closed, not to the fresh record the refill starts.
        var closing = _rewardedTracking;
        var channel = _rewarded;
        if (channel.IsPostBidActive)
        {
            RefillFromCycleStart(channel, id, "Rewarded closed. Requesting unit[{0}] to refill (from cycle start)", RequestRewardedAd);
        }
        else if (id == channel.MainUnitId)
        {
            RequestRewardedAd(channel.MainUnitId);
        }
        else
        {
            channel.Mark(id, false);
            // Bid floor refills start again from the high unit, whichever unit has just closed.
            RequestRewardedAd(channel.HighUnitId);
        }
        // The time runs from the accepted press, not from the shown callback, so it includes any
        // wait before the ad appeared. It must be read before the field is cleared.
        long? duration = MillisecondsSince(_rewardedShowRequestedAt);
        _rewardedShowRequestedAt = null;
        bool granted = false;
        // Applies only when no reward callback came and the remote switch, off by default, is on.
        // An ad dismissed without a reward then ends as Finished with grantedOnDismiss set; with
        // the switch off it ends as Skipped.
        if (!_isRewardAvailable && RemoteConfig.GetInstance().GetBool("dunvale_rewarded_grant_on_dismiss_enabled", false))
        {
            _isRewardAvailable = true;
            ObrixLog.Log(GrantTag, "Granting reward on dismiss");
            Raise(OnVantorAdsRewardedVideoReceivedRewardEvent, info.NetworkName, nameof(OnVantorAdsRewardedVideoReceivedRewardEvent));
            VantorEventUtils.GetInstance().SendRewardedEvents();
            granted = true;
        }
        CheckReward(closing);
        var record = Ilrd.CreateIlrd(info, channel.Format, channel.CycleId, false);
        record.displayDuration = duration;
        if (granted) record.grantedOnDismiss = true;
        SendAdEvent("OnRewardedVideoClosedEvent", record);
        Raise(OnVantorAdsRewardedVideoClosedEvent, nameof(OnVantorAdsRewardedVideoClosedEvent));
        StartSoundReset();
    }

    /// <summary>Finished when the reward was earned; otherwise the closing ad's record reports skipped and the caller gets Skipped.</summary>
    void CheckReward(VantorRewardedAd closing)
    {
        if (_isRewardAvailable)
        {
            DeliverResult(VTRewardedAdResult.Finished);
            return;
        }
        VantorRewardedAd.VideoSkipped(closing);
        // The refill has usually replaced the record by now, and that newer one must stay. If no
        // request went out, the closed ad's record is still current and is replaced here.
        if (ReferenceEquals(_rewardedTracking, closing)) _rewardedTracking = VantorRewardedAd.RefreshAd();
        DeliverResult(VTRewardedAdResult.Skipped);
    }

    void DeliverResult(VTRewardedAdResult result)
    {
        ObrixLog.Log(EventsTag, "Rewarded result: " + result);
        // The callback stays assigned after delivery, so it also receives the results of later
        // shows until it is replaced.
        Raise(rewardedAdResultCallback, result, nameof(rewardedAdResultCallback));
    }

    /// <summary>
    /// In a post-bid chain a failed show is rescued in steps: show a fallback unit, else load a
    /// unit and show it when ready, else retry and report the failure. The first two return early,
    /// so the caller hears nothing yet. Outside post-bid another load is requested and the failure
    /// is reported at once.
    /// </summary>
    void OnRewardedVideoFailedToPlayEvent(string id, AdErrorInfo error, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnRewardedVideoFailedToPlayEvent: " + error);
        var channel = _rewarded;
        if (channel.IsPostBidActive)
        {
            channel.Mark(id, false);
            var unit = channel.PostBid!.GetUnit(id);
            if (unit != null)
            {
                var fallback = FindFallback(channel, unit, false);
                if (fallback != null)
                {
                    ObrixLog.Log(PostBidTag, F("Rewarded show fail for unit[{0}]. Fallback to unit[{1}]", unit.Index, fallback.Index));
                    // The fallback's own callbacks now decide the outcome, including another pass
                    // through this method if it fails as well.
                    Sdk.ShowRewarded(fallback.Id);
                    return;
                }
                var pending = channel.FirstNotReadyFrom(0);
                if (pending != null)
                {
                    // The pending state is set before the request so that it is in place when the
                    // load or its failure is handled. RequestAgain may later move PendingUnitId to
                    // an earlier unit or show a ready one.
                    channel.PendingShow = true;
                    channel.PendingUnitId = pending.Id;
                    ObrixLog.Log(PostBidTag, F("Rewarded show fail, no fallback. Requesting unit[{0}]", pending.Index));
                    RequestRewardedAd(pending.Id);
                    // The id and error of the failed show go along, so a timeout reports that
                    // failure and not the state of the unit being loaded.
                    StartPendingShowTimeout(id, error);
                    return;
                }
                StartRetry(channel, id);
            }
        }
        else if (id != channel.MainUnitId)
        {
            channel.Mark(id, false);
            // After a failure of the high unit the mid one is requested; after mid or normal the
            // request goes back to high.
            RequestRewardedAd(id == channel.HighUnitId ? channel.MidUnitId : channel.HighUnitId);
        }
        else
        {
            RequestRewardedAd(channel.MainUnitId);
        }
        ReportRewardedShowFailure(id, error);
    }

    /// <summary>The failure reaches the caller: Failed, the ad event and the failed-to-play event.</summary>
    void ReportRewardedShowFailure(string id, AdErrorInfo error)
    {
        // Cleared first, so a callback that starts a new show while receiving Failed does not have
        // its new start time wiped afterwards.
        _rewardedShowRequestedAt = null;
        DeliverResult(VTRewardedAdResult.Failed);
        SendAdEvent("OnRewardedVideoFailedToPlayEvent", Ilrd.CreateError(error, id, _rewarded.Format, _rewarded.CycleId));
        Partner(p => p.LogAdFailed(id, PublishingPartnerAdFormat.Rewarded, error.Message));
        Raise(OnVantorAdsRewardedVideoFailedToPlayEvent, nameof(OnVantorAdsRewardedVideoFailedToPlayEvent));
    }

    /// <summary>
    /// A show waiting for its pending unit is time-boxed: a player who pressed for a rewarded ad
    /// is told it failed rather than seeing it appear long after.
    /// </summary>
    void StartPendingShowTimeout(string failedId, AdErrorInfo error)
    {
        if (!IsAlive) return;
        // Each wait takes the next number. If a second show fails while wait 1 is running, the
        // field becomes 2 and wait 1 finds the mismatch and ends, leaving wait 2 to report.
        int generation = ++_pendingRewardedGeneration;
        StartRoutine(PendingShowTimeout(generation, failedId, error));
    }

    IEnumerator PendingShowTimeout(int generation, string failedId, AdErrorInfo error)
    {
        yield return new WaitRealSeconds(PendingRewardedShowTimeoutSeconds);
        // Nothing is reported when a newer wait has taken over or when the pending show has
        // already been cleared, for instance because RequestAgain showed a ready unit.
        if (generation != _pendingRewardedGeneration || !_rewarded.PendingShow) yield break;
        ObrixLog.Log(PostBidTag, "Rewarded pending show timed out: unit " + _rewarded.PendingUnitId + " did not load in time");
        // Clearing the pending show before the report keeps a late load from being shown to a
        // player who has been told of the failure, and lets the callback start a new show from a
        // clean state.
        ClearPending(_rewarded);
        ReportRewardedShowFailure(failedId, error);
    }
}
