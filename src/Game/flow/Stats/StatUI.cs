using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;
using Zemka.Helpers;

namespace Zemka.Stats;

/// <summary>
/// A stat upgrade card of the menu: the stat's icon, name, description, level, price and its value
/// now and after the next level. Its press buys with money when the card can, else with a skip-it
/// (a few times a scene), else through a rewarded ad; the purchase itself is its unit's.
/// </summary>
public sealed class StatUI : Behaviour
{
    static readonly Logger log = Log.For("StatUI");

    /// <summary>Shown when the stat's saved level has reached its maximum.</summary>
    public SceneObject? levelMaxedOut;
    public Image? icon;
    public Text? nameText, descriptionText, levelText, priceText, from, to;
    /// <summary>Shown while the card cannot buy with money.</summary>
    public SceneObject? cover;
    /// <summary>The skip-it mark: the next press spends a skip-it.</summary>
    public SceneObject? skipItcover;
    /// <summary>Skip-it purchases still allowed on this card in this scene.</summary>
    public int maxSkipItCount;
    public Button? buyButton;
    public HoldButton? holdButton;
    public ParticleSystem[] onPurchaseFXs = [];
    public UIAnimator[] onPurchaseAnimators = [];
    /// <summary>Raised by a money (false) or skip-it (true) press; the unit buys.</summary>
    public Action<bool>? onPurchased;
    /// <summary>Raised when the rewarded ad of a press finished; the unit grants.</summary>
    public Action? onRewarded;
    public Stat? stat;
    bool _canBuy;
    CurrenciesHandler? _skipItWallet;

    /// <summary>The result of the last refresh: affordable with money and not refused by the unit.</summary>
    public bool CanBuyWithMoney => _canBuy;

    /// <summary>Shows the stat, listens to skip-it changes, takes this scene's skip-it allowance.</summary>
    public void Init(Stat stat)
    {
        this.stat = stat;
        if (icon != null) icon.Sprite = stat.icon;
        if (nameText != null) nameText.Content = stat.name;
        if (descriptionText != null) descriptionText.Content = stat.description;
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet != null && _skipItWallet == null)
        {
            _skipItWallet = wallet;
            wallet.AddCurrencyOnChangedAction(CurrencyTypes.SkipIt, UpdateButtons);
        }
        maxSkipItCount = RemoteHelper.GetInstance().GetMaxSkipItCount();
    }

    protected override void OnDestroy()
    {
        if (_skipItWallet != null && _skipItWallet.IsAlive) _skipItWallet.RemoveCurrencyOnChangedAction(CurrencyTypes.SkipIt, UpdateButtons);
        _skipItWallet = null;
    }

    /// <summary>Refreshes the card for a price and whether its unit still sells.</summary>
    public void UpdateUI(float price, bool canBuy)
    {
        if (stat == null) return;
        bool maxed = stat.level >= stat.maxLevel;
        Show(levelMaxedOut, maxed);
        if (levelText != null) levelText.Content = string.Format(System.Globalization.CultureInfo.CurrentCulture, "Level {0}", SaveLoadManager.Add(stat.level, 1));
        if (priceText != null) priceText.Content = price.ToUnitString();
        var stats = StatsHandler.GetInstance();
        var currency = stats?.BuyCurrencyType ?? CurrencyTypes.Coins;
        bool buy = canBuy && (CurrenciesHandler.GetInstance()?.CanBuy(price, currency) ?? false);
        // A maxed card stays disabled for the rest of the scene.
        if (maxed) SetInteractable(false);
        _canBuy = buy;
        Show(cover, !buy);
        if (!buy && SkipItHandler.Instance.CanUse)
        {
            if (maxSkipItCount >= 1) Show(skipItcover, true);
            else Show(cover, true);
        }
    }

    /// <summary>On every skip-it change: the skip-it mark shows exactly when the next press would spend one.</summary>
    public void UpdateButtons() =>
        Show(skipItcover, !_canBuy && SkipItHandler.Instance.CanUse && maxSkipItCount > 0);

    public void SetFromToTexts(string from, string to)
    {
        if (this.from != null) this.from.Content = from;
        if (this.to != null) this.to.Content = to;
    }

    public void SetInteractable(bool interactable)
    {
        if (buyButton != null) buyButton.Interactable = interactable;
        else if (holdButton != null) holdButton.interactable = interactable;
        else log.Error("No button found.");
    }

    /// <summary>The press: money when the card can, else a skip-it within the allowance, else a rewarded ad.</summary>
    public void Buy()
    {
        if (stat == null) return;
        if (_canBuy)
        {
            Obrix.Event("incremental_" + stat.name, SaveLoadManager.GetFakeLevel(), null, "");
            onPurchased?.Invoke(false);
            return;
        }
        if (SkipItHandler.Instance.CanUse && maxSkipItCount > 0)
        {
            maxSkipItCount--;
            SkipItHandler.Instance.Use(stat.name);
            onPurchased?.Invoke(true);
            return;
        }
        var ads = AdManager.instance;
        if (ads == null)
        {
            log.Warning("no ad controller in the scene; " + stat.name + " not upgraded");
            return;
        }
        ads.ShowRewardedForIncremental(() => onRewarded?.Invoke(), stat.name);
    }

    /// <summary>The purchase look: every effect plays, every animator pulses.</summary>
    public void OnPurchasedSucceeded()
    {
        foreach (var fx in onPurchaseFXs) if (fx != null && fx.IsAlive) fx.Play();
        foreach (var anim in onPurchaseAnimators) if (anim != null && anim.IsAlive) anim.SetTrigger("purchase");
    }

    static void Show(SceneObject? obj, bool on)
    {
        if (obj != null && obj.IsAlive) obj.SetActive(on);
    }
}
