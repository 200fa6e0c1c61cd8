using System.Collections.Concurrent;
using System.Reflection;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.Storage;

namespace Knockforge.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, animation, UI routing ...).
/// Every hook has a default so a system implements only the phases it needs.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    /// <summary>After the input snapshot, before start steps.</summary>
    void AfterInput() { }
    /// <summary>After the behaviours' PhysicsStep of one fixed step (the physics simulation goes here).</summary>
    void FixedStep(float dt) { }
    /// <summary>After Update, routines and tasks, before AfterAnimation.</summary>
    void Animate(float dt) { }
    /// <summary>After AfterAnimation, just before drawing.</summary>
    void BeforeDraw() { }
    /// <summary>After deferred destroys of the frame.</summary>
    void EndOfFrame() { }
    /// <summary>A component was attached to a live object.</summary>
    void ComponentAdded(Component c) { }
    /// <summary>A component was removed, or its object destroyed.</summary>
    void ComponentRemoved(Component c) { }
    /// <summary>A live object was moved under another parent (or to the roots); its subtree came along.</summary>
    void ParentChanged(SceneObject obj) { }
}

/// <summary>Draws a frame; the desktop backend implements it, headless runs have none.</summary>
public interface IRenderer
{
    void Render(Runtime runtime);
}

/// <summary>
/// The runtime: owns the scene objects and runs the frame loop. One <see cref="Step"/> is one
/// frame: input, start steps, fixed steps, Update with routines and tasks, animators,
/// AfterAnimation, draw, end-of-frame routines, deferred destroys, then a requested scene load.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? _current;

    /// <summary>The runtime new objects belong to (the most recently created one that is not disposed).</summary>
    public static Runtime? Current => _current;

    internal static void ResetForTests() => _current = null;

    readonly List<SceneObject> _objects = new();
    readonly List<SceneObject> _roots = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly BehaviourList _update = new(StepMask.Update);
    readonly BehaviourList _physics = new(StepMask.PhysicsStep);
    readonly BehaviourList _afterAnim = new(StepMask.AfterAnimation);
    readonly List<IRuntimeSystem> _systemList = new();
    // Walked by the frame; replaced (never changed in place) so a system added mid-walk waits for the next phase.
    IRuntimeSystem[] _systems = [];
    readonly List<SceneObject> _walk = new();
    long _sequence;
    bool _objectsNeedCompact;
    bool _disposed;

    public Time Time { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public FrameTasks Tasks { get; }
    public Templates Templates { get; } = new();
    public Prefs Prefs { get; set; }
    public DataFolder? DataFolder { get; set; }
    public IRenderer? Renderer { get; set; }
    public RenderWorld Render { get; }

    /// <summary>Set when something asked the program to end (the window closed, a quit request).</summary>
    public bool QuitRequested { get; private set; }

    public Runtime(IClock? clock = null, IInputSource? input = null)
    {
        Time = new Time(clock ?? new SystemClock());
        Input = new Input(input ?? new ScriptedInput());
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tasks = new FrameTasks(this);
        Prefs = new Prefs(null);
        Render = new RenderWorld(this);
        AddSystem(Render);
        _current = this;
    }

    /// <summary>Makes this runtime the one new objects belong to.</summary>
    public void MakeCurrent() => _current = this;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public void AddSystem(IRuntimeSystem system)
    {
        _systemList.Add(system);
        _systemList.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systems = _systemList.ToArray();
    }

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Step()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        _current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        try
        {
            Tasks.Context.BindToCurrentThread();
            Time.BeginFrame();

            // 1. input
            Input.Snapshot();
            RunSystems(SystemPhase.AfterInput);

            // 2. start steps due
            RunPendingStarts();

            // 3. fixed steps
            int fixedSteps = 0;
            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                try
                {
                    _physics.Run(this, StepKind.PhysicsStep);
                    RunSystems(SystemPhase.FixedStep);
                    Routines.ResumeFixed();
                }
                finally { Time.InFixedStep = false; }
                if (++fixedSteps >= Time.MaxFixedStepsPerFrame) { Time.DropFixedBacklog(); break; }
            }

            // 4. Update, then routines and awaited tasks due this frame
            _update.Run(this, StepKind.Update);
            Routines.ResumeFrame();
            Tasks.RunDue();

            // 5. animators
            RunSystems(SystemPhase.Animate);

            // 6. after animation
            _afterAnim.Run(this, StepKind.AfterAnimation);

            // 7. draw
            RunSystems(SystemPhase.BeforeDraw);
            if (Renderer != null)
            {
                try { Renderer.Render(this); }
                catch (Exception e) { Log.Error($"Draw failed: {e}"); }
            }

            // 8. end of frame routines
            Routines.ResumeEndOfFrame();

            // 9. deferred destroys
            RunDeferredDestroys();
            RunSystems(SystemPhase.EndOfFrame);
            Routines.Compact();
            CompactObjects();

            // 10. a requested scene load
            Scenes.RunRequestedLoad();

            Prefs.FlushIfDirty();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Moves a manual clock by dt and runs one frame (tests).</summary>
    public void Step(float dt)
    {
        if (Time.Clock is not ManualClock manual)
            throw new InvalidOperationException("Step(dt) needs a ManualClock");
        manual.Advance(dt);
        Step();
    }

    /// <summary>Runs frames of dt until the condition holds or maxFrames pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs frames of dt for the given game-independent (real) seconds.</summary>
    public void StepFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    enum SystemPhase { AfterInput, FixedStep, Animate, BeforeDraw, EndOfFrame }

    void RunSystems(SystemPhase phase)
    {
        foreach (var s in _systems)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.AfterInput: s.AfterInput(); break;
                    case SystemPhase.FixedStep: s.FixedStep(Time.FixedDeltaTime); break;
                    case SystemPhase.Animate: s.Animate(Time.FrameDeltaTime); break;
                    case SystemPhase.BeforeDraw: s.BeforeDraw(); break;
                    case SystemPhase.EndOfFrame: s.EndOfFrame(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name}.{phase} failed: {e}");
            }
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts asked for during these starts run next frame, in order.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        Array.Sort(batch, static (a, b) => a.OrderKey != b.OrderKey ? a.OrderKey.CompareTo(b.OrderKey) : a.Sequence.CompareTo(b.Sequence));
        foreach (var b in batch)
        {
            if (b.Started || !b.IsEnabledActive) continue;
            b.Started = true;
            Invoke(b, StepKind.Start);
        }
    }

    internal void Invoke(Behaviour b, StepKind step)
    {
        try
        {
            switch (step)
            {
                case StepKind.Awake: b.Awake(); break;
                case StepKind.OnEnable: b.OnEnable(); break;
                case StepKind.Start: b.Start(); break;
                case StepKind.Update: b.Update(); break;
                case StepKind.PhysicsStep: b.PhysicsStep(); break;
                case StepKind.AfterAnimation: b.AfterAnimation(); break;
                case StepKind.OnDisable: b.OnDisable(); break;
                case StepKind.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the frame for everyone else.
            Log.Error($"{b.GetType().Name}.{step} on '{b.Name}' failed: {e}");
        }
    }

    // ---------------------------------------------------------------- registry

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].IsAlive) yield return _objects[i];
    }

    /// <summary>The first component of a kind on a live object, in creation order; active objects only unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>The first live object with this name.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        }
        return null;
    }

    void CompactObjects()
    {
        if (!_objectsNeedCompact) return;
        _objectsNeedCompact = false;
        _objects.RemoveAll(static o => !o.IsAlive);
    }

    // ---------------------------------------------------------------- lifecycle

    static readonly ConcurrentDictionary<Type, StepMask> StepsByType = new();

    static StepMask StepsOf(Type type) => StepsByType.GetOrAdd(type, static t =>
    {
        // Only behaviours that override a step join its list, so empty steps cost nothing.
        var mask = StepMask.None;
        if (Overrides(t, nameof(Behaviour.Update))) mask |= StepMask.Update;
        if (Overrides(t, nameof(Behaviour.PhysicsStep))) mask |= StepMask.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.AfterAnimation))) mask |= StepMask.AfterAnimation;
        return mask;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.Sequence = ++_sequence;
            b.OrderKey = b.ExecutionOrder;
            b.Steps = StepsOf(b.GetType());
        }
        try { c.OnAttached(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} failed to attach: {e}"); }
        foreach (var s in _systems)
        {
            try { s.ComponentAdded(c); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed on a new {c.GetType().Name}: {e}"); }
        }
        if (c is Behaviour beh) RefreshBehaviour(beh);
    }

    /// <summary>Brings a behaviour's awake / enabled state in line with its flags and its object.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.Destroyed || b.IsRemoved) return;
        var obj = b.SceneObject;
        // DestroyNow disables and destroys the subtree itself; waking or enabling here would outlive it.
        if (obj.Dying) return;
        bool objActive = obj.ActiveInHierarchy;
        if (objActive && !b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, StepKind.Awake);
            if (b.Destroyed || b.IsRemoved || !obj.IsAlive) return;
            objActive = obj.ActiveInHierarchy;
        }
        bool should = objActive && b.Enabled;
        if (should == b.IsEnabledActive)
        {
            if (!objActive) b.StopAllRoutines();
            return;
        }
        b.IsEnabledActive = should;
        if (should)
        {
            if ((b.Steps & StepMask.Update) != 0) _update.Add(b);
            if ((b.Steps & StepMask.PhysicsStep) != 0) _physics.Add(b);
            if ((b.Steps & StepMask.AfterAnimation) != 0) _afterAnim.Add(b);
            if (!b.Started) _pendingStart.Add(b);
            Invoke(b, StepKind.OnEnable);
        }
        else
        {
            MarkListsDirty(b);
            if (!objActive) b.StopAllRoutines();
            Invoke(b, StepKind.OnDisable);
        }
    }

    void MarkListsDirty(Behaviour b)
    {
        if ((b.InLists & StepMask.Update) != 0) _update.MarkRemoved();
        if ((b.InLists & StepMask.PhysicsStep) != 0) _physics.MarkRemoved();
        if ((b.InLists & StepMask.AfterAnimation) != 0) _afterAnim.MarkRemoved();
    }

    internal void ActivationChanged(SceneObject obj, bool wasActiveInHierarchy)
    {
        bool now = obj.ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        // Snapshot first: steps run here may change the hierarchy.
        var subtree = CollectSubtree(obj, new List<SceneObject>());
        foreach (var o in subtree)
        {
            if (!o.IsAlive) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && !c.IsRemoved) RefreshBehaviour(b);
        }
    }

    internal void ParentChanged(SceneObject obj)
    {
        foreach (var s in _systems)
        {
            try { s.ParentChanged(obj); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed on the re-parenting of '{obj.Name}': {e}"); }
        }
    }

    static List<SceneObject> CollectSubtree(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        for (int i = 0; i < root.Transform.ChildList.Count; i++)
            CollectSubtree(root.Transform.ChildList[i].SceneObject, into);
        return into;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its subtree now: disable steps on the whole subtree, then destroy steps, once each.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        var subtree = CollectSubtree(obj, new List<SceneObject>());
        // Flag first so nothing in the subtree can be destroyed twice from inside these steps.
        foreach (var o in subtree) { o.IsDestroyPending = true; o.Dying = true; }
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && b.IsEnabledActive)
                {
                    b.IsEnabledActive = false;
                    MarkListsDirty(b);
                    b.StopAllRoutines();
                    Invoke(b, StepKind.OnDisable);
                }
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && !b.Destroyed)
                {
                    b.Destroyed = true;
                    b.StopAllRoutines();
                    if (b.Awoken) Invoke(b, StepKind.OnDestroy);
                }
        foreach (var o in subtree)
        {
            // By index: a detach hook may still add a component (it is detached too, never woken).
            for (int i = 0; i < o.ComponentList.Count; i++) Detach(o.ComponentList[i]);
            o.IsAlive = false;
            o.Dying = false;
        }
        if (obj.Transform.Parent is { } parent) parent.ChildList.Remove(obj.Transform);
        else _roots.Remove(obj);
        foreach (var o in subtree) if (o != obj && o.Transform.Parent == null) _roots.Remove(o);
        _objectsNeedCompact = true;
    }

    /// <summary>Removes a component now (its disable and destroy steps run first for a behaviour).</summary>
    public void DestroyNow(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        if (c is Behaviour b)
        {
            if (b.IsEnabledActive)
            {
                b.IsEnabledActive = false;
                MarkListsDirty(b);
                Invoke(b, StepKind.OnDisable);
            }
            b.Destroyed = true;
            b.StopAllRoutines();
            if (b.Awoken) Invoke(b, StepKind.OnDestroy);
        }
        Detach(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    void Detach(Component c)
    {
        if (c.IsRemoved) return;
        c.IsRemoved = true;
        foreach (var s in _systems)
        {
            try { s.ComponentRemoved(c); }
            catch (Exception e) { Log.Error($"Removing {c.GetType().Name}: {e}"); }
        }
        try { c.OnDetached(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} failed to detach: {e}"); }
    }

    void RunDeferredDestroys()
    {
        // Destroys asked for by destroy steps run in the same pass.
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Keeps the object's whole tree (from its root) across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.Transform.Root.SceneObject.Persistent = true;

    internal void DestroySceneObjects() => DestroyRoots(includePersistent: false);

    void DestroyRoots(bool includePersistent)
    {
        // Destroy steps may spawn new roots (a death effect); those go too, a few rounds at most.
        for (int round = 0; round < 8; round++)
        {
            bool any = false;
            foreach (var root in _roots.ToArray())
                if ((includePersistent || !root.Persistent) && root.IsAlive) { DestroyNow(root); any = true; }
            if (!any) break;
            if (round == 7) Log.Warning("Objects kept spawning from destroy steps while a scene was torn down; some were left");
        }
        _destroyQueue.RemoveAll(static o => !o.IsAlive);
    }

    bool _shutDown;

    /// <summary>
    /// Ends the run: every object, persistent ones included, gets its disable and destroy steps
    /// (so what they save on the way out is kept), then prefs are saved. Runs once.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _current = this;
        try { DestroyRoots(includePersistent: true); }
        catch (Exception e) { Log.Error($"Tearing down on quit failed: {e}"); }
        try { Prefs.Save(); }
        catch (Exception e) { Log.Error($"Saving prefs on quit failed: {e.Message}"); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        if (_current == this) _current = null;
    }
}
