/*
 * Drives WonderWheelManager itself through the pick, the daily limit, paying, haptics, set-up and
 * teardown. TrySpin checks the limit and asks _ads for an ad; the spin is counted and the wheel
 * turned when the test calls _ads.End with Finished, and the claim reaches _api when the turn is
 * over or the scene goes. Start comes first in the tests of an active wheel, because it loads the
 * scene and fills _api and _wheel.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.LiveOps.Content;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

/// <summary>The wheel of the shipped game scene, started by the test with a recording host and scripted ads.</summary>
public sealed class WheelSpinTests : IDisposable
{
    static readonly DateTime Now = new(2030, 3, 10, 12, 0, 0);

    readonly LiveOpsHost _host = new();
    readonly ScriptedAds _ads = new();
    RecordingWheelHost _api = null!;
    WonderWheelManager _wheel = null!;

    public void Dispose() => _host.Dispose();

    void Start(int limit = 10, string extra = "")
    {
        _host.WheelOn(limit, extra);
        // The game's own host stays out: this test starts the wheel.
        _host.Set("wonder_wheel_start_level", 99);
        WonderWheelManager.LocalNow = () => Now;
        _host.LoadGame();
        _api = new RecordingWheelHost(() => _host.Rt.Time.GameTimeD);
        _wheel = _host.Wheel;
        // Initialize goes through although level 99 is not reached: the start level holds back the
        // game's host, not this call.
        _wheel.Initialize(_api, _ads);
        _host.Run(0.4f);
        Assert.True(_wheel.IsInitialized);
    }

    static int Count => WonderWheelPrefsManager.GetDailySpinCount();

    /// <summary>Segment 3 (10 coins) at its centre stop angle.</summary>
    static void PinTheWin()
    {
        // This value gives segment 3 for the default weights only; a test that sends its own
        // PartDatas would need another. Index 1 is the stop angle of 135 degrees that the paying
        // test expects.
        WonderWheelManager.RandomValue = () => 0.07f;
        WonderWheelManager.RandomIndex = _ => 1;
    }

    /// <summary>
    /// The disc turns about Z alone, so Z and W are the sine and cosine of half its angle. After a
    /// spin to -1575 the half angle is -787.5, two turns and 67.5 degrees, which comes out as -135.
    /// </summary>
    float DiscAngle => MathX.Rad2Deg * 2f * MathF.Atan2(_wheel._wheelSpinObjects[0]!.LocalRotation.Z, _wheel._wheelSpinObjects[0]!.LocalRotation.W);

    // ------------------------------------------------------------------ the pick

    public static TheoryData<float[], float, int> Picks => new()
    {
        // weights, random -> segment
        { [1, 1, 1, 1, 1, 1, 1, 1], 0.25f, 1 },   // equal to a running sum: that segment
        { [1, 1, 1, 1, 1, 1, 1, 1], 0.3f, 2 },    // between sums: the next
        { [1, 1, 1, 1, 1, 1, 1, 1], 1f, 7 },      // the top
        { [1, 1, 1, 1, 1, 1, 1, 1], 0f, 0 },
        { [0, 0, 0, 0, 0, 0, 0, 0], 0.7f, 0 },    // all weights 0
        { [2, 2, 2, 2, 2, 86, 2, 2], 0.02f, 0 },
        { [2, 2, 2, 2, 2, 86, 2, 2], 0.5f, 5 },
    };

    /// <summary>
    /// The random value is a share of the weight total. With eight weights of 1, 0.3 means 2.4, and
    /// the running sums 1, 2, 3 first reach it at segment 2; 0.25 means exactly 2, which segment 1
    /// already reaches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void The_pick_is_the_first_segment_whose_running_weight_reaches_the_random_share(float[] weights, float random, int expected)
    {
        Start();
        for (int i = 0; i < 8; i++) _wheel._wheelPartDatas[i].Probability = weights[i];
        WonderWheelManager.RandomValue = () => random;
        Assert.Equal(expected, _wheel.GetRandomWheelPart());
    }

    [Fact]
    public void Over_evenly_spread_randoms_the_default_weights_win_86_and_2_in_100()
    {
        Start();
        Assert.Equal([100, 5, 7, 10, 15, 1, 5, 15], _wheel._wheelPartDatas.Select(p => p.Value));
        var wins = new int[8];
        // Both ends are included, 10,001 values in all. Segment 5 owns the stretch from 0.10 to
        // 0.96, about 8,600 of them, and each other segment about 200; the ranges leave room for 0
        // itself and for rounding at the borders.
        for (int i = 0; i <= 10_000; i++)
        {
            float r = i / 10_000f;
            WonderWheelManager.RandomValue = () => r;
            wins[_wheel.GetRandomWheelPart()]++;
        }
        Assert.InRange(wins[5], 8597, 8603);
        Assert.All(wins.Where((_, i) => i != 5), w => Assert.InRange(w, 198, 203));
    }

    // ------------------------------------------------------------------ the daily limit

    public static TheoryData<string, int, int, int, (int Day, int Month, int? Year), bool, int> Limits => new()
    {
        // case, limit, saved limit, spins used, recorded day -> ad asked, spins used after
        { "unlimited", 0, 0, 50, (10, 3, 2030), true, 50 },
        { "spins left", 10, 10, 9, (10, 3, 2030), true, 9 },
        { "the eleventh spin", 10, 10, 10, (10, 3, 2030), false, 10 },
        { "the next local day", 10, 10, 10, (9, 3, 2030), true, 0 },
        { "another month", 10, 10, 10, (10, 2, 2030), true, 0 },
        { "a limit change", 5, 10, 3, (10, 3, 2030), true, 0 },
        { "saved day 0", 10, 10, 10, (0, 3, 2030), true, 0 },
        { "a year change", 10, 10, 10, (10, 3, 2029), true, 0 },
        { "no saved year", 10, 10, 10, (10, 3, null), true, 0 },
        { "a damaged negative count", 10, 10, -1000, (10, 3, 2030), true, 0 },
    };

    /// <summary>
    /// The used count holds only if the saved limit, day, month and year match the current ones;
    /// one difference, or a missing year, sets it to 0 before it is compared. With limit 5 against
    /// a saved 10, the 3 used spins are dropped. A negative count also becomes 0, or it would grant
    /// extra spins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void The_daily_limit_refuses_a_spin_before_any_ad_until_a_new_device_day(string name, int limit, int savedLimit, int used,
        (int Day, int Month, int? Year) recorded, bool adAsked, int usedAfter)
    {
        Start(limit);
        var prefs = _host.Rt.Prefs;
        // These go in after Start, so nothing saved while the wheel starts up can overwrite the
        // case.
        prefs.SetInt(WonderWheelPrefsManager.LastSavedLimitKey, savedLimit);
        prefs.SetInt(WonderWheelPrefsManager.DailySpinCountKey, used);
        prefs.SetInt(WonderWheelPrefsManager.LastSavedDayKey, recorded.Day);
        prefs.SetInt(WonderWheelPrefsManager.LastSavedMonthKey, recorded.Month);
        if (recorded.Year is int year) prefs.SetInt(WonderWheelPrefsManager.LastSavedYearKey, year);
        else prefs.DeleteKey(WonderWheelPrefsManager.LastSavedYearKey);

        _wheel.TrySpin();

        Assert.True(adAsked == (_ads.Shown.Count == 1), name);
        // Asking for an ad costs nothing yet: 9 used spins stay 9 until the ad has finished.
        Assert.Equal(usedAfter, Count);
        Assert.Equal(adAsked, _wheel._spinButton!.Interactable);
        // Where the count was reset, today's date and the current limit must be stored too;
        // otherwise the next check would reset it again and the limit would not hold.
        if (limit > 0 && adAsked && usedAfter == 0)
        {
            Assert.Equal((10, 3, 2030, limit), (WonderWheelPrefsManager.GetLastSavedDay(), WonderWheelPrefsManager.GetLastSavedMonth(),
                WonderWheelPrefsManager.GetLastSavedYear(), WonderWheelPrefsManager.LastSavedLimit));
        }
    }

    /// <summary>
    /// The text shows limit minus used, 10 - 3 = 7. A count of -5 is read as 0, so it shows 10 and
    /// not 15.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, "Remaining Daily Spin: x10")]
    [InlineData(10, 3, true, "Remaining Daily Spin: x7")]
    [InlineData(0, 3, false, null)]
    [InlineData(10, -5, true, "Remaining Daily Spin: x10")]
    public void The_count_text_shows_the_spins_left_and_is_hidden_when_unlimited(int limit, int used, bool shown, string? text)
    {
        Start(limit);
        WonderWheelPrefsManager.SetDailySpinCount(used);
        _wheel.UpdateSpinCount();
        Assert.Equal(shown, _wheel._spinCountTextHolder!.ActiveSelf);
        if (text != null) Assert.Equal(text, _wheel._spinCountText!.Content);
    }

    // ------------------------------------------------------------------ paying

    [Fact]
    public void A_finished_ad_counts_the_spin_before_the_wheel_turns_then_the_win_is_claimed_once()
    {
        Start();
        PinTheWin();
        _wheel.ShowMainPanel();
        float before = DiscAngle;
        _wheel.TrySpin();
        Assert.Single(_ads.Shown);
        Assert.Equal(0, Count);

        _ads.End(VTRewardedAdResult.Finished);
        // No frame has run since the ad ended, so the spin is counted ahead of the turn, and
        // leaving during the turn does not give it back.
        Assert.Equal(1, Count);
        Assert.Equal("Remaining Daily Spin: x9", _wheel._spinCountText!.Content);
        Assert.True(_wheel.IsSpinning);
        Assert.False(_wheel._spinButton!.Interactable);
        Assert.Equal(before, DiscAngle);
        Assert.Equal(["spin"], _api.Moments);

        var arm = _wheel._wheelArm!.SceneObject.GetComponent<HingedArm2D>()!;
        // 4.8 seconds cover the turn and the claim; the 2 seconds further down then look for a
        // second claim and for the value text being hidden again.
        _host.Run(4.8f, 0.01f);

        Assert.False(_wheel.IsSpinning);
        Assert.True(_wheel._spinButton.Interactable);
        Assert.Equal([10], _api.Claims);
        Assert.Equal("+10", _wheel._claimedValueText!._texts[^1].Content);
        // Segment 3's centre stop angle: the disc ends at -(1440 + 135), a quarter and an eighth of a turn clockwise.
        Assert.Equal(-135f, DiscAngle, 1);
        Assert.True(arm.PegHits > 0, "the pins never struck the arm");
        Assert.Single(_api.Haptics, h => h.Pattern == HapticPatterns.MediumImpact);
        _host.Run(2f);
        Assert.Equal([10], _api.Claims);
        Assert.False(_wheel._claimedValueText.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(VTRewardedAdResult.Skipped)]
    [InlineData(VTRewardedAdResult.Failed)]
    public void A_skipped_or_failed_ad_spins_nothing_and_keeps_the_button(VTRewardedAdResult result)
    {
        Start();
        _wheel.TrySpin();
        _ads.End(result);
        _host.Run(5f, 0.05f);
        Assert.Equal(0, Count);
        Assert.False(_wheel.IsSpinning);
        Assert.True(_wheel._spinButton!.Interactable);
        Assert.Empty(_api.Claims);
        Assert.Empty(_api.Moments);
    }

    [Fact]
    public void A_second_finished_ad_while_spinning_only_enables_the_button()
    {
        Start();
        PinTheWin();
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        // One second in, the disc is still turning. The second result must add no count and start
        // no turn of its own, so the claim stays single.
        _host.Run(1f);
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        Assert.Equal(1, Count);
        Assert.True(_wheel._spinButton!.Interactable);
        _host.Run(4f, 0.05f);
        Assert.Equal([10], _api.Claims);
    }

    [Fact]
    public void No_ad_ready_asks_for_nothing_and_closing_is_ignored_while_spinning()
    {
        Start();
        _ads.Available = false;
        _wheel.TrySpin();
        Assert.Empty(_ads.Shown);

        _ads.Available = true;
        _wheel.ShowMainPanel();
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        _wheel.OnCloseButtonClicked();
        Assert.True(_wheel._mainPanel!.ActiveSelf);
        _host.Run(5f, 0.05f);
        _wheel.OnCloseButtonClicked();
        Assert.False(_wheel._mainPanel.ActiveSelf);
        // The close tried during the spin leaves no "closed" entry; the one entry comes from the
        // second try.
        Assert.Equal(["spin", "closed"], _api.Moments);
    }

    // ------------------------------------------------------------------ haptics

    [Fact]
    public void The_haptic_ticks_fall_on_the_beats_of_the_pattern_from_the_paid_ad_on()
    {
        Start();
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        double start = _host.Rt.Time.GameTimeD;
        // Each wait overshoots by up to one frame and the overshoots add up: 33 waits at 0.0005
        // seconds make at most 0.0165, below one beat of 0.043, so a tick cannot pass for its
        // neighbour. The last beat, 69, falls at about 2.97 seconds, inside the run of 3.4.
        const float dt = 0.0005f;
        _host.Run(3.4f, dt);

        var ticks = _api.Haptics.Where(h => h.Pattern == HapticPatterns.LightImpact).Select(h => h.Time - start).ToList();
        Assert.Equal(33, ticks.Count);
        Assert.Equal(69, WonderWheelManager.HapticBeats[^1]);
        for (int k = 0; k < ticks.Count; k++)
        {
            double expected = WonderWheelManager.HapticBeats[k] * 0.043;
            // Each wait ends on the first frame past it.
            Assert.InRange(ticks[k], expected - 1e-6, expected + (k + 1) * dt);
        }
    }

    [Fact]
    public void With_haptics_off_the_host_is_asked_for_none()
    {
        Start(extra: ",\"HapticActive\":false");
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        _host.Run(6f, 0.05f);
        // The claim shows that the spin ran to its end, so the empty haptic list does not come
        // from a spin that never happened.
        Assert.Single(_api.Claims);
        Assert.Empty(_api.Haptics);
    }

    // ------------------------------------------------------------------ set-up

    [Fact]
    public void Fewer_part_datas_than_segments_give_the_built_in_ones_whole()
    {
        // Eight segments need eight entries. The two given here are not mixed with the defaults:
        // 50 and 60 are dropped and segment 0 keeps 100, on its label too.
        Start(extra: ",\"PartDatas\":[{\"Value\":50,\"Probability\":1},{\"Value\":60,\"Probability\":1}]");
        Assert.Equal([100, 5, 7, 10, 15, 1, 5, 15], _wheel._wheelPartDatas.Select(p => p.Value));
        Assert.Equal("100", _wheel._wheelPartDatas[0].ValueText!._texts[^1].Content);
        Assert.Equal(1, _host.Logs.Count("2 usable PartDatas for 8 segments", LogLevel.Warning));
    }

    [Fact]
    public void A_full_set_of_part_datas_tunes_every_segment()
    {
        var parts = string.Join(",", Enumerable.Range(1, 8).Select(i => "{\"Value\":" + (i * 11) + ",\"Probability\":" + i + "}"));
        Start(extra: ",\"PartDatas\":[" + parts + "]");
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i * 11), _wheel._wheelPartDatas.Select(p => p.Value));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (float)i), _wheel._wheelPartDatas.Select(p => p.Probability));
    }

    [Fact]
    public void An_inactive_wheel_only_marks_itself_initialised()
    {
        // No config is set, so the defaults leave the wheel inactive. Initialize still sets
        // IsInitialized at once, so that flag does not tell whether the wheel can be used.
        _host.LoadGame();
        var wheel = _host.Wheel;
        wheel.Initialize(new RecordingWheelHost(() => 0), _ads);
        Assert.True(wheel.IsInitialized);
        _host.Run(0.4f);
        Assert.False(wheel._mainPanel!.ActiveSelf);
        Assert.False(_host.WheelHost.SceneObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ teardown

    [Fact]
    public void A_late_ad_result_for_a_wheel_that_is_gone_is_dropped()
    {
        Start();
        _wheel.TrySpin();
        _host.Rt.Scenes.LoadScene(Scenes.BuildList.Game);
        // The step carries the load out; the old wheel must be gone before the result arrives, or
        // the case is not tested.
        _host.Step();
        Assert.False(_wheel.IsAlive);

        _ads.End(VTRewardedAdResult.Finished);

        // No spin had been counted when the scene went, so the dropped result leaves neither a
        // count nor a claim, just one log entry.
        Assert.Equal(0, Count);
        Assert.Empty(_api.Claims);
        Assert.Equal(1, _host.Logs.Count("ended after the wheel was gone"));
    }

    [Fact]
    public void Tearing_the_wheel_down_mid_spin_aborts_its_steps_so_none_touches_a_destroyed_object()
    {
        Start();
        PinTheWin();
        _wheel.TrySpin();
        _ads.End(VTRewardedAdResult.Finished);
        _host.Run(3f);
        // Three seconds in, the spin still has steps waiting. Without the check that some exist,
        // the Aborted test below would pass on an empty list.
        var pending = _wheel.PendingRuns;
        Assert.NotEmpty(pending);

        _host.Rt.Scenes.LoadScene(Scenes.BuildList.Game);
        _host.Step();
        _host.Run(5f, 0.05f);

        Assert.All(pending, r => Assert.True(r.Aborted));
        // The win is claimed once although the waiting steps were aborted, because teardown hands
        // a paid spin's prize to the host.
        Assert.Equal([10], _api.Claims);
        string[] ours = ["WonderWheel", "Run", "Tweens", "UI", "Routines", "Physics"];
        Assert.DoesNotContain(_host.Logs.Entries, e => e.Level >= LogLevel.Warning && ours.Contains(e.Tag));
    }
}
