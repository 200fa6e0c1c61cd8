using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Knockforge.Bench;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;
using Knockforge.Game;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;

// The longest shipped level played headless from the tap to the claim (by a skip-it; no ad ever
// fills), with scripted drags that follow the coins, at 60 exact frames a second. The level is
// played once to warm up, then again for the figures:
// 1. simulated seconds per wall-clock second of the game's frames (target: 100x);
// 2. bytes allocated per frame during the run, and on the same road with its objects cleared,
//    four times, one source taken out each time: everything; the ad service paused (with no ad
//    ever filling it requests, fails and logs every couple of seconds); the runner's punches into
//    the air stopped (each punch is a routine of its own); then the runner alone on the road with
//    its cameras and the level's HUD (the menus, the offers, the services' timers and the finish
//    area's dancer paused). That last one is the engine loop and the runner's per-frame checks:
//    target none there.
// 3. the level played once more with each behaviour step and routine advance measured (not
//    timed): the bytes of the level objects' steps and of the allies' and enemies' steps a frame,
//    and the owners that allocate most. Target: each group's steps allocate in at most 1 frame
//    in 50 (the one-offs of events, not an allocation every frame or every few).
// Only the game's frames are timed and counted, not the harness's steering. Exits 1 when a
// target is missed. "--speed N" plays the timed run N more times and stops there.
Log.ConsoleEnabled = false;
const double SpeedTarget = 100;

var dir = Directory.CreateTempSubdirectory("kf-play-bench-").FullName;
try
{
    Settings.Current = Settings.FromJson("""{"desktop_consent_answer":"accept_all","ads_sim_fill_rate":0}""", static _ => null);
    var input = new ScriptedInput();
    using var rt = new Runtime(new ManualClock(), input) { Prefs = new Prefs(dir), DataFolder = new DataFolder(dir) };
    var game = new Game(rt, input);
    var shipped = LevelContent.Normal;
    int index = shipped.levels.IndexOf(shipped.levels.MaxBy(l => l.levelLength)!);

    GameSetup.Register(rt);
    game.Open(index, () => rt.Scenes.LoadSceneNow(0));
    game.PlayToClaim();

    game.Open(index, () => rt.Scenes.LoadScene(1));
    var run = game.PlayToClaim();
    double speed = run.Simulated / run.Wall.TotalSeconds;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "level index {0} ({1} m), tap to claim: {2:F1} s simulated in {3:F2} s of wall clock: {4:F0}x real time (target {5}x); {6} frames, {7} coins",
        index, shipped.levels[index].levelLength, run.Simulated, run.Wall.TotalSeconds, speed, SpeedTarget, run.Bytes.Count, game.Coins));
    Report("  allocated per frame, the run", run.Bytes);

    // "--speed N": only the timed run, N times more (for profiles and medians), also on CPU time.
    if (args is ["--speed", var times, ..])
    {
        game.CpuTimed = true;
        for (int i = 0; i < int.Parse(times, CultureInfo.InvariantCulture); i++)
        {
            game.Open(index, () => rt.Scenes.LoadScene(1));
            var again = game.PlayToClaim();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "again: {0:F0}x real time, {1:F0}x on the main thread's CPU time",
                again.Simulated / again.Wall.TotalSeconds, again.Simulated / again.CpuSeconds));
        }
        return speed >= SpeedTarget ? 0 : 1;
    }

    // Again with every step and routine advance measured, for who allocates (not timed).
    var levelObjects = OwnerGroups.LevelObjects();
    var allies = OwnerGroups.AlliesAndEnemies();
    var probe = new AllocationProbe(levelObjects, allies);
    game.Open(index, () => rt.Scenes.LoadScene(1));
    rt.Routines.Probe = game.Probe = probe;
    var measured = game.PlayToClaim();
    rt.Routines.Probe = game.Probe = null;
    Console.WriteLine($"the run again, each step measured by its owner ({measured.Bytes.Count} frames):");
    bool stepsOk = probe.Report("  ", 12, (levelObjects, 50), (allies, 50));

    game.Open(index, () => rt.Scenes.LoadScene(1));
    var road = game.RunEmptied(1200, adsPaused: false, punching: true);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "the same road emptied: {0:F0}x real time", road.Simulated / road.Wall.TotalSeconds));
    Report("  allocated per frame, the emptied road, everything", road.Bytes);
    game.Open(index, () => rt.Scenes.LoadScene(1));
    Report("  allocated per frame, the emptied road, the ad service paused", game.RunEmptied(1200, adsPaused: true, punching: true).Bytes);
    game.Open(index, () => rt.Scenes.LoadScene(1));
    Report("  allocated per frame, the emptied road, no punches either", game.RunEmptied(1200, adsPaused: true, punching: false).Bytes);
    game.Open(index, () => rt.Scenes.LoadScene(1));
    long emptyTotal = Report("  allocated per frame, the runner alone on the road (engine loop, runner's checks, cameras, level HUD)",
        game.RunEmptied(1200, adsPaused: true, punching: false, runnerAlone: true).Bytes);

    bool ok = speed >= SpeedTarget && emptyTotal == 0 && stepsOk;
    Console.WriteLine(ok ? "targets met" : "a target was missed");
    return ok ? 0 : 1;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

