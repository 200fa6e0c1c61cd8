/*
 * Spawns two levels repeatedly in one shared runtime and reports the mean time and bytes of a
 * build. Measure wraps a level in its own LevelDB, warms up through Build, then times SpawnLevel
 * alone, with Clear emptying the scene after each spawn so that builds do not pile up. Only the
 * 200-entry mean decides the exit code once levels are found.
 */
using System.Diagnostics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;

// Level build cost: the largest shipped level, and a 200-entry level made of the shipped entries
// in turn, each parsed and placed in full (templates, records, parts). Target: under 20 ms for
// 200 entries.
Log.ConsoleEnabled = false;
const int Warmup = 20;
const int Measured = 100;
const double TargetMs = 20;

using var rt = new Runtime(new ManualClock());
LevelTemplates.Register(rt);
var shipped = LevelContent.Normal;
if (shipped.levelCount == 0)
{
    Console.Error.WriteLine("no shipped levels under " + LevelContent.Folder);
    return 1;
}

var largest = shipped.levels.MaxBy(l => l.serializedObjects.Count)!;
var all = shipped.levels.SelectMany(l => l.serializedObjects).ToList();
// The index wraps round: with 150 shipped entries, number 150 would be all[0] again.
var long200 = new Level { levelLength = 400, serializedObjects = Enumerable.Range(0, 200).Select(i => all[i % all.Count]).ToList() };

var (largestMs, largestBytes) = Measure(largest);
var (longMs, longBytes) = Measure(long200);
Console.WriteLine($"largest shipped level: {largest.serializedObjects.Count} entries, {largestMs:F3} ms, {largestBytes / 1024.0:F1} KiB allocated per build");
Console.WriteLine($"200-entry level: {longMs:F3} ms (target < {TargetMs}), {longBytes / 1024.0:F1} KiB allocated per build");
return longMs < TargetMs ? 0 : 1;

(double ms, double bytes) Measure(Level level)
{
    // The level is the only one in this database, hence index 0 in SpawnLevel.
    var db = new LevelDB { templates = shipped.templates, levels = [level] };
    for (int i = 0; i < Warmup; i++) Build(db);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    double total = 0;
    long bytes = 0;
    for (int i = 0; i < Measured; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        db.SpawnLevel(0, isPVP: false);
        watch.Stop();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        total += watch.Elapsed.TotalMilliseconds;
        // Comes after both readings, so teardown is in neither figure.
        Clear();
    }
    return (total / Measured, (double)bytes / Measured);
}

void Build(LevelDB db)
{
    db.SpawnLevel(0, isPVP: false);
    Clear();
}

void Clear()
{
    // ToList takes a snapshot, so roots can be destroyed while looping.
    foreach (var root in rt.RootObjects.ToList()) rt.DestroyNow(root);
    rt.Step(1f / 60f);
}
