namespace Knockforge.Engine.Rendering;

/// <summary>A texture the backend builds from code; see <see cref="ProceduralTextures"/>.</summary>
public sealed record ProceduralTexture(string Name, int Size, string Description);

/// <summary>
/// The textures every backend knows by name, made from code so that the game ships no image
/// files. Patterns are light greys meant to be tinted by the material or particle colour (the
/// coin alone comes coloured); all but the sprite shapes tile seamlessly. The UI toolkit's
/// built-in sprite textures (circle, rounded, gradient-vertical, coin, star) are among them.
/// Pixels are RGBA bytes, rows from the top (v = 0).
/// </summary>
public static class ProceduralTextures
{
    public const string Checker = "checker";
    public const string Stripes = "stripes";
    public const string Arrows = "arrows";
    public const string Brick = "brick";
    public const string Wood = "wood";
    public const string Noise = "noise";
    public const string Circle = "circle";
    public const string Star = "star";
    public const string White = "white";
    public const string Rounded = "rounded";
    public const string GradientVertical = "gradient-vertical";
    public const string Coin = "coin";

    public static readonly IReadOnlyList<ProceduralTexture> All =
    [
        new(Checker, 64, "2 x 2 squares per tile, white and light grey: test floors, finish lines"),
        new(Stripes, 64, "four diagonal bands per tile, white and dark grey: hazard edges, barriers"),
        new(Arrows, 64, "one chevron per tile pointing up the image (towards v = 0), white on grey: conveyors, speed pads, ramps"),
        new(Brick, 128, "four courses of running-bond bricks per tile with light mortar: brick blocks, walls"),
        new(Wood, 128, "grain lines running down the image with a few knots: crates, planks, wooden blocks"),
        new(Noise, 64, "soft value noise in light greys: stone, ground, general roughness"),
        new(Circle, 64, "a white disc fading to transparent at its rim (not tiling): round particles, dots, icons"),
        new(Star, 64, "a white five-pointed star on transparent (not tiling): sparkles, reward icons"),
        new(White, 4, "plain opaque white"),
        new(Rounded, 64, "a white square with corners rounded by a quarter of its side (not tiling): panels, badges"),
        new(GradientVertical, 64, "white at the top to 45 % grey at the bottom: shaded panels and bars"),
        new(Coin, 64, "a gold coin, already coloured: an orange-gold rim, a yellow face and a lighter inner ring (not tiling)"),
    ];

    public static ProceduralTexture? Find(string? name)
    {
        if (name == null) return null;
        // By index: a foreach over the interface would allocate an enumerator, and this runs per textured rect per frame.
        for (int i = 0; i < All.Count; i++) if (All[i].Name == name) return All[i];
        return null;
    }

    public static bool IsKnown(string? name) => Find(name) != null;

