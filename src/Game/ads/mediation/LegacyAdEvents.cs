/*
 * Accepts and stores handler subscriptions for a fixed set of ad events, so callers can subscribe
 * and unsubscribe although their handlers are never run from here. Each public event is a thin
 * pair of accessors over its own private static delegate field, and both accessors pass that field
 * by reference to AtomicDelegate, which swaps in a new handler list and retries when another
 * thread changed the field first. The fields are the only shared state, and they last as long as
 * the process does. ResetForTests sets every one of them back to null, so a new event needs three
 * matching pieces: field, accessor pair and reset line.
 */
namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// The events of the older mediation interface, kept so code written against it still builds.
/// Nothing raises them; adding and removing handlers is safe from any thread.
/// </summary>
public static class LegacyAdEvents
{
    /// <summary>
    /// Null means no handlers, which is also the state after the last one is removed. Being static,
    /// these fields keep every subscribed delegate and its target object reachable until the
    /// handler is removed or the field is reset, so a short-lived subscriber has to unsubscribe to
    /// be collected.
    /// </summary>
    static Action<LegacyImpressionData>? _onImpressionDataReadyEvent;
    static Action<LegacyImpressionData>? _onImpressionSuccessEvent;
    static Action? _onSdkInitializationCompletedEvent;
    static Action<LegacyAdError>? _onRewardedVideoAdShowFailedEvent;
    static Action? _onRewardedVideoAdOpenedEvent;
    static Action? _onRewardedVideoAdClosedEvent;
    static Action? _onRewardedVideoAdStartedEvent;
    static Action? _onRewardedVideoAdEndedEvent;
    /// <summary>
    /// A handler of this type can compile and read its argument, but LegacyAdPlacement discards its
    /// constructor arguments: its getters return "" for both names and -1 for the amount, so no
    /// reward could be worked out from it.
    /// </summary>
    static Action<LegacyAdPlacement>? _onRewardedVideoAdRewardedEvent;
    static Action<LegacyAdPlacement>? _onRewardedVideoAdClickedEvent;
    static Action<bool>? _onRewardedVideoAvailabilityChangedEvent;
    static Action<LegacyAdError>? _onRewardedVideoAdLoadFailedEvent;
    static Action? _onRewardedVideoAdReadyEvent;
    /// <summary>
    /// The DemandOnly events are separate lists with their own signatures, not aliases of the plain
    /// ones. The plain opened event takes no argument while this one takes a string, so one method
    /// cannot be attached to both, and subscribing to one leaves the other untouched.
    /// </summary>
    static Action<string>? _onRewardedVideoAdOpenedDemandOnlyEvent;
    static Action<string>? _onRewardedVideoAdClosedDemandOnlyEvent;
    static Action<string>? _onRewardedVideoAdLoadedDemandOnlyEvent;
    static Action<string>? _onRewardedVideoAdRewardedDemandOnlyEvent;
    /// <summary>
    /// The failure variants put the string first and the error second. Subscribers' method
    /// signatures depend on that order, so changing it stops their code from compiling.
    /// </summary>
    static Action<string, LegacyAdError>? _onRewardedVideoAdShowFailedDemandOnlyEvent;
    static Action<string>? _onRewardedVideoAdClickedDemandOnlyEvent;
    static Action<string, LegacyAdError>? _onRewardedVideoAdLoadFailedDemandOnlyEvent;
    static Action? _onInterstitialAdReadyEvent;
    static Action<LegacyAdError>? _onInterstitialAdLoadFailedEvent;
    static Action? _onInterstitialAdOpenedEvent;
    static Action? _onInterstitialAdClosedEvent;
    static Action? _onInterstitialAdShowSucceededEvent;
    static Action<LegacyAdError>? _onInterstitialAdShowFailedEvent;
    static Action? _onInterstitialAdClickedEvent;
    static Action<string>? _onInterstitialAdReadyDemandOnlyEvent;
    static Action<string>? _onInterstitialAdOpenedDemandOnlyEvent;
    static Action<string>? _onInterstitialAdClosedDemandOnlyEvent;
    static Action<string, LegacyAdError>? _onInterstitialAdLoadFailedDemandOnlyEvent;
    static Action<string>? _onInterstitialAdClickedDemandOnlyEvent;
    static Action<string, LegacyAdError>? _onInterstitialAdShowFailedDemandOnlyEvent;
    static Action<bool>? _onOfferwallAvailableEvent;
    static Action? _onOfferwallOpenedEvent;
    /// <summary>
    /// The values are typed as object, so a handler has to cast or convert each entry it reads.
    /// This is the one payload here that is a general collection and not a string, a flag or a
    /// Legacy type.
    /// </summary>
    static Action<Dictionary<string, object>>? _onOfferwallAdCreditedEvent;
    static Action<LegacyAdError>? _onGetOfferwallCreditsFailedEvent;
    static Action? _onOfferwallClosedEvent;
    static Action<LegacyAdError>? _onOfferwallShowFailedEvent;
    static Action? _onBannerAdLoadedEvent;
    static Action? _onBannerAdLeftApplicationEvent;
    static Action? _onBannerAdScreenDismissedEvent;
    static Action? _onBannerAdScreenPresentedEvent;
    static Action? _onBannerAdClickedEvent;
    static Action<LegacyAdError>? _onBannerAdLoadFailedEvent;
    static Action<string>? _onSegmentReceivedEvent;

