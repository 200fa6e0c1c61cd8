using System.Numerics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

/// <summary>Shared helpers of the UI tests: placing rects, tapping and reading draw commands.</summary>
internal static class UITestKit
{
    public const float Eps = 1e-3f;

    /// <summary>Bottom-left anchored and pivoted, so position and size read as the rect itself.</summary>
    public static RectTransform Place(Component c, float x, float y, float w, float h)
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.SetAnchor(Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static void Tap(HeadlessHost t, Vector2 at)
    {
        t.Input.PointerDownAt(at);
        t.Step();
        t.Input.PointerUp();
        t.Step();
    }

    public static List<UIDrawCommand> Draw(HeadlessHost t)
    {
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        return frame.UI;
    }

    public static void Near(Rect expected, Rect actual, float eps = Eps) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps &&
                    MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
}
