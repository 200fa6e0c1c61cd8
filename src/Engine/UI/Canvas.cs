using System.Numerics;

namespace Knockforge.Engine.UI;

/// <summary>Where a canvas draws: over the whole screen, or on a rectangle placed in the 3D world.</summary>
public enum CanvasRenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas is drawn over the world; layout happens in canvas
/// units: the canvas spans the whole screen divided by <see cref="ScaleFactor"/>, which scales the
/// reference resolution to the screen, matching width, height or a blend of both
/// (<see cref="MatchWidthOrHeight"/>, 0 = width, 1 = height). A world-space canvas is a rect of
/// its RectTransform's SizeDelta on its transform's XY plane (around its pivot, in the
/// transform's units, so scale 0.01 makes 100 canvas units one metre); the main camera projects
/// it onto the screen, it is drawn only while it faces that camera and lies wholly in front of
/// it, and below every screen-space canvas. Higher <see cref="SortOrder"/> draws on top and gets
/// the pointer first. A canvas under another canvas is part of that one's tree.
/// </summary>
public class Canvas : Behaviour
{
    static readonly Logger log = Log.For("UI");

    static readonly Vector2 DefaultReference = new(540f, 960f);

    Vector2 _reference = DefaultReference;
    float _match;

    /// <summary>Registration order, breaks sort-order ties.</summary>
    internal long RegistrationIndex;

    /// <summary>The screen size the layout is authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                log.Warning($"Canvas '{Name}': reference resolution {value} must be positive; kept {_reference}");
                return;
            }
            _reference = value;
        }
    }

    /// <summary>0 scales with the screen width, 1 with its height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            if (float.IsNaN(value))
            {
                log.Warning($"Canvas '{Name}': match width or height is NaN; kept {_match}");
                return;
            }
            if (value < 0f || value > 1f)
                log.Warning($"Canvas '{Name}': match width or height {value} is outside 0..1; clamped");
            _match = Math.Clamp(value, 0f, 1f);
        }
    }

    CanvasRenderMode _mode;
    bool? _receivesPointer;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen space (the default) or world space. Switching to world space gives a canvas without a size a 1 x 1 one.</summary>
    public CanvasRenderMode RenderMode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (value == CanvasRenderMode.WorldSpace && SceneObjectOrNull != null)
            {
                var rt = RectTransform;
                if (!(rt.SizeDelta.X > 0) || !(rt.SizeDelta.Y > 0)) rt.SizeDelta = Vector2.One;
            }
        }
    }

    public bool IsWorldSpace => _mode == CanvasRenderMode.WorldSpace;

    /// <summary>
    /// Whether its elements catch the pointer. Screen-space canvases do by default; world-space ones
    /// (health bars, labels over the track) do not unless set, so they never eat a swipe.
    /// </summary>
    public bool ReceivesPointer
    {
        get => _receivesPointer ?? !IsWorldSpace;
        set => _receivesPointer = value;
    }

    /// <summary>Screen pixels per canvas unit at the current screen size (1 for a world-space canvas, whose scale comes from the camera).</summary>
    public float ScaleFactor => ScaleFactorFor(Runtime.Input.ScreenSize);

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (IsWorldSpace) return 1f;
        if (!(screen.X > 0) || !(screen.Y > 0)) return 1f;
        float logW = MathF.Log(screen.X / _reference.X);
        float logH = MathF.Log(screen.Y / _reference.Y);
        return MathF.Exp(logW + (logH - logW) * _match);
    }

    /// <summary>The whole screen in canvas units; for a world-space canvas its own size.</summary>
    public Rect Rect => RectFor(Runtime.Input.ScreenSize);

    public Rect RectFor(Vector2 screen)
    {
        if (IsWorldSpace)
        {
            var size = RectTransform.SizeDelta;
            return new Rect(0, 0, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        }
        float k = ScaleFactorFor(screen);
        return new Rect(0, 0, screen.X / k, screen.Y / k);
    }

    /// <summary>A point of the canvas (canvas units, bottom-left origin) in the world; for a screen-space canvas, the point on the screen plane (z 0) in pixels.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (!IsWorldSpace)
        {
            float k = ScaleFactor;
            return new Vector3(canvasPoint * k, 0);
        }
        var size = RectTransform.SizeDelta;
        var pivot = RectTransform.Pivot;
        return Transform.TransformPoint(new Vector3(canvasPoint.X - pivot.X * size.X, canvasPoint.Y - pivot.Y * size.Y, 0));
    }

    /// <summary>The canvas point (canvas units) of a world point on a world-space canvas's plane; for a screen-space canvas, of a screen point in pixels.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (!IsWorldSpace)
        {
            float k = ScaleFactor;
            return new Vector2(world.X / k, world.Y / k);
        }
        var size = RectTransform.SizeDelta;
        var pivot = RectTransform.Pivot;
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X + pivot.X * size.X, local.Y + pivot.Y * size.Y);
    }

    /// <summary>
    /// The map from canvas units to screen pixels (bottom-left origin). For a world-space canvas:
    /// its corners through the main camera, false when there is no camera, when a corner is not in
    /// front of it or when the camera sees the canvas from behind.
    /// </summary>
    internal bool TryScreenMap(Vector2 screen, out Matrix3x2 map)
    {
        if (!IsWorldSpace)
        {
            float k = ScaleFactorFor(screen);
            map = Matrix3x2.CreateScale(k);
            return true;
        }
        map = default;
        var cam = Runtime.Render.MainCamera;
        var rect = RectFor(screen);
        if (cam == null || !(rect.Width > 0) || !(rect.Height > 0)) return false;
        var a = cam.WorldToScreenPoint(CanvasToWorld(Vector2.Zero), screen);
        var b = cam.WorldToScreenPoint(CanvasToWorld(new Vector2(rect.Width, 0)), screen);
        var c = cam.WorldToScreenPoint(CanvasToWorld(new Vector2(0, rect.Height)), screen);
        var d = cam.WorldToScreenPoint(CanvasToWorld(new Vector2(rect.Width, rect.Height)), screen);
        float near = MathF.Max(cam.Near, 1e-4f);
        if (!(a.Z >= near && b.Z >= near && c.Z >= near && d.Z >= near)) return false;
        var ex = new Vector2(b.X - a.X, b.Y - a.Y);
        var ey = new Vector2(c.X - a.X, c.Y - a.Y);
        // Seen from behind the canvas's x and y swap handedness on screen.
        if (ex.X * ey.Y - ex.Y * ey.X <= 0) return false;
        // A plane facing the camera projects affinely; three corners fix the map.
        map = new Matrix3x2(ex.X / rect.Width, ex.Y / rect.Width, ey.X / rect.Height, ey.Y / rect.Height, a.X, a.Y);
        return UIMatrix.IsFinite(map);
    }

    /// <summary>Distance of the canvas from the main camera along its view (world-space canvases draw far to near).</summary>
    internal float ViewDepth()
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null) return 0f;
        return Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward);
    }

    /// <summary>Whether this canvas is the outermost one on its parent chain (only those sort and draw on their own).</summary>
    public bool IsRootCanvas => RectTransform.TopCanvas(Transform) == this;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal UIFrame FrameFor(Vector2 screen) => UIFrame.Root(RectFor(screen));

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>().Stretch();
        UISystem.For(Runtime);
    }
}
