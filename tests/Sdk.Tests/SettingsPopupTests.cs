using Knockforge.Engine;
using Knockforge.Platform;
using Newtonsoft.Json;

namespace Knockforge.Sdk.Tests;

/// <summary>The settings popup's action buttons: which pages open, and what is refused and logged.</summary>
public sealed class SettingsPopupTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly FakeUrlOpener _browser = new();
    readonly FakeUrlOpener _webView = new();
    readonly ObrixSettingsPopup _popup;

    public SettingsPopupTests()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        PhoneServices.Browser = _browser;
        PhoneServices.WebView = _webView;
        _host.LoadCoreScene();
        _popup = new SceneObject(_host.Rt, "Popup").AddComponent<ObrixSettingsPopup>();
    }

    public void Dispose() => _host.Dispose();

    static SettingsActionResponse UrlAction(string? url, string type = "URL") => new()
    {
        title = "Privacy policy",
        action = type,
        payload = url == null ? null : JsonConvert.SerializeObject(new URLPayload { url = url }),
    };

    [Theory]
    [InlineData("URL")]
    [InlineData("url")]
    [InlineData("Url")]
    public void A_url_action_of_any_case_opens_its_page_in_the_browser(string type)
    {
        _popup.OnActionButtonClicked(UrlAction("https://example.com/privacy?lang=tr", type));
        Assert.Equal(new[] { "https://example.com/privacy?lang=tr" }, _browser.Opened);
        Assert.Equal(1, _host.Logs.Count("<SETTINGSPopup> Action clicked: Privacy policy (" + type + ")"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.com/file")]
    [InlineData("xdg-open; rm -rf ~")]
    [InlineData("/usr/bin/gnome-calculator")]
    [InlineData("https://example.com/a b")]
    [InlineData("http://")]
    public void Addresses_other_than_web_pages_are_refused_and_never_opened(string url)
    {
        _popup.HandleUrlAction(UrlAction(url));
        ObrixAndroid.openURLInWebView(url);
        Assert.Empty(_browser.Opened);
        Assert.Empty(_browser.Refused); // refused before it reaches the platform
        Assert.Empty(_webView.Opened);
        Assert.Equal(2, _host.Logs.Count("only http and https pages are opened", LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"url\":\"\"}")]
    [InlineData("not json")]
    public void A_missing_or_broken_url_payload_is_logged(string? payload)
    {
        _popup.HandleUrlAction(new SettingsActionResponse { action = "URL", payload = payload });
        Assert.Empty(_browser.Opened);
        Assert.Equal(1, _host.Logs.Count("<SETTINGSPopup> URL payload is invalid", LogLevel.Error));
    }

    [Fact]
    public void The_logged_address_leaves_out_its_query()
    {
        _popup.HandleUrlAction(UrlAction("https://example.com/report?token=secret-value"));
        Assert.Single(_browser.Opened);
        Assert.Equal(1, _host.Logs.Count("<SETTINGSPopup> Opening URL: https://example.com/report?…"));
        Assert.Equal(0, _host.Logs.Count("secret-value"));
    }

    [Fact]
    public void Empty_and_unknown_action_types_are_logged()
    {
        _popup.OnActionButtonClicked(new SettingsActionResponse { title = "x", action = "" });
        _popup.OnActionButtonClicked(new SettingsActionResponse { title = "y", action = "teleport" });
        Assert.Equal(1, _host.Logs.Count("<SETTINGSPopup> Action type is null or empty", LogLevel.Error));
        Assert.Equal(1, _host.Logs.Count("<SETTINGSPopup> Unknown action type: TELEPORT"));
    }
}
