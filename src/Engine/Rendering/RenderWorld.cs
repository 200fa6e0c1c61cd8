using System.Numerics;

namespace Knockforge.Engine.Rendering;

/// <summary>One mesh to draw this frame.</summary>
public struct DrawItem
{
    public PrimitiveShape Shape;
    public Matrix4x4 World;
    public Material Material;
}

/// <summary>Horizontal alignment and vertical alignment of text in its rect.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum UIDrawKind { Rect, Text }

/// <summary>How much of a rect command is drawn (see <see cref="UIDrawCommand.FillMethod"/>).</summary>
public enum UIFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One UI element to draw, in window pixels with the origin at the top-left (y down), in draw
/// order (later on top). Rect: a filled rectangle with optional rounded corners and outline.
/// Text: a string in the rect with alignment.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public TextAlign Align;
    /// <summary>Name of a texture the backend knows (<see cref="ProceduralTextures"/>); null for a flat fill.</summary>
    public string? Texture;

    /// <summary>Degrees clockwise as seen on screen, about the rect's centre (0 upright).</summary>
    public float Rotation;

    /// <summary>
    /// A rect drawn only in part, in the rect's own (unturned) axes. Horizontal: the part from the
    /// left (origin 0) or the right (1) edge, FillAmount of the width. Vertical: from the bottom
    /// (0) or the top (1). Radial360: the sector that starts pointing at the bottom (0), right (1),
    /// top (2) or left (3) edge from the centre and sweeps FillAmount of a full turn, clockwise on
    /// screen when FillClockwise. The texture keeps its place (the part is cut, not squeezed).
    /// UIGeometry (Knockforge.Engine.UI) turns these into a rect or a triangle fan.
    /// </summary>
    public UIFillMethod FillMethod;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>When set, nothing outside the clip rect (window pixels, top-left origin) is drawn.</summary>
    public bool Clip;
    public float ClipX, ClipY, ClipWidth, ClipHeight;
}

/// <summary>What the camera sees this frame.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView, Near, Far;
    public Color ClearColor;
}

/// <summary>
/// Everything the backend needs to draw one frame, gathered from the scene. Lists are reused
/// frame to frame, so collecting allocates nothing once warm.
/// </summary>
public sealed class RenderFrame
{
    public CameraView Camera;
    public bool HasCamera;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    public Color LightColor = Color.White;
    public RenderSettings Settings = new();
    public readonly List<DrawItem> Items = new();
    public readonly List<UIDrawCommand> UI = new();
    public readonly List<ParticleDrawItem> Particles = new();
    /// <summary>Points of every trail ribbon; each <see cref="TrailStrip"/> names its run.</summary>
    public readonly List<TrailVertex> TrailVertices = new();
    public readonly List<TrailStrip> Trails = new();
    public readonly List<WorldTextItem> WorldTexts = new();
}

/// <summary>Produces UI draw commands; the UI toolkit registers one.</summary>
public interface IUIDrawSource
{
    void CollectUI(List<UIDrawCommand> into, Vector2 screenSize);
}

/// <summary>
/// Lays out objects that exist only to be drawn (tubes along moving bones) just before a frame
/// is gathered, so frames nobody draws (a headless run) skip that work.
/// </summary>
public interface IDrawPreparer
{
    void PrepareDraw();
}

/// <summary>Keeps the renderers, lights and cameras of the scene and gathers a frame from them.</summary>
public sealed class RenderWorld : IRuntimeSystem
{
    static readonly Logger log = Log.For("Render");
    static long _stamp;
    internal static long NextStamp() => Interlocked.Increment(ref _stamp);

    // In the order they came; a removed one leaves a hole, swept once holes are an eighth of
    // the list (a level holds thousands and loses some most frames).
    readonly List<MeshRenderer?> _renderers = new();
    readonly Dictionary<MeshRenderer, int> _rendererIndex = new(ReferenceEqualityComparer.Instance);
    int _rendererHoles;
    readonly List<IDrawPreparer> _preparers = new();
    readonly List<Light> _lights = new();
    readonly List<Camera> _cameras = new();
    readonly Runtime _runtime;

    public RenderSettings Settings { get; } = new();
    public IUIDrawSource? UISource { get; set; }
    /// <summary>Supplies the view when no camera of the scene can draw.</summary>
    public ICameraViewSource? CameraSource { get; set; }

    readonly List<IWorldDrawSource> _drawSources = new();

    /// <summary>Adds a source of world draw lists (particles, trails, world texts); added once.</summary>
    public void AddDrawSource(IWorldDrawSource source)
    {
        if (source != null && !_drawSources.Contains(source)) _drawSources.Add(source);
    }

    public void RemoveDrawSource(IWorldDrawSource source) => _drawSources.Remove(source);

    public RenderWorld(Runtime runtime) => _runtime = runtime;

    public int RendererCount => _rendererIndex.Count;

