using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>A desktop has no vibration motor: each pulse becomes a debug line of the log.</summary>
public sealed class DesktopHaptics : HapticsBase
{
    static readonly Logger log = Log.For("Haptics");

    protected override void Render(HapticKind kind) => log.Debug(kind.ToString());
}
