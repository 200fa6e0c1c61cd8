using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Platform.Ads;

namespace Knockforge.Platform.Tests.Ads;

public sealed class DesktopAdMediationSdkTests : IDisposable
{
    HeadlessHost _host = null!;
    DesktopAdMediationSdk _sdk = null!;
    readonly List<string> _seen = new();
    readonly List<AdInfo> _fills = new();

    public void Dispose() => _host.Dispose();

    void Start(params (string Key, string Value)[] settings)
    {
        _host = new HeadlessHost(settings.ToDictionary(s => s.Key, s => s.Value));
        _host.Rt.Scenes.Register(0, "Game", _ => { });
        _host.Rt.Scenes.LoadSceneNow(0);
        _sdk = new DesktopAdMediationSdk(new Random(7));
        _sdk.AttachTo(_host.Rt);
        _sdk.InterstitialLoaded += (_, info) => { _fills.Add(info); _seen.Add("loaded"); };
        _sdk.InterstitialLoadFailed += (_, _) => _seen.Add("failed");
        _sdk.RewardedLoaded += (_, info) => { _fills.Add(info); _seen.Add("loaded"); };
        _sdk.RewardedReceivedReward += (_, _, _) => _seen.Add("reward");
        _sdk.RewardedHidden += (_, _) => _seen.Add("hidden");
        _sdk.InterstitialHidden += (_, _) => _seen.Add("hidden");
        _sdk.InitializeSdk();
        _host.Step(0.6f);
        Assert.True(_sdk.IsInitialized);
    }

