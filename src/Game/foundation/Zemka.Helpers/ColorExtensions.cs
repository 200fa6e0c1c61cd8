using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Zemka.Helpers;

/// <summary>One-channel copies of colours.</summary>
public static class ColorExtensions
{
    public static Color SetR(this Color c, float r) => c with { R = r };
    public static Color SetG(this Color c, float g) => c with { G = g };
    public static Color SetB(this Color c, float b) => c with { B = b };
    public static Color SetA(this Color c, float a) => c with { A = a };

    /// <summary>The reference colour's red, green and blue with this colour's alpha.</summary>
    public static Color ChangeColorExceptA(this Color c, Color refColor) => new(refColor.R, refColor.G, refColor.B, c.A);
}

/// <summary>One-channel setters of a UI graphic's colour.</summary>
public static class UIExtensions
{
    public static void SetColorR(this Graphic graphic, float r) => graphic.Color = graphic.Color.SetR(r);
    public static void SetColorG(this Graphic graphic, float g) => graphic.Color = graphic.Color.SetG(g);
    public static void SetColorB(this Graphic graphic, float b) => graphic.Color = graphic.Color.SetB(b);
    public static void SetColorA(this Graphic graphic, float a) => graphic.Color = graphic.Color.SetA(a);
}

public static class ParticleExtensions
{
    /// <summary>The system's start colour becomes the constant c.</summary>
    public static void ChangeColor(this ParticleSystem system, Color c) => system.StartColor = c;
}
