using Knockforge.Platform;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests;

/// <summary>
/// A fresh game process for the game tests: the kit's host (manual clock, memory-only prefs,
/// every static reset, the log captured) on a device reporting the given app version, with an
/// empty remote configuration.
/// </summary>
sealed class FoundationHost(string appVersion = "1.0.0") : HeadlessHost
{
    protected override void OnProcessStarted() => PhoneServices.Device = new FakeDeviceInfo { AppVersion = appVersion };

    /// <summary>The remote configuration's values, to set keys for a test.</summary>
    public Dictionary<string, string?> Remote => RemoteConfig.GetInstance().variables;
}
