/*
 * Exercises the level loader inside a real runtime: which level it builds when its scene starts,
 * how finishing a level or pressing a level button moves the saved index, and when it switches to
 * the PVP scene. A test first puts its levels, saved values and remote values in place, then calls
 * Start, which registers the scenes once, loads one and runs a frame. Results are read from the
 * saved indices, the active scene and the log. With an empty database the loader logs the number
 * of the level it was asked for, and many tests use that message to see the chosen index.
 */
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using LevelRecord = Knockforge.Game.Level.Level;

namespace Knockforge.Game.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    const int GameScene = 1;
    /// <summary>
    /// Entering PVP asks for build index 3 by itself, so the scene has to be registered under this
    /// number for the switch to find it.
    /// </summary>
    const int PvpScene = 3;

    /// <summary>
    /// Finishing the last level records this version, and the update migration compares a saved
    /// version with it. The "2.0" rows below depend on this value.
    /// </summary>
    readonly FoundationHost _host = new(appVersion: "2.0");

    /// <summary>
    /// Both databases start empty, which makes the loader report the requested level instead of
    /// building one. A test that needs levels replaces the field before calling Start.
    /// </summary>
    LevelDB _normal = Db(0);
    LevelDB _pvp = Db(0);
    bool _createScene = true;
    /// <summary>
    /// This is looked at while the scenes are registered, so it has to be set before the first
    /// Start of a test.
    /// </summary>
    bool _withPvpScene = true;
    bool _registered;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene callbacks call this at each load, so the fields are read when a scene is built and
    /// not when it is registered. A test can therefore change them between two loads.
    /// </summary>
    void Loader(Runtime rt, bool isPVP) =>
        new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader
        {
            levelDB = _normal,
            levelPVPDB = _pvp,
            isPVP = isPVP,
            createScene = _createScene,
        });

    /// <summary>
    /// The levels have a length and nothing else set here, which is enough for tests about counts
    /// and indices.
    /// </summary>
    static LevelDB Db(int levels)
    {
        var db = new LevelDB();
        for (int i = 0; i < levels; i++) db.levels.Add(new LevelRecord { levelLength = 100 });
        return db;
    }

    /// <summary>Loads a scene and runs its first frame (the start step).</summary>
    SceneLoader Start(int scene)
    {
        // Later calls in the same test skip registration and just load again, which lets a test
        // replay a second start within one process.
        if (!_registered)
        {
            _registered = true;
            _host.Rt.Scenes.Register(GameScene, "Game", rt => Loader(rt, isPVP: false));
            if (_withPvpScene) _host.Rt.Scenes.Register(PvpScene, "PVP", rt => Loader(rt, isPVP: true));
            _host.Rt.Scenes.Register(5, "Other", _ => { });
        }
        _host.Rt.Scenes.LoadSceneNow(scene);
        // The loader is fetched before the frame runs, because its start step may switch to
        // another scene. The caller then still gets the loader of the scene it asked for, even if
        // that scene is already gone.
        var loader = _host.Rt.FindFirst<SceneLoader>()!;
        _host.Rt.Step(FoundationHost.Frame);
        return loader;
    }

    int Index => SaveLoadManager.GetLastPlayedSceneIndex();

    // ------------------------------------------------------------------ start step

    [Fact]
    public void First_launch_builds_level_0()
    {
        // Nothing is saved yet, so the loader falls back to the default index 0, and starting must
        // not count as progress.
        var loader = Start(GameScene);

        Assert.Same(loader, SceneLoader.Instance);
        Assert.True(SceneLoader.isAlllevelsPlayedChecked);
        Assert.Equal(0, Index);
        Assert.Equal(0, SaveLoadManager.GetFakeLevel());
        // An empty database says which level it was asked for.
        Assert.Equal(1, _host.Logs.CountAtLeast("Level 0 is not exist.", LogLevel.Error));
    }

    /// <summary>
    /// The empty database turns the log line into a readout of the index: 45 shows that the saved
    /// value was used unchanged.
    /// </summary>
    [Fact]
    public void The_saved_index_is_the_level_asked_for()
    {
        SaveLoadManager.SetLastPlayedSceneIndex(45);
        Start(GameScene);
        Assert.Equal(1, _host.Logs.CountAtLeast("Level 45 is not exist.", LogLevel.Error));
    }

    /// <summary>
    /// Names are matched with their capitals, so the second entry, bossMaxHp, does not overwrite
    /// the 99.
    /// </summary>
    [Fact]
    public void The_base_hp_table_is_refreshed_from_remote_at_each_start()
    {
        _host.Remote["MaxHPs"] = "{BossMaxHp: 99, bossMaxHp: 1}";
        Start(GameScene);

        Assert.Equal(99, MaxHpConstants.BossMaxHp);
        // The remote text does not mention this entry, and it then reads 10. When the remote value
        // is missing altogether, as further down, the same entry reads 20, so the two fallbacks
        // are different and must not be merged.
        Assert.Equal(10, MaxHpConstants.BrickBlockMaxHp);

        _host.Remote.Remove("MaxHPs");
        Start(GameScene);
        Assert.Equal(60, MaxHpConstants.BossMaxHp);
        Assert.Equal(20, MaxHpConstants.BrickBlockMaxHp);
    }

    /// <summary>
    /// Even with an empty database there is no missing-level message, which shows that no level was
    /// requested. The instance and the base HP table are still set, because other code may need
    /// them without a built level.
    /// </summary>
    [Fact]
    public void Without_createScene_nothing_is_built_but_the_loader_is_set_up()
    {
        _createScene = false;
        _host.Remote["MaxHPs"] = "{BossMaxHp: 77}";
        var loader = Start(GameScene);

        Assert.Same(loader, SceneLoader.Instance);
        Assert.Equal(0, _host.Logs.Count("is not exist."));
        Assert.Equal(77, MaxHpConstants.BossMaxHp);
    }

    /// <summary>
    /// The static instance would outlive its scene unless it is cleared, so the test moves to a
    /// scene that has no loader and expects null.
    /// </summary>
    [Fact]
    public void The_loader_is_gone_with_its_scene()
    {
        Start(GameScene);
        _host.Rt.Scenes.LoadSceneNow(5);
        Assert.Null(SceneLoader.Instance);
    }

    /// <summary>
    /// The real scene builder takes the place of the small test scene, so Start is not used here;
    /// it would register its own scene under the same index. The templates are registered before
    /// the load because the level is placed from them.
    /// </summary>
    [Fact]
    public void The_game_scene_runs_the_start_step_and_builds_the_saved_level_from_the_shipped_database()
    {
        Game.Level.Templates.LevelTemplates.Register(_host.Rt);
        _host.Rt.Scenes.Register(GameScene, "Game", Scenes.GameScene.Build);
        _host.Rt.Scenes.LoadSceneNow(GameScene);
        _host.Rt.Step(FoundationHost.Frame);

        Assert.NotNull(SceneLoader.Instance);
        Assert.False(SceneLoader.Instance.isPVP);
        Assert.NotNull(_host.Rt.FindFirst<Knockforge.Engine.Rendering.Camera>());
        Assert.True(SceneLoader.Instance.Transform.ChildCount > 0, "level 0 placed nothing");
        Assert.Empty(_host.Logs.Lines(LogLevel.Error));
    }

    // ------------------------------------------------------------------ progression

    [Fact]
    public void Fifteen_levels_play_once_then_loop_from_11()
    {
        // Index 15 does not exist with 15 levels, so the fifteenth completion goes to 11. From
        // there the indices 11 to 14 repeat, a loop of four, which puts the later wraps at
        // completions 19 and 23.
        _normal = Db(15);
        var loader = Start(GameScene);

        var indices = new List<int>();
        var wrapsSeen = new List<int>();
        for (int done = 1; done <= 23; done++)
        {
            loader.OnLevelComplete();
            indices.Add(Index);
            wrapsSeen.Add(SaveLoadManager.GetAllLevelsPlayedCount());
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 11, 12, 13, 14, 11, 12, 13, 14, 11], indices);
        // The fake level counts completions and does not wrap, so it keeps rising while the index
        // loops.
        Assert.Equal(23, SaveLoadManager.GetFakeLevel());
        // The record is written at each wrap: after levels 15, 19 and 23.
        Assert.Equal(0, wrapsSeen[13]);
        // The list starts at 0, so element 14 is the state after the fifteenth completion and
        // element 18 the state after the nineteenth.
        Assert.Equal(1, wrapsSeen[14]);
        Assert.Equal(1, wrapsSeen[17]);
        Assert.Equal(2, wrapsSeen[18]);
        Assert.Equal(3, wrapsSeen[22]);
        Assert.Equal("2.0", SaveLoadManager.GetAllLevelsPlayedVersion());
        Assert.Equal(15, SaveLoadManager.GetLastAllLevelsPlayedLevelCount());
    }

    /// <summary>
    /// The indices of 11 levels run from 0 to 10, so the restart index 11 is itself past the end.
    /// Each further completion therefore wraps again: the index stays at 11 and the count goes up
    /// by one every time.
    /// </summary>
    [Fact]
    public void Eleven_levels_or_fewer_stay_on_index_11_after_the_first_pass()
    {
        _normal = Db(11);
        var loader = Start(GameScene);

        for (int i = 0; i < 10; i++) loader.OnLevelComplete();
        Assert.Equal(10, Index);
        Assert.Equal(0, SaveLoadManager.GetAllLevelsPlayedCount());

        for (int i = 1; i <= 3; i++)
        {
            loader.OnLevelComplete();
            Assert.Equal(11, Index);
            Assert.Equal(i, SaveLoadManager.GetAllLevelsPlayedCount());
        }
        Assert.Equal(11, SaveLoadManager.GetLastAllLevelsPlayedLevelCount());
    }

    /// <summary>
    /// A record counts when its version text differs from the running "2.0" and its finish count is
    /// above 0. It is then cleared, but the index moves just when there are more levels now than
    /// recorded: 41 against 40 moves it to 40, the zero-based index of the first new level, while
    /// 40 or 30 leaves it. The comparison is exact, so "2.0 " with a trailing space is another
    /// version.
    /// </summary>
    [Theory]
    // recorded version, times finished, level count then, saved index, levels now -> saved index, record cleared
    [InlineData("1.0", 1, 40, 11, 50, 40, true)]
    [InlineData("1.0", 3, 40, 25, 41, 40, true)]
    [InlineData("1.0", 1, 40, 11, 40, 11, true)]
    [InlineData("1.0", 1, 40, 11, 30, 11, true)]
    [InlineData("2.0", 1, 40, 11, 50, 11, false)]
    [InlineData("2.0 ", 1, 40, 11, 50, 40, true)]
    [InlineData("1.0", 0, 40, 11, 50, 11, false)]
    public void An_app_update_that_added_levels_moves_a_finished_player_to_the_first_new_one(
        string version, int count, int levelCount, int saved, int levelsNow, int expectedIndex, bool cleared)
    {
        _normal = Db(levelsNow);
        // The record is written by raw key, so a row can combine any version with any count,
        // including a version with a count of 0.
        _host.Rt.Prefs.SetString("AllLevelsPlayedVersion", version);
        _host.Rt.Prefs.SetInt("AllLevelsPlayedCount", count);
        _host.Rt.Prefs.SetInt("AllLevelsPlayedLevelCount", levelCount);
        SaveLoadManager.SetLastPlayedSceneIndex(saved);

        Start(GameScene);

        Assert.Equal(expectedIndex, Index);
        if (cleared)
        {
            Assert.Equal(("0", 0, 0), (SaveLoadManager.GetAllLevelsPlayedVersion(), SaveLoadManager.GetAllLevelsPlayedCount(),
                SaveLoadManager.GetLastAllLevelsPlayedLevelCount()));
            // The old level count stays available in the static field after the saved record has
            // been cleared.
            Assert.Equal(levelCount, SceneLoader.lastAllLevelsPlayedLevelCount);
        }
        else
        {
            Assert.Equal((version, count, levelCount), (SaveLoadManager.GetAllLevelsPlayedVersion(), SaveLoadManager.GetAllLevelsPlayedCount(),
                SaveLoadManager.GetLastAllLevelsPlayedLevelCount()));
        }
    }

    /// <summary>
    /// The two databases have 50 and 3 levels to tell them apart. Comparing the recorded 40 with
    /// the 3 PVP levels would find nothing new and leave the index at 11, and as the check runs
    /// once per process, the game scene could not make up for it.
    /// </summary>
    [Fact]
    public void The_update_migration_counts_normal_levels_also_when_the_pvp_scene_starts_first()
    {
        _normal = Db(50);
        _pvp = Db(3);
        _host.Rt.Prefs.SetString("AllLevelsPlayedVersion", "1.0");
        _host.Rt.Prefs.SetInt("AllLevelsPlayedCount", 1);
        _host.Rt.Prefs.SetInt("AllLevelsPlayedLevelCount", 40);
        SaveLoadManager.SetLastPlayedSceneIndex(11);

        Start(PvpScene);

        Assert.Equal(40, Index);
        Assert.Equal(0, SaveLoadManager.GetAllLevelsPlayedCount());
    }

    /// <summary>
    /// The first Start uses up the check while there is no record. The record written afterwards
    /// would qualify, with another version and 50 levels against 40, so an index still at 11 shows
    /// that the check did not run again.
    /// </summary>
    [Fact]
    public void The_update_migration_runs_once_per_process()
    {
        _normal = Db(50);
        Start(GameScene);
        // A record written later in the same run (by an older version's text) is not migrated.
        SaveLoadManager.IncreaseAllLevelsPlayed("1.0");
        SaveLoadManager.SetLastAllLevelsPlayedLevelCount(40);
        SaveLoadManager.SetLastPlayedSceneIndex(11);

        Start(GameScene);

        Assert.Equal(11, Index);
        Assert.Equal(1, SaveLoadManager.GetAllLevelsPlayedCount());
    }

    /// <summary>
    /// With two PVP levels the index still climbs from 5 to 9, since it counts fights and not
    /// positions in the database. The loader's own copy must follow the saved value after each
    /// completion.
    /// </summary>
    [Fact]
    public void The_pvp_index_counts_up_without_wrapping()
    {
        _pvp = Db(2);
        SaveLoadManager.SetLastPlayedPVPSceneIndex(5);
        var loader = Start(PvpScene);

        Assert.Same(_pvp, loader.GetDB);
        Assert.Equal(5, loader.PVPLevelIndex);
        for (int fight = 6; fight <= 9; fight++)
        {
            loader.OnLevelComplete();
            Assert.Equal(fight, SaveLoadManager.GetLastPlayedPVPSceneIndex());
            Assert.Equal(fight, loader.PVPLevelIndex);
        }
        // Normal progress is untouched by PVP fights.
        Assert.Equal(0, Index);
        Assert.Equal(0, SaveLoadManager.GetFakeLevel());
    }

    /// <summary>
    /// The index is limited to the last level for building, so 11 saved with 11 levels builds index
    /// 10. Since the databases here are not empty, a missing-level message would mean the lookup
    /// had run past the end.
    /// </summary>
    [Theory]
    [InlineData(false, 11, 11)]   // 11 levels: the saved index after the first pass
    [InlineData(false, 5, 11)]
    [InlineData(false, 15, 40)]
    [InlineData(true, 2, 9)]      // the ninth PVP fight of a two-level PVP database
    public void A_saved_index_past_the_end_builds_the_last_level(bool pvp, int levels, int saved)
    {
        if (pvp)
        {
            _pvp = Db(levels);
            SaveLoadManager.SetLastPlayedPVPSceneIndex(saved);
        }
        else
        {
            _normal = Db(levels);
            SaveLoadManager.SetLastPlayedSceneIndex(saved);
        }

        var loader = Start(pvp ? PvpScene : GameScene);

        Assert.Same(loader, SceneLoader.Instance);
        Assert.Equal(0, _host.Logs.Count("is not exist."));
        // The build clamps; the saved progress keeps its value.
        Assert.Equal(saved, pvp ? SaveLoadManager.GetLastPlayedPVPSceneIndex() : Index);
    }

    /// <summary>
    /// The loader keeps the index it read at its start, so a later write to the save, here 8, does
    /// not change the level of a running fight. The next loader picks it up.
    /// </summary>
    [Fact]
    public void The_pvp_index_is_read_once_per_loader()
    {
        SaveLoadManager.SetLastPlayedPVPSceneIndex(2);
        var loader = Start(PvpScene);
        Assert.Equal(1, _host.Logs.CountAtLeast("Level 2 is not exist.", LogLevel.Error));

        SaveLoadManager.SetLastPlayedPVPSceneIndex(8);
        Assert.Equal(2, loader.PVPLevelIndex);
        Assert.Equal(8, Start(PvpScene).PVPLevelIndex);
    }

    /// <summary>
    /// The choice is made when the property is read, so changing isPVP on a live loader switches
    /// the database at once.
    /// </summary>
    [Fact]
    public void GetDB_follows_the_scene_kind()
    {
        var loader = Start(GameScene);
        Assert.Same(_normal, loader.GetDB);
        loader.isPVP = true;
        Assert.Same(_pvp, loader.GetDB);
    }

    // ------------------------------------------------------------------ level buttons

    [Theory]
    [InlineData(15, 0, 9, 9)]
    [InlineData(15, 12, 3, 3)]
    [InlineData(15, 14, 14, 14)]
    [InlineData(30, 40, 0, 0)]
    [InlineData(15, 3, -4, 0)]
    public void A_level_below_the_count_is_its_own_index(int levels, int current, int amount, int expected)
    {
        // The current index plays no part: 12 with button 3 gives 3. A negative amount becomes 0,
        // and since no amount here reaches the level count, the finish count stays at 0.
        _normal = Db(levels);
        SaveLoadManager.SetLastPlayedSceneIndex(current);
        var loader = Start(GameScene);

        loader.SetLevelFromButton(amount);

        Assert.Equal(expected, Index);
        Assert.Equal(0, SaveLoadManager.GetAllLevelsPlayedCount());
    }

    /// <summary>
    /// Playing through is the reference and the button has to agree with it. With 15 levels,
    /// displayed level 17 is two past the count, so it is index 11 + 2 = 13, and level 19 is back
    /// at 11. With 11 or 12 levels the repeating range has a single index, where a loop length of
    /// zero or one has to be handled.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(15)]
    [InlineData(30)]
    public void A_level_past_the_count_gets_the_index_the_completions_reach(int levels)
    {
        _normal = Db(levels);
        var loader = Start(GameScene);

        // Walk the completions from a fresh start and note the index at each displayed level.
        var reached = new Dictionary<int, int>();
        // Six times the level count is enough to pass through the repeating range several times
        // for the sizes in the rows.
        for (int i = 0; i < 6 * levels; i++)
        {
            loader.OnLevelComplete();
            reached[SaveLoadManager.GetFakeLevel()] = Index;
        }

        foreach (var (shown, index) in reached.Where(p => p.Key >= levels))
        {
            // Putting the index back to 0 first keeps an earlier result from hiding a button press
            // that wrote nothing.
            SaveLoadManager.SetLastPlayedSceneIndex(0);
            loader.SetLevelFromButton(shown);
            Assert.True(index == Index, $"level {shown} of {levels}: completions reach index {index}, the button set {Index}");
        }
    }

    /// <summary>
    /// Each press past the count adds one to the finish count, however far it jumps: level 40 is
    /// several loops beyond 15 but still adds one, so two presses give 2.
    /// </summary>
    [Fact]
    public void A_level_past_the_count_writes_the_all_levels_played_record()
    {
        _normal = Db(15);
        var loader = Start(GameScene);

        loader.SetLevelFromButton(15);
        loader.SetLevelFromButton(40);

        Assert.Equal("2.0", SaveLoadManager.GetAllLevelsPlayedVersion());
        Assert.Equal(2, SaveLoadManager.GetAllLevelsPlayedCount());
        Assert.Equal(15, SaveLoadManager.GetLastAllLevelsPlayedLevelCount());
    }

    /// <summary>
    /// In the PVP scene the requested level is ignored: 100 moves the indices from 3 to 4 and from
    /// 7 to 8. Completing a PVP fight is different, as it leaves the normal index alone.
    /// </summary>
    [Fact]
    public void A_level_button_in_pvp_moves_both_indices_on_by_one()
    {
        SaveLoadManager.SetLastPlayedPVPSceneIndex(3);
        SaveLoadManager.SetLastPlayedSceneIndex(7);
        var loader = Start(PvpScene);

        loader.SetLevelFromButton(100);

        Assert.Equal(4, SaveLoadManager.GetLastPlayedPVPSceneIndex());
        Assert.Equal(8, Index);
    }

    /// <summary>
    /// The switch is a request that takes effect while the frame runs, so the caller can finish its
    /// work in the old scene. Starting from the PVP scene itself loads it afresh, which is why a
    /// different loader is expected in both rows.
    /// </summary>
    [Theory]
    [InlineData(GameScene)]
    [InlineData(PvpScene)]
    public void Entering_pvp_opens_build_scene_3_at_the_end_of_the_frame(int from)
    {
        SaveLoadManager.SetLastPlayedSceneIndex(4);
        var loader = Start(from);

        loader.EnterPVPScene();
        Assert.Equal(from, _host.Rt.Scenes.ActiveIndex);
        _host.Rt.Step(FoundationHost.Frame);

        Assert.Equal(PvpScene, _host.Rt.Scenes.ActiveIndex);
        Assert.NotSame(loader, _host.Rt.FindFirst<SceneLoader>());
        // Entering is no progress.
        Assert.Equal((4, 0, 0), (Index, SaveLoadManager.GetLastPlayedPVPSceneIndex(), SaveLoadManager.GetFakeLevel()));
    }

    /// <summary>
    /// A missing scene must not cost the player the current one: the error is logged and the same
    /// loader stays in charge.
    /// </summary>
    [Fact]
    public void Entering_pvp_without_a_pvp_scene_is_logged_and_stays()
    {
        _withPvpScene = false;
        var loader = Start(GameScene);

        loader.EnterPVPScene();
        _host.Rt.Step(FoundationHost.Frame);

        Assert.Equal(GameScene, _host.Rt.Scenes.ActiveIndex);
        Assert.Same(loader, SceneLoader.Instance);
        Assert.Equal(1, _host.Logs.CountAtLeast("Scene 3 is not in the build list", LogLevel.Error));
    }

    // ------------------------------------------------------------------ away-fights

    void ScheduleAwayFight(DateTime when, int result = 1, int opponents = 2, int level = 3)
    {
        // Three things have to be in place for a redirect: a displayed level of at least 3,
        // opponents for fight 0 and a recorded result whose time has passed. The default arguments
        // meet them, so a test needs to change just the one it is about.
        SaveLoadManager.SetFakeLevel(level);
        SaveLoadManager.SetOfflineFightCount(0, opponents);
        SaveLoadManager.SetOfflineFights([result], [when]);
    }

    [Fact]
    public void Due_away_fights_open_the_pvp_scene_once_per_process()
    {
        ScheduleAwayFight(DateTime.Now.AddHours(-2));
        SaveLoadManager.SetLastPlayedPVPSceneIndex(4);
        _host.Rt.Prefs.SetString("AllLevelsPlayedVersion", "1.0");
        _host.Rt.Prefs.SetInt("AllLevelsPlayedCount", 1);
        // The marker -1 shows how far the start step got. If the base HP table had been refreshed
        // before the redirect, the marker would have been replaced by 60.
        MaxHpConstants.BossMaxHp = -1;

        Start(GameScene);

        // The redirect has already happened within the one frame that Start runs. The PVP scene is
        // active, but its loader has not had its own start step yet, so the instance is still
        // null.
        Assert.Equal(PvpScene, _host.Rt.Scenes.ActiveIndex);
        Assert.Null(SceneLoader.Instance);
        Assert.Equal(0, _host.Logs.Count("is not exist."));
        Assert.Equal(-1, MaxHpConstants.BossMaxHp);
        // The update migration ran before the redirect.
        Assert.Equal(0, SaveLoadManager.GetAllLevelsPlayedCount());

        // The results scene's own loader is a PVP one and builds normally; so does the game scene after it.
        _host.Rt.Step(FoundationHost.Frame);
        Assert.NotNull(SceneLoader.Instance);
        Assert.Equal(1, _host.Logs.Count("Level 4 is not exist."));
        // Going back to the game scene in the same process must not redirect again, or the player
        // could not get past the fight results.
        var game = Start(GameScene);
        Assert.Equal(GameScene, _host.Rt.Scenes.ActiveIndex);
        Assert.Same(game, SceneLoader.Instance);
        Assert.Equal(1, _host.Logs.Count("Level 0 is not exist."));
        Assert.Equal(60, MaxHpConstants.BossMaxHp);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others met. The times are two hours away from
    /// now, so the moment at which the test runs cannot tip a row over.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 2, 3)]   // fought two hours from now
    [InlineData(-2, 1, 2, 2)]  // below the unlock stage
    [InlineData(-2, 1, 0, 3)]  // no opponents for the first fight
    [InlineData(-2, 0, 2, 3)]  // no result recorded
    public void Away_fights_that_are_not_due_do_not_redirect(int hoursFromNow, int result, int opponents, int level)
    {
        ScheduleAwayFight(DateTime.Now.AddHours(hoursFromNow), result, opponents, level);
        var loader = Start(GameScene);

        Assert.Equal(GameScene, _host.Rt.Scenes.ActiveIndex);
        Assert.Same(loader, SceneLoader.Instance);
    }

    /// <summary>
    /// The missing scene is noticed before the switch and gives a warning, not an error. The start
    /// step then carries on as usual, which the request for level 0 proves.
    /// </summary>
    [Fact]
    public void Due_away_fights_without_a_pvp_scene_play_the_saved_level()
    {
        ScheduleAwayFight(DateTime.Now.AddHours(-2));
        _withPvpScene = false;

        var loader = Start(GameScene);

        Assert.Same(loader, SceneLoader.Instance);
        Assert.Equal(1, _host.Logs.CountAtLeast("build scene 3 is not in the build list", LogLevel.Warning));
        Assert.Equal(1, _host.Logs.Count("Level 0 is not exist."));
    }

    // ------------------------------------------------------------------ the game scene reloaded for every level

    [Fact]
    public void Reloading_the_game_scene_many_times_keeps_one_of_each_host_and_no_stale_tweens()
    {
        // The audio manager and the owner of the running tweens have to be there after each
        // reload, yet exist once. Forty reloads make a copy or a tween left behind per level show
        // up clearly in the counts at the end.
        var rt = _host.Rt;
        Game.Level.Templates.LevelTemplates.Register(rt);
        rt.Scenes.Register(GameScene, "Game", Scenes.GameScene.Build);
        var completions = 0;
        for (int level = 0; level < 40; level++)
        {
            if (level == 0) rt.Scenes.LoadSceneNow(GameScene);
            else rt.Scenes.LoadScene(GameScene);
            rt.Step(FoundationHost.Frame);

            // A level starts an endless bob on a scene object and a one-off move that the reload cuts short.
            var road = rt.AllObjects().First(o => o.Name == "Ground");
            road.Transform.AsyncMoveY(1f, 0.5f, new AsyncEffector(LerpCurves.Lineer, 0f, -1, TimeSteps.Update));
            // The scaling takes 5 seconds while the level lasts a few frames, so its callback can
            // run just if a reload wrongly finishes the tween instead of dropping it.
            road.Transform.AsyncScale(Vector3.One * 2f, 5f, new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update, onComplete: () => completions++));
            rt.Step(FoundationHost.Frame);

            Assert.Same(rt.FindFirst<SceneLoader>(), SceneLoader.Instance);
            Assert.NotNull(AudioManager.instance);
            Assert.True(AudioManager.instance!.IsAlive);
        }
        // A quarter second: the scene's own short start-up tweens (the year bar) are over.
        for (int i = 0; i < 15; i++) rt.Step(FoundationHost.Frame);

        Assert.Single(rt.AllObjects(), o => o.Name == nameof(AsyncOperandOwner));
        Assert.Single(rt.FindAll<AudioManager>());
        // Only the last level's two tweens are still running on the host.
        Assert.Equal(2, AsyncOperandOwner.Instance!.RunningRoutineCount);
        // Thirty-nine of the scalings were cut off by a reload and the last has most of its 5
        // seconds left, so no callback is due.
        Assert.Equal(0, completions);
        // Every reload builds the saved level from the shipped database; nothing may fail.
        Assert.Empty(_host.Logs.Lines(LogLevel.Error));
    }

    // ------------------------------------------------------------------ saved level indices from damaged saves

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    public void Finishing_a_level_at_a_huge_saved_index_wraps_to_the_repeating_range(int saved)
    {
        // Adding 1 to int.MaxValue would give a negative index, which is below the level count and
        // would pass for a valid one. The completion has to be treated as past the end and
        // recorded as a finished pass.
        SaveLoadManager.SetLastPlayedSceneIndex(saved);
        _normal = Db(15);
        var loader = Start(GameScene);

        loader.OnLevelComplete();

        Assert.Equal(SceneLoader.resetLevelIndex, Index);
        Assert.Equal(1, SaveLoadManager.GetAllLevelsPlayedCount());
        Assert.Equal(15, SaveLoadManager.GetLastAllLevelsPlayedLevelCount());
    }

    /// <summary>
    /// Progress continues from the level that was built, not from the damaged number: the loader
    /// builds index 0 and the completion saves 1, where plain counting from -40 would save -39.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-40)]
    [InlineData(int.MinValue)]
    public void A_negative_saved_index_builds_the_first_level_and_moves_on_from_it(int saved)
    {
        SaveLoadManager.SetLastPlayedSceneIndex(saved);
        _normal = Db(15);
        var loader = Start(GameScene);

        // The database has levels: it builds one rather than saying none exists.
        Assert.Equal(0, _host.Logs.CountAtLeast("is not exist", LogLevel.Error));

        loader.OnLevelComplete();
        Assert.Equal(1, Index);
    }

    /// <summary>
    /// Completing a fight and pressing a level button both add one in PVP, so both have to stop at
    /// int.MaxValue instead of turning negative.
    /// </summary>
    [Fact]
    public void The_pvp_index_never_wraps_to_negative()
    {
        SaveLoadManager.SetLastPlayedPVPSceneIndex(int.MaxValue);
        _normal = Db(15);
        _pvp = Db(4);
        var loader = Start(PvpScene);

        loader.OnLevelComplete();
        Assert.Equal(int.MaxValue, SaveLoadManager.GetLastPlayedPVPSceneIndex());

        loader.SetLevelFromButton(0);
        Assert.Equal(int.MaxValue, SaveLoadManager.GetLastPlayedPVPSceneIndex());
    }

    /// <summary>
    /// This call moves the saved number itself and stops at the limits of int, not at 0 or the
    /// level count. Going 10 down from int.MinValue + 2 therefore ends at int.MinValue, and the
    /// loader sorts out negative values when it builds.
    /// </summary>
    [Fact]
    public void Moving_the_saved_index_by_an_amount_saturates()
    {
        SaveLoadManager.SetLastPlayedSceneIndex(int.MaxValue - 2);
        _normal = Db(15);
        var loader = Start(GameScene);
        loader.IncreaseLastPlayedLevel(10);
        Assert.Equal(int.MaxValue, Index);

        SaveLoadManager.SetLastPlayedSceneIndex(int.MinValue + 2);
        loader.IncreaseLastPlayedLevel(-10);
        Assert.Equal(int.MinValue, Index);
    }
}
