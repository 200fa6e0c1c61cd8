using System.Collections;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>The log texts of a format's retry routine.</summary>
    sealed record RetryTexts(
        string Retrying,
        string FirstReadyShowing,
        string RestartFromFirst,
        string RequestPrevious,
        string PreviousReadyShowing,
        string PreviousAlreadyReady,
        bool SkipReadyCycleStart);

    void StartRetry(AdChannel channel, string? id)
    {
        if (!IsAlive) return;
        StartRoutine(channel.Kind == AdFormatKind.Interstitial
            ? RequestInterstitialAgain(id)
            : RequestRewardedAgain(id));
    }

    IEnumerator RequestInterstitialAgain(string? id) => RequestAgain(_interstitial, id, _requestInterstitial ??= RequestInterstitial, InterstitialRetryTexts);

    IEnumerator RequestRewardedAgain(string? id) => RequestAgain(_rewarded, id, _requestRewarded ??= RequestRewardedAd, RewardedRetryTexts);

    // A load that never fills fails and is retried every couple of seconds: what each retry
    // needs is made once, and its log texts once per distinct unit or error.
    Action<string>? _requestInterstitial, _requestRewarded;
    readonly WaitRealSeconds _retryWait = new();
    static readonly TextCache<(string Prefix, object Value)> retryTexts = new(static k => k.Prefix + k.Value);

    /// <summary>The prefix and the value's text, as a concatenation would make it, built once for the pair.</summary>
    static string RetryText(string prefix, object value) => retryTexts.Get((prefix, value));

    /// <summary>The retry period at the index (the first one for an index out of range); false, logged, without a period list.</summary>
    bool TryGetRetryPeriod(int index, out float seconds)
    {
        seconds = 0;
        var periods = timers;
        if (periods == null || periods.Count == 0)
        {
            ObrixLog.LogError(EventsTag, "VTAdvertisementManager has not been initialized!", false);
            return false;
        }
        seconds = Math.Max(0, periods[index >= 0 && index < periods.Count ? index : 0]);
        return true;
    }

    /// <summary>The next retry index, back to 0 after the last period.</summary>
    int AdvanceRetryIndex(int index)
    {
        int count = timers?.Count ?? 0;
        return index + 1 >= count || index < 0 ? 0 : index + 1;
    }

    /// <summary>
    /// A failed load's retry: after the wait, the same unit again while it has attempts left,
    /// else the chain falls back towards its first unit (showing a ready one when a show waits).
    /// </summary>
    IEnumerator RequestAgain(AdChannel channel, string? id, Action<string> request, RetryTexts texts)
    {
        if (!TryGetRetryPeriod(channel.RequestTimerIndex, out var wait)) yield break;
        yield return _retryWait.Set(wait);
        channel.RequestTimerIndex = AdvanceRetryIndex(channel.RequestTimerIndex);

        if (!channel.IsPostBidActive)
        {
            request(id == null ? channel.MainUnitId : channel.NextBidFloorUnit(id));
            yield break;
        }
        var chain = channel.PostBid!;
        var unit = chain.GetUnit(id);
        if (unit == null)
        {
            var start = chain.GetFirstUnit();
            if (start == null || (texts.SkipReadyCycleStart && channel.IsSdkReady(start.Id))) yield break;
            request(start.Id);
            yield break;
        }
        if (chain.HasRetryAttemptsLeft(unit))
        {
            ObrixLog.Log(PostBidTag, F(texts.Retrying, unit.Index, unit.Id, unit.RetryAttempts));
            request(unit.Id);
            yield break;
        }
        chain.ResetEcpm(unit);
        channel.Mark(unit.Id, false);
        chain.AddConsecutiveFailCycle(unit);
        var previous = chain.GetPreviousUnit(unit);
        if (previous == null)
        {
            var start = chain.GetFirstUnit();
            if (start != null && channel.IsSdkReady(start.Id))
            {
                if (channel.PendingShow)
                {
                    ObrixLog.Log(PostBidTag, texts.FirstReadyShowing);
                    ClearPending(channel);
                    channel.SdkShow(start.Id);
                }
            }
            else if (start != null)
            {
                ObrixLog.Log(PostBidTag, texts.RestartFromFirst);
                if (channel.PendingShow) channel.PendingUnitId = start.Id;
                request(start.Id);
            }
        }
        else if (!channel.IsSdkReady(previous.Id))
        {
            ObrixLog.Log(PostBidTag, F(texts.RequestPrevious, unit.Index, previous.Index));
            if (channel.PendingShow) channel.PendingUnitId = previous.Id;
            request(previous.Id);
        }
        else if (channel.PendingShow)
        {
            ObrixLog.Log(PostBidTag, F(texts.PreviousReadyShowing, unit.Index, previous.Index));
            ClearPending(channel);
            channel.SdkShow(previous.Id);
        }
        else
        {
            ObrixLog.Log(PostBidTag, F(texts.PreviousAlreadyReady, unit.Index));
        }
        chain.ResetCycle();
    }
}
