using System.Numerics;

namespace Knockforge.Engine.Physics;

/// <summary>
/// The flat physics of pointer arms: a <see cref="HingedArm2D"/> swings on a pin and is knocked
/// aside by the pegs of turning <see cref="PegWheel2D"/> wheels. Everything lies in the world's
/// XY plane (Z is ignored) and angles are rotations about Z in degrees, positive turning +X
/// toward +Y. Stepped in every fixed step, after the tweens that turn the wheels.
/// </summary>
public sealed class Physics2DWorld : IRuntimeSystem
{
    static readonly Logger log = Log.For("Physics");

    readonly List<HingedArm2D> _arms = new();
    readonly List<PegWheel2D> _wheels = new();

    Physics2DWorld() { }

    public static Physics2DWorld For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = runtime.GetSystem<Physics2DWorld>();
        if (world == null)
        {
            world = new Physics2DWorld();
            runtime.AddSystem(world);
        }
        return world;
    }

    public int Order => 60;

    internal void Add(HingedArm2D arm) { if (!_arms.Contains(arm)) _arms.Add(arm); }
    internal void Remove(HingedArm2D arm) => _arms.Remove(arm);
    internal void Add(PegWheel2D wheel) { if (!_wheels.Contains(wheel)) { _wheels.Add(wheel); wheel.Sample(true); } }
    internal void Remove(PegWheel2D wheel) => _wheels.Remove(wheel);

    public void FixedStep(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Sample(false);
        for (int i = 0; i < _arms.Count; i++)
        {
            try { _arms[i].Step(dt); }
            catch (Exception e) { log.Error($"Hinged arm '{_arms[i].Name}' failed to step", e); }
        }
    }

    /// <summary>The rotation's turn about Z, in radians.</summary>
    internal static float TwistZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    internal static float WrapPi(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    internal static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    internal static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    internal static float UniformScale(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
    }
}

/// <summary>
/// A turning wheel with round pegs, in the XY plane of the world. The wheel turns with its
/// object (tweened or set by code); the pegs are placed on the object's local XY plane and
/// scale with it. Its turn between fixed steps is what pushes the arms.
/// </summary>
public sealed class PegWheel2D : Behaviour
{
    static readonly Logger log = Log.For("Physics");

    float _pegRadius = 0.05f;
    Physics2DWorld? _world;

    internal Vector2 Centre, PreviousCentre;
    internal float Angle, PreviousAngle;
    internal float Scale = 1f;
    float _rawAngle;
    bool _sampled;

    /// <summary>Peg centres in the object's local XY plane.</summary>
    public List<Vector2> Pegs { get; } = new();

    public float PegRadius
    {
        get => _pegRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0) { log.Warning($"PegWheel2D on '{Name}': peg radius {value} refused"); return; }
            _pegRadius = value;
        }
    }

    /// <summary>Places count pegs evenly on a circle of the given radius, the first at firstAngle degrees from +X.</summary>
    public void SetRing(int count, float radius, float firstAngle = 0f)
    {
        if (count < 0 || !float.IsFinite(radius) || !float.IsFinite(firstAngle))
        {
            log.Warning($"PegWheel2D on '{Name}': ring ({count}, {radius}, {firstAngle}) refused");
            return;
        }
        Pegs.Clear();
        for (int i = 0; i < count; i++)
            Pegs.Add(Physics2DWorld.Rotate(new Vector2(radius, 0), (firstAngle + 360f * i / count) * MathX.Deg2Rad));
    }

    /// <summary>World position of peg i as the wheel stands now.</summary>
    public Vector2 PegWorldPosition(int index)
    {
        if ((uint)index >= (uint)Pegs.Count) return default;
        var p = Transform.Position;
        return new Vector2(p.X, p.Y) + Physics2DWorld.Rotate(Pegs[index] * Physics2DWorld.UniformScale(Transform), Physics2DWorld.TwistZ(Transform.Rotation));
    }

    internal float WorldPegRadius => _pegRadius * Scale;

    protected internal override void OnEnable()
    {
        _sampled = false;
        _world = Physics2DWorld.For(Runtime);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>Reads the wheel's pose for this fixed step; the angle is unwrapped so full turns count.</summary>
    /// <summary>False while its transform is not finite: arms ignore it, and it starts afresh once sound.</summary>
    internal bool Sound = true;

    internal void Sample(bool reset)
    {
        var t = Transform;
        var p = t.Position;
        var raw = Physics2DWorld.TwistZ(t.Rotation);
        float scale = Physics2DWorld.UniformScale(t);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(raw) || !float.IsFinite(scale))
        {
            if (Sound) log.Warning($"PegWheel2D on '{Name}': position {p}, rotation {t.Rotation} or scale {t.LossyScale} is not finite; arms ignore it until it is");
            Sound = false;
            return;
        }
        if (!Sound) { Sound = true; reset = true; }
        var centre = new Vector2(p.X, p.Y);
        if (reset || !_sampled)
        {
            Angle = PreviousAngle = raw;
            Centre = PreviousCentre = centre;
            _sampled = true;
        }
        else
        {
            PreviousAngle = Angle;
            PreviousCentre = Centre;
            Angle += Physics2DWorld.WrapPi(raw - _rawAngle);
            Centre = centre;
        }
        _rawAngle = raw;
        Scale = scale;
    }
}

