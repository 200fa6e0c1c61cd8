namespace Knockforge.Engine;

/// <summary>The wall clock (a stopwatch started with the program), for real runs.</summary>
public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
