namespace Knockforge.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree (its own object included): <see cref="Alpha"/> multiplies the
/// alpha of everything drawn in it; with <see cref="Interactable"/> off its widgets stop reacting
/// (their graphics still catch and block the pointer); with <see cref="BlocksRaycasts"/> off its
/// graphics no longer catch the pointer at all, so presses go through to whatever is below.
/// Groups nest: alphas multiply and either switch off wins, unless a group ignores the groups
/// above it. A disabled group has no effect.
/// </summary>
public class CanvasGroup : Behaviour
{
    static readonly Logger log = Log.For("UI");

    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                log.Warning($"CanvasGroup '{Name}': alpha is NaN; kept {_alpha}");
                return;
            }
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above this one are ignored (this group starts afresh).</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups from t up let its widgets react.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsRemoved || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
