/*
 * Drives one day's slot of the login streak, from drawing it to paying it out. Start hooks the
 * slot to the shared login manager's events and draws it once; after that the manager's events
 * trigger each redraw, claim and reset. A claim reaches OnCollect with the claimed day, and the
 * slot decides for itself whether its own day is due. Payment goes either to the player's year or
 * to the coin balance, and then a flag is stored in the preferences under RewardKey. OnDestroy
 * undoes the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.LiveOps;

/// <summary>
/// One day slot of the login panel: shows its day's reward and state, and on a claim up to or
/// past its day pays its own day once: years (the Year stat) on days 3 and 7, coins otherwise.
/// </summary>
public sealed class RewardController : Behaviour
{
    static readonly Logger log = Log.For("LiveOps");
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The slot's background (its own image when not set).</summary>
    public Image? backgroundImage;
    public Image? rewardImage;
    /// <summary>The paid mark.</summary>
    public Image? lockedIconImage;
    public Text? rewardAmountText, dayText;
    public DailyReward? dailyReward;
    /// <summary>Coins shown once a coin day is paid.</summary>
    public List<SceneObject> moneyIconObjects = new();

    DailyLoginRewardManager? _manager;
    bool _isSubscribed;

    /// <summary>
    /// 0 when no reward is assigned, which lies outside the real days 1 to 7.
    /// </summary>
    public int Day => dailyReward?.day ?? 0;
    public string RewardKey => DailyLoginRewardManager.GetRewardKey(Day);
    public bool IsCollected => DailyLoginRewardManager.IsRewardCollected(Day);
    /// <summary>
    /// Missed days stay claimable: with currentDay 5, an unpaid day 2 gives true.
    /// </summary>
    public bool CanClaim(int currentDay) => !IsCollected && currentDay >= Day;

    /// <summary>
    /// Decides both the kind of payment and whether the coin icons appear, so the two stay in step.
    /// </summary>
    static bool PaysYears(int day) => day is 3 or 7;

    protected override void Awake() => backgroundImage ??= GetComponent<Image>();

    protected override void Start()
    {
        // The manager must exist by now: the lookup happens once, and without it the slot stays
        // unsubscribed and RefreshUI only logs a warning.
        _manager = DailyLoginRewardManager.Instance;
        if (_manager != null && !_isSubscribed)
        {
            _manager.OnRewardCollected += OnCollect;
            _manager.OnRewardsReset += OnReset;
            _manager.OnUIUpdateRequired += RefreshUI;
            _isSubscribed = true;
        }
        RefreshUI();
    }

    protected override void OnDestroy()
    {
        if (!_isSubscribed || _manager == null) return;
        _manager.OnRewardCollected -= OnCollect;
        _manager.OnRewardsReset -= OnReset;
        _manager.OnUIUpdateRequired -= RefreshUI;
        _isSubscribed = false;
    }

    public void RefreshUI()
    {
        if (dailyReward == null || _manager == null)
        {
            log.Warning(string.Format(Invariant, "[RewardController] Day {0}: dailyReward veya manager null", Day));
            return;
        }
        int day = Day;
        if (rewardImage != null)
        {
            rewardImage.Sprite = dailyReward.rewardSprite;
            rewardImage.SetNativeSize();
        }
        if (rewardAmountText != null) rewardAmountText.Content = dailyReward.rewardAmount.ToString(Invariant);
        if (dayText != null) dayText.Content = string.Format(Invariant, "Day {0}", day);
        // Days 3 and 7 get their own icon scale and a plus sign, overwriting the plain amount set
        // above; other days keep the scale they had.
        if (day == 7)
        {
            if (rewardImage != null) rewardImage.Transform.LocalScale = new Vector3(0.47f);
            if (rewardAmountText != null) rewardAmountText.Content = "+400";
        }
        else if (day == 3)
        {
            if (rewardImage != null) rewardImage.Transform.LocalScale = new Vector3(0.5f);
            if (rewardAmountText != null) rewardAmountText.Content = "+" + dailyReward.rewardAmount.ToString(Invariant);
        }

        int current = _manager.CurrentDay;
        // Depends on the day reached, not on payment: on current day 4, slots 1 to 4 get the
        // collected background even if unpaid.
        if (backgroundImage != null)
            backgroundImage.Sprite = current < day ? dailyReward.backgroundSprite : dailyReward.collectedBackgroundSprite;
        bool collected = IsCollected;
        lockedIconImage?.SceneObject.SetActive(collected);
        log.Info(string.Format(Invariant, "[RewardController] Day {0} - Collected: {1}, CurrentDay: {2}", day, collected, current));
    }

    /// <summary>A claim of claimedDay: pays this slot's day when it is not later and not yet paid.</summary>
    public void OnCollect(int claimedDay)
    {
        if (dailyReward == null) return;
        int day = Day;
        // One claim can pay several slots: claimedDay 5 passes here for days 1 to 5, and those
        // already paid stop at the next check.
        if (claimedDay < day) return;
        if (IsCollected)
        {
            log.Warning(string.Format(Invariant, "[RewardController] Day {0} zaten claim edilmiş!", day));
            return;
        }
        int amount = dailyReward.rewardAmount;
        if (PaysYears(day))
        {
            var player = PlayerBehaviour.Instance;
            if (player == null)
            {
                // Left unpaid, so a later claim with the player in the scene still pays it.
                log.Error(string.Format(Invariant, "[RewardController] Day {0}: no player to raise the Year stat; the day stays unpaid", day));
                return;
            }
            // UpgradeToYear receives the target year, not the increase: a stat of 100 and an
            // amount of 20 give 120. The cast drops any fraction, and a missing stats handler
            // counts as 0.
            int year = (int)(StatsHandler.GetInstance()?.GetStatValue(StatTypes.Year) ?? 0f);
            player.UpgradeToYear(amount + year);
        }
        else
        {
            CoinCredit.Add(amount);
            _manager?.RefreshMoneyText();
            Runtime.Prefs.Save();
        }
        log.Info(string.Format(Invariant, "[RewardController] Day {0} claimed: +{1}", day, amount));

        // Set only after the payment, so the early returns above leave the day claimable.
        Runtime.Prefs.SetInt(RewardKey, 1);
        Runtime.Prefs.Save();
        lockedIconImage?.SceneObject.SetActive(true);
        if (!PaysYears(day))
            foreach (var icon in moneyIconObjects) icon?.SetActive(true);
    }

    /// <summary>
    /// Hides the paid mark without touching the stored flag or the backgrounds.
    /// </summary>
    public void OnReset()
    {
        lockedIconImage?.SceneObject.SetActive(false);
        log.Info(string.Format(Invariant, "[RewardController] Day {0} reset edildi", Day));
    }
}
