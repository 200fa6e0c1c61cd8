using System.Numerics;

namespace Knockforge.Engine.Animation;

/// <summary>How keys given as (time, value) pairs are joined.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Cubic Hermite with tangents through the neighbouring keys, flat at both ends.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>One float of a bone a raw <see cref="Curve"/> can drive. Euler angles are in degrees.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>A named moment of a clip; the animator raises it when playback passes its time.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>Something a state plays: a clip, or a blend tree of motions.</summary>
public abstract class Motion
{
    static int _globalVersion;

    /// <summary>Bumped by every structural change of any motion, so animators notice edits after binding cheaply.</summary>
    internal static int GlobalVersion => Volatile.Read(ref _globalVersion);

    /// <summary>Bumped on each structural change of this motion (tracks, children).</summary>
    internal int Version { get; private set; }

    public abstract string Name { get; }

    protected void Changed()
    {
        Version++;
        Interlocked.Increment(ref _globalVersion);
    }

    internal abstract int LeafCount { get; }

    /// <summary>Appends the clips at the leaves, depth first; weights are reported in this order.</summary>
    internal abstract void CollectLeaves(List<AnimationClip> into);

    internal abstract void CollectMotions(List<Motion> into);

    /// <summary>Writes each leaf's share of weight (summing to weight) at offset onwards.</summary>
    internal abstract void LeafWeights(AnimatorParameterReader parameters, float weight, float[] into, int offset);

    internal abstract bool IsLooping { get; }
}

/// <summary>The pose tracks of one bone in a clip: position, rotation and scale, each optional.</summary>
public sealed class BoneTrack
{
    internal readonly Curve?[] Position = new Curve?[3];
    internal readonly Curve?[] Euler = new Curve?[3];
    internal readonly Curve?[] Scale = new Curve?[3];
    internal QuaternionKeys? Rotation;

    internal BoneTrack(string bone) => Bone = bone;

    public string Bone { get; }
    public bool HasPosition => Position[0] != null || Position[1] != null || Position[2] != null;
    public bool HasRotation => Rotation != null || Euler[0] != null || Euler[1] != null || Euler[2] != null;
    public bool HasScale => Scale[0] != null || Scale[1] != null || Scale[2] != null;

    /// <summary>Keyed components at time t; components without a curve keep the rest value's.</summary>
    public Vector3 SamplePosition(float t, Vector3 rest) => Sample(Position, t, rest);

    public Vector3 SampleScale(float t, Vector3 rest) => Sample(Scale, t, rest);

    /// <summary>The keyed rotation at t; restEuler fills Euler components that have no curve.</summary>
    public Quaternion SampleRotation(float t, Quaternion rest, Vector3 restEuler)
    {
        if (Rotation != null) return Rotation.Evaluate(t);
        if (Euler[0] == null && Euler[1] == null && Euler[2] == null) return rest;
        var e = SampleEuler(t, restEuler);
        return Rotations.Euler(e.X, e.Y, e.Z);
    }

    /// <summary>The keyed Euler degrees at t; restEuler fills components that have no curve.</summary>
    internal Vector3 SampleEuler(float t, Vector3 restEuler) => Sample(Euler, t, restEuler);

    static Vector3 Sample(Curve?[] curves, float t, Vector3 rest) => new(
        curves[0]?.Evaluate(t) ?? rest.X,
        curves[1]?.Evaluate(t) ?? rest.Y,
        curves[2]?.Evaluate(t) ?? rest.Z);

    static float LastKey(Curve?[] curves)
    {
        float max = 0f;
        foreach (var c in curves)
            if (c != null && c.Keys.Count > 0) max = MathF.Max(max, c.Keys[^1].Time);
        return max;
    }

    internal float LastKeyTime()
    {
        float max = MathF.Max(LastKey(Position), MathF.Max(LastKey(Euler), LastKey(Scale)));
        if (Rotation != null) max = MathF.Max(max, Rotation.LastTime);
        return max;
    }
}

