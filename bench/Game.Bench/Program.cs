using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Game;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

// Frame work the SDK and the game foundation must keep bounded:
// 1. the analytics queue: a frame that queues an event while 1,000 wait (the queue at its cap,
//    offline) must cost under 0.2 ms, whatever the queue holds;
// 2. the game scene's first frame with a remote configuration of 1 MB settings: under 100 ms;
// 3. a coin's currency change in the run, which re-checks the in-run offer buttons: under 0.1 ms.
// Exits 1 when a target is missed.
Log.ConsoleEnabled = false;
bool ok = true;
ok &= QueueBench.Run();
ok &= SettingsBench.Run();
ok &= OfferButtonsBench.Run();
return ok ? 0 : 1;

static class Host
{
    public static Runtime New(string dir)
    {
        Settings.Current = Settings.FromJson("""{"desktop_consent_answer":"accept_all"}""", static _ => null);
        return new Runtime(new ManualClock()) { Prefs = new Prefs(dir), DataFolder = new DataFolder(dir) };
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("kf-bench-").FullName;

    public static string Ms(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture) + " ms";

    public static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}

static class QueueBench
{
    const int Queued = 1000;
    const int Warmup = 2000;
    const int Measured = 5000;
    const float Dt = 1f / 60f;

    public static bool Run()
    {
        var dir = Host.TempDir();
        try
        {
            using var rt = Host.New(dir);
            rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
            rt.Scenes.LoadSceneNow(0);
            Obrix.Init();
            while (!ObrixCore.Instance!.sdkIsReady) rt.Step(Dt);
            var core = ObrixCore.Instance;

            // A queue at its cap: every new event pushes the oldest out.
            for (int i = 0; i < Queued; i++) Obrix.Event("level_progress", i, Bag(i));
            rt.Step(Dt);

            for (int i = 0; i < Warmup; i++) Frame(rt, i);
            var times = new double[Measured];
            var watch = new Stopwatch();
            var stored = new double[Measured];
            for (int i = 0; i < Measured; i++)
            {
                watch.Restart();
                Obrix.Event("level_progress", i, Bag(i));
                double queued = watch.Elapsed.TotalMilliseconds;
                rt.Step(Dt); // the frame's end appends the event to the journal
                times[i] = watch.Elapsed.TotalMilliseconds;
                stored[i] = times[i] - queued;
            }
            var sorted = times.Order().ToArray();
            double mean = times.Average(), median = Host.Percentile(sorted, 0.5);
            Console.WriteLine($"queue: {core.QueuedEventCount} events queued, {Measured} frames that each queue one more");
            Console.WriteLine($"  frame: mean {Host.Ms(mean)}, median {Host.Ms(median)}, p99 {Host.Ms(Host.Percentile(sorted, 0.99))}, max {Host.Ms(sorted[^1])} (target < 0.2 ms)");
            Console.WriteLine($"  of which the frame's end (the journal append): mean {Host.Ms(stored.Average())}");
            return mean < 0.2 && median < 0.2;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static Params Bag(int i) => Params.New().Set("step", i).Set("placement", "level_end").Set("value", i * 0.5);

    static void Frame(Runtime rt, int i)
    {
        Obrix.Event("level_progress", i, Bag(i));
        rt.Step(Dt);
    }
}

static class SettingsBench
{
    const float Dt = 1f / 60f;
    const int Megabyte = 1 << 20;

    public static bool Run()
    {
        // Each padded setting keeps its built-in members, behind a megabyte of members no one reads.
        var builtIns = typeof(RemoteHelper).GetFields(BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith("Default", StringComparison.Ordinal) && f.FieldType == typeof(string))
            .ToDictionary(f => f.Name["Default".Length..], f => (string)f.GetRawConstantValue()!);
        // The first launch of the process pays for compiling the code; later launches show the work itself.
        var (cold, _) = FirstGameFrame(new Dictionary<string, string>());
        Console.WriteLine($"game scene, built-in settings: first frame of the process {Host.Ms(cold)} (mostly compiling)");
        bool ok = true;
        foreach (var keys in new[] { new[] { "MaxHPs" }, builtIns.Keys.Where(k => builtIns[k].StartsWith('{')).ToArray() })
        {
            var settings = keys.ToDictionary(k => k, k => Padded(builtIns[k]));
            var (first, later) = FirstGameFrame(settings);
            Console.WriteLine($"game scene, {keys.Length} setting(s) of 1 MB ({string.Join(", ", keys)}):");
            Console.WriteLine($"  first frame {Host.Ms(first)} (target < 100 ms), next level's {Host.Ms(later)}");
            ok &= first < 100;
        }
        return ok;
    }

    static string Padded(string builtIn)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; sb.Length < Megabyte; i++) sb.Append("unused").Append(i).Append(":'").Append(i % 997).Append("',");
        return sb.Append(builtIn.AsSpan(1)).ToString();
    }

    /// <summary>
    /// A launch on a fresh data folder whose cached remote configuration holds the settings: the
    /// loader, then the game scene. Returns the game scene's first frame (the frame that builds it
    /// and the next, which starts it), then the same for the scene loaded again (the next level).
    /// </summary>
    static (double first, double later) FirstGameFrame(Dictionary<string, string> settings)
    {
        var dir = Host.TempDir();
        try
        {
            using var rt = Host.New(dir);
            var doc = new { tag = "bench", data = new { keys = settings.Keys.ToArray(), values = settings.Values.ToArray() } };
            rt.DataFolder!.WriteText(ObrixConstants.REMOTE_CONFIG_DATA, Newtonsoft.Json.JsonConvert.SerializeObject(doc));
            GameSetup.Register(rt);
            rt.Scenes.LoadSceneNow(0);
            for (int i = 0; i < 600 && rt.Scenes.ActiveIndex != 0; i++) rt.Step(Dt);
            var watch = new Stopwatch();
            // The loader's frames at their real pace, for its minimum time; the frame that asks for
            // the game scene builds it at its end, and the next one starts it.
            for (int i = 0; i < 600 && rt.Scenes.ActiveIndex == 0; i++)
            {
                Thread.Sleep(15);
                watch.Restart();
                rt.Step(Dt);
            }
            rt.Step(Dt);
            double first = watch.Elapsed.TotalMilliseconds;
            if (rt.Scenes.ActiveIndex != 1)
            {
                    throw new InvalidOperationException("the game scene did not load");
            }

            rt.Scenes.LoadScene(1);
            watch.Restart();
            rt.Step(Dt);
            rt.Step(Dt);
            return (first, watch.Elapsed.TotalMilliseconds);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
