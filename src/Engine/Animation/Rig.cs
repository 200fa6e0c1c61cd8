using System.Numerics;

namespace Knockforge.Engine.Animation;

/// <summary>A bone's local pose: what clips leave unkeyed and what the rest pose holds.</summary>
public readonly record struct BonePose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static BonePose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    public void ApplyTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}

/// <summary>
/// The named bones of a figure: transforms of the rig's object or its descendants, looked up by
/// name. Clips key bones by these names. Each bone's rest pose is taken the first time an
/// animator binds to it (or when <see cref="CaptureRestPose"/> is called), so build and place
/// the figure first.
/// </summary>
public sealed class Rig : Component
{
    static readonly Logger log = Log.For("Animation");

    readonly Dictionary<string, Transform> _bones = new();
    readonly List<string> _order = new();
    readonly Dictionary<string, BonePose> _rest = new();
    readonly HashSet<string> _warned = new();

    /// <summary>Bumped when bones are added or removed, so animators bind again.</summary>
    internal int Version { get; private set; }

    public int BoneCount => _bones.Count;

    /// <summary>Bone names in the order they were added.</summary>
    public IReadOnlyList<string> BoneNames => _order;

    /// <summary>Registers a transform as a bone; a name already used is re-pointed (with a warning).</summary>
    public Rig AddBone(string name, Transform bone)
    {
        if (string.IsNullOrEmpty(name) || bone == null)
        {
            log.Warning($"Rig on '{Name}': a bone needs a name and a transform; ignored");
            return this;
        }
        if (!bone.IsChildOf(Transform))
            log.Warning($"Rig on '{Name}': bone \"{name}\" ('{bone.SceneObject.Name}') is not under the rig; it is animated all the same");
        if (_bones.TryGetValue(name, out var old))
        {
            if (old == bone) return this;
            log.Warning($"Rig on '{Name}': bone \"{name}\" re-pointed from '{old.SceneObject.Name}' to '{bone.SceneObject.Name}'");
            _rest.Remove(name);
        }
        else _order.Add(name);
        _bones[name] = bone;
        Version++;
        return this;
    }

    /// <summary>
    /// Makes a child object as a bone under parent (the rig's own transform when null) at a local
    /// position and rotation, registers it by its name and returns its transform.
    /// </summary>
    public Transform CreateBone(string name, Transform? parent = null, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var obj = new SceneObject(SceneObject.Runtime, name, parent ?? Transform);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        AddBone(name, obj.Transform);
        return obj.Transform;
    }

    /// <summary>Registers the rig's object and every descendant by object name; the first of equal names wins. Returns how many were added.</summary>
    public int AddHierarchy(bool includeRoot = false)
    {
        int added = 0;
        if (includeRoot) added += TryAdd(Transform);
        foreach (var child in Transform.Children) added += AddSubtree(child);
        return added;
    }

    int AddSubtree(Transform t)
    {
        int added = TryAdd(t);
        foreach (var c in t.Children) added += AddSubtree(c);
        return added;
    }

    int TryAdd(Transform t)
    {
        var name = t.SceneObject.Name;
        if (_bones.TryGetValue(name, out var existing))
        {
            if (existing != t)
                log.Warning($"Rig on '{Name}': two bones named \"{name}\"; the first is kept");
            return 0;
        }
        AddBone(name, t);
        return 1;
    }

    public bool RemoveBone(string name)
    {
        if (name == null || !_bones.Remove(name)) return false;
        _order.Remove(name);
        _rest.Remove(name);
        Version++;
        return true;
    }

    public bool HasBone(string name) => name != null && _bones.ContainsKey(name);

    /// <summary>The bone's transform, or null (with a warning the first time) when the rig has none of that name.</summary>
    public Transform? GetBone(string name)
    {
        if (name != null && _bones.TryGetValue(name, out var t)) return t;
        if (_warned.Add(name ?? "")) log.Warning($"Rig on '{Name}': no bone \"{name}\"");
        return null;
    }

    public bool TryGetBone(string name, out Transform bone)
    {
        if (name != null && _bones.TryGetValue(name, out var t)) { bone = t; return true; }
        bone = null!;
        return false;
    }

    /// <summary>The rest pose of a bone, taken now if not taken yet.</summary>
    public BonePose GetRestPose(string name)
    {
        if (_rest.TryGetValue(name, out var pose)) return pose;
        if (!_bones.TryGetValue(name, out var t)) return new BonePose(Vector3.Zero, Quaternion.Identity, Vector3.One);
        pose = BonePose.Of(t);
        _rest[name] = pose;
        return pose;
    }

    /// <summary>Takes every bone's current local pose as its rest pose.</summary>
    public void CaptureRestPose()
    {
        foreach (var (name, t) in _bones) _rest[name] = BonePose.Of(t);
        Version++;
    }

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ApplyRestPose()
    {
        foreach (var (name, t) in _bones)
            if (t.SceneObject.IsAlive) GetRestPose(name).ApplyTo(t);
    }
}
