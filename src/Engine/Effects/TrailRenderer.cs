using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>
/// A ribbon left behind a moving object. While emitting, a point is added each time the object
/// has moved <see cref="MinVertexDistance"/> from the last one; each point lives <see cref="Time"/>
/// seconds. Width and colour run along the ribbon from the head (the object, 0) to the tail (1).
/// Sampled once a frame after the animation steps, so a teleport followed by <see cref="Clear"/>
/// in the same frame leaves no streak.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    static readonly Logger log = Log.For("Effects");

    Vector3[] _points = new Vector3[16];
    float[] _births = new float[16];
    int _head;      // index of the oldest point in the ring
    int _count;
    float _clock;
    Vector3 _lastAdded;
    bool _hasLastAdded;
    float _time = 5f;
    int _maxPoints = 512;

    internal EffectsSystem? System;

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                log.Warning($"TrailRenderer '{Name}': time {value} refused; kept {_time}");
                return;
            }
            _time = value;
        }
    }

    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Width at the head, metres.</summary>
    public float StartWidth { get; set; } = 1f;
    /// <summary>Width at the tail, metres.</summary>
    public float EndWidth { get; set; } = 1f;
    /// <summary>Multiplies the width along the ribbon (0 head .. 1 tail); null for none.</summary>
    public Curve? WidthCurve { get; set; }
    /// <summary>Colour along the ribbon, 0 at the head.</summary>
    public Gradient ColorGradient { get; set; } = new(Color.White, Color.White);
    /// <summary>Texture name stretched along the ribbon; null for a flat colour.</summary>
    public string? Texture { get; set; }
    public bool Emitting { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Oldest points are dropped beyond this many.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            if (value < 2)
            {
                log.Warning($"TrailRenderer '{Name}': max points {value} refused; kept {_maxPoints}");
                return;
            }
            _maxPoints = value;
            while (_count > value) DropOldest();
        }
    }

    public int PointCount => _count;

    /// <summary>Point i, 0 the oldest.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            log.Warning($"TrailRenderer '{Name}': point {index} out of range (points: {_count})");
            return Vector3.Zero;
        }
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Removes every point; the ribbon starts again from where the object is next sampled.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
        _hasLastAdded = false;
    }

    protected internal override void OnAttached() => EffectsSystem.For(Runtime).Track(this);

    protected internal override void OnEnable()
    {
        System?.Enabled(this);
        Clear();
    }

    protected internal override void OnDisable() => System?.TrailDisabled();

    internal void Advance(float scaledDt, float unscaledDt)
    {
        float dt = UseUnscaledTime ? unscaledDt : scaledDt;
        if (dt > 0f) _clock += dt;
        while (_count > 0 && _clock - _births[_head] >= _time) DropOldest();
        if (!Emitting) return;
        var position = Transform.Position;
        if (_hasLastAdded && Vector3.DistanceSquared(position, _lastAdded) < MinVertexDistance * MinVertexDistance) return;
        Add(position);
    }

    void Add(Vector3 position)
    {
        if (_count >= _maxPoints) DropOldest();
        if (_count == _points.Length) Grow();
        int at = (_head + _count) % _points.Length;
        _points[at] = position;
        _births[at] = _clock;
        _count++;
        _lastAdded = position;
        _hasLastAdded = true;
    }

    void DropOldest()
    {
        _head = (_head + 1) % _points.Length;
        _count--;
        if (_count == 0) _head = 0;
    }

    void Grow()
    {
        int size = _points.Length * 2;
        var points = new Vector3[size];
        var births = new float[size];
        for (int i = 0; i < _count; i++)
        {
            int from = (_head + i) % _points.Length;
            points[i] = _points[from];
            births[i] = _births[from];
        }
        _points = points;
        _births = births;
        _head = 0;
    }

    internal void Collect(RenderFrame frame)
    {
        if (_count == 0) return;
        var verts = frame.TrailVertices;
        int start = verts.Count;
        // The head follows the object between points while emitting.
        var newest = _points[(_head + _count - 1) % _points.Length];
        bool withHead = Emitting && Vector3.DistanceSquared(Transform.Position, newest) > 1e-8f;
        int n = _count + (withHead ? 1 : 0);
        if (n < 2) return;

        float length = 0f;
        var previous = withHead ? Transform.Position : newest;
        for (int i = _count - (withHead ? 1 : 2); i >= 0; i--)
        {
            var p = _points[(_head + i) % _points.Length];
            length += Vector3.Distance(previous, p);
            previous = p;
        }

        float along = 0f;
        previous = withHead ? Transform.Position : newest;
        for (int k = 0; k < n; k++)
        {
            Vector3 p = withHead && k == 0 ? Transform.Position : _points[(_head + _count - 1 - (withHead ? k - 1 : k)) % _points.Length];
            along += Vector3.Distance(previous, p);
            previous = p;
            float t = length > 0f ? along / length : k / (float)(n - 1);
            float width = (StartWidth + (EndWidth - StartWidth) * t) * (WidthCurve?.Evaluate(t) ?? 1f);
            verts.Add(new TrailVertex { Position = p, Width = MathF.Max(0f, width), Color = ColorGradient?.Evaluate(t) ?? Color.White });
        }
        frame.Trails.Add(new TrailStrip { Start = start, Count = n, Texture = Texture });
    }
}
