/*
 * Drives scene changes on a headless host and checks what survives them: kept objects, routines,
 * statics, startup hooks and prefs, along with refused scene indexes and failing templates. Most
 * tests register builder callbacks under scene indexes, load the first with LoadSceneNow, advance
 * frames with Step, and then look up objects, log entries or a recorded list of events.
 * LoadSceneNow acts within the call, while a LoadScene request is carried out by the next Step, so
 * its effects are checked after that Step. Builders fill captured locals, which are therefore null
 * until the scene has been built.
 */
using System.Collections;
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Static, so it outlives both a scene change and the test instance; the test that uses it sets
    /// it to 0 first.
    /// </summary>
    static int _staticCounter;

    [Fact]
    public void Load_asked_for_in_a_step_happens_at_the_end_of_the_frame()
    {
        using var t = new HeadlessHost();
        var events = new List<string>();
        var j = new List<string>();
        // Assigned inside the builder of scene 0, so it is null until LoadSceneNow(0) has run.
        Probe? keeperProbe = null;
        t.Rt.Scenes.Register(0, "first", rt =>
        {
            var a = new SceneObject("a").AddComponent(new Probe { Journal = j, Tag = "a" });
            var b = new SceneObject("b").AddComponent(new Probe { Journal = j, Tag = "b" });
            // The request is made from within a frame's updates. A load done on the spot would
            // disable a before the after-animation callbacks of that frame, and the order checks
            // below would fail.
            a.OnUpdate = p => { if (t.Rt.Time.FrameCount == 2) t.Rt.Scenes.LoadScene(1); };
            var keeper = new SceneObject("keeper");
            keeperProbe = keeper.AddComponent(new Probe { Journal = j, Tag = "keep" });
            // The child is not passed to KeepAcrossScenes itself; it has to survive through its
            // kept parent.
            new SceneObject("keeperChild", keeper.Transform);
            rt.KeepAcrossScenes(keeper);
        });
        t.Rt.Scenes.Register(1, "second", rt => new SceneObject("c").AddComponent(new Probe { Journal = j, Tag = "c" }));
        // Counting inside the event pins its timing. The expected 2 are keeper and keeperChild, so
        // a and b must be gone before SceneUnloaded is raised.
        t.Rt.Scenes.SceneUnloaded += i => events.Add($"unloaded {i} objects={t.Rt.AllObjects().Count()}");
        t.Rt.Scenes.SceneLoaded += i => events.Add($"loaded {i}");

        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();
        // Frame 1 also journals updates, and IndexOf finds the first match, so the journal has to
        // start empty for frame 2.
        j.Clear();
        t.Step(0.001f); // frame 2: a asks for the load
        // The rest of the step ran: b updated and everyone's after-animation ran before the load.
        int loadAt = j.IndexOf("a.OnDisable");
        // If a was not disabled at all, loadAt is -1, which is greater than no index, so this
        // check fails in that case too.
        Assert.True(loadAt > j.IndexOf("b.Update"));
        Assert.True(loadAt > j.IndexOf("b.AfterAnimation"));
        Assert.Equal(1, t.Rt.Scenes.ActiveIndex);
        Assert.Equal(["loaded 0", "unloaded 0 objects=2", "loaded 1"], events);
        Assert.NotNull(t.Rt.FindObject("keeper"));
        Assert.NotNull(t.Rt.FindObject("keeperChild"));
        Assert.Null(t.Rt.FindObject("a"));
        Assert.DoesNotContain("keep.OnDisable", j);
        Assert.True(keeperProbe!.IsActiveAndEnabled);
    }

    [Fact]
    public void Persistent_objects_keep_running_their_routines_across_loads()
    {
        using var t = new HeadlessHost();
        int ticks = 0;
        Probe? keeper = null;
        Probe? local = null;
        Routine? localRoutine = null;
        t.Rt.Scenes.Register(0, "a", rt =>
        {
            var k = new SceneObject("keeper");
            keeper = k.AddComponent<Probe>();
            rt.KeepAcrossScenes(k);
            local = new SceneObject("local").AddComponent<Probe>();
        });
        t.Rt.Scenes.Register(1, "b", _ => { });
        t.Rt.Scenes.LoadSceneNow(0);
        keeper!.StartRoutine(Tick());
        localRoutine = local!.StartRoutine(Tick());
        // Both calls get an iterator of their own but raise the same counter, so ticks grows by 2
        // a frame while both routines run and by 1 once the local one has ended.
        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        t.Steps(3);
        t.Rt.Scenes.LoadScene(1);
        t.Step();
        Assert.True(localRoutine!.IsDone);
        int before = ticks;
        t.Steps(5);
        // Exactly 5 more ticks for 5 frames: a local routine still running would make it 10, and a
        // stopped keeper 0.
        Assert.Equal(before + 5, ticks);
        Assert.True(keeper.IsAlive);
    }

    [Fact]
    public void Statics_survive_and_startup_hooks_run_once_after_first_load()
    {
        using var t = new HeadlessHost();
        var order = new List<string>();
        _staticCounter = 0;
        t.Rt.Scenes.Register(0, "loader", _ => { _staticCounter++; order.Add("build0"); });
        t.Rt.Scenes.Register(1, "game", _ => { _staticCounter++; order.Add("build1"); });
        t.Rt.Scenes.AddStartupHook(() => order.Add("hook"));
        t.Rt.Scenes.SceneLoaded += i => order.Add($"loaded{i}");
        t.Rt.Scenes.LoadSceneNow(0);
        t.Rt.Scenes.LoadScene(1);
        t.Step();
        // Asking for the active scene builds it again, hence the second build1 and loaded1 and a
        // counter of 3, while the hook stays at one run.
        t.Rt.Scenes.LoadScene(1);
        t.Step();
        Assert.Equal(["build0", "loaded0", "hook", "build1", "loaded1", "build1", "loaded1"], order);
        Assert.Equal(3, _staticCounter);
    }

    /// <summary>
    /// Sets a pref as it is destroyed and asks for no save, so the value reaches the file only if
    /// shutdown saves after destroying objects.
    /// </summary>
    sealed class SavesOnDestroy : Behaviour
    {
        protected override void OnDestroy() => Runtime.Prefs.SetInt("saved_on_quit", 1);
    }

    [Fact]
    public void Shutdown_destroys_persistent_objects_before_prefs_are_saved()
    {
        // Declared outside the host's using block so that the folder still exists when the saved
        // prefs are read back after the shutdown.
        using var folder = new TempDataFolder("quit");
        using (var t = new HeadlessHost(dataDir: folder.Path))
        {
            var keeper = new SceneObject("keeper");
            keeper.AddComponent<SavesOnDestroy>();
            t.Rt.KeepAcrossScenes(keeper);
            t.Step();
        } // Dispose shuts the run down
        Assert.Equal(1, new Knockforge.Engine.Storage.Prefs(folder.Path).GetInt("saved_on_quit"));
    }

    [Fact]
    public void Unknown_scene_is_refused_and_logged()
    {
        using var t = new HeadlessHost();
        t.Rt.Scenes.Register(0, "only", _ => new SceneObject("x"));
        t.Rt.Scenes.LoadSceneNow(0);
        // Drops earlier entries, so the error found below comes from the refused load.
        t.Logs.Clear();
        t.Rt.Scenes.LoadScene(7);
        // Gives a wrongly queued load its chance to happen before the active scene is checked.
        t.Step();
        Assert.Equal(0, t.Rt.Scenes.ActiveIndex);
        Assert.NotNull(t.Rt.FindObject("x"));
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("7"));
    }

    /// <summary>
    /// The cases differ in when "fx" is made: after DestroyNow has returned, or from the holder's
    /// own Destroying callback while DestroyNow is still running.
    /// </summary>
    [Theory]
    [InlineData("under a destroyed parent")]
    [InlineData("under a parent in its destroy step")]
    public void Object_created_under_a_dead_parent_is_still_cleared_by_a_scene_load(string where)
    {
        using var t = new HeadlessHost();
        SceneObject? made = null;
        SceneObject? holder = null;
        t.Rt.Scenes.Register(0, "a", rt =>
        {
            holder = new SceneObject("holder");
            if (where == "under a parent in its destroy step")
                holder.AddComponent(new StepHook { Destroying = h => made = new SceneObject("fx", h.Transform) });
        });
        t.Rt.Scenes.Register(1, "b", _ => { });
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Rt.DestroyNow(holder);
        if (where == "under a destroyed parent") made = new SceneObject("fx", holder!.Transform);

        // Whatever became of it, it may not be a live object nobody can reach.
        Assert.NotNull(made);
        // Two outcomes are allowed: "fx" is already dead, or its root is listed in RootObjects,
        // where a scene load can find and destroy it.
        Assert.True(!made.IsAlive || t.Rt.RootObjects.Contains(made.Transform.Root.SceneObject));
        Assert.True(made.Transform.Root.SceneObject.IsAlive || !made.IsAlive);

        t.Rt.Scenes.LoadSceneNow(1);
        Assert.False(made.IsAlive);
        Assert.Null(t.Rt.FindObject("fx", includeInactive: true));
    }

    [Fact]
    public void Objects_spawned_by_destroy_steps_during_an_unload_do_not_leak_into_the_next_scene()
    {
        using var t = new HeadlessHost();
        // Destroying enemy creates puff, and destroying puff creates ember, so one pass over the
        // objects present when the unload starts would leave some behind.
        t.Rt.Scenes.Register(0, "a", _ =>
        {
            // A death effect spawned as a root, which itself spawns another when it goes.
            new SceneObject("enemy").AddComponent(new StepHook
            {
                Destroying = _ => new SceneObject("puff").AddComponent(new StepHook { Destroying = _ => new SceneObject("ember") }),
            });
        });
        t.Rt.Scenes.Register(1, "b", _ => new SceneObject("fresh"));
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Rt.Scenes.LoadScene(1);
        t.Step();

        // Compares the whole list of names, so a surviving puff or ember fails the test as surely
        // as a missing "fresh".
        Assert.Equal(["fresh"], t.Rt.AllObjects().Select(o => o.Name).ToArray());
    }

    [Fact]
    public void Template_whose_factory_fails_gives_null_and_a_log_line()
    {
        using var t = new HeadlessHost();
        // Two ways to fail: a factory that throws and one that returns null. Both have to end in a
        // null result, not in an exception reaching the caller.
        t.Rt.Templates.Register("Broken", _ => throw new InvalidOperationException("bad factory"));
        t.Rt.Templates.Register("Empty", _ => null!);
        t.Logs.Clear();

        Assert.Null(t.Rt.Templates.Instantiate("Broken"));
        Assert.Null(t.Rt.Templates.Instantiate("Empty", new SceneObject("holder").Transform));
        // The thrown exception is looked for on the entry's Exception, whereas the null result is
        // recognised by the template name in the message.
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "bad factory");
        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("Empty"));
    }
}