    /// <summary>Adds something that lays draw-only objects before each gathered frame; added once.</summary>
    public void AddPreparer(IDrawPreparer preparer)
    {
        if (preparer != null && !_preparers.Contains(preparer)) _preparers.Add(preparer);
    }

    public void RemovePreparer(IDrawPreparer preparer) => _preparers.Remove(preparer);

    public void ComponentAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                if (_rendererIndex.TryAdd(r, _renderers.Count)) _renderers.Add(r);
                break;
            case Light l: _lights.Add(l); break;
            case Camera cam: _cameras.Add(cam); break;
        }
    }

    public void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                if (!_rendererIndex.Remove(r, out int i)) break;
                _renderers[i] = null;
                if (++_rendererHoles * 8 > _renderers.Count) CompactRenderers();
                break;
            case Light l: _lights.Remove(l); break;
            case Camera cam: _cameras.Remove(cam); break;
        }
    }

    void CompactRenderers()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            _renderers[w] = r;
            _rendererIndex[r] = w++;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _rendererHoles = 0;
    }

    /// <summary>The camera that draws: the highest priority, then the one enabled most recently.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsUsable) continue;
                if (best == null || c.Priority > best.Priority ||
                    (c.Priority == best.Priority && c.ActivatedStamp > best.ActivatedStamp)) best = c;
            }
            return best;
        }
    }

    public void Collect(RenderFrame frame)
    {
        for (int i = 0; i < _preparers.Count; i++)
        {
            try { _preparers[i].PrepareDraw(); }
            catch (Exception e) { log.Error($"{_preparers[i].GetType().Name} failed to lay out its draw", e); }
        }
        frame.Items.Clear();
        frame.UI.Clear();
        frame.Particles.Clear();
        frame.TrailVertices.Clear();
        frame.Trails.Clear();
        frame.WorldTexts.Clear();
        frame.Settings = Settings;
        var cam = MainCamera;
        frame.HasCamera = cam != null;
        if (cam != null)
        {
            frame.Camera = new CameraView
            {
                Position = cam.Transform.Position,
                Rotation = cam.Transform.Rotation,
                FieldOfView = cam.FieldOfView,
                Near = cam.Near,
                Far = cam.Far,
                ClearColor = cam.ClearColor,
            };
        }
        foreach (var l in _lights)
        {
            if (!l.Enabled || !l.IsAlive || !l.SceneObject.ActiveInHierarchy) continue;
            frame.LightDirection = l.Direction;
            frame.LightColor = new Color(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity);
            break;
        }
        var cull = ViewCull.For(frame, Settings);
        foreach (var r in _renderers)
        {
            if (r == null || !r.IsVisible) continue;
            var world = r.Transform.LocalToWorld;
            if (cull.LeavesOut(world)) continue;
            frame.Items.Add(new DrawItem { Shape = r.Shape, World = world, Material = r.Material });
        }
        if (cam == null && CameraSource != null && CameraSource.TryGetView(out var view))
        {
            frame.HasCamera = true;
            frame.Camera = view;
        }
        foreach (var source in _drawSources) source.CollectWorld(frame);
        UISource?.CollectUI(frame.UI, _runtime.Input.ScreenSize);
    }
}

/// <summary>
/// Which meshes the camera cannot show, judged by a sphere around each (every primitive lies
/// within one unit of its centre, times its largest scale): one wholly behind the camera, or
/// wholly beyond the far plane, or beyond the fog's end when the fog fades to the clear colour
/// (the shader's fog goes by distance, so such a mesh is drawn in the colour of the sky behind
/// it). A software renderer pays for every mesh sent, seen or not; long levels send hundreds.
/// </summary>
internal readonly struct ViewCull
{
    readonly bool _on;
    readonly Vector3 _eye, _forward;
    readonly float _far;

    ViewCull(Vector3 eye, Vector3 forward, float far)
    {
        _on = true;
        _eye = eye;
        _forward = forward;
        _far = far;
    }

    public static ViewCull For(RenderFrame frame, RenderSettings settings)
    {
        if (!frame.HasCamera) return default;
        var view = frame.Camera;
        float far = view.Far;
        if (settings.FogEnabled && SameColour(settings.FogColor, view.ClearColor) && settings.FogEnd < far) far = settings.FogEnd;
        if (!(far > 0) || !float.IsFinite(far)) return default;
        return new ViewCull(view.Position, Vector3.Transform(Vector3.UnitZ, view.Rotation), far);
    }

    static bool SameColour(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.004f && MathF.Abs(a.G - b.G) < 0.004f && MathF.Abs(a.B - b.B) < 0.004f;

    public bool LeavesOut(in Matrix4x4 world)
    {
        if (!_on) return false;
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        if (!float.IsFinite(scale)) return false;
        var offset = world.Translation - _eye;
        if (Vector3.Dot(offset, _forward) < -scale) return true;
        float reach = _far + scale;
        return offset.LengthSquared() > reach * reach;
    }
}
