using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Zemka.Stats;

/// <summary>
/// The stats service of the game scene: stat values, the run-only bonuses that live as long as the
/// scene, purchases, and the one event <see cref="OnStatChanged"/> after which listeners re-read.
/// The value play uses is <see cref="GetTotalEffect"/>; menus and the coin multiplier use
/// <see cref="GetStatValue"/> (without the run-only bonus).
/// </summary>
public sealed class StatsHandler : Behaviour
{
    static readonly Logger log = Log.For("StatsHandler");

    public static StatsHandler? Instance { get; private set; }

    /// <summary>One purchase unit per sold stat; each unit's id is its index here.</summary>
    public StatUnit[] stats = [];

    public StatsDB statsDB = new();

    /// <summary>Run-only bonuses indexed by the kind's value; grown on demand, never saved.</summary>
    public float[] tempEffects = [];

    /// <summary>The currency the purchase units' prices are paid in.</summary>
    public CurrencyTypes BuyCurrencyType = CurrencyTypes.Coins;

    public event Action? OnStatChanged;

    internal static void ResetForTests() => Instance = null;

    /// <summary>The running service, else the scene's (inactive ones included), then stored; never creates one.</summary>
    public static StatsHandler? GetInstance()
    {
        if (Instance != null && Instance.IsAlive) return Instance;
        Instance = Runtime.Current?.FindFirst<StatsHandler>(includeInactive: true);
        return Instance;
    }

    protected override void Awake()
    {
        Instance = this;
        InitStats();
    }

