/*
 * Loads the game scene on a headless runtime, starts the level, then times two calls in place: the
 * wallet's coin change and the offer manager's re-check on its own. Run sets the scene up and
 * prints the figures; Measure repeats a call and boils the samples down to a Result. No frame is
 * stepped while measuring, so work a call leaves for a later frame is not in the figures. Only the
 * coin change decides the outcome.
 */
using System.Diagnostics;
using Knockforge.Engine;
using Knockforge.Game;
using Knockforge.Game.Flow;
using Knockforge.Sdk;

/// <summary>
/// One coin picked up in the run: the wallet's change with every listener of the game scene, the
/// offer scheduler's re-check of its in-run buttons among them, which reads the button schedule.
/// </summary>
static class OfferButtonsBench
{
    const float Dt = 1f / 60f;
    const int Warmup = 5000;
    const int Measured = 20000;
    const double TargetMs = 0.1;

    public static bool Run()
    {
        var dir = Host.TempDir();
        try
        {
            using var rt = Host.New(dir);
            rt.MakeCurrent();
            // No popups over the run: the in-run buttons of the built-in schedule stay.
            RemoteConfig.GetInstance().variables["RewardLevels"] = "{}";
            RemoteConfig.GetInstance().variables["IapOfferLevels"] = "{}";
            GameSetup.Register(rt);
            rt.Scenes.LoadSceneNow(1);
            // Past the scheduler's start routine, which subscribes the re-check.
            for (int i = 0; i < 30; i++) rt.Step(Dt);
            // A missing controller, manager or wallet throws here, so a scene that failed to set
            // up cannot pass as a fast one.
            var ui = InGameUI.instance ?? throw new InvalidOperationException("no level controller");
            var manager = RewardedPanelManager.instance ?? throw new InvalidOperationException("no offer scheduler");
            var wallet = CurrenciesHandler.GetInstance() ?? throw new InvalidOperationException("no wallet");
            ui.StartLevel();
            for (int i = 0; i < 30; i++) rt.Step(Dt);
            // An entry without a button, or with an inactive one, is not counted; the number is
            // only printed.
            int shown = manager.rewardedButtonWithTypes.Count(e => e.button is { ActiveSelf: true });

            var change = Measure(() => wallet.UpdateCurrency(1, CurrencyTypes.Coins, false, false, false));
            // A separate run of the re-check alone, not a part cut out of the samples above, so
            // the two means can be compared but need not add up.
            var recheck = Measure(manager.UpdateOfferButtons);
            Console.WriteLine($"offer buttons: {manager.rewardedButtonWithTypes.Count} in-run buttons ({shown} shown)");
            Console.WriteLine($"  a coin's currency change: mean {Host.Ms(change.Mean)}, median {Host.Ms(change.Median)}, p99 {Host.Ms(change.P99)} (target < {TargetMs} ms), {change.Bytes:F0} B allocated a change");
            Console.WriteLine($"  of which the buttons' re-check: mean {Host.Ms(recheck.Mean)}, median {Host.Ms(recheck.Median)}, {recheck.Bytes:F0} B allocated a call");
            // Mean and median must both be under the target; the 99th percentile and the bytes are
            // only reported.
            return change.Mean < TargetMs && change.Median < TargetMs;
        }
        finally
        {
            // Runs on failure too, and after the runtime is disposed at the end of the try block,
            // so the folder is deleted last.
            RemoteConfig.GetInstance().variables.Clear();
            Directory.Delete(dir, recursive: true);
        }
    }

    readonly record struct Result(double Mean, double Median, double P99, double Bytes);

    /// <summary>
    /// The sample array and stopwatch are made before the byte counter is read, and sorting comes
    /// after, so neither counts as the call's allocation. With 20,000 samples the median is
    /// sorted[10000] and the 99th percentile sorted[19800].
    /// </summary>
    static Result Measure(Action call)
    {
        for (int i = 0; i < Warmup; i++) call();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[Measured];
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            watch.Restart();
            call();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var sorted = times.Order().ToArray();
        return new Result(times.Average(), Host.Percentile(sorted, 0.5), Host.Percentile(sorted, 0.99), (double)bytes / Measured);
    }
}
