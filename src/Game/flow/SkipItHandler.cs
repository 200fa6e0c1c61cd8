using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

namespace Knockforge.Game.Flow;

/// <summary>
/// Skip-it tokens: spent instead of watching a rewarded ad (the prize multiplier, offers, stat
/// purchases, PVP boosts). Tokens are the SkipIt kind of the wallet, so they are saved and shown
/// like money. One per process, created on first use.
/// </summary>
public sealed class SkipItHandler
{
    static SkipItHandler? _instance;

    /// <summary>Store products that stand for an infinite supply.</summary>
    public readonly string[] skipItProductIds;

    event Action? onSkipItChanged;

    // The wallet whose SkipIt entry feeds onSkipItChanged: the wallet of the current scene.
    CurrenciesHandler? _wallet;

    SkipItHandler()
    {
        skipItProductIds = ["noadspack2_knockforge", "noadspack2_renew_knockforge"];
        Follow(CurrenciesHandler.GetInstance());
    }

    public static SkipItHandler Instance => _instance ??= new SkipItHandler();

    internal static void ResetForTests() => _instance = null;

    /// <summary>At least one token is held.</summary>
    public bool CanUse => CurrenciesHandler.GetInstance()?.CanBuy(1, CurrencyTypes.SkipIt) ?? false;

    public bool CheckCanUse() => CanUse;

    /// <summary>Spends one token and sends "skip_it_used_for_" + eventName; nothing without a token.</summary>
    public void Use(string eventName)
    {
        if (!CanUse) return;
        CurrenciesHandler.GetInstance()!.UpdateCurrency(-1, CurrencyTypes.SkipIt, false, false, true);
        Obrix.Event("skip_it_used_for_" + eventName, SaveLoadManager.GetFakeLevel(), null, "");
    }

    /// <summary>An infinite-supply product is owned. Changes only what is shown.</summary>
    public bool IsInfinitSkipItEnabled
    {
        get
        {
            foreach (var id in skipItProductIds)
                if (SaveLoadManager.GetIAPItem(id) > 0) return true;
            return false;
        }
    }

    public void AddListener(Action action) => onSkipItChanged += action;
    public void RemoveListener(Action action) => onSkipItChanged -= action;

    public void OnSkipItChanged()
    {
        var handler = onSkipItChanged;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.For("SkipItHandler").Error("listener failed", e); }
        }
    }

    /// <summary>A wallet has started: the token events now come from it (the service outlives every scene).</summary>
    internal static void WalletStarted(CurrenciesHandler wallet) => _instance?.Follow(wallet);

    void Follow(CurrenciesHandler? wallet)
    {
        if (wallet == null || ReferenceEquals(wallet, _wallet)) return;
        if (_wallet != null) _wallet.RemoveCurrencyOnChangedAction(CurrencyTypes.SkipIt, OnSkipItChanged);
        _wallet = wallet;
        wallet.AddCurrencyOnChangedAction(CurrencyTypes.SkipIt, OnSkipItChanged);
    }
}

/// <summary>The HUD label of the token count: "Infinit" while an infinite supply is owned, else "x" + count.</summary>
public sealed class SkipItCurrency : Behaviour
{
    Text? _tmpText;
    CurrenciesHandler? _wallet;

    protected override void Start()
    {
        _tmpText = GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        _wallet = CurrenciesHandler.GetInstance();
        if (_wallet != null) _wallet.OnCurrencyChanged += Paint;
        Paint();
    }

    protected override void OnDestroy()
    {
        if (_wallet != null) _wallet.OnCurrencyChanged -= Paint;
    }

    void Paint()
    {
        if (_tmpText == null || !_tmpText.IsAlive) return;
        var skipIts = SkipItHandler.Instance;
        _tmpText.Content = skipIts.IsInfinitSkipItEnabled
            ? "Infinit"
            : string.Format(CultureInfo.CurrentCulture, "x{0}", CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.SkipIt) ?? 0);
    }
}
