using System.Runtime.InteropServices;

namespace Knockforge.Engine;

/// <summary>One key of a <see cref="Curve"/>: tangents are slopes (value per unit of time).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float curve over time: cubic Hermite between keys, held at the end values outside them.
/// An infinite tangent on either side of a segment makes it a step (holds the left value).
/// </summary>
public sealed class Curve
{
    static readonly Logger log = Log.For("Math");

    readonly List<Keyframe> _keys = new();

    /// <summary>Bumped by every key edit of any curve, so a pose worked out from curves knows when it may be stale.</summary>
    internal static int EditStamp => Volatile.Read(ref _editStamp);
    static int _editStamp;

    static void Edited() => Interlocked.Increment(ref _editStamp);

    public Curve() { }

    public Curve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Last key time minus first key time (0 with fewer than two keys).</summary>
    public float Length => _keys.Count < 2 ? 0f : _keys[^1].Time - _keys[0].Time;

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already sits at that time or the time is not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
        {
            log.Warning($"Curve.AddKey: key time {key.Time} is not finite; key ignored");
            return -1;
        }
        int i = FindInsert(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        Edited();
        return i;
    }

    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f) =>
        AddKey(new Keyframe(time, value, inTangent, outTangent));

    /// <summary>Replaces the key at index (re-sorting when its time moved); returns its new index, or -1.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            log.Warning($"Curve.MoveKey: index {index} out of range (keys: {_keys.Count})");
            return -1;
        }
        var old = _keys[index];
        _keys.RemoveAt(index);
        int at = AddKey(key);
        if (at < 0) _keys.Insert(index, old);
        Edited();
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            log.Warning($"Curve.RemoveKey: index {index} out of range (keys: {_keys.Count})");
            return;
        }
        _keys.RemoveAt(index);
        Edited();
    }

    public void Clear()
    {
        _keys.Clear();
        Edited();
    }

    public float Evaluate(float t)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        ref readonly var first = ref keys[0];
        if (n == 1 || !(t > first.Time)) return first.Value;   // also NaN
        ref readonly var last = ref keys[n - 1];
        if (t >= last.Time) return last.Value;

        // Last key with Time <= t; t is strictly inside (first, last) here.
        int hi = FindInsert(keys, t);
        if (hi < n && keys[hi].Time == t) return keys[hi].Value;
        return Hermite(keys[hi - 1], keys[hi], t);
    }

    static float Hermite(in Keyframe k0, in Keyframe k1, float t)
    {
        float m0 = k0.OutTangent, m1 = k1.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.Value;

        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * m0 + h01 * k1.Value + h11 * dt * m1;
    }

    /// <summary>First index whose key time is >= time.</summary>
    int FindInsert(float time) => FindInsert(CollectionsMarshal.AsSpan(_keys), time);

    static int FindInsert(ReadOnlySpan<Keyframe> keys, float time)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1); one key when the times are equal.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new Curve(new Keyframe(t0, v0));
        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends (zero tangents): a smooth S from (t0, v0) to (t1, v1).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new Curve(new Keyframe(t0, v0));
        return new Curve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>The value v from t0 to t1 (and, being held, everywhere).</summary>
    public static Curve Constant(float t0, float t1, float v)
    {
        if (t0 == t1) return new Curve(new Keyframe(t0, v));
        return new Curve(new Keyframe(t0, v), new Keyframe(t1, v));
    }
}
