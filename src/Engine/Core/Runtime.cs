using Knockforge.Engine.Rendering;
using Knockforge.Engine.Storage;

namespace Knockforge.Engine;

/// <summary>
/// The runtime: owns the scene objects and runs the frame loop. One <see cref="Step"/> is one
/// frame: input, start steps, fixed steps, Update with routines and tasks, animators,
/// AfterAnimation, draw, end-of-frame routines, deferred destroys, then a requested scene load.
/// The parts: Runtime.Frame (the frame loop), Runtime.Lifecycle (behaviour steps as objects and
/// components come, go active and move), Runtime.Destroy (destroys and tear-down), Runtime.Find
/// (the object registry and its queries).
/// </summary>
public sealed partial class Runtime : IDisposable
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
    // Per hook, in the same order, the systems that implement it: the defaults do nothing, and
    // most systems take part in one or two phases only (replaced with _systems).
    IRuntimeSystem[][] _hooked = EmptyHooks();
    long _sequence;
    // Destroyed objects still in _objects; the queries skip them until a compaction.
    int _deadObjects;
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

    /// <summary>
    /// Raised after the input snapshot of a frame in which the window lost (false) or regained
    /// (true) the user's focus: what a phone reports as the app pausing and resuming.
    /// </summary>
    public event Action<bool>? FocusChanged;

    void RaiseFocusChanged(bool focused)
    {
        var handler = FocusChanged;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(focused); }
            catch (Exception e) { log.Error("A focus listener failed", e); }
        }
    }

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
        var hooked = new IRuntimeSystem[HookCount][];
        for (int h = 0; h < HookCount; h++)
            hooked[h] = Array.FindAll(_systems, s => HooksOf(s.GetType())[h]);
        _hooked = hooked;
    }

    enum SystemHook { AfterInput, FixedStep, Animate, BeforeDraw, EndOfFrame, ComponentAdded, ComponentRemoved, ParentChanged }

    const int HookCount = (int)SystemHook.ParentChanged + 1;

    static IRuntimeSystem[][] EmptyHooks()
    {
        var hooks = new IRuntimeSystem[HookCount][];
        Array.Fill(hooks, []);
        return hooks;
    }

    IRuntimeSystem[] Hooked(SystemHook hook) => _hooked[(int)hook];

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool[]> HooksByType = new();

    /// <summary>Which hooks a system type implements (a hook left at the interface's default does nothing).</summary>
    static bool[] HooksOf(Type type) => HooksByType.GetOrAdd(type, static t =>
    {
        var hooks = new bool[HookCount];
        var map = t.GetInterfaceMap(typeof(IRuntimeSystem));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (Enum.TryParse<SystemHook>(map.InterfaceMethods[i].Name, out var hook))
                hooks[(int)hook] = map.TargetMethods[i].DeclaringType != typeof(IRuntimeSystem);
        return hooks;
    });

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void Quit() => QuitRequested = true;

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
        catch (Exception e) { log.Error("Tearing down on quit failed", e); }
        try { Prefs.Save(); }
        catch (Exception e) { log.Error("Saving prefs on quit failed", e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        if (_current == this) _current = null;
    }
}