    void Tap(string name)
    {
        var rect = _host.Rt.FindObject(name)!.GetComponent<RectTransform>()!.ScreenRect;
        _host.Input.PointerDownAt(rect.Center);
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    [Theory]
    [InlineData("1", "0.01", 10, 0)]
    [InlineData("0", "0.01", 0, 10)]
    public void Loads_fill_at_the_fill_rate_with_revenue_around_the_setting_after_the_latency(string fillRate, string revenue, int fills, int failures)
    {
        Start((DesktopAdMediationSdk.FillRateSetting, fillRate), (DesktopAdMediationSdk.InterstitialRevenueSetting, revenue),
            (DesktopAdMediationSdk.LatencySetting, "2"));
        for (int i = 0; i < 10; i++)
        {
            _sdk.LoadInterstitial("u" + i);
        }
        _host.Step(0.9f);
        Assert.Empty(_seen);
        _host.Step(2.2f);
        Assert.Equal(fills, _seen.Count(s => s == "loaded"));
        Assert.Equal(failures, _seen.Count(s => s == "failed"));
        Assert.All(_fills, f => Assert.InRange(f.Revenue, 0.005, 0.015));
        Assert.All(_fills, f => Assert.InRange(f.LatencyMillis, 1000, 3000));
    }

    [Fact]
    public void A_floor_above_what_the_ad_earns_keeps_it_from_filling()
    {
        Start((DesktopAdMediationSdk.FillRateSetting, "1"), (DesktopAdMediationSdk.LatencySetting, "0"));
        _sdk.SetInterstitialExtraParameter("u", "jC7Fp", "100.00");
        _sdk.LoadInterstitial("u");
        _sdk.SetInterstitialExtraParameter("v", "jC7Fp", "1.00");
        _sdk.LoadInterstitial("v");
        _host.Step();
        Assert.Equal(["failed", "loaded"], _seen.OrderBy(s => s));
        Assert.True(_sdk.IsInterstitialReady("v"));
    }

    [Theory]
    [InlineData(1.0, new[] { "loaded", "hidden" })]
    [InlineData(5.5, new[] { "loaded", "reward", "hidden" })]
    public void A_rewarded_overlay_counts_down_and_closing_early_skips_the_reward(double watched, string[] expected)
    {
        Start((DesktopAdMediationSdk.FillRateSetting, "1"), (DesktopAdMediationSdk.LatencySetting, "0"), (DesktopAdMediationSdk.AdSecondsSetting, "5"));
        _sdk.LoadRewarded("r");
        _host.Step();
        _sdk.ShowRewarded("r");
        _host.Step();
        Assert.True(_sdk.IsOverlayShowing);
        var countdown = _host.Rt.FindObject("Countdown")!.GetComponent<Text>()!;
        Assert.Equal("Ad ends in 5", countdown.Content);
        _host.Rt.StepFor((float)watched, 0.1f);
        Tap(DesktopAdMediationSdk.CloseButtonName);
        Assert.Equal(expected, _seen);
        Assert.False(_sdk.IsOverlayShowing);
        Assert.Null(_host.Rt.FindObject(DesktopAdMediationSdk.OverlayName));
    }

    [Theory]
    [InlineData("rewarded", 1f, false)]
    [InlineData("interstitial", 1f, false)]
    [InlineData("interstitial", 0.25f, true)] // the game changes its time while the ad is up: its value stays
    public void A_shown_ad_covers_the_game_which_stands_still_without_focus_or_sound_until_the_ad_closes(string format, float scale, bool gameSetsTime)
    {
        Start((DesktopAdMediationSdk.FillRateSetting, "1"), (DesktopAdMediationSdk.LatencySetting, "0"), (DesktopAdMediationSdk.AdSecondsSetting, "1"));
        var time = _host.Rt.Time;
        time.TimeScale = scale;
        time.FixedDeltaTime = 0.02f * scale;
        var music = new SceneObject(_host.Rt, "Music").AddComponent<Knockforge.Engine.Audio.AudioSource>();
        music.Clip = new Knockforge.Engine.Audio.AudioClip("tune", new float[60_000], 1000);
        music.Play();
        var audio = _host.Rt.GetSystem<Knockforge.Engine.Audio.AudioSystem>()!;
        var focus = new List<bool>();
        _host.Rt.FocusChanged += focus.Add;
        if (format == "rewarded") { _sdk.LoadRewarded("a"); _host.Step(); _sdk.ShowRewarded("a"); }
        else { _sdk.LoadInterstitial("a"); _host.Step(); _sdk.ShowInterstitial("a"); }
        _host.Steps(3);

        Assert.True(_sdk.IsCoveringApp);
        double gameTime = time.GameTimeD;
        _host.Rt.StepFor(1.2f, 0.1f);
        Assert.Equal(gameTime, time.GameTimeD);
        Assert.Equal((0f, 0f, 0f), (time.TimeScale, time.FixedDeltaTime, audio.MasterVolume));
        Assert.True(music.IsPaused);
        Assert.Equal([false], focus);
        if (gameSetsTime) time.TimeScale = 1f;

        Tap(DesktopAdMediationSdk.CloseButtonName);
        Assert.False(_sdk.IsCoveringApp);
        Assert.Equal(gameSetsTime ? (1f, 0f) : (scale, 0.02f * scale), (time.TimeScale, time.FixedDeltaTime));
        Assert.Equal(1f, audio.MasterVolume);
        Assert.True(music.IsPlaying);
        _host.Step(0.1f);
        Assert.Equal([false, true], focus);
        Assert.True(time.GameTimeD > gameTime);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_ended()
    {
        Start((DesktopAdMediationSdk.FillRateSetting, "1"), (DesktopAdMediationSdk.LatencySetting, "0"), (DesktopAdMediationSdk.AdSecondsSetting, "3"));
        _sdk.LoadInterstitial("i");
        _host.Step();
        _sdk.ShowInterstitial("i");
        _host.Step();
        Tap(DesktopAdMediationSdk.CloseButtonName);
        Assert.True(_sdk.IsOverlayShowing);
        _host.Rt.StepFor(3.1f, 0.1f);
        Tap(DesktopAdMediationSdk.CloseButtonName);
        Assert.False(_sdk.IsOverlayShowing);
        Assert.Equal(["loaded", "hidden"], _seen);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_in_its_background_colour_while_shown()
    {
        Start((DesktopAdMediationSdk.FillRateSetting, "1"), (DesktopAdMediationSdk.LatencySetting, "0"));
        _sdk.CreateBanner("b", BannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor("b", new Knockforge.Engine.Rendering.Color(1, 0, 0));
        _sdk.ShowBanner("b");
        _host.Steps(3);
        var strip = _host.Rt.FindObject("Strip")!;
        Assert.True(strip.ActiveInHierarchy);
        var rect = strip.GetComponent<RectTransform>()!.ScreenRect;
        var screen = _host.Rt.Input.ScreenSize;
        // UI space has its origin at the bottom-left.
        Assert.Equal(0, rect.Min.Y, 1);
        Assert.Equal(DesktopAdMediationSdk.BannerCanvasHeight * screen.X / 540f, rect.Height, 1);
        Assert.Equal(screen.X, rect.Width, 1);
        Assert.Equal(new Knockforge.Engine.Rendering.Color(1, 0, 0), strip.GetComponent<Image>()!.Color);
        _sdk.HideBanner("b");
        Assert.False(strip.ActiveInHierarchy);
    }
}
