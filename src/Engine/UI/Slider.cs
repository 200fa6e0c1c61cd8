using System.Numerics;

namespace Knockforge.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), kept in
/// range (and whole with <see cref="WholeNumbers"/>), shown by a fill rect that grows from the
/// start edge and a handle at the value. Pressing the track jumps the value there and dragging
/// moves it; pressing the handle drags it from where it was grabbed. OnValueChanged hears every
/// change of the value, from the pointer or from code.
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler, IDragStartsAtOnce
{
    static readonly Logger log = Log.For("UI");

    float _min;
    float _max = 1f;
    float _value;
    bool _whole;
    SliderDirection _direction;
    RectTransform? _fill;
    RectTransform? _handle;
    float _grabOffset;

    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"Slider '{Name}': min value {value} is not finite; kept {_min}"); return; }
            _min = _whole ? MathF.Round(value) : value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"Slider '{Name}': max value {value} is not finite; kept {_max}"); return; }
            _max = _whole ? MathF.Round(value) : value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, clamped into the range when set.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at min, 1 at max).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            if (float.IsNaN(value)) { log.Warning($"Slider '{Name}': normalized value is NaN; kept {NormalizedValue}"); return; }
            Set(_min + (_max - _min) * Math.Clamp(value, 0f, 1f), true);
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rect stretched from the start edge to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rect placed at the value; its parent is the track the pointer moves along.</summary>
    public RectTransform? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            log.Warning($"Slider '{Name}': value is NaN; kept {_value}");
            return;
        }
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) Raise(OnValueChanged, v, nameof(OnValueChanged));
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill != null && _fill.IsAlive)
        {
            var image = _fill.GetComponent<Image>();
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = n;
            else if (Reversed) aMin = axis == 0 ? aMin with { X = 1 - n } : aMin with { Y = 1 - n };
            else aMax = axis == 0 ? aMax with { X = n } : aMax with { Y = n };
            _fill.AnchorMin = aMin;
            _fill.AnchorMax = aMax;
        }
        if (_handle != null && _handle.IsAlive)
        {
            float at = Reversed ? 1 - n : n;
            _handle.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            _handle.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The rect whose span the value maps onto: the handle's track, else the fill's, else the slider itself.</summary>
    RectTransform Track()
    {
        var parent = _handle != null && _handle.IsAlive ? _handle.Transform.Parent : null;
        parent ??= _fill != null && _fill.IsAlive ? _fill.Transform.Parent : null;
        return parent?.SceneObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }

    void MoveTo(Vector2 screenPoint)
    {
        var track = Track();
        var n = track.ScreenToNormalized(screenPoint);
        float along = (Axis == 0 ? n.X : n.Y) - _grabOffset;
        along = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        ApplyTint();
        _grabOffset = 0f;
        // A press on the handle keeps the grab point under the pointer instead of jumping.
        if (_handle != null && _handle.IsAlive && _handle.ContainsScreenPoint(e.Position))
        {
            var track = Track();
            var n = track.ScreenToNormalized(e.Position);
            var centre = track.ScreenToNormalized(_handle.ScreenRect.Center);
            _grabOffset = Axis == 0 ? n.X - centre.X : n.Y - centre.Y;
        }
        else MoveTo(e.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    void IDragHandler.OnBeginDrag(PointerEvent e) { }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!IsInteractable || !IsPressed) return;
        MoveTo(e.Position);
    }

    void IDragHandler.OnEndDrag(PointerEvent e) { }

    protected override void CancelPress() => IsPressed = false;
}
