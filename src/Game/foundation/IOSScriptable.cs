using Knockforge.Engine;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The build's test flag. With <see cref="isTesting"/> set, or remote "IsTestActive" on, the game
/// is in test mode: test buttons and debug keys work and rewarded placements pay without an ad.
/// The desktop build reads it from the setting "test_mode" (off by default).
/// </summary>
public sealed class IOSScriptable
{
    public const string SettingKey = "test_mode";

    static IOSScriptable? _instance;

    public bool isTesting;

    /// <summary>The first flag asset made in this process, read from the settings.</summary>
    public static IOSScriptable instance => _instance ??= new IOSScriptable { isTesting = Settings.Current.GetBool(SettingKey, false) };

    internal static void ResetForTests() => _instance = null;
}
