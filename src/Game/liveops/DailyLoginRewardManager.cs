using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;
using StudioVantor.TimeSystem;

namespace Knockforge.Game.LiveOps;

/// <summary>
/// The seven-day login streak of the game scene. Once per scene, after the server clock has
/// answered, the login is processed against the saved date (server time, UTC): the next day
/// moves the streak on, the same day keeps it, anything else starts it again at day 1. The panel
/// opens while a day up to today is unpaid; one claim pays every unpaid day (each slot pays its
/// own) and closes the panel 2.5 s later in real time. Switched on by remote "DailyLoginActive"
/// and only from remote "daily_login_cooldown" displayed levels on; both read once per process.
/// Saved straight in the preferences store under "LastLoginDate" ("yyyy-MM-dd"),
/// "CurrentRewardDay" and "Day_{0}_reward".
/// </summary>
public sealed class DailyLoginRewardManager : Behaviour
{
    public const string LastLoginDateKey = "LastLoginDate";
    public const string CurrentDayKey = "CurrentRewardDay";
    public const string RewardKeyFormat = "Day_{0}_reward";
    public const int MaxDays = 7;
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>Real seconds from a claim to the panel closing by itself.</summary>
    public const float CloseAfterClaimSeconds = 2.5f;

    static readonly Logger log = Log.For("LiveOps");
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    static (bool Active, int Cooldown)? _switches;

    /// <summary>Remote "DailyLoginActive" (default false), read once per process.</summary>
    public static bool IsDailyLoginActive => Switches.Active;

    /// <summary>Remote "daily_login_cooldown" (default 3): the displayed level from which the reward runs; read once per process.</summary>
    public static int DailyLoginLevelCooldown => Switches.Cooldown;

    static (bool Active, int Cooldown) Switches => _switches ??= (
        RemoteConfig.GetInstance().GetBool("DailyLoginActive", false),
        RemoteConfig.GetInstance().GetInt("daily_login_cooldown", 3));

    /// <summary>The scene's manager.</summary>
    public static DailyLoginRewardManager? Instance { get; private set; }

    internal static void ResetForTests()
    {
        _switches = null;
        Instance = null;
    }

    /// <summary>The streak day of today, 1..7.</summary>
    public int CurrentDay = 1;

    public event Action? OnRewardsReset;
    public event Action? OnUIUpdateRequired;
    /// <summary>The claim, with the day claimed.</summary>
    public event Action<int>? OnRewardCollected;

    // Scene references.
    public SceneObject? _mainPanel;
    public float _animationDuration = 0.35f;
    public Transform? _header, _rewardSlots, _claimButton, _closeButton, _currentMoneyAmountObj;
    public Image? _baseBackgroundImage, _backgroundIconImage, _componentObj;
    public Text? _currentMoneyAmountText;

    /// <summary>The touch blocking of the manager's own canvas.</summary>
    Canvas? m_GraphicRaycaster;
    bool _isCopy;

    static Prefs? Store => Runtime.Current?.Prefs;

    public static string GetRewardKey(int day) => string.Format(Invariant, RewardKeyFormat, day);

    /// <summary>Whether that day's reward has been paid.</summary>
    public static bool IsRewardCollected(int day) => (Store?.GetInt(GetRewardKey(day), 0) ?? 0) == 1;

    /// <summary>Some day from 1 to today is unpaid.</summary>
    public bool HasClaimableReward()
    {
        for (int day = 1; day <= CurrentDay && day <= MaxDays; day++)
            if (!IsRewardCollected(day)) return true;
        return false;
    }

    /// <summary>The touch blocking is on.</summary>
    public bool BlocksTouches => m_GraphicRaycaster?.ReceivesPointer ?? false;

