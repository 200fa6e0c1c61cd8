using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>
/// The UI of one runtime: keeps its canvases, runs layout, routes the pointer to UI elements right
/// after the input snapshot, and hands the renderer the draw commands of every visible graphic.
/// World-space canvases draw first (far to near), then screen-space ones by sort order (ties: the
/// one created first is below), each drawn depth first in sibling order, so later elements are on
/// top; the pointer goes to the top-most raycast target of a canvas that receives it.
/// </summary>
public sealed class UISystem : IRuntimeSystem, IUIDrawSource
{
    static readonly Logger log = Log.For("UI");

    /// <summary>One graphic as drawn this frame.</summary>
    struct Placed
    {
        public Graphic Graphic;
        public Canvas Canvas;
        /// <summary>Its rect before its turn, centred where the turned rect is (screen pixels, y up).</summary>
        public Rect ScreenRect;
        public float TurnDegrees;
        public Vector2 PixelScale;
        public float ScaleFactor;
        public float Alpha;
        public bool Raycast;
        public bool HasClip;
        public Rect Clip;
    }

    /// <summary>What the tree above hands down while walking it.</summary>
    struct Inherited
    {
        public float Alpha;
        public bool Raycast;
        public bool HasClip;
        public Rect Clip;
    }

    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<Placed> _placed = new();
    readonly List<Behaviour> _layout = new();
    readonly List<(int, int, Behaviour)> _layoutOrder = new();
    readonly Dictionary<Canvas, float> _depths = new();
    readonly UIDrawContext _ctx = new();
    long _sequence;

    SceneObject? _pressTarget;
    SceneObject? _dragTarget;
    bool _dragging;
    Vector2 _pressPosition;
    bool _pressOnUI;
    IFocusHandler? _focused;

    UISystem(Runtime runtime)
    {
        _runtime = runtime;
        _canvasOrder = CompareCanvases;
    }

    // Made once: a lambda built in the frame would capture, and allocate, every frame.
    readonly Comparison<Canvas> _canvasOrder;

