namespace Knockforge.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    SceneObject? _owner;

    internal SceneObject? SceneObjectOrNull => _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => _owner?.Name ?? "";

    /// <summary>False once removed or once its object is destroyed.</summary>
    public bool IsAlive => _owner != null && _owner.IsAlive && !IsRemoved;

    /// <summary>Where it is in its life; see <see cref="LifeState"/>.</summary>
    internal LifeState Life;

    internal bool IsRemoved => Life == LifeState.Removed;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once when attached, before any behaviour step.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called once when removed or when its object is destroyed.</summary>
    protected internal virtual void OnDetached() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// A component with lifecycle steps. Awake runs when created on an active object (else on first
/// activation); OnEnable each time it becomes active and enabled; Start once before its first
/// Update; then Update every frame, PhysicsStep every fixed step and AfterAnimation after the
/// animators; OnDisable when it stops being active and enabled; OnDestroy once at the end.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    /// <summary>Enabled with its object active in the hierarchy: comes and goes while awake, apart from <see cref="Component.Life"/>.</summary>
    internal bool IsEnabledActive;
    internal long Sequence;
    internal StepMask Steps;
    internal StepMask InLists;
    internal long OrderKey;
    internal readonly List<Routine> OwnRoutines = new();
    /// <summary>Its place in the <see cref="EnabledWalkList{T}"/> of the system that steps it (0 before, -1 after).</summary>
    internal long WalkOrder;
    internal bool InWalkList;
    /// <summary>Left out of its walk list's walks until woken: its step would do nothing.</summary>
    internal bool WalkAsleep;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObjectOrNull != null && IsAlive) Runtime.RefreshBehaviour(this);
        }
    }

    /// <summary>Whether it is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledActive;

    /// <summary>Lower runs earlier within each step; equal orders run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void AfterAnimation() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the routine now up to its first wait; it then resumes on later frames while this behaviour's object is active.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops this behaviour's routine if it runs and runs the body on the same object, so a routine started again and again (a punch) makes no new one each time.</summary>
    public Routine? RestartRoutine(Routine? previous, System.Collections.IEnumerator routine) => Runtime.Routines.Restart(this, previous, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Routines of this behaviour that are still running.</summary>
    public int RunningRoutineCount => OwnRoutines.Count;

    public void StopAllRoutines()
    {
        // Stop removes each from the list (and runs no other code): walk it from the end, no copy.
        for (int i = OwnRoutines.Count - 1; i >= 0; i--)
            if (i < OwnRoutines.Count) OwnRoutines[i].Stop();
    }
}

/// <summary>
/// Where a component is in its life. It only moves forward, so each step of the runtime asks
/// one question of it. A plain component is Attached until it is Removed. A behaviour is
/// Attached until its object is first active, Awake once its Awake step ran, Started once its
/// Start step ran (before its first per-frame step), Destroyed once its destroy step ran (or
/// was skipped because it never woke) and Removed once the engine's systems let it go.
/// </summary>
internal enum LifeState : byte { Attached, Awake, Started, Destroyed, Removed }

[Flags]
internal enum StepMask
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    AfterAnimation = 4,
}
