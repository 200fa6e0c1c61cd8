using Knockforge.Platform.Ads;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>
    /// What the interstitial and the rewarded formats each keep: unit ids, the readiness map, the
    /// post-bid chain, the cycle and retry counters, the pending show after a display failure.
    /// </summary>
    sealed class AdChannel(AdFormatKind kind, string format)
    {
        public readonly AdFormatKind Kind = kind;
        public readonly string Format = format;
        public string MainUnitId = "";
        public string HighUnitId = "";
        public string MidUnitId = "";
        public string NormalUnitId = "";
        public string PreBidSlotId = "";
        /// <summary>The older bid-floor mode's switch for this format.</summary>
        public bool BidFloorSwitch;
        /// <summary>The pre-bid SDK is asked only before the first request.</summary>
        public bool IsFirstRequest = true;
        public readonly Dictionary<string, bool> Readiness = new(StringComparer.Ordinal);
        public PostBidConfig PostBidConfig = PostBidConfig.Disabled();
        public PostBidAdUnitManager? PostBid;
        public int CycleId;
        public int RequestTimerIndex;
        public bool PendingShow;
        public string? PendingUnitId;

        public bool IsPostBidActive => PostBidConfig.IsFlowActive && PostBid != null;

        public bool IsSdkReady(string? id) => !string.IsNullOrEmpty(id) &&
            (Kind == AdFormatKind.Interstitial ? Sdk.IsInterstitialReady(id) : Sdk.IsRewardedReady(id));

        public void SdkLoad(string id)
        {
            if (Kind == AdFormatKind.Interstitial) Sdk.LoadInterstitial(id);
            else Sdk.LoadRewarded(id);
        }

        public void SdkShow(string id)
        {
            if (Kind == AdFormatKind.Interstitial) Sdk.ShowInterstitial(id);
            else Sdk.ShowRewarded(id);
        }

        public void SetUnitExtra(string id, string key, string? value)
        {
            if (Kind == AdFormatKind.Interstitial) Sdk.SetInterstitialExtraParameter(id, key, value);
            else Sdk.SetRewardedExtraParameter(id, key, value);
        }

        public void SetUnitLocalExtra(string id, string key, object? value)
        {
            if (Kind == AdFormatKind.Interstitial) Sdk.SetInterstitialLocalExtraParameter(id, key, value);
            else Sdk.SetRewardedLocalExtraParameter(id, key, value);
        }

        public bool IsMarkedReady(string? id) => id != null && Readiness.TryGetValue(id, out var ready) && ready;

        public void Mark(string? id, bool ready)
        {
            if (!string.IsNullOrEmpty(id)) Readiness[id] = ready;
        }

        /// <summary>The highest ready chain unit from the cycle start, else any ready chain unit.</summary>
        public PostBidAdUnitState? BestReadyUnit() =>
            PostBid == null ? null : PostBid.GetHighestPriorityReadyUnit(IsSdkReady) ?? PostBid.GetAnyReadyUnit(IsSdkReady);

        /// <summary>From the given index onwards, the first chain unit the SDK does not report ready.</summary>
        public PostBidAdUnitState? FirstNotReadyFrom(int index) =>
            PostBid?.Config.Units.Skip(Math.Max(0, index)).FirstOrDefault(u => !IsSdkReady(u.Id));

        /// <summary>The bid-floor unit requested after this one: high, then mid, then normal, then high again.</summary>
        public string NextBidFloorUnit(string? id) => id == HighUnitId ? MidUnitId : id == MidUnitId ? NormalUnitId : HighUnitId;

        public bool IsBidFloorUnit(string? id) =>
            !string.IsNullOrEmpty(id) && (id == HighUnitId || id == MidUnitId || id == NormalUnitId);

        public IEnumerable<string> BidFloorIds => [HighUnitId, MidUnitId, NormalUnitId];

        public bool HasBidFloorIds => BidFloorIds.Any(id => !string.IsNullOrEmpty(id));
    }
}