/// <summary>A blend-shape weight (0..100) of the <see cref="BlendShapeTarget"/> on a bone, over time.</summary>
public sealed class BlendShapeTrack
{
    internal BlendShapeTrack(string bone, string shape, Curve curve)
    {
        Bone = bone;
        Shape = shape;
        Curve = curve;
    }

    public string Bone { get; }
    public string Shape { get; }
    public Curve Curve { get; }
}

/// <summary>Rotation keys joined by spherical interpolation.</summary>
internal sealed class QuaternionKeys
{
    readonly List<(float Time, Quaternion Value)> _keys = new();

    public QuaternionKeys(KeyInterpolation interpolation) => Interpolation = interpolation;

    public KeyInterpolation Interpolation { get; }
    public float LastTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    public void Add(float time, Quaternion q)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        if (i < _keys.Count && _keys[i].Time == time) _keys[i] = (time, Quaternion.Normalize(q));
        else _keys.Insert(i, (time, Quaternion.Normalize(q)));
    }

    public Quaternion Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return Quaternion.Identity;
        if (n == 1 || !(t > _keys[0].Time)) return _keys[0].Value;
        if (t >= _keys[^1].Time) return _keys[^1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var (t0, q0) = _keys[lo];
        var (t1, q1) = _keys[hi];
        if (Interpolation == KeyInterpolation.Step) return q0;
        float s = (t - t0) / (t1 - t0);
        if (Interpolation == KeyInterpolation.Smooth) s = s * s * (3f - 2f * s);
        return Rotations.SlerpUnclamped(q0, q1, s);
    }
}

/// <summary>
/// Keyed poses of named bones over time, built in code. Each bone may have position, rotation
/// (Euler degrees per axis, or quaternion keys) and scale tracks; components left unkeyed keep
/// the bone's rest value. Blend-shape weights and named events can be keyed too. The length is
/// the one given, else the time of the last key.
/// </summary>
public sealed class AnimationClip : Motion
{
    static readonly Logger log = Log.For("Animation");

    readonly List<BoneTrack> _bones = new();
    readonly List<BlendShapeTrack> _shapes = new();
    readonly List<AnimationEvent> _events = new();
    readonly float _length;

