/*
 * Checks how the engine drives scene objects through their lives: the order of steps in a frame,
 * activation, destruction, lookup, templates and system hooks. Each test first makes its own
 * HeadlessHost and only then its scene objects, which take no host argument yet turn up in that
 * host's runtime, so the host has to come first. Probes and systems write tagged entries into a
 * shared journal list, the host is stepped by hand, and the journal is compared with the exact
 * expected sequence. Tests clear the journal between phases so that each comparison covers only
 * what happened since.
 */
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Journal and Tag are set before AddComponent because adding to an active object runs Awake
    /// and OnEnable inside that call; set afterwards, those two entries would be missing.
    /// </summary>
    static Probe AddProbe(SceneObject o, List<string> journal, string tag)
    {
        var p = new Probe { Journal = journal, Tag = tag };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Steps_run_in_frame_order()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        AddProbe(new SceneObject("a"), j, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], j);
        j.Clear();
        t.Step(0.02f); // exactly one fixed step
        Assert.Equal(["a.Start", "a.PhysicsStep", "a.Update", "a.AfterAnimation"], j);
    }

    [Fact]
    public void Object_created_during_Update_starts_next_frame_before_its_first_Update()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        var a = AddProbe(new SceneObject("a"), j, "a");
        var b = AddProbe(new SceneObject("b"), j, "b");
        bool spawned = false;
        a.OnUpdate = _ =>
        {
            // Without this guard a would spawn another object in every later frame, and the second
            // expected list would gain entries.
            if (spawned) return;
            spawned = true;
            AddProbe(new SceneObject("c"), j, "c");
        };
        j.Clear();
        t.Step(0.01f);
        // c wakes at once but neither starts nor updates in the middle of this frame.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "c.Awake", "c.OnEnable", "b.Update", "a.AfterAnimation", "b.AfterAnimation"], j);
        j.Clear();
        t.Step(0.01f);
        // Two frames of 0.01 add up to one fixed step of 0.02, so PhysicsStep shows up here and
        // not in the first frame. Pending starts come before it, which is why c takes part in the
        // physics step of its very first full frame.
        Assert.Equal(["c.Start", "a.PhysicsStep", "b.PhysicsStep", "c.PhysicsStep", "a.Update", "b.Update", "c.Update"],
            j.Where(s => !s.EndsWith("AfterAnimation")).ToList());
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disables_on_deactivation()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        var parent = new SceneObject("parent");
        // The parent is switched off before the child exists, so the child is inactive only
        // through its parent and its probe is added without waking.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var p = AddProbe(child, j, "c");
        Assert.Empty(j);
        Assert.False(child.ActiveInHierarchy);
        t.Step();
        Assert.Empty(j);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], j);
        t.Step();
        Assert.Contains("c.Start", j);
        j.Clear();

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], j);
        t.Step();
        // The journal still holds just the one entry after a whole frame, which shows that an
        // inactive object gets no frame steps.
        Assert.Equal(["c.OnDisable"], j);
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], j); // no second Awake or Start
        t.Step();
        Assert.DoesNotContain("c.Start", j);
        // The journal was last cleared while the object was active, so the single OnEnable is the
        // one from reactivation.
        Assert.Equal(1, j.Count(s => s == "c.OnEnable"));
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_behaviour_awakes_but_does_not_enable_or_update()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        var o = new SceneObject("o");
        // Enabled is turned off before the component is added, so AddProbe can't be used here: it
        // adds at once and OnEnable would already have run.
        var p = new Probe { Journal = j, Tag = "p", Enabled = false };
        o.AddComponent(p);
        t.Steps(2);
        Assert.Equal(["p.Awake"], j);
        p.Enabled = true;
        t.Step();
        // PhysicsStep is filtered out so that the result doesn't depend on whether a fixed step
        // falls in these frames. Start was held back through the two disabled frames and comes
        // only after the first OnEnable.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.AfterAnimation"], j.Where(s => !s.EndsWith("PhysicsStep")).ToList());
    }

    [Fact]
    public void Destroy_is_deferred_and_runs_disable_then_destroy_on_whole_subtree_once()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        var root = new SceneObject("root");
        var kid = new SceneObject("kid", root.Transform);
        var grandkid = new SceneObject("grandkid", kid.Transform);
        AddProbe(root, j, "r");
        AddProbe(kid, j, "k");
        var g = AddProbe(grandkid, j, "g");
        t.Step();
        j.Clear();

        // The second request names an object already inside the first one's subtree. The overlap
        // must not run the kid's steps twice.
        g.OnUpdate = _ => { t.Rt.Destroy(root); t.Rt.Destroy(kid); };
        t.Step(0.001f);
        // Still alive for the rest of the frame: later steps of this frame ran.
        Assert.False(root.IsAlive);
        // AfterAnimation follows Update, where the destroy was requested, so this entry proves the
        // root went on running after the request.
        Assert.Contains("r.AfterAnimation", j);
        // Everything from the first OnDisable on is kept, so the comparison also fails on a
        // repeated entry or on any step that runs after teardown began. The whole subtree is
        // disabled, parents first, before the first OnDestroy.
        var tail = j.SkipWhile(s => !s.EndsWith("OnDisable")).ToList();
        Assert.Equal(["r.OnDisable", "k.OnDisable", "g.OnDisable", "r.OnDestroy", "k.OnDestroy", "g.OnDestroy"], tail);
        Assert.False(kid.IsAlive);
        Assert.False(grandkid.IsAlive);
        Assert.False(g.IsAlive);
        Assert.Null(t.Rt.FindFirst<Probe>());
        j.Clear();
        t.Step();
        Assert.Empty(j);
    }

    sealed class SelfDestroyer : Behaviour
    {
        public int Destroys;
        public Action<SelfDestroyer>? Again;
        /// <summary>
        /// The count goes up before the callback, so a nested run of this step caused by Again
        /// would be counted as well.
        /// </summary>
        protected override void OnDestroy() { Destroys++; Again?.Invoke(this); }
    }

    [Theory]
    [InlineData("component now")]
    [InlineData("object now")]
    [InlineData("component at frame end")]
    [InlineData("object at frame end")]
    public void Destroying_again_from_inside_the_destroy_step_runs_it_once(string how)
    {
        using var t = new HeadlessHost();
        var o = new SceneObject("o");
        var b = o.AddComponent<SelfDestroyer>();
        b.Again = self =>
        {
            // Both the immediate and the queued form are tried from inside the step, since each
            // could lead to a second run in its own way.
            if (how.StartsWith("component")) { self.Runtime.DestroyNow(self); self.Runtime.Destroy(self); }
            else { self.Runtime.DestroyNow(self.SceneObject); self.Runtime.Destroy(self.SceneObject); }
        };
        // In the two "now" cases OnDestroy, and with it Again, runs inside this call; in the other
        // two it runs at the end of the first frame stepped below.
        if (how == "component now") t.Rt.DestroyNow(b);
        else if (how == "object now") t.Rt.DestroyNow(o);
        else if (how == "component at frame end") t.Rt.Destroy(b);
        else t.Rt.Destroy(o);
        // The second frame gives a request queued during the destroy step the chance to be carried
        // out, should it have been kept.
        t.Steps(2);
        Assert.Equal(1, b.Destroys);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void DestroyNow_is_immediate_and_destroyed_objects_are_not_found()
    {
        using var t = new HeadlessHost();
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        var b = new SceneObject("b");
        var pb = b.AddComponent<Probe>();
        Assert.Same(a.GetComponent<Probe>(), t.Rt.FindFirst<Probe>());
        t.Rt.DestroyNow(a);
        Assert.False(a.IsAlive);
        Assert.Same(pb, t.Rt.FindFirst<Probe>());
        Assert.Null(t.Rt.FindObject("a"));
    }

    [Fact]
    public void The_object_registry_keeps_creation_order_through_destroys_and_its_compactions()
    {
        // Objects come and go over many frames (subtrees, at the frame end and at once, from
        // inside a step); the dead are swept from the registry only now and then, and every
        // query must see exactly the living, in creation order, before and after each sweep.
        using var t = new HeadlessHost();
        // A fixed seed makes the same picks on each run, so a failure can be repeated.
        var rng = new Random(7);
        // Holds the objects the test expects to find. It is pruned only after each step, so within
        // a frame a pick can land on an object that was just destroyed, and the runtime has to
        // cope with that too.
        var live = new List<SceneObject>();
        int made = 0;
        SceneObject Make(Transform? parent = null)
        {
            // The running number makes names unique, so a lookup by name has one right answer.
            var o = new SceneObject("o" + made++, parent);
            o.AddComponent<Probe>();
            live.Add(o);
            return o;
        }
        // The spawner is kept out of the live list so that it can't be picked as a victim; the
        // queries below therefore leave it out as well.
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        for (int i = 0; i < 200; i++) Make();
        spawner.OnUpdate = _ =>
        {
            // A destroy asked for during a step, and a birth.
            var victim = live[rng.Next(live.Count)];
            t.Rt.Destroy(victim);
            Make();
        };
        for (int frame = 0; frame < 120; frame++)
        {
            var parent = live[rng.Next(live.Count)];
            Make(parent.Transform);
            if (frame % 3 == 0) t.Rt.DestroyNow(live[rng.Next(live.Count)]);
            t.Step(0.01f);
            // Destroying an object takes its children along, so the dead are found by asking each
            // object instead of by remembering the victims.
            live.RemoveAll(o => !o.IsAlive);
            // Ids serve as the creation order that the registry's answers are held against.
            var expected = live.OrderBy(o => o.Id).ToList();
            var all = t.Rt.AllObjects().Where(o => o != spawner.SceneObject).ToList();
            Assert.Equal(expected, all);
            Assert.Equal(expected.Select(o => o.GetComponent<Probe>()), t.Rt.FindAll<Probe>().Where(p => p != spawner));
            Assert.Same(expected[0], t.Rt.FindObject(expected[0].Name));
        }
        // Guards against a run that proves little. 200 objects at the start plus two per frame
        // over 120 frames make 440, so fewer than 340 may be left alive.
        Assert.True(made - live.Count > 100, "enough destroys to sweep the registry more than once");
    }

    [Fact]
    public void Components_add_remove_and_find()
    {
        using var t = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        var leafProbe = leaf.AddComponent<Probe>();
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(leafProbe, root.GetComponentInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Contains(hiddenProbe, root.GetComponentsInChildren<Probe>(true));

        var rootProbe = root.AddComponent<Probe>();
        Assert.Same(leafProbe, leaf.GetComponentInParent<Probe>()); // starts at the object itself
        t.Rt.DestroyNow(leafProbe);
        // With its own probe gone, the search from leaf passes mid, which has none, and ends at
        // root.
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        Assert.False(leafProbe.IsAlive);
        Assert.True(leaf.IsAlive);

        // Find first of a kind skips inactive objects unless asked.
        t.Rt.DestroyNow(rootProbe);
        Assert.Null(t.Rt.FindFirst<Probe>());
        Assert.Same(hiddenProbe, t.Rt.FindFirst<Probe>(includeInactive: true));
    }

    [Fact]
    public void ExecutionOrder_runs_earlier_behaviours_first()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        // The late probe is created first, so creation order alone would give the opposite result.
        AddProbe(new SceneObject("late"), j, "late");
        var early = new EarlyProbe { Journal = j, Tag = "early" };
        new SceneObject("early").AddComponent(early);
        j.Clear();
        t.Step(0.001f);
        Assert.Equal(["early.Start", "late.Start", "early.Update", "late.Update"],
            j.Where(s => !s.EndsWith("AfterAnimation")).ToList());
    }

    sealed class EarlyProbe : Probe
    {
        public override int ExecutionOrder => -100;
    }

    [Fact]
    public void Failing_step_is_logged_and_others_still_run()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        var bad = AddProbe(new SceneObject("bad"), j, "bad");
        AddProbe(new SceneObject("good"), j, "good");
        // The failing object was created first, so its exception comes before the good one's
        // Update and would stop it if it weren't caught per behaviour.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        t.Logs.Clear();
        t.Step(0.001f);
        Assert.Contains("good.Update", j);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "boom");
    }

    [Fact]
    public void Templates_build_fresh_trees_under_a_parent()
    {
        using var t = new HeadlessHost();
        int built = 0;
        // The builder runs again for each Instantiate and gets the requested parent passed in;
        // nothing is copied from an earlier tree.
        t.Rt.Templates.Register("Coin", parent =>
        {
            built++;
            var o = new SceneObject("Coin", parent);
            new SceneObject("Mesh", o.Transform);
            return o;
        });
        var holder = new SceneObject("holder");
        var a = t.Rt.Templates.Instantiate("Coin", holder.Transform)!;
        var b = t.Rt.Templates.Instantiate("Coin", holder.Transform)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, built);
        // Only direct children count, so the Mesh under each Coin isn't included.
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.Same(holder.Transform, a.Transform.Parent);
        Assert.NotNull(a.Transform.Find("Mesh"));
        // An unknown name gives null and doesn't throw.
        Assert.Null(t.Rt.Templates.Instantiate("Nope"));
    }

    [Theory]
    [InlineData("activate a hidden child")]
    [InlineData("add a behaviour")]
    [InlineData("re-enable a sibling")]
    public void Nothing_brought_to_life_by_destroy_steps_outlives_the_object(string what)
    {
        using var t = new HeadlessHost();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        // The hook is added while the object is still active, but the object is hidden before the
        // first frame, so it wakes without ever starting. That is why its Starts can be expected
        // to be zero at the end.
        var hiddenHook = hidden.AddComponent<StepHook>();
        hidden.SetActive(false);
        // Added after the hook below, so its own destroy step has not run yet when it is re-enabled.
        var sibling = new StepHook { Enabled = false };
        // Stays null unless the case adds a behaviour; the loop at the end skips it then.
        StepHook? late = null;
        root.AddComponent(new StepHook
        {
            Destroying = h =>
            {
                switch (what)
                {
                    case "activate a hidden child": hidden.SetActive(true); break;
                    case "add a behaviour": late = root.AddComponent<StepHook>(); break;
                    case "re-enable a sibling": sibling.Enabled = true; break;
                }
            },
        });
        root.AddComponent(sibling);
        t.Step();

        t.Rt.Destroy(root);
        // The first frame carries out the destroy. The other two would start and update anything
        // that had slipped through.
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

    [Fact]
    public void A_component_added_while_the_object_detaches_does_not_break_the_frame()
    {
        using var t = new HeadlessHost();
        var o = new SceneObject("o");
        var other = new SceneObject("other");
        var survivor = other.AddComponent<StepHook>();
        // Adds to the object's components while they are being taken down, so the teardown meets a
        // component that wasn't there when it began.
        o.AddComponent(new StepHook { Detaching = h => h.SceneObject.AddComponent<StepHook>() });
        t.Step();

        t.Rt.Destroy(o);
        t.Step();
        t.Step();

        Assert.False(o.IsAlive);
        Assert.All(o.Components, c => Assert.False(c.IsAlive));
        // One update for each of the three frames, including the one with the teardown, so that
        // frame wasn't cut short for other objects.
        Assert.Equal(3, survivor.Updates);
    }
}

