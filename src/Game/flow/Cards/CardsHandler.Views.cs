using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Zemka.Cards;

// The collection's screens: the card grid, the shop's tier bar and prices, the reveal of bought
// cards and the equip choice. The waits run on real time (the menu).
public sealed partial class CardsHandler
{
    /// <summary>The template name of a card view.</summary>
    public string? cardTemplate;
    /// <summary>The card grid.</summary>
    public SceneObject? spawnedCardHolderOnUI;
    /// <summary>The reveal's row of tiles.</summary>
    public Transform? boughtCardHolder;
    public UIAnimator? cardBuyAnim;
    public SceneObject? boughtCardPanel;
    /// <summary>The reveal's continue button.</summary>
    public SceneObject? boughtCardButton;
    public UIBurst? boughtCardPanelLevelUpFx;
    public Slider? boughtCardPanelSlider;
    public Text? boughtCardPanelText, boughtCardLevelText;
    /// <summary>The shop tier's text.</summary>
    public Text? levelText;
    public Text? boughtCardCounterText;
    public Slider? boughtCardCounterSlider;
    public Image? equippingCardImage;
    public Text? equippingCardGlyph;
    public SceneObject? equippingCardHolder;
    public UIAnimator? equippingCardAnim;
    public ScrollRect? cardsScrollBar;
    public Text? priceText1, priceText2;
    public Button? purchaseButton1, purchaseButton2;
    public SceneObject? purchaseCover1, purchaseCover2;

    int _revealTier;
    bool _tierPopupPending;

    /// <summary>Redraws every card view, every slot's level, and the shop's tier bar.</summary>
    public void UpdateUI()
    {
        foreach (var view in spawnedCards) if (view != null && view.IsAlive) view.UpdateUI();
        foreach (var slot in equipSlots) slot?.DrawLevel();
        if (IsBoughtCardLevelMaxedOut)
        {
            SetText(levelText, "Level MAX");
            SetText(boughtCardCounterText, "");
            boughtCardCounterSlider?.SetValueWithoutNotify(1f);
            return;
        }
        int need = GetNeededCardCount();
        SetText(levelText, string.Format(CultureInfo.CurrentCulture, "Level {0}", SaveLoadManager.Add(boughtCardLevel, 1)));
        SetText(boughtCardCounterText, string.Format(CultureInfo.CurrentCulture, "{0}/{1}", boughtCardCounter, need));
        boughtCardCounterSlider?.SetValueWithoutNotify(need == 0 ? 0f : boughtCardCounter / (float)need);
    }

    /// <summary>The shop's prices, and each button usable while the wallet can pay it (its cover shown otherwise).</summary>
    public void UpdatePurchaseUI()
    {
        SetText(priceText1, buyPrice1.ToUnitString());
        SetText(priceText2, buyPrice2.ToUnitString());
        var wallet = CurrenciesHandler.GetInstance();
        Price(purchaseButton1, purchaseCover1, wallet?.CanBuy(buyPrice1, buyCurrencyType) ?? false);
        Price(purchaseButton2, purchaseCover2, wallet?.CanBuy(buyPrice2, buyCurrencyType) ?? false);
    }

    static void Price(Button? button, SceneObject? cover, bool canPay)
    {
        if (button != null && button.IsAlive) button.Interactable = canPay;
        if (cover != null && cover.IsAlive) cover.SetActive(!canPay);
    }

    /// <summary>The reveal's continue button.</summary>
    public void CloseBoughtCardPanel() => boughtCardPanelActive = false;

    /// <summary>The reveal of bought cards: one tile after another while the tier bar fills, then the player continues.</summary>
    IEnumerator BuyingCardEnum(Card[] drawn)
    {
        int count = drawn.Length;
        boughtCardPanelActive = true;
        if (boughtCardPanelSlider != null) boughtCardPanelSlider.SetValueWithoutNotify(boughtCardCounterSlider?.Value ?? 0f);
        SetText(boughtCardPanelText, boughtCardCounterText?.Content ?? "");
        SetText(boughtCardLevelText, levelText?.Content ?? "");
        boughtCardPanel?.SetActive(true);
        boughtCardHolder?.ClearChildren(0);
        cardBuyAnim?.SetTrigger("show");
        int need = GetNeededCardCount();
        float newPosition = CardPosition(count);
        float oldPosition = boughtCardPanelSlider?.Value ?? 0f;
        int oldCount = boughtCardCounter;
        bool maxed = IsBoughtCardLevelMaxedOut;
        _revealTier = boughtCardLevel;
        _tierPopupPending = false;
        boughtCardButton?.SetActive(false);
        yield return new WaitRealSeconds(0.1f);

        for (int i = 0; i < count; i++)
        {
            var tile = cardTemplate != null && boughtCardHolder != null ? Runtime.Templates.Instantiate(cardTemplate, boughtCardHolder) : null;
            var view = tile?.GetComponent<CardBehaviour>();
            if (view != null)
            {
                view.SetCard(drawn[i], this);
                view.SetAsBought();
            }
            if (!maxed)
            {
                float part = Math.Clamp(i / (float)count, 0f, 1f);
                boughtCardPanelSlider?.SetValueWithoutNotify(oldPosition + part * (newPosition - oldPosition));
                SetText(boughtCardPanelText, string.Format(CultureInfo.CurrentCulture, "{0} / {1}", (int)MathF.Floor(oldCount + count * part) + 1, need));
                if (boughtCardPanelSlider != null && boughtCardPanelSlider.Value >= 1f && boughtCardPanelLevelUpFx != null && !boughtCardPanelLevelUpFx.IsPlaying)
                    boughtCardPanelLevelUpFx.Play();
            }
            yield return new WaitRealSeconds(0.05f);
        }

        boughtCardButton?.SetActive(true);
        yield return new WaitUntil(() => !boughtCardPanelActive);
        yield return new WaitRealSeconds(0.125f);
        if (_tierPopupPending)
        {
            _tierPopupPending = false;
            ShowTierPopup();
        }
        cardBuyAnim?.SetTrigger("hide");
        yield return new WaitRealSeconds(0.1f);
        boughtCardPanel?.SetActive(false);
    }

    /// <summary>The level-up popup of the shop tier: kind 1 with (new tier, new tier + 1).</summary>
    void ShowTierPopup() => InfoPanel.GetInstance()?.ShowPanel(1, boughtCardLevel, SaveLoadManager.Add(boughtCardLevel, 1));

    static void SetText(Text? text, string value)
    {
        if (text != null && text.IsAlive) text.Content = value;
    }
}
