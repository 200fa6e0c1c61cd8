using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>
/// Marks the camera that the virtual cameras drive, and holds the blend settings. Without any
/// brain in the scene the director drives the main camera (<see cref="RenderWorld.MainCamera"/>);
/// with brains, only their cameras, so other cameras keep their own poses.
/// </summary>
public sealed class CameraBrain : Component
{
    static readonly Logger log = Log.For("Effects");

    float _defaultBlend = 0.5f;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float DefaultBlend
    {
        get => _defaultBlend;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                log.Warning($"CameraBrain '{Name}': blend time {value} refused; kept {_defaultBlend}");
                return;
            }
            _defaultBlend = value;
        }
    }

    /// <summary>Blend weight over the blend's progress (0..1); an ease in-out by default.</summary>
    public Curve BlendCurve { get; set; } = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Blend and follow on real time (a camera that moves while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    public bool Enabled { get; set; } = true;

    public Camera? Camera => GetComponent<Camera>();

    internal bool IsUsable => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        if (GetComponent<Camera>() == null) log.Warning($"CameraBrain on '{Name}' has no Camera on its object; add one to see through it");
        CameraDirector.For(Runtime).Track(this);
    }
}

/// <summary>
/// Picks the live <see cref="VirtualCamera"/> every frame just before drawing (after every
/// behaviour and animation step, so targets are where they are drawn), blends to a newly live one
/// over the brain's blend time (position, rotation, field of view; ease in-out), and puts the
/// camera there. The drawn view is therefore the blended pose, shake included. A blend starts
/// from the outgoing camera, which keeps moving while it stays enabled; a blend interrupted by
/// another change starts again from the pose reached. With no camera in the scene at all, the
/// frame is drawn from the director's pose.
/// </summary>
public sealed class CameraDirector : IRuntimeSystem, ICameraViewSource
{
    static readonly Logger log = Log.For("Effects");

    static readonly Curve DefaultCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    readonly Runtime _runtime;
    readonly List<VirtualCamera?> _cameras = new();
    readonly List<CameraBrain?> _brains = new();
    bool _needsCompact;

    VirtualCamera? _live;
    VirtualCamera? _blendFrom;
    CameraState _blendFromState;
    float _blendTime, _blendDuration;
    bool _blending;
    CameraState _output;
    bool _hasOutput;
    bool _warnedNoCamera;

    CameraDirector(Runtime runtime) => _runtime = runtime;

    public static CameraDirector For(Runtime runtime)
    {
        var existing = runtime.GetSystem<CameraDirector>();
        if (existing != null) return existing;
        var director = new CameraDirector(runtime);
        runtime.AddSystem(director);
        if (runtime.Render.CameraSource == null) runtime.Render.CameraSource = director;
        foreach (var obj in runtime.AllObjects())
            foreach (var c in obj.Components)
                if (!c.IsRemoved) director.ComponentAdded(c);
        return director;
    }

    /// <summary>Before the effects, so effects riding on the camera see its final pose.</summary>
    public int Order => -100;

    /// <summary>The virtual camera in charge (the blend's target while blending).</summary>
    public VirtualCamera? Live => _live;
    public bool IsBlending => _blending;
    /// <summary>Blend progress 0..1 (1 when not blending).</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;
    /// <summary>The pose put on the camera in the last frame.</summary>
    public CameraState Output => _output;
    public bool HasOutput => _hasOutput;

    internal void Track(VirtualCamera cam)
    {
        if (cam.Director != null) return;
        cam.Director = this;
        _cameras.Add(cam);
    }

    internal void Track(CameraBrain brain)
    {
        if (_brains.Contains(brain)) return;
        _brains.Add(brain);
    }

    public void ComponentAdded(Component c)
    {
        switch (c)
        {
            case VirtualCamera v: Track(v); break;
            case CameraBrain b: Track(b); break;
        }
    }

    public void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case VirtualCamera v when v.Director == this:
                Blank(_cameras, v);
                v.Director = null;
                if (_live == v) _live = null;
                if (_blendFrom == v) _blendFrom = null;
                break;
            case CameraBrain b:
                Blank(_brains, b);
                break;
        }
    }

    void Blank<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = null;
        _needsCompact = true;
    }

    VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivatedStamp > best.ActivatedStamp)) best = c;
        }
        return best;
    }

    CameraBrain? FirstBrain()
    {
        foreach (var b in _brains) if (b != null && b.IsUsable) return b;
        return null;
    }

    public void BeforeDraw()
    {
        Compact();
        var brain = FirstBrain();
        float dt = brain?.IgnoreTimeScale == true ? _runtime.Time.UnscaledDeltaTime : _runtime.Time.FrameDeltaTime;
        var next = PickLive();
        if (next == null)
        {
            // Nothing live: the camera stays where it was last put.
            _live = null;
            _blending = false;
            _blendFrom = null;
            return;
        }

        if (next != _live)
        {
            var previous = _live;
            _live = next;
            next.UpdateState(dt, snap: true);
            float duration = next.BlendIn ?? brain?.DefaultBlend ?? 0.5f;
            if (!_hasOutput || !(duration > 0f))
            {
                _blending = false;
                _blendFrom = null;
                Put(next.State);
                return;
            }
            // An interrupted blend restarts from where it got to; a clean switch from the outgoing camera.
            _blendFrom = _blending ? null : previous;
            _blendFromState = _output;
            _blending = true;
            _blendTime = 0f;
            _blendDuration = duration;
            Put(_output);
            return;
        }

        next.UpdateState(dt, snap: false);
        if (!_blending)
        {
            Put(next.State);
            return;
        }
        _blendTime += MathF.Max(0f, dt);
        if (_blendFrom != null && _blendFrom.IsAlive && _blendFrom.IsActiveAndEnabled)
        {
            _blendFrom.UpdateState(dt, snap: false);
            _blendFromState = _blendFrom.State;
        }
        float progress = Math.Clamp(_blendTime / _blendDuration, 0f, 1f);
        float weight = Math.Clamp((brain?.BlendCurve ?? DefaultCurve).Evaluate(progress), 0f, 1f);
        Put(CameraState.Lerp(_blendFromState, next.State, weight));
        if (progress >= 1f)
        {
            _blending = false;
            _blendFrom = null;
        }
    }

    void Put(in CameraState state)
    {
        _output = state;
        _hasOutput = true;
        bool anyBrain = false;
        foreach (var b in _brains)
        {
            if (b == null || !b.IsUsable) continue;
            anyBrain = true;
            var cam = b.Camera;
            if (cam != null) Apply(cam, state);
        }
        if (anyBrain) return;
        var main = _runtime.Render.MainCamera;
        if (main != null) Apply(main, state);
        else if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            log.Info("Virtual cameras are live but the scene has no camera; drawing from the director's pose");
        }
    }

    static void Apply(Camera cam, in CameraState state)
    {
        cam.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        cam.FieldOfView = state.FieldOfView;
    }

    public bool TryGetView(out CameraView view)
    {
        if (!_hasOutput)
        {
            view = default;
            return false;
        }
        view = new CameraView
        {
            Position = _output.Position,
            Rotation = _output.Rotation,
            FieldOfView = _output.FieldOfView,
            Near = 0.1f,
            Far = 500f,
            ClearColor = _runtime.Render.Settings.FogColor,
        };
        return true;
    }

    void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _cameras.RemoveAll(static x => x == null);
        _brains.RemoveAll(static x => x == null);
    }
}
