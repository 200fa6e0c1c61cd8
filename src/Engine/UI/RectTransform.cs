using System.Numerics;

namespace Knockforge.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle. Canvas units, y up,
/// origin at the bottom-left. The anchors pick a box inside the parent (fractions of its size);
/// the element's size is that box plus <see cref="SizeDelta"/>, and its pivot sits at the
/// anchors' pivot point plus <see cref="AnchoredPosition"/>. The object's Transform keeps the
/// parentage; its LocalScale scales the rect (and everything under it) around the pivot.
/// Rects are computed on demand from the parent chain up to the canvas, so they are always current.
/// </summary>
public sealed class RectTransform : Component
{
    static readonly Logger log = Log.For("UI");

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (Valid(value, nameof(AnchorMin))) _anchorMin = value; }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (Valid(value, nameof(AnchorMax))) _anchorMax = value; }
    }

    /// <summary>The point the element is positioned and scaled around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (Valid(value, nameof(Pivot))) _pivot = value; }
    }

    /// <summary>Offset of the pivot from the anchors' pivot point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (Valid(value, nameof(AnchoredPosition))) _anchoredPosition = value; }
    }

    /// <summary>Size beyond the anchor box (the full size when both anchors are one point).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (Valid(value, nameof(SizeDelta))) _sizeDelta = value; }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Valid(value, nameof(OffsetMin))) return;
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Valid(value, nameof(OffsetMax))) return;
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
        }
    }

    /// <summary>Both anchors at one point of the parent (0..1 each way).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Sets the size the rect ends up with under its current anchors and parent.</summary>
    public void SetSize(Vector2 size)
    {
        if (!Valid(size, "size")) return;
        var parentSize = ParentFrame(Runtime.Input.ScreenSize).Local.Size;
        SizeDelta = size - (_anchorMax - _anchorMin) * parentSize;
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>Fills the parent: anchors at its corners, no size or offset of its own.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>Fills the parent less an inset on every side (canvas units).</summary>
    public void Stretch(float inset)
    {
        Stretch();
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>The canvas this element draws on: the outermost canvas up its parent chain (null outside any).</summary>
    public Canvas? Canvas => TopCanvas(Transform);

    /// <summary>Rect in canvas units (bottom-left origin), every scale up to the canvas applied (the bounds, when turned).</summary>
    public Rect Rect => FrameOf(Transform, Runtime.Input.ScreenSize, out _).CanvasRect;

    /// <summary>
    /// Rect in screen pixels (bottom-left origin, y up), as the pointer reports positions; the
    /// bounds when the element is turned or on a world-space canvas. Empty when a world-space
    /// canvas is not in view.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var screen = Runtime.Input.ScreenSize;
            var frame = FrameOf(Transform, screen, out var canvas);
            if (!ScreenMap(canvas, screen, out var map)) return default;
            return UIMatrix.Bounds(frame.Local, frame.ToCanvasMatrix * map);
        }
    }

    /// <summary>The element's own size in canvas units, before any scale.</summary>
    public Vector2 Size => FrameOf(Transform, Runtime.Input.ScreenSize, out _).Local.Size;

    /// <summary>
    /// Where the pivot is: screen pixels (bottom-left origin, z 0) on a screen-space canvas, world
    /// units on a world-space one. Setting it moves <see cref="AnchoredPosition"/> so the pivot
    /// lands there (a UI element's Transform position does not place it; this does).
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            var screen = Runtime.Input.ScreenSize;
            var frame = FrameOf(Transform, screen, out var canvas);
            var p = frame.ToCanvas(frame.Local.Min + frame.Local.Size * _pivot);
            return canvas != null ? canvas.CanvasToWorld(p) : new Vector3(p, 0);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                log.Warning($"RectTransform '{Name}': world position {value} is not finite; kept {WorldPosition}");
                return;
            }
            var screen = Runtime.Input.ScreenSize;
            var canvas = TopCanvas(Transform);
            var target = canvas != null ? canvas.WorldToCanvas(value) : new Vector2(value.X, value.Y);
            var parent = ParentFrame(screen);
            if (!Matrix3x2.Invert(parent.ToCanvasMatrix, out var inv)) return;
            var local = Vector2.Transform(target, inv);
            var pr = parent.Local;
            var boxMin = pr.Min + _anchorMin * pr.Size;
            var boxMax = pr.Min + _anchorMax * pr.Size;
            var pivotPoint = boxMin + (boxMax - boxMin) * _pivot + _anchoredPosition + VisualOffset;
            AnchoredPosition = _anchoredPosition + (local - pivotPoint);
        }
    }

    /// <summary>
    /// The four corners in screen pixels (bottom-left origin): bottom-left, top-left, top-right,
    /// bottom-right. False (corners zero) when a world-space canvas is not in view.
    /// </summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var screen = Runtime.Input.ScreenSize;
        var frame = FrameOf(Transform, screen, out var canvas);
        if (!ScreenMap(canvas, screen, out var map))
        {
            corners[..4].Clear();
            return false;
        }
        var m = frame.ToCanvasMatrix * map;
        var r = frame.Local;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return true;
    }

    /// <summary>
    /// A screen point (pixels, bottom-left origin) in this element's own units, relative to its
    /// pivot, as seen through its scales and turns. False when the point cannot be mapped (a
    /// world-space canvas out of view, a zero scale).
    /// </summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        if (!ScreenToLayout(screenPoint, out var p, out var rect))
        {
            local = default;
            return false;
        }
        local = p - (rect.Min + rect.Size * _pivot);
        return true;
    }

    /// <summary>Where a screen point falls across the rect: (0, 0) its bottom-left corner, (1, 1) its top-right; not clamped. Zero when unmappable.</summary>
    public Vector2 ScreenToNormalized(Vector2 screenPoint)
    {
        if (!ScreenToLayout(screenPoint, out var p, out var rect)) return Vector2.Zero;
        return new Vector2(rect.Width != 0 ? (p.X - rect.X) / rect.Width : 0f, rect.Height != 0 ? (p.Y - rect.Y) / rect.Height : 0f);
    }

    /// <summary>Whether a screen point is over this element's (possibly turned) rect.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var n = ScreenToNormalized(screenPoint);
        return ScreenToLayout(screenPoint, out _, out _) && n.X >= 0 && n.X <= 1 && n.Y >= 0 && n.Y <= 1;
    }

    /// <summary>A screen point in canvas units of this element's canvas (false when unmappable).</summary>
    internal bool ScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint)
    {
        var screen = Runtime.Input.ScreenSize;
        var canvas = TopCanvas(Transform);
        canvasPoint = default;
        if (!ScreenMap(canvas, screen, out var map) || !Matrix3x2.Invert(map, out var inv)) return false;
        canvasPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    bool ScreenToLayout(Vector2 screenPoint, out Vector2 p, out Rect rect)
    {
        var screen = Runtime.Input.ScreenSize;
        var frame = FrameOf(Transform, screen, out var canvas);
        rect = frame.Local;
        p = default;
        if (!ScreenMap(canvas, screen, out var map)) return false;
        if (!Matrix3x2.Invert(frame.ToCanvasMatrix * map, out var inv)) return false;
        p = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Canvas units to screen pixels for a canvas (outside any canvas, the frame is the screen itself).</summary>
    internal static bool ScreenMap(Canvas? canvas, Vector2 screen, out Matrix3x2 map)
    {
        if (canvas == null)
        {
            map = Matrix3x2.Identity;
            return true;
        }
        return canvas.TryScreenMap(screen, out map);
    }

    // ---------------------------------------------------------------- what animators and layouts drive

    /// <summary>Look-only changes an animator lays over the authored values: scale, offset (parent units), turn (degrees), alpha.</summary>
    internal Vector2 VisualScale = Vector2.One;
    internal Vector2 VisualOffset;
    internal float VisualTurn;
    internal float VisualAlpha = 1f;
    /// <summary>False while an animator closes the element: its tree lets the pointer through.</summary>
    internal bool VisualRaycast = true;

    internal void ResetVisual()
    {
        VisualScale = Vector2.One;
        VisualOffset = Vector2.Zero;
        VisualTurn = 0f;
        VisualAlpha = 1f;
        VisualRaycast = true;
    }

    /// <summary>Layout placement along one axis (0 x, 1 y): anchored at the parent's top-left, pos from its left / top edge.</summary>
    internal void DriveAlongAxis(int axis, float pos, float? size)
    {
        if (!float.IsFinite(pos) || (size.HasValue && !float.IsFinite(size.Value))) return;
        _anchorMin = new Vector2(0, 1);
        _anchorMax = new Vector2(0, 1);
        float s;
        if (size.HasValue)
        {
            s = size.Value;
            _sizeDelta = axis == 0 ? _sizeDelta with { X = s } : _sizeDelta with { Y = s };
        }
        else s = axis == 0 ? _sizeDelta.X : _sizeDelta.Y;
        _anchoredPosition = axis == 0
            ? _anchoredPosition with { X = pos + s * _pivot.X }
            : _anchoredPosition with { Y = -pos - s * (1 - _pivot.Y) };
    }

    /// <summary>Sets the size along one axis under the current anchors (what a size fitter drives).</summary>
    internal void SetSizeAlongAxis(int axis, float size)
    {
        if (!float.IsFinite(size)) return;
        var parentSize = ParentFrame(Runtime.Input.ScreenSize).Local.Size;
        if (axis == 0) _sizeDelta = _sizeDelta with { X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X };
        else _sizeDelta = _sizeDelta with { Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y };
    }

    /// <summary>Places this rect inside its parent's frame.</summary>
    internal UIFrame Place(in UIFrame parent)
    {
        var pr = parent.Local;
        var boxMin = pr.Min + _anchorMin * pr.Size;
        var boxMax = pr.Min + _anchorMax * pr.Size;
        var size = boxMax - boxMin + _sizeDelta;
        var pivotPoint = boxMin + (boxMax - boxMin) * _pivot + _anchoredPosition + VisualOffset;
        var local = new Rect(pivotPoint.X - size.X * _pivot.X, pivotPoint.Y - size.Y * _pivot.Y, size.X, size.Y);

        var ls = Transform.LocalScale;
        var s = new Vector2(ls.X * VisualScale.X, ls.Y * VisualScale.Y);
        float turn = TurnRadians(Transform.LocalRotation) + VisualTurn * (MathF.PI / 180f);
        // p -> pivot + R * s * (p - pivot), then the parent's mapping.
        Matrix3x2 m = turn == 0f
            ? new Matrix3x2(s.X, 0, 0, s.Y, pivotPoint.X * (1 - s.X), pivotPoint.Y * (1 - s.Y))
            : Matrix3x2.CreateTranslation(-pivotPoint) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(pivotPoint);
        return new UIFrame(local, m * parent.ToCanvasMatrix);
    }

    /// <summary>The turn about Z of a rotation (counter-clockwise with y up); turns about other axes do not show in 2D.</summary>
    static float TurnRadians(Quaternion q) => q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);

    // ---------------------------------------------------------------- frames from the parent chain

    /// <summary>The outermost canvas at or above t.</summary>
    internal static Canvas? TopCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>The frame of the element on t; outside any canvas the whole screen in pixels stands in for one.</summary>
    internal static UIFrame FrameOf(Transform t, Vector2 screen, out Canvas? canvas)
    {
        canvas = TopCanvas(t);
        var top = TopFrame(canvas, screen);
        return FrameBelow(t, canvas?.Transform, top);
    }

    UIFrame ParentFrame(Vector2 screen)
    {
        var canvas = TopCanvas(Transform);
        var top = TopFrame(canvas, screen);
        if (Transform.Parent == null || Transform == canvas?.Transform) return top;
        return FrameBelow(Transform.Parent, canvas?.Transform, top);
    }

    static UIFrame TopFrame(Canvas? canvas, Vector2 screen) =>
        canvas != null ? canvas.FrameFor(screen) : UIFrame.Root(new Rect(0, 0, screen.X, screen.Y));

    static UIFrame FrameBelow(Transform t, Transform? top, in UIFrame topFrame)
    {
        if (t == top) return topFrame;
        var parent = t.Parent == null ? topFrame : FrameBelow(t.Parent, top, topFrame);
        return Step(t.SceneObject, parent);
    }

    /// <summary>An object without a rect passes its parent's frame on to its children.</summary>
    internal static UIFrame Step(SceneObject obj, in UIFrame parent)
    {
        var rt = obj.GetComponent<RectTransform>();
        return rt != null ? rt.Place(parent) : parent;
    }

    bool Valid(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        log.Warning($"RectTransform '{Name}': {what} {v} is not a finite value; kept {what} as it was");
        return false;
    }
}
