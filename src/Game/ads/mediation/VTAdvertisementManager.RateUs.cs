/*
 * Decides when to ask for a store review and records when the prompt was last shown. InitRateUs
 * reads the settings and starts the first-delay countdown; after that either completed levels or a
 * repeating schedule trigger the check, depending on the configured logic. A check that passes
 * calls RequestRateUs, and one that fails sends a not-shown event with its reasons. Nothing is
 * checked while _isRateUsEnabled is false.
 */
using System.Collections;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    public const string RateUsEventPrefix = "RateUsEvent";

    // Nothing in the game turns the rule on; a build that does sets this before the rule starts.
    internal bool _isRateUsEnabled;
    /// <summary>
    /// These values hold until InitRateUs replaces them, and its fallbacks repeat the same numbers,
    /// so change both together.
    /// </summary>
    int _firstRateUsLevelToDisplay = 10;
    int _rateUsLevelFrequency = 100000;
    int _firstRateUsDisplayAfterStart = 600;
    int _rateUsDisplayInterval = 100000;
    int _firstRateUsDelay = 600;
    string _rateUsShowLogic = ShowLogicLevelBased;
    internal double _lastTimeRateUsDisplayed;
    internal int _lastLevelRateUsDisplayed;
    /// <summary>
    /// Refreshed only when IsRateUsTimerReady gets as far as the subtraction; after an early return
    /// the events carry the earlier value.
    /// </summary>
    double _timeSinceLastRateUsDisplayed;
    readonly RuleCountdown _rateUsCountdown = new();

    internal RuleCountdown RateUsDelay => _rateUsCountdown;

    void OnLevelCompletedRateUs()
    {
        if (_isRateUsEnabled && _rateUsShowLogic == ShowLogicLevelBased) LevelBasedRateUsCheck();
    }

    internal void InitRateUs()
    {
        ObrixLog.Log(RateUsTag, "Initializing RateUs functionality");
        if (!_isRateUsEnabled)
        {
            ObrixLog.Log(RateUsTag, "Rate Us disabled via remote config");
            return;
        }
        var rc = RemoteConfig.GetInstance();
        _rateUsDisplayInterval = rc.GetInt("dunvale_rate_us_display_interval", 100000);
        _firstRateUsDisplayAfterStart = rc.GetInt("dunvale_rate_us_first_display_after_start", 600);
        _firstRateUsLevelToDisplay = rc.GetInt("dunvale_rate_us_first_level_to_display", 10);
        _rateUsLevelFrequency = rc.GetInt("dunvale_rate_us_level_frequency", 100000);
        _rateUsShowLogic = rc.Get("dunvale_rate_us_display_logic", ShowLogicLevelBased);
        _firstRateUsDelay = rc.GetInt("dunvale_rate_us_first_delay", 600);
        // Time already played counts towards the delay: with 600 configured and 200 played, 400
        // seconds are left.
        _rateUsCountdown.Start(_firstRateUsDelay - PlayedSeconds);
        // Started last, because the schedule reads the first wait and the interval set above.
        if (_rateUsShowLogic == ShowLogicIncremental && IsAlive) StartRoutine(IncrementalRateUsSchedule());
    }

    IEnumerator IncrementalRateUsSchedule()
    {
        yield return new WaitRealSeconds(Math.Max(0, _firstRateUsDisplayAfterStart));
        while (true)
        {
            IncrementalRateUsCheck();
            // A zero interval would ask every frame; once a second is the least gap.
            yield return new WaitRealSeconds(Math.Max(1, _rateUsDisplayInterval));
        }
    }

    /// <summary>The rate-us entry point.</summary>
    public void ShowRateUs()
    {
        if (!_isRateUsEnabled)
        {
            ObrixLog.Log(RateUsTag, "Rate Us disabled via remote config");
            return;
        }
        if (_rateUsShowLogic == ShowLogicIncremental) IncrementalRateUsCheck();
        else LevelBasedRateUsCheck();
    }

    internal bool IsRateUsTimerReady(double t)
    {
        // The first-delay countdown overrides the timer rule and the level rule alike.
        if (_rateUsCountdown.IsLocked) return false;
        if (_rateUsDisplayInterval == 0) return true;
        // With no prompt shown yet there is no gap to keep, so the timer is open at once after the
        // countdown.
        if (_lastTimeRateUsDisplayed <= 0 && t < _rateUsDisplayInterval) return true;
        _timeSinceLastRateUsDisplayed = t - _lastTimeRateUsDisplayed;
        // Truncation opens the timer up to a second early: with an interval of 100, 99.5 seconds
        // elapsed leaves 0.5, which becomes 0 and passes, while 99 leaves 1 and does not.
        return (int)Math.Truncate(_rateUsDisplayInterval - _timeSinceLastRateUsDisplayed) < 1;
    }

    internal bool IsRateUsLevelReady()
    {
        if (_rateUsCountdown.IsLocked) return false;
        int level = CurrentLevel, first = _firstRateUsLevelToDisplay, freq = _rateUsLevelFrequency, last = _lastLevelRateUsDisplayed;
        // A setting of -1 switches off its half of the rule. With first 10, frequency 5 and no
        // prompt yet, level 10 fails and 11 passes; once shown at 11, the next chance is level 16.
        if (first == -1 && freq == -1) return true;
        if (first == -1 && freq >= 0) return level - last >= freq;
        if (first >= 0 && freq == -1) return level > first;
        return level > first && (level - last >= freq || last <= 0);
    }

    void LevelBasedRateUsCheck()
    {
        // Both rules are evaluated before the test, so the event can name each result even when
        // the first has already failed.
        bool timer = IsRateUsTimerReady(RealTime);
        bool level = IsRateUsLevelReady();
        if (timer && level)
        {
            RequestRateUs();
            return;
        }
        ObrixLog.Log(RateUsTag, "LOCKED on ShowRateUs");
        Obrix.Event(RateUsEventPrefix + "_NotShowCalled", CurrentLevel, RateUsTimes(Params.New()
            .Set("is_level_ready", level ? "True" : "False")
            .Set("is_timer_ready", timer ? "True" : "False")), "");
    }

    void IncrementalRateUsCheck()
    {
        bool timer = IsRateUsTimerReady(RealTime);
        if (timer)
        {
            RequestRateUs();
            return;
        }
        ObrixLog.Log(RateUsTag, "LOCKED on ShowRateUs");
        Obrix.Event(RateUsEventPrefix + "_NotShowCalled", CurrentLevel, RateUsTimes(Params.New().Set("is_timer_ready", "False")), "");
    }

    Params RateUsTimes(Params p) => p
        .Set("time_since_last_time_rate_us_displayed", _timeSinceLastRateUsDisplayed)
        .Set("last_displayed_rate_us_time", _lastTimeRateUsDisplayed);

    void RequestRateUs()
    {
        ObrixLog.Log(RateUsTag, "ShowRateUs called");
        int level = CurrentLevel;
        Obrix.Event(RateUsEventPrefix + "_ShowCalled", level, RateUsTimes(Params.New()), "");
        ObrixStoreReview.RequestReview(shown =>
        {
            if (shown)
            {
                // Only a prompt that was really shown moves the time and level, so a refused one
                // leaves the rule open. The level is read again because the answer may come later
                // than the request.
                _lastTimeRateUsDisplayed = RealTime;
                _lastLevelRateUsDisplayed = CurrentLevel;
                ObrixLog.Log(RateUsTag, "Rate Us popup was shown successfully");
            }
            else
            {
                ObrixLog.Log(RateUsTag, "Rate Us popup couldn't be shown");
            }
        });
    }
}
