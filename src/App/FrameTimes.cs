using System.Diagnostics;
using System.Globalization;

namespace Knockforge.App;

/// <summary>
/// The time between the starts of consecutive frames in the real window, kept for the whole run
/// (one double a frame, in a buffer that grows by doubling, so the loop allocates almost
/// nothing), and its median and 99th percentile at the end. The wait for the 60 fps cap is part
/// of a frame, so a run that holds 60 fps reads about 16.7 ms in both.
/// </summary>
public sealed class FrameTimes
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double[] _ms = new double[4096];
    long _last = -1;

    public int Count { get; private set; }

    /// <summary>Marks the start of a frame; from the second mark on, the time since the last one is kept.</summary>
    public void Mark()
    {
        long now = _clock.ElapsedTicks;
        if (_last >= 0) Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
    }

    public void Add(double ms)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = ms;
    }

    /// <summary>The median and the 99th percentile (nearest rank) of the kept times; NaN for none.</summary>
    public (double Median, double P99) Summarize()
    {
        if (Count == 0) return (double.NaN, double.NaN);
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return (Rank(sorted, 0.5), Rank(sorted, 0.99));
    }

    static double Rank(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The line printed at exit.</summary>
    public string Report()
    {
        var (median, p99) = Summarize();
        return string.Format(CultureInfo.InvariantCulture, "frame time over {0} frames: median {1:F2} ms, 99th percentile {2:F2} ms", Count, median, p99);
    }
}
