using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Zemka.Helpers;

/// <summary>
/// Conversions between world, screen, viewport and canvas positions. Canvas positions are relative
/// to the canvas's centre, in canvas units; viewport positions run 0..1 from the bottom-left.
/// </summary>
public static partial class VectorExtensions
{
    static readonly Logger log = Log.For("VectorExtensions");

    public static Vector3 ViewPortToCanvasPoint(this Vector3 viewPoint, Canvas canvas)
    {
        if (!TryCanvasSize(canvas, out var size)) return Vector3.Zero;
        return new Vector3((2f * viewPoint.X - 1f) * size.X * 0.5f, (2f * viewPoint.Y - 1f) * size.Y * 0.5f, 0f);
    }

    public static Vector3 CanvasToViewPort(this Vector3 canvasPoint, Canvas canvas)
    {
        if (!TryCanvasSize(canvas, out var size)) return Vector3.Zero;
        if (!(size.X > 0) || !(size.Y > 0))
        {
            log.Warning($"Canvas '{canvas.Name}' has no area ({size}); viewport point (0, 0)");
            return Vector3.Zero;
        }
        return new Vector3((canvasPoint.X / (size.X * 0.5f) + 1f) * 0.5f, (canvasPoint.Y / (size.Y * 0.5f) + 1f) * 0.5f, 0f);
    }

    /// <summary>Where a world point shows on the canvas; a null camera means the main camera.</summary>
    public static Vector3 WorldToCanvasPoint(this Vector3 worldPos, Canvas canvas, Camera? camera = null)
    {
        if (!TryCamera(canvas, ref camera, out var screen)) return Vector3.Zero;
        var p = camera!.WorldToScreenPoint(worldPos, screen);
        return new Vector3(p.X / screen.X, p.Y / screen.Y, p.Z).ViewPortToCanvasPoint(canvas);
    }

    /// <summary>Where a screen point (pixels, bottom-left origin) lies on the canvas; a null camera means the main camera.</summary>
    public static Vector3 ScreenToCanvasPoint(this Vector3 screenPos, Canvas canvas, Camera? camera = null)
    {
        if (!TryCamera(canvas, ref camera, out var screen)) return Vector3.Zero;
        return new Vector3(screenPos.X / screen.X, screenPos.Y / screen.Y, 0f).ViewPortToCanvasPoint(canvas);
    }

    /// <summary>
    /// The world point under a canvas position: along the camera's ray through it, at the distance
    /// between the camera's z and <paramref name="zDepth"/>.
    /// </summary>
    public static Vector3 CanvasToWorldPoint(this Vector3 canvasPos, float zDepth, Canvas canvas, Camera? camera = null)
    {
        if (!TryCamera(canvas, ref camera, out var screen)) return Vector3.Zero;
        var viewport = canvasPos.CanvasToViewPort(canvas);
        var (origin, direction) = camera!.ScreenPointToRay(new Vector2(viewport.X * screen.X, viewport.Y * screen.Y), screen);
        float distance = MathF.Abs(camera.Transform.Position.Z - zDepth);
        return origin + direction * distance;
    }

    static bool TryCanvasSize(Canvas? canvas, out Vector2 size)
    {
        size = default;
        if (canvas == null || !canvas.IsAlive)
        {
            log.Warning("Canvas conversion without a live canvas; (0, 0, 0) used");
            return false;
        }
        size = canvas.Rect.Size;
        return true;
    }

    static bool TryCamera(Canvas? canvas, ref Camera? camera, out Vector2 screen)
    {
        screen = default;
        if (!TryCanvasSize(canvas, out _)) return false;
        var runtime = canvas!.Runtime;
        if (camera == null || !camera.IsAlive) camera = runtime.Render.MainCamera;
        if (camera == null)
        {
            log.Warning("Canvas conversion with no camera in the scene; (0, 0, 0) used");
            return false;
        }
        screen = runtime.Input.ScreenSize;
        if (!(screen.X > 0) || !(screen.Y > 0))
        {
            log.Warning($"Screen size {screen} has no area; (0, 0, 0) used");
            return false;
        }
        return true;
    }
}
