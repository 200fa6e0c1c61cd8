using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Zemka.Cards;

/// <summary>
/// The card collection of the menu: cards bought in batches from the card shop, drawn from a place
/// in the database that moves toward the rarer cards as the shop's tier rises; copies level a card
/// up; owned cards go into equip slots that open with the displayed level. Holds the rules and the
/// saved state; every change of a card or slot raises <see cref="OnCardChanged"/>, which redraws
/// the views and saves the whole collection. Nothing outside the module reads the cards.
/// </summary>
public sealed partial class CardsHandler : Behaviour
{
    static readonly Logger log = Log.For("CardsHandler");

    static readonly int[] DefaultNeeded = [2, 4, 6, 8, 14, 30, 60, 80, 120, 150, 200, 275, 500, 1000];
    static readonly int[] DefaultTiers = [50, 100, 200, 500, 900, 1300, 1800, 3000, 5000, 7500, 10000];

    static CardsHandler? _instance;

    /// <summary>An equip choice is pending (process-wide).</summary>
    public static bool IsEquipping;

    /// <summary>Copies needed from level k to k + 1, one table per rarity (the last one for anything rarer).</summary>
    public SerializedArray<int>[] neededCardCountsPerRarity = DefaultNeededTables();
    /// <summary>Cards to buy for each shop tier.</summary>
    public int[] buyUpgradeNeeededCardCount = (int[])DefaultTiers.Clone();

    public CardDB cards = new();
    /// <summary>How wide the band of drawn cards is around its centre (0..1).</summary>
    public float randomRange = 0.3f;
    /// <summary>Maps a uniform −1..1 to an offset of the drawn position.</summary>
    public Curve randomCurve = Curve.Linear(-1f, -1f, 1f, 1f);
    /// <summary>The centre of the drawn cards at the last tier, as a part of the database (0..1).</summary>
    public float maxBoughtCardPosition = 0.8f;
    public EquipSlot[] equipSlots = [];

    public event Action? OnCardChanged;

    public float boughtCardPosition;
    /// <summary>Cards bought toward the next shop tier.</summary>
    public int boughtCardCounter;
    /// <summary>The shop tier, from 0.</summary>
    public int boughtCardLevel;
    /// <summary>One view per database card; index = card id.</summary>
    public List<CardBehaviour> spawnedCards = new();
    public bool boughtCardPanelActive;
    public Card? equippedCard;
    public int equippedSlotIndex;

    public CurrencyTypes buyCurrencyType = CurrencyTypes.Coins;
    public int buyAmount1 = 1, buyAmount2 = 10;
    public long buyPrice1 = 250, buyPrice2 = 2000;

    CurrenciesHandler? _priceWallet;
    Routine? _equipping;

    internal static void ResetForTests()
    {
        _instance = null;
        IsEquipping = false;
    }