    protected override void Awake()
    {
        if (Instance != null && Instance.IsAlive && Instance != this)
        {
            _isCopy = true;
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (_isCopy) return;
        m_GraphicRaycaster = GetComponent<Canvas>();
        if (SaveLoadManager.GetFakeLevel() >= DailyLoginLevelCooldown && IsDailyLoginActive)
        {
            SetTouchBlocking(false);
            StartRoutine(WaitForServerTime());
        }
        else SceneObject.SetActive(false);
    }

    void SetTouchBlocking(bool on)
    {
        if (m_GraphicRaycaster != null) m_GraphicRaycaster.ReceivesPointer = on;
    }

    // A failed time request ends the wait too; the clock then gives the device's time.
    IEnumerator WaitForServerTime()
    {
        yield return new WaitUntil(static () => VantorTime.Instance is { IsAlive: true, IsResultComplete: true });
        ProcessLogin();
    }

    // ------------------------------------------------------------------ the login

    internal void ProcessLogin()
    {
        var store = Store;
        if (store == null)
        {
            log.Error("no preferences store; the login is not processed");
            return;
        }
        var today = (VantorTime.Instance?.NowTime(false) ?? DateTime.UtcNow).Date;
        string todayText = today.ToString(DateFormat, Invariant);

        if (!store.HasKey(LastLoginDateKey))
        {
            CurrentDay = 1;
            SaveLogin(store, todayText, CurrentDay);
            log.Info("[DailyReward] İlk giriş! Day: " + CurrentDay.ToString(Invariant));
            NotifyUIUpdate();
            OpenPanel();
            return;
        }

        var savedText = store.GetString(LastLoginDateKey, "");
        if (!DateTime.TryParseExact(savedText, DateFormat, Invariant, DateTimeStyles.None, out var saved))
        {
            log.Error("[DailyReward] Tarih parse hatası, resetleniyor...");
            ResetToDayOne(store, todayText);
            return;
        }

        int savedDay = store.GetInt(CurrentDayKey, 1);
        CurrentDay = savedDay;
        int dayDiff = (today - saved.Date).Days;
        log.Info(string.Format(Invariant, "[DailyReward] Son: {0:yyyy-MM-dd}, Bugün: {1}, Fark: {2}", saved, todayText, dayDiff));

        // A day no slot can pay would leave a reward waiting for ever.
        if (savedDay < 1 || savedDay > MaxDays)
        {
            log.Error(string.Format(Invariant, "[DailyReward] Saved day {0} is outside 1..{1}; the streak starts again at day 1", savedDay, MaxDays));
            ResetToDayOne(store, todayText);
            return;
        }

        if (dayDiff == 1)
        {
            int next = savedDay + 1;
            if (next > MaxDays)
            {
                log.Info("[DailyReward] 7 gün tamamlandı, başa sarılıyor!");
                ResetToDayOne(store, todayText);
                return;
            }
            CurrentDay = next;
            SaveLogin(store, todayText, next);
            log.Info(string.Format(Invariant, "[DailyReward] Ertesi gün! Day: {0}", next));
        }
        else if (dayDiff == 0)
        {
            log.Info("[DailyReward] Aynı gün tekrar giriş");
        }
        else
        {
            // A gap, or the clock moved back.
            log.Info(string.Format(Invariant, "[DailyReward] {0} gün geçmiş, streak sıfırlanıyor!", dayDiff));
            ResetToDayOne(store, todayText);
            return;
        }

        if (HasClaimableReward())
        {
            SetTouchBlocking(true);
            OpenPanel();
            NotifyUIUpdate();
        }
        else SetTouchBlocking(false);
    }

    static void SaveLogin(Prefs store, string todayText, int day)
    {
        store.SetString(LastLoginDateKey, todayText);
        store.SetInt(CurrentDayKey, day);
        store.Save();
    }

    void ResetToDayOne(Prefs store, string todayText)
    {
        CurrentDay = 1;
        for (int day = 1; day <= MaxDays; day++) store.SetInt(GetRewardKey(day), 0);
        SaveLogin(store, todayText, 1);
        NotifyReset();
        NotifyUIUpdate();
        OpenPanel();
    }

    // ------------------------------------------------------------------ the panel

    void OpenPanel()
    {
        Obrix.Event("daily_login_reward_showed", SaveLoadManager.GetFakeLevel(), null, "");
        SetTouchBlocking(true);
        _mainPanel?.SetActive(true);
        if (CurrenciesHandler.GetInstance() == null) log.Warning("[DailyReward] CurrenciesHandler henüz hazır değil!");
        else RefreshMoneyText();

        float d = _animationDuration;
        Fade(_backgroundIconImage, 0.35f, d);
        Fade(_baseBackgroundImage, 0.35f, d);
        Fade(_componentObj, 1f, d);
        ScaleTo(_rewardSlots, 0.85f, d);
        ScaleTo(_closeButton, 0.7f, d);
        ScaleTo(_claimButton, 0.85f, d);
        ScaleTo(_currentMoneyAmountObj, 0.9f, d);
        ScaleTo(_header, 1f, d + 0.05f);
    }

    /// <summary>The player's coins, as a plain number, in the panel's money text.</summary>
    internal void RefreshMoneyText()
    {
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet == null || _currentMoneyAmountText == null || !_currentMoneyAmountText.IsAlive) return;
        _currentMoneyAmountText.Content = wallet.GetAmount(CurrencyTypes.Coins).ToString(Invariant);
    }

