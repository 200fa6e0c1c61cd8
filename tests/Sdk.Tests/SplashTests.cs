using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Knockforge.Sdk.Tests;

public sealed class SplashTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly Camera _camera;

    public SplashTests()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        _host.Rt.MakeCurrent();
        _camera = new SceneObject(_host.Rt, "Main Camera").AddComponent<Camera>();
        _camera.ClearColor = Color.Black;
    }

    public void Dispose() => _host.Dispose();

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

    [Fact]
    public void Without_a_settings_text_the_publisher_logo_shows_lower_on_the_publisher_colour()
    {
        ObrixResources.SetText(ObrixResources.LogoEditorSettingsPath, null);
        var splash = ObrixStudioLogoHelper.CreateSplash(_host.Rt);
        Assert.True(splash.vantorLogo[0]!.ActiveSelf);
        Assert.Equal(-60f, splash.logoImage!.RectTransform.AnchoredPosition.Y);
        Assert.True(Near(ObrixBrandingDefaults.VantorBackgroundColor, _camera.ClearColor));
        Assert.True(splash.canvas!.SceneObject.ActiveSelf);
        Assert.NotNull(splash.logoImage.SceneObject.Transform.Find("LogoArt"));
        Assert.Equal(1, _host.Logs.Count("<ObrixStudioLogoHelper> StudioLogo loaded. Applying branding from LogoEditorSettings."));
    }

    [Fact]
    public void Settings_can_switch_the_publisher_logo_off_and_pick_the_background()
    {
        ObrixResources.SetText(ObrixResources.LogoEditorSettingsPath,
            """{"isVantorLogoEnabled":false,"backgroundColor":{"r":0,"g":1,"b":0,"a":1}}""");
        var splash = ObrixStudioLogoHelper.CreateSplash(_host.Rt);
        Assert.False(splash.vantorLogo[0]!.ActiveSelf);
        Assert.Equal(0f, splash.logoImage!.RectTransform.AnchoredPosition.Y);
        Assert.True(Near(Color.Green, _camera.ClearColor));
    }

    [Fact]
    public void A_missing_logo_picture_hides_the_canvas_but_still_applies_the_branding()
    {
        ObrixResources.SetPicture(ObrixResources.StudioLogoPath, null);
        ObrixResources.SetText(ObrixResources.LogoEditorSettingsPath,
            """{"isVantorLogoEnabled":false,"backgroundColor":{"r":0,"g":1,"b":0,"a":1}}""");
        var splash = ObrixStudioLogoHelper.CreateSplash(_host.Rt);
        Assert.False(splash.canvas!.SceneObject.ActiveSelf);
        Assert.True(Near(Color.Green, _camera.ClearColor));
        Assert.False(splash.vantorLogo[0]!.ActiveSelf);
        Assert.Equal(1, _host.Logs.Count("StudioLogo not found at Resources/ObrixResources/StudioLogo — hiding"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("   ")]
    public void A_broken_or_empty_settings_text_falls_back_to_the_defaults(string text)
    {
        ObrixResources.SetText(ObrixResources.LogoEditorSettingsPath, text);
        var splash = ObrixStudioLogoHelper.CreateSplash(_host.Rt);
        Assert.True(splash.vantorLogo[0]!.ActiveSelf);
        Assert.True(Near(ObrixBrandingDefaults.VantorBackgroundColor, _camera.ClearColor));
        if (text.StartsWith('{')) Assert.Equal(1, _host.Logs.Count("<ObrixStudioLogoHelper> Failed to parse LogoEditorSettings: ", LogLevel.Error));
    }

    [Fact]
    public void Missing_references_are_logged_and_nothing_else_happens()
    {
        var helper = new SceneObject(_host.Rt, "Helper").AddComponent<ObrixStudioLogoHelper>();
        Assert.Equal(1, _host.Logs.Count("<ObrixStudioLogoHelper> Canvas or logoImage reference is missing.", LogLevel.Error));
        Assert.Equal(Color.Black, _camera.ClearColor);
        Assert.NotNull(helper);
    }
}