    /// <summary>
    /// Because the accessors are written out, the event name can only stand to the left of += or
    /// -=, even inside this class; code that raised an event would have to invoke the backing
    /// field. The accessor pair must name the same field twice: with a mismatch, -= would search
    /// another list, find nothing and leave the handler attached without an error.
    /// </summary>
    public static event Action<LegacyImpressionData>? onImpressionDataReadyEvent { add => AtomicDelegate.Add(ref _onImpressionDataReadyEvent, value); remove => AtomicDelegate.Remove(ref _onImpressionDataReadyEvent, value); }
    public static event Action<LegacyImpressionData>? onImpressionSuccessEvent { add => AtomicDelegate.Add(ref _onImpressionSuccessEvent, value); remove => AtomicDelegate.Remove(ref _onImpressionSuccessEvent, value); }
    public static event Action? onSdkInitializationCompletedEvent { add => AtomicDelegate.Add(ref _onSdkInitializationCompletedEvent, value); remove => AtomicDelegate.Remove(ref _onSdkInitializationCompletedEvent, value); }
    public static event Action<LegacyAdError>? onRewardedVideoAdShowFailedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdShowFailedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdShowFailedEvent, value); }
    public static event Action? onRewardedVideoAdOpenedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdOpenedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdOpenedEvent, value); }
    public static event Action? onRewardedVideoAdClosedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdClosedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdClosedEvent, value); }
    public static event Action? onRewardedVideoAdStartedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdStartedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdStartedEvent, value); }
    public static event Action? onRewardedVideoAdEndedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdEndedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdEndedEvent, value); }
    public static event Action<LegacyAdPlacement>? onRewardedVideoAdRewardedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdRewardedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdRewardedEvent, value); }
    public static event Action<LegacyAdPlacement>? onRewardedVideoAdClickedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdClickedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdClickedEvent, value); }
    public static event Action<bool>? onRewardedVideoAvailabilityChangedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAvailabilityChangedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAvailabilityChangedEvent, value); }
    public static event Action<LegacyAdError>? onRewardedVideoAdLoadFailedEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdLoadFailedEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdLoadFailedEvent, value); }
    public static event Action? onRewardedVideoAdReadyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdReadyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdReadyEvent, value); }
    public static event Action<string>? onRewardedVideoAdOpenedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdOpenedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdOpenedDemandOnlyEvent, value); }
    public static event Action<string>? onRewardedVideoAdClosedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdClosedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdClosedDemandOnlyEvent, value); }
    public static event Action<string>? onRewardedVideoAdLoadedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdLoadedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdLoadedDemandOnlyEvent, value); }
    public static event Action<string>? onRewardedVideoAdRewardedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdRewardedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdRewardedDemandOnlyEvent, value); }
    public static event Action<string, LegacyAdError>? onRewardedVideoAdShowFailedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdShowFailedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdShowFailedDemandOnlyEvent, value); }
    public static event Action<string>? onRewardedVideoAdClickedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdClickedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdClickedDemandOnlyEvent, value); }
    public static event Action<string, LegacyAdError>? onRewardedVideoAdLoadFailedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onRewardedVideoAdLoadFailedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onRewardedVideoAdLoadFailedDemandOnlyEvent, value); }
    public static event Action? onInterstitialAdReadyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdReadyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdReadyEvent, value); }
    public static event Action<LegacyAdError>? onInterstitialAdLoadFailedEvent { add => AtomicDelegate.Add(ref _onInterstitialAdLoadFailedEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdLoadFailedEvent, value); }
    public static event Action? onInterstitialAdOpenedEvent { add => AtomicDelegate.Add(ref _onInterstitialAdOpenedEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdOpenedEvent, value); }
    public static event Action? onInterstitialAdClosedEvent { add => AtomicDelegate.Add(ref _onInterstitialAdClosedEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdClosedEvent, value); }
    public static event Action? onInterstitialAdShowSucceededEvent { add => AtomicDelegate.Add(ref _onInterstitialAdShowSucceededEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdShowSucceededEvent, value); }
    public static event Action<LegacyAdError>? onInterstitialAdShowFailedEvent { add => AtomicDelegate.Add(ref _onInterstitialAdShowFailedEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdShowFailedEvent, value); }
    public static event Action? onInterstitialAdClickedEvent { add => AtomicDelegate.Add(ref _onInterstitialAdClickedEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdClickedEvent, value); }
    public static event Action<string>? onInterstitialAdReadyDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdReadyDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdReadyDemandOnlyEvent, value); }
    public static event Action<string>? onInterstitialAdOpenedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdOpenedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdOpenedDemandOnlyEvent, value); }
    public static event Action<string>? onInterstitialAdClosedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdClosedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdClosedDemandOnlyEvent, value); }
    public static event Action<string, LegacyAdError>? onInterstitialAdLoadFailedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdLoadFailedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdLoadFailedDemandOnlyEvent, value); }
    public static event Action<string>? onInterstitialAdClickedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdClickedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdClickedDemandOnlyEvent, value); }
    public static event Action<string, LegacyAdError>? onInterstitialAdShowFailedDemandOnlyEvent { add => AtomicDelegate.Add(ref _onInterstitialAdShowFailedDemandOnlyEvent, value); remove => AtomicDelegate.Remove(ref _onInterstitialAdShowFailedDemandOnlyEvent, value); }
    public static event Action<bool>? onOfferwallAvailableEvent { add => AtomicDelegate.Add(ref _onOfferwallAvailableEvent, value); remove => AtomicDelegate.Remove(ref _onOfferwallAvailableEvent, value); }
    public static event Action? onOfferwallOpenedEvent { add => AtomicDelegate.Add(ref _onOfferwallOpenedEvent, value); remove => AtomicDelegate.Remove(ref _onOfferwallOpenedEvent, value); }
    public static event Action<Dictionary<string, object>>? onOfferwallAdCreditedEvent { add => AtomicDelegate.Add(ref _onOfferwallAdCreditedEvent, value); remove => AtomicDelegate.Remove(ref _onOfferwallAdCreditedEvent, value); }
    public static event Action<LegacyAdError>? onGetOfferwallCreditsFailedEvent { add => AtomicDelegate.Add(ref _onGetOfferwallCreditsFailedEvent, value); remove => AtomicDelegate.Remove(ref _onGetOfferwallCreditsFailedEvent, value); }
    public static event Action? onOfferwallClosedEvent { add => AtomicDelegate.Add(ref _onOfferwallClosedEvent, value); remove => AtomicDelegate.Remove(ref _onOfferwallClosedEvent, value); }
    public static event Action<LegacyAdError>? onOfferwallShowFailedEvent { add => AtomicDelegate.Add(ref _onOfferwallShowFailedEvent, value); remove => AtomicDelegate.Remove(ref _onOfferwallShowFailedEvent, value); }
    public static event Action? onBannerAdLoadedEvent { add => AtomicDelegate.Add(ref _onBannerAdLoadedEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdLoadedEvent, value); }
    public static event Action? onBannerAdLeftApplicationEvent { add => AtomicDelegate.Add(ref _onBannerAdLeftApplicationEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdLeftApplicationEvent, value); }
    public static event Action? onBannerAdScreenDismissedEvent { add => AtomicDelegate.Add(ref _onBannerAdScreenDismissedEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdScreenDismissedEvent, value); }
    public static event Action? onBannerAdScreenPresentedEvent { add => AtomicDelegate.Add(ref _onBannerAdScreenPresentedEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdScreenPresentedEvent, value); }
    public static event Action? onBannerAdClickedEvent { add => AtomicDelegate.Add(ref _onBannerAdClickedEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdClickedEvent, value); }
    public static event Action<LegacyAdError>? onBannerAdLoadFailedEvent { add => AtomicDelegate.Add(ref _onBannerAdLoadFailedEvent, value); remove => AtomicDelegate.Remove(ref _onBannerAdLoadFailedEvent, value); }
    public static event Action<string>? onSegmentReceivedEvent { add => AtomicDelegate.Add(ref _onSegmentReceivedEvent, value); remove => AtomicDelegate.Remove(ref _onSegmentReceivedEvent, value); }

    /// <summary>
    /// Clears the subscriptions one test leaves behind, since static fields would otherwise carry
    /// them into the next test in the same process. The fields are cleared one after another, not
    /// as a single step, so a handler added by another thread during the call may or may not
    /// survive, depending on whether its field has been cleared yet.
    /// </summary>
    internal static void ResetForTests()
    {
        // Plain assignment drops the whole list whatever it holds. An Add that is midway on this
        // field then finds null where it expected the old list, retries, and stores only its own
        // handler, so the cleared handlers do not come back.
        _onImpressionDataReadyEvent = null;
        _onImpressionSuccessEvent = null;
        _onSdkInitializationCompletedEvent = null;
        _onRewardedVideoAdShowFailedEvent = null;
        _onRewardedVideoAdOpenedEvent = null;
        _onRewardedVideoAdClosedEvent = null;
        _onRewardedVideoAdStartedEvent = null;
        _onRewardedVideoAdEndedEvent = null;
        _onRewardedVideoAdRewardedEvent = null;
        _onRewardedVideoAdClickedEvent = null;
        _onRewardedVideoAvailabilityChangedEvent = null;
        _onRewardedVideoAdLoadFailedEvent = null;
        _onRewardedVideoAdReadyEvent = null;
        _onRewardedVideoAdOpenedDemandOnlyEvent = null;
        _onRewardedVideoAdClosedDemandOnlyEvent = null;
        _onRewardedVideoAdLoadedDemandOnlyEvent = null;
        _onRewardedVideoAdRewardedDemandOnlyEvent = null;
        _onRewardedVideoAdShowFailedDemandOnlyEvent = null;
        _onRewardedVideoAdClickedDemandOnlyEvent = null;
        _onRewardedVideoAdLoadFailedDemandOnlyEvent = null;
        _onInterstitialAdReadyEvent = null;
        _onInterstitialAdLoadFailedEvent = null;
        _onInterstitialAdOpenedEvent = null;
        _onInterstitialAdClosedEvent = null;
        _onInterstitialAdShowSucceededEvent = null;
        _onInterstitialAdShowFailedEvent = null;
        _onInterstitialAdClickedEvent = null;
        _onInterstitialAdReadyDemandOnlyEvent = null;
        _onInterstitialAdOpenedDemandOnlyEvent = null;
        _onInterstitialAdClosedDemandOnlyEvent = null;
        _onInterstitialAdLoadFailedDemandOnlyEvent = null;
        _onInterstitialAdClickedDemandOnlyEvent = null;
        _onInterstitialAdShowFailedDemandOnlyEvent = null;
        _onOfferwallAvailableEvent = null;
        _onOfferwallOpenedEvent = null;
        _onOfferwallAdCreditedEvent = null;
        _onGetOfferwallCreditsFailedEvent = null;
        _onOfferwallClosedEvent = null;
        _onOfferwallShowFailedEvent = null;
        _onBannerAdLoadedEvent = null;
        _onBannerAdLeftApplicationEvent = null;
        _onBannerAdScreenDismissedEvent = null;
        _onBannerAdScreenPresentedEvent = null;
        _onBannerAdClickedEvent = null;
        _onBannerAdLoadFailedEvent = null;
        _onSegmentReceivedEvent = null;
    }
}

