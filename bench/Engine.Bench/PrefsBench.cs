using System.Diagnostics;
using System.Globalization;
using Knockforge.Engine.Storage;

/// <summary>
/// The end-of-frame save of a 200-key prefs file (ints, floats and texts, like a long-played
/// game's), one key changed a frame as a coin pickup does, with a millisecond between frames as
/// a game running fast has (only the saves are timed); and a frame with nothing changed.
/// Target: no bytes allocated by a save once warm. Time per save is printed, not a target (it is
/// the disk's as much as ours).
/// </summary>
static class PrefsBench
{
    const int Keys = 200;

    public static bool Run()
    {
        var dir = Directory.CreateTempSubdirectory("kf-prefs-bench-").FullName;
        try
        {
            var prefs = new Prefs(dir);
            for (int k = 0; k < Keys; k++)
            {
                var key = "key_" + k.ToString(CultureInfo.InvariantCulture);
                switch (k % 4)
                {
                    case 0: prefs.SetString(key, "text \"" + k + "\" ünï ✓ \u0001 " + new string('x', k % 23)); break;
                    case 1: prefs.SetFloat(key, k * 0.37f); break;
                    default: prefs.SetInt(key, k * 1009); break;
                }
            }
            prefs.FlushIfDirty();
            long fileBytes = new FileInfo(prefs.FilePath!).Length;

            var (changedUs, changedBytes) = Saves(prefs, 200, 1000, TimeSpan.FromMilliseconds(1), i => prefs.SetInt("key_2", i));
            var (idleUs, idleBytes) = Saves(prefs, 500, 100_000, TimeSpan.Zero, _ => { });
            prefs.FlushIfDirty();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "prefs frame save, {0} keys, {1} bytes on disk, one key changed: {2:F1} µs a save, {3:F1} bytes allocated a save (target 0); nothing changed: {4:F3} µs, {5:F1} bytes",
                Keys, fileBytes, changedUs, changedBytes, idleUs, idleBytes));
            return changedBytes < 1 && idleBytes < 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (double us, double bytes) Saves(Prefs prefs, int warmup, int measured, TimeSpan between, Action<int> change)
    {
        for (int i = 0; i < warmup; i++)
        {
            change(i);
            prefs.FlushForFrame();
            if (between > TimeSpan.Zero) Thread.Sleep(between);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = 0, ticks = 0;
        for (int i = 0; i < measured; i++)
        {
            if (between > TimeSpan.Zero) Thread.Sleep(between);
            change(warmup + i);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            prefs.FlushForFrame();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        }
        return (ticks * 1e6 / Stopwatch.Frequency / measured, (double)bytes / measured);
    }
}