static long Report(string what, List<long> bytes)
{
    var sorted = bytes.Order().ToArray();
    long total = bytes.Sum();
    long At(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0}: mean {1:F0} B, median {2} B, 99th percentile {3} B, max {4} B; {5} of {6} frames allocate",
        what, (double)total / Math.Max(1, bytes.Count), At(0.5), At(0.99), sorted.Length == 0 ? 0 : sorted[^1], bytes.Count(b => b > 0), bytes.Count));
    return total;
}

/// <summary>What a stretch of play measured: simulated seconds, the wall clock of the game's frames, bytes per frame.</summary>
sealed record Stretch(double Simulated, TimeSpan Wall, List<long> Bytes, double CpuSeconds = 0);


/// <summary>The game under the harness: opening a level, playing it to the claim, running an emptied road.</summary>
sealed class Game(Runtime rt, ScriptedInput input)
{
    const float Dt = 1f / 60f;
    readonly Stopwatch _clock = new();
    List<long> _bytes = new();
    Vector2 _pointer;

    /// <summary>Told at the end of each counted frame, on a measuring run.</summary>
    public AllocationProbe? Probe;

    /// <summary>Also sums the main thread's CPU time of the game's frames (steadier than the wall clock on a busy machine).</summary>
    public bool CpuTimed;
    double _cpu;

    /// <summary>The scene's top objects kept for the runner alone on the road.</summary>
    static readonly HashSet<string> RunnerAlone =
        ["Player", "Main Camera", "Follow camera", "Ground", "GroundSetter", "SceneLoader", "Sun", "InGameUI", "Level UI", "LevelFlow"];

    public long Coins => CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? 0;

    InGameUI Ui => InGameUI.instance!;

    /// <summary>One frame of the game, timed and counted.</summary>
    void Step()
    {
        Probe?.BeginFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double cpu = CpuTimed ? ThreadCpu.Seconds() : 0;
        _clock.Start();
        rt.Step(Dt);
        _clock.Stop();
        if (CpuTimed) _cpu += ThreadCpu.Seconds() - cpu;
        _bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        Probe?.EndFrame();
    }

    /// <summary>Sets the saved level (and a skip-it to claim with), loads the game scene and taps until the run starts.</summary>
    public void Open(int index, Action load)
    {
        var old = InGameUI.instance;
        rt.Prefs.SetInt("lastPlayedSceneIndex", index);
        rt.Prefs.SetInt("fakeLevel", index);
        rt.Prefs.SetString("Currency_SkipIt", "1");
        load();
        Until(() => rt.Scenes.ActiveIndex == 1 && InGameUI.instance is { IsAlive: true } ui && ui != old
                    && PlayerBehaviour.Instance is { IsAlive: true } && SceneLoader.Instance != null, 30);
        // A popup in front is closed, then the "TAP TO START" hint is tapped.
        Until(() =>
        {
            var close = rt.FindAll<Button>().FirstOrDefault(b => b.Name == "Close" && b.SceneObject.ActiveInHierarchy && b.IsInteractable);
            var hint = rt.FindAll<Text>().FirstOrDefault(t => t.Content == "TAP TO START" && t.SceneObject.ActiveInHierarchy);
            var at = close?.GetComponent<RectTransform>() ?? hint?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            input.PointerDownAt(at?.ScreenRect.Center ?? rt.Input.ScreenSize / 2);
            rt.Step(Dt);
            input.PointerUp();
            rt.Step(Dt);
            return Ui.levelStarted;
        }, 15);
    }

