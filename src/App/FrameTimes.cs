using System.Diagnostics;
using System.Globalization;

namespace Knockforge.App;

/// <summary>
/// The time between the starts of consecutive frames in the real window, kept for the whole run
/// (one double a frame, in a buffer that grows by doubling, so the loop allocates almost
/// nothing), and its median and 99th percentile at the end. The wait for the 60 fps cap is part
/// of a frame, so a run that holds 60 fps reads about 16.7 ms in both. With a first frame above 1
/// only the frames from it on are kept, so one stretch of a run (a fight after a long lead-in) is
/// not hidden by the rest.
/// </summary>
public sealed class FrameTimes
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double[] _ms = new double[4096];
    long _last = -1;
    long _marks;

    /// <param name="firstFrame">The first frame (counted from 1) whose time is kept.</param>
    public FrameTimes(int firstFrame = 1) => FirstFrame = Math.Max(1, firstFrame);

    public int FirstFrame { get; }

    public int Count { get; private set; }

    /// <summary>
    /// Marks the start of a frame; the time since the last mark is the last frame's, kept when
    /// that frame is at or past the first frame.
    /// </summary>
    public void Mark()
    {
        long now = _clock.ElapsedTicks;
        // The frame that just ended is the number of marks so far.
        if (_last >= 0 && _marks >= FirstFrame) Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
        _marks++;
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
        string from = FirstFrame > 1 ? string.Format(CultureInfo.InvariantCulture, " from frame {0}", FirstFrame) : "";
        return string.Format(CultureInfo.InvariantCulture, "frame time over {0} frames{1}: median {2:F2} ms, 99th percentile {3:F2} ms", Count, from, median, p99);
    }
}