/// <summary>
/// A pointer arm on a pin at its object's position, swinging in the XY plane. It turns its
/// object about Z (angle 0 is the object's rest pose, with no local rotation). Gravity acting
/// at <see cref="CenterOfMass"/> and an optional spring pull it back to rest; the pegs of its
/// <see cref="Wheels"/> knock it aside as they pass; the angle stays within the limits.
/// While <see cref="Simulated"/> is false the arm is static: code or tweens turn the object and
/// the arm follows them; switching it back on starts the swing from that pose at rest.
/// Geometry is in the object's local units and scales with it.
/// </summary>
public sealed class HingedArm2D : Behaviour
{
    static readonly Logger log = Log.For("Physics");

    const float MaxSubstepTurn = 2f * MathX.Deg2Rad;
    const int MaxSubsteps = 64;

    Physics2DWorld? _world;
    float _theta;      // radians
    float _omega;      // radians per second
    float _written = float.NaN;
    bool _simulated = true;
    float _mass = 1f;
    float _inertia;
    float _minAngle = -90f, _maxAngle = 90f;
    readonly List<bool[]> _touching = new();

    Vector2 _tip = new(0, -1);
    Vector2 _centerOfMass = new(0, -0.5f);
    Vector2 _gravity = new(0, -9.81f);
    float _radius = 0.05f, _spring, _restAngle, _damping = 0.5f, _bounciness = 0.2f;

    bool Accept(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        log.Warning($"HingedArm2D on '{Name}': {what} {v} refused");
        return false;
    }

    bool Accept(Vector2 v, string what) => Accept(v.X, what) && Accept(v.Y, what);

    /// <summary>The far end of the arm at angle 0, relative to the pin, in local units.</summary>
    public Vector2 Tip { get => _tip; set { if (Accept(value, "tip")) _tip = value; } }

    /// <summary>Half the arm's thickness (its contact radius), in local units.</summary>
    public float Radius { get => _radius; set { if (Accept(value, "radius")) _radius = MathF.Abs(value); } }

    /// <summary>Where gravity acts at angle 0, relative to the pin, in local units.</summary>
    public Vector2 CenterOfMass { get => _centerOfMass; set { if (Accept(value, "centre of mass")) _centerOfMass = value; } }

    public float Mass
    {
        get => _mass;
        set { if (float.IsFinite(value) && value > 0) _mass = value; else log.Warning($"HingedArm2D on '{Name}': mass {value} refused"); }
    }

    /// <summary>Moment of inertia about the pin; 0 means that of a thin rod from pin to tip.</summary>
    public float MomentOfInertia
    {
        get => _inertia;
        set { if (float.IsFinite(value) && value >= 0) _inertia = value; else log.Warning($"HingedArm2D on '{Name}': inertia {value} refused"); }
    }

    public Vector2 Gravity { get => _gravity; set { if (Accept(value, "gravity")) _gravity = value; } }

    /// <summary>Torque per radian pulling the arm back to <see cref="RestAngle"/> (0: none).</summary>
    public float Spring { get => _spring; set { if (Accept(value, "spring")) _spring = MathF.Max(0f, value); } }

    /// <summary>The angle in degrees the spring pulls toward.</summary>
    public float RestAngle { get => _restAngle; set { if (Accept(value, "rest angle")) _restAngle = value; } }

