using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Pvp;

/// <summary>
/// Away-fights: PVP fights that count as fought while the player was away. The schedule (times of
/// day, results, opponent counts) is kept by the save store; this records a new one when the game
/// quits, tells the scene loader which recorded fights are due, and carries the loader's "replay
/// requested" flag to build scene 3, which replays them.
/// </summary>
public static class OfflinePVPHandler
{
    static readonly Logger log = Log.For("OfflinePVPHandler");

    /// <summary>Fights recorded at most (the remote list of times may be longer).</summary>
    public const int MaxFights = 48;

    /// <summary>Opponents a fight brings at most (the remote count range may be wider).</summary>
    public const int MaxOpponents = 12;

    /// <summary>The device's local clock; tests pin it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    static bool _replayRequested;

    internal static void ResetForTests()
    {
        _replayRequested = false;
        Now = static () => DateTime.Now;
    }

    // ------------------------------------------------------------------ the replay request

    /// <summary>The scene loader's away-fight redirect asks build scene 3 for the replay.</summary>
    public static void RequestReplay() => _replayRequested = true;

    /// <summary>Whether the replay was asked for, clearing the request: a later entry to build scene 3 is a match.</summary>
    public static bool TakeReplayRequest()
    {
        bool requested = _replayRequested;
        _replayRequested = false;
        return requested;
    }

    // ------------------------------------------------------------------ recording

    /// <summary>
    /// Records a new schedule: one fight per remote time of day (today, or tomorrow when that time
    /// has passed), each won with the remote win chance and bringing a count of opponents drawn from
    /// the remote range. Nothing below the level that unlocks away-fights, or without times.
    /// </summary>
    public static void SetOfflineFights()
    {
        var remote = RemoteHelper.GetInstance();
        if (SaveLoadManager.GetFakeLevel() < remote.GetPVPButtonUnlockStage()) return;
        var timesOfDay = remote.GetOfflinePVPFightTimes();
        if (timesOfDay.Length == 0) return;
        if (timesOfDay.Length > MaxFights)
        {
            log.Warning(timesOfDay.Length + " away-fight times set; the first " + MaxFights + " are recorded");
            timesOfDay = timesOfDay[..MaxFights];
        }
        var now = Now();
        var range = remote.GetPVPOfflineFightCountRange();
        int first = range.Length > 0 ? range[0] : 2, second = range.Length > 1 ? range[1] : 5;
        float winChance = remote.GetOfflineWinPercent();
        string template = remote.GetPVPNotificationDescription();
        var results = new int[timesOfDay.Length];
        var times = new DateTime[timesOfDay.Length];
        for (int i = 0; i < timesOfDay.Length; i++)
        {
            var time = now.Date + timesOfDay[i];
            if (time < now) time = time.AddDays(1);
            times[i] = time;
        }
        for (int i = 0; i < results.Length; i++)
        {
            results[i] = Rand.Range(0f, 1f) < winChance ? 1 : -1;
            int count = Math.Clamp(second > first ? Rand.Range(first, second) : first, 0, MaxOpponents);
            SaveLoadManager.SetOfflineFightCount(i, count);
            log.Info(template.Replace("{{matchcount}}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{{result}}", results[i] == 1 ? "won" : "lost", StringComparison.Ordinal) + " " + times[i].ToString(CultureInfo.InvariantCulture));
        }
        SaveLoadManager.SetOfflineFights(results, times);
    }

    // ------------------------------------------------------------------ due fights

    /// <summary>
    /// The results of the recorded fights whose time has passed, earliest first, or nothing when
    /// none is due (away-fights not unlocked yet, no opponents for the first fight, no schedule).
    /// A fight already replayed (result 0) is not due.
    /// </summary>
    public static List<int>? GetLastOfflineFight()
    {
        if (SaveLoadManager.GetFakeLevel() < RemoteHelper.GetInstance().GetPVPButtonUnlockStage()) return null;
        if (SaveLoadManager.GetOfflineFightCount(0) == 0) return null;
        var schedule = SaveLoadManager.GetOfflineFights();
        if (schedule == null || schedule.Value.results.Length == 0) return null;
        var (results, times) = schedule.Value;
        var order = SortOrder(times);
        var now = Now();
        var due = new List<int>();
        foreach (int i in order)
            if (times[i] < now && results[i] != 0) due.Add(results[i]);
        return due.Count > 0 ? due : null;
    }

    /// <summary>
    /// The fights' positions ordered by time, earliest first, by selection sort (each place takes
    /// the earliest of the rest, the first of equal times), so each fight keeps its own position,
    /// and with it its opponent count.
    /// </summary>
    public static int[] SortOrder(DateTime[] times)
    {
        var order = Enumerable.Range(0, times.Length).ToArray();
        for (int i = 0; i < order.Length - 1; i++)
        {
            int earliest = i;
            for (int j = i + 1; j < order.Length; j++)
                if (times[order[j]] < times[order[earliest]]) earliest = j;
            if (earliest != i) (order[i], order[earliest]) = (order[earliest], order[i]);
        }
        return order;
    }

    /// <summary>Marks the fights at these positions replayed: result 0, every time and count kept.</summary>
    public static void MarkReplayed(IEnumerable<int> positions)
    {
        var schedule = SaveLoadManager.GetOfflineFights();
        if (schedule == null) return;
        var (results, times) = schedule.Value;
        foreach (int i in positions)
            if (i >= 0 && i < results.Length) results[i] = 0;
        SaveLoadManager.SetOfflineFights(results, times);
    }
}

/// <summary>Records the away-fights when the game quits: the one object of the process that lives until the end.</summary>
public sealed class OfflineFightRecorder : Behaviour
{
    public const string ObjectName = "OfflineFightRecorder";

    /// <summary>Registers the start-up hook that makes the recorder once the first scene has loaded.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.AddStartupHook(() =>
    {
        if (runtime.FindObject(ObjectName, includeInactive: true) != null) return;
        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossScenes(obj);
        obj.AddComponent<OfflineFightRecorder>();
    });

    // A persistent object is destroyed only when the runtime shuts down: the game is quitting.
    protected override void OnDestroy() => OfflinePVPHandler.SetOfflineFights();
}
