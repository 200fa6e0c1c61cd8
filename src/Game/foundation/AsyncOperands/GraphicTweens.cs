using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace AsyncOperands;

public static class UIGraphicExtensions
{
    /// <summary>
    /// The graphic's colour to <paramref name="target"/>, red, green, blue and alpha alike, from the colour
    /// at the call; a target with alpha 0 fades the graphic out.
    /// </summary>
    public static Routine? AsyncColor(this Graphic graphic, Color target, float duration, AsyncEffector? effector = null)
    {
        if (graphic == null) return TweenRun.NoTarget("AsyncColor");
        var eff = effector ?? new AsyncEffector();
        var start = graphic.Color;
        return TweenRun.Start("AsyncColor", duration, eff, () => graphic.IsAlive, null, (t, _) =>
        {
            float k = eff.Evaluate(t);
            graphic.Color = new Color(
                start.R + (target.R - start.R) * k,
                start.G + (target.G - start.G) * k,
                start.B + (target.B - start.B) * k,
                start.A + (target.A - start.A) * k);
        });
    }
}