    /// <summary>Share of the swing lost per second.</summary>
    public float AngularDamping { get => _damping; set { if (Accept(value, "damping")) _damping = MathF.Max(0f, value); } }

    /// <summary>How much of its speed the arm keeps when it bounces off a peg (0 to 1).</summary>
    public float Bounciness { get => _bounciness; set { if (Accept(value, "bounciness")) _bounciness = Math.Clamp(value, 0f, 1f); } }

    /// <summary>Lowest angle in degrees.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { if (float.IsFinite(value)) _minAngle = value; else log.Warning($"HingedArm2D on '{Name}': limit {value} refused"); }
    }

    /// <summary>Highest angle in degrees.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set { if (float.IsFinite(value)) _maxAngle = value; else log.Warning($"HingedArm2D on '{Name}': limit {value} refused"); }
    }

    public List<PegWheel2D> Wheels { get; } = new();

    /// <summary>Pegs that struck the arm so far (one per peg per contact; the wheel's ticks).</summary>
    public int PegHits { get; private set; }

    /// <summary>Raised after the fixed step in which a peg starts touching the arm.</summary>
    public event Action<HingedArm2D>? PegStruck;

    public bool IsTouchingPeg { get; private set; }

    /// <summary>Whether physics moves the arm; off, it is static and follows its transform.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            _omega = 0f;
            if (SceneObjectOrNull != null) ReadAngle();
        }
    }

    /// <summary>The arm's angle in degrees; setting it turns the object there.</summary>
    public float Angle
    {
        get
        {
            if (!_simulated && SceneObjectOrNull != null) ReadAngle();
            return _theta * MathX.Rad2Deg;
        }
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"HingedArm2D on '{Name}': angle {value} refused"); return; }
            _theta = value * MathX.Deg2Rad;
            if (SceneObjectOrNull != null) WriteAngle();
        }
    }

    /// <summary>Degrees per second, positive turning +X toward +Y.</summary>
    public float AngularVelocity
    {
        get => _omega * MathX.Rad2Deg;
        set { if (float.IsFinite(value)) _omega = value * MathX.Deg2Rad; else log.Warning($"HingedArm2D on '{Name}': angular velocity {value} refused"); }
    }

    protected internal override void OnEnable()
    {
        ReadAngle();
        _world = Physics2DWorld.For(Runtime);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    void ReadAngle()
    {
        float raw = Physics2DWorld.TwistZ(Transform.LocalRotation);
        // Keep the angle continuous with the last one (the object's rotation only knows it modulo a turn).
        _theta += Physics2DWorld.WrapPi(raw - _theta);
        _written = raw;
    }

    void WriteAngle()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _theta);
        Transform.LocalRotation = q;
        _written = Physics2DWorld.TwistZ(Transform.LocalRotation);
    }

    bool _sound = true;

    internal void Step(float dt)
    {
        var tf = Transform;
        if (!J.Finite(tf.Position) || !J.Finite(tf.LocalRotation) || !J.Finite(tf.LossyScale) || (tf.Parent != null && !J.Finite(tf.Parent.Rotation)))
        {
            // Held where it was; it swings on from the next sound pose.
            if (_sound) log.Warning($"HingedArm2D on '{Name}': position {tf.Position} or rotation {tf.LocalRotation} is not finite; the arm holds still until it is");
            _sound = false;
            return;
        }
        _sound = true;
        if (!_simulated)
        {
            ReadAngle();
            _omega = 0f;
            ClearTouching();
            return;
        }
        // Code turned the object since the last step: swing on from there.
        float raw = Physics2DWorld.TwistZ(Transform.LocalRotation);
        if (float.IsNaN(_written) || MathF.Abs(Physics2DWorld.WrapPi(raw - _written)) > 1e-5f) ReadAngle();

        var t = Transform;
        var p = t.Position;
        var pivot = new Vector2(p.X, p.Y);
        float scale = Physics2DWorld.UniformScale(t);
        float baseAngle = t.Parent != null ? Physics2DWorld.TwistZ(t.Parent.Rotation) : 0f;
        var tip = _tip * scale;
        var com = _centerOfMass * scale;
        float armRadius = _radius * scale;
        float inertia = _inertia > 0 ? _inertia : MathF.Max(_mass * tip.LengthSquared() / 3f, 1e-9f);
        float minA = MathF.Min(_minAngle, _maxAngle) * MathX.Deg2Rad, maxA = MathF.Max(_minAngle, _maxAngle) * MathX.Deg2Rad;
        float e = _bounciness;

        EnsureTouchState();

        // Enough substeps that neither a peg nor the arm moves more than a couple of degrees in one.
        float turn = MathF.Abs(_omega * dt);
        for (int w = 0; w < Wheels.Count; w++)
            if (Wheels[w] is { IsEnabledActive: true, Sound: true } wheel) turn = MathF.Max(turn, MathF.Abs(wheel.Angle - wheel.PreviousAngle));
        int n = Math.Clamp((int)MathF.Ceiling(turn / MaxSubstepTurn), 1, MaxSubsteps);
        float h = dt / n;

        bool touchingAny = false;
        int struck = 0;
        for (int s = 1; s <= n; s++)
        {
            float f = (float)s / n;
            // Free swing: gravity at the centre of mass, spring, damping.
            var comWorld = Physics2DWorld.Rotate(com, baseAngle + _theta);
            float torque = _mass * (comWorld.X * _gravity.Y - comWorld.Y * _gravity.X) - _spring * (_theta - _restAngle * MathX.Deg2Rad);
            _omega += torque / inertia * h;
            _omega /= 1f + _damping * h;
            _theta += _omega * h;

            for (int w = 0; w < Wheels.Count; w++)
            {
                var wheel = Wheels[w];
                var touch = _touching[w];
                if (wheel == null || !wheel.IsEnabledActive || !wheel.Sound) { Array.Clear(touch); continue; }
                float wheelAngle = wheel.PreviousAngle + (wheel.Angle - wheel.PreviousAngle) * f;
                float wheelOmega = (wheel.Angle - wheel.PreviousAngle) / dt;
                var centre = Vector2.Lerp(wheel.PreviousCentre, wheel.Centre, f);
                float reach = armRadius + wheel.WorldPegRadius;
                for (int k = 0; k < wheel.Pegs.Count && k < touch.Length; k++)
                {
                    var peg = centre + Physics2DWorld.Rotate(wheel.Pegs[k] * wheel.Scale, wheelAngle);
                    var dir = Physics2DWorld.Rotate(tip, baseAngle + _theta);
                    var x = ClosestOnSegment(peg, pivot, pivot + dir);
                    var gap = x - peg;
                    float d = gap.Length();
                    if (d >= reach || d < 1e-9f)
                    {
                        // A strike ends once the peg is well clear, so a bounce on the same peg is not a new one.
                        if (d >= 2f * reach) touch[k] = false;
                        continue;
                    }
                    var normal = gap / d;
                    var lever = x - pivot;
                    // How far the contact point moves along the normal per radian of swing.
                    float jac = Vector2.Dot(Physics2DWorld.Perp(lever), normal);
                    if (MathF.Abs(jac) < 1e-6f * MathF.Max(lever.Length(), 1e-6f)) continue;
                    _theta += Math.Clamp((reach - d) / jac, -0.25f, 0.25f);
                    var pegVelocity = wheelOmega * Physics2DWorld.Perp(peg - centre);
                    float approach = _omega * jac - Vector2.Dot(pegVelocity, normal);
                    if (approach < 0f) _omega -= (1f + e) * approach / jac;
                    if (!touch[k]) { touch[k] = true; struck++; }
                    touchingAny = true;
                }
            }

            if (_theta < minA) { _theta = minA; if (_omega < 0) _omega = 0f; }
            else if (_theta > maxA) { _theta = maxA; if (_omega > 0) _omega = 0f; }
        }

        IsTouchingPeg = touchingAny;
        WriteAngle();
        if (struck > 0)
        {
            PegHits += struck;
            try { PegStruck?.Invoke(this); }
            catch (Exception ex) { log.Error($"PegStruck handler of '{Name}' failed", ex); }
        }
    }

    void EnsureTouchState()
    {
        while (_touching.Count < Wheels.Count) _touching.Add([]);
        if (_touching.Count > Wheels.Count) _touching.RemoveRange(Wheels.Count, _touching.Count - Wheels.Count);
        for (int w = 0; w < Wheels.Count; w++)
        {
            int pegs = Wheels[w]?.Pegs.Count ?? 0;
            if (_touching[w].Length != pegs) _touching[w] = new bool[pegs];
        }
    }

    void ClearTouching()
    {
        IsTouchingPeg = false;
        foreach (var t in _touching) Array.Clear(t);
    }

    static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