    /// <summary>The pixels of a known texture (Size x Size x 4 bytes); false and no pixels for an unknown name.</summary>
    public static bool TryGenerate(string? name, out int size, out byte[] rgba)
    {
        var info = Find(name);
        if (info == null)
        {
            size = 0;
            rgba = [];
            return false;
        }
        size = info.Size;
        rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            var c = info.Name == Coin ? CoinPixel(u, v) : Grey(Pixel(info.Name, u, v, x, y, size));
            int i = (y * size + x) * 4;
            rgba[i] = ToByte(c.R);
            rgba[i + 1] = ToByte(c.G);
            rgba[i + 2] = ToByte(c.B);
            rgba[i + 3] = ToByte(c.A);
        }
        return true;
    }

    static Color Grey((float Lum, float Alpha) p) => new(p.Lum, p.Lum, p.Lum, p.Alpha);

    static Color CoinPixel(float u, float v)
    {
        float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        float alpha = 1f - SmoothStep(0.94f, 1f, r);
        var rim = new Color(0.93f, 0.6f, 0.1f);
        var face = new Color(1f, 0.84f, 0.2f);
        var ring = new Color(1f, 0.95f, 0.55f);
        var c = Color.Lerp(face, rim, SmoothStep(0.76f, 0.8f, r));
        float band = SmoothStep(0.5f, 0.53f, r) * (1f - SmoothStep(0.6f, 0.63f, r));
        c = Color.Lerp(c, ring, band);
        return c with { A = alpha };
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static (float Lum, float Alpha) Pixel(string name, float u, float v, int x, int y, int size)
    {
        switch (name)
        {
            case Checker:
                return (((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 1f : 0.78f, 1f);
            case Stripes:
                return (((int)((u + v) * 4)) % 2 == 0 ? 1f : 0.3f, 1f);
            case Arrows:
            {
                float c = Frac(v + MathF.Abs(u - 0.5f));
                bool band = c >= 0.25f && c < 0.5f;
                return (band ? 1f : 0.45f, 1f);
            }
            case Brick:
                return (BrickLum(x, y, size), 1f);
            case Wood:
            {
                // Grain along v: bands across u, warped by periodic noise so the lines wander.
                float warp = TileNoise(u, v, 3, 6, 11) * 0.35f + TileNoise(u, v, 6, 12, 12) * 0.12f;
                float g = 0.5f + 0.5f * MathF.Sin((u * 7f + warp) * MathF.Tau);
                float fine = TileNoise(u, v, 32, 4, 13);
                float knot = Knot(u, v);
                // Light wood with darker late-wood lines and a faint fibre.
                return (0.9f - 0.28f * MathF.Pow(g, 4f) - 0.06f * fine - 0.25f * knot, 1f);
            }
            case Noise:
            {
                float n = TileNoise(u, v, 4, 4, 21) * 0.55f + TileNoise(u, v, 8, 8, 22) * 0.3f + TileNoise(u, v, 16, 16, 23) * 0.15f;
                return (0.62f + 0.38f * n, 1f);
            }
            case Circle:
            {
                float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
                return (1f, 1f - SmoothStep(0.7f, 1f, r));
            }
            case Star:
                return (1f, StarAlpha(u, v));
            case Rounded:
            {
                // Distance outside the inner square whose corners are the quarter-side circles' centres.
                float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.25f, 0f), dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.25f, 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float edge = 1f / size;
                return (1f, 1f - SmoothStep(0.25f - edge, 0.25f, d));
            }
            case GradientVertical:
                return (1f - 0.55f * v, 1f);
            default:
                return (1f, 1f);
        }
    }

    static float Frac(float f) => f - MathF.Floor(f);

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float BrickLum(int x, int y, int size)
    {
        int course = size / 4, brick = size / 2, mortar = Math.Max(1, size / 64);
        int row = y / course;
        int sx = (x + (row % 2 == 1 ? brick / 2 : 0)) % size;
        int col = sx / brick;
        bool isMortar = y % course < mortar * 2 || sx % brick < mortar * 2;
        if (isMortar) return 0.93f;
        // Each brick a little lighter or darker, with a fine grain on top.
        float shade = (Hash(col, row, 31) - 0.5f) * 0.16f;
        float grain = (Hash(x, y, 32) - 0.5f) * 0.06f;
        return 0.66f + shade + grain;
    }

    static float Knot(float u, float v)
    {
        // Two fixed knots per tile, darker rings around their centres.
        float k = 0f;
        ReadOnlySpan<(float X, float Y)> centres = [(0.3f, 0.25f), (0.72f, 0.7f)];
        foreach (var (cx, cy) in centres)
        {
            float dx = WrapDelta(u - cx), dy = WrapDelta(v - cy) * 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            k = MathF.Max(k, 1f - SmoothStep(0.02f, 0.07f, d));
        }
        return k;
    }

    static float WrapDelta(float d) => d - MathF.Round(d);

    static float StarAlpha(float u, float v)
    {
        float dx = u - 0.5f, dy = 0.5f - v;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float a = MathF.Atan2(dx, dy);
        // Star outline radius: 1 at the five tips, 0.45 between them.
        float seg = MathF.Tau / 5f;
        float t = MathF.Abs(Frac(a / seg + 0.5f) - 0.5f) * 2f; // 0 at a tip, 1 between
        float edge = 1f - 0.55f * t;
        return 1f - SmoothStep(edge * 0.92f - 0.04f, edge * 0.92f, r);
    }

    /// <summary>Value noise in 0..1 that repeats once over the tile, with the given lattice cells across and down.</summary>
    static float TileNoise(float u, float v, int cellsU, int cellsV, int seed)
    {
        float fx = u * cellsU, fy = v * cellsV;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix % cellsU, iy % cellsV, seed);
        float b = Hash((ix + 1) % cellsU, iy % cellsV, seed);
        float c = Hash(ix % cellsU, (iy + 1) % cellsV, seed);
        float d = Hash((ix + 1) % cellsU, (iy + 1) % cellsV, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>A repeatable number in 0..1 for a lattice point.</summary>
    internal static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }
}
