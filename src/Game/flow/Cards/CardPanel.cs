/*
 * Fills one shared popup from a card and passes its buttons on to a CardsHandler. ShowPanel stores
 * the card and handler, UpdateUI draws from them, and Show drives the animator and the frame.
 * Equip and Unequip hand the card to the handler and close the popup, while Enhance levels the
 * card and redraws with the popup still open. Closing drops IsActive at once, but the frame stays
 * up for a short wait so the hide animation can be seen.
 */
using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Zemka.Cards;

/// <summary>
/// The card popup: the card's stat rows, texts, rarity look, copy progress, and its equip, unequip
/// and enhance buttons. It does not open while an equip choice is pending.
/// </summary>
public sealed class CardPanel : Behaviour
{
    static CardPanel? _instance;

    public Stat[] stats = [];
    public Text? nameText, descriptionText, levelText;
    public Image? icon;
    public Text? iconGlyph;
    /// <summary>One per rarity.</summary>
    public SceneObject[] iconBGs = [], nameBGs = [];
    public Button? equipButton;
    public SceneObject? unequipButton;
    public Button? enhanceButton;
    public UIAnimator? anim;
    public Text? upgradeCardCountText;
    public Slider? upgradeCardSlider;
    public SceneObject? upgradeFullHolder, upgradeNormalHolder, upgradeHolder;
    public SceneObject? frame;
    public UIBurst? upgradeFX;
    public Card? card;
    public CardsHandler? cardsHandler;
    /// <summary>The popup is open.</summary>
    public bool IsActive;

    /// <summary>
    /// The pending switch-off of the frame, kept so that reopening within the wait can cancel it.
    /// </summary>
    Routine? _hide;

    internal static void ResetForTests() => _instance = null;

    /// <summary>The stored popup while it exists, else the scene's (inactive included), then stored.</summary>
    public static CardPanel? GetInstance()
    {
        if (_instance != null && _instance.IsAlive) return _instance;
        _instance = Runtime.Current?.FindFirst<CardPanel>(includeInactive: true);
        return _instance;
    }

    public static CardPanel? Instance => GetInstance();

    /// <summary>
    /// The first live popup keeps the shared place; a second one does not take it over.
    /// </summary>
    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void ShowPanel(Card? card, CardsHandler? handler)
    {
        if (card is null || CardsHandler.IsEquipping) return;
        IsActive = true;
        this.card = card;
        cardsHandler = handler ?? CardsHandler.Instance;
        UpdateUI();
        Show(true);
    }

    /// <summary>
    /// Never null: without a live handler this falls back to the scene's or the built-in rules, so
    /// a card can still be drawn.
    /// </summary>
    CardsHandler Rules => cardsHandler != null && cardsHandler.IsAlive ? cardsHandler : CardsHandler.Rules;

    public void UpdateUI()
    {
        if (card is null) return;
        // Rows go off in a pass of their own, so if two rows share an object, a later mismatch
        // cannot hide an earlier match.
        foreach (var row in stats) row.sceneObject?.SetActive(false);
        foreach (var row in stats)
        {
            // Non-zero when the row asks for a flag the card lacks: a damage and duration row on a
            // damage-only card leaves duration over and stays hidden.
            if ((row.type & ~card.StatType) != 0) continue;
            row.sceneObject?.SetActive(true);
            if (row.valueText != null) row.valueText.Content = row.Value(card);
        }
        if (icon != null) icon.Sprite = card.Icon;
        if (iconGlyph != null) iconGlyph.Content = CardIcons.Glyph(card.Icon);
        foreach (var bg in iconBGs) bg?.SetActive(false);
        foreach (var bg in nameBGs) bg?.SetActive(false);

        var rules = Rules;
        if (!card.IsLocked)
        {
            upgradeHolder?.SetActive(true);
            // Zero means the rarity's table is empty or holds 0 at this level; the branch below
            // then shows no count and avoids dividing by it.
            int need = rules.GetNeededCard(card);
            if (need != 0)
            {
                if (upgradeCardCountText != null) upgradeCardCountText.Content = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", card.CardCount, need);
                bool ready = card.IsReadyToUpgrade;
                upgradeNormalHolder?.SetActive(!ready);
                upgradeFullHolder?.SetActive(ready);
                // With 3 copies of 8 the bar stands at 0.375; the float cast prevents an integer
                // division that would give 0.
                if (!ready) upgradeCardSlider?.SetValueWithoutNotify(card.CardCount / (float)need);
            }
            else
            {
                upgradeNormalHolder?.SetActive(false);
                upgradeFullHolder?.SetActive(false);
                if (upgradeCardCountText != null) upgradeCardCountText.Content = "";
            }
            // An open slot counts even when filled, since equipping replaces the card it holds.
            if (equipButton != null) equipButton.Interactable = rules.IsThereSpace;
        }
        else
        {
            if (equipButton != null) equipButton.Interactable = false;
            upgradeHolder?.SetActive(false);
        }

        equipButton?.SceneObject.SetActive(!card.IsEquipped);
        unequipButton?.SetActive(card.IsEquipped);
        // A card at its last level has nothing to enhance, however many copies it holds.
        if (enhanceButton != null) enhanceButton.Interactable = card.IsReadyToUpgrade && !rules.IsCardMaxedOut(card);

        int r = (int)card.Rarity;
        // Each array is checked on its own, so a rarity past its end just shows no background
        // there.
        if (r < iconBGs.Length) iconBGs[r]?.SetActive(true);
        if (r < nameBGs.Length) nameBGs[r]?.SetActive(true);
        if (nameText != null) nameText.Content = card.Name;
        if (descriptionText != null) descriptionText.Content = card.Description;
        // Levels are stored from 0 and shown from 1.
        if (levelText != null) levelText.Content = string.Format(CultureInfo.CurrentCulture, "{0}", SaveLoadManager.Add(card.Level, 1));
    }

