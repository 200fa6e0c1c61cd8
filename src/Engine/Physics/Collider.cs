using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knockforge.Engine.Physics;

/// <summary>
/// A solid or trigger shape on a scene object. Its size follows the object's world scale.
/// Queries see it while it is enabled and its object is active; a trigger is found by
/// queries (unless they leave triggers out) but never pushes anything. A collider belongs
/// to the nearest enabled <see cref="Rigidbody"/> on its object or above it; without one it
/// is static (the track, gates, obstacles), and code may still move it.
/// </summary>
public abstract class Collider : Behaviour, ISlotted
{
    static readonly Logger log = Log.For("Physics");

    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.5f;
    float _bounciness;

    internal PhysicsWorld? World;
    internal int Slot = -1;
    int ISlotted.Slot { get => Slot; set => Slot = value; }
    // Held directly: queries read them for every collider they look at.
    internal SceneObject? Obj;
    internal Transform? Tf;

    // World-space geometry, recomputed when the transform's matrix or a size changes.
    Matrix4x4 _signature;
    bool _geometryStale = true;
    internal int GeometryVersion;
    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Vector3 AabbMin, AabbMax;

    // Place in the world's query index (slabs; -1: not in it, -2: in no slab) and in its lists of
    // colliders to look at again.
    internal int IndexLo = -1, IndexHi = -1;
    internal bool IndexClamped;
    internal bool Moved;
    internal bool SimDirty;
    Action? _onChanged;

    // Presence in the simulation.
    internal Rigidbody? Body;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal RigidBodyShape? Shape;
    internal bool JitterDirty = true;
    internal int JitterVersion = -1;
    internal Vector3 ShapeDims;
    internal Vector3 RelCenter;
    internal Quaternion RelRotation = Quaternion.Identity;

