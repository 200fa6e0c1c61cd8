using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;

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
    /// One purchase unit: the stat it sells and its price. The card on screen that shows and buys it
    /// comes with the menu; without one the unit only loads its stat and price.
    /// </summary>
    public sealed class StatUnit
    {
        /// <summary>Its own index in the service's units.</summary>
        public int id;
        public StatTypes statType;
        /// <summary>The stat's record, filled in at start-up.</summary>
        public Stat? stat;
        /// <summary>Purchases made through this unit since the scene started; not saved.</summary>
        public int level;
        public string prefix = "";
        public string suffix = "";
        public float UITextMultiplier = 1f;
        /// <summary>Added to both shown values, and the price step after each coin or rewarded purchase.</summary>
        public int offset;
        public bool isUsingUnitText;
        /// <summary>The current price; saved as "StatPrice" + the stat's name; this value is the default.</summary>
        public int price;

        public StatTypes StatType => statType;
        public bool CanBuy => stat != null && level < stat.maxLevel;
        public float GetEffect() => stat == null ? 0f : stat.effectMagnitude + stat.effectOffset;

        public static implicit operator Stat?(StatUnit unit) => unit.stat;

        internal StatUnit Copy() => (StatUnit)MemberwiseClone();

        /// <summary>Fetches and loads its stat, then its saved price.</summary>
        public void Init(StatsHandler handler)
        {
            stat = handler.GetStat(statType);
            if (stat == null)
            {
                log.Warning("unit " + id.ToString(CultureInfo.InvariantCulture) + ": the stats data has no " + statType);
                return;
            }
            stat.Load();
            var prefs = handler.Runtime.Prefs;
            price = prefs.GetInt("StatPrice" + stat.name, price);
        }

        /// <summary>The card's from / to texts; nothing without a card.</summary>
        public void SetText(Stat? stat) { }

        /// <summary>The card's refresh; nothing without a card.</summary>
        public void UpdatePurchaseUI() { }
    }
}
