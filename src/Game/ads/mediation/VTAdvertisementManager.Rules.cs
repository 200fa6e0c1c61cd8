/*
 * Decides whether an interstitial or a banner may be shown and reports each decision as an event.
 * InitInterstitialRules and InitBannerRules read the remote settings and start the first-delay
 * countdowns; LoadAdsAfterInitialization calls both before the first ad request.
 * ShouldShowInterstitial then tests the enabled switch, the ad-free day, the first delay, the
 * timer and the level rules, and the first test that fails names the result. ShouldShowBanner has
 * neither a timer nor a level rule. Until the settings are read, the field initialisers apply.
 */
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>
    /// The logic picks the checks: level_based uses the interval and the level rules, incremental
    /// uses the interval plus a wait after app start, and all uses the three together. Any other
    /// value, or null, leaves just the interval.
    /// </summary>
    public const string ShowLogicLevelBased = "level_based";
    public const string ShowLogicIncremental = "incremental";
    public const string ShowLogicAll = "all";
    const long DayMilliseconds = 86_400_000L;

    static bool _interstitialRulesInitialized;
    static bool _bannerRulesInitialized;

    int _interstitialDisplayInterval = 60;
    int _firstLevelToDisplay = 15;
    int _levelFrequency = 2;
    int _firstInterstitialDelay;
    string? _interShowLogic = ShowLogicLevelBased;
    int _firstInterDisplayTimeAfterStart = 90;
    bool _isInterstitialEnabled = true;
    bool _rewardedResetsInterTimer = true;
    bool _rewardedResetsInterLevelFrequency = true;
    bool _isBannerEnabled;
    int _firstBannerDelay = 1200;
    /// <summary>
    /// Reported along with AdFreePeriod results; the gate itself is isAdFreeDay, which FirstFrame
    /// gets from the SDK core.
    /// </summary>
    int _adFreeDays = 1;

    /// <summary>
    /// On the same clock as RealTime, in seconds. Zero or less means that no interstitial has been
    /// shown yet.
    /// </summary>
    internal double _lastTimeAdDisplayed;
    internal int _lastLevelAdDisplayed;

    readonly RuleCountdown _interstitialRules = new();
    readonly RuleCountdown _bannerRules = new();

    internal RuleCountdown InterstitialDelay => _interstitialRules;
    internal RuleCountdown BannerDelay => _bannerRules;

    /// <summary>Whole seconds of play the SDK has recorded.</summary>
    static int PlayedSeconds => (int)Math.Min(int.MaxValue, Math.Max(0, (ObrixCore.Instance?.timeSpend ?? 0) / 1000));

    internal void InitInterstitialRules()
    {
        // The flag is static while the settings are instance fields, so the config goes into the
        // manager whose call comes first.
        if (_interstitialRulesInitialized) return;
        _interstitialRulesInitialized = true;
        ObrixLog.Log(InterstitialRulesTag, "Initializing Interstitial Rules");
        // The fallbacks repeat the field initialisers, so a missing key leaves its rule unchanged.
        // Change a default in both places.
        var rc = RemoteConfig.GetInstance();
        _interstitialDisplayInterval = rc.GetInt("dunvale_ads_interstitial_display_interval", 60);
        _firstLevelToDisplay = rc.GetInt("dunvale_ads_interstitial_first_level_to_display", 15);
        _levelFrequency = rc.GetInt("dunvale_ads_interstitial_level_frequency", 2);
        _firstInterstitialDelay = rc.GetInt("dunvale_ads_first_interstitial_delay", 0);
        _interShowLogic = rc.Get("dunvale_ads_display_logic", ShowLogicLevelBased);
        _firstInterDisplayTimeAfterStart = rc.GetInt("dunvale_ads_interstitial_first_int_display_after_start", 90);
        _isInterstitialEnabled = rc.GetBool("dunvale_interstitial_enabled", true);
        _rewardedResetsInterTimer = rc.GetBool("dunvale_ads_rewarded_resets_interstitial_timer", true);
        _rewardedResetsInterLevelFrequency = rc.GetBool("dunvale_ads_rewarded_resets_interstitial_level_frequency", true);
        _adFreeDays = rc.GetInt("ad_free_days", 1);
        // Time already played counts towards the delay, so a returning player waits only for the
        // rest. The value is zero or negative once enough has been played.
        _interstitialRules.Start(_firstInterstitialDelay - PlayedSeconds);
    }

    internal void InitBannerRules()
    {
        if (_bannerRulesInitialized) return;
        _bannerRulesInitialized = true;
        ObrixLog.Log(BannerRulesTag, "Initializing Banner Rules");
        var rc = RemoteConfig.GetInstance();
        _isBannerEnabled = rc.GetBool("dunvale_banner_enabled", false);
        _firstBannerDelay = rc.GetInt("dunvale_ads_first_banner_delay", 1200);
        _adFreeDays = rc.GetInt("ad_free_days", 1);
        // With a delay of 1200 and 500 seconds played, the countdown starts at 700.
        _bannerRules.Start(_firstBannerDelay - PlayedSeconds);
    }

    /// <summary>Whether the minimum interval since the last interstitial (or rewarded close) has passed at real time t.</summary>
    internal bool IsTimerReady(double realTimeSinceStartup)
    {
        double t = realTimeSinceStartup;
        if (_interstitialRules.IsLocked) return false;
        // An interval of 0 ends the check here, so the rewarded cooldown and the wait after app
        // start are skipped too.
        if (_interstitialDisplayInterval == 0) return true;
        if (_rewardedResetsInterTimer && _lastTimeRewardedDisplayed > 0)
        {
            // With an interval of 60 and a rewarded ad at 100, t = 130 gives 100 - 130 + 60 = 30
            // seconds left.
            int remaining = (int)Math.Truncate(_lastTimeRewardedDisplayed - t + _interstitialDisplayInterval);
            if (remaining >= 1)
            {
                ObrixLog.Log(InterstitialRulesTag, "TimerLock: Rewarded cooldown still in interval: " + remaining);
                return false;
            }
        }
        // Before the first interstitial there is no interval to measure. Incremental and all wait
        // for a set time since app start instead, while level_based passes at once.
        if (_lastTimeAdDisplayed <= 0)
            return _interShowLogic is ShowLogicIncremental or ShowLogicAll ? _firstInterDisplayTimeAfterStart <= t : true;
        // Truncation drops the last fraction of a second: with an interval of 60 and an ad at 100,
        // t = 159 leaves 1 and is refused, but t = 159.5 leaves 0.5, which becomes 0 and passes.
        int left = (int)Math.Truncate(_interstitialDisplayInterval - (t - _lastTimeAdDisplayed));
        if (left >= 1)
        {
            ObrixLog.Log(InterstitialRulesTag, "TimerLock: Still in interval: " + left);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A negative setting switches its own check off. With the defaults 15 and 2, level 15 is
    /// refused and level 16 passes; after an ad at level 16, level 17 is refused (1 &lt; 2) and
    /// level 18 passes.
    /// </summary>
    internal AdShowResult CheckLevelRules()
    {
        int level = CurrentLevel;
        if (_firstLevelToDisplay == -1 && _levelFrequency == -1) return AdShowResult.Allowed;
        if (_firstLevelToDisplay >= 0 && _firstLevelToDisplay >= level) return AdShowResult.LevelNotReached;
        if (_levelFrequency >= 0 && level - _lastLevelAdDisplayed < _levelFrequency) return AdShowResult.LevelFrequency;
        return AdShowResult.Allowed;
    }

    /// <summary>The publisher's interstitial rule, reported as "ads_interstitial_rule_check". Nothing in the game calls it.</summary>
    public AdShowResult ShouldShowInterstitial()
    {
        // Read once, so that the decision and the reported times use the same moment.
        double t = RealTime;
        AdShowResult result;
        // The order decides which reason is reported. The first-delay lock is tested before
        // IsTimerReady, which also refuses while locked but would show up as TimerCooldown.
        if (!_isInterstitialEnabled) result = AdShowResult.InterstitialDisabled;
        else if (isAdFreeDay) result = AdShowResult.AdFreePeriod;
        else if (_interstitialRules.IsLocked) result = AdShowResult.FirstDelayLock;
        else if (!IsTimerReady(t)) result = AdShowResult.TimerCooldown;
        else if (_interShowLogic is ShowLogicLevelBased or ShowLogicAll) result = CheckLevelRules();
        else result = AdShowResult.Allowed;

        int level = CurrentLevel;
        var p = Params.New()
            .Set("result", result.ToString())
            .Set("display_logic", _interShowLogic ?? "unknown")
            .Set("level", level)
            .Set("time_since_start", (int)t);
        switch (result)
        {
            case AdShowResult.AdFreePeriod:
                p.Set("days_since_install", DaysSinceInstall()).Set("ad_free_days", _adFreeDays);
                break;
            case AdShowResult.TimerCooldown:
                // A value of -1 means that no such ad has been shown yet.
                p.Set("time_since_last_ad", _lastTimeAdDisplayed > 0 ? (int)(t - _lastTimeAdDisplayed) : -1)
                    .Set("time_since_last_rewarded", _lastTimeRewardedDisplayed > 0 ? (int)(t - _lastTimeRewardedDisplayed) : -1)
                    .Set("display_interval", _interstitialDisplayInterval);
                break;
            case AdShowResult.LevelNotReached:
                p.Set("first_level_to_display", _firstLevelToDisplay);
                break;
            case AdShowResult.LevelFrequency:
                p.Set("level_frequency", _levelFrequency).Set("levels_since_last_ad", level - _lastLevelAdDisplayed);
                break;
            case AdShowResult.FirstDelayLock:
                p.Set("first_delay_remaining", _interstitialRules.Remaining);
                break;
            case AdShowResult.InterstitialDisabled:
                p.Set("dunvale_interstitial_enabled", 0);
                break;
        }
        Obrix.Event("ads_interstitial_rule_check", level, p, "");
        return result;
    }

    /// <summary>The publisher's banner rule, reported as "ads_banner_rule_check". Nothing in the game calls it.</summary>
    public AdShowResult ShouldShowBanner()
    {
        AdShowResult result = !_isBannerEnabled ? AdShowResult.BannerDisabled
            : isAdFreeDay ? AdShowResult.AdFreePeriod
            : _bannerRules.IsLocked ? AdShowResult.BannerDelayLock
            : AdShowResult.Allowed;
        var p = Params.New().Set("result", result.ToString());
        switch (result)
        {
            case AdShowResult.AdFreePeriod:
                p.Set("days_since_install", DaysSinceInstall()).Set("ad_free_days", _adFreeDays);
                break;
            case AdShowResult.BannerDelayLock:
                p.Set("banner_delay_remaining", _bannerRules.Remaining);
                break;
            case AdShowResult.BannerDisabled:
                p.Set("dunvale_banner_enabled", 0);
                break;
        }
        Obrix.Event("ads_banner_rule_check", -1, p, "");
        return result;
    }

    static int DaysSinceInstall()
    {
        var core = ObrixCore.Instance;
        if (core == null) return 0;
        // Part days are dropped, so 47 hours after install counts as 1. The clamp keeps an extreme
        // clock difference from wrapping in the cast to int.
        return (int)Math.Clamp((Utils.Timestamp - core.firstInstallTime) / DayMilliseconds, int.MinValue, int.MaxValue);
    }
}