    /// <summary>A trigger is found by queries but has no contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!J.Finite(value)) { log.Warning($"{GetType().Name} on '{Name}': centre {value} refused"); return; }
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Sliding resistance against other colliders (0 slides freely).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) { log.Warning($"Friction {value} refused on '{Name}'"); return; }
            _friction = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"Bounciness {value} refused on '{Name}'"); return; }
            _bounciness = Math.Clamp(value, 0f, 1f);
            World?.ColliderChanged(this);
        }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>Whether queries and the simulation see it now (enabled, object active, not removed).</summary>
    public bool IsLive => IsEnabledActive && !IsRemoved;

    /// <summary>World-space bounds of the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (SceneObjectOrNull == null) return default;
            SyncGeometry();
            return Bounds.FromMinMax(AabbMin, AabbMax);
        }
    }

    /// <summary>World centre of the shape.</summary>
    public Vector3 WorldCentre
    {
        get
        {
            if (SceneObjectOrNull == null) return default;
            SyncGeometry();
            return WorldCenter;
        }
    }

    /// <summary>The point of the shape nearest to position (position itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (SceneObjectOrNull == null) return position;
        SyncGeometry();
        return GeometryBad ? position : ClosestPointCore(position);
    }

    /// <summary>A ray against this collider alone (enabled or not).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (SceneObjectOrNull == null || !PhysicsWorld.CheckRay(origin, ref direction, maxDistance, "Collider.Raycast")) return false;
        SyncGeometry();
        if (GeometryBad) return false;
        if (!RaycastCore(origin, direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Normal = n, Point = origin + direction * t };
        return true;
    }

    protected internal override void OnAttached()
    {
        Obj = SceneObject;
        Tf = Obj.Transform;
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
        Tf.Changed += _onChanged ??= TransformChanged;
    }

    void TransformChanged() => World?.ColliderMoved(this);

    protected internal override void OnEnable() => World?.ColliderEnabled(this);
    protected internal override void OnDisable() => World?.ColliderDisabled(this);
    protected internal override void OnDetached()
    {
        if (Tf != null) Tf.Changed -= _onChanged;
        World?.Unregister(this);
    }

    /// <summary>A size or the centre changed: recompute the geometry and rebuild the simulated shape.</summary>
    protected void ShapeChanged()
    {
        _geometryStale = true;
        World?.ColliderMoved(this);
        World?.ColliderChanged(this);
    }

    /// <summary>Brings the world geometry in line with the transform; cheap when nothing moved.</summary>
    internal void SyncGeometry()
    {
        var t = Tf!;
        var m = t.LocalToWorld;
        if (!_geometryStale && m == _signature) return;
        _signature = m;
        _geometryStale = false;
        GeometryVersion++;
        ComputeGeometry(m, t.Rotation, t.LossyScale);
        bool bad = !J.Finite(WorldCenter) || !J.Finite(WorldRotation) || !J.Finite(AabbMin) || !J.Finite(AabbMax) || !J.Finite(CurrentDims);
        if (bad)
        {
            // An empty box: every query's bounds test fails, and the simulation leaves it out.
            AabbMin = new Vector3(float.PositiveInfinity);
            AabbMax = new Vector3(float.NegativeInfinity);
            if (!GeometryBad)
                log.Warning($"{GetType().Name} on '{Name}': position, rotation or scale is not finite ({t.Position}, {t.LossyScale}); left out of queries and the simulation until it is");
        }
        GeometryBad = bad;
    }

    /// <summary>The transform gave non-finite geometry: no query finds it and the simulation leaves it out.</summary>
    internal bool GeometryBad;

    /// <summary>Left out of its body's shapes for bad geometry; the body is rebuilt once it is sound.</summary>
    internal bool LeftOut;

    /// <summary>The object's layer as the simulation last took it (-1: not yet).</summary>
    internal int SimLayer = -1;

    internal abstract void ComputeGeometry(in Matrix4x4 localToWorld, Quaternion rotation, Vector3 lossyScale);
    internal abstract bool OverlapsSphere(Vector3 centre, float radius);
    internal abstract bool RaycastCore(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);
    internal abstract bool SphereCastCore(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out Vector3 point);
    internal abstract Vector3 ClosestPointCore(Vector3 p);

    /// <summary>A new simulation shape at the current world size, in the shape's own frame.</summary>
    internal abstract RigidBodyShape CreateShape(out Vector3 dims);

    /// <summary>The sizes a shape built now would have (compared with <see cref="ShapeDims"/>).</summary>
    internal abstract Vector3 CurrentDims { get; }

    /// <summary>Turns the simulation shape's own frame into the collider's (capsules lie along Y there).</summary>
    internal virtual Quaternion ShapeAxisRotation => Quaternion.Identity;

    /// <summary>World volume, for the centre of mass of compound bodies.</summary>
    internal abstract float Volume { get; }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Jitter refuses empty shapes; a flat collider gets a sliver of thickness.</summary>
    internal const float MinShapeSize = 1e-3f;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    static readonly Logger log = Log.For("Physics");

    Vector3 _size = Vector3.One;
    internal Vector3 HalfExtents;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!J.Finite(value)) { log.Warning($"BoxCollider on '{Name}': size {value} refused"); return; }
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                log.Warning($"BoxCollider on '{Name}': negative size {value}; its magnitude is used");
                value = Vector3.Abs(value);
            }
            _size = value;
            ShapeChanged();
        }
    }

    internal override void ComputeGeometry(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(Center, m);
        WorldRotation = rotation;
        HalfExtents = Vector3.Abs(_size * scale) * 0.5f;
        Geometry.BoxAabb(WorldCenter, rotation, HalfExtents, out AabbMin, out AabbMax);
    }

    internal override bool OverlapsSphere(Vector3 c, float r) =>
        Geometry.DistanceSquaredToBox(c, WorldCenter, WorldRotation, HalfExtents) <= r * r;

    internal override bool RaycastCore(Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RayBox(o, d, WorldCenter, WorldRotation, HalfExtents, max, out t, out n);

    internal override bool SphereCastCore(Vector3 o, float r, Vector3 d, float max, out float t, out Vector3 n, out Vector3 p) =>
        Geometry.SphereCastBox(o, r, d, WorldCenter, WorldRotation, HalfExtents, max, out t, out n, out p);

    internal override Vector3 ClosestPointCore(Vector3 p) => Geometry.ClosestOnBox(p, WorldCenter, WorldRotation, HalfExtents);

    internal override Vector3 CurrentDims => Vector3.Max(HalfExtents * 2f, new Vector3(MinShapeSize));

    internal override RigidBodyShape CreateShape(out Vector3 dims)
    {
        dims = CurrentDims;
        return new ColliderBoxShape(this, J.V(dims));
    }

    internal override float Volume => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z;
}

/// <summary>A ball of <see cref="Radius"/>; the largest axis of the object's scale sets its size.</summary>
public sealed class SphereCollider : Collider
{
    static readonly Logger log = Log.For("Physics");

