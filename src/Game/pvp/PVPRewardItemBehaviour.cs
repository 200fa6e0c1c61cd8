using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Pvp;

/// <summary>The button of one PVP boost: its stat's icon, its amount and what a press does.</summary>
public sealed class PVPRewardItemBehaviour : Behaviour
{
    static readonly Logger log = Log.For("PVPHandler");

    public Image? icon;
    public Text? countText;

    /// <summary>Run when the button is pressed.</summary>
    public event Action? onClick;

    public void SetData(Sprite? sprite, int count)
    {
        if (icon != null) icon.Sprite = sprite;
        if (countText != null) countText.Content = string.Format(CultureInfo.InvariantCulture, "x{0}", count);
    }

    /// <summary>The scene's button: runs the press actions when there are any.</summary>
    public void OnClick()
    {
        var handler = onClick;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("a boost's press action failed", e); }
        }
    }
}
