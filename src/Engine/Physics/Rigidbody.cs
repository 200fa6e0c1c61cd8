using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockforge.Engine.Physics;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce"/> changes the motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the next fixed step; mass matters.</summary>
    Force = 0,
    /// <summary>An instant push (newton-seconds); mass matters.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity; mass ignored.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration over the next fixed step; mass ignored.</summary>
    Acceleration = 5,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a simulated body: it falls, is pushed by forces and contacts, lands on the
/// track and comes to rest (a resting body sleeps until something wakes it). Colliders on its
/// object and below it (up to another body) are its shape. After each fixed step the body's
/// pose is written to the transform; a transform moved by code moves the body (a teleport for
/// a dynamic body; a kinematic body is driven there so it pushes what it meets).
/// Velocities are world-space, angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Behaviour, ISlotted
{
    static readonly Logger log = Log.For("Physics");

    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    float _maxAngularVelocity = 7f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _continuous;
    RigidbodyConstraints _constraints;

    // Set while there is no simulated body (disabled, inactive object); the body starts with them.
    Vector3 _velocity, _angularVelocity;

    // Applied at the start of the next fixed step, like every engine that steps at a fixed rate.
    Vector3 _force, _acceleration, _impulse, _velocityChange;
    Vector3 _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;
    bool _pending;

    bool _hasMovePosition, _hasMoveRotation;
    Vector3 _movePosition;
    Quaternion _moveRotation = Quaternion.Identity;

    internal PhysicsWorld? World;
    internal int Slot = -1;
    int ISlotted.Slot { get => Slot; set => Slot = value; }
    internal JBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal bool ShapesDirty = true;
    /// <summary>Centre of mass relative to the transform's origin, in the transform's rotation frame (world units).</summary>
    internal Vector3 LocalCom;
    internal Matrix4x4 Written;
    internal bool HasWritten;
    internal bool PoseBad;
    float _dampingForDt = -1f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { log.Warning($"Rigidbody on '{Name}': mass {value} refused; kept {_mass}"); return; }
            _mass = value;
            if (Body != null) ShapesDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) { Body.AffectedByGravity = value; SetAwake(true); }
        }
    }

    /// <summary>A kinematic body ignores forces and contacts and follows its transform, pushing dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _hasMovePosition = _hasMoveRotation = false;
            if (Body == null) { if (value) _velocity = _angularVelocity = Vector3.Zero; return; }
            World?.Touch();
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (!value)
            {
                // Jitter carries a kinematic body's idle time over, so a body held still for a while
                // would fall asleep in mid-air on its first dynamic step: it gets a fresh one, posed
                // from the transform.
                if (World != null) World.RenewBody(this);
                else { HasWritten = false; SetAwake(true); }
            }
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) { log.Warning($"Rigidbody on '{Name}': drag {value} refused"); return; }
            _drag = value;
            _dampingForDt = -1f;
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) { log.Warning($"Rigidbody on '{Name}': angular drag {value} refused"); return; }
            _angularDrag = value;
            _dampingForDt = -1f;
        }
    }

    /// <summary>Spin is capped at this many radians per second (0: no cap), so big torques tumble rather than blur.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!float.IsFinite(value) || value < 0) { log.Warning($"Rigidbody on '{Name}': max angular velocity {value} refused"); return; }
            _maxAngularVelocity = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body == null) return;
            Body.AllowedMotion = AllowedMotion(_constraints);
            World?.Touch();
        }
    }

    /// <summary>Keeps the body from turning (contacts and torques no longer rotate it).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Continuous collision detection for fast bodies (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body == null) return;
            Body.EnableCcd = value;
            World?.Touch();
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? J.V(Body.Velocity) : _velocity;
        set
        {
            if (!J.Finite(value)) { log.Warning($"Rigidbody on '{Name}': velocity {value} refused"); return; }
            if (_isKinematic) return;
            if (Body == null) { _velocity = value; return; }
            Body.Velocity = J.V(value);
            SetAwake(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? J.V(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!J.Finite(value)) { log.Warning($"Rigidbody on '{Name}': angular velocity {value} refused"); return; }
            if (_isKinematic) return;
            if (Body == null) { _angularVelocity = value; return; }
            Body.AngularVelocity = J.V(value);
            SetAwake(true);
        }
    }

    /// <summary>World position of the object (setting it teleports the body at the next step).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (J.Finite(value)) Transform.Position = value; else log.Warning($"Rigidbody on '{Name}': position {value} refused"); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { if (J.Finite(value)) Transform.Rotation = value; else log.Warning($"Rigidbody on '{Name}': rotation {value} refused"); }
    }

    /// <summary>Centre of mass in the object's rotation frame, relative to its origin, in world units.</summary>
    public Vector3 CenterOfMass => LocalCom;

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(LocalCom, Transform.Rotation);

    /// <summary>Whether the body is resting and skipped by the simulation until woken.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => SetAwake(true);
    public void Sleep() => SetAwake(false);

    /// <summary>
    /// Wakes or lays the body to rest. The simulation carries the change out in its next step,
    /// which therefore runs even when every body sleeps.
    /// </summary>
    void SetAwake(bool awake)
    {
        if (Body == null) return;
        Body.SetActivationState(awake);
        World?.Touch();
    }

    /// <summary>The world velocity of a point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ------------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!J.Finite(force)) { log.Warning($"Rigidbody on '{Name}': force {force} refused"); return; }
        // Without a simulated body (inactive object, disabled) there is nothing to push.
        if (_isKinematic || Body == null) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: log.Warning($"Rigidbody on '{Name}': force mode {mode} unknown; force ignored"); return;
        }
        _pending = true;
        SetAwake(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!J.Finite(torque)) { log.Warning($"Rigidbody on '{Name}': torque {torque} refused"); return; }
        if (_isKinematic || Body == null) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            default: log.Warning($"Rigidbody on '{Name}': force mode {mode} unknown; torque ignored"); return;
        }
        _pending = true;
        SetAwake(true);
    }

    /// <summary>A force applied at a world point: the push plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!J.Finite(force) || !J.Finite(position)) { log.Warning($"Rigidbody on '{Name}': force {force} at {position} refused"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at position: the body is pushed away from it, at the point of its colliders nearest
    /// to the blast, with a force that falls off linearly to nothing at radius (radius 0: no
    /// fall-off). upwardsModifier lowers the apparent centre by that much, which lifts the push.
    /// A body whose nearest point lies beyond the radius is not touched.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !J.Finite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            log.Warning($"Rigidbody on '{Name}': explosion ({explosionForce}, {explosionPosition}, {explosionRadius}, {upwardsModifier}) refused");
            return;
        }
        if (_isKinematic || !IsAlive) return;
        var com = WorldCenterOfMass;
        var point = com;
        float best = float.PositiveInfinity;
        foreach (var c in Colliders)
        {
            if (!c.IsLive || c.IsTrigger) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best) { best = d; point = p; }
        }
        float distance = Vector3.Distance(point, explosionPosition);
        float radius = MathF.Abs(explosionRadius);
        if (radius > 0 && distance > radius) return;
        float scale = radius > 0 ? 1f - distance / radius : 1f;
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = point - centre;
        if (dir.LengthSquared() < 1e-10f) dir = com - centre;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * scale), point, mode);
    }

    /// <summary>Moves the body to position: a kinematic body travels there during the next step (pushing what it meets); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!J.Finite(position)) { log.Warning($"Rigidbody on '{Name}': move to {position} refused"); return; }
        if (_isKinematic) { _movePosition = position; _hasMovePosition = true; }
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!J.Finite(rotation) || rotation.LengthSquared() < 1e-12f) { log.Warning($"Rigidbody on '{Name}': rotation {rotation} refused"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic) { _moveRotation = rotation; _hasMoveRotation = true; }
        else Transform.Rotation = rotation;
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnAttached()
    {
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
    }

    protected internal override void OnEnable() => World?.BodyEnabled(this);
    protected internal override void OnDisable() => World?.BodyDisabled(this);
    protected internal override void OnDetached() => World?.Unregister(this);

    internal void CreateBody(Jitter2.World world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion(_constraints);
        body.EnableCcd = _continuous;
        body.DeactivationThreshold = (0.1f, 0.1f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.5);
        body.SetMassInertia(_mass);
        var t = Transform;
        body.Position = J.V(t.Position);
        body.Orientation = J.Q(t.Rotation);
        if (!_isKinematic)
        {
            body.Velocity = J.V(_velocity);
            body.AngularVelocity = J.V(_angularVelocity);
        }
        Body = body;
        ShapesDirty = true;
        HasWritten = false;
        _dampingForDt = -1f;
    }

    internal void DestroyBody(Jitter2.World world)
    {
        if (Body == null) return;
        // Out of the simulation its motion ends: a pooled object shown again starts at rest, and
        // pushes or moves asked for before it went are not replayed on its return.
        _velocity = _angularVelocity = Vector3.Zero;
        ClearPending();
        _hasMovePosition = _hasMoveRotation = false;
        foreach (var c in Colliders) c.Shape = null;
        try { world.Remove(Body); }
        catch (Exception e) { log.Error($"Removing the body of '{Name}' failed", e); }
        Body = null;
    }

    static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Rebuilds the body's shapes from its solid colliders, with the centre of mass at their volume centre.</summary>
    internal void RebuildShapes(List<Collider> solid)
    {
        var body = Body!;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in Colliders) c.Shape = null;

        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        solid.Clear();
        foreach (var c in Colliders)
        {
            c.LeftOut = false;
            if (!c.IsLive || c.IsTrigger) continue;
            c.SyncGeometry();
            if (c.GeometryBad) c.LeftOut = true;
            else solid.Add(c);
        }

        float total = 0f;
        var sum = Vector3.Zero;
        foreach (var c in solid)
        {
            float w = MathF.Max(c.Volume, 1e-9f);
            sum += Vector3.Transform(c.WorldCenter - pos, inv) * w;
            total += w;
        }
        LocalCom = total > 0 ? sum / total : Vector3.Zero;

        float friction = 0.5f, bounce = 0f;
        bool first = true;
        foreach (var c in solid)
        {
            var rel = Vector3.Transform(c.WorldCenter - pos, inv);
            var relRot = Quaternion.Normalize(inv * c.WorldRotation * c.ShapeAxisRotation);
            var shape = c.CreateShape(out var dims);
            var offset = rel - LocalCom;
            Jitter2.Collision.Shapes.RigidBodyShape placed = shape;
            if (offset.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 1f - 1e-7f)
                placed = new ColliderTransformedShape(c, shape, J.V(offset), JMatrix.CreateFromQuaternion(J.Q(relRot)));
            try { body.AddShape(placed, MassInertiaUpdateMode.Preserve); }
            catch (Exception e) { log.Error($"Collider '{c.Name}' could not join the body of '{Name}'", e); continue; }
            c.Shape = placed;
            c.ShapeDims = dims;
            c.RelCenter = rel;
            c.RelRotation = relRot;
            c.JitterVersion = c.GeometryVersion;
            if (first) { friction = c.Friction; bounce = c.Bounciness; first = false; }
        }
        try { body.SetMassInertia(_mass); }
        catch (Exception e)
        {
            log.Warning($"Rigidbody on '{Name}': mass properties of its shapes are degenerate; a unit inertia is used", e);
            body.SetMassInertia(JSymmetricMatrix.Identity, _mass);
        }
        body.Friction = friction;
        body.Restitution = bounce;
        body.Position = J.V(pos + Vector3.Transform(LocalCom, rot));
        body.Orientation = J.Q(rot);
        ShapesDirty = false;
        HasWritten = false;
        if (!_isKinematic) SetAwake(true);
    }

    /// <summary>Whether a collider's place on the body still matches the shape built for it.</summary>
    internal bool ShapeStillFits(Collider c)
    {
        var t = Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var rel = Vector3.Transform(c.WorldCenter - t.Position, inv);
        if (Vector3.DistanceSquared(rel, c.RelCenter) > 1e-8f) return false;
        var relRot = inv * c.WorldRotation * c.ShapeAxisRotation;
        if (MathF.Abs(Quaternion.Dot(relRot, c.RelRotation)) < 1f - 1e-6f) return false;
        return Vector3.DistanceSquared(c.CurrentDims, c.ShapeDims) <= 1e-10f;
    }

    /// <summary>
    /// Whether the transform's pose can go into the simulation. A non-finite one (code wrote NaN) is
    /// put back where the simulation has the body, so the world never takes in a NaN.
    /// </summary>
    internal bool PoseIsSound()
    {
        var t = Transform;
        if (J.Finite(t.Position) && J.Finite(t.Rotation)) return true;
        var body = Body!;
        var rot = J.Q(body.Orientation);
        log.Warning($"Rigidbody on '{Name}': position {t.Position} / rotation {t.Rotation} is not finite; put back at the simulated pose");
        t.SetPositionAndRotation(J.V(body.Position) - Vector3.Transform(LocalCom, rot), rot);
        _hasMovePosition = _hasMoveRotation = false;
        HasWritten = false;
        // Under a parent that is itself not finite nothing can be put right here.
        return J.Finite(t.Position) && J.Finite(t.Rotation);
    }

    /// <summary>Before the simulation step: code moves, kinematic targets, pending forces, drag.</summary>
    internal void PreStep(float dt)
    {
        var body = Body!;
        var t = Transform;
        var rot = t.Rotation;
        if (_isKinematic)
        {
            var targetPos = _hasMovePosition ? _movePosition : t.Position;
            var targetRot = _hasMoveRotation ? _moveRotation : rot;
            var targetCom = targetPos + Vector3.Transform(LocalCom, targetRot);
            var v = (targetCom - J.V(body.Position)) / dt;
            var dq = targetRot * Quaternion.Conjugate(J.Q(body.Orientation));
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sinHalf = axis.Length();
            var w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt) : Vector3.Zero;
            // Exactly still lets a kinematic body sleep.
            if (v.LengthSquared() * dt * dt < 1e-14f) v = Vector3.Zero;
            if (w.LengthSquared() * dt * dt < 1e-14f) w = Vector3.Zero;
            body.Velocity = J.V(v);
            body.AngularVelocity = J.V(w);
            if (v != Vector3.Zero || w != Vector3.Zero) SetAwake(true);
            ClearPending();
            return;
        }

        if (!HasWritten || t.LocalToWorld != Written)
        {
            // Moved by code since the last step (or new): the body follows the transform.
            body.Position = J.V(t.Position + Vector3.Transform(LocalCom, rot));
            body.Orientation = J.Q(rot);
            World?.Touch();
            HasWritten = true;
            Written = t.LocalToWorld;
        }

        if (_dampingForDt != dt)
        {
            _dampingForDt = dt;
            body.Damping = (_drag * dt / (1f + _drag * dt), _angularDrag * dt / (1f + _angularDrag * dt));
        }

        if (_pending)
        {
            var v = J.V(body.Velocity) + (_impulse + _force * dt) / _mass + _velocityChange + _acceleration * dt;
            var angular = _angularImpulse + _torque * dt;
            var w = J.V(body.AngularVelocity) + _angularVelocityChange + _angularAcceleration * dt;
            if (angular != Vector3.Zero)
            {
                // World inverse inertia: R * I^-1 * R^T.
                var q = body.Orientation;
                JVector.ConjugatedTransform(J.V(angular), q, out var local);
                JVector.Transform(local, body.InverseInertia, out var scaled);
                JVector.Transform(scaled, q, out var dw);
                w += J.V(dw);
            }
            if (_maxAngularVelocity > 0 && w.LengthSquared() > _maxAngularVelocity * _maxAngularVelocity)
                w = Vector3.Normalize(w) * _maxAngularVelocity;
            body.Velocity = J.V(v);
            body.AngularVelocity = J.V(w);
            SetAwake(true);
            ClearPending();
        }
        else if (_maxAngularVelocity > 0)
        {
            var w = J.V(body.AngularVelocity);
            if (w.LengthSquared() > _maxAngularVelocity * _maxAngularVelocity)
                body.AngularVelocity = J.V(Vector3.Normalize(w) * _maxAngularVelocity);
        }
    }

    void ClearPending()
    {
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _pending = false;
    }

    /// <summary>After the simulation step: the body's pose goes to the transform.</summary>
    internal void PostStep()
    {
        var body = Body!;
        var t = Transform;
        if (_isKinematic)
        {
            if (_hasMovePosition || _hasMoveRotation)
            {
                var p = _hasMovePosition ? _movePosition : t.Position;
                var r = _hasMoveRotation ? _moveRotation : t.Rotation;
                t.SetPositionAndRotation(p, r);
                _hasMovePosition = _hasMoveRotation = false;
            }
            return;
        }
        if (!body.IsActive && HasWritten) return;
        var rot = J.Q(body.Orientation);
        t.SetPositionAndRotation(J.V(body.Position) - Vector3.Transform(LocalCom, rot), rot);
        Written = t.LocalToWorld;
        HasWritten = true;
    }
}