    protected override void Start()
    {
        foreach (var unit in stats) unit?.SetText(unit.stat);
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet != null) wallet.OnCurrencyChanged += UpdatePurchaseUI;
        UpdatePurchaseUI();
    }

    protected override void OnDestroy()
    {
        foreach (var unit in stats) unit?.Release();
        var wallet = CurrenciesHandler.Instance;
        if (wallet != null) wallet.OnCurrencyChanged -= UpdatePurchaseUI;
        if (Instance == this) Instance = null;
    }

    // ------------------------------------------------------------------ reads

    public Stat? GetStat(StatTypes statType) => statsDB.GetStat(statType);

    Stat? StatOrWarn(StatTypes statType, string operation)
    {
        var stat = GetStat(statType);
        if (stat == null && _warnedMissing.Add(statType)) log.Warning(operation + ": the stats data has no " + statType + "; reading 0");
        return stat;
    }

    readonly HashSet<StatTypes> _warnedMissing = new();

    public float GetStatValue(StatTypes statType) => StatOrWarn(statType, nameof(GetStatValue))?.GetEffect() ?? 0f;

    public float GetTempEffect(StatTypes statType)
    {
        int i = (int)statType;
        return i >= 0 && i < tempEffects.Length ? tempEffects[i] : 0f;
    }

    public float GetTotalEffect(StatTypes statType) => GetStatValue(statType) + GetTempEffect(statType);

    public float GetDifference(StatTypes statType)
    {
        var stat = StatOrWarn(statType, nameof(GetDifference));
        return stat == null ? 0f : stat.effectMagnitude - stat.baseValue;
    }

    public float GetStatValueByLevel(StatTypes statType, int level) =>
        StatOrWarn(statType, nameof(GetStatValueByLevel))?.GetValueByLevel(level) ?? 0f;

    // ------------------------------------------------------------------ changes

    /// <summary>
    /// Adds a run-only bonus; the run value of the kind never drops below its base value. change
    /// has no effect. Raises nothing: call <see cref="UpdateStats"/> when listeners must see it.
    /// </summary>
    public void SetTempEffect(StatTypes type, float effect, bool change)
    {
        int i = (int)type;
        if (i < 0 || !Enum.IsDefined(type))
        {
            log.Warning("SetTempEffect: " + i.ToString(CultureInfo.InvariantCulture) + " is not a stat kind; ignored");
            return;
        }
        if (!float.IsFinite(effect))
        {
            log.Warning("SetTempEffect(" + type + "): effect " + effect + " is not a number; ignored");
            return;
        }
        if (i >= tempEffects.Length) Array.Resize(ref tempEffects, i + 1);
        float t = tempEffects[i];
        float v = GetStatValue(type);
        float b = GetStat(type)?.baseValue ?? 0f;
        tempEffects[i] = t + effect + v < b ? b - v : t + effect;
    }

    public void UpdateOffset(StatTypes type, int offset)
    {
        var stat = StatOrWarn(type, nameof(UpdateOffset));
        if (stat == null) return;
        stat.UpdateOffset(offset);
        UpdateStats();
    }

    /// <summary>Upgrades the stat of the unit at index i by one level, refreshes its texts, raises <see cref="OnStatChanged"/>.</summary>
    public void UpgradeStat(int i)
    {
        if (i < 0 || i >= stats.Length || stats[i]?.stat == null)
        {
            log.Warning("UpgradeStat: no unit " + i.ToString(CultureInfo.InvariantCulture) + " with a stat; ignored");
            return;
        }
        var unit = stats[i];
        unit.stat!.Upgrade();
        unit.SetText(unit.stat);
        UpdateStats();
    }

    /// <summary>Upgrades the kind's stat by one level, refreshes the texts of the unit showing it, raises <see cref="OnStatChanged"/>.</summary>
    public void UpgradeStat(StatTypes type)
    {
        var stat = StatOrWarn(type, nameof(UpgradeStat));
        if (stat == null) return;
        stat.Upgrade();
        if (stat.id >= 0 && stat.id < stats.Length) stats[stat.id]?.SetText(stat);
        UpdateStats();
    }

    /// <summary>Raises the level by levelOffset and saves it; no text refresh and no event.</summary>
    public void UpgradeStatByLevel(StatTypes type, int levelOffset) => StatOrWarn(type, nameof(UpgradeStatByLevel))?.UpgradeByLevel(levelOffset);

    public void UpdateStats()
    {
        var handler = OnStatChanged;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("OnStatChanged listener failed", e); }
        }
    }

    public void UpdatePurchaseUI()
    {
        foreach (var unit in stats) unit?.UpdatePurchaseUI();
    }

    public void UpdateStatUI() => UpdatePurchaseUI();

    public void InitStats()
    {
        foreach (var unit in stats) unit?.Init(this);
    }

    /// <summary>
    /// One purchase unit: the stat it sells, its price and the card on screen (<see cref="statUI"/>)
    /// that shows and buys it. A unit without a card only loads its stat and price; every card
    /// call then does nothing.
    /// </summary>
    public sealed class StatUnit
    {
        /// <summary>Its own index in the service's units.</summary>
        public int id;
        public StatTypes statType;
        /// <summary>The stat's record, filled in at start-up.</summary>
        public Stat? stat;
        /// <summary>Coin and skip-it purchases made through this unit since the scene started; not saved.</summary>
        public int level;
        public string prefix = "";
        public string suffix = "";
        public float UITextMultiplier = 1f;
        /// <summary>Added to both shown values, and the price step after each coin or rewarded purchase.</summary>
        public int offset;
        public bool isUsingUnitText;
        /// <summary>The card; none for a stat the menu does not sell.</summary>
        public StatUI? statUI;
        /// <summary>The current price; saved as "StatPrice" + the stat's name; this value is the default.</summary>
        public int price;

        StatsHandler? _handler;
        CurrenciesHandler? _coinWallet;
        bool _cardWired;

        public StatUnit() { }

        /// <summary>A unit selling the stat through the card, which is initialised with the stat.</summary>
        public StatUnit(Stat stat, StatUI statUI)
        {
            UITextMultiplier = 1f;
            this.stat = stat;
            this.statUI = statUI;
            statType = stat.statType;
            statUI.Init(stat);
        }

        public StatTypes StatType => statType;
        public bool CanBuy => stat != null && level < stat.maxLevel;
        public float GetEffect() => stat == null ? 0f : stat.effectMagnitude + stat.effectOffset;

        public static implicit operator Stat?(StatUnit unit) => unit.stat;

        internal StatUnit Copy()
        {
            var copy = (StatUnit)MemberwiseClone();
            copy.statUI = null;
            copy._handler = null;
            copy._coinWallet = null;
            copy._cardWired = false;
            return copy;
        }

        /// <summary>Fetches and loads its stat, then its saved price, and wires its card.</summary>
        public void Init(StatsHandler handler)
        {
            _handler = handler;
            stat = handler.GetStat(statType);
            if (stat == null)
            {
                log.Warning("unit " + id.ToString(CultureInfo.InvariantCulture) + ": the stats data has no " + statType);
                return;
            }
            stat.Load();
            price = handler.Runtime.Prefs.GetInt(PriceKey, price);
            WireCard();
        }

        /// <summary>
        /// Gives the unit its card after the service started (the menu is built after the
        /// stats service): the card is wired and drawn at once.
        /// </summary>
        public void SetCard(StatUI card)
        {
            if (_cardWired && statUI != card) UnwireCard();
            statUI = card;
            if (stat == null) return;
            WireCard();
            SetText(stat);
            UpdatePurchaseUI();
        }

        string PriceKey => "StatPrice" + stat!.name;

        void WireCard()
        {
            if (statUI == null || stat == null || _cardWired) return;
            _cardWired = true;
            statUI.onPurchased += Buy;
            statUI.onRewarded += RewardedBuy;
            statUI.Init(stat);
            _coinWallet = CurrenciesHandler.GetInstance();
            _coinWallet?.AddCurrencyOnChangedAction(CurrencyTypes.Coins, UpdatePurchaseUI);
        }

        void UnwireCard()
        {
            if (statUI != null)
            {
                statUI.onPurchased -= Buy;
                statUI.onRewarded -= RewardedBuy;
            }
            Release();
            _cardWired = false;
        }

        /// <summary>Stops listening to the wallet (the service is going).</summary>
        internal void Release()
        {
            if (_coinWallet != null && _coinWallet.IsAlive) _coinWallet.RemoveCurrencyOnChangedAction(CurrencyTypes.Coins, UpdatePurchaseUI);
            _coinWallet = null;
        }

        /// <summary>
        /// The card's from / to texts: the stat's own value at its saved level and at the next one
        /// (the value a purchase buys), times the multiplier plus the offset.
        /// </summary>
        public void SetText(Stat? stat)
        {
            if (statUI == null || stat == null) return;
            float from = UITextMultiplier * stat.GetValueByLevel(stat.level) + offset;
            float to = UITextMultiplier * stat.GetValueByLevel(SaveLoadManager.Add(stat.level, 1)) + offset;
            statUI.SetFromToTexts(prefix + Shown(from) + suffix, prefix + Shown(to) + suffix);
        }

        string Shown(float value) =>
            isUsingUnitText ? value.ToUnitString() : string.Format(CultureInfo.CurrentCulture, "{0:F1}", value);

        /// <summary>Refreshes the card, except while a level is being played.</summary>
        public void UpdatePurchaseUI()
        {
            if (statUI == null || !statUI.IsAlive) return;
            if (InGameUI.instance is { IsGameActive: true }) return;
            statUI.UpdateUI(price, CanBuy);
        }

        public void UpdateUI() => UpdatePurchaseUI();

        /// <summary>A money (false) or skip-it (true) purchase of one level.</summary>
        public void Buy(bool isSkipIt)
        {
            if (stat == null) return;
            if (level >= stat.maxLevel)
            {
                UpdateUI();
                return;
            }
            level = Math.Min(stat.maxLevel, level + 1);
            statUI?.OnPurchasedSucceeded();
            var service = StatsHandler.Instance ?? _handler;
            if (!isSkipIt)
            {
                CurrenciesHandler.GetInstance()?.UpdateCurrency(-price, service?.BuyCurrencyType ?? CurrencyTypes.Coins, false, false, true);
                RaisePrice();
            }
            service?.UpgradeStat(id);
            UpdatePurchaseUI();
            service?.UpdatePurchaseUI();
        }

        /// <summary>The grant of a finished rewarded ad: one level and a higher price; the purchase counter stays.</summary>
        public void RewardedBuy()
        {
            if (stat == null) return;
            statUI?.OnPurchasedSucceeded();
            RaisePrice();
            (StatsHandler.Instance ?? _handler)?.UpgradeStat(id);
            UpdatePurchaseUI();
        }

        void RaisePrice()
        {
            price = SaveLoadManager.Add(price, offset);
            var prefs = (_handler?.IsAlive == true ? _handler.Runtime : Runtime.Current)?.Prefs;
            prefs?.SetInt(PriceKey, price);
        }
    }
}
