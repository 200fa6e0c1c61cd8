using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk;

/// <summary>
/// The store's in-app review flow: create the review manager for the activity, request the flow,
/// launch it. The result reaches the caller on the main thread; every failure is logged and
/// reported as false. One request at a time: another one while it runs answers false at once.
/// </summary>
public static class ObrixStoreReview
{
    const string Tag = "RATE-US";
    static bool _running;

    /// <summary>Whether a review request is in progress.</summary>
    public static bool IsRunning => _running;

    internal static void ResetForTests() => _running = false;

    public static void RequestReview(Action<bool>? onResult)
    {
        if (_running)
        {
            ObrixLog.Log(Tag, "Review request ignored, another request is already running");
            // The caller still gets an answer, so nothing waits on a request that was never made.
            Deliver(onResult, false);
            return;
        }
        _running = true;
        var flow = new Flow(onResult, MainThread());
        flow.Start();
    }

    static Action<Action> MainThread()
    {
        var context = SynchronizationContext.Current as FrameSynchronizationContext
                      ?? SdkRuntime.Current?.Tasks.Context;
        if (context == null) return static work => work();
        return work => context.Post(_ => work(), null);
    }

    static void Deliver(Action<bool>? onResult, bool shown)
    {
        if (onResult == null) return;
        try { onResult(shown); }
        catch (Exception e) { ObrixLog.LogError(Tag, "Review result listener failed", false, e); }
    }

    sealed class Flow(Action<bool>? onResult, Action<Action> toMain)
    {
        IReviewManager? _manager;
        bool _finished;

        public void Start()
        {
            try
            {
                _manager = PhoneServices.StoreReview.CreateManager(PhoneServices.CurrentActivity);
                _manager.RequestReviewFlow(result => toMain(() => Guard(() => OnReviewInfo(result))));
            }
            catch (Exception e)
            {
                Fail("Google Play review request failed: " + e.Message, e);
            }
        }

        void OnReviewInfo(ReviewStepResult result)
        {
            if (!result.IsSuccessful || result.Info == null)
            {
                Fail("Google Play review info request failed: " + (result.Error ?? "no review info"));
                return;
            }
            try
            {
                _manager!.LaunchReviewFlow(result.Info, launched => toMain(() => Guard(() => OnLaunched(launched))));
            }
            catch (Exception e)
            {
                Fail("Google Play review flow launch failed: " + e.Message, e);
            }
        }

        void OnLaunched(ReviewStepResult result)
        {
            if (!result.IsSuccessful)
            {
                Fail("Google Play review flow failed: " + (result.Error ?? "unknown error"));
                return;
            }
            ObrixLog.Log(Tag, "Google Play review flow completed");
            Finish(true);
        }

        void Guard(Action step)
        {
            try { step(); }
            catch (Exception e) { Fail("Review listener failed: " + e.Message, e); }
        }

        void Fail(string message, Exception? failure = null)
        {
            ObrixLog.LogError(Tag, message, false, failure);
            Finish(false);
        }

        void Finish(bool shown)
        {
            if (_finished) return;
            _finished = true;
            _running = false;
            Deliver(onResult, shown);
        }
    }
}
