using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Engine.Rendering;
using Raylib_cs;
using EColor = Knockforge.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Knockforge.Desktop;

/// <summary>
/// Draws the engine's frame description with raylib: the world through the lit shader, one
/// instanced draw call per shape (and unlit / mirrored variant, and texture) for opaque items and
/// mesh particles, translucent items back to front after them; then the effects through the
/// immediate batch (trails, billboard particles, world texts); then the UI on top. Needs an open
/// window.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    static readonly Logger log = Log.For("Render");

    const int ShapeCount = (int)PrimitiveShape.Quad + 1;
    // Past the shapes: the coarse sphere and capsule, for copies small on screen.
    const int CoarseSphere = ShapeCount, CoarseCapsule = ShapeCount + 1;
    const int MeshCount = ShapeCount + 2;
    const int BatchCount = MeshCount * 4;
    /// <summary>Below this radius in pixels a coarse mesh's facets stay under half a pixel.</summary>
    const float CoarseBelowPixels = 16f;

    readonly RenderFrame _frame = new();
    readonly InstancedMesh?[] _meshes = new InstancedMesh?[MeshCount];
    readonly InstanceBatch[] _opaque = new InstanceBatch[BatchCount];
    readonly List<Translucent> _translucent = new();
    readonly InstanceBatch _run = new();
    readonly Dictionary<(int Key, uint Texture), InstanceBatch> _textured = new();
    readonly LitShader _shader;
    readonly UIPainter _ui;
    readonly ProceduralTextureCache _textures = new();
    readonly Immediate3D _immediate = new();
    readonly ParticlePainter _particles = new();
    readonly WorldTextPainter _worldTexts;
    bool _disposed;

    /// <summary>Draw calls issued for the world in the last frame (instanced batches).</summary>
    public int LastWorldDrawCalls { get; private set; }

    /// <summary>The last frame collected from the scene.</summary>
    public RenderFrame LastFrame => _frame;

    public RaylibRenderer()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("RaylibRenderer needs an open window");
        _shader = new LitShader();
        for (int i = 0; i < ShapeCount; i++) _meshes[i] = new InstancedMesh(MeshData.For((PrimitiveShape)i));
        _meshes[CoarseSphere] = new InstancedMesh(MeshData.Sphere(coarse: true));
        _meshes[CoarseCapsule] = new InstancedMesh(MeshData.Capsule(coarse: true));
        for (int i = 0; i < BatchCount; i++) _opaque[i] = new InstanceBatch();
        _ui = new UIPainter(FontSet.Load(), _textures);
        _worldTexts = new WorldTextPainter(_ui.Fonts);
    }

    /// <summary>The procedural textures on the GPU (shared with other painters).</summary>
    public ProceduralTextureCache Textures => _textures;

    /// <summary>Text widths in the fonts the UI is drawn with; the program installs it as <see cref="Engine.UI.TextMeasurers.Current"/>.</summary>
    public Engine.UI.ITextMeasurer TextMeasurer => _ui.Measurer;

    public void Render(Runtime runtime)
    {
        if (_disposed) return;
        runtime.Render.Collect(_frame);
        Raylib.BeginDrawing();
        // The frame is presented (and input polled) even when drawing part of it failed.
        try { DrawFrame(_frame); }
        finally { Raylib.EndDrawing(); }
    }

    /// <summary>
    /// Saves the last frame as a PNG, creating the folder. The frame is drawn once more into the
    /// back buffer and read from there, since the shown buffer cannot be read back.
    /// </summary>
    /// <summary>
    /// Whether a screenshot could be written to path: its folder exists or can be made and takes
    /// a new file, and the path is not a folder or a special file. The folder is created.
    /// </summary>
    public static bool CanWriteScreenshot(string path, out string problem)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"is not a usable path ({e.Message})";
            return false;
        }
        if (Directory.Exists(full))
        {
            problem = "is a folder";
            return false;
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !FileChecks.TryPrepareFolder(dir, out _, out var why))
        {
            problem = $"cannot be written: its folder {why}";
            return false;
        }
        if (File.Exists(full))
        {
            if (!FileChecks.IsRegularFile(full))
            {
                problem = "is not a regular file";
                return false;
            }
            try { using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"exists and cannot be replaced ({e.Message})";
                return false;
            }
        }
        problem = "";
        return true;
    }

    public bool SaveScreenshot(string path)
    {
        if (_disposed) return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot: cannot use '{path}'", e);
            return false;
        }

        bool ok;
        Raylib.BeginDrawing();
        try
        {
            DrawFrame(_frame);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
        }
        finally { Raylib.EndDrawing(); }
        if (ok) log.Info($"Screenshot saved to {full}");
        else log.Error($"Screenshot: writing {full} failed");
        return ok;
    }

    void DrawFrame(RenderFrame frame)
    {
        Raylib.ClearBackground(frame.HasCamera ? ToRaylib(frame.Camera.ClearColor) : new RColor(0, 0, 0, 255));
        LastWorldDrawCalls = 0;
        if (frame.HasCamera && _shader.IsValid) DrawWorld(frame);
        _ui.Draw(frame.UI);
    }

    void DrawWorld(RenderFrame frame)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        var cam = frame.Camera;
        var viewProjection = GlSpace.ViewProjection(cam, (float)width / height);
        var eye = cam.Position;
        // Pixels a unit spans at distance one.
        _pixelsPerUnit = height / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f));

        foreach (var b in _opaque) b.Count = 0;
        foreach (var b in _textured.Values) b.Count = 0;
        _translucent.Clear();
        foreach (var item in frame.Items)
        {
            var material = item.Material;
            if (material == null || (uint)item.Shape >= ShapeCount) continue;
            uint texture = _textures.Get(material.Texture);
            var uv = texture == 0 ? InstanceData.PlainUv
                : new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
            Queue(item.Shape, item.World, material.Color, material.Unlit, texture, uv, eye);
        }
        foreach (var p in frame.Particles)
        {
            if (p.Mode != ParticleRenderMode.Mesh) continue;
            var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            Queue(p.Mesh, world, p.Color, false, 0, InstanceData.PlainUv, eye);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _shader.Begin();
        try { DrawBatches(frame, viewProjection, eye); }
        finally
        {
            // Hand raylib back the state its 2D drawing expects.
            _shader.End();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }
        DrawEffects(frame, (float)width / height);
    }

    float _pixelsPerUnit;

    /// <summary>The mesh a copy of shape draws with: round shapes small on screen take the coarse one.</summary>
    int MeshFor(PrimitiveShape shape, in Matrix4x4 world, Vector3 eye)
    {
        if (shape != PrimitiveShape.Sphere && shape != PrimitiveShape.Capsule) return (int)shape;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // The widest axis, half of it the radius (a capsule's length counts too, to stay safe).
        float radius = 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float distance = Vector3.Distance(world.Translation, eye) - radius;
        if (!(distance > 0f) || radius * _pixelsPerUnit >= CoarseBelowPixels * distance) return (int)shape;
        return shape == PrimitiveShape.Sphere ? CoarseSphere : CoarseCapsule;
    }

    void Queue(PrimitiveShape shape, in Matrix4x4 world, EColor color, bool unlit, uint texture, Vector4 uv, Vector3 eye)
    {
        if (color.A <= 0f || (uint)shape >= ShapeCount) return;
        bool mirrored = GlSpace.Mirrors(world);
        int key = MeshFor(shape, world, eye) * 4 + (unlit ? 2 : 0) + (mirrored ? 1 : 0);
        var data = new InstanceData { World = GlSpace.World(world), Color = color.ToVector4(), Uv = uv };
        if (color.A < 0.999f)
        {
            _translucent.Add(new Translucent(Vector3.DistanceSquared(world.Translation, eye), key, texture, data));
            return;
        }
        float distance = Vector3.DistanceSquared(world.Translation, eye);
        if (texture == 0) { _opaque[key].Add(data, distance); return; }
        if (!_textured.TryGetValue((key, texture), out var batch)) _textured[(key, texture)] = batch = new InstanceBatch();
        batch.Add(data, distance);
    }

    void DrawEffects(RenderFrame frame, float aspect)
    {
        if (frame.Particles.Count == 0 && frame.Trails.Count == 0 && frame.WorldTexts.Count == 0) return;
        _immediate.Begin(frame.Camera, aspect, frame.Settings);
        try
        {
            TrailPainter.Draw(frame, _immediate, _textures);
            _particles.Draw(frame.Particles, _immediate, _textures);
            _worldTexts.Draw(frame.WorldTexts, _immediate, _textures);
        }
        finally { _immediate.End(); }
    }

    void DrawBatches(RenderFrame frame, in Matrix4x4 viewProjection, Vector3 eye)
    {
        _shader.SetViewProjection(viewProjection);
        _shader.SetCamera(GlSpace.Point(eye));
        var light = frame.LightColor;
        var ambient = frame.Settings.AmbientColor;
        _shader.SetLight(GlSpace.Direction(frame.LightDirection), new Vector3(light.R, light.G, light.B), new Vector3(ambient.R, ambient.G, ambient.B));
        var fog = frame.Settings;
        _shader.SetFog(fog.FogEnabled, new Vector3(fog.FogColor.R, fog.FogColor.G, fog.FogColor.B), fog.FogStart, fog.FogEnd);

        foreach (var m in _meshes) m?.BeginFrame();
        _shader.SetTexture(0);
        for (int key = 0; key < BatchCount; key++)
        {
            _opaque[key].SortNearFirst();
            DrawBatch(key, _opaque[key]);
        }
        foreach (var (k, batch) in _textured)
        {
            if (batch.Count == 0) continue;
            batch.SortNearFirst();
            _shader.SetTexture(k.Texture);
            DrawBatch(k.Key, batch);
        }
        _shader.SetTexture(0);
        Rlgl.DisableTexture();

        if (_translucent.Count > 0)
        {
            // Farthest first, without writing depth, so nearer glass does not hide what is behind it.
            _translucent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
            Rlgl.DisableDepthMask();
            int i = 0;
            while (i < _translucent.Count)
            {
                int key = _translucent[i].Key;
                uint texture = _translucent[i].Texture;
                _run.Count = 0;
                while (i < _translucent.Count && _translucent[i].Key == key && _translucent[i].Texture == texture) _run.Add(_translucent[i++].Data);
                _shader.SetTexture(texture);
                DrawBatch(key, _run);
            }
            _shader.SetTexture(0);
            Rlgl.DisableTexture();
            Rlgl.EnableDepthMask();
        }
    }

    void DrawBatch(int key, InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        var mesh = _meshes[key / 4];
        if (mesh == null) return;
        _shader.SetUnlit((key & 2) != 0);
        // Mirrored objects wind the other way round: cull their GL front faces instead.
        Rlgl.SetCullFace((key & 1) != 0 ? 0 : 1);
        mesh.Draw(batch.Span);
        LastWorldDrawCalls++;
    }

    internal static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _textures.Dispose();
        foreach (var m in _meshes) m?.Dispose();
        _shader.Dispose();
    }

    readonly record struct Translucent(float DistanceSquared, int Key, uint Texture, InstanceData Data);
}
