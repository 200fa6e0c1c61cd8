using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// Draws UI commands in order over the world, in window pixels with the origin top-left: rects
/// (rounded, outlined, textured with the procedural textures, turned, cut by a fill) and texts,
/// each clipped to its mask when it has one. Its <see cref="Measurer"/> measures in the same fonts;
/// installed for the UI's text layout (wrapping, rich-text runs, best fit), the lines the engine
/// breaks and places are the lines drawn here; those come upper-left aligned and are drawn at
/// their corner as they are.
/// </summary>
public sealed unsafe class UIPainter : IDisposable
{
    static readonly Logger log = Log.For("Render");

    readonly FontSet _fonts;
    readonly List<TextLayout.Line> _lines = new();
    readonly HashSet<string> _unknownTextures = new(StringComparer.Ordinal);
    readonly ProceduralTextureCache _textures;
    readonly List<FillPoint> _fan = new();

    // Text drawing runs for every text every frame: one measure delegate made once, reading the
    // font of the text being laid out, and one buffer for the lines' UTF-8 bytes.
    readonly Func<ReadOnlySpan<char>, float> _measureLine;
    Font _lineFont;
    float _lineSize, _lineSpacing;
    byte[] _utf8 = new byte[256];

    /// <param name="textures">The renderer's texture cache; its owner disposes it.</param>
    public UIPainter(FontSet fonts, ProceduralTextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        Measurer = new RaylibTextMeasurer(fonts);
        _measureLine = MeasureLine;
    }

    public FontSet Fonts => _fonts;

    /// <summary>Text widths in the fonts this painter draws with.</summary>
    public RaylibTextMeasurer Measurer { get; }

