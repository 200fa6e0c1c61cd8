/*
 * Checks the in-game controller of the level flow: its start step, time scale, settings, the
 * levels marked for bonus, PVP and rating, and the loading of scenes. Most tests first set the
 * remote values and the saved level, which the start step reads, then call FlowHost.Start and
 * drive the controller by clicks, keys or direct calls. Results are read from the controller's
 * objects, the saved values, and the event and log lines the flow wrote. A few rules are static
 * methods and are tested without starting a scene.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Platform;

namespace Knockforge.Game.Tests.Flow;

public sealed class LevelControllerTests : IDisposable
{
    readonly FlowHost _host = new();

    public void Dispose() => _host.Dispose();

    Time Time => _host.Rt.Time;

    /// <summary>
    /// The height divided by the width picks the reference width: below 1.6 gives 4100, from 1.6 up
    /// to 1.95 gives 3000, and from 1.95 on 2560. Both limits belong to the upper range, so 1599 /
    /// 1000 is still 4100 and 1600 / 1000 is 3000.
    /// </summary>
    [Theory]
    [InlineData(1000f, 800f, 4100f)]
    [InlineData(1599f, 1000f, 4100f)]
    [InlineData(1600f, 1000f, 3000f)]   // exactly 1.6
    [InlineData(960f, 540f, 3000f)]
    [InlineData(1950f, 1000f, 2560f)]   // exactly 1.95
    [InlineData(2400f, 1080f, 2560f)]
    public void The_ui_reference_resolution_follows_the_screen_shape(float height, float width, float referenceX)
    {
        Assert.Equal(new Vector2(referenceX, 1440f), InGameUI.ReferenceResolutionFor(height, width));
    }

    [Fact]
    public void The_start_step_sets_the_label_the_reference_resolution_and_the_time_step()
    {
        SaveLoadManager.SetFakeLevel(0);
        // A speed left over from before the load, which the start step must put back to 1.
        Time.TimeScale = 3f;
        _host.Start();
        Assert.Equal("Level Tutorial", _host.Ui.levelText!.Content);
        Assert.Equal(new Vector2(3000f, 1440f), _host.Scene.Canvas.ReferenceResolution);
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
        Assert.False(_host.Rt.Input.MultiTouchEnabled);
        // Level 0 is the tutorial, and the row of level dots stays hidden there.
        Assert.False(_host.Ui.dotsHolderOnStart!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Contains("level_started@0", _host.Events());
    }

    [Fact]
    public void Pause_and_popups_stop_time_and_the_fixed_step_together_and_resume_restores_the_normal_scale()
    {
        _host.Start();
        _host.Scene.TapToStart.Click();
        Assert.True(_host.Ui.IsGameActive);

        _host.Ui.IncreaseTimeScale();
        for (int i = 0; i < 4; i++) _host.Ui.IncreaseTimeScale();
        // The fixed step follows the scale as 0.02 times it: 3 gives 0.06, 0.25 gives 0.005 and a
        // stopped game 0.
        Assert.Equal((3f, 0.06f), (Time.TimeScale, Time.FixedDeltaTime));

        _host.Scene.Pause.Click();
        Assert.Equal((0f, 0f), (Time.TimeScale, Time.FixedDeltaTime));
        Assert.False(_host.Ui.IsGameActive);
        Assert.True(_host.Ui.pausePanel!.ActiveSelf);
        _host.Scene.Resume.Click();
        // Resume goes to the normal scale of 1, not back to the 3 that was set before the pause.
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
        Assert.True(_host.Ui.IsGameActive);
        // The game runs again at once while the panel takes a moment to close: it is still there
        // after 10 frames and gone after 15.
        _host.Steps(10);
        Assert.True(_host.Ui.pausePanel.ActiveSelf);
        _host.Steps(5);
        Assert.False(_host.Ui.pausePanel.ActiveSelf);

        _host.Ui.StopGame();
        Assert.Equal((0f, 0f, false), (Time.TimeScale, Time.FixedDeltaTime, _host.Ui.IsGameActive));
        _host.Ui.ContinueGame();
        // A second continue without a stop in between must leave the same state as the first.
        _host.Ui.ContinueGame();
        Assert.Equal((1f, 0.02f, true), (Time.TimeScale, Time.FixedDeltaTime, _host.Ui.IsGameActive));
        _host.Ui.ChangeTimeScale(0.25f);
        Assert.Equal((0.25f, 0.005f, true), (Time.TimeScale, Time.FixedDeltaTime, _host.Ui.IsGameActive));
        Assert.Equal(2, _host.Haptic.Count(HapticKind.Selection));
    }

    /// <summary>
    /// 0.05 itself still counts as on; only values under it switch the icon.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "Sound on")]
    [InlineData(0.04f, "Sound off")]
    public void The_volume_setting_is_saved_and_its_icon_turns_off_below_0_05(float volume, string icon)
    {
        _host.Start();
        _host.Ui.volumeSlider!.Value = volume;
        Assert.Equal(volume, SaveLoadManager.GetSoundVolume());
        Assert.Equal(icon, _host.Ui.soundIcon!.Sprite!.Name);
    }

    [Fact]
    public void The_haptic_toggle_flips_and_saves_the_switch_and_the_notification_toggle_changes_nothing()
    {
        _host.Start();
        Assert.True(Haptics.Enabled);
        _host.Ui.ToggleHaptic();
        Assert.False(Haptics.Enabled);
        Assert.False(SaveLoadManager.GetHapticState());
        Assert.Equal(new Vector2(-45f, -5.4f), _host.Ui.hapticHandleImage!.RectTransform.AnchoredPosition);
        // The haptic state is off at this point and must stay off, which shows that this toggle
        // changes only its own picture.
        _host.Ui.ToggleNotification();
        Assert.False(SaveLoadManager.GetHapticState());
        Assert.Equal("Handle off", _host.Ui.notificationHandleImage!.Sprite!.Name);
        _host.Ui.ToggleHaptic();
        Assert.True(Haptics.Enabled);
    }

    [Fact]
    public void Before_any_tap_the_pause_panels_switches_show_a_look_and_the_sound_icon_its_note()
    {
        _host.Start();
        foreach (var image in new[] { _host.Ui.hapticFillImage!, _host.Ui.hapticHandleImage!, _host.Ui.notificationFillImage!, _host.Ui.notificationHandleImage! })
            Assert.NotNull(image.Sprite);
        Assert.Equal("Toggle off", _host.Ui.notificationFillImage!.Sprite!.Name);
        Assert.Equal(Knockforge.Game.Flow.Screens.FlowScreens.SoundGlyph,
            _host.Ui.soundIcon!.Transform.Find("Glyph")!.SceneObject.GetComponent<Knockforge.Engine.UI.Text>()!.Content);
    }

    // (firstShowLevel, repeatEachLevel) = (5, 10) by default.
    [Theory]
    [InlineData(null, new[] { 3, 4, 5, 6, 10, 15, 20, 20 }, new[] { 5, 10, 20, 20 })]
    [InlineData("{firstShowLevel:2,repeatEachLevel:0}", new[] { 1, 2, 3, 10 }, new[] { 2 })]
    [InlineData("{firstShowLevel:3,repeatEachLevel:4}", new[] { 4, 5, 8 }, new[] { 4, 8 })]
    public void The_store_review_is_asked_first_at_the_first_level_then_at_every_repeat(string? option, int[] starts, int[] asked)
    {
        // The levels asked are the first one and the multiples of the repeat, not steps counted
        // from the first: with 5 and 10, level 15 is passed over while 10 and 20 are asked.
        // Starting 20 twice asks twice. A repeat of 0 leaves only the first level, so 10 is not
        // asked in the second case.
        if (option != null) _host.Remote["RateUsOption"] = option;
        _host.Remote["IsTestActive"] = "true";
        var seen = new List<int>();
        int before = 0;
        foreach (int level in starts)
        {
            SaveLoadManager.SetFakeLevel(level);
            _host.Start();
            // The log keeps growing over all the starts of one host, so a level was asked only if
            // the count rose since the previous start.
            int now = _host.Events().Count(e => e.StartsWith("rate_us_showed@", StringComparison.Ordinal));
            if (now > before) seen.Add(level);
            before = now;
        }
        Assert.Equal(asked, seen);
    }

    /// <summary>
    /// Zero and negative multiples count as well, since -10 % 10 is 0 in C#; -3 % 10 is -3 and so
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(-10, true)]
    [InlineData(9, false)]
    [InlineData(-3, false)]
    public void Every_tenth_level_is_a_bonus_level(int n, bool bonus) => Assert.Equal(bonus, InGameUI.IsBonusLevel(n));

    /// <summary>
    /// A level is PVP when it lies a whole number of intervals past the unlock level: unlock 1 and
    /// interval 3 give 4, 7, 10. The unlock level itself is a normal one, and an interval of 0
    /// turns PVP levels off.
    /// </summary>
    [Theory]
    [InlineData("1", "3", new[] { 4, 7, 10 }, new[] { 1, 2, 3, 5, 6, 8 })]
    [InlineData("1", "0", new int[0], new[] { 1, 4, 7, 10 })]
    [InlineData("5", "2", new[] { 7, 9 }, new[] { 5, 6, 8 })]
    public void Pvp_levels_come_every_pvp_level_index_past_the_unlock(string unlock, string every, int[] pvp, int[] normal)
    {
        _host.Remote["PVPUnlockLevel"] = unlock;
        _host.Remote["PVPLevelIndex"] = every;
        Assert.All(pvp, n => Assert.True(InGameUI.IsPVPLevel(n), n + " is a PVP level"));
        Assert.All(normal, n => Assert.False(InGameUI.IsPVPLevel(n), n + " is not a PVP level"));
    }

    [Fact]
    public void The_start_dots_mark_past_current_next_bonus_and_pvp_levels()
    {
        _host.Remote["PVPUnlockLevel"] = "1";
        _host.Remote["PVPLevelIndex"] = "3";
        _host.Remote["PVPButtonUnlockStage"] = "-1";
        SaveLoadManager.SetFakeLevel(9); // dots stand for levels 7, 8, 9, 10, 11
        _host.Start();
        var dots = _host.Ui.levelDotsOnStart;
        // Each array has one flag per dot, for levels 7 to 11. Level 9 is in the middle as the
        // current one, 7 and 8 are past, 10 and 11 are ahead, and 10 also carries the bonus mark.
        Assert.Equal([true, true, false, false, false], dots.Select(d => d.prevLevel!.ActiveSelf));
        Assert.Equal([false, false, true, false, false], dots.Select(d => d.currentLevel!.ActiveSelf));
        Assert.Equal([false, false, false, true, true], dots.Select(d => d.nextLevel!.ActiveSelf));
        Assert.Equal([false, false, false, true, false], dots.Select(d => d.bonusLevel!.ActiveSelf));
        // Level 7 and 10 are PVP levels: 7 (past) shows as finished, 10 (ahead) shows its PVP mark.
        Assert.Equal([true, false, false, false, false], dots.Select(d => d.bonusFinishedLevel!.ActiveSelf));
        Assert.Equal([false, false, false, true, false], dots.Select(d => d.pvpLevel!.ActiveSelf));
        Assert.True(_host.Ui.dotsHolderOnStart!.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_load_under_way_refuses_every_other_load_and_the_next_level_still_asks_for_the_interstitial()
    {
        _host.Start();
        _host.Ui.LoadNextLevel(false);
        _host.Ui.LoadNextLevel(false);
        _host.Ui.LoadScene(3);
        _host.Ui.RestartLevel();
        Assert.True(_host.Ui.isLoading);
        // Only the first call started a routine; the other three ended without queuing a load of
        // their own.
        Assert.Equal(1, _host.Ui.RunningRoutineCount);
        // The first of the two loads is the one made by Start.
        _host.StepUntil(() => _host.Rt.Scenes.LoadCount == 2);
        Assert.Equal(FlowHost.GameScene, _host.Rt.Scenes.ActiveIndex);
        // Both LoadNextLevel calls asked for the ad, so the request comes before the refusal of a
        // second load.
        Assert.Equal(2, _host.Logs.Count("no interstitial is ready"));
    }

    [Theory]
    [InlineData("OnComplete", 1)]
    [InlineData("InGame", 0)]
    public void Only_the_on_complete_placement_asks_for_an_interstitial_between_levels(string placement, int asked)
    {
        _host.Remote["InterPlacement"] = placement;
        _host.Start();
        _host.Ui.LoadNextLevel(false);
        // The scripted ad SDK has nothing loaded, so a request shows up as this log line. It is
        // counted without stepping a frame, because the request is made within the call itself.
        Assert.Equal(asked, _host.Logs.Count("no interstitial is ready"));
    }

    [Fact]
    public void The_next_level_button_moves_the_progress_on_itself()
    {
        SaveLoadManager.SetFakeLevel(3);
        SaveLoadManager.SetLastPlayedSceneIndex(3);
        _host.Start();
        _host.Ui.LoadNextLevel(true);
        // Read straight after the call: the level number and the scene index both go from 3 to 4
        // before the load has finished.
        Assert.Equal((4, 4), (SaveLoadManager.GetFakeLevel(), SaveLoadManager.GetLastPlayedSceneIndex()));
    }

    [Fact]
    public void Restart_reloads_the_active_scene_after_one_second_of_game_time()
    {
        _host.Start();
        // The wait before the reload runs in game time and would never end at a scale of 0, so the
        // restart has to set the scale to 1 first.
        Time.TimeScale = 0f;
        _host.Ui.RestartLevel();
        Assert.Equal(1f, Time.TimeScale);
        // Fifty frames are short of the one second and 65 are past it; the count of 1 until then
        // is the load made by Start.
        _host.Steps(50);
        Assert.Equal(1, _host.Rt.Scenes.LoadCount);
        _host.Steps(15);
        Assert.Equal(2, _host.Rt.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 100)]
    public void Debug_keys_work_only_in_test_mode(bool testMode, long coins)
    {
        if (testMode) _host.Remote["IsTestActive"] = "true";
        _host.Start();
        Assert.Equal(testMode, _host.Ui.testButtons[0].ActiveSelf);
        // Each key press gets a frame of its own to be read. In test mode the two presses together
        // leave 100 coins and one level of the Rate stat; otherwise both stay at 0.
        _host.Input.KeyDown(Key.Space);
        _host.Step();
        _host.Input.KeyUp(Key.Space);
        _host.Input.KeyDown(Key.R);
        _host.Step();
        Assert.Equal(coins, _host.Coins);
        Assert.Equal(testMode ? 1 : 0, SaveLoadManager.GetStat(Zemka.Stats.StatsHandler.GetInstance()!.GetStat(StatTypes.Rate)!.statType));
    }

    [Fact]
    public void The_shop_button_shows_from_the_shop_level_while_the_shop_is_active()
    {
        // A limit between two whole levels: level 3 is below it and hides the button, level 4 is
        // above it and shows it.
        _host.Remote["ShopPanelLevel"] = "3.5";
        SaveLoadManager.SetFakeLevel(3);
        _host.Start();
        Assert.False(_host.Ui.shopButton!.SceneObject.ActiveSelf);
        SaveLoadManager.SetFakeLevel(4);
        // The button is set by the start step, so the new level counts only after a reload and one
        // frame. The host's Ui then refers to the newly built controller.
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        _host.Step();
        Assert.True(_host.Ui.shopButton!.SceneObject.ActiveSelf);
    }
}
