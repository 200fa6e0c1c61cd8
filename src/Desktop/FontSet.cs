using Knockforge.Engine;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// The UI fonts: DejaVu Sans regular and bold, each rasterised at a small and a large base size
/// with smooth filtering, or raylib's built-in font when no TrueType file is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly Logger log = Log.For("Fonts");

    /// <summary>Text up to this size uses the small atlas; larger text the large one.</summary>
    public const int SmallBase = 32;
    public const int LargeBase = 96;

    readonly Font _regularSmall, _regularLarge, _boldSmall, _boldLarge;
    readonly List<Font> _owned = new();

    /// <summary>False when the built-in fallback font is in use.</summary>
    public bool IsTrueType { get; }

    FontSet(string? regular, string? bold)
    {
        var fallback = Raylib.GetFontDefault();
        _regularSmall = _regularLarge = _boldSmall = _boldLarge = fallback;
        if (regular == null) return;
        if (!TryLoadOwned(regular, out _regularSmall, out _regularLarge))
        {
            // A file that will not load must not leave the built-in font drawn with TrueType spacing.
            if (bold == null || !TryLoadOwned(bold, out _regularSmall, out _regularLarge)) return;
            bold = null;
        }
        IsTrueType = true;
        if (bold == null || !TryLoadOwned(bold, out _boldSmall, out _boldLarge))
        {
            _boldSmall = _regularSmall;
            _boldLarge = _regularLarge;
        }
    }

    /// <summary>Both atlas sizes of one face, or neither.</summary>
    bool TryLoadOwned(string path, out Font small, out Font large)
    {
        small = large = Raylib.GetFontDefault();
        if (!TryLoadOwned(path, SmallBase, out var s)) return false;
        if (!TryLoadOwned(path, LargeBase, out var l))
        {
            Raylib.UnloadFont(s);
            _owned.Remove(s);
            return false;
        }
        small = s;
        large = l;
        return true;
    }

    /// <summary>The fonts from these files; a face that does not load falls back as when it is missing.</summary>
    public static FontSet Load(string? regular, string? bold) => new(regular ?? bold, regular == null ? null : bold);

    public static FontSet Load()
    {
        var regular = FontLocator.Find(bold: false);
        var bold = FontLocator.Find(bold: true);
        if (regular == null && bold != null) regular = bold;
        if (regular == null)
        {
            log.Warning("UI font: DejaVu Sans not found (install fonts-dejavu-core); using raylib's built-in font");
            return new FontSet(null, null);
        }
        if (bold == null) log.Warning("UI font: DejaVu Sans Bold not found; bold text uses the regular face");
        log.Info($"UI font: {regular}{(bold != null && bold != regular ? $" and {bold}" : "")}");
        return new FontSet(regular, bold);
    }

    bool TryLoadOwned(string path, int baseSize, out Font font)
    {
        var codepoints = Glyphs.Codepoints;
        font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning($"UI font: loading {path} failed");
            font = Raylib.GetFontDefault();
            return false;
        }
        // Mipmaps keep small text smooth when it is drawn well below the base size.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        _owned.Add(font);
        return true;
    }

    public Font Pick(bool bold, float size) => bold
        ? (size <= SmallBase ? _boldSmall : _boldLarge)
        : (size <= SmallBase ? _regularSmall : _regularLarge);

    /// <summary>Extra pixels between glyphs: TrueType advances need none; the built-in font is drawn tight.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : Math.Max(1f, size / 10f);

    /// <summary>Set once its fonts are unloaded.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}

/// <summary>The characters the UI fonts carry.</summary>
public static class Glyphs
{
    public static readonly int[] Codepoints = Build();

    static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        // Turkish letters beyond Latin-1: ğ Ğ ı İ ş Ş.
        foreach (int c in new[] { 0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F }) set.Add(c);
        // The rest of Windows-1252, dashes, quotes, currency and the symbols buttons use.
        foreach (int c in new[]
        {
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x0192,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026,
            0x2030, 0x2039, 0x203A, 0x20AC, 0x20BA, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x25B6, 0x25C0, 0x25CF, 0x25CB,
            0x23F8, 0x2699, 0x26A1, 0x2764,
        }) set.Add(c);
        return set.ToArray();
    }
}
