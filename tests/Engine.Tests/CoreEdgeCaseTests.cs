using System.Collections;
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

/// <summary>Hierarchy, lifecycle and clock changes made from inside the steps that react to them.</summary>
public class CoreEdgeCaseTests
{
    /// <summary>A behaviour whose steps run whatever the test hands it.</summary>
    sealed class Hook : Behaviour
    {
        public Action<Hook>? Disabling, Destroying, Detaching, Fixed;
        public int Starts, Updates;
        protected override void Start() => Starts++;
        protected override void Update() => Updates++;
        protected override void PhysicsStep() => Fixed?.Invoke(this);
        protected override void OnDisable() => Disabling?.Invoke(this);
        protected override void OnDestroy() => Destroying?.Invoke(this);
        protected override void OnDetached() => Detaching?.Invoke(this);
    }

    static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Theory]
    [InlineData("activate a hidden child")]
    [InlineData("add a behaviour")]
    [InlineData("re-enable a sibling")]
    public void NothingBroughtToLifeByDestroyStepsOutlivesTheObject(string what)
    {
        using var t = new HeadlessHost();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var hiddenHook = hidden.AddComponent<Hook>();
        hidden.SetActive(false);
        // Added after the hook below, so its own destroy step has not run yet when it is re-enabled.
        var sibling = new Hook { Enabled = false };
        Hook? late = null;
        root.AddComponent(new Hook
        {
            Destroying = h =>
            {
                switch (what)
                {
                    case "activate a hidden child": hidden.SetActive(true); break;
                    case "add a behaviour": late = root.AddComponent<Hook>(); break;
                    case "re-enable a sibling": sibling.Enabled = true; break;
                }
            },
        });
        root.AddComponent(sibling);
        t.Step();

        t.Rt.Destroy(root);
        t.Steps(3);

        foreach (var h in new[] { hiddenHook, sibling, late })
        {
            if (h == null) continue;
            Assert.False(h.IsAlive);
            Assert.False(h.IsActiveAndEnabled);
            Assert.Equal(0, h.Starts);
            Assert.Equal(0, h.Updates);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutineStartedWhileItsHostIsBeingDestroyedNeverRuns(bool fromOnDestroy)
    {
        using var t = new HeadlessHost();
        var o = new SceneObject("o");
        int ticks = 0;
        Action<Hook> start = h => h.StartRoutine(Forever(() => ticks++));
        var hook = o.AddComponent(fromOnDestroy ? new Hook { Destroying = start } : new Hook { Disabling = start });
        t.Step();

        t.Rt.Destroy(o);
        t.Steps(3);

        Assert.Equal(0, ticks);
        Assert.Equal(0, hook.RunningRoutineCount);
        Assert.Equal(0, t.Rt.Routines.Count);
    }

    [Fact]
    public void ComponentAddedWhileTheObjectDetachesDoesNotBreakTheFrame()
    {
        using var t = new HeadlessHost();
        var o = new SceneObject("o");
        var other = new SceneObject("other");
        var survivor = other.AddComponent<Hook>();
        o.AddComponent(new Hook { Detaching = h => h.SceneObject.AddComponent<Hook>() });
        t.Step();

        t.Rt.Destroy(o);
        t.Step();
        t.Step();

        Assert.False(o.IsAlive);
        Assert.All(o.Components, c => Assert.False(c.IsAlive));
        Assert.Equal(3, survivor.Updates);
    }

    [Theory]
    [InlineData("under a destroyed parent")]
    [InlineData("under a parent in its destroy step")]
    public void ObjectCreatedUnderADeadParentIsStillClearedByASceneLoad(string where)
    {
        using var t = new HeadlessHost();
        SceneObject? made = null;
        SceneObject? holder = null;
        t.Rt.Scenes.Register(0, "a", rt =>
        {
            holder = new SceneObject("holder");
            if (where == "under a parent in its destroy step")
                holder.AddComponent(new Hook { Destroying = h => made = new SceneObject("fx", h.Transform) });
        });
        t.Rt.Scenes.Register(1, "b", _ => { });
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Rt.DestroyNow(holder);
        if (where == "under a destroyed parent") made = new SceneObject("fx", holder!.Transform);

        // Whatever became of it, it may not be a live object nobody can reach.
        Assert.NotNull(made);
        Assert.True(!made.IsAlive || t.Rt.RootObjects.Contains(made.Transform.Root.SceneObject));
        Assert.True(made.Transform.Root.SceneObject.IsAlive || !made.IsAlive);

        t.Rt.Scenes.LoadSceneNow(1);
        Assert.False(made.IsAlive);
        Assert.Null(t.Rt.FindObject("fx", includeInactive: true));
    }

    [Theory]
    [InlineData("SetParent(null)")]
    [InlineData("SetParent(other)")]
    [InlineData("SetAsLastSibling")]
    [InlineData("SetAsFirstSibling")]
    public void HierarchyCallsOnADestroyedObjectLeaveTheRootsAlone(string call)
    {
        using var t = new HeadlessHost();
        var parent = new SceneObject("parent");
        var dead = new SceneObject("dead", parent.Transform);
        var other = new SceneObject("other");
        t.Rt.DestroyNow(call.StartsWith("SetParent") ? dead : parent);
        var target = call.StartsWith("SetParent") ? dead : parent;

        switch (call)
        {
            case "SetParent(null)": target.Transform.SetParent(null); break;
            case "SetParent(other)": target.Transform.SetParent(other.Transform); break;
            case "SetAsLastSibling": target.Transform.SetAsLastSibling(); break;
            case "SetAsFirstSibling": target.Transform.SetAsFirstSibling(); break;
        }

        Assert.All(t.Rt.RootObjects, r => Assert.True(r.IsAlive));
        Assert.Equal(0, other.Transform.ChildCount);
    }

    [Fact]
    public void ObjectsSpawnedByDestroyStepsDuringAnUnloadDoNotLeakIntoTheNextScene()
    {
        using var t = new HeadlessHost();
        t.Rt.Scenes.Register(0, "a", _ =>
        {
            // A death effect spawned as a root, which itself spawns another when it goes.
            new SceneObject("enemy").AddComponent(new Hook
            {
                Destroying = _ => new SceneObject("puff").AddComponent(new Hook { Destroying = _ => new SceneObject("ember") }),
            });
        });
        t.Rt.Scenes.Register(1, "b", _ => new SceneObject("fresh"));
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Rt.Scenes.LoadScene(1);
        t.Step();

        Assert.Equal(["fresh"], t.Rt.AllObjects().Select(o => o.Name).ToArray());
    }

    [Theory]
    [InlineData("a long frame drops the fixed backlog")]
    [InlineData("the fixed step was switched off for a while")]
    public void GameTimeInsideAFixedStepKeepsUpWithFrameTime(string how)
    {
        using var t = new HeadlessHost();
        var seen = new List<double>();
        new SceneObject("o").AddComponent(new Hook { Fixed = _ => seen.Add(t.Rt.Time.GameTime) });
        t.Steps(10, 0.02f);
        if (how.StartsWith("a long"))
        {
            t.Rt.Time.MaxFixedStepsPerFrame = 2;
            t.Step(0.3f);
            t.Rt.Time.MaxFixedStepsPerFrame = 8;
        }
        else
        {
            t.Rt.Time.FixedDeltaTime = 0;
            t.Steps(25, 0.02f);
            t.Rt.Time.FixedDeltaTime = 0.02f;
        }
        seen.Clear();
        t.Steps(5, 0.02f);

        Assert.Equal(5, seen.Count);
        double frameTime = t.Rt.Time.GameTimeD;
        // The last fixed step of a frame ends at most one step behind the frame's game time.
        Assert.InRange(seen[^1], frameTime - 0.02 - 1e-4, frameTime + 1e-4);
    }

    [Fact]
    public void TemplateWhoseFactoryFailsGivesNullAndALogLine()
    {
        using var t = new HeadlessHost();
        t.Rt.Templates.Register("Broken", _ => throw new InvalidOperationException("bad factory"));
        t.Rt.Templates.Register("Empty", _ => null!);
        t.Logs.Clear();

        Assert.Null(t.Rt.Templates.Instantiate("Broken"));
        Assert.Null(t.Rt.Templates.Instantiate("Empty", new SceneObject("holder").Transform));
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "bad factory");
        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("Empty"));
    }
}