    /// <summary>Levels the card up with its copies, redraws, plays the effect and saves; nothing at the last level.</summary>
    public void Enhance()
    {
        if (card is null) return;
        var rules = Rules;
        if (rules.IsCardMaxedOut(card)) return;
        card.LevelUp();
        // No fallback to Rules here: the built-in rules object has no views to redraw.
        var handler = cardsHandler != null && cardsHandler.IsAlive ? cardsHandler : null;
        handler?.UpdateUI();
        upgradeFX?.Play();
        // The handler's Start subscribes Save to this event, so it must come after LevelUp for the
        // new state to be written.
        handler?.RaiseCardChanged();
        UpdateUI();
    }

    /// <summary>
    /// The card is not in a slot yet when this returns: EquipItem starts a routine that waits for
    /// the player to pick one.
    /// </summary>
    public void Equip()
    {
        if (card is not null) (cardsHandler ?? CardsHandler.Instance)?.EquipItem(card);
        Hide();
    }

    /// <summary>
    /// Takes effect at once, unlike Equip; a card that no slot holds changes nothing, and the popup
    /// closes either way.
    /// </summary>
    public void Unequip()
    {
        (cardsHandler ?? CardsHandler.Instance)?.UnquipItem(card);
        Hide();
    }

    public void Close() => Hide();

    public void CloseButton() => Hide();

    void Hide()
    {
        Show(false);
        IsActive = false;
    }

    void Show(bool value)
    {
        // Without this stop, an earlier close could switch off the frame of a popup just reopened.
        if (_hide != null) StopRoutine(_hide);
        _hide = null;
        if (value)
        {
            frame?.SetActive(true);
            anim?.SetTrigger("show");
            return;
        }
        anim?.SetTrigger("hide");
        // The delay needs a live, active object to run on; otherwise the frame goes off
        // immediately.
        if (IsAlive && SceneObject.ActiveInHierarchy) _hide = StartRoutine(HideLater());
        else frame?.SetActive(false);
    }

    IEnumerator HideLater()
    {
        yield return new WaitRealSeconds(0.1f);
        frame?.SetActive(false);
        _hide = null;
    }

    /// <summary>One stat row of the popup.</summary>
    public sealed class Stat
    {
        /// <summary>One flag or several; a row shows only for cards having all of them.</summary>
        public CardStatType type;
        public Text? valueText;
        public SceneObject? sceneObject;
        public bool isUsingUnitText;

        /// <summary>
        /// Matches single flags only, so a row combining several is shown with empty text.
        /// Otherwise 3 reads as "3.0", with the culture's decimal separator, unless unit text is
        /// chosen.
        /// </summary>
        internal string Value(Card card)
        {
            float? v = type switch
            {
                CardStatType.damage => card.Damage,
                CardStatType.defence => card.Defence,
                CardStatType.effect => card.Effect,
                CardStatType.duration => card.Duration,
                CardStatType.coolDown => card.CoolDown,
                _ => null,
            };
            if (v == null) return "";
            return isUsingUnitText ? v.Value.ToUnitString() : v.Value.ToString("0.0", CultureInfo.CurrentCulture);
        }
    }
}
