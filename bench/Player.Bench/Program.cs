using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Knockforge.Bench;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Game;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Sdk;

// The allies and enemies at work in the game scene, headless: the richest shipped level with the
// runner's three companions, three flying fists of the last model and five enemies, 30 s from
// the tap. Targets: the run simulates at least 100x faster than real time, and the companions',
// fists' and enemies' own steps allocate nothing a frame: with them holding their punches, the
// frames that allocate are those of the run without them (gates, pickups; a companion makes the
// fist model of a new century once), so the median frame allocates 0 B. Punches and launches
// make their routines. Each run is timed five times and the fastest counts, so the stalls of a
// busy machine do not. Then once more each way with each behaviour step and routine advance
// measured (not timed), by owner: the companions', fists', enemies' and projectiles' steps, and
// the level objects', allocate in at most 1 frame in 50. Exits 1 when a target is missed.
Log.ConsoleEnabled = false;
const float Dt = 1f / 60f;
const int Frames = 60 * 30;
const double TargetFactor = 100;

// Once each first, so the measured runs have the hot code compiled.
Run(allies: false, punch: false);
Run(allies: true, punch: true);
const int Repeats = 5;
var without = Fastest(allies: false, punch: false);
var idle = Fastest(allies: true, punch: false);
var with = Fastest(allies: true, punch: true);
double factor = Frames * Dt / with.Seconds;
double idleBytes = idle.MedianBytes;
Console.WriteLine($"level {with.Level} ({with.Entries} entries), {Frames} frames at 60 fps; {with.Hits} hits on the enemies");
Console.WriteLine($"  with allies and enemies: {Ms(with)} a frame, {factor:F0}x real time (target >= {TargetFactor}x), {with.BytesPerFrame:F0} B allocated a frame");
Console.WriteLine($"  holding their punches:   {Ms(idle)} a frame, {idle.BytesPerFrame:F0} B allocated a frame on average, {idle.Allocating} frames allocating (without them {without.Allocating}), median {idleBytes:F0} B (target 0)");
Console.WriteLine($"  without them:            {Ms(without)} a frame ({Frames * Dt / without.Seconds:F0}x real time), {without.BytesPerFrame:F0} B allocated a frame");

// Once more each way with every step and routine advance measured, for who allocates (not timed).
bool stepsOk = true;
foreach (bool punch in new[] { true, false })
{
    var levelObjects = OwnerGroups.LevelObjects();
    var allies = OwnerGroups.AlliesAndEnemies();
    var probe = new AllocationProbe(levelObjects, allies);
    Run(allies: true, punch, probe);
    Console.WriteLine(punch ? "  each step measured by its owner, with allies and enemies:" : "  each step measured by its owner, holding their punches:");
    stepsOk &= probe.Report("    ", 12, (levelObjects, 50), (allies, 50));
}
return factor >= TargetFactor && idleBytes < 1 && stepsOk ? 0 : 1;

static Result Fastest(bool allies, bool punch)
{
    var best = Run(allies, punch);
    for (int i = 1; i < Repeats; i++)
    {
        var r = Run(allies, punch);
        if (r.Seconds < best.Seconds) best = r;
    }
    return best;
}

static string Ms(Result r) => (r.Seconds * 1000 / Frames).ToString("F3", CultureInfo.InvariantCulture) + " ms";

static Result Run(bool allies, bool punch, AllocationProbe? probe = null)
{
    var dir = Directory.CreateTempSubdirectory("kf-player-bench-").FullName;
    try
    {
        Settings.Current = Settings.FromJson("""{"desktop_consent_answer":"accept_all"}""", static _ => null);
        // Prefs in memory: the wallet's saves would time the disk, not the steps.
        using var rt = new Runtime(new ManualClock()) { Prefs = new Prefs(null), DataFolder = new DataFolder(dir) };
        rt.MakeCurrent();
        var levels = LevelContent.Normal;
        int richest = Enumerable.Range(0, levels.levelCount).MaxBy(i => levels.levels[i].serializedObjects.Count);
        rt.Prefs.SetInt("lastPlayedSceneIndex", richest);
        rt.Prefs.SetInt("FlyingPunchLevel", allies ? 52 : 0);
        RemoteConfig.GetInstance().variables["IsMultiCompanionActive"] = "1";
        RemoteConfig.GetInstance().variables["IsMultiFlyingPunchActive"] = "0";
        GameSetup.Register(rt);
        rt.Scenes.LoadSceneNow(1);
        for (int i = 0; i < 10; i++) rt.Step(Dt);

        var player = PlayerBehaviour.Instance!;
        var stats = Zemka.Stats.StatsHandler.GetInstance()!;
        int hits = 0;
        if (allies)
        {
            stats.SetTempEffect(StatTypes.CompanionLevel, 3f, false);
            stats.SetTempEffect(StatTypes.FlyingPunch, 1f, false);
            player.UpdateStats(false);
            for (int i = 0; i < 5; i++)
            {
                var kind = (EnemyTemplates.Kind)(i % 3);
                var enemy = EnemyTemplates.Build(rt, null, kind);
                enemy.Transform.Position = new Vector3(i % 2 == 0 ? -1f : 1f, 0f, 40f + 30f * i);
                enemy.maxHP = 400f;
                enemy.isMovingConstantlyFromStart = i % 2 == 1;
                enemy.moveRangeOnX = 1.5f;
                enemy.moveSpeed = new Vector3(1f, 0f, 0f);
                enemy.onTakeDamage = () => hits++;
            }
        }
        // Ramps, portals and the ulti switch the punches back on: held ones are held again before every frame.
        var enemies = rt.FindAll<EnemyBehaviour>().ToList();
        void Hold()
        {
            if (punch) return;
            player.canAttack = false;
            foreach (var e in enemies) e.canAttack = false;
        }
        Hold();
        InGameUI.instance!.StartLevel();
        for (int i = 0; i < 120; i++) rt.Step(Dt);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var perFrame = new long[Frames];
        var watch = new Stopwatch();
        rt.Routines.Probe = probe;
        for (int i = 0; i < Frames; i++)
        {
            Hold();
            probe?.BeginFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            rt.Step(Dt);
            watch.Stop();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            probe?.EndFrame();
        }
        rt.Routines.Probe = null;
        long bytes = perFrame.Sum();
        long median = perFrame.Order().ElementAt(Frames / 2);
        int allocating = perFrame.Count(b => b > 0);
        if (allies && (player.companions.Count(c => c.level > 0) != 3 || player.flyingPunchHandler!.spawnedPunches.Count != 3))
            Console.Error.WriteLine("the allies did not all join");
        return new Result(richest + 1, levels.levels[richest].serializedObjects.Count, watch.Elapsed.TotalSeconds, (double)bytes / Frames, median, allocating, hits);
    }
    finally
    {
        RemoteConfig.GetInstance().variables.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

readonly record struct Result(int Level, int Entries, double Seconds, double BytesPerFrame, long MedianBytes, int Allocating, int Hits);
