/*
 * Lets an interstitial stand in for a rewarded ad, either because it earns more or because no
 * rewarded ad is ready, and keeps the recent eCPMs that one of these rules needs. The selectors
 * name the unit a show would use, the eligibility methods judge it, and ShowReplacement sets the
 * in-flight state before calling the SDK. The interstitial callbacks then end it through
 * EndPaidReplacement or FallBackFromFailedReplacement. Shown eCPMs are kept in two short lists,
 * saved after each valid addition and restored once. The last helpers fill the post-bid fields of
 * ad event records.
 */
using System.Globalization;
using Knockforge.Sdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    public const double MaxValidEcpm = 10000;
    public const int MaxRecentEcpmCount = 20;
    internal const string RecentEcpmsFile = "recent_shown_ecpms";
    /// <summary>
    /// In characters, 16384; a longer file is rejected before it is parsed.
    /// </summary>
    const int MaxRecentEcpmsFileLength = 16 * 1024;

    /// <summary>
    /// This flag and the requested unit id are set and cleared together. The impression below may
    /// outlive them, so that a late click can still be tied to the replacement.
    /// </summary>
    internal bool _isRewardedReplacementInFlight;
    internal string? _replacementRequestedUnitId;
    internal ReplacementImpression? _activeReplacementImpression;
    /// <summary>
    /// Keeps the guard from sending its blocked event at each question; it is reset as soon as the
    /// guard lets a unit pass.
    /// </summary>
    bool _noFillGuardBlockReported;

    /// <summary>
    /// Oldest first in both lists, so trimming takes from the front.
    /// </summary>
    internal readonly List<double> _recentShownInterstitialEcpms = new();
    internal readonly List<double> _recentShownRewardedEcpms = new();
    bool _recentEcpmsLoaded;

    /// <summary>
    /// Zero, negative, NaN, infinite and over-limit values are refused; exactly 10000 is accepted.
    /// </summary>
    static bool IsValidEcpm(double ecpm) => double.IsFinite(ecpm) && ecpm > 0 && ecpm <= MaxValidEcpm;

    bool IsReplacementInFlight(string id) => _isRewardedReplacementInFlight && id == _replacementRequestedUnitId;

    bool IsReplacementImpression(string id) => _activeReplacementImpression != null && _activeReplacementImpression.adUnitId == id;

    void ApplyReplacementMarks(Ilrd record)
    {
        record.isRewardedReplacement = true;
        record.replacementReason = _activeReplacementImpression?.reason;
    }

    // ------------------------------------------------------------ which unit would be shown

    internal string? SelectRewardedUnitToShow()
    {
        var channel = _rewarded;
        if (channel.IsPostBidActive) return channel.BestReadyUnit()?.Id;
        if (BidFloorMode(channel)) return channel.BidFloorIds.FirstOrDefault(channel.IsSdkReady);
        return channel.IsSdkReady(channel.MainUnitId) ? channel.MainUnitId : null;
    }

    internal string? SelectInterstitialUnitToShow()
    {
        var channel = _interstitial;
        if (channel.IsPostBidActive) return channel.BestReadyUnit()?.Id;
        if (BidFloorMode(channel))
        {
            // Same order as showInterstitial, but the SDK must also confirm the mark, because the
            // unit named here is then shown by its id.
            if (channel.IsMarkedReady(channel.HighUnitId) && channel.IsSdkReady(channel.HighUnitId)) return channel.HighUnitId;
            if (channel.IsMarkedReady(channel.MidUnitId) && channel.IsSdkReady(channel.MidUnitId)) return channel.MidUnitId;
            return channel.IsSdkReady(channel.NormalUnitId) ? channel.NormalUnitId : null;
        }
        return channel.IsSdkReady(channel.MainUnitId) ? channel.MainUnitId : null;
    }

    /// <summary>
    /// 0 means not known, and callers test for a value above zero before they compare.
    /// </summary>
    double LoadedEcpm(string? id) => id != null && _loadedEcpmByAdUnit.TryGetValue(id, out var ecpm) ? ecpm : 0;

    // ------------------------------------------------------------ eligibility

    internal bool IsInterstitialUnitEligibleForReplacement(string unit)
    {
        var rc = RemoteConfig.GetInstance();
        var rewarded = SelectRewardedUnitToShow();
        // With no rewarded ad to compare with, only the no-fill setting and its guard count; the
        // eCPM setting below does not apply.
        if (rewarded == null)
        {
            bool noFill = rc.GetBool("dunvale_rewarded_replacement_no_fill_enabled", false) && PassesNoFillEcpmGuard(unit);
            if (noFill) ObrixLog.Log(ReplacementTag, "No rewarded ready. Interstitial eligible as no-fill replacement, unit: " + unit);
            return noFill;
        }
        if (!rc.GetBool("dunvale_rewarded_replacement_enabled", false)) return false;
        double inter = LoadedEcpm(unit), rw = LoadedEcpm(rewarded);
        double multiplier = rc.GetDouble("dunvale_rewarded_replacement_ecpm_multiplier", 1);
        // Both values must be known and the comparison is strict. With multiplier 2 and a rewarded
        // eCPM of 5, an interstitial at 10 is refused and one at 12 is eligible.
        bool eligible = inter > 0 && rw > 0 && inter > multiplier * rw;
        if (eligible) ObrixLog.Log(ReplacementTag, F("Replacement eligible. inter {0:F2} > rewarded {1:F2} x {2:F2}", inter, rw, multiplier));
        return eligible;
    }

    /// <summary>
    /// The no-fill replacement's guard: while rewarded ads normally fill, an interstitial that
    /// earns at most the guard multiplier times the recent rewarded average is held back.
    /// </summary>
    internal bool PassesNoFillEcpmGuard(string unit)
    {
        var rc = RemoteConfig.GetInstance();
        double multiplier = rc.GetDouble("dunvale_rewarded_replacement_no_fill_ecpm_multiplier", 0);
        int timeout = rc.GetInt("dunvale_rewarded_replacement_no_fill_timeout_seconds", 60);
        // Seconds since rewarded ads were last noted as present. Once this reaches the timeout the
        // guard lifts; a timeout of zero or less means that it does not lift with time.
        double drought = RealTime - _lastRewardedPresenceAt;
        bool lifted = timeout > 0 && drought >= timeout;
        double inter = LoadedEcpm(unit);
        double average = GetRecentRewardedEcpmAverage();
        // Blocks only on known numbers: with multiplier 0.5 and an average of 8, an interstitial
        // at 4 is held back and one at 4.01 passes. An unknown eCPM, an empty average or the
        // default multiplier 0 lets it through.
        bool blocks = multiplier > 0 && !lifted && _loadedEcpmByAdUnit.ContainsKey(unit) && IsValidEcpm(inter)
                      && average > 0 && inter <= multiplier * average;
        if (!blocks)
        {
            _noFillGuardBlockReported = false;
            return true;
        }
        if (!_noFillGuardBlockReported)
        {
            // The first refusal in a row is logged and sent; later ones only return false.
            _noFillGuardBlockReported = true;
            ObrixLog.Log(ReplacementTag, F("No-fill replacement blocked by ecpm guard. inter {0:F2} <= rewarded avg {1:F2} x {2:F2}", inter, average, multiplier));
            Obrix.Event("rw_replacement_no_fill_guard_blocked", -1, Params.New()
                .Set("ad_unit_id", unit)
                .Set("inter_ecpm", inter)
                .Set("recent_rw_ecpm_avg", average)
                .Set("guard_multiplier", multiplier)
                .Set("drought_seconds", (int)Math.Clamp(Math.Floor(drought), 0, int.MaxValue)), "");
        }
        return false;
    }

    internal string? GetRewardedReplacementInterstitialUnit()
    {
        var rc = RemoteConfig.GetInstance();
        if (!rc.GetBool("dunvale_rewarded_replacement_enabled", false) && !rc.GetBool("dunvale_rewarded_replacement_no_fill_enabled", false))
            return null;
        // The unit is chosen first and then judged. If the best one is not eligible the answer is
        // null, and no lower unit is tried.
        var unit = SelectInterstitialUnitToShow();
        return unit != null && IsInterstitialUnitEligibleForReplacement(unit) ? unit : null;
    }

    internal bool IsNoFillReplacementAvailable()
    {
        if (!RemoteConfig.GetInstance().GetBool("dunvale_rewarded_replacement_no_fill_enabled", false)) return false;
        // A ready rewarded ad rules out the no-fill case, even where the eCPM rule would favour
        // the interstitial.
        if (SelectRewardedUnitToShow() != null) return false;
        var inter = SelectInterstitialUnitToShow();
        return inter != null && PassesNoFillEcpmGuard(inter);
    }

    // ------------------------------------------------------------ the replacement's life

    void ShowReplacement(string unit)
    {
        // All the state is in place before the SDK call, so that the callbacks recognise the unit
        // as a replacement from the first one on.
        _isRewardedReplacementInFlight = true;
        _replacementRequestedUnitId = unit;
        // The rewarded placement is copied now, because the rewarded tracking record is replaced
        // when the ad ends. The reason is "ecpm" if a rewarded unit was ready and lost the
        // comparison, else "no_fill".
        _activeReplacementImpression = new ReplacementImpression
        {
            adUnitId = unit,
            adUuid = _rewardedTracking.adUuid,
            category = _rewardedTracking._category,
            source = _rewardedTracking._source,
            item = _rewardedTracking._item,
            reason = SelectRewardedUnitToShow() != null ? "ecpm" : "no_fill",
        };
        ObrixLog.Log(ReplacementTag, "showRewardedVideo showing interstitial instead, unit: " + unit);
        Sdk.ShowInterstitial(unit);
    }

    /// <summary>The replacement interstitial was dismissed: it pays as a finished rewarded ad.</summary>
    void EndPaidReplacement(Platform.Ads.AdInfo info)
    {
        // Only the in-flight pair is cleared. The impression stays until the next ordinary show or
        // impression, or until a new replacement takes its place.
        _isRewardedReplacementInFlight = false;
        _replacementRequestedUnitId = null;
        _lastTimeRewardedDisplayed = RealTime;
        // Where configured, a replacement also restarts the level count between ordinary
        // interstitials.
        if (_rewardedResetsInterLevelFrequency) _lastLevelAdDisplayed = CurrentLevel;
        _rewardedTracking = VantorRewardedAd.RefreshAd();
        VantorEventUtils.GetInstance().SendRewardedEvents();
        _isRewardAvailable = true;
        Raise(OnVantorAdsRewardedVideoReceivedRewardEvent, info.NetworkName, nameof(OnVantorAdsRewardedVideoReceivedRewardEvent));
        CheckReward(_rewardedTracking);
        Raise(OnVantorAdsRewardedVideoClosedEvent, nameof(OnVantorAdsRewardedVideoClosedEvent));
    }

    /// <summary>The replacement interstitial could not be shown and nothing took over: back to rewarded, else Failed.</summary>
    void FallBackFromFailedReplacement()
    {
        _isRewardedReplacementInFlight = false;
        _replacementRequestedUnitId = null;
        _activeReplacementImpression = null;
        // The failed show may have left a pending show on the interstitial channel; left in place,
        // it would open an interstitial on top of the rewarded ad or after the failure was
        // reported.
        ClearPending(_interstitial);
        var rewarded = SelectRewardedUnitToShow();
        if (rewarded != null)
        {
            ObrixLog.Log(ReplacementTag, "Replacement show failed. Falling back to rewarded, unit: " + rewarded);
            // The wait is timed afresh for the rewarded show that starts here.
            _rewardedShowRequestedAt = UtcNow();
            Sdk.ShowRewarded(rewarded);
            return;
        }
        ObrixLog.Log(ReplacementTag, "Replacement show failed. No rewarded ad to fall back to");
        _rewardedShowRequestedAt = null;
        _rewardedTracking = VantorRewardedAd.VideoFailedToPlay(_rewardedTracking);
        _rewardedTracking = VantorRewardedAd.RefreshAd();
        // The end of the line: neither format could show, so the caller gets its result here,
        // before the event is raised.
        DeliverResult(VTRewardedAdResult.Failed);
        Raise(OnVantorAdsRewardedVideoFailedToPlayEvent, nameof(OnVantorAdsRewardedVideoFailedToPlayEvent));
    }

    // ------------------------------------------------------------ recent eCPM record

    static int RecentEcpmWindowSize =>
        Math.Clamp(RemoteConfig.GetInstance().GetInt("dunvale_recent_shown_ecpm_count", 3), 1, MaxRecentEcpmCount);

    internal void TrackShownEcpm(List<double> list, double ecpm)
    {
        // An invalid value changes nothing, so the file is not written either.
        if (!IsValidEcpm(ecpm)) return;
        list.Add(ecpm);
        int window = RecentEcpmWindowSize;
        // With a window of 3, adding 7 to 4, 5, 6 leaves 5, 6, 7.
        if (list.Count > window) list.RemoveRange(0, list.Count - window);
        PersistRecentEcpms();
    }

    internal static List<double> GetRecentEcpmWindow(List<double> list)
    {
        int window = RecentEcpmWindowSize;
        // The window is applied again on reading, since a restored list may hold up to 20 values.
        // The result is a copy, so a record that keeps it is not changed by later impressions.
        return list.Count <= window ? new List<double>(list) : list.GetRange(list.Count - window, window);
    }

    internal double GetRecentRewardedEcpmAverage()
    {
        var window = GetRecentEcpmWindow(_recentShownRewardedEcpms);
        // 0 stands for no history, and the no-fill guard then does not block.
        return window.Count == 0 ? 0 : window.Average();
    }

    void ApplyRecentEcpms(Ilrd record)
    {
        // An empty list leaves the record's field unset instead of sending an empty one.
        if (_recentShownInterstitialEcpms.Count > 0) record.recentInterstitialEcpms = GetRecentEcpmWindow(_recentShownInterstitialEcpms);
        if (_recentShownRewardedEcpms.Count > 0) record.recentRewardedEcpms = GetRecentEcpmWindow(_recentShownRewardedEcpms);
    }

    void PersistRecentEcpms()
    {
        try
        {
            var snapshot = new RecentEcpmSnapshot
            {
                interstitialEcpms = new List<double>(_recentShownInterstitialEcpms),
                rewardedEcpms = new List<double>(_recentShownRewardedEcpms),
            };
            Utils.SaveToFile(RecentEcpmsFile, JsonConvert.SerializeObject(snapshot));
        }
        catch (Exception e)
        {
            // A failed save is only reported; the lists in memory stay valid and the callback that
            // added the value goes on.
            Fail(EventsTag, "Failed to persist recent ecpms: " + e.Message, e);
        }
    }

    void LoadRecentEcpms()
    {
        if (_recentEcpmsLoaded) return;
        // Set before the file is read, so a missing or broken file is not tried again by later
        // calls.
        _recentEcpmsLoaded = true;
        if (!Utils.IsFileExists(RecentEcpmsFile)) return;
        try
        {
            var text = Utils.ReadFromFile(RecentEcpmsFile);
            if (string.IsNullOrWhiteSpace(text)) return;
            if (text.Length > MaxRecentEcpmsFileLength)
                throw new FormatException("the file is " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters long");
            // Valid JSON of another kind, such as an array, is refused here and handled like a
            // broken file.
            if (JToken.Parse(text) is not JObject o) throw new FormatException("the file is not a JSON object");
            var snapshot = o.ToObject<RecentEcpmSnapshot>() ?? new RecentEcpmSnapshot();
            Restore(_recentShownInterstitialEcpms, snapshot.interstitialEcpms);
            Restore(_recentShownRewardedEcpms, snapshot.rewardedEcpms);
        }
        catch (Exception e)
        {
            Fail(EventsTag, "Failed to load persisted recent ecpms: " + e.Message, e);
            // A file that could not be read or parsed is removed, so the next start does not fail
            // on it again.
            Utils.DeleteFile(RecentEcpmsFile);
        }
    }

    static void Restore(List<double> into, List<double>? stored)
    {
        // Values already collected in this session are newer than the stored ones, so a list that
        // is not empty is left as it is.
        if (stored == null || into.Count > 0) return;
        // The file is checked like a fresh value: invalid entries are dropped first, then the
        // newest 20 are kept.
        into.AddRange(stored.Where(IsValidEcpm));
        if (into.Count > MaxRecentEcpmCount) into.RemoveRange(0, into.Count - MaxRecentEcpmCount);
    }

    // ------------------------------------------------------------ post-bid fields of ad event records

    /// <summary>The slot name, the multiplier (dynamic units) and, with includeFloor, the previous eCPM and the floor.</summary>
    static void ApplyPostbidIlrdByAdUnitId(Ilrd record, PostBidAdUnitManager? chain, string id, double? multiplier, bool includeFloor)
    {
        // Does nothing without a chain, a known unit and a slot name, so callers can use it in any
        // mode.
        var unit = chain?.GetUnit(id);
        if (chain == null || unit == null || string.IsNullOrEmpty(unit.PostbidAdUnitName)) return;
        record.adUnitName = unit.PostbidAdUnitName;
        if (!unit.IsDynamic) return;
        double m = PostBidAdUnitManager.Normalize(multiplier ?? unit.FloorMultiplier);
        if (m > 0) record.floorMultiplier = m;
        var previous = chain.GetPreviousUnit(unit);
        // The floor is the previous unit's last eCPM times the multiplier: 4 with 1.5 gives 6.
        // Without a positive previous eCPM or multiplier, both fields stay unset.
        if (includeFloor && record.floorMultiplier is { } fm && previous != null && previous.LastECPM > 0)
        {
            record.previousEcpm = previous.LastECPM;
            record.floorEcpm = previous.LastECPM * fm;
        }
    }

    /// <summary>The load-failure fields: the post-bid fields with the floor, and the fail-cycle count this failure makes.</summary>
    static void ApplyPostbidIlrdLoadFailed(Ilrd record, PostBidAdUnitManager? chain, string id)
    {
        ApplyPostbidIlrdByAdUnitId(record, chain, id, null, true);
        var unit = chain?.GetUnit(id);
        if (unit == null) return;
        // Counts the failure now being reported, so this must run before the chain itself counts
        // it.
        record.consecutiveFailCycles = unit.ConsecutiveFailCycles + 1;
        record.maxConsecutiveFailCycles = unit.MaxConsecutiveFailCycles;
    }

    /// <summary>For a dynamic unit: the multiplier of its last floored load, else its current one; none otherwise.</summary>
    static double? GetPostbidShownFloorMultiplier(PostBidAdUnitState unit)
    {
        if (!unit.IsDynamic) return null;
        // The shown ad was loaded earlier, so the multiplier of that load is preferred to the
        // current one, which may have moved since. Null means that there is no positive multiplier
        // to name.
        if (unit.LastLoadFloorMultiplier > 0) return unit.LastLoadFloorMultiplier;
        double current = PostBidAdUnitManager.Normalize(unit.FloorMultiplier);
        return current > 0 ? current : null;
    }
}