    /// <summary>World-space canvases first, then by sort order; far world canvases before near ones; then by registration.</summary>
    int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.IsWorldSpace != b.IsWorldSpace) return a.IsWorldSpace ? -1 : 1;
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        if (a.IsWorldSpace)
        {
            int byDepth = _depths[b].CompareTo(_depths[a]);
            if (byDepth != 0) return byDepth;
        }
        return a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    /// <summary>The runtime's UI system, created and registered (also as the UI draw source) on first use.</summary>
    public static UISystem For(Runtime runtime)
    {
        var existing = runtime.GetSystem<UISystem>();
        if (existing != null) return existing;
        var ui = new UISystem(runtime);
        runtime.AddSystem(ui);
        if (runtime.Render.UISource != null && runtime.Render.UISource is not UISystem)
            log.Warning($"UI draw source {runtime.Render.UISource.GetType().Name} replaced by the UI system");
        runtime.Render.UISource = ui;
        // Components made before the system existed (it is created by the first canvas attached).
        foreach (var obj in runtime.AllObjects())
            foreach (var c in obj.Components)
                if (!c.IsRemoved) ui.ComponentAdded(c);
        return ui;
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    public const float DefaultDragThreshold = 10f;

    internal static void ResetForTests() => DragThreshold = DefaultDragThreshold;

    /// <summary>Routes the pointer before anything else reads it this frame.</summary>
    public int Order => -1000;

    /// <summary>Live canvases in the order they were created.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object holding the press in progress (null when the pointer is up, pressed off the UI, or a drag took the press).</summary>
    public SceneObject? PressedObject => _pressTarget;

    /// <summary>The object receiving the drag in progress (null when none).</summary>
    public SceneObject? DraggedObject => _dragging ? _dragTarget : null;

    /// <summary>What has the keyboard focus (an input field), or null.</summary>
    public IFocusHandler? Focused => _focused != null && _focused is Component { IsAlive: false } ? null : _focused;

    /// <summary>Whether the primary pointer (the mouse on the desktop, the first finger on a phone) is held down.</summary>
    public bool IsPrimaryPointerHeld => _runtime.Input.PointerHeld;

    public void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Canvas canvas: Track(canvas); break;
            case LayoutGroup or ContentSizeFitter: if (!_layout.Contains((Behaviour)c)) _layout.Add((Behaviour)c); break;
        }
    }

    public void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case Canvas canvas: _canvases.Remove(canvas); break;
            case LayoutGroup or ContentSizeFitter: _layout.Remove((Behaviour)c); break;
        }
        if (ReferenceEquals(c, _focused)) _focused = null;
    }

    void Track(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = ++_sequence;
        _canvases.Add(canvas);
    }

    /// <summary>Runs every layout group and size fitter now.</summary>
    public void ForceLayout() => UILayout.Run(_layout, _layoutOrder);

    // ---------------------------------------------------------------- focus

    /// <summary>Gives the keyboard focus to a handler (null: to nothing); the one losing it hears first.</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (handler != null && !handler.CanFocus) handler = null;
        if (ReferenceEquals(handler, _focused)) return;
        var old = _focused;
        _focused = null;
        if (old != null)
        {
            try { old.OnBlur(); }
            catch (Exception e) { log.Error($"Focus loss of {old} failed", e); }
            // A blur listener that handed the focus on (end edit moving to the next field) has the last word.
            if (_focused != null) return;
            if (handler != null && (!handler.CanFocus || handler is Component { IsAlive: false })) handler = null;
        }
        _focused = handler;
        if (handler != null)
        {
            try { handler.OnFocus(); }
            catch (Exception e) { log.Error($"Focus of {handler} failed", e); }
        }
    }

    // ---------------------------------------------------------------- pointer

    public void AfterInput()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        var screen = input.ScreenSize;
        ForceLayout();

        if (input.PointerPressed)
        {
            _pressTarget = null;
            _dragTarget = null;
            _dragging = false;
            _pressPosition = pos;
            var hit = RaycastPlaced(pos, screen);
            _pressOnUI = hit != null;
            IFocusHandler? focus = null;
            if (hit != null)
            {
                var hitObj = hit.Value.Graphic.SceneObject;
                var stop = hit.Value.Canvas.Transform;
                focus = FindComponent<IFocusHandler>(hitObj, stop);
                // The press belongs to the nearest handler of the press, else of the click.
                _pressTarget = FindHandler<IPointerDownHandler>(hitObj, stop) ?? FindHandler<IPointerClickHandler>(hitObj, stop);
                _dragTarget = FindHandler<IDragHandler>(hitObj, stop);
                SetFocus(focus);
                if (_pressTarget != null && _pressTarget.IsAlive)
                {
                    var e = new PointerEvent { Position = pos, PressPosition = pos, Hit = hitObj };
                    Deliver<IPointerDownHandler>(_pressTarget, e, static (h, ev) => h.OnPointerDown(ev));
                }
            }
            else SetFocus(null);
        }
        else if (!input.PointerHeld && !input.PointerReleased)
        {
            _pressOnUI = false;
            _pressTarget = null;
            _dragTarget = null;
            _dragging = false;
        }

        // Gameplay ignores the pointer from a UI press until (and including) its release frame.
        input.PointerOverUI = _pressOnUI;

        if ((input.PointerHeld || input.PointerReleased) && _dragTarget != null) UpdateDrag(pos, input.PointerDelta);

        if (input.PointerReleased)
        {
            if (_pressTarget != null)
            {
                var target = _pressTarget;
                _pressTarget = null;
                // What is under the pointer is read before the release handlers can change the UI.
                var hit = RaycastPlaced(pos, screen);
                var hitObj = hit?.Graphic.SceneObject;
                var clickTarget = hit != null ? FindHandler<IPointerClickHandler>(hitObj!, hit.Value.Canvas.Transform) : null;
                var e = new PointerEvent { Position = pos, PressPosition = _pressPosition, Delta = input.PointerDelta, Hit = hitObj };
                if (target.IsAlive)
                {
                    Deliver<IPointerUpHandler>(target, e, static (h, ev) => h.OnPointerUp(ev));
                    if (clickTarget == target && target.IsAlive)
                        Deliver<IPointerClickHandler>(target, e, static (h, ev) => h.OnPointerClick(ev));
                }
            }
            if (_dragging && _dragTarget != null && _dragTarget.IsAlive)
            {
                var e = new PointerEvent { Position = pos, PressPosition = _pressPosition, Delta = input.PointerDelta };
                Deliver<IDragHandler>(_dragTarget, e, static (h, ev) => h.OnEndDrag(ev));
            }
            _dragTarget = null;
            _dragging = false;
        }

        if (input.ScrollDelta != 0 && float.IsFinite(input.ScrollDelta))
        {
            var hit = RaycastPlaced(pos, screen);
            if (hit != null)
            {
                var hitObj = hit.Value.Graphic.SceneObject;
                var target = FindHandler<IScrollHandler>(hitObj, hit.Value.Canvas.Transform);
                if (target != null)
                {
                    var e = new PointerEvent { Position = pos, PressPosition = pos, ScrollDelta = new Vector2(0, input.ScrollDelta), Hit = hitObj };
                    Deliver<IScrollHandler>(target, e, static (h, ev) => h.OnScroll(ev));
                }
            }
        }
    }

    void UpdateDrag(Vector2 pos, Vector2 delta)
    {
        var target = _dragTarget!;
        if (!target.IsAlive)
        {
            _dragTarget = null;
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            float threshold = HasComponent<IDragStartsAtOnce>(target) ? 0f : DragThreshold;
            float moved = Vector2.DistanceSquared(pos, _pressPosition);
            if (moved == 0f || moved < threshold * threshold) return;
            _dragging = true;
            var begin = new PointerEvent { Position = pos, PressPosition = _pressPosition, Delta = delta };
            // A drag that another element's press is in the way of takes the press over: released now, never a click.
            if (_pressTarget != null && _pressTarget != target)
            {
                var pressed = _pressTarget;
                _pressTarget = null;
                if (pressed.IsAlive) Deliver<IPointerUpHandler>(pressed, begin, static (h, ev) => h.OnPointerUp(ev));
            }
            if (target.IsAlive) Deliver<IDragHandler>(target, begin, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (_dragging && target.IsAlive)
        {
            var e = new PointerEvent { Position = pos, PressPosition = _pressPosition, Delta = delta };
            Deliver<IDragHandler>(target, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    /// <summary>The top-most raycast-target graphic at a screen point (pixels, bottom-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastPlaced(screenPoint, _runtime.Input.ScreenSize)?.Graphic;

    Placed? RaycastPlaced(Vector2 point, Vector2 screen)
    {
        Place(screen);
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var p = _placed[i];
            if (!p.Raycast || !p.Graphic.RaycastTarget || !p.Canvas.ReceivesPointer) continue;
            if (p.HasClip && !p.Clip.Contains(point)) continue;
            bool hit;
            try { hit = p.Graphic.HitTest(Unturn(point, p), p.ScreenRect); }
            catch (Exception e)
            {
                log.Error($"Hit test of {p.Graphic} failed", e);
                continue;
            }
            if (hit) return p;
        }
        return null;
    }

    /// <summary>A screen point in the graphic's unturned rect.</summary>
    static Vector2 Unturn(Vector2 point, in Placed p)
    {
        if (p.TurnDegrees == 0f) return point;
        var c = p.ScreenRect.Center;
        float a = -p.TurnDegrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = point - c;
        return c + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>The nearest object from obj up to the canvas object with a live handler of this kind.</summary>
    static SceneObject? FindHandler<T>(SceneObject obj, Transform canvas) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && Accepts(components[i])) return t.SceneObject;
            if (t == canvas) break;
        }
        return null;
    }

    static T? FindComponent<T>(SceneObject obj, Transform canvas) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T found && Accepts(components[i])) return found;
            if (t == canvas) break;
        }
        return null;
    }

    static bool HasComponent<T>(SceneObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && Accepts(components[i])) return true;
        return false;
    }

    static bool Accepts(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    static void Deliver<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        // Snapshot: a handler may add or remove components.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !Accepts(c)) continue;
            try { call(handler, e); }
            catch (Exception ex) { log.Error($"{typeof(T).Name} on {c} failed", ex); }
        }
    }

    // ---------------------------------------------------------------- drawing

    public void CollectUI(List<UIDrawCommand> into, Vector2 screenSize)
    {
        ForceLayout();
        Place(screenSize);
        _ctx.Into = into;
        _ctx.ScreenSize = screenSize;
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            _ctx.ScaleFactor = p.ScaleFactor;
            _ctx.ScreenRect = p.ScreenRect;
            _ctx.PixelScale = p.PixelScale;
            _ctx.Alpha = p.Alpha;
            _ctx.Rotation = p.TurnDegrees == 0f ? 0f : -p.TurnDegrees;
            _ctx.HasClip = p.HasClip;
            _ctx.ClipRect = p.Clip;
            try { p.Graphic.Draw(_ctx); }
            catch (Exception e) { log.Error($"Drawing {p.Graphic} failed", e); }
        }
        _ctx.Into = null;
    }

    /// <summary>Lays out every visible graphic in draw order.</summary>
    void Place(Vector2 screen)
    {
        _placed.Clear();
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        if (_sorted.Count == 0) return;
        _depths.Clear();
        foreach (var c in _sorted) if (c.IsWorldSpace) _depths[c] = c.ViewDepth();
        _sorted.Sort(_canvasOrder);
        foreach (var canvas in _sorted)
        {
            if (!canvas.TryScreenMap(screen, out var map)) continue;
            float k = canvas.IsWorldSpace ? MathF.Sqrt(MathF.Abs(map.M11 * map.M22 - map.M12 * map.M21)) : canvas.ScaleFactorFor(screen);
            var top = new Inherited { Alpha = 1f, Raycast = true };
            Walk(canvas.Transform, canvas.FrameFor(screen), canvas, map, k, top);
        }
    }

    void Walk(Transform t, in UIFrame frame, Canvas canvas, in Matrix3x2 map, float k, Inherited up)
    {
        var obj = t.SceneObject;
        var components = obj.Components;
        var full = frame.ToCanvasMatrix * map;

        // What this object changes for itself and everything below.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups)
                {
                    up.Alpha = g.Alpha;
                    up.Raycast = g.BlocksRaycasts;
                }
                else
                {
                    up.Alpha *= g.Alpha;
                    up.Raycast &= g.BlocksRaycasts;
                }
            }
            else if (c is RectMask m && m.IsActiveAndEnabled)
            {
                var bounds = UIMatrix.Bounds(frame.Local, full);
                up.Clip = up.HasClip ? Rect.Intersect(up.Clip, bounds) : bounds;
                up.HasClip = true;
            }
            else if (c is RectTransform rt)
            {
                up.Alpha *= rt.VisualAlpha;
                up.Raycast &= rt.VisualRaycast;
            }
        }

        bool placedAny = false;
        Rect screenRect = default, bounds2 = default;
        float turn = 0f;
        Vector2 pixelScale = default;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsRemoved || !g.IsActiveAndEnabled) continue;
            if (!placedAny)
            {
                placedAny = true;
                bounds2 = UIMatrix.Bounds(frame.Local, full);
                pixelScale = UIMatrix.AxisScale(full);
                // A half turn has no off-diagonal terms but both axes negative: it still counts as turned.
                if (full.M12 == 0f && full.M21 == 0f && !(full.M11 < 0f && full.M22 < 0f)) screenRect = bounds2;
                else
                {
                    turn = UIMatrix.Degrees(full);
                    var centre = Vector2.Transform(frame.Local.Center, full);
                    float w = frame.Local.Width * pixelScale.X, h = frame.Local.Height * pixelScale.Y;
                    screenRect = new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
                }
            }
            // Wholly clipped away: neither drawn nor hit.
            if (up.HasClip && !up.Clip.Overlaps(bounds2)) continue;
            _placed.Add(new Placed
            {
                Graphic = g,
                Canvas = canvas,
                ScreenRect = screenRect,
                TurnDegrees = turn,
                PixelScale = pixelScale,
                ScaleFactor = k,
                Alpha = up.Alpha,
                Raycast = up.Raycast,
                HasClip = up.HasClip,
                Clip = up.Clip,
            });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf || !child.SceneObject.IsAlive) continue;
            Walk(child, RectTransform.Step(child.SceneObject, frame), canvas, map, k, up);
        }
    }
}