/// <summary>A system that writes the hooks it is called on; its subclasses implement some in other ways.</summary>
file class JournalSystem(List<string> journal, string tag, int order) : IRuntimeSystem
{
    protected readonly List<string> J = journal;
    protected readonly string Tag = tag;
    public int Order => order;
    /// <summary>
    /// Hooks this class doesn't define, such as Animate, fall back to the interface's default
    /// bodies and leave no entry.
    /// </summary>
    public virtual void AfterInput() => J.Add(Tag + ".AfterInput");
    public void FixedStep(float dt) => J.Add(Tag + ".FixedStep");
    public void BeforeDraw() => J.Add(Tag + ".BeforeDraw");
    public void ComponentAdded(Component c) => J.Add(Tag + ".Added");
}

/// <summary>Inherits its hooks and adds two by explicit implementation.</summary>
file sealed class ExplicitSystem(List<string> journal, string tag, int order) : JournalSystem(journal, tag, order), IRuntimeSystem
{
    /// <summary>
    /// An explicit implementation can be reached only through the interface, and it requires the
    /// class to list IRuntimeSystem again although the base already has it. A runtime that looked
    /// just at public methods would miss these two.
    /// </summary>
    void IRuntimeSystem.Animate(float dt) => J.Add(Tag + ".Animate");
    void IRuntimeSystem.ComponentRemoved(Component c) => J.Add(Tag + ".Removed");
}

