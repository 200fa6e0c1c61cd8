using Knockforge.Engine;
using Knockforge.Sdk;
using StudioVantor.TimeSystem;

namespace Knockforge.Game.Tests;

public sealed class GameSetupTests : IDisposable
{
    readonly FoundationHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Register_wires_the_build_list_the_adapters_and_the_server_clock_before_the_first_frame()
    {
        GameSetup.Register(_host.Rt);
        Assert.Equal([0, 1, 3], _host.Rt.Scenes.BuildList.Select(e => e.Index));

        _host.Rt.Scenes.LoadSceneNow(0);

        var core = ObrixCore.Instance;
        Assert.NotNull(core);
        Assert.IsType<PlatformAttributionAdapter>(core.attributionAdapter);
        Assert.IsType<PlatformCrashReportingAdapter>(core.crashReportingAdapter);
        Assert.IsType<PlatformSocialNetworkAdapter>(core.socialNetworkAdapter);
        Assert.IsType<PlatformConsentAdapter>(core.consentPlatformAdapter);
        Assert.IsType<Knockforge.Game.Ads.Mediation.ObrixAdsManager>(core.adsAdapter);
        Assert.Single(core.adapters.OfType<VantorObrixManager>());
        Assert.True(VantorTime.Instance is { IsAlive: true }, "the server clock was not made");
        Assert.NotNull(_host.Rt.FindObject(Knockforge.Game.Pvp.OfflineFightRecorder.ObjectName));
        Assert.Equal(0, _host.Logs.CountAtLeast("Check scene loading order", LogLevel.Warning));
    }
}
