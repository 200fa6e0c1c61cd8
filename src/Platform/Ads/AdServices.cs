/*
 * Holds the process-wide ad SDK instances and, separately, turns HTML colour text into an engine
 * Color. An SDK slot left empty is filled on first read with the desktop version, and later reads
 * return that same instance until it is replaced or reset. The colour parser reduces names and
 * short forms to six or eight hex digits, then scales each pair to 0..1.
 */
using Knockforge.Engine.Rendering;

namespace Knockforge.Platform.Ads;

/// <summary>
/// The ad SDKs the game's ad manager drives. Each starts as its desktop behaviour; tests put
/// fakes in before the manager starts.
/// </summary>
public static class AdServices
{
    static IAdMediationSdk? _mediation;
    static IPreBidSdk? _preBid;

    public static IAdMediationSdk Mediation
    {
        get => _mediation ??= new DesktopAdMediationSdk();
        set => _mediation = value;
    }

    public static IPreBidSdk PreBid
    {
        get => _preBid ??= new DesktopPreBidSdk();
        set => _preBid = value;
    }

    internal static void ResetForTests()
    {
        // Only the references are dropped, so code that kept an earlier instance still holds it.
        _mediation = null;
        _preBid = null;
    }
}

/// <summary>HTML colour texts: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" and the common colour names.</summary>
public static class HtmlColor
{
    static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#ff0000", ["cyan"] = "#00ffff", ["blue"] = "#0000ff", ["darkblue"] = "#0000a0",
        ["lightblue"] = "#add8e6", ["purple"] = "#800080", ["yellow"] = "#ffff00", ["lime"] = "#00ff00",
        ["fuchsia"] = "#ff00ff", ["white"] = "#ffffff", ["silver"] = "#c0c0c0", ["grey"] = "#808080",
        ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#ffa500", ["brown"] = "#a52a2a",
        ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00ffff", ["magenta"] = "#ff00ff",
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (Names.TryGetValue(s, out var named)) s = named;
        // The blank check above guarantees a first character here.
        if (s[0] != '#') return false;
        var hex = s[1..];
        // Doubles each short-form digit: "#F80" becomes "FF8800", so red 1, green 136/255 (about
        // 0.53), blue 0, alpha 1.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !hex.All(Uri.IsHexDigit)) return false;
        float Channel(int i) => Convert.ToInt32(hex.Substring(i * 2, 2), 16) / 255f;
        color = new Color(Channel(0), Channel(1), Channel(2), hex.Length == 8 ? Channel(3) : 1f);
        return true;
    }
}
