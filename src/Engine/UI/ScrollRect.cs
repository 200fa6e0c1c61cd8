using System.Numerics;

namespace Knockforge.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>It can be dragged past an end, with growing resistance, and springs back when let go.</summary>
    Elastic,
    /// <summary>It stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>, which is the view's own
/// rect unless set) moves inside the viewport when dragged or wheeled, vertically by default.
/// <see cref="VerticalNormalizedPosition"/> is 1 with the content's top at the viewport's top and
/// 0 with its bottom at the viewport's bottom; a content that fits reads 1 and rests at the top
/// (or wherever its pivot puts it). After a drag it glides on (<see cref="Inertia"/>) and slows
/// by <see cref="DecelerationRate"/> per second; motion runs on unscaled time, so lists scroll in
/// a paused game. Give the viewport a <see cref="RectMask"/> to hide rows outside it.
/// </summary>
public class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    static readonly Logger log = Log.For("UI");

    RectTransform? _content;
    RectTransform? _viewport;
    float _elasticity = 0.1f;
    float _deceleration = 0.135f;
    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStart;
    Vector2 _contentStart;
    Vector2 _prevPosition;
    Rect _prevView, _prevContent;
    bool _hasPrev;

    public RectTransform? Content
    {
        get => _content != null && _content.IsAlive ? _content : null;
        set => _content = value;
    }

    /// <summary>The visible window; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport != null && _viewport.IsAlive ? _viewport : null;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring takes to bring an overscrolled content back (roughly).</summary>
    public float Elasticity
    {
        get => _elasticity;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { log.Warning($"ScrollRect '{Name}': elasticity {value} must be positive; kept {_elasticity}"); return; }
            _elasticity = value;
        }
    }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second (0..1).</summary>
    public float DecelerationRate
    {
        get => _deceleration;
        set
        {
            if (float.IsNaN(value)) { log.Warning($"ScrollRect '{Name}': deceleration rate is NaN; kept {_deceleration}"); return; }
            _deceleration = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Glide speed of the content, in its parent's units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    public bool IsDragging => _dragging;

    /// <summary>Hears the normalised position whenever the content moves or the view or content changes size.</summary>
    public event Action<Vector2>? OnValueChanged;

    RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---------------------------------------------------------------- positions

    /// <summary>1 at the top, 0 at the bottom; setting clamps to 0..1 and stops the glide on that axis.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content, out _)) return axis == 1 ? 1f : 0f;
        float hidden = Size(content, axis) - Size(view, axis);
        if (hidden <= 0.001f) return axis == 1 ? 1f : 0f;
        return Math.Clamp((Min(view, axis) - Min(content, axis)) / hidden, 0f, 1f);
    }

    void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value))
        {
            log.Warning($"ScrollRect '{Name}': normalized position is NaN; kept {GetNormalized(axis)}");
            return;
        }
        value = Math.Clamp(value, 0f, 1f);
        var content = Content;
        if (content == null || !Bounds(out var view, out var bounds, out var scale)) return;
        float hidden = Size(bounds, axis) - Size(view, axis);
        if (hidden <= 0f) return;
        float desiredMin = Min(view, axis) - value * hidden;
        float move = (desiredMin - Min(bounds, axis)) / Get(scale, axis);
        if (!float.IsFinite(move)) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = axis == 0 ? p with { X = p.X + move } : p with { Y = p.Y + move };
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
    }

    static float Size(in Rect r, int axis) => axis == 0 ? r.Width : r.Height;
    static float Min(in Rect r, int axis) => axis == 0 ? r.X : r.Y;
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The viewport's and the content's rects in canvas units (a content smaller than the view
    /// counts as view-sized, grown away from its pivot), and canvas units per unit of the content's
    /// anchored position.
    /// </summary>
    bool Bounds(out Rect view, out Rect content, out Vector2 scale)
    {
        view = default;
        content = default;
        scale = Vector2.One;
        var c = Content;
        if (c == null || SceneObjectOrNull == null) return false;
        view = ViewRect.Rect;
        content = c.Rect;
        var parent = c.Transform.Parent;
        if (parent != null)
        {
            var s = RectTransform.FrameOf(parent, Runtime.Input.ScreenSize, out _).Scale;
            scale = new Vector2(s.X > 1e-6f ? s.X : 1f, s.Y > 1e-6f ? s.Y : 1f);
        }
        var pivot = c.Pivot;
        float excessX = view.Width - content.Width;
        float excessY = view.Height - content.Height;
        float cx = content.Center.X, cy = content.Center.Y, w = content.Width, h = content.Height;
        if (excessX > 0) { cx -= excessX * (pivot.X - 0.5f); w = view.Width; }
        if (excessY > 0) { cy -= excessY * (pivot.Y - 0.5f); h = view.Height; }
        content = new Rect(cx - w / 2, cy - h / 2, w, h);
        return true;
    }

    /// <summary>How far (canvas units) the content moved by delta must go back to be within the view's ends.</summary>
    Vector2 OffsetFor(in Rect view, in Rect content, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            float maxOffset = view.XMax - max, minOffset = view.X - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            float maxOffset = view.YMax - max, minOffset = view.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void MoveContent(Vector2 position)
    {
        var c = Content;
        if (c == null) return;
        var current = c.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        if (position != current) c.AnchoredPosition = position;
    }

    // ---------------------------------------------------------------- pointer

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        var c = Content;
        if (c == null || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenToCanvas(e.Position, out _pointerStart)) return;
        _contentStart = c.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var c = Content;
        if (!_dragging || c == null || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenToCanvas(e.Position, out var cursor)) return;
        if (!Bounds(out var view, out var bounds, out var scale)) return;
        var position = _contentStart + (cursor - _pointerStart) / scale;
        var offset = OffsetFor(view, bounds, (position - c.AnchoredPosition) * scale);
        position += offset / scale;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width) / scale.X;
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height) / scale.Y;
        }
        MoveContent(position);
    }

    void IDragHandler.OnEndDrag(PointerEvent e) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        var c = Content;
        if (c == null || !IsActiveAndEnabled) return;
        if (!Bounds(out var view, out var bounds, out var scale)) return;
        float steps = e.ScrollDelta.Y;
        // The wheel moves the content down (towards its top) when turned away from the user.
        var move = Vertical ? new Vector2(0, -steps * ScrollSensitivity) : new Vector2(steps * ScrollSensitivity, 0);
        var position = c.AnchoredPosition + move / scale;
        if (MovementType != ScrollMovement.Unrestricted)
            position += OffsetFor(view, bounds, (position - c.AnchoredPosition) * scale) / scale;
        _velocity = Vector2.Zero;
        MoveContent(position);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- motion after everything else moved this frame

    protected internal override void AfterAnimation()
    {
        var c = Content;
        if (c == null) return;
        if (!Bounds(out var view, out var bounds, out var scale)) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        var offset = OffsetFor(view, bounds, Vector2.Zero);

        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = c.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                bool on = axis == 0 ? Horizontal : Vertical;
                float v = Get(_velocity, axis);
                float p = Get(position, axis);
                float off = Get(offset, axis) / Get(scale, axis);
                if (!on) v = 0;
                else if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    p = MathX.SmoothDamp(p, p + off, ref v, _elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(_deceleration, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; }
                else { _velocity.Y = v; position.Y = p; }
            }
            if (MovementType == ScrollMovement.Clamped)
                position += OffsetFor(view, bounds, (position - c.AnchoredPosition) * scale) / scale;
            MoveContent(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (c.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10));
        }

        Bounds(out view, out bounds, out _);
        if (!_hasPrev || view != _prevView || bounds != _prevContent || c.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            _hasPrev = true;
            _prevView = view;
            _prevContent = bounds;
            _prevPosition = c.AnchoredPosition;
            if (!first) Raise(NormalizedPosition);
        }
    }

    void Raise(Vector2 value)
    {
        if (OnValueChanged == null) return;
        foreach (var d in OnValueChanged.GetInvocationList())
        {
            try { ((Action<Vector2>)d)(value); }
            catch (Exception ex) { log.Error($"ScrollRect '{Name}' OnValueChanged listener failed", ex); }
        }
    }
}