    public void Draw(List<UIDrawCommand> commands)
    {
        // Every scissor change flushes raylib's batch, and a flush that refills the batch's buffer
        // waits for the software rasterizer to finish with it: a run of commands under the same
        // mask (a scrolled list's rows) shares one scissor instead of one per command.
        bool clipping = false;
        (int X, int Y, int W, int H) scissor = default;
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (!IsFinite(c)) continue;
                if (c.Clip && (!(c.ClipWidth > 0) || !(c.ClipHeight > 0) || !float.IsFinite(c.ClipX) || !float.IsFinite(c.ClipY))) continue;
                if (c.Clip)
                {
                    var wanted = ClipPixels(c);
                    if (!clipping || wanted != scissor)
                    {
                        // Moving the scissor needs no end first: beginning flushes and sets it.
                        Raylib.BeginScissorMode(wanted.X, wanted.Y, wanted.W, wanted.H);
                        clipping = true;
                        scissor = wanted;
                    }
                }
                else if (clipping)
                {
                    Raylib.EndScissorMode();
                    clipping = false;
                }
                try
                {
                    if (c.Kind == UIDrawKind.Rect) DrawRect(c);
                    else if (c.Kind == UIDrawKind.Text) DrawText(c);
                }
                catch (Exception e)
                {
                    log.Error($"UI draw of a {c.Kind} failed", e);
                }
            }
        }
        finally
        {
            if (clipping) Raylib.EndScissorMode();
        }
    }

    /// <summary>The command's mask as a scissor rect (whole pixels covering it).</summary>
    static (int X, int Y, int W, int H) ClipPixels(in UIDrawCommand c)
    {
        int x0 = (int)MathF.Floor(c.ClipX), y0 = (int)MathF.Floor(c.ClipY);
        int x1 = (int)MathF.Ceiling(c.ClipX + c.ClipWidth), y1 = (int)MathF.Ceiling(c.ClipY + c.ClipHeight);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    static void BeginClip(in UIDrawCommand c)
    {
        var (x, y, w, h) = ClipPixels(c);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    static bool IsFinite(in UIDrawCommand c) =>
        float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Width) && float.IsFinite(c.Height) && float.IsFinite(c.Rotation);

    // ---------------------------------------------------------------- rects

    uint TextureOf(in UIDrawCommand c)
    {
        if (c.Texture == null) return 0;
        if (!ProceduralTextures.IsKnown(c.Texture))
        {
            if (_unknownTextures.Add(c.Texture))
                log.Warning($"UI texture '{c.Texture}' is not known to the desktop backend; drawn as a flat fill");
            return 0;
        }
        return _textures.Get(c.Texture);
    }

    void DrawRect(in UIDrawCommand c)
    {
        if (c.Width <= 0 || c.Height <= 0) return;
        uint texture = TextureOf(c);

        if (c.FillMethod == UIFillMethod.Radial360)
        {
            if (c.Color.A > 0) DrawRadial(c, texture);
            return;
        }
        if (c.FillMethod is UIFillMethod.Horizontal or UIFillMethod.Vertical)
        {
            UIGeometry.FilledRect(c, out var part, out var uv);
            if (part.Width <= 0 || part.Height <= 0) return;
            if (c.Rotation == 0f && texture == 0)
            {
                // A straight cut through the whole rect keeps its rounded corners and outline where they are.
                int x0 = (int)MathF.Floor(part.X), y0 = (int)MathF.Floor(part.Y);
                int x1 = (int)MathF.Ceiling(part.XMax), y1 = (int)MathF.Ceiling(part.YMax);
                if (c.Clip)
                {
                    var (cx, cy, cw, ch) = ClipPixels(c);
                    x0 = Math.Max(x0, cx);
                    y0 = Math.Max(y0, cy);
                    x1 = Math.Min(x1, cx + cw);
                    y1 = Math.Min(y1, cy + ch);
                    if (x1 <= x0 || y1 <= y0) return;
                }
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                try { DrawWholeRect(c, 0); }
                finally
                {
                    Raylib.EndScissorMode();
                    // The mask's clip again, for the caller to end.
                    if (c.Clip) BeginClip(c);
                }
                return;
            }
            if (c.Color.A > 0) DrawQuad(c, part, uv, texture, c.Color);
            return;
        }
        DrawWholeRect(c, texture);
    }

    void DrawWholeRect(in UIDrawCommand c, uint texture)
    {
        var whole = new Engine.UI.Rect(c.X, c.Y, c.Width, c.Height);
        float radius = Math.Clamp(c.CornerRadius, 0, Math.Min(c.Width, c.Height) / 2);
        if (c.Rotation != 0f || texture != 0)
        {
            // Turned or textured: one quad (a turned rect loses its rounded corners; the texture gives the shape).
            if (c.Color.A > 0) DrawQuad(c, whole, new Engine.UI.Rect(0, 0, 1, 1), texture, c.Color);
            if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
            {
                if (c.Rotation == 0f) DrawOutline(c, radius);
                else DrawTurnedOutline(c);
            }
            return;
        }
        var rect = new Rectangle(c.X, c.Y, c.Width, c.Height);
        if (c.Color.A > 0)
        {
            var fill = RaylibRenderer.ToRaylib(c.Color);
            if (radius > 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(radius, c.Width, c.Height), 0, fill);
            else Raylib.DrawRectangleRec(rect, fill);
        }
        if (c.OutlineWidth > 0 && c.OutlineColor.A > 0) DrawOutline(c, radius);
    }

    /// <summary>A part of the command's rect (window pixels, before the turn) with its part of the texture, turned with the command.</summary>
    static void DrawQuad(in UIDrawCommand c, in Engine.UI.Rect part, in Engine.UI.Rect uv, uint texture, Engine.Rendering.Color color)
    {
        var tl = UIGeometry.Turn(c, new Vector2(part.X, part.Y));
        var bl = UIGeometry.Turn(c, new Vector2(part.X, part.YMax));
        var br = UIGeometry.Turn(c, new Vector2(part.XMax, part.YMax));
        var tr = UIGeometry.Turn(c, new Vector2(part.XMax, part.Y));
        var col = RaylibRenderer.ToRaylib(color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        // After Begin: starting a draw of another mode resets its texture to the default one.
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Counter-clockwise on screen, as raylib draws its own quads.
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A radial fill as a fan of triangles from the centre along the rect's edge.</summary>
    void DrawRadial(in UIDrawCommand c, uint texture)
    {
        UIGeometry.RadialFan(c, _fan);
        if (_fan.Count < 3) return;
        var col = RaylibRenderer.ToRaylib(c.Color);
        var centre = _fan[0];
        Rlgl.CheckRenderBatchLimit(3 * (_fan.Count - 2));
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i < _fan.Count - 1; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // raylib culls clockwise triangles: order each one counter-clockwise on screen (y down).
            float cross = (a.Position.X - centre.Position.X) * (b.Position.Y - centre.Position.Y) -
                          (a.Position.Y - centre.Position.Y) * (b.Position.X - centre.Position.X);
            if (cross > 0) (a, b) = (b, a);
            Vertex(centre);
            Vertex(a);
            Vertex(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(in FillPoint p)
        {
            Rlgl.TexCoord2f(p.UV.X, p.UV.Y);
            Rlgl.Vertex2f(p.Position.X, p.Position.Y);
        }
    }

    // raylib expresses corners as a fraction of half the shorter side.
    static float Roundness(float radius, float w, float h) => Math.Clamp(2 * radius / Math.Min(w, h), 0f, 1f);

    static void DrawOutline(in UIDrawCommand c, float radius)
    {
        var color = RaylibRenderer.ToRaylib(c.OutlineColor);
        float t = Math.Min(c.OutlineWidth, Math.Min(c.Width, c.Height) / 2);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(c.X, c.Y, c.Width, c.Height), t, color);
            return;
        }
        // raylib strokes rounded outlines outside the rect: inset so the stroke stays inside like the square one.
        var inner = new Rectangle(c.X + t, c.Y + t, c.Width - 2 * t, c.Height - 2 * t);
        float innerRadius = Math.Max(0, radius - t);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y, c.Width, c.Height), Roundness(radius, c.Width, c.Height), 0, color);
            return;
        }
        float roundness = innerRadius > 0 ? Roundness(innerRadius, inner.Width, inner.Height) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 0, t, color);
    }

    /// <summary>The stroke of a turned rect: its four edges, inset by half the width so it stays inside.</summary>
    static void DrawTurnedOutline(in UIDrawCommand c)
    {
        var color = RaylibRenderer.ToRaylib(c.OutlineColor);
        float t = Math.Min(c.OutlineWidth, Math.Min(c.Width, c.Height) / 2);
        float h = t / 2;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = UIGeometry.Turn(c, new Vector2(c.X + h, c.Y + h));
        p[1] = UIGeometry.Turn(c, new Vector2(c.X + c.Width - h, c.Y + h));
        p[2] = UIGeometry.Turn(c, new Vector2(c.X + c.Width - h, c.Y + c.Height - h));
        p[3] = UIGeometry.Turn(c, new Vector2(c.X + h, c.Y + c.Height - h));
        for (int i = 0; i < 4; i++) Raylib.DrawLineEx(p[i], p[(i + 1) % 4], t, color);
    }

    // ---------------------------------------------------------------- text

    void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || !(c.FontSize > 0) || !float.IsFinite(c.FontSize)) return;
        float size = Math.Min(c.FontSize, 1000f);
        var font = _fonts.Pick(c.Bold, size);
        float spacing = _fonts.Spacing(size);
        _lineFont = font;
        _lineSize = size;
        _lineSpacing = spacing;
        TextLayout.Lay(c.Text, c.X, c.Y, c.Width, c.Height, size, c.Align, _measureLine, _lines);
        var color = RaylibRenderer.ToRaylib(c.Color);
        var centre = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        foreach (var line in _lines)
        {
            if (line.Length == 0) continue;
            fixed (byte* text = Utf8(line.In(c.Text)))
            {
                if (c.Rotation == 0f) Raylib.DrawTextEx(font, (sbyte*)text, line.Position, size, spacing, color);
                // Turned about the rect's centre: raylib turns about the position, drawing the text at -origin.
                else Raylib.DrawTextPro(font, (sbyte*)text, centre, centre - line.Position, c.Rotation, size, spacing, color);
            }
        }
    }

    float MeasureLine(ReadOnlySpan<char> line)
    {
        fixed (byte* text = Utf8(line)) return Raylib.MeasureTextEx(_lineFont, (sbyte*)text, _lineSize, _lineSpacing).X;
    }

    /// <summary>The text as NUL-terminated UTF-8 in the painter's buffer (valid until the next call).</summary>
    byte[] Utf8(ReadOnlySpan<char> text)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose() => _fonts.Dispose();
}

/// <summary>Widths of text in the desktop's fonts, for the UI's own layout of rich text and carets.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontSet _fonts;

    public RaylibTextMeasurer(FontSet fonts) => _fonts = fonts;

    public float Width(string text, float fontSize, bool bold)
    {
        // Still installed after its fonts were unloaded: estimate rather than read freed GPU fonts.
        if (_fonts.IsDisposed) return TextMeasurers.Headless.Width(text, fontSize, bold);
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return 0f;
        float size = Math.Min(fontSize, 1000f);
        var font = _fonts.Pick(bold, size);
        return Raylib.MeasureTextEx(font, text, size, _fonts.Spacing(size)).X;
    }

    public float LineSpacing => TextLayout.LineSpacing;
}
