using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Zemka.Helpers;

namespace Knockforge.Game.Flow;

/// <summary>One prize row: its name, the count shown, its icon and the grant that runs when the row is taken.</summary>
public sealed class Prize
{
    public string name;
    public int count;
    public Sprite? icon;
    public Action? onPrizeTaken;

    public Prize(string name, int count, Sprite? icon, Action? onPrizeTaken)
    {
        this.name = name ?? "";
        this.count = count;
        this.icon = icon;
        this.onPrizeTaken = onPrizeTaken;
    }

    /// <summary>Runs the grant, when there is one.</summary>
    public void TakePrize() => onPrizeTaken?.Invoke();
}

/// <summary>
/// The prize popup: a list of rows (name, icon, count) of what the player just received, over a
/// paused game. Every prize carries its own grant, run when the player collects, in order. The
/// popup takes one pause hold when it opens and releases it when it closes, also before the tap to
/// start. A popup asked for while one is open waits for it to close.
/// </summary>
public sealed class PrizeHandler : Behaviour
{
    static readonly Logger log = Log.For("PrizeHandler");

    public const string DefaultHeader = "THANK YOU FOR YOUR PURCHASE";
    public const string DefaultHeader2 = "YOU PURCHASED";
    const float RealWait = 0.5f;

    public static PrizeHandler? instance { get; private set; }

    /// <summary>The template name of a row (a <see cref="PrizeUIUnit"/>).</summary>
    public string? prizeTemplate;
    public Transform? prizeParent;
    public SceneObject? prizePanel;
    /// <summary>Triggers "Show" and "hide".</summary>
    public UIAnimator? anim;
    public Text? header;
    public Text? header2;

    /// <summary>The player has collected.</summary>
    public bool prizeTaken;
    /// <summary>Set while the popup routine runs.</summary>
    public bool isBusy;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets the two headings; none (or empty) gives the defaults.</summary>
    public void SetHeader(string? header, string? header2)
    {
        if (this.header != null) this.header.Content = string.IsNullOrEmpty(header) ? DefaultHeader : header;
        if (this.header2 != null) this.header2.Content = string.IsNullOrEmpty(header2) ? DefaultHeader2 : header2;
    }

    /// <summary>Opens the popup with one row per prize; nothing for none or empty.</summary>
    public void GivePrize(Prize[]? prizes)
    {
        if (prizes == null || prizes.Length == 0) return;
        if (prizePanel == null || string.IsNullOrEmpty(prizeTemplate))
        {
            log.Info("prize popup not built; " + prizes.Length + " row(s) not shown");
            return;
        }
        StartRoutine(PopupEnum(prizes));
    }

    IEnumerator PopupEnum(Prize[] prizes)
    {
        // One popup at a time: a second one waits for the first to close.
        if (isBusy) yield return new WaitWhile(() => isBusy);
        prizeTaken = false;
        isBusy = true;
        prizePanel!.SetActive(true);
        anim?.SetTrigger("Show");
        var ui = InGameUI.instance;
        ui?.StopGame();
        if (prizeParent != null)
            for (int i = prizeParent.ChildCount - 1; i >= 0; i--) Runtime.Destroy(prizeParent.GetChild(i).SceneObject);
        yield return new WaitRealSeconds(RealWait);

        foreach (var prize in prizes)
        {
            if (prize == null) continue;
            Runtime.Templates.Instantiate(prizeTemplate!, prizeParent)?.GetComponent<PrizeUIUnit>()?.Init(prize);
        }
        yield return new WaitUntil(() => prizeTaken);

        foreach (var prize in prizes)
        {
            try { prize?.TakePrize(); }
            catch (Exception e) { log.Error("the grant of prize '" + prize?.name + "' failed", e); }
        }
        anim?.SetTrigger("hide");
        yield return new WaitRealSeconds(RealWait);

        isBusy = false;
        if (prizePanel.IsAlive) prizePanel.SetActive(false);
        // The popup's own hold: released also before the tap to start, or the level would start frozen.
        if (ui != null && ui.IsAlive) ui.ContinueGame();
    }

    /// <summary>Runs every row's grant at once, in order, with no popup.</summary>
    public static void RestorePrize(Prize[]? prizes)
    {
        if (prizes == null) return;
        foreach (var p in prizes) p?.TakePrize();
    }

    /// <summary>The collect button.</summary>
    public void HidePrizePanel() => prizeTaken = true;
}

/// <summary>One row of the prize popup.</summary>
public sealed class PrizeUIUnit : Behaviour
{
    public Text? nameText;
    public Image? icon;
    /// <summary>The icon's letter, for icons drawn as a plain shape (the skip-it's chevrons).</summary>
    public Text? iconGlyph;
    public Text? countText;

    public void Init(Prize prize)
    {
        if (nameText != null) nameText.Content = prize.name;
        if (icon != null) icon.Sprite = prize.icon;
        if (iconGlyph != null) iconGlyph.Content = Screens.IconGlyphs.Of(prize.icon);
        if (countText == null) return;
        countText.SceneObject.SetActive(prize.count >= 2);
        if (prize.count >= 2) countText.Content = "x" + prize.count.ToUnitString();
    }
}
