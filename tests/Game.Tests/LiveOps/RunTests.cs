/*
 * Runs the ways of scheduling an action with Run through frames of 0.1 seconds and checks how
 * often the action and the completion ran. The cases sit in a dictionary by name; the theory plays
 * one, then compares the shared counters with the counts the case returns and the run's state with
 * the row. Run needs a live ObrixCore, so the constructor loads the scene that makes one before a
 * run starts.
 */
using Knockforge.Engine;
using Knockforge.Sdk;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

public sealed class RunTests : IDisposable
{
    readonly HeadlessHost _host = new();
    int _ran;
    int _completed;
    bool _condition;

    public RunTests()
    {
        _host.Rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
        // Scene 1 has no core of its own, so the scene-load case relies on the one made by scene
        // 0.
        _host.Rt.Scenes.Register(1, "Other", r => new SceneObject(r, "Scenery"));
        _host.Rt.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    void Act() => _ran++;
    void Complete() => _completed++;

    void Frames(int n) => _host.Steps(n, 0.1f);

    /// <summary>Each case: starts runs, drives frames, and checks (ran, completed, done, aborted) at the end.</summary>
    Dictionary<string, Func<(Run Run, int Ran, int Completed)>> Cases() => new()
    {
        ["aborted during its wait"] = () =>
        {
            var run = Run.After(0.5f, Act);
            Frames(2);
            run.Abort();
            Frames(10);
            return (run, 0, 0);
        },
        ["left alone"] = () =>
        {
            var run = Run.After(0.5f, Act);
            // 0.4 seconds is short of the wait and 0.6 is past it; stopping at exactly 0.5 would
            // hang on how the frame times add up.
            Frames(4);
            Assert.Equal(0, _ran);
            Frames(2);
            return (run, 1, 0);
        },
        ["frozen at time scale 0"] = () =>
        {
            _host.Rt.Time.TimeScale = 0f;
            var run = Run.After(0.5f, Act);
            // Twenty frames are 2 seconds at normal scale, four times the wait. At scale 0 none of
            // it counts, so the full 0.5 seconds are still due afterwards.
            Frames(20);
            Assert.Equal(0, _ran);
            _host.Rt.Time.TimeScale = 1f;
            Frames(6);
            return (run, 1, 0);
        },
        ["a condition"] = () =>
        {
            var run = Run.After(() => _condition, Act);
            Frames(5);
            Assert.Equal(0, _ran);
            _condition = true;
            Frames(1);
            return (run, 1, 0);
        },
        ["frames"] = () =>
        {
            var run = Run.AfterFrame(Act, 3);
            Frames(2);
            Assert.Equal(0, _ran);
            Frames(1);
            return (run, 1, 0);
        },
        ["repeats until its condition, then completes"] = () =>
        {
            // The action repeats every 0.2 seconds until the count is 3. Twenty frames leave time
            // for several more ticks, which must not come.
            var run = Run.EverySecondUntil(() => _ran >= 3, 0.2f, Act, 0f, Complete);
            Frames(20);
            return (run, 3, 1);
        },
        ["no completion once aborted"] = () =>
        {
            var run = Run.EverySecondUntil(() => _condition, 0.2f, Act, 0f, Complete);
            Frames(1);
            run.Abort();
            _condition = true;
            Frames(5);
            return (run, 1, 0);
        },
        ["a condition already true"] = () =>
        {
            // The condition is tested before the first action, so the run is done when the call
            // returns and Act has not run.
            _condition = true;
            var run = Run.EveryFrameUntil(() => _condition, Act);
            Assert.True(run.IsDone);
            return (run, 0, 0);
        },
        ["every frame until"] = () =>
        {
            var run = Run.EveryFrameUntil(() => _ran == 4, Act);
            Frames(10);
            return (run, 4, 0);
        },
        ["every frame until aborted"] = () =>
        {
            // The call itself runs the action once and the four frames once each, which makes 5.
            var run = Run.EveryFrame(Act);
            Frames(4);
            run.Abort();
            Frames(4);
            return (run, 5, 0);
        },
        ["a missing one-shot action"] = () =>
        {
            // Without an action the one-shot neither finishes nor aborts, while the two repeated
            // forms below do finish, the conditional one still calling its completion.
            var run = Run.After(0.1f, null!);
            Frames(5);
            Assert.False(run.IsDone);
            return (run, 0, 0);
        },
        ["a missing repeated action"] = () =>
        {
            var run = Run.EverySecond(0f, 0.1f, null!);
            Frames(1);
            return (run, 0, 0);
        },
        ["a missing action with a condition"] = () =>
        {
            var run = Run.EverySecondUntil(() => _condition, 0.1f, null!, 0f, Complete);
            _condition = true;
            Assert.False(run.IsDone);
            Frames(1);
            return (run, 0, 1);
        },
        ["an interval of 0 ticks once a frame"] = () =>
        {
            var run = Run.EverySecond(0f, 0f, Act);
            Frames(5);
            Assert.Equal(6, _ran);
            run.Abort();
            return (run, 6, 0);
        },
        ["an interval of 0 until a condition ticks once a frame"] = () =>
        {
            // A negative interval acts as 0. One tick comes with the call, two with the next two
            // frames, and the fourth makes the condition true, so the remaining frames add
            // nothing.
            var run = Run.EverySecondUntil(() => _ran >= 4, -1f, Act, 0f, Complete);
            Assert.Equal(1, _ran);
            Frames(2);
            Assert.Equal(3, _ran);
            Frames(5);
            return (run, 4, 1);
        },
        ["an initial delay"] = () =>
        {
            var run = Run.EverySecond(0.35f, 10f, Act);
            Frames(3);
            Assert.Equal(0, _ran);
            Frames(1);
            run.Abort();
            return (run, 1, 0);
        },
        ["a scene load"] = () =>
        {
            // The wait is not tied to the scene it was started in: it goes on through the load and
            // the action still runs once.
            var run = Run.After(0.5f, Act);
            _host.Rt.Scenes.LoadScene(1);
            Frames(8);
            return (run, 1, 0);
        },
    };

    [Theory]
    [InlineData("aborted during its wait", false, true)]
    [InlineData("left alone", true, false)]
    [InlineData("frozen at time scale 0", true, false)]
    [InlineData("a condition", true, false)]
    [InlineData("frames", true, false)]
    [InlineData("repeats until its condition, then completes", true, false)]
    [InlineData("no completion once aborted", false, true)]
    [InlineData("a condition already true", true, false)]
    [InlineData("every frame until", true, false)]
    [InlineData("every frame until aborted", false, true)]
    [InlineData("a missing one-shot action", false, false)]
    [InlineData("a missing repeated action", true, false)]
    [InlineData("a missing action with a condition", true, false)]
    [InlineData("an interval of 0 ticks once a frame", false, true)]
    [InlineData("an interval of 0 until a condition ticks once a frame", true, false)]
    [InlineData("an initial delay", false, true)]
    [InlineData("a scene load", true, false)]
    public void Every_form_runs_its_action_as_scheduled_and_reports_its_state(string name, bool finished, bool aborted)
    {
        // A new test object per row starts the counters at 0, and only the chosen case is played,
        // since the dictionary holds delegates.
        var (run, ran, completed) = Cases()[name]();
        Assert.Equal(ran, _ran);
        Assert.Equal(completed, _completed);
        Assert.Equal(finished, run.Finished);
        Assert.Equal(aborted, run.Aborted);
        Assert.False(run.IsRunning && (finished || aborted));
    }

    [Fact]
    public void Without_the_sdk_core_nothing_runs_and_the_drop_is_logged()
    {
        _host.Rt.DestroyNow(ObrixCore.Instance!.SceneObject);
        var run = Run.After(0f, Act);
        Frames(3);
        Assert.Equal(0, _ran);
        Assert.Equal(1, _host.Logs.Count("there is no SDK core", LogLevel.Error));
        // The caller still gets a run object, and it reads as running although nothing drives it,
        // so IsRunning alone does not show that an action is coming.
        Assert.True(run.IsRunning);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_repetition_goes_on()
    {
        var run = Run.EverySecond(0f, 0.1f, () =>
        {
            _ran++;
            throw new InvalidOperationException("boom");
        });
        Frames(3);
        run.Abort();
        // One tick with the call and one per frame make 4. The count goes up before the throw, and
        // each failure is logged on its own.
        Assert.Equal(4, _ran);
        Assert.Equal(4, _host.Logs.Count("EverySecond: the action failed", LogLevel.Error));
    }
}
