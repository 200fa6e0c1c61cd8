using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>One live particle. Position and velocity are in world space, or relative to the emitter in local simulation.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Spin in degrees and its rate in degrees per second.</summary>
    public float Rotation;
    public float RotationSpeed;
    /// <summary>Spin axis of a mesh particle.</summary>
    public Vector3 Axis;

    /// <summary>Age over lifetime, 0 at birth.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle emitter. It emits over time, over distance and in bursts while playing, within a
/// duration that loops or not; particles live out their lifetime after it stops. Simulated once a
/// frame after the animation steps (game time, or real time when <see cref="UseUnscaledTime"/>),
/// repeatable for a fixed <see cref="RandomSeed"/>. With <see cref="PlayOnAwake"/> it starts by
/// itself in the frame it becomes active, after the code that created it has set it up.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    static readonly Logger log = Log.For("Effects");

    // Declared first: static fields initialise in order.
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Gravity that <see cref="GravityModifier"/> scales.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    const float MinDuration = 0.05f;
    const float MinInterval = 0.01f;
    const float CarrySlack = 1e-3f;
    static int _autoSeeds;

    internal static void ResetForTests()
    {
        Gravity = DefaultGravity;
        _autoSeeds = 0;
    }

    Particle[] _particles = [];
    int _count;
    RandomSource _random;
    int _maxParticles = 1000;
    float _duration = 5f;

    bool _playing;         // between Play and a stop or the natural end
    bool _emitting;        // inside the emission period of a play
    bool _paused;
    bool _startPending;    // start delay and seed are applied on the first step after Play
    bool _awakePending;    // play-on-awake is decided on the first step after activation
    bool _finishArmed;     // a play whose end has not been reported yet
    float _time;
    float _delayLeft;
    float _rateCarry;
    float _distanceCarry;
    Vector3 _lastPosition;
    bool _hasLastPosition;

    internal EffectsSystem? System;

    public ParticleSystem()
    {
        RandomSeed = unchecked(Interlocked.Increment(ref _autoSeeds) * (int)0x9E3779B1);
        _random = new RandomSource(RandomSeed);
    }

    // ---------------------------------------------------------------- main settings

    /// <summary>Length of one emission period in seconds (at least 0.05).</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!float.IsFinite(value) || value < MinDuration)
            {
                log.Warning($"ParticleSystem '{Name}': duration {value} refused; using {MathF.Max(MinDuration, float.IsFinite(value) ? value : _duration)}");
                value = float.IsFinite(value) ? MathF.Max(MinDuration, value) : _duration;
            }
            _duration = value;
        }
    }

    public bool Looping { get; set; } = true;
    /// <summary>Seconds between Play and the start of emission.</summary>
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public StopAction StopAction { get; set; } = StopAction.None;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Simulate on real time, unaffected by the time scale (menus while paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
            {
                log.Warning($"ParticleSystem '{Name}': max particles {value} refused; kept {_maxParticles}");
                return;
            }
            _maxParticles = value;
            if (_count > value) _count = value;
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public MinMax StartLifetime { get; set; } = 5f;
    /// <summary>Start speed along the shape's direction, metres per second.</summary>
    public MinMax StartSpeed { get; set; } = 5f;
    /// <summary>Edge length in metres.</summary>
    public MinMax StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Start spin in degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Spin rate in degrees per second.</summary>
    public MinMax RotationSpeed { get; set; } = 0f;
    public float GravityModifier { get; set; }
    /// <summary>Share of the velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; null for none.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over each particle's life (time 0..1); null for none.</summary>
    public Curve? SizeOverLifetime { get; set; }

    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();

    // ---------------------------------------------------------------- look

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>The primitive of mesh particles.</summary>
    public PrimitiveShape Mesh { get; set; } = PrimitiveShape.Box;
    /// <summary>Per-axis stretch of the drawn particle (billboards use x and y).</summary>
    public Vector3 MeshScale { get; set; } = Vector3.One;
    /// <summary>Texture name of billboards (see <see cref="ProceduralTextures"/>); null for flat squares.</summary>
    public string? Texture { get; set; }

    // ---------------------------------------------------------------- randomness

    /// <summary>Seed used at each Play when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public int RandomSeed { get; set; }

    /// <summary>On: each play continues one stream seeded per system. Off: every play repeats from <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    // ---------------------------------------------------------------- state

    /// <summary>Playing (emitting, or a finished non-looping play whose particles still live) and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current loop.</summary>
    public float PlaybackTime => _time;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Raised once when a played system has stopped and its last particle died (before the stop action).</summary>
    public event Action<ParticleSystem>? Finished;

    /// <summary>
    /// Emitting or holding live particles (with its child systems unless asked not to). Not to be
    /// confused with <see cref="Component.IsAlive"/>, which says whether the component still exists.
    /// </summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (OwnAlive) return true;
        if (!withChildren || !IsAttached || Transform.ChildCount == 0) return false;
        foreach (var ps in Descendants()) if (ps != this && ps.OwnAlive) return true;
        return false;
    }

    /// <summary>Its simulation step would do nothing until a play, an emit or an activation changes that.</summary>
    internal bool Idle => !_awakePending && !_playing && _count == 0 && !_finishArmed;

    bool OwnAlive => IsEmitting || _count > 0 || (_playing && _startPending);

    bool IsAttached => SceneObjectOrNull != null && IsAlive;

    // ---------------------------------------------------------------- control

    /// <summary>Starts a stopped system from its beginning, or resumes a paused one; a playing one goes on.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps => ps.PlayOwn());

    /// <summary>Ends emission; with clear the particles go at once, else they live out their lifetime.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, clear ? static ps => ps.StopOwn(true) : static ps => ps.StopOwn(false));

    /// <summary>Freezes emission and particles until the next Play.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => ps.PauseOwn());

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    /// <summary>Stops with clear, then plays from the beginning.</summary>
    public void Restart(bool withChildren = true)
    {
        Stop(withChildren, clear: true);
        Play(withChildren);
    }

    /// <summary>Emits particles now at the emitter, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (!IsAttached) { log.Warning("ParticleSystem.Emit on a removed system"); return; }
        var at = Transform.Position;
        Spawn(count, at, at);
    }

    void PlayOwn()
    {
        _awakePending = false;
        if (!IsAttached || !IsActiveAndEnabled) return;
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _finishArmed = true;
        _startPending = true;
        _time = 0f;
        _rateCarry = 0f;
        _distanceCarry = 0f;
        _hasLastPosition = false;
        System?.Woken(this);
    }

    void StopOwn(bool clear)
    {
        _awakePending = false;
        _paused = false;
        _playing = false;
        _emitting = false;
        _startPending = false;
        if (clear) _count = 0;
    }

    void PauseOwn()
    {
        _awakePending = false;
        if (_playing || _count > 0) _paused = true;
    }

    void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!IsAttached) return;
        if (!withChildren || Transform.ChildCount == 0) { action(this); return; }
        // One list kept for the walk (an effect plays on every hit); taken while in use, so a call made from inside gets its own.
        var list = _walk ?? new List<ParticleSystem>();
        _walk = null;
        try
        {
            SceneObject.GetComponentsInChildren(list);
            foreach (var ps in list) action(ps);
        }
        finally
        {
            list.Clear();
            _walk = list;
        }
    }

    List<ParticleSystem>? _walk;

    List<ParticleSystem> Descendants() => SceneObject.GetComponentsInChildren<ParticleSystem>();

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnAttached() => EffectsSystem.For(Runtime).Track(this);

    protected internal override void OnEnable()
    {
        System?.Enabled(this);
        _awakePending = true;
    }

    protected internal override void OnDisable()
    {
        System?.ParticleSystemDisabled();
        // Deactivation ends the effect silently: no finish event, no stop action.
        StopOwn(true);
        _awakePending = false;
        _finishArmed = false;
    }

    // ---------------------------------------------------------------- simulation

    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (_awakePending)
        {
            _awakePending = false;
            if (PlayOnAwake) PlayOwn();
        }
        if (_paused) return;
        float dt = UseUnscaledTime ? unscaledDt : scaledDt;
        if (!_playing)
        {
            // Stopped: where the emitter is matters again only after a Play, which starts from there afresh.
            if (dt > 0f && _count > 0) Move(dt);
            CheckFinished();
            return;
        }
        var position = Transform.Position;
        if (!_hasLastPosition)
        {
            _lastPosition = position;
            _hasLastPosition = true;
        }
        if (dt > 0f)
        {
            if (_count > 0) Move(dt);
            if (_playing) RunEmission(dt, _lastPosition, position);
        }
        _lastPosition = position;
        CheckFinished();
    }

    void Move(float dt)
    {
        var g = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
        }
    }

    void RunEmission(float dt, Vector3 from, Vector3 to)
    {
        if (_startPending)
        {
            _startPending = false;
            _delayLeft = float.IsFinite(StartDelay) ? MathF.Max(0f, StartDelay) : 0f;
            if (!UseAutoRandomSeed) _random.Seed(RandomSeed);
        }
        if (!_emitting) return;
        bool emits = Emission.Enabled;
        int count = 0;
        float left = dt;
        for (int guard = 0; left > 0f && _emitting && guard < 256; guard++)
        {
            if (_delayLeft > 0f)
            {
                float d = MathF.Min(_delayLeft, left);
                _delayLeft -= d;
                left -= d;
                continue;
            }
            float t0 = _time;
            float span = MathF.Max(0f, MathF.Min(left, _duration - t0));
            float t1 = t0 + span;
            if (emits)
            {
                _rateCarry += Emission.RateOverTime * span;
                count += BurstsBetween(t0, t1);
            }
            _time = t1;
            left -= span;
            if (_time >= _duration)
            {
                if (Looping) _time = 0f;
                else { _emitting = false; _time = _duration; }
            }
        }
        if (emits)
        {
            // A hair of slack so a period of exactly n particles is not left one short by rounding.
            int fromRate = (int)(_rateCarry + CarrySlack);
            _rateCarry -= fromRate;
            count += fromRate;
            if (Emission.RateOverDistance > 0f)
            {
                _distanceCarry += Emission.RateOverDistance * Vector3.Distance(from, to);
                int fromDistance = (int)(_distanceCarry + CarrySlack);
                _distanceCarry -= fromDistance;
                count += fromDistance;
            }
        }
        if (count > 0) Spawn(count, from, to);
    }

    int BurstsBetween(float t0, float t1)
    {
        if (t1 <= t0) return 0;
        int total = 0;
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            float start = MathF.Max(0f, burst.Time);
            float interval = MathF.Max(MinInterval, burst.Interval);
            // Cycles k fire at start + k * interval; this interval holds those in [t0, t1).
            int kFirst = (int)MathF.Max(0f, MathF.Ceiling((t0 - start) / interval));
            int kEnd = (int)MathF.Ceiling((t1 - start) / interval);
            if (burst.Cycles > 0) kEnd = Math.Min(kEnd, burst.Cycles);
            for (int k = kFirst; k < kEnd; k++)
            {
                if (burst.Probability < 1f && _random.Value >= burst.Probability) continue;
                int lo = Math.Max(0, Math.Min(burst.MinCount, burst.MaxCount));
                int hi = Math.Max(0, Math.Max(burst.MinCount, burst.MaxCount));
                total += lo == hi ? lo : _random.Range(lo, hi + 1);
            }
        }
        return total;
    }

    /// <summary>Births count particles, spread evenly along the emitter's path from -> to of this frame.</summary>
    void Spawn(int count, Vector3 from, Vector3 to)
    {
        int room = _maxParticles - _count;
        if (room <= 0) return;
        count = Math.Min(count, room);
        EnsureCapacity(_count + count);
        bool world = SimulationSpace == SimulationSpace.World;
        var toWorld = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        bool mesh = RenderMode == ParticleRenderMode.Mesh;
        for (int i = 0; i < count; i++)
        {
            Shape.Sample(_random, out var local, out var dir);
            float speed = StartSpeed.Pick(_random);
            ref var p = ref _particles[_count++];
            if (_count == 1) System?.Woken(this);
            if (world)
            {
                float f = (i + 1) / (float)count;
                p.Position = Vector3.Transform(local, toWorld) + (Vector3.Lerp(from, to, f) - to);
                p.Velocity = Vector3.Transform(dir, rotation) * speed;
            }
            else
            {
                p.Position = local;
                p.Velocity = dir * speed;
            }
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(_random));
            p.StartSize = MathF.Max(0f, StartSize.Pick(_random));
            p.StartColor = StartColor.Pick(_random);
            p.Rotation = StartRotation.Pick(_random);
            p.RotationSpeed = RotationSpeed.Pick(_random);
            p.Axis = mesh ? _random.OnUnitSphere : Vector3.UnitZ;
        }
    }

    void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        int size = Math.Max(16, _particles.Length * 2);
        while (size < needed) size *= 2;
        Array.Resize(ref _particles, Math.Min(size, Math.Max(needed, _maxParticles)));
    }

    void CheckFinished()
    {
        if (!_finishArmed || _paused || _count > 0) return;
        if (_playing && (_emitting || _startPending)) return;
        _finishArmed = false;
        _playing = false;
        try { Finished?.Invoke(this); }
        catch (Exception e) { log.Error($"ParticleSystem '{Name}' finished handler failed", e); }
        if (!IsAttached) return;
        switch (StopAction)
        {
            case StopAction.Disable: SceneObject.SetActive(false); break;
            case StopAction.Destroy: Runtime.Destroy(SceneObject); break;
        }
    }

    // ---------------------------------------------------------------- drawing

    internal void Collect(List<ParticleDrawItem> into)
    {
        if (_count == 0) return;
        bool local = SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = local ? Transform.Rotation : Quaternion.Identity;
        bool mesh = RenderMode == ParticleRenderMode.Mesh;
        var colorCurve = ColorOverLifetime;
        var sizeCurve = SizeOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.NormalizedAge;
            float size = p.StartSize * (sizeCurve?.Evaluate(t) ?? 1f);
            var color = colorCurve == null ? p.StartColor : p.StartColor * colorCurve.Evaluate(t);
            if (!(size > 0f) || color.A <= 0f) continue;
            float radians = p.Rotation * MathX.Deg2Rad;
            var spin = mesh ? Quaternion.CreateFromAxisAngle(p.Axis, radians) : Quaternion.Identity;
            into.Add(new ParticleDrawItem
            {
                Position = local ? Vector3.Transform(p.Position, toWorld) : p.Position,
                Size = MeshScale * size,
                Rotation = local ? Quaternion.Normalize(rotation * spin) : spin,
                Roll = radians,
                Color = color,
                Mode = RenderMode,
                Mesh = Mesh,
                Texture = Texture,
            });
        }
    }
}
