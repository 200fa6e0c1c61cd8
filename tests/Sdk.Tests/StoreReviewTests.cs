/*
 * Exercises ObrixStoreReview.RequestReview against a fake store service inside a hosted runtime.
 * The constructor puts the fake in the static PhoneServices.StoreReview before the core scene
 * loads. A test then sets how the fake behaves, posts a request to the runtime's task context and
 * steps the host until the callback has put its answer in _results. What is checked afterwards is
 * that list, the fake's call counters and the host's log.
 */
using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk.Tests;

public sealed class StoreReviewTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly FakeStoreReviewService _store = new();
    readonly List<bool> _results = new();

    public StoreReviewTests()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        PhoneServices.StoreReview = _store;
        _host.LoadCoreScene();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Posts the request instead of calling it here, so callers step the host before they read
    /// _results.
    /// </summary>
    void Request() => _host.Rt.Tasks.Context.Post(_ => ObrixStoreReview.RequestReview(_results.Add), null);

    [Fact]
    public void A_completed_flow_reports_true_on_the_main_thread()
    {
        // Completing on a pool thread gives the thread check below its meaning: the answer has to
        // be brought back to the thread running this test.
        _store.CompleteOnPoolThread = true;
        int mainThread = Environment.CurrentManagedThreadId;
        int? resultThread = null;
        _host.Rt.Tasks.Context.Post(_ => ObrixStoreReview.RequestReview(shown =>
        {
            resultThread = Environment.CurrentManagedThreadId;
            _results.Add(shown);
        }), null);
        Assert.True(_host.RunUntil(() => _results.Count > 0));
        Assert.Equal(new[] { true }, _results);
        Assert.Equal(mainThread, resultThread);
        Assert.Equal((1, 1, 1), (_store.ManagersCreated, _store.FlowRequests, _store.Launches));
        Assert.Equal(1, _host.Logs.Count("<RATE-US> Google Play review flow completed"));
    }

    [Fact]
    public void A_second_request_while_one_runs_answers_false_at_once_and_the_first_still_completes()
    {
        // Keeps the first request unfinished while the second one arrives.
        _store.HoldCompletions = true;
        Request();
        _host.Step();
        Request();
        _host.Step();
        Assert.Equal(new[] { false }, _results);
        Assert.Equal(1, _host.Logs.Count("<RATE-US> Review request ignored, another request is already running"));
        Assert.Equal(1, _store.FlowRequests);

        _store.HoldCompletions = false;
        _store.ReleaseCompletions();
        Assert.True(_host.RunUntil(() => _results.Count == 2));
        Assert.Equal(new[] { false, true }, _results);
        Assert.False(ObrixStoreReview.IsRunning);

        // Finished: a new request is served again.
        Request();
        Assert.True(_host.RunUntil(() => _results.Count == 3));
        Assert.True(_results[2]);
    }

    public static TheoryData<Action<FakeStoreReviewService>, string> Failures => new()
    {
        { s => s.CreateFailure = "no activity", "Google Play review request failed: no activity" },
        { s => s.QueueRequestResult(ReviewStepResult.Failed("quota")), "Google Play review info request failed: quota" },
        { s => s.LaunchThrows = "window gone", "Google Play review flow launch failed: window gone" },
        { s => s.QueueLaunchResult(ReviewStepResult.Failed("cancelled")), "Google Play review flow failed: cancelled" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failing_step_is_logged_and_reported_false(Action<FakeStoreReviewService> arrange, string message)
    {
        arrange(_store);
        Request();
        Assert.True(_host.RunUntil(() => _results.Count > 0));
        // Two more steps give a wrong second answer time to arrive; the list must still hold a
        // single false.
        _host.Steps(2);
        Assert.Equal(new[] { false }, _results);
        Assert.Equal(1, _host.Logs.Count("<RATE-US> " + message, LogLevel.Error));
        Assert.False(ObrixStoreReview.IsRunning);
    }
}
