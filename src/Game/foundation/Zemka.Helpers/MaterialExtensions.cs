using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Zemka.Helpers;

/// <summary>Colour changes over a renderer's material slots; index -1 means every slot.</summary>
public static class MaterialExtensions
{
    static readonly Logger log = Log.For("MaterialExtensions");

    public const int AllMaterials = -1;

    /// <summary>Sets the colour of material index, or of every material when index is -1.</summary>
    public static void ChangeColor(this Material[] materials, Color c, int index = AllMaterials)
    {
        if (!TryRange(materials, index, nameof(ChangeColor), out int from, out int to)) return;
        for (int i = from; i < to; i++)
            if (materials[i] is { } m) m.Color = c;
    }

    /// <summary>
    /// Moves the colour of material index (or of every material when -1) from fromColor, or from
    /// its current colour when none is given, toward endColor by t clamped to 0..1.
    /// </summary>
    public static void ColorLerp(this Material[] materials, Color endColor, float t, Color? fromColor = null, int index = AllMaterials)
    {
        if (!TryRange(materials, index, nameof(ColorLerp), out int from, out int to)) return;
        if (float.IsNaN(t))
        {
            log.Warning("ColorLerp with NaN progress; colours left as they are");
            return;
        }
        t = Math.Clamp(t, 0f, 1f);
        for (int i = from; i < to; i++)
        {
            if (materials[i] is not { } m) continue;
            var a = fromColor ?? m.Color;
            m.Color = new Color(
                a.R + t * (endColor.R - a.R),
                a.G + t * (endColor.G - a.G),
                a.B + t * (endColor.B - a.B),
                a.A + t * (endColor.A - a.A));
        }
    }

    /// <summary>Every renderer's materials in one array, renderer by renderer in order.</summary>
    public static Material[] GetAllMaterials(this IEnumerable<MeshRenderer?>? renderers)
    {
        if (renderers == null) return [];
        var all = new List<Material>();
        foreach (var r in renderers)
            if (r != null) all.AddRange(r.Materials);
        return all.ToArray();
    }

    static bool TryRange(Material[]? materials, int index, string what, out int from, out int to)
    {
        from = to = 0;
        if (materials == null || materials.Length == 0) return false;
        if (index == AllMaterials) { to = materials.Length; return true; }
        if ((uint)index >= (uint)materials.Length)
        {
            log.Warning($"{what}: no material {index} among {materials.Length}; nothing changed");
            return false;
        }
        from = index;
        to = index + 1;
        return true;
    }
}