/// <summary>Only the end of the frame.</summary>
file sealed class EndSystem(List<string> journal) : IRuntimeSystem
{
    public int Order => -1;
    public void EndOfFrame() => journal.Add("end.EndOfFrame");
    public void ParentChanged(SceneObject obj) => journal.Add("end.ParentChanged");
}

public class SystemHookTests
{
    [Fact]
    public void Each_hook_reaches_the_systems_that_implement_it_however_they_do_in_order()
    {
        using var t = new HeadlessHost();
        var j = new List<string>();
        // Added before the system with the lower Order, so the journal shows sorting by Order and
        // not by the sequence of adding.
        t.Rt.AddSystem(new ExplicitSystem(j, "b", 2));
        t.Rt.AddSystem(new JournalSystem(j, "a", 1));
        t.Rt.AddSystem(new EndSystem(j));
        t.Step(0.02f); // one fixed step
        // Animate comes from b alone and falls between the fixed step and BeforeDraw.
        Assert.Equal(["a.AfterInput", "b.AfterInput", "a.FixedStep", "b.FixedStep", "b.Animate", "a.BeforeDraw", "b.BeforeDraw", "end.EndOfFrame"], j);

        j.Clear();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        // The probe gets a journal of its own so that its lifecycle entries don't mix with those
        // of the systems.
        child.AddComponent(new Probe { Journal = [], Tag = "c" });
        Assert.Equal(["a.Added", "b.Added"], j);
        child.Transform.SetParent(parent.Transform);
        t.Rt.DestroyNow(child);
        // Destroying the child adds only the removal; leaving its parent this way reports no
        // second ParentChanged.
        Assert.Equal(["a.Added", "b.Added", "end.ParentChanged", "b.Removed"], j);
    }
}