    /// <param name="length">Seconds of one play; 0 or less takes the last key's time.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Warning("AnimationClip: empty name; using \"clip\"");
            name = "clip";
        }
        ClipName = name;
        if (!float.IsFinite(length))
        {
            log.Warning($"AnimationClip \"{name}\": length {length} is not finite; using the keys' length");
            length = 0f;
        }
        _length = length;
        Loop = loop;
    }

    public string ClipName { get; }
    public override string Name => ClipName;
    public bool Loop { get; set; }

    float _cachedLength;
    int _cachedLengthVersion = -1;

    /// <summary>Seconds of one play.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            if (_cachedLengthVersion == Version) return _cachedLength;
            float max = 0f;
            foreach (var b in _bones) max = MathF.Max(max, b.LastKeyTime());
            foreach (var s in _shapes)
                if (s.Curve.Keys.Count > 0) max = MathF.Max(max, s.Curve.Keys[^1].Time);
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            _cachedLength = max;
            _cachedLengthVersion = Version;
            return max;
        }
    }

    public IReadOnlyList<BoneTrack> BoneTracks => _bones;
    public IReadOnlyList<BlendShapeTrack> BlendShapeTracks => _shapes;
    public IReadOnlyList<AnimationEvent> Events => _events;

    // The lists themselves for the animators' per-frame loops (no interface call per element).
    internal List<BoneTrack> BoneTrackList => _bones;
    internal List<BlendShapeTrack> BlendShapeTrackList => _shapes;
    internal List<AnimationEvent> EventList => _events;

    internal override int LeafCount => 1;
    internal override void CollectLeaves(List<AnimationClip> into) => into.Add(this);
    internal override void CollectMotions(List<Motion> into) => into.Add(this);
    internal override void LeafWeights(AnimatorParameterReader parameters, float weight, float[] into, int offset) => into[offset] = weight;
    internal override bool IsLooping => Loop;

    /// <summary>The track of a bone, made on first use.</summary>
    public BoneTrack Track(string bone)
    {
        foreach (var t in _bones)
            if (t.Bone == bone) return t;
        var track = new BoneTrack(bone);
        _bones.Add(track);
        Changed();
        return track;
    }

    // ---------------------------------------------------------------- building

    /// <summary>Local position keys of a bone, joined by straight lines.</summary>
    public AnimationClip Position(string bone, params (float Time, Vector3 Value)[] keys) =>
        Position(bone, KeyInterpolation.Linear, keys);

    public AnimationClip Position(string bone, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        CheckKeys(bone, keys.Length, "position") ? SetAxes(Track(bone).Position, keys, interpolation) : this;

    /// <summary>Local scale keys of a bone.</summary>
    public AnimationClip Scale(string bone, params (float Time, Vector3 Value)[] keys) =>
        Scale(bone, KeyInterpolation.Linear, keys);

    public AnimationClip Scale(string bone, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        CheckKeys(bone, keys.Length, "scale") ? SetAxes(Track(bone).Scale, keys, interpolation) : this;

    /// <summary>Local rotation keys as Euler degrees, each axis its own curve (so a turn past 180 degrees can be keyed).</summary>
    public AnimationClip Euler(string bone, params (float Time, Vector3 Degrees)[] keys) =>
        Euler(bone, KeyInterpolation.Linear, keys);

    public AnimationClip Euler(string bone, KeyInterpolation interpolation, params (float Time, Vector3 Degrees)[] keys)
    {
        if (!CheckKeys(bone, keys.Length, "rotation")) return this;
        var t = Track(bone);
        if (t.Rotation != null) log.Warning($"AnimationClip \"{Name}\": Euler keys replace the quaternion keys of \"{bone}\"");
        t.Rotation = null;
        return SetAxes(t.Euler, keys, interpolation);
    }

    // One curve per axis (x, y, z) of a bone's position, scale or Euler rotation.
    AnimationClip SetAxes(Curve?[] axes, (float Time, Vector3 Value)[] keys, KeyInterpolation interpolation)
    {
        for (int axis = 0; axis < 3; axis++) axes[axis] = BuildCurve(keys, axis, interpolation);
        Changed();
        return this;
    }

    /// <summary>Local rotation keys as quaternions, joined by the shortest arc.</summary>
    public AnimationClip Rotation(string bone, params (float Time, Quaternion Value)[] keys) =>
        Rotation(bone, KeyInterpolation.Linear, keys);

    public AnimationClip Rotation(string bone, KeyInterpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        if (!CheckKeys(bone, keys.Length, "rotation")) return this;
        var t = Track(bone);
        if (t.Euler[0] != null || t.Euler[1] != null || t.Euler[2] != null)
            log.Warning($"AnimationClip \"{Name}\": quaternion keys replace the Euler curves of \"{bone}\"");
        t.Euler[0] = t.Euler[1] = t.Euler[2] = null;
        var q = new QuaternionKeys(interpolation);
        foreach (var (time, value) in keys)
        {
            if (!float.IsFinite(time)) { log.Warning($"AnimationClip \"{Name}\": key time {time} of \"{bone}\" ignored"); continue; }
            q.Add(time, value);
        }
        t.Rotation = q;
        Changed();
        return this;
    }

    /// <summary>One float of a bone driven by a raw curve (full control over tangents).</summary>
    public AnimationClip SetCurve(string bone, AnimatedProperty property, Curve curve)
    {
        if (string.IsNullOrEmpty(bone) || curve == null)
        {
            log.Warning($"AnimationClip \"{Name}\": SetCurve needs a bone name and a curve; ignored");
            return this;
        }
        var t = Track(bone);
        int axis = (int)property % 3;
        switch ((int)property / 3)
        {
            case 0: t.Position[axis] = curve; break;
            case 1:
                if (t.Rotation != null) log.Warning($"AnimationClip \"{Name}\": an Euler curve replaces the quaternion keys of \"{bone}\"");
                t.Rotation = null;
                t.Euler[axis] = curve;
                break;
            case 2: t.Scale[axis] = curve; break;
            default:
                log.Warning($"AnimationClip \"{Name}\": unknown property {property}; ignored");
                return this;
        }
        Changed();
        return this;
    }

    /// <summary>A blend-shape weight (0..100) keyed over time on the <see cref="BlendShapeTarget"/> of a bone.</summary>
    public AnimationClip BlendShape(string bone, string shape, params (float Time, float Weight)[] keys) =>
        BlendShape(bone, shape, KeyInterpolation.Linear, keys);

    public AnimationClip BlendShape(string bone, string shape, KeyInterpolation interpolation, params (float Time, float Weight)[] keys)
    {
        if (!CheckKeys(bone, keys.Length, "blend shape")) return this;
        if (string.IsNullOrEmpty(shape))
        {
            log.Warning($"AnimationClip \"{Name}\": blend-shape track of \"{bone}\" has no shape name; ignored");
            return this;
        }
        var curve = BuildCurve(keys, interpolation);
        return BlendShape(bone, shape, curve);
    }

    public AnimationClip BlendShape(string bone, string shape, Curve curve)
    {
        if (string.IsNullOrEmpty(bone) || string.IsNullOrEmpty(shape) || curve == null)
        {
            log.Warning($"AnimationClip \"{Name}\": a blend-shape track needs a bone, a shape and a curve; ignored");
            return this;
        }
        _shapes.RemoveAll(s => s.Bone == bone && s.Shape == shape);
        _shapes.Add(new BlendShapeTrack(bone, shape, curve));
        Changed();
        return this;
    }

    /// <summary>A named event raised when playback passes time (seconds into the clip).</summary>
    public AnimationClip Event(float time, string name)
    {
        if (!float.IsFinite(time) || string.IsNullOrEmpty(name))
        {
            log.Warning($"AnimationClip \"{Name}\": event \"{name}\" at {time} ignored");
            return this;
        }
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new AnimationEvent(time, name));
        Changed();
        return this;
    }

    bool CheckKeys(string bone, int count, string what)
    {
        if (string.IsNullOrEmpty(bone))
        {
            log.Warning($"AnimationClip \"{Name}\": {what} keys without a bone name; ignored");
            return false;
        }
        if (count == 0)
        {
            log.Warning($"AnimationClip \"{Name}\": no {what} keys for \"{bone}\"; ignored");
            return false;
        }
        return true;
    }

    static Curve BuildCurve((float Time, Vector3 Value)[] keys, int axis, KeyInterpolation interpolation)
    {
        var flat = new (float Time, float Value)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var v = keys[i].Value;
            flat[i] = (keys[i].Time, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z);
        }
        return BuildCurve(flat, interpolation);
    }

    /// <summary>A curve through (time, value) pairs with tangents for the interpolation asked.</summary>
    public static Curve BuildCurve((float Time, float Value)[] keys, KeyInterpolation interpolation)
    {
        var sorted = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
        if (sorted.Length != keys.Length) log.Warning("AnimationClip: keys with a non-finite time or value were dropped");
        var curve = new Curve();
        int n = sorted.Length;
        for (int i = 0; i < n; i++)
        {
            var (t, v) = sorted[i];
            float inT, outT;
            switch (interpolation)
            {
                case KeyInterpolation.Step:
                    inT = outT = float.PositiveInfinity;
                    break;
                case KeyInterpolation.Smooth:
                    if (i == 0 || i == n - 1) inT = outT = 0f;
                    else inT = outT = Slope(sorted[i - 1], sorted[i + 1]);
                    break;
                default:
                    inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
                    outT = i < n - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
                    break;
            }
            curve.AddKey(t, v, inT, outT);
        }
        return curve;
    }

    static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
