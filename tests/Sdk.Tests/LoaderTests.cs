/*
 * Checks how long the loader scene holds back the game scene: until the SDK is ready and a minimum
 * real time has passed. A test creates its own SdkHost, writes remote settings if it needs them,
 * registers the two scenes, loads scene 0 and then advances frames by hand. The callback given to
 * Register shows when the game scene was built. Settings and a held server answer must be in place
 * before the loader's first frame.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Sdk.Tests;

public sealed class LoaderTests
{
    const float Tick = 0.25f; // exact in binary, so 10 ticks are exactly 2.5 s

    /// <summary>Build list of the loader and a game scene that records when it was built.</summary>
    static void Register(SdkHost host, Action onGameScene)
    {
        // The loader has build index 0 and the game index 1, which is the scene expected to be
        // active after the wait.
        host.Rt.Scenes.Register(0, "Loader", ObrixLoaderScene.Build);
        host.Rt.Scenes.Register(1, "Game", _ => onGameScene());
    }

    [Fact]
    public void The_game_scene_is_requested_after_the_minimum_real_time_not_before()
    {
        using var host = new SdkHost();
        double? builtAt = null;
        Register(host, () => builtAt = host.Clock.Now);
        host.Rt.Time.TargetFrameRate = 30;
        host.Rt.Time.TimeScale = 0; // game time stands still: the wait is real time
        host.Rt.Scenes.LoadSceneNow(0);

        host.Step(Tick); // first frame: the loader starts (clock at 0.25)
        var loader = host.Rt.FindFirst<ObrixLoader>()!;
        // The loader raised the frame rate target from the 30 set above.
        Assert.Equal(60, host.Rt.Time.TargetFrameRate);
        Assert.True(ObrixCore.Instance!.sdkIsReady);

        for (int i = 0; i < 9; i++) host.Step(Tick); // 2.25 s since the start
        Assert.False(loader.GameSceneRequested);
        Assert.Null(builtAt);

        host.Step(Tick); // 2.5 s
        Assert.True(loader.GameSceneRequested);
        // The wait began at 0.25 on the clock and lasted the default 2.5 s.
        Assert.Equal(2.75, builtAt);
        Assert.Equal(1, host.Rt.Scenes.ActiveIndex);
        Assert.True(ObrixCore.Instance!.IsAlive); // the core came along
        Assert.Null(host.Rt.FindObject("ObrixLoaderCanvas"));
    }

    [Fact]
    public void The_remote_minimum_time_applies_and_the_loader_shows_progress()
    {
        using var host = new SdkHost();
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, RemoteDoc.Of(("obrix_minimum_time_to_load_gamescene", "1")));
        bool built = false;
        Register(host, () => built = true);
        host.Rt.Scenes.LoadSceneNow(0);
        host.Step(Tick);
        // The first step starts the wait; this one brings it to 0.25 s of the 1 s minimum, hence
        // 25%. The game scene is due on the fifth step.
        host.Step(Tick);
        var progress = host.Rt.FindObject("ProgressText")!.GetComponent<Text>()!;
        Assert.Equal("Loading 25%", progress.Content);
        host.Step(Tick);
        host.Step(Tick);
        Assert.False(built);
        host.Step(Tick);
        Assert.True(built);
    }

    [Fact]
    public async Task The_game_scene_waits_for_the_sdk_even_after_the_minimum_time()
    {
        await using var server = await FakePublisher.StartAsync();
        // Held before the loader starts, so the SDK cannot become ready early.
        server.HoldOpen();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        bool built = false;
        Register(host, () => built = true);
        host.Rt.Scenes.LoadSceneNow(0);
        host.Step(Tick);
        Assert.True(host.RunUntil(() => server.RequestsTo(ObrixConstants.OpenPath).Count == 1));
        // Twice the default minimum passes, so what still holds back the game scene is the
        // unanswered open request.
        host.StepsFor(5f, Tick);
        Assert.False(ObrixCore.Instance!.sdkIsReady);
        Assert.False(built);

        server.ReleaseOpen();
        Assert.True(host.RunUntil(() => built, dt: Tick));
        Assert.True(ObrixCore.Instance!.isOnline);
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("-3", 11)]
    [InlineData("soon", 11)]
    [InlineData("NaN", 11)]
    [InlineData("10", 41)]
    [InlineData("1e9", 41)] // held to 10 s
    [InlineData("Infinity", 41)]
    public void A_broken_or_endless_remote_minimum_time_gives_a_usable_wait(string remote, int frames)
    {
        // Expected frames are one for the start plus the wait divided by 0.25 s: "0" gives 1, the
        // 2.5 s default used for unusable text gives 11, and the 10 s limit gives 41.
        using var host = new SdkHost();
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, RemoteDoc.Of((ObrixLoader.MinimumTimeKey, remote)));
        // Stays -1 if the game scene is never built within the 50 frames, which are enough for the
        // longest wait of 41.
        int builtOnFrame = -1;
        Register(host, () => builtOnFrame = (int)host.Rt.Time.FrameCount);
        host.Rt.Scenes.LoadSceneNow(0);
        for (int i = 0; i < 50; i++) host.Step(Tick);
        Assert.Equal(frames, builtOnFrame);
        // "10" sits exactly on the limit and is accepted without a warning.
        Assert.Equal(remote is "1e9" or "Infinity" ? 1 : 0, host.Logs.Count("s is too long; waiting 10 s", LogLevel.Warning));
    }

    [Fact]
    public void The_loader_shows_the_studio_splash_on_the_publisher_background()
    {
        using var host = new SdkHost();
        Register(host, () => { });
        host.Rt.Scenes.LoadSceneNow(0);
        // One frame is far below the minimum time, so the loader and its splash are still on
        // screen.
        host.Step(Tick);
        Assert.NotNull(host.Rt.FindFirst<ObrixStudioLogoHelper>());
        Assert.True(host.Rt.FindObject("ObrixSplashCanvas")!.ActiveInHierarchy);
        Assert.Equal(ObrixBrandingDefaults.VantorBackgroundColor, host.Rt.Render.MainCamera!.ClearColor);
    }

    [Fact]
    public void A_loader_scene_built_again_keeps_the_first_core()
    {
        using var host = new SdkHost();
        Register(host, () => { });
        host.Rt.Scenes.LoadSceneNow(0);
        // The core already exists once the scene is built, before any frame runs.
        var core = ObrixCore.Instance;
        host.Step(Tick);
        host.Rt.Scenes.LoadSceneNow(0);
        host.Step(Tick);
        host.Step(Tick);
        Assert.Same(core, ObrixCore.Instance);
        // Checked besides Instance, because a duplicate core could sit in the scene while Instance
        // still pointed to the first.
        Assert.Single(host.Rt.FindAll<ObrixCore>());
    }
}