/// <summary>Adds and removes event handlers with a compare-and-swap of the list, safe from any thread.</summary>
static class AtomicDelegate
{
    /// <summary>
    /// Appends the handler by building a new list, as delegates are immutable and the old list
    /// stays valid for anyone holding it. Duplicates are kept: adding A twice gives [A, A], which
    /// takes two removals to empty. A null handler leaves the list as it was. Delegate.Combine
    /// throws ArgumentException when the two delegates differ in runtime type, and the field is
    /// then unchanged.
    /// </summary>
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        // This first read may already be out of date. That costs only an extra pass, because the
        // exchange below compares against what the field really holds and hands that value back.
        T? current = field, seen;
        // The loop ends on reference equality because that is what CompareExchange tests. The ==
        // operator on delegates compares contents, so an equal list in a different object would
        // look like success although nothing had been written.
        do
        {
            // Keeps the list this pass builds on, since the next statement overwrites current and
            // the loop condition needs both values.
            seen = current;
            // CompareExchange returns what the field held before the call, whether or not it
            // wrote. Say the field is [A] and two threads add B and C: B's swap succeeds, C's gets
            // [A, B] back instead of [A], goes round again and stores [A, B, C]. A plain read and
            // write could lose B.
            current = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(seen, handler), seen);
        } while (!ReferenceEquals(current, seen));
    }

    /// <summary>
    /// Takes out the last match only: removing A from [A, B, A] leaves [A, B]. Matching is by
    /// target and method, so a newly created delegate over the same method and object works. A
    /// combined handler is removed only where its entries stand together in the same order. With no
    /// match, a null handler or an empty field, the contents stay the same and no exception is
    /// thrown.
    /// </summary>
    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        T? current = field, seen;
        do
        {
            // The removal is worked out afresh from the latest list on each pass, so a result
            // computed from a list that has since changed is never stored.
            seen = current;
            // Delegate.Remove returns null when nothing is left, which puts the field back in its
            // unsubscribed state. If A is being removed from [A] while another thread adds B, the
            // null computed here is refused because the field now holds [A, B]; the next pass
            // computes [B], and the new subscriber is kept.
            current = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(seen, handler), seen);
        } while (!ReferenceEquals(current, seen));
    }
}