    /// <summary>The stored handler while it exists, else the scene's (inactive included), then stored.</summary>
    public static CardsHandler? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = Runtime.Current?.FindFirst<CardsHandler>(includeInactive: true);
            return _instance;
        }
    }

    static SerializedArray<int>[] DefaultNeededTables()
    {
        var tables = new SerializedArray<int>[6];
        for (int i = 0; i < 5; i++) tables[i] = new SerializedArray<int>((int[])DefaultNeeded.Clone());
        tables[5] = new SerializedArray<int>([0]);
        return tables;
    }

    /// <summary>Takes the shipped settings; the scene's own values stay where a setting is absent.</summary>
    public void Apply(CardSettings settings)
    {
        if (settings.neededCardCountsPerRarity is { Length: > 0 } tables) neededCardCountsPerRarity = tables;
        if (settings.buyUpgradeNeeededCardCount is { Length: > 0 } tiers) buyUpgradeNeeededCardCount = tiers;
        randomRange = settings.randomRange;
        randomCurve = settings.randomCurve;
        maxBoughtCardPosition = settings.maxBoughtCardPosition;
        buyCurrencyType = settings.buyCurrencyType;
        buyAmount1 = settings.buyAmount1;
        buyAmount2 = settings.buyAmount2;
        buyPrice1 = settings.buyPrice1;
        buyPrice2 = settings.buyPrice2;
    }

    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = this;
    }

    protected override void Start()
    {
        SpawnCards();
        Load();
        foreach (var slot in equipSlots) slot?.CheckLock();
        OnCardChanged += UpdateUI;
        OnCardChanged += Save;
        _priceWallet = CurrenciesHandler.GetInstance();
        _priceWallet?.AddCurrencyOnChangedAction(buyCurrencyType, UpdatePurchaseUI);
        UpdatePurchaseUI();
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (_priceWallet != null && _priceWallet.IsAlive) _priceWallet.RemoveCurrencyOnChangedAction(buyCurrencyType, UpdatePurchaseUI);
        _priceWallet = null;
        // An equip choice cannot outlive the slots it waits for: the next scene's popup would never open.
        if (_equipping != null && IsEquipping) IsEquipping = false;
        if (_instance == this) _instance = null;
    }

    // ------------------------------------------------------------------ rules on cards

    /// <summary>Copies the card needs for its next level: its rarity's table at its level, both held to the tables' ends.</summary>
    public int GetNeededCard(Card card)
    {
        var t = Table(card);
        if (t == null || t.Length == 0) return 0;
        return t[Math.Clamp(card.Level, 0, t.Length - 1)];
    }

    /// <summary>The card has reached the end of its rarity's table.</summary>
    public bool IsCardMaxedOut(Card card)
    {
        var t = Table(card);
        return card.Level >= (t?.Length ?? 0);
    }

    SerializedArray<int>? Table(Card card)
    {
        var tables = neededCardCountsPerRarity;
        if (tables.Length == 0) return null;
        return tables[Math.Clamp((int)card.Rarity, 0, tables.Length - 1)];
    }

    static CardsHandler? _defaults;

    /// <summary>The rules of the scene's handler, or the built-in ones without one.</summary>
    internal static CardsHandler Rules => Instance ?? (_defaults ??= new CardsHandler());

    internal static int NeededCard(Card card) => Rules.GetNeededCard(card);
    internal static bool MaxedOut(Card card) => Rules.IsCardMaxedOut(card);

    // ------------------------------------------------------------------ shop

    /// <summary>Cards to buy in this tier, the last tier's count past the table.</summary>
    public int GetNeededCardCount()
    {
        var t = buyUpgradeNeeededCardCount;
        if (t.Length == 0) return 0;
        return t[Math.Clamp(boughtCardLevel, 0, t.Length - 1)];
    }

    public bool IsBoughtCardLevelMaxedOut => boughtCardLevel >= buyUpgradeNeeededCardCount.Length;

    public float CardPosition(int countForward) => (countForward + boughtCardCounter) / (float)GetNeededCardCount();

    /// <summary>
    /// A shop button: button 0 buys the first batch, any other the second. The price is spent, the
    /// cards are drawn, added and saved with the counter at once, and the reveal shows them; a
    /// purchase the wallet cannot pay does nothing.
    /// </summary>
    public void Purchase(int id)
    {
        long price = id == 0 ? buyPrice1 : buyPrice2;
        int amount = id == 0 ? buyAmount1 : buyAmount2;
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet == null || !wallet.CanBuy(price, buyCurrencyType)) return;
        wallet.UpdateCurrency(-price, buyCurrencyType, false, false, true);
        Grant(amount);
    }

    /// <summary>Cards without payment, as a purchase (nothing in the game calls it).</summary>
    public void BuyCards(int count) => Grant(count);

    void Grant(int count)
    {
        count = Math.Clamp(count, 0, 1000);
        var drawn = new List<Card>(count);
        for (int i = 0; i < count; i++)
            if (cards.GetCard(GetRandomCardIndex()) is { } card) drawn.Add(card);
        // The reveal copies the shop's look before the purchase counts; it only shows what is granted here.
        var reveal = IsAlive && SceneObject.ActiveInHierarchy ? StartRoutine(BuyingCardEnum(drawn.ToArray())) : null;
        boughtCardCounter = SaveLoadManager.Add(boughtCardCounter, count);
        if (UpdateLevel() && reveal == null) ShowTierPopup();
        else if (reveal != null) _tierPopupPending = boughtCardLevel != _revealTier;
        AddCard(drawn.ToArray());
    }

    /// <summary>
    /// The tier step, when the counter has reached the need: counter − need, tier + 1, the drop
    /// place moves. At most one step a purchase; its popup opens when the reveal closes.
    /// </summary>
    bool UpdateLevel()
    {
        int need = GetNeededCardCount();
        if (need <= 0 || boughtCardCounter < need) return false;
        boughtCardCounter -= need;
        boughtCardLevel = SaveLoadManager.Add(boughtCardLevel, 1);
        boughtCardPosition = DropCentre();
        return true;
    }

    float DropCentre()
    {
        int tiers = buyUpgradeNeeededCardCount.Length;
        return maxBoughtCardPosition * (tiers == 0 ? 1f : Math.Clamp(boughtCardLevel / (float)tiers, 0f, 1f));
    }

    /// <summary>The database index of one bought card: around the tier's place, widened by the curve and the range.</summary>
    public int GetRandomCardIndex()
    {
        int n = cards.CardCount;
        if (n == 0) return -1;
        float x = Rand.Range(-1f, 1f);
        float offset = randomCurve.Evaluate(x);
        float p = (boughtCardPosition + offset * randomRange) * n;
        if (float.IsNaN(p)) p = 0f;
        return (int)Math.Clamp(p, 0f, n - 1);
    }

    /// <summary>One more copy for every listed card (twice listed, two copies); then the change and a redraw.</summary>
    public void AddCard(Card[] added)
    {
        foreach (var card in added)
        {
            if (card is null) continue;
            if (card.ID >= 0 && card.ID < spawnedCards.Count && spawnedCards[card.ID] != null) spawnedCards[card.ID].AddCard(1);
            else card.AddCard(1);
        }
        RaiseCardChanged();
        UpdateUI();
    }

    /// <summary>Scrolls the card list to its top and moves that card's view to the front.</summary>
    public void OnCardPurchased(int index)
    {
        if (cardsScrollBar != null) cardsScrollBar.VerticalNormalizedPosition = 1f;
        if (index >= 0 && index < spawnedCards.Count && spawnedCards[index] != null) spawnedCards[index].Transform.SetAsFirstSibling();
    }

    // ------------------------------------------------------------------ slots

    /// <summary>Some slot is open (empty or not).</summary>
    public bool IsThereSpace => equipSlots.Any(s => s != null && !s.isLocked);

    public bool IsEquippedSlotFull(int i) => i >= 0 && i < equipSlots.Length && !equipSlots[i].isEmpty;

    public Card?[] GetEquippedCards() => equipSlots.Select(s => s.isEmpty ? null : s.card).ToArray();

    public Card? GetCard(int i) => cards.GetCard(i);

    /// <summary>An open slot is empty while an owned card is not equipped.</summary>
    public bool IsRemindable =>
        equipSlots.Any(s => s.isEmpty && !s.isLocked) && cards.cards.Any(c => (c.Level > 0 || c.CardCount > 0) && !c.IsEquipped);

    /// <summary>The first empty slot, locked or not, reminds the player.</summary>
    public void TriggerSlotRemind() => equipSlots.FirstOrDefault(s => s.isEmpty)?.Remind();

    /// <summary>Starts the equip choice for the card: the list hides and the slots shake until one is chosen.</summary>
    public void EquipItem(Card card)
    {
        equippedCard = card;
        spawnedCardHolderOnUI?.SetActive(false);
        if (_equipping != null) StopRoutine(_equipping);
        _equipping = StartRoutine(EquippingItem());
    }

    /// <summary>Slot i's button: during a choice it picks the slot; otherwise it opens the slot's card.</summary>
    public void EquippedItemSlot(int i)
    {
        if (i < 0 || i >= equipSlots.Length) return;
        var slot = equipSlots[i];
        if (slot.isLocked) return;
        if (IsEquipping)
        {
            equippedSlotIndex = i;
            IsEquipping = false;
            return;
        }
        if (!slot.isEmpty && slot.card != null) CardPanel.GetInstance()?.ShowPanel(slot.card, this);
    }

    public void InterruptEquipping()
    {
        equippedCard = null;
        IsEquipping = false;
    }

    /// <summary>Empties the slot that holds the card; a card no slot holds changes nothing.</summary>
    public void UnquipItem(Card? card)
    {
        if (card is null) return;
        var slot = equipSlots.FirstOrDefault(s => !s.isEmpty && s.card == card);
        if (slot == null) return;
        slot.Unequip();
        RaiseCardChanged();
    }

    /// <summary>The card popup for slot i's card.</summary>
    public void SlotButton(int i)
    {
        if (i < 0 || i >= equipSlots.Length) return;
        var card = equipSlots[i].isEmpty ? null : equipSlots[i].card;
        if (card != null) CardPanel.GetInstance()?.ShowPanel(card, this);
    }

    IEnumerator EquippingItem()
    {
        IsEquipping = true;
        if (equippingCardImage != null) equippingCardImage.Sprite = equippedCard?.Icon;
        if (equippingCardGlyph != null) equippingCardGlyph.Content = CardIcons.Glyph(equippedCard?.Icon);
        equippingCardHolder?.SetActive(true);
        foreach (var slot in equipSlots) slot.Shake(true);
        yield return new WaitWhile(() => IsEquipping);
        foreach (var slot in equipSlots) slot.Shake(false);
        if (equippedCard is { } card && equippedSlotIndex >= 0 && equippedSlotIndex < equipSlots.Length)
            equipSlots[equippedSlotIndex].Equip(card, this, false, false);
        RaiseCardChanged();
        spawnedCardHolderOnUI?.SetActive(true);
        equippingCardHolder?.SetActive(false);
        _equipping = null;
    }

    // ------------------------------------------------------------------ start-up and saving

    void SpawnCards()
    {
        spawnedCards.Clear();
        var parent = spawnedCardHolderOnUI?.Transform;
        for (int i = 0; i < cards.CardCount; i++)
        {
            var obj = cardTemplate != null ? Runtime.Templates.Instantiate(cardTemplate, parent) : null;
            var view = obj?.GetComponent<CardBehaviour>();
            if (view == null)
            {
                log.Warning("the card template '" + cardTemplate + "' gives no card view; card " + i.ToString(CultureInfo.InvariantCulture) + " is not shown");
                view = new SceneObject(Runtime, "Card " + i, parent).AddComponent<CardBehaviour>();
            }
            view.SetCard(cards.cards[i], this);
            spawnedCards.Add(view);
        }
    }

    string Key(string suffix) => cards.Name + suffix;

    void Load()
    {
        // Saved lists longer than the database or shorter than the slots apply as far as both reach.
        var levels = new SerializedList<Card.SaveUnit>();
        levels.Load(Key("CardLevels"));
        for (int i = 0; i < spawnedCards.Count; i++) spawnedCards[i].Load(i < levels.Count ? levels[i] : null);
        var (count, level) = SaveLoadManager.GetCardCounter(Key("BoughtCards"));
        boughtCardCounter = Math.Max(0, count);
        boughtCardLevel = Math.Max(0, level);
        boughtCardPosition = DropCentre();

        foreach (var card in cards.cards) card.IsEquipped = false;
        var equipped = new SerializedList<int>();
        equipped.Load(Key("EquippedCards"));
        for (int i = 0; i < equipSlots.Length; i++)
        {
            var slot = equipSlots[i];
            slot.Clear();
            if (i < equipped.Count && equipped[i] != -1) slot.Equip(cards.GetCard(equipped[i]), this, false, false);
        }
    }

    /// <summary>The whole collection: every card's {id, count, level}, the shop counter and tier, the slots' card ids.</summary>
    public void Save()
    {
        var levels = new SerializedList<Card.SaveUnit>();
        foreach (var view in spawnedCards) if (view.card != null) levels.Add(view.card.GetSaveUnit());
        levels.Save(Key("CardLevels"));
        SaveLoadManager.SetCardCounter(Key("BoughtCards"), boughtCardCounter, boughtCardLevel);
        var equipped = new SerializedList<int>();
        foreach (var slot in equipSlots) equipped.Add(slot.CardID);
        equipped.Save(Key("EquippedCards"));
    }

    internal void RaiseCardChanged()
    {
        var handler = OnCardChanged;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("OnCardChanged listener failed", e); }
        }
    }

    /// <summary>One equip slot: it opens at a displayed level and holds one card.</summary>
    public sealed class EquipSlot
    {
        public Image? icon;
        public SceneObject? lockCover;
        public UIAnimator? anim;
        /// <summary>One background per rarity.</summary>
        public SceneObject[] bgs = [];
        public Text? lockedText, levelText;
        /// <summary>Glyph of the held card's icon.</summary>
        public Text? glyphText;
        /// <summary>The displayed level at which the slot opens.</summary>
        public int unlockStage;
        public bool isLocked;
        public bool isEmpty = true;
        public Card? card;
        public CardsHandler? handler;
        public bool isShaking;
        Routine? _shakeDelay;

        public int CardID => isEmpty || card is null ? -1 : card.ID;

        public static implicit operator Card?(EquipSlot slot) => slot.isEmpty ? null : slot.card;

        public void CheckLock()
        {
            isLocked = SaveLoadManager.GetFakeLevel() < unlockStage;
            if (lockedText != null) lockedText.Content = string.Format(CultureInfo.CurrentCulture, "Unlocks at {0}", SaveLoadManager.Add(unlockStage, 1));
            lockCover?.SetActive(isLocked);
        }

        /// <summary>Puts the card in the slot (replacing one there); nothing for a missing card or a locked slot.</summary>
        public void Equip(Card? card, CardsHandler handler, bool fromStart, bool ignoreAnim)
        {
            if (card is null || isLocked) return;
            if (!isEmpty) Unequip();
            this.card = card;
            isEmpty = false;
            card.IsEquipped = true;
            this.handler = handler;
            handler.RaiseCardChanged();
            Draw(ignoreAnim);
        }

        public void Unequip()
        {
            if (card != null) card.IsEquipped = false;
            isEmpty = true;
            handler?.RaiseCardChanged();
            Draw(false);
        }

        /// <summary>Empties the slot without telling anyone (the load's fresh start).</summary>
        internal void Clear()
        {
            if (!isEmpty && card != null) card.IsEquipped = false;
            isEmpty = true;
            card = null;
            Draw(false);
        }

        /// <summary>Redraws the slot's card level.</summary>
        public void DrawLevel()
        {
            if (!isEmpty && card != null && levelText != null)
                levelText.Content = string.Format(CultureInfo.CurrentCulture, "Level {0}", SaveLoadManager.Add(card.Level, 1));
        }

        void Draw(bool ignoreAnim)
        {
            if (!isEmpty && card != null)
            {
                if (icon != null)
                {
                    icon.Sprite = card.Icon;
                    icon.Alpha = 1f;
                }
                if (glyphText != null) glyphText.Content = CardIcons.Glyph(card.Icon);
                for (int r = 0; r < bgs.Length; r++) bgs[r]?.SetActive(r == (int)card.Rarity);
                if (!ignoreAnim) anim?.SetTrigger("idle");
                levelText?.Transform.Parent?.SceneObject.SetActive(true);
                DrawLevel();
            }
            else
            {
                if (icon != null) icon.Alpha = 0f;
                if (glyphText != null) glyphText.Content = "";
                foreach (var bg in bgs) bg?.SetActive(false);
                levelText?.Transform.Parent?.SceneObject.SetActive(false);
            }
        }

        /// <summary>The equip choice's shake: open slots shake out of step; off returns them to rest.</summary>
        public void Shake(bool enable)
        {
            if (isLocked) return;
            isShaking = enable;
            if (anim == null) return;
            if (_shakeDelay != null) _shakeDelay.Stop();
            _shakeDelay = null;
            if (!enable)
            {
                anim.SetTrigger("idle");
                return;
            }
            anim.Enabled = false;
            var host = (Behaviour?)handler ?? CardsHandler.Instance;
            if (host == null || !host.IsAlive)
            {
                anim.Enabled = true;
                anim.SetTrigger("shake");
                return;
            }
            _shakeDelay = host.StartRoutine(StartShake(Rand.Range(0f, 0.1f)));
        }

        IEnumerator StartShake(float delay)
        {
            yield return new WaitRealSeconds(delay);
            if (anim == null || !anim.IsAlive) yield break;
            anim.Enabled = true;
            if (isShaking) anim.SetTrigger("shake");
        }

        public void Remind() => anim?.SetTrigger("reminder");
    }
}
