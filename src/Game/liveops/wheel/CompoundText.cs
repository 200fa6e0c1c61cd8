using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;

namespace Norvik.WonderWheel;

/// <summary>How a label's letters are drawn: the stand-in for a font material.</summary>
public sealed record FontMaterial(string Name, bool Bold);

/// <summary>
/// A text made of stacked labels that always read the same: with more than one label, the
/// first is a shadow that keeps its own colour while the others take the text's colour.
/// </summary>
public sealed class CompoundText : Behaviour
{
    /// <summary>The labels; collected from the children when empty.</summary>
    public List<Text> _texts = new();

    Text? _shadowText;
    RectTransform? _rectTransform;

    List<Text> Labels
    {
        get
        {
            if (_texts == null || _texts.Count == 0) _texts = GetComponentsInChildren<Text>(true);
            _shadowText = _texts.Count > 1 ? _texts[0] : null;
            return _texts;
        }
    }

    public RectTransform Rect => _rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void SetText(string text) => SetText(text, null);

    /// <summary>Every label shows the text; every label but the shadow takes the colour (white when none).</summary>
    public void SetText(string text, Color? color)
    {
        var labels = Labels;
        var c = color ?? Color.White;
        foreach (var label in labels)
        {
            if (label == null || !label.IsAlive) continue;
            label.Content = text ?? "";
            if (label != _shadowText) label.Color = c;
        }
    }

    /// <summary>Fades every label to the alpha (at once for a time of 0 or less); a new fade of a label replaces its running one.</summary>
    public void SetAlpha(float alpha, float time, float delay)
    {
        foreach (var label in Labels)
        {
            if (label == null || !label.IsAlive) continue;
            if (time <= 0f)
            {
                label.Alpha = alpha;
                continue;
            }
            var id = FadeId(label);
            Tweens.Kill(id);
            var l = label;
            Tweens.Fade(l, () => l.Color, c => l.Color = c, alpha, time).SetDelay(Math.Max(0f, delay)).SetEase(Ease.InOutSine).SetId(id);
        }
    }

    internal static string FadeId(Text label) => "fadeTween" + label.Transform.GetHashCode();

    public void ChangeFontMaterial(FontMaterial material)
    {
        if (material == null) return;
        foreach (var label in Labels)
            if (label != null && label.IsAlive) label.Bold = material.Bold;
    }
}
