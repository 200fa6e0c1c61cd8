/*
 * Follows fights fought while the player is away, from the schedule in the saved preferences to
 * the replay in the PVP scene. Schedule writes a known set of fights, OfflinePVPHandler decides
 * which are due, and RequestReplay raises a flag that the next load of the PVP scene consumes.
 * OfflineResultSceneHandler then marks the due fights, plays the opponents of the latest one and
 * moves the cups. The clock is a replaceable static function, fixed here so that past and future
 * do not depend on the machine.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>Away-fights: the schedule written at quit, the due list the scene loader asks for, the redirect and the replay.</summary>
public sealed class AwayFightTests : IDisposable
{
    /// <summary>
    /// The 30 seconds matter: 8:46 has already passed and 8:47 is still ahead.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 8, 46, 30);

    readonly PvpHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already built when the
    /// clock is replaced.
    /// </summary>
    public AwayFightTests() => OfflinePVPHandler.Now = () => Now;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A result of 1 is a win, -1 a loss and 0 a fight already replayed. Negative hoursAgo puts a
    /// fight in the future. The fake level is set to 3, where the feature is unlocked, so a test
    /// that wants another level sets it afterwards.
    /// </summary>
    static void Schedule(int[] results, int[] hoursAgo, int[] counts)
    {
        SaveLoadManager.SetOfflineFights(results, hoursAgo.Select(h => Now.AddHours(-h)).ToArray());
        for (int i = 0; i < counts.Length; i++) SaveLoadManager.SetOfflineFightCount(i, counts[i]);
        SaveLoadManager.SetFakeLevel(3);
    }

    /// <summary>
    /// Reads the raw preference, so the test sees what was really stored, and an empty string when
    /// nothing was.
    /// </summary>
    static string StoredResults() => Runtime.Current!.Prefs.GetString("offlineFights", "");

    /// <summary>
    /// Chances of 1 and 0 take the luck out of the result; the opponent count may still vary, hence
    /// the range.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", -1)]
    public void Recording_schedules_each_time_of_day_today_or_tomorrow_with_its_result_and_2_to_4_opponents(string winChance, int result)
    {
        _host.Remote["OfflinePVPWinPercent"] = winChance;
        SaveLoadManager.SetFakeLevel(3);

        OfflinePVPHandler.SetOfflineFights();

        var (results, times) = SaveLoadManager.GetOfflineFights()!.Value;
        Assert.Equal([result, result, result], results);
        // At 8:46:30 the times 8:45 and 8:46 are over and move to tomorrow, while 8:47 stays
        // today. The list keeps the order of the configured times, not of the dates.
        Assert.Equal([Now.Date.AddDays(1).AddHours(8).AddMinutes(45), Now.Date.AddDays(1).AddHours(8).AddMinutes(46), Now.Date.AddHours(8).AddMinutes(47)], times);
        for (int i = 0; i < 3; i++) Assert.InRange(SaveLoadManager.GetOfflineFightCount(i), 2, 4);
        Assert.Equal(string.Join(",", times.Select(t => t.Ticks.ToString(CultureInfo.InvariantCulture))), Runtime.Current!.Prefs.GetString("offlineFightTimes", ""));
        string word = result == 1 ? "won" : "lost";
        Assert.Equal(3, _host.Logs.Lines().Count(l => l.StartsWith("There has been ", StringComparison.Ordinal) && l.Contains("you " + word + " last game! ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Below_the_unlock_level_or_without_times_nothing_is_recorded()
    {
        SaveLoadManager.SetFakeLevel(2);
        OfflinePVPHandler.SetOfflineFights();
        Assert.Null(SaveLoadManager.GetOfflineFights());

        SaveLoadManager.SetFakeLevel(3);
        // The level is now high enough, so the empty set of times is the only reason left for
        // recording nothing.
        _host.Remote["OfflinePVPFightTimes"] = "{}";
        OfflinePVPHandler.SetOfflineFights();
        Assert.Null(SaveLoadManager.GetOfflineFights());
    }

    /// <summary>
    /// Fight 0 lies two hours ahead and fight 3 is already replayed. That leaves fight 1 from three
    /// hours ago and fight 2 from one hour ago, whose results in time order are -1,1. Level 2 gives
    /// null, and so does a first opponent count of 0, although fight 0 is not due itself.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "-1,1")]
    [InlineData(2, 2, null)]
    [InlineData(3, 0, null)]
    public void Due_fights_are_the_past_unreplayed_ones_in_time_order(int level, int firstCount, string? due)
    {
        Schedule([1, -1, 1, 0], [-2, 3, 1, 2], [firstCount, 2, 2, 2]);
        SaveLoadManager.SetFakeLevel(level);

        var list = OfflinePVPHandler.GetLastOfflineFight();

        Assert.Equal(due, list == null ? null : string.Join(",", list));
    }

    [Fact]
    public void The_scene_3_flag_gives_the_replay_once_and_a_later_entry_is_a_match()
    {
        Schedule([1], [1], [2]);
        OfflinePVPHandler.RequestReplay();
        _host.Load(PVPScene.Index);
        Assert.NotNull(_host.Rt.FindFirst<OfflineResultSceneHandler>());
        // A replay has no finish line, which sets it apart from a match in the same scene.
        Assert.Null(_host.Pvp.finishLine);
        // Loading the scene has already taken the request, so it cannot trigger a second replay.
        Assert.False(OfflinePVPHandler.TakeReplayRequest());

        _host.Load(PVPScene.Index);
        Assert.Null(_host.Rt.FindFirst<OfflineResultSceneHandler>());
        Assert.NotNull(_host.Pvp.finishLine);
    }

    [Fact]
    public void The_first_game_scene_start_with_fights_due_opens_the_replay_and_only_once()
    {
        Schedule([1], [1], [2]);
        // Registers a game scene with a real SceneLoader, since the redirect to the replay is the
        // loader's work.
        _host.Rt.Scenes.Register(1, "Game", rt =>
        {
            rt.MakeCurrent();
            _host.GameSceneBuilds++;
            new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader { levelDB = new LevelDB(), levelPVPDB = new LevelDB() });
        });

        _host.Load(1);
        _host.Step();
        Assert.Equal(PVPScene.Index, _host.Rt.Scenes.ActiveIndex);
        Assert.NotNull(_host.Rt.FindFirst<OfflineResultSceneHandler>());

        // The replay marked the first fight as seen, so a new due one is scheduled. Without it the
        // second start would stay in the game scene merely because nothing was due.
        Schedule([1], [1], [2]);
        _host.Load(1);
        _host.Step();
        Assert.Equal(1, _host.Rt.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_replay_marks_every_due_fight_before_cups_move_and_its_fight_brings_its_own_opponent_count()
    {
        // A win chance of 0 makes the drawn opponents certain losses, so a win can only come from
        // the stored result.
        _host.Remote["OfflinePVPWinPercent"] = "0";
        // Fight 0 is the later of the two due ones and brings 3 opponents; fight 1 brings 2; fight 2 is ahead.
        Schedule([1, -1, -1], [1, 2, -3], [3, 2, 4]);
        OfflinePVPHandler.RequestReplay();
        PvpHost.Save(0, 100, 50);
        string times = Runtime.Current!.Prefs.GetString("offlineFightTimes", "");

        _host.Load(PVPScene.Index);
        var replay = _host.Rt.FindFirst<OfflineResultSceneHandler>()!;

        // Both due fights are marked as soon as the scene loads, with the cups still at 50; times
        // and opponent counts stay as they were. Leaving halfway therefore cannot bring the same
        // fights up again.
        Assert.Equal("0,0,-1", StoredResults());
        Assert.Equal(times, Runtime.Current!.Prefs.GetString("offlineFightTimes", ""));
        Assert.Equal([3, 2, 4], new[] { 0, 1, 2 }.Select(SaveLoadManager.GetOfflineFightCount));
        Assert.Equal(50, SaveLoadManager.GetPVPCup());
        Assert.Equal(3, replay.opponents.Count);
        Assert.Null(OfflinePVPHandler.GetLastOfflineFight());

        _host.StepUntil(() => replay.finished, 90f, "the end of the replay", 0.05f);
        // Only the last opponent follows the stored result; the others are drawn with the win chance.
        Assert.Equal([false, false, true], replay.outcomes);
        // Two losses cost 15 each and the win brings 50, so 50 becomes 70.
        Assert.Equal(50 - 15 - 15 + 50, SaveLoadManager.GetPVPCup());
        Assert.True(replay.button!.ActiveSelf);

        // Closing the result panel is what sends the player on to the game scene.
        replay.panels[0]!.SetActive(false);
        _host.StepUntil(() => _host.GameSceneBuilds == 1, 5f, "the game scene");
    }

    /// <summary>
    /// In the first row the latest fight has no opponents, yet both due fights are marked. In the
    /// second the only fight is still ahead and keeps its result. The third has no schedule stored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 2, 1 }, new[] { 2, 0 }, "has no opponents", "0,0")]
    [InlineData(new[] { 1 }, new[] { -2 }, new[] { 2 }, "fight index < 0", "1")]
    [InlineData(new int[0], new int[0], new int[0], "results null", "")]
    public void A_replay_with_nothing_to_show_logs_why_and_leaves_for_the_game_scene(int[] results, int[] hoursAgo, int[] counts, string why, string stored)
    {
        if (results.Length > 0) Schedule(results, hoursAgo, counts);
        OfflinePVPHandler.RequestReplay();

        _host.Load(PVPScene.Index);
        _host.Step();

        Assert.Equal(1, _host.GameSceneBuilds);
        Assert.Contains(_host.Logs.Lines(), l => l.Contains(why, StringComparison.Ordinal));
        Assert.Equal(stored, StoredResults());
    }
}
