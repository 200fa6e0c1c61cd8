/*
 * Draws one Card and passes taps on it to the card popup. SetCard binds the shared card object and
 * its handler, then UpdateUI redraws the view from the card's current state. Nothing watches the
 * card, so code that changes it elsewhere has to call UpdateUI; AddCard does so itself, while Load
 * does not. The view parts are optional, and a missing one is skipped.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Zemka.Cards;

/// <summary>One card's view in the grid (or a tile of the reveal): icon, level, rarity frame, covers and copy progress.</summary>
public sealed class CardBehaviour : Behaviour
{
    public Image? icon;
    public Text? iconGlyph;
    public Text? levelText;
    /// <summary>One frame object per rarity.</summary>
    public SceneObject[] rarenesses = [];
    public SceneObject? lockCover, equippedCover, readyToUpgrade, normalUpgrade;
    /// <summary>The copy progress group.</summary>
    public SceneObject? upgradeHodler;
    /// <summary>Objects hidden on a reveal tile.</summary>
    public SceneObject[] hideObjectsWhenItsBought = [];
    public Slider? upgradeSlider;
    public Text? upgradeText;
    public UIAnimator? anim;
    public Card? card;
    /// <summary>
    /// May be missing or no longer alive, so its users check IsAlive or fall back to the shared
    /// rules.
    /// </summary>
    public CardsHandler? cardsHandler;

    protected override void Start()
    {
        // Needs both an animator and a live handler, which is passed along with the delay of 1;
        // otherwise the animator is left as it is.
        if (anim != null && cardsHandler != null && cardsHandler.IsAlive) anim.SetEnabledDelayed(false, cardsHandler, 1f);
    }

    public void SetCard(Card card, CardsHandler handler)
    {
        this.card = card;
        cardsHandler = handler;
        UpdateUI();
        // The frame is set only here, since UpdateUI does not touch it.
        SetRareness((int)card.Rarity);
    }

    public void UpdateUI()
    {
        if (card is null) return;
        var rules = cardsHandler != null && cardsHandler.IsAlive ? cardsHandler : CardsHandler.Rules;
        // Runs before the needed count is looked at: it shows the progress group of an unlocked
        // card, and the branch for a count of 0 may hide it again.
        SetLocked(card.IsLocked);
        equippedCover?.SetActive(card.IsEquipped);
        if (icon != null) icon.Sprite = card.Icon;
        if (iconGlyph != null) iconGlyph.Content = CardIcons.Glyph(card.Icon);
        // Levels are stored from 0 and shown from 1, so a card at level 0 reads "1".
        if (levelText != null) levelText.Content = string.Format(CultureInfo.CurrentCulture, "{0}", SaveLoadManager.Add(card.Level, 1));
        bool ready = card.IsReadyToUpgrade;
        readyToUpgrade?.SetActive(ready);
        normalUpgrade?.SetActive(!ready);
        int need = rules.GetNeededCard(card);
        if (need != 0)
        {
            if (upgradeText != null) upgradeText.Content = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", card.CardCount, need);
            // The cast avoids whole-number division: 3 copies of 5 give 0.6 instead of 0. With
            // spare copies the value passes 1, as 8 of 5 gives 1.6.
            upgradeSlider?.SetValueWithoutNotify(card.CardCount / (float)need);
        }
        else
        {
            if (upgradeText != null) upgradeText.Content = "";
            upgradeSlider?.SetValueWithoutNotify(0f);
            // A needed count of 0 means there is no next step to show, even for an unlocked card.
            upgradeHodler?.SetActive(false);
        }
    }

    public void SetRareness(int r)
    {
        // Frames are cleared first, so a rarity without a frame of its own shows none.
        foreach (var frame in rarenesses) frame?.SetActive(false);
        if (r >= 0 && r < rarenesses.Length) rarenesses[r]?.SetActive(true);
    }

    public void SetLocked(bool locked)
    {
        lockCover?.SetActive(locked);
        upgradeHodler?.SetActive(!locked);
    }

    /// <summary>The reveal tile's look: unlocked, no level, no progress.</summary>
    public void SetAsBought()
    {
        // Comes first because it turns the progress group on, which is switched off again below. A
        // later UpdateUI can bring that group back, so call this after SetCard.
        SetLocked(false);
        equippedCover?.SetActive(false);
        levelText?.SceneObject.SetActive(false);
        upgradeHodler?.SetActive(false);
        foreach (var obj in hideObjectsWhenItsBought) obj?.SetActive(false);
    }

    public void AddCard(int n)
    {
        if (card is null) return;
        // The first copy of a card never owned also unlocks it, so the redraw removes the lock
        // cover.
        card.AddCard(n);
        UpdateUI();
    }

    /// <summary>The card's tap: its popup.</summary>
    public void OnClicked()
    {
        if (card is null) return;
        CardPanel.GetInstance()?.ShowPanel(card, cardsHandler);
    }

    /// <summary>
    /// Without a card the record is all zeros.
    /// </summary>
    public Card.SaveUnit GetSaveUnit() => card?.GetSaveUnit() ?? default;

    public void Load(Card.SaveUnit? unit)
    {
        // A null record resets level and copies to 0. The view keeps its old look until UpdateUI.
        card?.Load(unit);
    }
}
