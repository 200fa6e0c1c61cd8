using Knockforge.Engine;

namespace Knockforge.Sdk.Tests;

/// <summary>
/// A headless game process for SDK tests: the kit's host with prefs and a data folder on a temp
/// folder (or the given one), plus the SDK's own start-up steps. <see cref="HeadlessHost.Restart"/>
/// starts a new "process" on the same data folder.
/// </summary>
public sealed class SdkHost(Dictionary<string, string>? settings = null, string? dataDir = null)
    : HeadlessHost(settings, storage: true, dataDir: dataDir)
{
    public const string TestSecret = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <summary>Settings of a game that talks to the given publisher with a test secret.</summary>
    public static Dictionary<string, string> Online(string host, string secret = TestSecret) => new()
    {
        ["publisher_host"] = host,
        ["game_id"] = "knockforge-test",
        ["game_secret"] = secret,
    };

    /// <summary>Loads a first scene that holds only the SDK core (no loader) and returns the core.</summary>
    public ObrixCore LoadCoreScene()
    {
        Rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
        Rt.Scenes.LoadSceneNow(0);
        return ObrixCore.Instance ?? throw new InvalidOperationException("no core");
    }

    /// <summary>A core scene, then the SDK started; returns once the SDK is ready.</summary>
    public ObrixCore StartSdk()
    {
        var core = LoadCoreScene();
        Obrix.Init();
        Assert.True(RunUntil(() => core.sdkIsReady), "the SDK did not become ready");
        return core;
    }

    public string? ReadData(string name) => Rt.DataFolder!.ReadText(name);

    public void WriteData(string name, string text) => Rt.DataFolder!.WriteText(name, text);
}
