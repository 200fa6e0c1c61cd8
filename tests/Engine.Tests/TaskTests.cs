/*
 * Checks that awaited work resumes on the thread that steps the frames, and that delays follow the
 * right clock. Each test builds a HeadlessHost and advances it by hand with Step or Steps, so
 * nothing resumes until the test steps again. AsyncHost records thread ids around an await for the
 * tests that go through a behaviour. The step counts fit a frame of one sixtieth of a second.
 */
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class TaskTests
{
    sealed class AsyncHost : Behaviour
    {
        /// <summary>
        /// Holds the id before the await, then the one after it; both are added even when Work is
        /// null.
        /// </summary>
        public readonly List<int> Threads = new();
        public bool Done;
        public Func<AsyncHost, Task>? Work;

        protected override void Start() => Run();

        /// <summary>
        /// Being async void, it gives the caller no task to wait on, so tests poll Done, which
        /// stays false if Work throws.
        /// </summary>
        async void Run()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Work != null) await Work(this);
            Threads.Add(Environment.CurrentManagedThreadId);
            Done = true;
        }
    }

    [Fact]
    public void Continuations_of_work_off_the_thread_come_back_on_the_frame_loop()
    {
        using var t = new HeadlessHost();
        var host = new SceneObject("h").AddComponent(new AsyncHost
        {
            // Leaves the frame thread, like an HTTP request does.
            Work = async _ => await Task.Run(() => Thread.Sleep(20)),
        });
        int frameThread = Environment.CurrentManagedThreadId;
        t.Step();
        // Real thread work needs real time, so the loop sleeps between frames and gives up after
        // 500 tries rather than hanging.
        for (int i = 0; i < 500 && !host.Done; i++)
        {
            Thread.Sleep(2);
            t.Step();
        }
        Assert.True(host.Done);
        Assert.All(host.Threads, id => Assert.Equal(frameThread, id));
    }

    [Fact]
    public void Awaits_begun_while_the_first_scene_builds_come_back_on_the_frame_loop()
    {
        using var t = new HeadlessHost();
        int frameThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, bool InFrame)>();
        bool inFrame = false;
        async void Begin()
        {
            await Task.Run(() => Thread.Sleep(20));
            // inFrame is true only while Step runs, so a continuation on the right thread but
            // outside a frame is still caught.
            lock (resumed) resumed.Add((Environment.CurrentManagedThreadId, inFrame));
        }
        t.Rt.Scenes.Register(0, "First", _ => Begin());
        t.Rt.Scenes.AddStartupHook(Begin);

        // The program's first load, on a main thread with no context of its own and before any frame.
        var testContext = SynchronizationContext.Current;
        // With no context here, the awaits in Begin can return to the frame loop only if the load
        // supplies one itself.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            t.Rt.Scenes.LoadSceneNow(0);
            Assert.Null(SynchronizationContext.Current);   // put back as it was
            for (int i = 0; i < 500 && resumed.Count < 2; i++)
            {
                Thread.Sleep(2);
                inFrame = true;
                t.Step();
                inFrame = false;
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(testContext); }

        Assert.Equal(new[] { (frameThread, true), (frameThread, true) }, resumed);
    }

    [Fact]
    public void A_game_time_delay_freezes_at_scale_zero_and_a_real_delay_does_not()
    {
        using var t = new HeadlessHost();
        var game = t.Rt.Tasks.Delay(0.5f);
        var real = t.Rt.Tasks.RealDelay(0.5f);
        t.Rt.Time.TimeScale = 0;
        t.Steps(60);
        Assert.False(game.IsCompleted);
        Assert.True(real.IsCompletedSuccessfully);
        t.Rt.Time.TimeScale = 1;
        // 29 frames make about 0.483 s of game time, just short of 0.5; two more make about 0.517.
        // The 60 frozen frames add nothing.
        t.Steps(29);
        Assert.False(game.IsCompleted);
        t.Steps(2);
        Assert.True(game.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_cancels_and_CancelAfter_uses_game_time()
    {
        using var t = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        var d = t.Rt.Tasks.Delay(10f, cts.Token);
        cts.Cancel();
        t.Step();
        Assert.True(d.IsCanceled);

        using var timed = t.Rt.Tasks.CancelAfter(0.25f);
        t.Rt.Time.TimeScale = 0;
        t.Steps(60);
        Assert.False(timed.IsCancellationRequested);
        t.Rt.Time.TimeScale = 1;
        // 0.25 s is 15 frames, so 16 pass it.
        t.Steps(16);
        Assert.True(timed.IsCancellationRequested);
    }

    [Fact]
    public void Awaited_delay_inside_a_behaviour_resumes_on_the_frame_thread()
    {
        using var t = new HeadlessHost();
        var host = new SceneObject("h").AddComponent(new AsyncHost
        {
            Work = h => h.Runtime.Tasks.Delay(0.1f),
        });
        // 0.1 s is six frames: five steps fall short, eight in all are enough.
        t.Steps(5);
        Assert.False(host.Done);
        t.Steps(3);
        Assert.True(host.Done);
        Assert.Equal(host.Threads[0], host.Threads[1]);
    }
}
