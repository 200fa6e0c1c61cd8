using System.Numerics;

namespace Knockforge.Engine.Animation;

/// <summary>
/// Blend shapes of a part, standing in for mesh morphs: each named shape at weight 100 scales
/// the part by its factor and moves it by its offset; weights between blend linearly, and several
/// shapes combine (factors multiply, offsets add). The target owns its object's local scale and
/// position: the deformation is applied on top of a base pose taken when it is attached
/// (<see cref="RecaptureBase"/> takes it again). Clips key weights by shape name; code sets them
/// by name or by index (the order shapes were added).
/// </summary>
public sealed class BlendShapeTarget : Component
{
    static readonly Logger log = Log.For("Animation");

    public const float MaxWeight = 100f;

    readonly List<Shape> _shapes = new();
    readonly HashSet<string> _warnedNames = new();
    readonly HashSet<int> _warnedIndexes = new();
    readonly HashSet<int> _warnedNaN = new();
    Vector3 _baseScale = Vector3.One;
    Vector3 _basePosition;

    sealed class Shape
    {
        public required string Name;
        public Vector3 ScaleAtFull;
        public Vector3 OffsetAtFull;
        public float DefaultWeight;
        public float Weight;
    }

    protected internal override void OnAttached()
    {
        RecaptureBase();
        Apply();
    }

    public int ShapeCount => _shapes.Count;

    /// <summary>The local scale at weight 0 of every shape.</summary>
    public Vector3 BaseScale
    {
        get => _baseScale;
        set { _baseScale = value; Apply(); }
    }

    /// <summary>The local position at weight 0 of every shape.</summary>
    public Vector3 BasePosition
    {
        get => _basePosition;
        set { _basePosition = value; Apply(); }
    }

    /// <summary>Takes the object's current local scale and position, less the current deformation, as the base.</summary>
    public void RecaptureBase()
    {
        var (factor, offset) = Deformation();
        var s = Transform.LocalScale;
        _baseScale = new Vector3(
            factor.X != 0f ? s.X / factor.X : _baseScale.X,
            factor.Y != 0f ? s.Y / factor.Y : _baseScale.Y,
            factor.Z != 0f ? s.Z / factor.Z : _baseScale.Z);
        _basePosition = Transform.LocalPosition - offset;
    }

    /// <summary>
    /// Adds a shape: at weight 100 the part's scale is multiplied by scaleAtFull (default 1,1,1)
    /// and offsetAtFull (default zero) is added to its position. Returns the target for chaining.
    /// </summary>
    public BlendShapeTarget AddShape(string name, Vector3? scaleAtFull = null, Vector3? offsetAtFull = null, float weight = 0f)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Warning($"BlendShapeTarget on '{Name}': a shape needs a name; ignored");
            return this;
        }
        if (IndexOf(name) >= 0)
        {
            log.Warning($"BlendShapeTarget on '{Name}': shape \"{name}\" already exists; ignored");
            return this;
        }
        float w = Clean(weight, name);
        _shapes.Add(new Shape
        {
            Name = name,
            ScaleAtFull = scaleAtFull ?? Vector3.One,
            OffsetAtFull = offsetAtFull ?? Vector3.Zero,
            DefaultWeight = w,
            Weight = w,
        });
        Apply();
        return this;
    }

    public string GetShapeName(int index) => (uint)index < (uint)_shapes.Count ? _shapes[index].Name : "";

    /// <summary>Index of a shape by name, -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i].Name == name) return i;
        return -1;
    }

    public float GetBlendShapeWeight(int index)
    {
        if ((uint)index < (uint)_shapes.Count) return _shapes[index].Weight;
        if (_warnedIndexes.Add(index)) log.Warning($"BlendShapeTarget on '{Name}': no shape {index}");
        return 0f;
    }

    public float GetBlendShapeWeight(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) return _shapes[i].Weight;
        if (_warnedNames.Add(name ?? "")) log.Warning($"BlendShapeTarget on '{Name}': no shape \"{name}\"");
        return 0f;
    }

    /// <summary>Sets a weight (clamped to 0..100) and deforms the part at once.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_shapes.Count)
        {
            if (_warnedIndexes.Add(index)) log.Warning($"BlendShapeTarget on '{Name}': no shape {index}");
            return;
        }
        SetWeightAt(index, weight);
    }

    public void SetBlendShapeWeight(string name, float weight)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_warnedNames.Add(name ?? "")) log.Warning($"BlendShapeTarget on '{Name}': no shape \"{name}\"");
            return;
        }
        SetWeightAt(i, weight);
    }

    internal float DefaultWeightAt(int index) => _shapes[index].DefaultWeight;

    internal void SetWeightAt(int index, float weight)
    {
        if (float.IsNaN(weight))
        {
            if (_warnedNaN.Add(index)) log.Warning($"BlendShapeTarget on '{Name}': weight NaN for \"{_shapes[index].Name}\" ignored");
            return;
        }
        weight = Math.Clamp(weight, 0f, MaxWeight);
        if (_shapes[index].Weight == weight) return;
        _shapes[index].Weight = weight;
        Apply();
    }

    float Clean(float weight, string name)
    {
        if (!float.IsNaN(weight)) return Math.Clamp(weight, 0f, MaxWeight);
        log.Warning($"BlendShapeTarget on '{Name}': weight NaN for \"{name}\"; using 0");
        return 0f;
    }

    (Vector3 Factor, Vector3 Offset) Deformation()
    {
        var factor = Vector3.One;
        var offset = Vector3.Zero;
        foreach (var s in _shapes)
        {
            float f = s.Weight / MaxWeight;
            if (f == 0f) continue;
            factor *= Vector3.One + (s.ScaleAtFull - Vector3.One) * f;
            offset += s.OffsetAtFull * f;
        }
        return (factor, offset);
    }

    void Apply()
    {
        if (!IsAlive) return;
        var (factor, offset) = Deformation();
        Transform.LocalScale = _baseScale * factor;
        Transform.LocalPosition = _basePosition + offset;
    }
}
