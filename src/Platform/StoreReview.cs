using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>What the store hands back from a review-info request, to be passed to the launch.</summary>
public sealed record ReviewInfo(string Id);

/// <summary>The outcome of one step of the review flow; Error is set when it failed.</summary>
public sealed record ReviewStepResult(bool IsSuccessful, ReviewInfo? Info = null, string? Error = null)
{
    public static ReviewStepResult Failed(string error) => new(false, null, error);
}

/// <summary>
/// The platform store's in-app review flow: a review manager is created for the activity, asked
/// for the flow's info, then asked to launch the flow with it. Completions may arrive on the
/// store's own thread; creating and launching may throw.
/// </summary>
public interface IStoreReviewService
{
    IReviewManager CreateManager(object activity);
}

public interface IReviewManager
{
    void RequestReviewFlow(Action<ReviewStepResult> onComplete);
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewStepResult> onComplete);
}

/// <summary>The desktop has no store: it logs the request and answers that the flow completed.</summary>
public sealed class DesktopStoreReviewService : IStoreReviewService
{
    static readonly Logger log = Log.For("StoreReview");

    public IReviewManager CreateManager(object activity) => new Manager();

    sealed class Manager : IReviewManager
    {
        public void RequestReviewFlow(Action<ReviewStepResult> onComplete) =>
            ThreadPool.QueueUserWorkItem(_ => onComplete(new ReviewStepResult(true, new ReviewInfo("desktop"))));

        public void LaunchReviewFlow(ReviewInfo info, Action<ReviewStepResult> onComplete)
        {
            log.Info("review requested (desktop: no store, answered as completed)");
            ThreadPool.QueueUserWorkItem(_ => onComplete(new ReviewStepResult(true)));
        }
    }
}

/// <summary>
/// A scriptable review flow for tests. Queue the result of each step (success by default), or hold
/// completions and release them later; completions can be delivered on a pool thread.
/// </summary>
public sealed class FakeStoreReviewService : IStoreReviewService, IReviewManager
{
    readonly Queue<ReviewStepResult> _requestResults = new();
    readonly Queue<ReviewStepResult> _launchResults = new();
    readonly List<Action> _held = new();

    public int ManagersCreated { get; private set; }
    public int FlowRequests { get; private set; }
    public int Launches { get; private set; }
    /// <summary>When set, creating the manager throws with this message.</summary>
    public string? CreateFailure { get; set; }
    /// <summary>When set, launching throws with this message.</summary>
    public string? LaunchThrows { get; set; }
    public bool HoldCompletions { get; set; }
    public bool CompleteOnPoolThread { get; set; }
    public int HeldCompletions => _held.Count;

    public void QueueRequestResult(ReviewStepResult result) => _requestResults.Enqueue(result);
    public void QueueLaunchResult(ReviewStepResult result) => _launchResults.Enqueue(result);

    public IReviewManager CreateManager(object activity)
    {
        ManagersCreated++;
        if (CreateFailure != null) throw new InvalidOperationException(CreateFailure);
        return this;
    }

    public void RequestReviewFlow(Action<ReviewStepResult> onComplete)
    {
        FlowRequests++;
        var result = _requestResults.Count > 0 ? _requestResults.Dequeue() : new ReviewStepResult(true, new ReviewInfo("fake"));
        Complete(() => onComplete(result));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewStepResult> onComplete)
    {
        Launches++;
        if (LaunchThrows != null) throw new InvalidOperationException(LaunchThrows);
        var result = _launchResults.Count > 0 ? _launchResults.Dequeue() : new ReviewStepResult(true);
        Complete(() => onComplete(result));
    }

    /// <summary>Delivers the held completions (in a later frame, as the store would).</summary>
    public void ReleaseCompletions()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var c in held) Deliver(c);
    }

    void Complete(Action completion)
    {
        if (HoldCompletions) _held.Add(completion);
        else Deliver(completion);
    }

    void Deliver(Action completion)
    {
        if (CompleteOnPoolThread) ThreadPool.QueueUserWorkItem(_ => completion());
        else completion();
    }
}
