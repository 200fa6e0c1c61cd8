using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp;

/// <summary>One row of the league board: place, avatar, name and cups, with a badge for the first three places.</summary>
public sealed class LeaderboardItem : Behaviour
{
    public Text? scoreText, orderText, nameText;
    public Image? frame;
    public Sprite? defaultSprite, playerSprite;

    /// <summary>Avatar pictures by avatar index.</summary>
    public Sprite?[] playerIcons = [];
    public Image? playerIcon;

    /// <summary>Index 0, 1, 2 for the first three places, 3 for every other place.</summary>
    public SceneObject?[] orderBadges = [];

    /// <summary>Hides the row's content while switched on.</summary>
    public SceneObject? mask;

    /// <summary>The 0-based row index.</summary>
    public int order;

    /// <summary>The avatar index of the player's row: the saved attack style, through the player when there is one.</summary>
    internal static int PlayerAvatar => PlayerBehaviour.Instance?.PlayerIndex ?? SaveLoadManager.GetSpecialAttack();

    /// <summary>Fills the row; a negative order destroys it. A negative score shows as 0.</summary>
    public void SetValues(double score, int order, string name, bool isPlayer, int iconID)
    {
        if (order < 0)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        if (score < 0 || double.IsNaN(score)) score = 0;
        this.order = order;
        ShowBadge();
        int icon = isPlayer ? PlayerAvatar : iconID;
        if (playerIcon != null) playerIcon.Sprite = icon >= 0 && icon < playerIcons.Length ? playerIcons[icon] : null;
        if (scoreText != null) scoreText.Content = score.ToString(CultureInfo.InvariantCulture);
        if (orderText != null) orderText.Content = (order + 1).ToString(CultureInfo.InvariantCulture);
        if (nameText != null) nameText.Content = name ?? "";
        if (frame != null) frame.Sprite = isPlayer ? playerSprite : defaultSprite;
    }

    /// <summary>Moves the row's place by orderOffset: the number and the badge follow.</summary>
    public void UpdateOrder(int orderOffset)
    {
        order += orderOffset;
        if (orderText != null) orderText.Content = (order + 1).ToString(CultureInfo.InvariantCulture);
        ShowBadge();
    }

    void ShowBadge()
    {
        foreach (var b in orderBadges) b?.SetActive(false);
        int shown = Math.Min(order, 3);
        if (shown >= 0 && shown < orderBadges.Length) orderBadges[shown]?.SetActive(true);
    }
}
