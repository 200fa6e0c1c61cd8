using System.Diagnostics;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Game;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;

// The arena's ring fight headless at 60 exact frames a second: the game opens, enters the arena,
// waits out the intro, runs the last metres to the finish line beside the bot, walks into the
// ring and fights with the bot's companions and flying punches and the dropping ring items, its
// 151-row board built. Figures:
// 1. the game's frame time during the fight (median, 99th percentile; target: 99th under 16.7 ms,
//    so the window's 60 frames a second are left to drawing);
// 2. bytes allocated per fight frame;
// 3. PVPHandler.ResetUI, the board rebuilt with its 151 rows (median of 20).
// The window figure: a data folder whose prefs.json holds {"fakeLevel": {"t": "i", "v": 5}}, then
//   xvfb-run -a dotnet run --project src/App -c Release -- --data-dir DIR --frames 3600
//     --frame-times-from 2400 --input-script bench/Pvp.Bench/window-fight.txt
// (settings: consent accepted) races, walks into the ring, fights until the bot is down and opens
// the end panel with the board near frame 3200; the App prints the frame time's median and 99th
// percentile from frame 2400 (the fight starts near 2440 at 60 fps) at exit. Exits 1 when a target
// is missed.
Log.ConsoleEnabled = false;
const float Dt = 1f / 60f;
const double FrameTargetMs = 1000.0 / 60.0;

var dir = Directory.CreateTempSubdirectory("kf-pvp-bench-").FullName;
try
{
    Settings.Current = Settings.FromJson("""{"desktop_consent_answer":"accept_all","ads_sim_fill_rate":0}""", static _ => null);
    var input = new ScriptedInput();
    using var rt = new Runtime(new ManualClock(), input) { Prefs = new Prefs(dir), DataFolder = new DataFolder(dir) };
    rt.Prefs.SetInt("fakeLevel", 5);
    GameSetup.Register(rt);
    rt.Scenes.LoadSceneNow(0);
    Until(() => rt.Scenes.ActiveIndex == 1 && InGameUI.instance != null, 30);

    var fight = Fight();
    Fight();
    fight = Fight();

    var sorted = fight.Ms.Order().ToArray();
    double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "ring fight, {0} frames: frame median {1:F2} ms, 99th percentile {2:F2} ms, max {3:F2} ms (target 99th under {4:F1} ms); {5} rows on the board, {6} ring items dropped",
        sorted.Length, sorted[sorted.Length / 2], p99, sorted[^1], FrameTargetMs, fight.Rows, fight.Items));
    var bytes = fight.Bytes.Order().ToArray();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "  allocated per fight frame: mean {0:F0} B, median {1} B, 99th percentile {2} B",
        bytes.Average(), bytes[bytes.Length / 2], bytes[Math.Min(bytes.Length - 1, (int)(bytes.Length * 0.99))]));

    var pvp = PVPHandler.Instance!;
    var reset = new List<double>();
    for (int i = 0; i < 20; i++)
    {
        var sw = Stopwatch.StartNew();
        pvp.ResetUI();
        sw.Stop();
        reset.Add(sw.Elapsed.TotalMilliseconds);
        rt.Step(Dt);
    }
    reset.Sort();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ResetUI ({0} rows): median {1:F2} ms, max {2:F2} ms", pvp.leaderboardItems.Length, reset[10], reset[^1]));

    bool ok = p99 < FrameTargetMs;
    Console.WriteLine(ok ? "targets met" : "a target was missed");
    return ok ? 0 : 1;

    // Enters the arena and plays the first 10 s of the ring fight, timing each frame.
    (List<double> Ms, List<long> Bytes, int Rows, int Items) Fight()
    {
        rt.Scenes.LoadSceneNow(Knockforge.Game.Scenes.PVPScene.Index);
        rt.Step(Dt);
        var pvp = PVPHandler.Instance!;
        Until(() => pvp.pvpCover == null || !pvp.pvpCover.ActiveSelf, 15);
        InGameUI.instance!.StartLevel();
        var player = PlayerBehaviour.Instance!;
        player.Transform.Position = player.Transform.Position with { Z = PvpArena.FinishZ - 6f };
        pvp.enemy!.Transform.Position = pvp.enemy.Transform.Position with { Z = PvpArena.FinishZ - 6f };
        Until(() => pvp.hps != null && pvp.hps.ActiveSelf, 30);
        // The bot lasts the whole stretch.
        if (pvp.enemy.enemy is { } body) body.hp = body.maxHP = 1e9f;
        var ms = new List<double>();
        var allocated = new List<long>();
        var clock = new Stopwatch();
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            rt.Step(Dt);
            clock.Stop();
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            ms.Add(clock.Elapsed.TotalMilliseconds);
        }
        int items = rt.FindAll<PVPItem>().Count;
        return (ms, allocated, pvp.leaderboardItems.Length, items);
    }

    void Until(Func<bool> done, float seconds)
    {
        for (float t = 0; t < seconds; t += Dt)
        {
            if (done()) return;
            rt.Step(Dt);
        }
        if (!done()) throw new TimeoutException("the game did not get there within " + seconds + " s");
    }
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
