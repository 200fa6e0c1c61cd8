namespace Knockforge.Engine;

/// <summary>Where the runtime reads real time from. The desktop feeds the wall clock; tests feed exact deltas.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed origin; only differences matter.</summary>
    double Now { get; }
}
