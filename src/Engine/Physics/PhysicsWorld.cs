using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Knockforge.Engine.Physics;

/// <summary>
/// The physics of one runtime: the colliders and bodies of its scene, the queries the game
/// polls, and the simulation that runs in every fixed step.
///
/// Queries read the colliders' transforms as they are at the moment of the call: a collider
/// moved by code is found where it now stands without waiting for a step (a transform tells its
/// colliders when it changes; each query first refreshes the ones that moved, then looks only at
/// those whose bounds reach the slabs of the world it covers, see <see cref="ColliderIndex"/>).
/// Results come in the order the colliders were created. A collider that is disabled, or whose
/// object is inactive, is never found. Queries allocate nothing, except the overloads that
/// return a new list or array.
///
/// Casts report what they run into, not what they start in: a ray is not stopped by a collider
/// that contains its origin, and a sphere cast skips every collider the sphere already touches
/// at its start (use <see cref="OverlapSphere(Vector3, float, Collider[], int, bool)"/> for those).
/// </summary>
public sealed class PhysicsWorld : IRuntimeSystem, IDisposable
{
    static readonly Logger log = Log.For("Physics");

    public const int AllLayers = -1;

    readonly Runtime _runtime;
    readonly JWorld _world;
    bool _disposed;

    readonly SlotList<Collider> _colliders = new(64);
    readonly SlotList<Rigidbody> _bodies = new(16);
    // The bodies in the simulation, in creation order: most registered ones wait on inactive objects.
    readonly List<Rigidbody> _simBodies = new();

    readonly uint[] _collides = new uint[PhysicsLayers.Count];
    readonly List<Collider> _relinkScratch = new();
    readonly List<Collider> _parentScratch = new();
    // Layers whose collision pairs changed since the last step.
    uint _refilterLayers;
    // The simulation was handed something since its last step (a body or a solid collider came,
    // went, moved or changed; a setting changed): the next step runs even if every body sleeps.
    bool _touched = true;
    readonly List<Collider> _solidScratch = new();
    readonly List<Ranked> _ranked = new();
    Collider[] _candidates = new Collider[64];

    readonly ColliderIndex _index = new();
    int[] _slots = new int[64];
    // Colliders whose transform, size, layer or state changed: the queries' index takes them in
    // before the next query, the simulation before the next step.
    readonly List<Collider> _moved = new();
    List<Collider> _simDirty = new();
    List<Collider> _simTaken = new();

    static readonly Comparison<Collider> BySlot = static (a, b) => a.Slot.CompareTo(b.Slot);

    struct Ranked
    {
        public RaycastHit Hit;
        public int Order;
    }

    static readonly Comparison<Ranked> ByDistance = static (a, b) =>
    {
        int c = a.Hit.Distance.CompareTo(b.Hit.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new JWorld
        {
            Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0),
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new LayerPairFilter(this);
        PhysicsLayers.CopyDefaultCollisions(_collides);
    }

    ~PhysicsWorld()
    {
        // Jitter keeps its bodies in unmanaged memory.
        try { if (!_disposed) _world.Dispose(); }
        catch { /* nothing to report from a finalizer */ }
    }

    /// <summary>The runtime's physics world, made and registered on first use.</summary>
    public static PhysicsWorld For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = runtime.GetSystem<PhysicsWorld>();
        if (world == null)
        {
            world = new PhysicsWorld(runtime);
            runtime.AddSystem(world);
        }
        return world;
    }

    public Runtime Runtime => _runtime;

    /// <summary>Fixed steps in which the simulation was left alone: every body asleep and nothing changed.</summary>
    internal int IdleSteps { get; private set; }

    /// <summary>Whether steps with every body asleep and nothing changed skip the simulation (on; tests compare both).</summary>
    internal bool SkipIdleSteps { get; set; } = true;

    /// <summary>Something the simulation holds changed: the next step runs.</summary>
    internal void Touch() => _touched = true;