    /// <summary>Steers through the level to its end, goes on past the statistics and claims the prize by the skip-it.</summary>
    public Stretch PlayToClaim()
    {
        Begin(out float start);
        _pointer = new Vector2(rt.Input.ScreenWidth / 2f, 300f);
        input.PointerDownAt(_pointer);
        while (!Ui.levelFinished)
        {
            Steer(PlayerBehaviour.Instance!);
            Step();
        }
        input.PointerUp();
        while (!Tap("Continue")) Step();
        while (!Ui.multiplierArrowEnabled) Step();
        for (int i = 0; i < 60; i++) Step();
        while (!Tap("Claim by skip-it")) Step();
        return new Stretch(rt.Time.GameTime - start, _clock.Elapsed, _bytes, _cpu);
    }

    /// <summary>
    /// Clears the level's objects and lets the runner run and swerve on the bare road; with the
    /// ad service's object inactive, and with the runner's punches switched off, when asked.
    /// </summary>
    public Stretch RunEmptied(int frames, bool adsPaused, bool punching, bool runnerAlone = false)
    {
        foreach (var t in SceneLoader.Instance!.Transform.Children.ToList()) rt.Destroy(t.SceneObject);
        rt.FindFirst<Knockforge.Game.Ads.Mediation.VTAdvertisementManager>(includeInactive: true)?.SceneObject.SetActive(!adsPaused);
        if (runnerAlone)
            foreach (var root in rt.RootObjects.ToList())
                if (!RunnerAlone.Contains(root.Name)) root.SetActive(false);
        PlayerBehaviour.Instance!.canAttack = punching;
        for (int i = 0; i < 300; i++) rt.Step(Dt);
        Begin(out float start);
        input.PointerDownAt(new Vector2(270, 300));
        for (int i = 0; i < frames && !Ui.levelFinished; i++)
        {
            input.PointerMoveTo(new Vector2(270 + 100 * MathF.Sin(i * 0.05f), 300));
            Step();
        }
        input.PointerUp();
        return new Stretch(rt.Time.GameTime - start, _clock.Elapsed, _bytes);
    }

    void Begin(out float start)
    {
        _clock.Reset();
        _cpu = 0;
        _bytes = new List<long>();
        start = rt.Time.GameTime;
    }

    /// <summary>Drags toward the nearest coin ahead, as far as a finger moves in a frame.</summary>
    void Steer(PlayerBehaviour player)
    {
        var p = player.PlayerPos;
        float x = p.X, nearest = 22f;
        foreach (var coin in rt.FindAll<Currency3D>())
        {
            float dz = coin.Transform.Position.Z - p.Z;
            if (dz > 0.5f && dz < nearest) (nearest, x) = (dz, coin.Transform.Position.X);
        }
        var mover = player.movementHandler!;
        float metresPerPixel = mover.swerveRange * 2f * mover.swerveSpeed / rt.Input.ScreenWidth;
        _pointer.X += Math.Clamp((x - p.X) / metresPerPixel, -25f, 25f);
        input.PointerMoveTo(_pointer);
    }

    bool Tap(string name)
    {
        var button = rt.FindAll<Button>().FirstOrDefault(b => b.Name == name && b.SceneObject.ActiveInHierarchy && b.IsInteractable);
        if (button == null) return false;
        input.PointerDownAt(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        Step();
        input.PointerUp();
        Step();
        return true;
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

/// <summary>The calling thread's CPU time (Linux; 0 elsewhere).</summary>
static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    const int ThreadCpuClock = 3;

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Sec + t.Nsec * 1e-9;
    }
}
