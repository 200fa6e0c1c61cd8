using System.Numerics;

namespace Knockforge.Engine.Animation;

public enum BlendTreeType
{
    /// <summary>One float picks between neighbouring thresholds.</summary>
    Simple1D,
    /// <summary>Two floats as a direction: motions at directions around an optional one at the centre.</summary>
    SimpleDirectional2D,
    /// <summary>Two floats as a point among motions placed anywhere (gradient-band interpolation).</summary>
    FreeformCartesian2D,
}

/// <summary>One motion of a blend tree with where it sits: a threshold (1D) or a position (2D).</summary>
public readonly record struct BlendChild(Motion Motion, float Threshold, Vector2 Position);

/// <summary>
/// Blends its child motions by one or two float parameters. Children play in step: they share
/// the state's normalised time, and the state's length is the weighted mean of theirs.
/// </summary>
public sealed class BlendTree : Motion
{
    static readonly Logger log = Log.For("Animation");

    readonly List<BlendChild> _children = new();
    readonly string _name;
    int[] _sorted = [];
    int _sortedVersion = -1;
    float[] _childWeights = [];

    public BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY = null)
    {
        _name = string.IsNullOrEmpty(name) ? "Blend Tree" : name;
        Type = type;
        ParameterX = parameterX ?? "";
        ParameterY = parameterY;
        if (type != BlendTreeType.Simple1D && string.IsNullOrEmpty(parameterY))
            log.Warning($"BlendTree \"{_name}\": a 2D blend needs a second parameter; its y reads as 0");
    }

    public override string Name => _name;
    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    public string? ParameterY { get; }
    public IReadOnlyList<BlendChild> Children => _children;

    /// <summary>Loops when any child loops.</summary>
    internal override bool IsLooping
    {
        get
        {
            foreach (var c in _children)
                if (c.Motion.IsLooping) return true;
            return false;
        }
    }

    /// <summary>Adds a child at a threshold of a 1D blend.</summary>
    public BlendTree Add(float threshold, Motion motion)
    {
        if (motion == null || Reaches(motion, this) || !float.IsFinite(threshold))
        {
            log.Warning($"BlendTree \"{Name}\": child at {threshold} ignored (no motion, itself, or not a finite threshold)");
            return this;
        }
        if (Type != BlendTreeType.Simple1D) log.Warning($"BlendTree \"{Name}\": a threshold child in a 2D blend sits at ({threshold}, 0)");
        _children.Add(new BlendChild(motion, threshold, new Vector2(threshold, 0f)));
        Changed();
        return this;
    }

    /// <summary>Adds a child at a position of a 2D blend.</summary>
    public BlendTree Add(Vector2 position, Motion motion)
    {
        if (motion == null || Reaches(motion, this) || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            log.Warning($"BlendTree \"{Name}\": child at {position} ignored (no motion, itself, or not a finite position)");
            return this;
        }
        if (Type == BlendTreeType.Simple1D) log.Warning($"BlendTree \"{Name}\": a positioned child in a 1D blend uses its x as threshold");
        _children.Add(new BlendChild(motion, position.X, position));
        Changed();
        return this;
    }

    /// <summary>
    /// The weight of each child (in child order, summing to 1) for the input: x alone for 1D,
    /// (x, y) for 2D. An empty tree writes nothing.
    /// </summary>
    public void ComputeWeights(Vector2 input, Span<float> weights)
    {
        int n = _children.Count;
        if (weights.Length < n) throw new ArgumentException("weights is shorter than the child count", nameof(weights));
        weights[..n].Clear();
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        if (!float.IsFinite(input.X)) input.X = 0f;
        if (!float.IsFinite(input.Y)) input.Y = 0f;
        switch (Type)
        {
            case BlendTreeType.Simple1D: Weights1D(input.X, weights); break;
            case BlendTreeType.SimpleDirectional2D: WeightsDirectional(input, weights); break;
            default: WeightsFreeform(input, weights); break;
        }
    }

    void Weights1D(float x, Span<float> w)
    {
        if (_sortedVersion != Version)
        {
            _sorted = Enumerable.Range(0, _children.Count).OrderBy(i => _children[i].Threshold).ThenBy(i => i).ToArray();
            _sortedVersion = Version;
        }
        var s = _sorted;
        if (x <= _children[s[0]].Threshold) { w[s[0]] = 1f; return; }
        if (x >= _children[s[^1]].Threshold) { w[s[^1]] = 1f; return; }
        for (int k = 0; k < s.Length - 1; k++)
        {
            float a = _children[s[k]].Threshold, b = _children[s[k + 1]].Threshold;
            if (x > b) continue;
            float f = b > a ? (x - a) / (b - a) : 1f;
            w[s[k]] = 1f - f;
            w[s[k + 1]] = f;
            return;
        }
        w[s[^1]] = 1f;
    }

    void WeightsDirectional(Vector2 p, Span<float> w)
    {
        const float eps = 1e-5f;
        int center = -1;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Position.LengthSquared() < eps * eps) { center = i; break; }

        if (p.LengthSquared() < eps * eps)
        {
            if (center >= 0) { w[center] = 1f; return; }
            // No motion at the centre: the point is equally far from every direction.
            int count = 0;
            for (int i = 0; i < _children.Count; i++) if (i != center) count++;
            for (int i = 0; i < _children.Count; i++) w[i] = 1f / count;
            return;
        }

        // The two directions on either side of the input, by angle.
        float angle = MathF.Atan2(p.Y, p.X);
        int left = -1, right = -1;
        float leftGap = float.MaxValue, rightGap = float.MaxValue;
        for (int i = 0; i < _children.Count; i++)
        {
            if (i == center) continue;
            var q = _children[i].Position;
            if (q.LengthSquared() < eps * eps) continue;
            float d = WrapAngle(MathF.Atan2(q.Y, q.X) - angle);
            if (d >= 0f && d < leftGap) { leftGap = d; left = i; }
            if (d <= 0f && -d < rightGap) { rightGap = -d; right = i; }
        }
        if (left < 0 && right < 0) { if (center >= 0) w[center] = 1f; return; }
        if (left < 0) left = NearestTurn(angle, center, counterClockwise: true, out leftGap);
        if (right < 0) right = NearestTurn(angle, center, counterClockwise: false, out rightGap);

        if (left == right || leftGap + rightGap >= MathF.PI - 1e-4f)
        {
            // No wedge narrower than half a turn holds the input: take the nearer direction alone.
            int k = leftGap <= rightGap ? left : right;
            var dir = _children[k].Position;
            float along = Vector2.Dot(p, dir) / dir.LengthSquared();
            if (center >= 0)
            {
                along = MathX.Clamp01(along);
                w[k] = along;
                w[center] = 1f - along;
            }
            else w[k] = 1f;
            return;
        }

        // p = a * A + b * B inside the wedge.
        var A = _children[right].Position;
        var B = _children[left].Position;
        float det = A.X * B.Y - A.Y * B.X;
        float a = (p.X * B.Y - p.Y * B.X) / det;
        float b = (A.X * p.Y - A.Y * p.X) / det;
        a = MathF.Max(0f, a);
        b = MathF.Max(0f, b);
        float sum = a + b;
        if (center >= 0 && sum < 1f)
        {
            w[right] += a;
            w[left] += b;
            w[center] += 1f - sum;
        }
        else if (sum > 0f)
        {
            w[right] += a / sum;
            w[left] += b / sum;
        }
        else w[right] = 1f;
    }

    // The child direction the smallest turn away from angle, turning one way round (wrapping past
    // a full turn: the furthest clockwise is the nearest counter-clockwise); skips the centre child.
    int NearestTurn(float angle, int center, bool counterClockwise, out float gap)
    {
        int best = -1;
        gap = float.MaxValue;
        for (int i = 0; i < _children.Count; i++)
        {
            if (i == center || _children[i].Position.LengthSquared() < 1e-10f) continue;
            var q = _children[i].Position;
            float d = WrapAngle(MathF.Atan2(q.Y, q.X) - angle);
            float turn = counterClockwise ? (d < 0 ? d + 2f * MathF.PI : d) : (d > 0 ? 2f * MathF.PI - d : -d);
            if (turn < gap) { gap = turn; best = i; }
        }
        return best;
    }

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    void WeightsFreeform(Vector2 p, Span<float> w)
    {
        // Gradient-band interpolation: each child's influence falls off linearly along the
        // line toward every other child; the nearest band limits it.
        float sum = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            var pi = _children[i].Position;
            float h = 1f;
            for (int j = 0; j < _children.Count; j++)
            {
                if (j == i) continue;
                var v = _children[j].Position - pi;
                float len2 = v.LengthSquared();
                if (len2 < 1e-10f) continue;
                h = MathF.Min(h, 1f - Vector2.Dot(p - pi, v) / len2);
            }
            h = MathF.Max(0f, h);
            w[i] = h;
            sum += h;
        }
        if (sum > 0f)
        {
            for (int i = 0; i < _children.Count; i++) w[i] /= sum;
            return;
        }
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _children.Count; i++)
        {
            float d = Vector2.DistanceSquared(p, _children[i].Position);
            if (d < best) { best = d; nearest = i; }
        }
        w[nearest] = 1f;
    }

    /// <summary>Whether target is from itself or one of its descendants (a child that would make a cycle).</summary>
    static bool Reaches(Motion? from, BlendTree target)
    {
        if (from == null) return false;
        if (from == target) return true;
        if (from is BlendTree tree)
            foreach (var c in tree._children)
                if (Reaches(c.Motion, target)) return true;
        return false;
    }

    internal override int LeafCount
    {
        get
        {
            int n = 0;
            foreach (var c in _children) n += c.Motion.LeafCount;
            return n;
        }
    }

    internal override void CollectLeaves(List<AnimationClip> into)
    {
        foreach (var c in _children) c.Motion.CollectLeaves(into);
    }

    internal override void CollectMotions(List<Motion> into)
    {
        if (into.Contains(this)) return;
        into.Add(this);
        foreach (var c in _children) c.Motion.CollectMotions(into);
    }

    internal override void LeafWeights(AnimatorParameterReader parameters, float weight, float[] into, int offset)
    {
        int n = _children.Count;
        if (_childWeights.Length < n) _childWeights = new float[n];
        var input = new Vector2(parameters.Float(ParameterX), ParameterY == null ? 0f : parameters.Float(ParameterY));
        ComputeWeights(input, _childWeights);
        for (int i = 0; i < n; i++)
        {
            var m = _children[i].Motion;
            m.LeafWeights(parameters, weight * _childWeights[i], into, offset);
            offset += m.LeafCount;
        }
    }

    public override string ToString() => $"{Name} ({Type}, {_children.Count} children)";
}
