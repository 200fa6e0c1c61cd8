using System.Numerics;

namespace Knockforge.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The world is
/// left-handed: +X right, +Y up, +Z forward. World values are computed from the parent chain
/// and cached until something above changes.
/// </summary>
public class Transform
{
    static readonly Logger log = Log.For("Runtime");

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    // Told on the first change of the world pose since it was last read (and of the object's layer): physics keeps its index by it.
    internal Action? Changed;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        get => _parent?.ChildList.IndexOf(this) ?? SceneObject.Runtime.RootIndex(SceneObject);
        set
        {
            // A destroyed object is in no sibling list; re-inserting it would bring it back as a root.
            if (!SceneObject.IsAlive) return;
            if (_parent == null) { SceneObject.Runtime.SetRootIndex(SceneObject, value); return; }
            var list = _parent.ChildList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Reparents; with worldPositionStays the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (!SceneObject.IsAlive) { log.Warning($"Cannot reparent '{SceneObject.Name}': it is destroyed"); return; }
        if (parent != null && parent.SceneObject.Life >= ObjectLife.Dying)
        {
            // Under a dead parent it would live on where neither the roots nor a scene load reach it.
            log.Warning($"Cannot parent '{SceneObject.Name}' under '{parent.SceneObject.Name}': it is destroyed");
            return;
        }
        for (var p = parent; p != null; p = p._parent)
            if (p == this) { log.Warning($"Cannot parent '{SceneObject.Name}' under its own child"); return; }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent.ChildList.Remove(this);
        else SceneObject.Runtime.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else SceneObject.Runtime.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var pr = parent?.Rotation ?? Quaternion.Identity;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // Writing the value already held changes no world pose, so the subtree stays clean: the
    // animators write every keyed bone every frame, most of them unmoved.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    // Bitwise, so -0 for 0 and NaN payloads still count as changes.
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set { LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set { LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value; }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        Changed?.Invoke();
        var children = ChildList;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // Children can be clean while a parent is dirty only if they were refreshed after it; MarkDirty
    // always walks down, so a clean node always has clean ancestors.
    void Refresh()
    {
        if (!_dirty) return;
        // Scale x rotation x translation, built in place: the rows of the rotation scaled, then
        // the translation row (the same numbers the three products give, for finite values).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.Translation = _localPosition;
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    internal void ForceDirtyForNewChild() => MarkDirty();
}
