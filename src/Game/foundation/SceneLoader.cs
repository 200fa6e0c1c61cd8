using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Platform;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The level bootstrap of the game scene (build scene 1) and the PVP scene (build scene 3): its
/// start step builds the saved level, and it keeps the player's place in the level sequence.
/// Normal levels are played once in order, then the game loops over index 11 to the last for
/// ever; PVP fights advance their own index without wrapping. One per scene, reached through
/// <see cref="Instance"/>; everything kept across levels is in the save store or in the statics.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>First index of the repeating range of normal levels.</summary>
    public const int resetLevelIndex = 11;

    /// <summary>Build scene of PVP and of the away-fight results.</summary>
    public const int PVPSceneIndex = 3;

    static readonly Logger log = Log.For("SceneLoader");

    /// <summary>The loader set by the current scene's start step; none when that step redirected to the PVP scene.</summary>
    public static SceneLoader? Instance { get; private set; }

    /// <summary>Set by the first start step of the process (the update migration and the away-fight check).</summary>
    public static bool isAlllevelsPlayedChecked { get; private set; }

    /// <summary>The level count read from the save store by that first check.</summary>
    public static int lastAllLevelsPlayedLevelCount { get; private set; }

    /// <summary>This is the PVP scene.</summary>
    public bool isPVP { get; set; }

    public LevelDB levelDB = new();
    public LevelDB levelPVPDB = new();

    /// <summary>Build a level in the start step.</summary>
    public bool createScene = true;

    /// <summary>Cache of the saved PVP level index; -1 until read.</summary>
    public int pvpLevelIndex = -1;

    // The level objects and the level controller read what the start step sets up.
    public override int ExecutionOrder => -100;

    /// <summary>The database in use: the PVP one in the PVP scene, else the normal one.</summary>
    public LevelDB GetDB => isPVP ? levelPVPDB : levelDB;

    /// <summary>The number of the current PVP fight (saved "lastPlayedPVPSceneIndex", read once per loader).</summary>
    public int PVPLevelIndex
    {
        get
        {
            if (pvpLevelIndex == -1) pvpLevelIndex = SaveLoadManager.GetLastPlayedPVPSceneIndex();
            return pvpLevelIndex;
        }
    }

    internal static void ResetForTests()
    {
        Instance = null;
        isAlllevelsPlayedChecked = false;
        lastAllLevelsPlayedLevelCount = 0;
    }

    static string AppVersion => PhoneServices.Device.AppVersion ?? "";

    protected override void Start()
    {
        if (!isAlllevelsPlayedChecked)
        {
            isAlllevelsPlayedChecked = true;
            MigrateAfterAppUpdate();
            if (RedirectToAwayFights()) return;
        }

        Instance = this;
        if (isPVP)
        {
            int index = PVPLevelIndex;
            if (createScene) levelPVPDB.SpawnLevel(index, true);
        }
        else if (createScene)
        {
            levelDB.SpawnLevel(SavedLevelIndex(), false);
        }
        MaxHpConstants.SetValues();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>After an update that added levels, a player who had finished them all goes on at the first new one.</summary>
    void MigrateAfterAppUpdate()
    {
        if (SaveLoadManager.GetAllLevelsPlayedCount() < 1) return;
        if (string.Equals(SaveLoadManager.GetAllLevelsPlayedVersion(), AppVersion, StringComparison.Ordinal)) return;
        // The normal database decides, also when the first scene of the process is the PVP scene.
        lastAllLevelsPlayedLevelCount = SaveLoadManager.GetLastAllLevelsPlayedLevelCount();
        if (levelDB.levelCount > lastAllLevelsPlayedLevelCount)
            SaveLoadManager.SetLastPlayedSceneIndex(lastAllLevelsPlayedLevelCount);
        SaveLoadManager.ResetAllLevelsPlayed();
    }

    bool RedirectToAwayFights()
    {
        var due = OfflinePVPHandler.GetLastOfflineFight();
        if (due == null || due.Count == 0) return false;
        // Already the replay (the first scene of the process was build scene 3 on the replay's road).
        if (Runtime.FindFirst<OfflineResultSceneHandler>() != null) return false;
        if (!Runtime.Scenes.Has(PVPSceneIndex))
        {
            // Better a playable level than an empty scene waiting for a scene that is not built.
            log.Warning(due.Count + " away-fights are due but build scene 3 is not in the build list; the saved level is played");
            return false;
        }
        log.Info(due.Count + " away-fights are due; opening build scene 3");
        // Only this road knows the scene is for the replay; the flag survives the load and the PVP scene clears it.
        OfflinePVPHandler.RequestReplay();
        Runtime.Scenes.LoadScene(PVPSceneIndex);
        return true;
    }

    /// <summary>Advances the saved progress after a finished level or PVP fight.</summary>
    public void OnLevelComplete()
    {
        if (isPVP)
        {
            SaveLoadManager.SetLastPlayedPVPSceneIndex(SaveLoadManager.Add(PVPLevelIndex, 1));
            pvpLevelIndex = -1;
            return;
        }
        SaveLoadManager.IncreaseFakeLevel();
        int index = SavedLevelIndex();
        int count = levelDB.levelCount;
        // Not index + 1 < count: a damaged save at int.MaxValue would wrap to a negative index.
        if (index < count - 1)
        {
            SaveLoadManager.SetLastPlayedSceneIndex(index + 1);
            return;
        }
        RecordAllLevelsPlayed(count);
        SaveLoadManager.SetLastPlayedSceneIndex(resetLevelIndex);
    }

    /// <summary>Sets the saved progress to the displayed level number amount (a level button or jump).</summary>
    public void SetLevelFromButton(int amount)
    {
        if (isPVP)
        {
            SaveLoadManager.SetLastPlayedPVPSceneIndex(SaveLoadManager.Add(SaveLoadManager.GetLastPlayedPVPSceneIndex(), 1));
            SaveLoadManager.SetLastPlayedSceneIndex(SaveLoadManager.Add(SaveLoadManager.GetLastPlayedSceneIndex(), 1));
            return;
        }
        if (amount < 0)
        {
            log.Warning("SetLevelFromButton(" + amount.ToString(CultureInfo.InvariantCulture) + "): a level number is never negative; using 0");
            amount = 0;
        }
        int count = levelDB.levelCount;
        if (amount < count)
        {
            // During the first pass the displayed number and the level index are equal.
            SaveLoadManager.SetLastPlayedSceneIndex(amount);
            return;
        }
        RecordAllLevelsPlayed(count);
        SaveLoadManager.SetLastPlayedSceneIndex(LoopIndexOf(amount, count));
    }

    /// <summary>
    /// The level index that <see cref="OnLevelComplete"/> reaches at displayed level number amount
    /// (at or past the level count): the first pass ends at count - 1, then index 11 .. count - 1
    /// repeats. With 11 levels or fewer the range is empty and the index stays at 11 (the build
    /// clamps it to the last level).
    /// </summary>
    internal static int LoopIndexOf(int amount, int count)
    {
        int loopLength = count - resetLevelIndex;
        if (loopLength <= 0) return resetLevelIndex;
        return resetLevelIndex + (int)((amount - (long)count) % loopLength);
    }

    /// <summary>Moves the saved level index by amount (a scene control).</summary>
    public void IncreaseLastPlayedLevel(int amount) =>
        SaveLoadManager.SetLastPlayedSceneIndex(SaveLoadManager.Add(SaveLoadManager.GetLastPlayedSceneIndex(), amount));

    /// <summary>
    /// Opens the PVP scene (the scene's enter-PVP control) behind the level controller's
    /// transition; without a controller at once. A build list without scene 3 is logged by the
    /// scene manager and nothing changes.
    /// </summary>
    public void EnterPVPScene()
    {
        if (Flow.InGameUI.instance is { } ui) ui.LoadScene(PVPSceneIndex);
        else Runtime.Scenes.LoadScene(PVPSceneIndex);
    }

    /// <summary>
    /// Saved "lastPlayedSceneIndex"; a negative one (a damaged save) is the first level, logged, since
    /// that is the level the database builds for it.
    /// </summary>
    static int SavedLevelIndex()
    {
        int index = SaveLoadManager.GetLastPlayedSceneIndex();
        if (index >= 0) return index;
        log.Warning("saved level index " + index.ToString(CultureInfo.InvariantCulture) + " is negative; playing on from level 0");
        return 0;
    }

    static void RecordAllLevelsPlayed(int count)
    {
        SaveLoadManager.IncreaseAllLevelsPlayed(AppVersion);
        SaveLoadManager.SetLastAllLevelsPlayedLevelCount(count);
    }
}
