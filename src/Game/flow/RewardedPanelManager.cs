using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Store;
using Knockforge.Game.Foundation;
using Knockforge.Game.LiveOps;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.Flow;

/// <summary>
/// Decides which offers a level shows: at the scene's start it opens the scheduled offer popups
/// (rewarded upgrades, then store offers with their follow-up packs), and it keeps the small in-run
/// offer buttons (a companion, a triple clone) shown or hidden as the schedule and the player's
/// state say. Nothing is offered in PVP mode or while a daily login reward waits to be claimed.
/// </summary>
public sealed class RewardedPanelManager : Behaviour
{
    static readonly Logger log = Log.For("RewardedPanelManager");

    public static RewardedPanelManager? instance { get; private set; }

    /// <summary>The popup template's name (a <see cref="RewardedPanel"/> holding every page).</summary>
    public string? rewardedPanel;
    /// <summary>The template's page layouts, read when offers are scheduled.</summary>
    public RewardedPanel? rewardedPanelLayouts;
    public Transform? canvas;
    public Sprite? rewardIcon;
    public Sprite? skipItIcon;
    public List<RewardedButtonWithType> rewardedButtonWithTypes = new();
    /// <summary>The start routine waits while this is false.</summary>
    public bool canShowOffer = true;

    bool _subscribed;
    StatsHandler? _stats;
    CurrenciesHandler? _wallet;
    PlayerBehaviour? _player;

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void Start() => StartRoutine(StartEnum());

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            if (_stats != null) _stats.OnStatChanged -= UpdateOfferButtons;
            if (_player != null) _player.OnPlayerStatChange -= UpdateOfferButtons;
            if (_wallet != null) _wallet.OnCurrencyChanged -= OnCurrencyChanged;
        }
        if (instance == this) instance = null;
    }

    IEnumerator StartEnum()
    {
        yield return new WaitSeconds(0.25f);
        if (!canShowOffer) yield return new WaitUntil(() => canShowOffer);

        var player = PlayerBehaviour.Instance;
        bool loginWaits = DailyLoginRewardManager.IsDailyLoginActive && DailyLoginRewardManager.Instance is { } daily &&
                          daily.IsAlive && daily.HasClaimableReward();
        if (!(player?.isPVP ?? false) && !loginWaits)
        {
            OfferPopups();
            StorePopups();
            RewardedOfferButtonsLoad(true);
        }

        _stats = StatsHandler.GetInstance();
        _player = player;
        _wallet = CurrenciesHandler.GetInstance();
        if (_stats != null) _stats.OnStatChanged += UpdateOfferButtons;
        if (_player != null) _player.OnPlayerStatChange += UpdateOfferButtons;
        if (_wallet != null) _wallet.OnCurrencyChanged += OnCurrencyChanged;
        _subscribed = true;
    }

    void OnCurrencyChanged() => UpdateOfferButtons();

    List<RewardedPanel.Rewarded> RewardLayouts => rewardedPanelLayouts?.rewardedList ?? new();
    List<RewardedPanel.IapOffer> StoreLayouts => rewardedPanelLayouts?.iapOfferList ?? new();

    void OfferPopups()
    {
        var remote = RemoteHelper.GetInstance();
        foreach (var layout in RewardLayouts)
            if (remote.ShouldShowReward(layout.Type)) CreateRewardPanelByType(layout.Type);
    }

    void StorePopups()
    {
        var remote = RemoteHelper.GetInstance();
        var store = IAPHandler.Instance;
        var layouts = StoreLayouts;
        foreach (var layout in layouts)
        {
            var id = RewardedPanel.ProductId(layout.Type);
            bool shown = remote.ShouldShowIapOffer(layout);
            int owned = SaveLoadManager.GetIAPItem(id);
            bool relatedOwned = layout.RelatedOfferType != RewardedPanel.IapType.empty &&
                                SaveLoadManager.GetIAPItem(RewardedPanel.ProductId(layout.RelatedOfferType)) > 0;
            var unit = store?.GetUnitById(id);
            if (owned <= 0 && shown && !(unit?.isBought ?? false))
            {
                CreatePanel()?.SetIap(layout.Type);
                continue;
            }
            if (!relatedOwned || !shown || layout.NextOfferType == RewardedPanel.IapType.empty) continue;
            var next = layouts.Find(l => l.Type == layout.NextOfferType);
            if (next == null) continue;
            if (!(store?.GetUnitById(RewardedPanel.ProductId(next.Type))?.isBought ?? false)) CreatePanel()?.SetIap(next.Type);
        }
    }

    /// <summary>A new popup from the template under the canvas, showing that reward kind's page.</summary>
    public void CreateRewardPanelByType(RewardedPanel.RewardType type) => CreatePanel()?.SetRewarded(type);

    RewardedPanel? CreatePanel()
    {
        if (string.IsNullOrEmpty(rewardedPanel))
        {
            log.Warning("no offer popup template; no offer opens");
            return null;
        }
        return Runtime.Templates.Instantiate(rewardedPanel, canvas)?.GetComponent<RewardedPanel>();
    }

    static float CompanionEffect() => StatsHandler.GetInstance()?.GetTotalEffect(StatTypes.CompanionLevel) ?? 0f;

    void PaintIcon(RewardedButtonWithType entry)
    {
        RewardedPanel.ShowIcon(entry.rewardIcon, SkipItHandler.Instance.CanUse ? skipItIcon : rewardIcon);
    }

    /// <summary>Rebuilds the in-run buttons: at the scene's start (fromStart) and at the tap to start.</summary>
    public void RewardedOfferButtonsLoad(bool fromStart)
    {
        var remote = RemoteHelper.GetInstance();
        // One flag for the whole pass: once an entry clears it, every later one stays hidden unless it must show.
        bool allowed = true;
        float t = CompanionEffect();
        for (int i = 0; i < rewardedButtonWithTypes.Count; i++)
        {
            var entry = rewardedButtonWithTypes[i];
            bool a = remote.ShouldShowRewardButton(entry.rewardType, fromStart);
            PaintIcon(entry);
            if (entry.rewardType == RewardedPanel.RewardType.tripleClone && t >= 2f) allowed = false;
            if (entry.rewardType == RewardedPanel.RewardType.companion && t >= 1f && a)
            {
                allowed = false;
                if (t < 2f && Next(entry) is { } next)
                {
                    next.button?.SetActive(true);
                    next.shouldShow = true;
                }
            }
            if (entry.button?.GetComponent<Button>() is { } button)
            {
                button.RemoveAllListeners();
                button.OnClick += () => ShowRewardedFromButton(entry.rewardType, entry);
            }
            bool show = (a && allowed) || entry.shouldShow;
            entry.button?.SetActive(show);
            if (show) entry.shouldShow = false;
        }
    }

    RewardedButtonWithType? Next(RewardedButtonWithType entry) =>
        entry.nextButtonIndex >= 0 && entry.nextButtonIndex < rewardedButtonWithTypes.Count ? rewardedButtonWithTypes[entry.nextButtonIndex] : null;

    /// <summary>Re-checks the in-run buttons after a stat or currency change.</summary>
    public void UpdateOfferButtons()
    {
        var remote = RemoteHelper.GetInstance();
        float t = CompanionEffect();
        bool isStart = !(InGameUI.instance?.levelStarted ?? false);
        for (int i = 0; i < rewardedButtonWithTypes.Count; i++)
        {
            var entry = rewardedButtonWithTypes[i];
            PaintIcon(entry);
            bool a = remote.ShouldShowRewardButton(entry.rewardType, isStart);
            if (entry.rewardType == RewardedPanel.RewardType.companion && MathF.Floor(t) >= 1f && a)
            {
                entry.button?.SetActive(false);
                if (Next(entry) is { } next)
                {
                    next.button?.SetActive(true);
                    next.shouldShow = true;
                }
            }
            else if (entry.rewardType == RewardedPanel.RewardType.tripleClone && MathF.Floor(t) >= 2f)
            {
                entry.button?.SetActive(false);
                entry.shouldShow = false;
            }
        }
    }

    /// <summary>The pay step of an in-run button: a skip-it at once, else a rewarded ad.</summary>
    public void ShowRewardedFromButton(RewardedPanel.RewardType type, RewardedButtonWithType entry)
    {
        if (SkipItHandler.Instance.CanUse)
        {
            RewardedCallbackFromButton(type, entry);
            SkipItHandler.Instance.Use("offerButton");
            return;
        }
        AdManager.instance?.ShowRewardedByRewardType(() => RewardedCallbackFromButton(type, entry), type);
    }

    /// <summary>The grant of an in-run button.</summary>
    public void RewardedCallbackFromButton(RewardedPanel.RewardType type, RewardedButtonWithType entry)
    {
        entry.button?.SetActive(false);
        if (Next(entry) is { } next) next.button?.SetActive(true);
        if (type is not (RewardedPanel.RewardType.companion or RewardedPanel.RewardType.tripleClone)) return;
        var stats = StatsHandler.GetInstance();
        stats?.SetTempEffect(StatTypes.CompanionLevel, 1f, false);
        stats?.UpdateStats();
    }

    /// <summary>One in-run offer button.</summary>
    public sealed class RewardedButtonWithType
    {
        public RewardedPanel.RewardType rewardType;
        public SceneObject? button;
        public Image? rewardIcon;
        /// <summary>Index of the button that replaces this one; -1 for none.</summary>
        public int nextButtonIndex = -1;
        /// <summary>Show at the next load whatever the rules say.</summary>
        public bool shouldShow;
    }
}
