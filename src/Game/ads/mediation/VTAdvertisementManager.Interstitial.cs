/*
 * Runs interstitials from request to close in three modes: a post-bid chain, a bid-floor trio
 * (high, mid, normal) or a single main unit. RequestInterstitial sends the request event, starts a
 * fresh tracking record and loads the unit. The SDK callbacks then update readiness, pick the next
 * request, send the ad event and raise the game's events. An interstitial may stand in for a
 * rewarded ad, so the show, close, click and show-failure callbacks test the replacement state
 * before choosing whose events to raise. Helpers that take an AdChannel hold no interstitial state
 * of their own, so either format can pass its channel.
 */
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>
    /// The placeholders are positional: in the three texts with two of them, {0} is the unit that
    /// failed and {1} the one before it, so the code that formats them must keep that order.
    /// </summary>
    static readonly RetryTexts InterstitialRetryTexts = new(
        Retrying: "Retrying unit [{0}] {1} (retry={2})",
        FirstReadyShowing: "First unit ready. Showing now",
        RestartFromFirst: "Retry failed for first unit. Restart chain from first unit",
        RequestPrevious: "Retry failed for unit[{0}]. Requesting previous unit[{1}] (not ready)",
        PreviousReadyShowing: "Retry failed for unit[{0}]. Previous unit[{1}] ready. Showing now.",
        PreviousAlreadyReady: "Retry failed for unit[{0}]. Previous unit already ready; no request",
        SkipReadyCycleStart: false);

    /// <summary>
    /// Answers isInterstitialReady only in single-unit mode. The chain callbacks write it too, but
    /// the getter asks the channel for the best unit there.
    /// </summary>
    bool _isInterstitialReady;
    /// <summary>
    /// Set by showInterstitial and used once, for the display duration at dismissal; a failed show
    /// clears it. An in-flight replacement measures from the rewarded request time and leaves this
    /// one alone.
    /// </summary>
    DateTime? _interstitialShowRequestedAt;
    /// <summary>
    /// Each step stores the record that the VantorInterstitialAd call returns. Dismissal and show
    /// failure compare references to learn whether a refill request has put a new record here
    /// meanwhile.
    /// </summary>
    VantorInterstitialAd _interstitialTracking = VantorInterstitialAd.RefreshAd();
    /// <summary>
    /// The eCPM of the latest load by unit id, noted by ChainUnitLoaded in all three modes and read
    /// when a replacement is weighed against a rewarded ad. Showing an ad does not remove its entry
    /// in these callbacks, so an entry is no proof that the unit is ready.
    /// </summary>
    internal readonly Dictionary<string, double> _loadedEcpmByAdUnit = new(StringComparer.Ordinal);

    /// <summary>
    /// Together with the three fields below, the last reported show call. This flag keeps the very
    /// first call from being compared with the default values.
    /// </summary>
    bool _hasReportedShowCall;
    bool _lastShowCallIsReady;
    string? _lastShowCallAdUnitId;
    double _lastShowCallEventAt;
    /// <summary>
    /// Calls swallowed since the last report; the next report carries the number and sets it back
    /// to zero.
    /// </summary>
    int _suppressedShowCallCount;

    /// <summary>
    /// True between a chain show failure with no fallback and the load of the unit requested for
    /// it, which ChainUnitLoaded then shows by itself.
    /// </summary>
    internal bool _pendingInterstitialShowAfterFail => _interstitial.PendingShow;
    internal string? _pendingShowInterstitialAdUnitId => _interstitial.PendingUnitId;
    internal VantorInterstitialAd InterstitialTracking => _interstitialTracking;

    // ------------------------------------------------------------ public face

    /// <summary>Whether an interstitial unit is ready; every question is reported as a (throttled) show-call ad event.</summary>
    public bool isInterstitialReady
    {
        get
        {
            // Before initialization the answer is no and nothing is reported, so such calls do not
            // touch the throttle either.
            if (!_isMediationInitialized) return false;
            string unitId;
            bool ready;
            if (_interstitial.IsPostBidActive)
            {
                var unit = _interstitial.BestReadyUnit();
                ready = unit != null;
                unitId = unit?.Id ?? "";
            }
            else if (BidFloorMode(_interstitial))
            {
                // The first marked id in list order is the only one put to the SDK. Both must
                // agree: a mark alone is not enough for a yes.
                var marked = _interstitial.BidFloorIds.FirstOrDefault(_interstitial.IsMarkedReady);
                unitId = marked ?? "";
                ready = marked != null && Sdk.IsInterstitialReady(marked);
            }
            else
            {
                unitId = _interstitial.MainUnitId;
                ready = _isInterstitialReady;
            }
            ReportInterstitialShowCall(unitId, ready);
            return ready;
        }
    }

    /// <summary>Records the placement, notes the request time and shows the best ready unit.</summary>
    public void showInterstitial(VantorInterstitialAd.InterstitialAdSource source)
    {
        if (!_isMediationInitialized) return;
        // The placement goes into the tracking record before the SDK is called, so the callbacks
        // of this show find it there.
        _interstitialTracking = VantorInterstitialAd.ShowCalled(_interstitialTracking, Utils.GetEnumMemberValue(source));
        _interstitialShowRequestedAt = UtcNow();
        // An ordinary show drops what is left of an earlier replacement; otherwise a callback with
        // the same unit id would be taken for that replacement. While one is in flight its data
        // must stay.
        if (!_isRewardedReplacementInFlight) _activeReplacementImpression = null;
        if (_interstitial.IsPostBidActive)
        {
            var unit = _interstitial.BestReadyUnit();
            if (unit == null) return;
            ObrixLog.Log(EventsTag, "showInterstitial, unit[" + unit.Index + "]");
            Sdk.ShowInterstitial(unit.Id);
        }
        else if (BidFloorMode(_interstitial))
        {
            // Falls from high to mid by the ready marks; normal is the default and is asked for
            // without looking at its mark.
            if (_interstitial.IsMarkedReady(_interstitial.HighUnitId)) ShowBidFloor(_interstitial.HighUnitId, "showInterstitial, high");
            else if (_interstitial.IsMarkedReady(_interstitial.MidUnitId)) ShowBidFloor(_interstitial.MidUnitId, "showInterstitial, mid");
            else ShowBidFloor(_interstitial.NormalUnitId, "showInterstitial, normal");
        }
        else
        {
            Sdk.ShowInterstitial(_interstitial.MainUnitId);
        }
    }

    void ShowBidFloor(string id, string message)
    {
        ObrixLog.Log(BidFloorLogTag, message);
        Sdk.ShowInterstitial(id);
    }

    // ------------------------------------------------------------ requests

    void RequestInterstitial(string id)
    {
        // Ids come straight from the configuration, so an unset one stops here, before an event is
        // sent or a load begins.
        if (string.IsNullOrEmpty(id))
        {
            ObrixLog.LogError(EventsTag, "RequestInterstitial: no ad unit id; nothing requested", false);
            return;
        }
        ObrixLog.Log(EventsTag, RetryText("RequestInterstitial: ", id));
        var channel = _interstitial;
        if (channel.IsPostBidActive)
        {
            var unit = channel.PostBid!.GetUnit(id);
            if (unit != null)
            {
                // The chain's first unit opens a new cycle and later units belong to it. With
                // CycleId 4, requesting unit 0 makes it 5, and the requests for units 1 and 2 are
                // then also reported under 5.
                if (unit.Index == 0) channel.CycleId++;
            }
            else
            {
                // An id the chain does not know is replaced by its first unit; if there is none,
                // nothing is requested.
                var start = channel.PostBid.GetFirstUnit();
                if (start == null) return;
                id = start.Id;
            }
        }
        else if (id == channel.HighUnitId)
        {
            // Outside the chain the high unit plays that part: requesting it opens the cycle, and
            // mid and normal keep its number.
            channel.CycleId++;
        }
        // Must follow the CycleId step above, since the event copies the channel's current cycle.
        SendRequestEvent(channel, "OnInterstitialRequested", id);
        // Every request that gets this far replaces the tracking record. That is why the close and
        // show-failure callbacks save the old one before they ask for a refill.
        _interstitialTracking = VantorInterstitialAd.RefreshAd();
        RequestWithPreBid(channel, id, "Inter success: ", "Inter failed: ");
    }

    /// <summary>The request ad event of either format: the id form with the post-bid fields and floor, and the windows.</summary>
    void SendRequestEvent(AdChannel channel, string type, string id)
    {
        // A null multiplier means the unit's current one is reported, together with the floor it
        // gives over the previous unit's last eCPM.
        var record = Ilrd.CreateIlrd(id, channel.Format, channel.CycleId);
        ApplyPostbidIlrdByAdUnitId(record, channel.PostBid, id, null, true);
        SendAdEvent(type, record);
        Partner(p => p.LogAdLoad(id, PartnerFormat(channel.Format)));
    }

    /// <summary>
    /// Loads the unit, first asking the pre-bid SDK for a 320 x 480 video bid on the very first
    /// request when a slot is configured (never with the built-in empty ids).
    /// </summary>
    void RequestWithPreBid(AdChannel channel, string id, string successText, string failureText)
    {
        if (channel.IsFirstRequest && !string.IsNullOrEmpty(channel.PreBidSlotId))
        {
            // Cleared before the SDK is called, so an attempt that throws or answers with an error
            // is still used up and later requests load directly.
            channel.IsFirstRequest = false;
            try
            {
                // Both replies are moved to the main thread, because they touch the channel and
                // start a load. The reply must be attached as a local extra before LoadUnit, or
                // the load would go out without it.
                AdServices.PreBid.RequestVideo(channel.PreBidSlotId, 320, 480,
                    reply => ExecuteOnMainThread(() =>
                    {
                        ObrixLog.Log(PreBidTag, successText + reply);
                        channel.SetUnitLocalExtra(id, PreBidReply.ResponseParameterKey, reply);
                        LoadUnit(channel, id);
                    }),
                    error => ExecuteOnMainThread(() =>
                    {
                        ObrixLog.Log(PreBidTag, failureText + error.Message);
                        // A failed bid does not cancel the ad: the error is attached in place of
                        // the reply and the unit is loaded all the same.
                        channel.SetUnitLocalExtra(id, PreBidError.ErrorParameterKey, error);
                        LoadUnit(channel, id);
                    }));
                // From here the callbacks own the load; going on to the call at the end would load
                // the unit twice.
                return;
            }
            catch (Exception e)
            {
                // When the bid call itself throws, control falls through to the plain load below.
                Fail(PreBidTag, failureText + e.Message, e);
            }
        }
        LoadUnit(channel, id);
    }

    void LoadUnit(AdChannel channel, string id)
    {
        // In chain mode the chain makes the SDK call through the delegate, so that it can add the
        // eCPM floor under the configured parameter key. The other modes load without a floor.
        if (channel.IsPostBidActive)
            channel.PostBid!.LoadWithEcpmFloor(id, channel.SdkLoad, RemoteConfig.GetInstance().Get("max_price_floor_extra_param_key", "jC7Fp"));
        else
            channel.SdkLoad(id);
    }

    // ------------------------------------------------------------ SDK callbacks

    void OnInterstitialLoadedEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnInterstitialLoadedEvent: " + info);
        var channel = _interstitial;
        // Runs first in all modes because it notes the eCPM. Outside the chain it returns an empty
        // result, so the branches for the other two modes decide the next step.
        var fill = ChainUnitLoaded(channel, id, info, "Interstitial pending show: unit ", "eCPM dropped. unit[{0}] {1:F2} <= prev {2:F2}");
        // The chain climbs one unit per fill. With units 0, 1 and 2, a fill of 0 requests 1 and a
        // fill of 1 requests 2; a fill of 2 has no next unit, so the channel counts as ready and
        // the cycle is reset.
        if (fill.Unit is { } unit)
        {
            var chain = channel.PostBid!;
            var next = chain.GetNextUnit(unit);
            // This fill has just served a pending show, so the climb stops and no next unit is
            // requested.
            if (fill.JustShown)
            {
                _isInterstitialReady = true;
            }
            else if (next != null && chain.IsUnitDisabledDueToConsecutiveFails(next))
            {
                // A next unit switched off by repeated failures ends the climb just as the top of
                // the chain does.
                ObrixLog.Log(PostBidTag, F("Loaded unit[{0}] {1}. Next unit[{2}] {3} disabled (consecutive fails). Not requesting",
                    unit.Index, unit.Id, next.Index, next.Id));
                _isInterstitialReady = true;
                chain.ResetCycle();
            }
            else if (next != null)
            {
                ObrixLog.Log(PostBidTag, F("Loaded unit[{0}] {1}. Requesting next unit[{2}] {3}", unit.Index, unit.Id, next.Index, next.Id));
                RequestInterstitial(next.Id);
            }
            else
            {
                _isInterstitialReady = true;
                chain.ResetCycle();
            }
        }
        else if (!channel.IsPostBidActive && id == channel.MainUnitId)
        {
            _isInterstitialReady = true;
        }
        else if (!channel.IsPostBidActive)
        {
            ObrixLog.Log(EventsTag, "OnInterstitialLoadedEvent ad unit id : " + id);
            // The request method is passed as a delegate because the helper is static and knows
            // only the channel.
            BidFloorUnitLoaded(channel, id, "OnInterstitialLoadedEvent", RequestInterstitial);
        }
        // Sent after the next request may have gone out. That is fine for the cycle number, since
        // asking for a later chain unit, or for mid or normal, does not raise CycleId. The
        // multiplier is the one noted before the fill was recorded.
        var record = SendLoadedEvent(channel, "OnInterstitialLoadedEvent", id, info, fill.NotedMultiplier, _interstitialTracking.adUuid);
        _interstitialTracking = VantorInterstitialAd.VideoAdReady(_interstitialTracking, record);
        Raise(OnVantorAdsInterstitialLoadedEvent, info.NetworkName, nameof(OnVantorAdsInterstitialLoadedEvent));
        StartSoundReset();
    }

    /// <summary>What a chain fill leaves for the format's own next step.</summary>
    readonly record struct ChainFill(PostBidAdUnitState? Unit, bool JustShown, double? NotedMultiplier);

    /// <summary>
    /// The shared part of a load in chain mode: the eCPM noted, the unit marked ready, a pending
    /// show of exactly this unit shown now, and the fill recorded in the chain (its multiplier noted first).
    /// </summary>
    ChainFill ChainUnitLoaded(AdChannel channel, string id, AdInfo info, string pendingText, string dropFormat)
    {
        double ecpm = Ecpm(info);
        // Noted before the mode check, because the replacement rules need the eCPM in bid-floor
        // and single-unit mode as well.
        _loadedEcpmByAdUnit[id] = ecpm;
        if (!channel.IsPostBidActive) return default;
        var chain = channel.PostBid!;
        channel.Mark(id, true);
        bool justShown = false;
        // Only the unit the pending show was set for may trigger it; a fill of another unit leaves
        // it waiting.
        if (channel.PendingShow && channel.PendingUnitId == id)
        {
            // Cleared before the show call, so a further load of this unit does not show it again
            // and a failing show is free to set a new pending one.
            ClearPending(channel);
            if (channel.Kind == AdFormatKind.Rewarded) _pendingRewardedGeneration++;
            ObrixLog.Log(PostBidTag, pendingText + id + " loaded. Showing now");
            channel.SdkShow(id);
            justShown = true;
        }
        var unit = chain.GetUnit(id);
        // A unit outside the chain keeps its mark and eCPM, but the null unit tells the caller
        // that there is no climb to continue.
        if (unit == null) return new ChainFill(null, justShown, null);
        // Read before the chain records the fill, so the loaded event reports the multiplier as it
        // stood until then. Units that are not dynamic have none.
        double? noted = unit.IsDynamic ? PostBidAdUnitManager.Normalize(unit.FloorMultiplier) : null;
        // Only logs. An eCPM that fails the check is still recorded by the next call and the unit
        // stays ready.
        LogEcpmDrop(chain, unit, ecpm, dropFormat);
        chain.UpdateLastEcpm(unit, ecpm);
        return new ChainFill(unit, justShown, noted);
    }

    /// <summary>Bid-floor mode: the unit is marked ready, and the next lower unit is requested after high and mid.</summary>
    static void BidFloorUnitLoaded(AdChannel channel, string id, string eventName, Action<string> request)
    {
        // High leads to mid and mid to normal, so a good fill still builds up lower units in
        // reserve. A fill of normal only sets its mark and ends the sequence.
        channel.Mark(id, true);
        if (id == channel.HighUnitId)
        {
            ObrixLog.Log(BidFloorLogTag, eventName + " high.. request mid");
            request(channel.MidUnitId);
        }
        else if (id == channel.MidUnitId)
        {
            ObrixLog.Log(BidFloorLogTag, eventName + " mid.. request norm");
            request(channel.NormalUnitId);
        }
    }

    /// <summary>The loaded ad event of either format (after the retry periods start again) and the partner's loaded events.</summary>
    Ilrd SendLoadedEvent(AdChannel channel, string type, string id, AdInfo info, double? notedMultiplier, string adUuid)
    {
        // A load ends the run of failures, so the next retry starts from the first period again.
        channel.RequestTimerIndex = 0;
        var record = Ilrd.CreateIlrd(info, channel.Format, channel.CycleId, true);
        ApplyPostbidIlrdByAdUnitId(record, channel.PostBid, id, notedMultiplier, true);
        SendAdEvent(type, record);
        var format = PartnerFormat(channel.Format);
        Partner(p => p.LogAdLoaded(id, format));
        Partner(p => p.LogAdLoadedDetails(id, format, info.Revenue, adUuid));
        return record;
    }

    static void LogEcpmDrop(PostBidAdUnitManager chain, PostBidAdUnitState unit, double ecpm, string format)
    {
        if (chain.IsEcpmValid(unit, ecpm)) return;
        var previous = chain.GetPreviousUnit(unit);
        // With no previous unit the text shows 0 as the value compared against.
        ObrixLog.Log(PostBidTag, F(format, unit.Index, ecpm, previous?.LastECPM ?? 0));
    }

    void OnInterstitialFailedEvent(string id, AdErrorInfo error)
    {
        ObrixLog.Log(EventsTag, RetryText("OnInterstitialFailedEvent: ", error));
        var channel = _interstitial;
        // Built before StartRetry, for two reasons: a retry may open a new cycle, and the fail
        // count put into the record adds one for this failure on the assumption that it has not
        // been counted yet.
        var record = Ilrd.CreateError(error, id, channel.Format, channel.CycleId);
        ApplyPostbidIlrdLoadFailed(record, channel.PostBid, id);
        if (id == channel.MainUnitId && !channel.IsPostBidActive)
        {
            _isInterstitialReady = false;
            // A null id tells the retry that the single main unit failed; in the other modes the
            // failed unit is named so that the retry can work out its place.
            StartRetry(channel, null);
        }
        else
        {
            ObrixLog.Log(EventsTag, RetryText("OnInterstitialFailedEvent ad unit id : ", id));
            channel.Mark(id, false);
            StartRetry(channel, id);
        }
        _interstitialTracking = VantorInterstitialAd.VideoFailedToLoad(_interstitialTracking);
        SendAdEvent("OnInterstitialFailedEvent", record);
        Partner(p => p.LogAdLoadFailed(id, PublishingPartnerAdFormat.Interstitial, error.CodeName, error.Message));
        Raise(OnVantorAdsInterstitialFailedEvent, new LegacyAdError(error.MediatedNetworkErrorCode, error.Message), nameof(OnVantorAdsInterstitialFailedEvent));
    }

    void OnInterstitialShownEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnInterstitialShownEvent: " + info);
        var channel = _interstitial;
        // A shown ad is used up, so whichever readiness the unit relies on is withdrawn before the
        // game is told.
        if (id == channel.MainUnitId) _isInterstitialReady = false;
        else
        {
            ObrixLog.Log(EventsTag, "OnInterstitialShownEvent ad unit id : " + id);
            channel.Mark(id, false);
        }
        // In flight means the replacement's outcome is still open. The impression test also
        // matches after it has ended, so a late callback for that unit is still marked as a
        // replacement.
        bool inFlight = IsReplacementInFlight(id);
        bool asReplacement = inFlight || IsReplacementImpression(id);
        _interstitialTracking = VantorInterstitialAd.VideoShown(_interstitialTracking);
        // The shown unit becomes the start of the cycle from which the chain is refilled.
        if (channel.IsPostBidActive) channel.PostBid!.SetCycleStartUnit(id);
        double ecpm = Ecpm(info);
        // Goes into the interstitial list even when the ad stands in for a rewarded one, so the
        // rewarded average stays free of interstitial values.
        TrackShownEcpm(_recentShownInterstitialEcpms, ecpm);

        var record = Ilrd.CreateIlrd(info, channel.Format, channel.CycleId, true);
        var unit = channel.PostBid?.GetUnit(id);
        // An unknown unit gives null, and a dynamic one gives the multiplier of its last floored
        // load. The final false leaves out the floor and previous eCPM, which belong to requests
        // and loads.
        ApplyPostbidIlrdByAdUnitId(record, channel.PostBid, id, unit == null ? null : GetPostbidShownFloorMultiplier(unit), false);
        if (asReplacement) ApplyReplacementMarks(record);
        SendAdEvent("OnInterstitialShownEvent", record);

        // To the game this is a rewarded ad: the rewarded record and event are used, and the time
        // and level that space out ordinary interstitials are not touched.
        if (inFlight)
        {
            _isRewardAvailable = false;
            _rewardedTracking = VantorRewardedAd.VideoShown(_rewardedTracking, record);
            Raise(OnVantorAdsRewardedVideoShownEvent, nameof(OnVantorAdsRewardedVideoShownEvent));
        }
        else if (asReplacement)
        {
            Raise(OnVantorAdsRewardedVideoShownEvent, nameof(OnVantorAdsRewardedVideoShownEvent));
        }
        else
        {
            // An ordinary impression ends the memory of an earlier replacement, then stamps the
            // time and level of the last interstitial.
            _activeReplacementImpression = null;
            _lastTimeAdDisplayed = RealTime;
            _lastLevelAdDisplayed = CurrentLevel;
            Raise(OnVantorAdsInterstitialShownEvent, nameof(OnVantorAdsInterstitialShownEvent));
        }
    }

    void OnInterstitialDismissedEvent(string id, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnInterstitialDismissedEvent: " + info);
        var channel = _interstitial;
        bool inFlight = IsReplacementInFlight(id);
        bool asReplacement = inFlight || IsReplacementImpression(id);
        // The placement events below belong to the ad that closed, not to the fresh record the refill starts.
        var closing = _interstitialTracking;

        if (channel.IsPostBidActive)
        {
            // Chain mode refills from the closed unit's place, while bid-floor mode below goes
            // back to high whichever unit was closed.
            RefillFromCycleStart(channel, id, "Interstitial dismissed. Requesting unit[{0}]", RequestInterstitial);
        }
        else if (id == channel.MainUnitId)
        {
            _isInterstitialReady = false;
            RequestInterstitial(channel.MainUnitId);
        }
        else
        {
            channel.Mark(id, false);
            RequestInterstitial(channel.HighUnitId);
        }

        var record = Ilrd.CreateIlrd(info, channel.Format, channel.CycleId, false);
        if (asReplacement) ApplyReplacementMarks(record);
        if (inFlight)
        {
            // The player's wait began with the rewarded request, so the duration counts from that
            // time. It is cleared at once so that it serves a single close.
            record.displayDuration = MillisecondsSince(_rewardedShowRequestedAt);
            _rewardedShowRequestedAt = null;
            SendAdEvent("OnInterstitialDismissedEvent", record);
            EndPaidReplacement(info);
        }
        else
        {
            var closed = VantorInterstitialAd.VideoClosed(closing);
            // The closed record is stored only if no refill request has replaced it. When the
            // chain had nothing to request, the field still holds the old record and must take the
            // closed state.
            if (ReferenceEquals(_interstitialTracking, closing)) _interstitialTracking = closed;
            record.displayDuration = MillisecondsSince(_interstitialShowRequestedAt);
            _interstitialShowRequestedAt = null;
            SendAdEvent("OnInterstitialDismissedEvent", record);
            Raise(OnVantorAdsInterstitialDismissedEvent, nameof(OnVantorAdsInterstitialDismissedEvent));
            VantorEventUtils.GetInstance().SendInterstitialEvents();
        }
        StartSoundReset();
    }

    void OnInterstitialClickedEvent(string id, AdInfo info)
    {
        bool asReplacement = IsReplacementInFlight(id) || IsReplacementImpression(id);
        var record = Ilrd.CreateIlrd(info, _interstitial.Format, _interstitial.CycleId, false);
        if (asReplacement) ApplyReplacementMarks(record);
        SendAdEvent("OnInterstitialClickedEvent", record);
        Partner(p => p.LogAdClick(id, PublishingPartnerAdFormat.Interstitial));
        // The player asked for a rewarded ad, so its listeners get the click; the ad event and the
        // partner still record an interstitial.
        if (asReplacement) Raise(OnVantorAdsRewardedVideoClickedEvent, nameof(OnVantorAdsRewardedVideoClickedEvent));
        else Raise(OnVantorAdsInterstitialClickedEvent, nameof(OnVantorAdsInterstitialClickedEvent));
    }

    void OnInterstitialFailedToShowEvent(string id, AdErrorInfo error, AdInfo info)
    {
        ObrixLog.Log(EventsTag, "OnInterstitialFailedToShowEvent: " + error);
        var channel = _interstitial;
        bool inFlight = IsReplacementInFlight(id);
        bool asReplacement = inFlight || IsReplacementImpression(id);
        // The failure belongs to the ad that was asked to show, not to the fresh record a refill request starts.
        var failing = _interstitialTracking;
        if (channel.IsPostBidActive)
        {
            channel.Mark(id, false);
            _isInterstitialReady = false;
            var unit = channel.PostBid!.GetUnit(id);
            if (unit != null)
            {
                // First choice after a chain failure: an earlier unit that is ready now, so the
                // player still gets an ad.
                var fallback = FindFallback(channel, unit, inFlight);
                if (fallback != null)
                {
                    if (inFlight)
                    {
                        // The replacement moves to the new unit's id in both places; otherwise the
                        // callbacks of the fallback ad would not be recognised and the reward
                        // would not be paid.
                        _replacementRequestedUnitId = fallback.Id;
                        if (_activeReplacementImpression != null) _activeReplacementImpression.adUnitId = fallback.Id;
                    }
                    ObrixLog.Log(PostBidTag, F("Interstitial show fail for unit[{0}]. Fallback to unit[{1}]", unit.Index, fallback.Index));
                    Sdk.ShowInterstitial(fallback.Id);
                    // The show goes on with another unit, so no failure is reported to the game
                    // and the request time keeps running.
                    return;
                }
                var pending = channel.FirstNotReadyFrom(0);
                if (pending != null)
                {
                    // Set before the request, so that the load callback finds it and shows the
                    // unit at once. For a replacement, FallBackFromFailedReplacement clears it
                    // again at the end: the unit still loads but does not open by itself.
                    channel.PendingShow = true;
                    channel.PendingUnitId = pending.Id;
                    ObrixLog.Log(PostBidTag, F("Interstitial show fail, no fallback. Requesting unit[{0}]", pending.Index));
                    RequestInterstitial(pending.Id);
                }
                else
                {
                    // No unit lacks an ad and yet none could take over, so the failed unit goes to
                    // the retry timer.
                    StartRetry(channel, id);
                }
            }
        }
        else if (id == channel.MainUnitId)
        {
            _isInterstitialReady = false;
            RequestInterstitial(channel.MainUnitId);
        }
        else
        {
            ObrixLog.Log(EventsTag, "OnInterstitialFailedToShowEvent ad unit id : " + id);
            channel.Mark(id, false);
            // A high unit that failed is not asked for again straight away: mid is next. After mid
            // or normal the order restarts at high.
            RequestInterstitial(id == channel.HighUnitId ? channel.MidUnitId : channel.HighUnitId);
        }

        if (!inFlight)
        {
            var failed = VantorInterstitialAd.VideoFailedToPlay(failing);
            // Same rule as at dismissal: a record started by the refill must not be overwritten
            // with this failure.
            if (ReferenceEquals(_interstitialTracking, failing)) _interstitialTracking = failed;
        }
        var record = Ilrd.CreateError(error, id, channel.Format, channel.CycleId);
        if (asReplacement) ApplyReplacementMarks(record);
        SendAdEvent("OnInterstitialFailedToShowEvent", record);
        Partner(p => p.LogAdFailed(id, PublishingPartnerAdFormat.Interstitial, error.Message));
        if (inFlight)
        {
            // The player is still waiting for a reward, so the rewarded side decides what happens
            // next and no interstitial failure is raised.
            FallBackFromFailedReplacement();
        }
        else
        {
            _interstitialShowRequestedAt = null;
            Raise(OnVantorAdsInterstitialAdShowFailedEvent, nameof(OnVantorAdsInterstitialAdShowFailedEvent));
        }
    }

    /// <summary>
    /// Towards index 0, the first earlier unit the SDK reports ready. For a replacement only an
    /// eligible unit may take over; an ineligible one ends the search.
    /// </summary>
    PostBidAdUnitState? FindFallback(AdChannel channel, PostBidAdUnitState failed, bool forReplacement)
    {
        // If unit 3 failed, unit 2 is not ready and unit 1 is, unit 1 is returned. For a
        // replacement with unit 1 ineligible the result is null, even if unit 0 is ready.
        for (var previous = channel.PostBid!.GetPreviousUnit(failed); previous != null; previous = channel.PostBid.GetPreviousUnit(previous))
        {
            if (!channel.IsSdkReady(previous.Id)) continue;
            if (forReplacement && !IsInterstitialUnitEligibleForReplacement(previous.Id))
            {
                ObrixLog.Log(ReplacementTag, F("Fallback unit[{0}] not eligible for replacement. Stopping chain", previous.Index));
                return null;
            }
            return previous;
        }
        return null;
    }

    /// <summary>After a close: the closed unit starts the next cycle and the first unit that is not ready from there is requested.</summary>
    void RefillFromCycleStart(AdChannel channel, string id, string logFormat, Action<string> request)
    {
        var chain = channel.PostBid!;
        chain.SetCycleStartUnit(id);
        // The mark is dropped before the search, because the closed unit itself is now a candidate
        // for the refill.
        channel.Mark(id, false);
        var refill = channel.FirstNotReadyFrom(chain.CycleStartIndex);
        // Null means that the units from the start index on are all ready, so there is nothing to
        // request.
        if (refill == null) return;
        ObrixLog.Log(PostBidTag, F(logFormat, refill.Index));
        request(refill.Id);
    }

    static void ClearPending(AdChannel channel)
    {
        // Both fields change together; the id has meaning only while the flag is set.
        channel.PendingShow = false;
        channel.PendingUnitId = null;
    }

    // ------------------------------------------------------------ show-call report

    void ReportInterstitialShowCall(string unitId, bool isReady)
    {
        int throttle = RemoteConfig.GetInstance().GetInt("dunvale_interstitial_show_call_event_throttle_seconds", 5);
        double now = RealTime;
        // An identical answer for the same unit is dropped within the window. With 5 seconds and a
        // report at 10.0, calls at 11, 12 and 14.9 are only counted; the one at 15.0 is sent with
        // the number 3. A changed unit or answer is sent at once, and a setting of zero or less
        // turns the throttle off.
        if (throttle > 0 && _hasReportedShowCall && _lastShowCallIsReady == isReady && _lastShowCallAdUnitId == unitId
            && now - _lastShowCallEventAt < throttle)
        {
            _suppressedShowCallCount++;
            return;
        }
        var record = Ilrd.CreateShowCall(unitId, isReady, _interstitial.CycleId, _suppressedShowCallCount);
        SendAdEvent("OnInterstitialUserShowCall", record);
        _hasReportedShowCall = true;
        _lastShowCallIsReady = isReady;
        _lastShowCallAdUnitId = unitId;
        // The window runs from the last report and not from the last call, so steady polling still
        // produces an event once per window.
        _lastShowCallEventAt = now;
        _suppressedShowCallCount = 0;
    }
}
