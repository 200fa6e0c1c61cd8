using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>
/// The game's access point to haptics. <see cref="Enabled"/> is the one global switch: it
/// stays as set when <see cref="Current"/> is replaced (a test installing a fake).
/// </summary>
public static class Haptics
{
    static readonly Logger log = Log.For(nameof(Haptics));

    static IHaptics _current = new DesktopHaptics();

    internal static void ResetForTests() => _current = new DesktopHaptics();

    /// <summary>The haptic engine in use; the desktop one unless replaced. Null is refused.</summary>
    public static IHaptics Current
    {
        get => _current;
        set
        {
            if (value == null)
            {
                log.Warning("Current cannot be null; kept the current one");
                return;
            }
            value.Enabled = _current.Enabled;
            _current = value;
        }
    }

    public static bool Enabled
    {
        get => _current.Enabled;
        set => _current.Enabled = value;
    }

    public static void LightImpact() => _current.LightImpact();
    public static void MediumImpact() => _current.MediumImpact();
    public static void SoftImpact() => _current.SoftImpact();
    public static void Selection() => _current.Selection();

    public static void Play(HapticKind kind)
    {
        switch (kind)
        {
            case HapticKind.LightImpact: _current.LightImpact(); break;
            case HapticKind.MediumImpact: _current.MediumImpact(); break;
            case HapticKind.SoftImpact: _current.SoftImpact(); break;
            case HapticKind.Selection: _current.Selection(); break;
            default: log.Warning($"unknown haptic kind {(int)kind}"); break;
        }
    }
}
