namespace Knockforge.Engine.Rendering;

/// <summary>One key of a <see cref="Gradient"/>: a colour (alpha included) at a time in 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

public enum GradientMode
{
    /// <summary>Linear between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's colour holds until the next key.</summary>
    Fixed,
}

/// <summary>
/// A colour ramp over 0..1 (particle colour over lifetime, trail colour along its length, colour
/// by damage). Held at the end keys outside them; no keys reads as white.
/// </summary>
public sealed class Gradient
{
    static readonly Logger log = Log.For("Render");

    readonly List<GradientKey> _keys = new();

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => SetKeys(keys);

    /// <summary>From the first colour at 0 to the last at 1, the others evenly spaced between.</summary>
    public Gradient(params Color[] colors)
    {
        if (colors == null || colors.Length == 0) return;
        if (colors.Length == 1) { _keys.Add(new GradientKey(0f, colors[0])); return; }
        for (int i = 0; i < colors.Length; i++) _keys.Add(new GradientKey(i / (float)(colors.Length - 1), colors[i]));
    }

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<GradientKey> Keys => _keys;

    /// <summary>Replaces the keys; times outside 0..1 are clamped and non-finite ones dropped with a warning.</summary>
    public void SetKeys(IEnumerable<GradientKey>? keys)
    {
        _keys.Clear();
        if (keys == null) return;
        foreach (var k in keys) AddKey(k.Time, k.Color);
    }

    public void AddKey(float time, Color color)
    {
        if (!float.IsFinite(time))
        {
            log.Warning($"Gradient.AddKey: time {time} is not finite; key ignored");
            return;
        }
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        _keys.Insert(i, new GradientKey(time, color));
    }

    public Color Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return Color.White;
        if (n == 1 || !(t > _keys[0].Time)) return _keys[0].Color;   // also NaN
        if (t >= _keys[n - 1].Time) return _keys[n - 1].Color;
        int hi = 1;
        while (_keys[hi].Time < t) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        if (Mode == GradientMode.Fixed) return t >= b.Time ? b.Color : a.Color;
        float span = b.Time - a.Time;
        return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
    }

    public Gradient Clone()
    {
        var g = new Gradient { Mode = Mode };
        g._keys.AddRange(_keys);
        return g;
    }
}

/// <summary>A colour for each corner of a text's characters (each glyph's quad gets the four colours).</summary>
public readonly record struct VertexGradient(Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight)
{
    /// <summary>The same colour at all four corners.</summary>
    public VertexGradient(Color all) : this(all, all, all, all) { }

    /// <summary>Top colour above, bottom colour below.</summary>
    public static VertexGradient Vertical(Color top, Color bottom) => new(top, top, bottom, bottom);

    public static VertexGradient Horizontal(Color left, Color right) => new(left, right, left, right);

    public VertexGradient Tinted(Color tint) => new(TopLeft * tint, TopRight * tint, BottomLeft * tint, BottomRight * tint);
}