    float _radius = 0.5f;
    internal float WorldRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"SphereCollider on '{Name}': radius {value} refused"); return; }
            if (value < 0) { log.Warning($"SphereCollider on '{Name}': negative radius {value}; its magnitude is used"); value = -value; }
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void ComputeGeometry(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(Center, m);
        WorldRotation = rotation;
        WorldRadius = _radius * MaxAbs(scale);
        var e = new Vector3(WorldRadius);
        AabbMin = WorldCenter - e;
        AabbMax = WorldCenter + e;
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        float rr = r + WorldRadius;
        return Vector3.DistanceSquared(c, WorldCenter) <= rr * rr;
    }

    internal override bool RaycastCore(Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        n = default;
        if (!Geometry.RaySphere(o, d, WorldCenter, WorldRadius, max, out t)) return false;
        n = Vector3.Normalize(o + d * t - WorldCenter);
        return true;
    }

    internal override bool SphereCastCore(Vector3 o, float r, Vector3 d, float max, out float t, out Vector3 n, out Vector3 p)
    {
        n = default; p = default;
        if (!Geometry.RaySphere(o, d, WorldCenter, WorldRadius + r, max, out t)) return false;
        n = Vector3.Normalize(o + d * t - WorldCenter);
        p = WorldCenter + n * WorldRadius;
        return true;
    }

    internal override Vector3 ClosestPointCore(Vector3 p)
    {
        var v = p - WorldCenter;
        float len2 = v.LengthSquared();
        if (len2 <= WorldRadius * WorldRadius) return p;
        return WorldCenter + v / MathF.Sqrt(len2) * WorldRadius;
    }

    internal override Vector3 CurrentDims => new(MathF.Max(WorldRadius, MinShapeSize), 0, 0);

    internal override RigidBodyShape CreateShape(out Vector3 dims)
    {
        dims = CurrentDims;
        return new ColliderSphereShape(this, dims.X);
    }

    internal override float Volume => 4f / 3f * MathF.PI * WorldRadius * WorldRadius * WorldRadius;
}

/// <summary>The axis a capsule lies along, in its object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along
/// <see cref="Direction"/>. The scale along the axis stretches the height; the larger of the
/// other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    static readonly Logger log = Log.For("Physics");

    float _radius = 0.5f;
    float _height = 2f;
    CapsuleDirection _direction = CapsuleDirection.Y;
    internal Vector3 SegmentA, SegmentB;
    internal float WorldRadius, HalfSegment;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"CapsuleCollider on '{Name}': radius {value} refused"); return; }
            if (value < 0) { log.Warning($"CapsuleCollider on '{Name}': negative radius {value}; its magnitude is used"); value = -value; }
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"CapsuleCollider on '{Name}': height {value} refused"); return; }
            if (value < 0) { log.Warning($"CapsuleCollider on '{Name}': negative height {value}; its magnitude is used"); value = -value; }
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value)) { log.Warning($"CapsuleCollider on '{Name}': direction {value} refused"); return; }
            _direction = value;
            ShapeChanged();
        }
    }

    static Vector3 AxisOf(CapsuleDirection d) => d switch
    {
        CapsuleDirection.X => Vector3.UnitX,
        CapsuleDirection.Z => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    internal override void ComputeGeometry(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(Center, m);
        WorldRotation = rotation;
        var s = Vector3.Abs(scale);
        float axisScale, radiusScale;
        switch (_direction)
        {
            case CapsuleDirection.X: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        WorldRadius = _radius * radiusScale;
        HalfSegment = MathF.Max(0f, _height * axisScale * 0.5f - WorldRadius);
        var axis = Vector3.Transform(AxisOf(_direction), rotation);
        SegmentA = WorldCenter - axis * HalfSegment;
        SegmentB = WorldCenter + axis * HalfSegment;
        var e = new Vector3(WorldRadius);
        AabbMin = Vector3.Min(SegmentA, SegmentB) - e;
        AabbMax = Vector3.Max(SegmentA, SegmentB) + e;
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        float rr = r + WorldRadius;
        return Vector3.DistanceSquared(c, Geometry.ClosestOnSegment(c, SegmentA, SegmentB)) <= rr * rr;
    }

    internal override bool RaycastCore(Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RayCapsule(o, d, SegmentA, SegmentB, WorldRadius, max, out t, out n);

    internal override bool SphereCastCore(Vector3 o, float r, Vector3 d, float max, out float t, out Vector3 n, out Vector3 p)
    {
        p = default;
        if (!Geometry.RayCapsule(o, d, SegmentA, SegmentB, WorldRadius + r, max, out t, out n)) return false;
        p = Geometry.ClosestOnSegment(o + d * t, SegmentA, SegmentB) + n * WorldRadius;
        return true;
    }

    internal override Vector3 ClosestPointCore(Vector3 p)
    {
        var onAxis = Geometry.ClosestOnSegment(p, SegmentA, SegmentB);
        var v = p - onAxis;
        float len2 = v.LengthSquared();
        if (len2 <= WorldRadius * WorldRadius) return p;
        return onAxis + v / MathF.Sqrt(len2) * WorldRadius;
    }

    internal override Quaternion ShapeAxisRotation => _direction switch
    {
        // Jitter's capsule lies along its Y axis.
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override Vector3 CurrentDims => new(MathF.Max(WorldRadius, MinShapeSize), HalfSegment * 2f, 0);

    internal override RigidBodyShape CreateShape(out Vector3 dims)
    {
        dims = CurrentDims;
        return new ColliderCapsuleShape(this, dims.X, dims.Y);
    }

    internal override float Volume =>
        MathF.PI * WorldRadius * WorldRadius * (HalfSegment * 2f + 4f / 3f * WorldRadius);
}
