using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk.Tests;

/// <summary>The bridges to the phone: the web view, the ad bridge's density and the ad wrapper's start-up hook.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly FakeUrlOpener _webView = new();

    public NativeBridgeTests()
    {
        PhoneServices.WebView = _webView;
        _host.LoadCoreScene();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_web_view_opens_web_pages()
    {
        ObrixAndroid.openURLInWebView("https://social.example.com/report");
        Assert.Equal(new[] { "https://social.example.com/report" }, _webView.Opened);
    }

    [Fact]
    public void The_ad_bridge_converts_with_the_screen_density_after_init()
    {
        PhoneServices.Device = new FakeDeviceInfo { ScreenDensity = 2.75f };
        Assert.Equal(50f, VantorAdsAndroid.ConvertDpToPixel(50f)); // before Init: unconverted, logged
        VantorAdsAndroid.Init();
        Assert.Equal(137.5f, VantorAdsAndroid.ConvertDpToPixel(50f));
    }

    [Fact]
    public void The_ad_wrapper_hook_attaches_its_adapter_or_warns_without_the_core()
    {
        VantorAdsLoad.FirstSceneLoading();
        Assert.Contains(ObrixCore.Instance!.adapters, a => a is VantorObrixManager);

        StaticResets.ResetAll();
        VantorAdsLoad.FirstSceneLoading();
        Assert.Equal(1, _host.Logs.Count("VantorAds failed to load due to uninitialized ObrixCore. Check scene loading order.", LogLevel.Warning));
    }
}