    /// <summary>After other fixed-step systems (tweens that move kinematic things run first).</summary>
    public int Order => 50;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _world.Dispose(); }
        catch (Exception e) { log.Error("Disposing the physics world failed", e); }
        GC.SuppressFinalize(this);
    }

    // ------------------------------------------------------------------ settings

    public Vector3 Gravity
    {
        get => J.V(_world.Gravity);
        set
        {
            if (!J.Finite(value)) { log.Warning($"Gravity {value} refused"); return; }
            _world.Gravity = J.V(value);
            Touch();
            foreach (var rb in Bodies()) rb.Body?.SetActivationState(true);
        }
    }

    /// <summary>Simulation substeps per fixed step (1 or more); more is steadier for stacks and costs more.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set
        {
            if (value < 1) { log.Warning($"Substeps {value} refused; kept {_world.SubstepCount}"); return; }
            _world.SubstepCount = value;
            Touch();
        }
    }

    /// <summary>Whether resting bodies may sleep.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set
        {
            _world.AllowDeactivation = value;
            Touch();
        }
    }

    /// <summary>Whether colliders on these two layers push each other (queries are not affected).
    /// A new world starts from <see cref="PhysicsLayers.CollidesByDefault"/>.</summary>
    public bool LayersCollide(int a, int b) =>
        (uint)a < PhysicsLayers.Count && (uint)b < PhysicsLayers.Count && (_collides[a] & (1u << b)) != 0;

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>Sets whether bodies and colliders on the two layers pass through each other.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= PhysicsLayers.Count || (uint)b >= PhysicsLayers.Count)
        {
            log.Warning($"Layer pair ({a}, {b}) is out of range 0-31; collision matrix unchanged");
            return;
        }
        if (ignore) { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        else { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        _refilterLayers |= (1u << a) | (1u << b);
        Touch();
        foreach (var rb in Bodies()) rb.Body?.SetActivationState(true);
    }

    /// <summary>Colliders that are enabled on active objects.</summary>
    public int ColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _colliders.Count; i++) if (_colliders[i] is { IsEnabledActive: true }) n++;
            return n;
        }
    }

    /// <summary>Bodies in the simulation, and how many of them are awake.</summary>
    public int BodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i]?.Body != null) n++;
            return n;
        }
    }

    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i]?.Body is { IsActive: true }) n++;
            return n;
        }
    }

    IEnumerable<Rigidbody> Bodies()
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i] is { } rb) yield return rb;
    }

    // ------------------------------------------------------------------ registry

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        ColliderMoved(c);
    }

    /// <summary>The collider's transform, size or layer changed: the index and the simulation look at it again.</summary>
    internal void ColliderMoved(Collider c)
    {
        if (!c.Moved)
        {
            c.Moved = true;
            _moved.Add(c);
        }
        MarkSim(c);
    }

    void MarkSim(Collider c)
    {
        if (c.SimDirty) return;
        c.SimDirty = true;
        _simDirty.Add(c);
    }

    /// <summary>The simulation rebuilds the collider's presence before the next step.</summary>
    void Resync(Collider c)
    {
        c.JitterDirty = true;
        MarkSim(c);
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        SetBody(c, null);
        RemoveStatic(c);
    }

    internal void Register(Rigidbody rb) => _bodies.Add(rb);

    internal void Unregister(Rigidbody rb)
    {
        Touch();
        RemoveSimBody(rb);
        _bodies.Remove(rb);
        if (!_disposed) rb.DestroyBody(_world);
        ReleaseColliders(rb);
    }

    /// <summary>A moved subtree's colliders may now have a different nearest body.</summary>
    public void ParentChanged(SceneObject obj)
    {
        if (_disposed || !obj.ActiveInHierarchy) return;
        _parentScratch.Clear();
        obj.GetComponentsInChildren(_parentScratch);
        foreach (var c in _parentScratch)
        {
            if (c.World != this || c.Slot < 0) continue;
            var rb = c.IsLive ? FindBody(c) : null;
            if (rb != c.Body) Relink(c);
        }
        _parentScratch.Clear();
    }

    internal void ColliderEnabled(Collider c)
    {
        // The index skips colliders that are off; this one may have moved meanwhile.
        ColliderMoved(c);
        Relink(c);
    }

    internal void ColliderDisabled(Collider c) => Relink(c);

    /// <summary>A flag or size of the collider changed: its simulated shape is rebuilt before the next step.</summary>
    internal void ColliderChanged(Collider c)
    {
        Resync(c);
        if (c.Body != null) c.Body.ShapesDirty = true;
    }

    internal void BodyEnabled(Rigidbody rb)
    {
        if (_disposed) return;
        Touch();
        try { rb.CreateBody(_world); }
        catch (Exception e) { log.Error($"Rigidbody on '{rb.Name}' could not join the simulation", e); return; }
        AddSimBody(rb);
        _relinkScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_relinkScratch);
        foreach (var c in _relinkScratch) Relink(c);
        _relinkScratch.Clear();
    }

    /// <summary>Replaces the body's simulated body with a new one at its transform, at rest.</summary>
    internal void RenewBody(Rigidbody rb)
    {
        if (_disposed || rb.Body == null) return;
        BodyDisabled(rb);
        BodyEnabled(rb);
    }

    internal void BodyDisabled(Rigidbody rb)
    {
        Touch();
        RemoveSimBody(rb);
        if (!_disposed) rb.DestroyBody(_world);
        ReleaseColliders(rb);
    }

    void AddSimBody(Rigidbody rb)
    {
        if (rb.Slot < 0) return;
        int lo = 0, hi = _simBodies.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_simBodies[mid].Slot < rb.Slot) lo = mid + 1;
            else hi = mid;
        }
        if (lo < _simBodies.Count && _simBodies[lo] == rb) return;
        _simBodies.Insert(lo, rb);
    }

    void RemoveSimBody(Rigidbody rb)
    {
        int i = _simBodies.IndexOf(rb);
        if (i >= 0) _simBodies.RemoveAt(i);
    }

    void ReleaseColliders(Rigidbody rb)
    {
        if (rb.Colliders.Count == 0) return;
        _relinkScratch.Clear();
        _relinkScratch.AddRange(rb.Colliders);
        foreach (var c in _relinkScratch) Relink(c);
        _relinkScratch.Clear();
        rb.Colliders.Clear();
    }

    /// <summary>Puts the collider with its nearest enabled body (or none); the simulation catches up before the next step.</summary>
    void Relink(Collider c)
    {
        var rb = c.IsLive && c.Slot >= 0 ? FindBody(c) : null;
        SetBody(c, rb);
        if (rb != null) rb.ShapesDirty = true;
        Resync(c);
    }

    static void SetBody(Collider c, Rigidbody? rb)
    {
        if (c.Body == rb) return;
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.ShapesDirty = true;
        }
        c.Body = rb;
        c.Shape = null;
        rb?.Colliders.Add(c);
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { IsEnabledActive: true, IsRemoved: false } rb && rb.Body != null) return rb;
        }
        return null;
    }

    void Compact()
    {
        if (_colliders.Compact()) _index.Invalidate();
        _bodies.Compact();
    }

    public void EndOfFrame() => Compact();

    // ------------------------------------------------------------------ simulation

    public void FixedStep(float dt) => Simulate(dt);

    /// <summary>
    /// One simulation step of dt seconds: colliders and bodies moved by code are taken in,
    /// pending forces applied, the world stepped, and the bodies' poses written to their transforms.
    /// </summary>
    public void Simulate(float dt)
    {
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        Compact();
        try
        {
            SyncColliders();
            for (int i = 0; i < _simBodies.Count; i++)
            {
                var rb = _simBodies[i];
                if (rb.Body == null) continue;
                rb.PoseBad = !rb.PoseIsSound();
                if (rb.PoseBad) continue;
                if (rb.ShapesDirty)
                {
                    rb.RebuildShapes(_solidScratch);
                    _touched = true;
                }
                rb.PreStep(dt);
            }
            _solidScratch.Clear();
            // A world where nothing is active (bodies asleep; a solid collider that came or moved
            // counts as active for a few steps, until the simulation lays it to rest too) and
            // nothing changed would step to the same state: the step is left out (most of a
            // settled scene's physics cost).
            if (_touched || !SkipIdleSteps || _world.RigidBodies.ActiveCount > 0)
            {
                _touched = false;
                _world.Step(dt, false);
            }
            else IdleSteps++;
            for (int i = 0; i < _simBodies.Count; i++)
            {
                var rb = _simBodies[i];
                if (rb.Body != null && !rb.PoseBad) rb.PostStep();
            }
        }
        catch (Exception e)
        {
            log.Error("Physics step failed", e);
        }
    }

    /// <summary>Brings every collider's geometry and simulated shape in line with its transform.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is { IsEnabledActive: true } c) c.SyncGeometry();
    }

    /// <summary>Takes in the colliders that changed since the last step (all of them when layer rules changed), in creation order.</summary>
    void SyncColliders()
    {
        (_simTaken, _simDirty) = (_simDirty, _simTaken);
        foreach (var c in _simTaken) c.SimDirty = false;
        if (_refilterLayers != 0)
        {
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { } c) SyncCollider(c);
        }
        else
        {
            _simTaken.Sort(BySlot);
            foreach (var c in _simTaken)
                if (c.World == this && c.Slot >= 0) SyncCollider(c);
        }
        _simTaken.Clear();
        _refilterLayers = 0;
    }

    void SyncCollider(Collider c)
    {
        if (!c.IsLive)
        {
            if (c.StaticBody != null) RemoveStatic(c);
            c.JitterDirty = false;
            return;
        }
        c.SyncGeometry();
        int layer = c.Obj!.Layer;
        if (layer != c.SimLayer || (_refilterLayers & (1u << layer)) != 0)
        {
            // Jitter keeps contacts its pair filter has already let through: a collider whose
            // pairs changed goes back in afresh, so the new layer rules hold at once.
            if (c.SimLayer >= 0) Refilter(c);
            c.SimLayer = layer;
        }
        var rb = c.Body;
        if (rb != null)
        {
            if (c.StaticBody != null) RemoveStatic(c);
            c.JitterDirty = false;
            if (c.LeftOut ? !c.GeometryBad : c.GeometryBad && c.Shape != null) rb.ShapesDirty = true;
            else if (c.Shape != null && c.JitterVersion != c.GeometryVersion && rb.Body != null)
            {
                if (rb.ShapeStillFits(c)) c.JitterVersion = c.GeometryVersion;
                else rb.ShapesDirty = true;
            }
            return;
        }
        if (c.JitterDirty || (c.StaticBody != null && c.JitterVersion != c.GeometryVersion)) ReconcileStatic(c);
    }

    void Refilter(Collider c)
    {
        _touched = true;
        if (c.Body is { Body: not null } rb)
        {
            rb.ShapesDirty = true;
            rb.Body.SetActivationState(true);
        }
        else if (c.StaticBody != null)
        {
            RemoveStatic(c);
            Resync(c);
        }
    }

    /// <summary>A static collider's body: there when solid, at the collider's pose and size.</summary>
    void ReconcileStatic(Collider c)
    {
        c.JitterDirty = false;
        // A trigger has no body in the simulation; removing one it had touches it (RemoveStatic).
        if (c.IsTrigger)
        {
            RemoveStatic(c);
            return;
        }
        if (c.GeometryBad)
        {
            // Tried again each step until the transform is sound.
            RemoveStatic(c);
            Resync(c);
            return;
        }
        var dims = c.CurrentDims;
        if (c.StaticBody != null && Vector3.DistanceSquared(dims, c.ShapeDims) > 1e-10f) RemoveStatic(c);
        var body = c.StaticBody;
        bool fresh = body == null;
        if (body == null)
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            RigidBodyShape shape = c.CreateShape(out var built);
            try { body.AddShape(shape, MassInertiaUpdateMode.Preserve); }
            catch (Exception e)
            {
                log.Error($"Collider on '{c.Name}' could not join the simulation", e);
                _world.Remove(body);
                return;
            }
            c.StaticBody = body;
            c.Shape = shape;
            c.ShapeDims = built;
        }
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.Position = J.V(c.WorldCenter);
        body.Orientation = J.Q(Quaternion.Normalize(c.WorldRotation * c.ShapeAxisRotation));
        c.JitterVersion = c.GeometryVersion;
        // A static moved by code (a door, a walking enemy's solid part) changes nothing for a
        // world at rest unless a body touches it or lies near its new place: only then must the
        // next step run, so statics moving on their own leave a settled world idle.
        if (fresh || MayMeetBodies(body)) _touched = true;
    }

    /// <summary>Whether a body of the simulation (awake or not) touches the static one or lies near it.</summary>
    bool MayMeetBodies(Jitter2.Dynamics.RigidBody body)
    {
        if (body.Contacts.Count > 0) return true;
        var probe = new BodyProbe();
        foreach (var shape in body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            box.Min -= NearMargin;
            box.Max += NearMargin;
            _world.DynamicTree.Query(ref probe, box);
            if (probe.Found) return true;
        }
        return false;
    }

    static readonly Jitter2.LinearMath.JVector NearMargin = new(0.25f, 0.25f, 0.25f);

    /// <summary>Notes whether any proxy found belongs to a body that can move (dynamic or kinematic).</summary>
    struct BodyProbe : Jitter2.DataStructures.ISink<Jitter2.Collision.IDynamicTreeProxy>
    {
        public bool Found;

        public void Add(in Jitter2.Collision.IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape { RigidBody: { MotionType: not MotionType.Static } }) Found = true;
        }
    }

    void RemoveStatic(Collider c)
    {
        if (c.StaticBody == null) return;
        _touched = true;
        if (!_disposed)
        {
            // Whatever rested on it must fall, even if it had gone to sleep there.
            foreach (var arbiter in c.StaticBody.Contacts)
            {
                var other = arbiter.Body1 == c.StaticBody ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
            }
            try { _world.Remove(c.StaticBody); }
            catch (Exception e) { log.Error($"Removing the collider of '{c.Name}' failed", e); }
        }
        c.StaticBody = null;
        c.Shape = null;
    }

    // ------------------------------------------------------------------ query helpers

    internal static bool CheckRay(Vector3 origin, ref Vector3 direction, float maxDistance, string what)
    {
        if (!J.Finite(origin) || !J.Finite(direction) || float.IsNaN(maxDistance))
        {
            log.Warning($"{what}: origin {origin}, direction {direction}, distance {maxDistance} refused");
            return false;
        }
        float len2 = direction.LengthSquared();
        if (len2 < 1e-20f) { log.Warning($"{what}: zero direction refused"); return false; }
        if (maxDistance < 0) return false;
        direction /= MathF.Sqrt(len2);
        return true;
    }

    static bool CheckSphere(Vector3 centre, float radius, string what)
    {
        if (!J.Finite(centre) || !float.IsFinite(radius) || radius < 0)
        {
            log.Warning($"{what}: centre {centre}, radius {radius} refused");
            return false;
        }
        return true;
    }

    static Vector3 InverseDirection(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Takes the colliders that changed since the last query into the index.</summary>
    void Refresh()
    {
        if (_index.NeedsRebuild) _index.Rebuild(_colliders);
        for (int k = 0; k < _moved.Count; k++)
        {
            var c = _moved[k];
            c.Moved = false;
            // One that is off is taken in again when it comes back on.
            if (c.World != this || c.Slot < 0 || !c.IsEnabledActive) continue;
            c.SyncGeometry();
            _index.Update(c);
        }
        _moved.Clear();
    }

    /// <summary>
    /// The slots of the colliders that may reach [zMin, zMax], ascending, into _slots; returns
    /// how many. Every slot when the range covers most of the world.
    /// </summary>
    int Candidates(float zMin, float zMax)
    {
        Refresh();
        int n = _colliders.Count;
        if (_index.Gather(zMin, zMax, n, ref _slots, out int found)) return found;
        if (_slots.Length < n) _slots = new int[Math.Max(n, _slots.Length * 2)];
        for (int i = 0; i < n; i++) _slots[i] = i;
        return n;
    }

    /// <summary>The z range a ray (unit direction) covers up to maxDistance, grown by radius.</summary>
    static (float Min, float Max) RayRange(Vector3 origin, Vector3 d, float maxDistance, float radius)
    {
        float end = d.Z == 0 ? origin.Z : origin.Z + d.Z * maxDistance;
        return (MathF.Min(origin.Z, end) - radius, MathF.Max(origin.Z, end) + radius);
    }

    static bool Selected(Collider? c, int mask, bool includeTriggers) =>
        c != null && c.IsEnabledActive && (includeTriggers || !c.IsTrigger) && (mask & (1 << c.Obj!.Layer)) != 0;

    static bool AabbTouchesSphere(Collider c, Vector3 min, Vector3 max) =>
        c.AabbMin.X <= max.X && c.AabbMax.X >= min.X &&
        c.AabbMin.Y <= max.Y && c.AabbMax.Y >= min.Y &&
        c.AabbMin.Z <= max.Z && c.AabbMax.Z >= min.Z;

    // ------------------------------------------------------------------ overlaps

    /// <summary>
    /// The colliders touching the sphere, written into results (at most its length) in creation
    /// order; returns how many were written. Slots past the count are left as they were.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (results == null) { log.Warning("OverlapSphere: no result buffer"); return 0; }
        if (!CheckSphere(centre, radius, "OverlapSphere")) return 0;
        int m = Candidates(centre.Z - radius, centre.Z + radius);
        int n = 0;
        for (int k = 0; k < m && n < results.Length; k++)
            if (InSphere(_slots[k], centre, radius, layerMask, includeTriggers) is { } c) results[n++] = c;
        return n;
    }

    /// <summary>Every collider touching the sphere, in a new list.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask, includeTriggers);
        return list;
    }

    /// <summary>Every collider touching the sphere, into the caller's list (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (results == null) { log.Warning("OverlapSphere: no result list"); return 0; }
        results.Clear();
        if (!CheckSphere(centre, radius, "OverlapSphere")) return 0;
        int m = Candidates(centre.Z - radius, centre.Z + radius);
        for (int k = 0; k < m; k++)
            if (InSphere(_slots[k], centre, radius, layerMask, includeTriggers) is { } c) results.Add(c);
        return results.Count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!CheckSphere(centre, radius, "CheckSphere")) return false;
        int m = Candidates(centre.Z - radius, centre.Z + radius);
        for (int k = 0; k < m; k++)
            if (InSphere(_slots[k], centre, radius, layerMask, includeTriggers) != null) return true;
        return false;
    }

    /// <summary>The collider in slot i when it is selected and touches the sphere.</summary>
    Collider? InSphere(int i, Vector3 centre, float radius, int mask, bool triggers)
    {
        var c = _colliders[i];
        if (!Selected(c, mask, triggers)) return null;
        c!.SyncGeometry();
        var ext = new Vector3(radius);
        return AabbTouchesSphere(c, centre - ext, centre + ext) && c.OverlapsSphere(centre, radius) ? c : null;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>The nearest collider along the ray within maxDistance (ties: the earlier-created one).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance, "Raycast")) return false;
        return NearestRay(origin, direction, maxDistance, layerMask, includeTriggers, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    bool NearestRay(Vector3 origin, Vector3 d, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        var inv = InverseDirection(d);
        float best = maxDistance;
        Collider? found = null;
        var normal = Vector3.Zero;
        var (zMin, zMax) = RayRange(origin, d, maxDistance, 0f);
        int m = Candidates(zMin, zMax);
        for (int k = 0; k < m; k++)
        {
            var c = _colliders[_slots[k]];
            if (!Selected(c, mask, triggers)) continue;
            c!.SyncGeometry();
            if (!Geometry.RayHitsAabb(origin, inv, c.AabbMin, c.AabbMax, best)) continue;
            if (c.RaycastCore(origin, d, best, out float t, out var n) && (found == null || t < best))
            {
                best = t; found = c; normal = n;
            }
        }
        if (found == null) return false;
        hit = new RaycastHit { Collider = found, Distance = best, Normal = normal, Point = origin + d * best };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first, into results (at most its length); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (results == null) { log.Warning("RaycastAll: no result buffer"); return 0; }
        if (!CheckRay(origin, ref direction, maxDistance, "RaycastAll")) return 0;
        CollectRayHits(origin, 0f, direction, maxDistance, layerMask, includeTriggers);
        return CopyRanked(results);
    }

    /// <summary>Every collider along the ray, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!CheckRay(origin, ref direction, maxDistance, "RaycastAll")) return [];
        CollectRayHits(origin, 0f, direction, maxDistance, layerMask, includeTriggers);
        var all = new RaycastHit[_ranked.Count];
        CopyRanked(all);
        return all;
    }

    /// <summary>
    /// One ray per direction from origin; results[i] is the nearest hit of ray i (no collider when
    /// it hits nothing). Returns how many rays hit. A collider hit by several rays is reported by
    /// each of them. The colliders are read once for the whole fan.
    /// </summary>
    public int NearestHitPerRay(Vector3 origin, ReadOnlySpan<Vector3> directions, float maxDistance, int layerMask,
        Span<RaycastHit> results, bool includeTriggers = true)
    {
        int rays = directions.Length;
        if (results.Length < rays)
        {
            log.Warning($"NearestHitPerRay: {rays} rays but room for {results.Length} results; the rest are not cast");
            rays = results.Length;
        }
        for (int r = 0; r < rays; r++) results[r] = default;
        var probe = Vector3.UnitZ;
        if (rays == 0 || !CheckRay(origin, ref probe, maxDistance, "NearestHitPerRay")) return 0;

        // Everything the fan can reach lies within maxDistance of the origin.
        int count = 0;
        bool bounded = float.IsFinite(maxDistance);
        var ext = new Vector3(bounded ? maxDistance : 0f);
        var min = origin - ext;
        var max = origin + ext;
        int m = bounded ? Candidates(min.Z, max.Z) : Candidates(float.NegativeInfinity, float.PositiveInfinity);
        for (int k = 0; k < m; k++)
        {
            var c = _colliders[_slots[k]];
            if (!Selected(c, layerMask, includeTriggers)) continue;
            c!.SyncGeometry();
            if (bounded && !AabbTouchesSphere(c, min, max)) continue;
            if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
            _candidates[count++] = c;
        }

        int hits = 0;
        for (int r = 0; r < rays; r++)
        {
            var d = directions[r];
            float len2 = d.LengthSquared();
            if (!J.Finite(d) || len2 < 1e-20f) { log.Warning($"NearestHitPerRay: direction {d} refused"); continue; }
            d /= MathF.Sqrt(len2);
            var inv = InverseDirection(d);
            float best = maxDistance;
            Collider? found = null;
            var normal = Vector3.Zero;
            for (int k = 0; k < count; k++)
            {
                var c = _candidates[k];
                if (!Geometry.RayHitsAabb(origin, inv, c.AabbMin, c.AabbMax, best)) continue;
                if (c.RaycastCore(origin, d, best, out float t, out var n) && (found == null || t < best))
                {
                    best = t; found = c; normal = n;
                }
            }
            if (found == null) continue;
            results[r] = new RaycastHit { Collider = found, Distance = best, Normal = normal, Point = origin + d * best };
            hits++;
        }
        Array.Clear(_candidates, 0, count);
        return hits;
    }

    // ------------------------------------------------------------------ sphere casts

    /// <summary>
    /// Sweeps a sphere of radius from origin along direction and reports the first collider it
    /// runs into within maxDistance: Distance is how far the centre travelled, Point the contact
    /// on the collider, Normal the collider's surface normal there. Colliders the sphere already
    /// touches at origin are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance, "SphereCast")) return false;
        if (!float.IsFinite(radius) || radius < 0) { log.Warning($"SphereCast: radius {radius} refused"); return false; }
        var inv = InverseDirection(direction);
        var grow = new Vector3(radius);
        float best = maxDistance;
        Collider? found = null;
        Vector3 normal = default, point = default;
        var (zMin, zMax) = RayRange(origin, direction, maxDistance, radius);
        int m = Candidates(zMin, zMax);
        for (int k = 0; k < m; k++)
        {
            var c = _colliders[_slots[k]];
            if (!Selected(c, layerMask, includeTriggers)) continue;
            c!.SyncGeometry();
            if (!Geometry.RayHitsAabb(origin, inv, c.AabbMin - grow, c.AabbMax + grow, best)) continue;
            if (c.SphereCastCore(origin, radius, direction, best, out float t, out var n, out var p) && (found == null || t < best))
            {
                best = t; found = c; normal = n; point = p;
            }
        }
        if (found == null) return false;
        hit = new RaycastHit { Collider = found, Distance = best, Normal = normal, Point = point };
        return true;
    }

    /// <summary>Every collider the swept sphere runs into, nearest first, into results; returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (results == null) { log.Warning("SphereCastAll: no result buffer"); return 0; }
        if (!CheckRay(origin, ref direction, maxDistance, "SphereCastAll")) return 0;
        if (!float.IsFinite(radius) || radius < 0) { log.Warning($"SphereCastAll: radius {radius} refused"); return 0; }
        CollectRayHits(origin, radius, direction, maxDistance, layerMask, includeTriggers);
        return CopyRanked(results);
    }

    void CollectRayHits(Vector3 origin, float radius, Vector3 d, float maxDistance, int mask, bool triggers)
    {
        _ranked.Clear();
        var inv = InverseDirection(d);
        var grow = new Vector3(radius);
        var (zMin, zMax) = RayRange(origin, d, maxDistance, radius);
        int m = Candidates(zMin, zMax);
        for (int k = 0; k < m; k++)
        {
            int i = _slots[k];
            var c = _colliders[i];
            if (!Selected(c, mask, triggers)) continue;
            c!.SyncGeometry();
            if (!Geometry.RayHitsAabb(origin, inv, c.AabbMin - grow, c.AabbMax + grow, maxDistance)) continue;
            float t; Vector3 n, p;
            bool hit = radius > 0
                ? c.SphereCastCore(origin, radius, d, maxDistance, out t, out n, out p)
                : Hit(c.RaycastCore(origin, d, maxDistance, out t, out n), origin, d, t, out p);
            if (hit) _ranked.Add(new Ranked { Hit = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = p }, Order = i });
        }
        _ranked.Sort(ByDistance);
    }

    static bool Hit(bool hit, Vector3 origin, Vector3 d, float t, out Vector3 point)
    {
        point = origin + d * t;
        return hit;
    }

    int CopyRanked(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, _ranked.Count);
        for (int i = 0; i < n; i++) results[i] = _ranked[i].Hit;
        _ranked.Clear();
        return n;
    }
}