    /// <summary>The claim button: every slot pays its own unpaid day up to today.</summary>
    public void CollectCurrentDayReward()
    {
        _claimButton?.SceneObject.SetActive(false);
        Obrix.Event("daily_login_reward_claim_clicked", SaveLoadManager.GetFakeLevel(), null, "");
        if (HasClaimableReward() && _mainPanel != null)
            Tweens.DelayedCall(CloseAfterClaimSeconds, () => { if (IsAlive) CloseAnimation(); }, unscaled: true).SetTarget(this);
        int day = CurrentDay;
        Each(OnRewardCollected, d => ((Action<int>)d)(day));
        NotifyUIUpdate();
    }

    /// <summary>The close button.</summary>
    public void ClosePanel()
    {
        Obrix.Event("daily_login_reward_closed", SaveLoadManager.GetFakeLevel(), null, "");
        CloseAnimation();
    }

    void CloseAnimation()
    {
        Fade(_backgroundIconImage, 0f, 0.3f);
        Fade(_baseBackgroundImage, 0f, 0.3f);
        Fade(_componentObj, 0f, 0.2f);
        foreach (var t in new[] { _rewardSlots, _closeButton, _claimButton, _currentMoneyAmountObj, _header })
        {
            if (t == null || !t.SceneObject.IsAlive) continue;
            Tweens.Kill(t);
            t.LocalScale = System.Numerics.Vector3.Zero;
        }
        var panel = _mainPanel;
        Tweens.DelayedCall(_animationDuration + 0.1f, () => { if (panel != null && panel.IsAlive) panel.SetActive(false); }, unscaled: true).SetTarget(this);
    }

    // The panel moves in real time, so it opens and closes while the game is paused too.
    static void Fade(Image? image, float alpha, float seconds)
    {
        if (image == null || !image.IsAlive) return;
        Tweens.Kill(image);
        Tweens.Fade(image, () => image.Color, c => image.Color = c, alpha, seconds).SetUpdate(true);
    }

    static void ScaleTo(Transform? t, float scale, float seconds)
    {
        if (t == null || !t.SceneObject.IsAlive) return;
        Tweens.Kill(t);
        Tweens.Scale(t, scale, seconds).SetUpdate(true);
    }

    // ------------------------------------------------------------------ events

    public void NotifyUIUpdate() => Each(OnUIUpdateRequired, d => ((Action)d)());

    public void NotifyReset() => Each(OnRewardsReset, d => ((Action)d)());

    // One failing slot must not keep the others from their update.
    static void Each(Delegate? handler, Action<Delegate> call)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { call(d); }
            catch (Exception e) { log.Error("a daily reward handler failed", e); }
        }
    }
}
