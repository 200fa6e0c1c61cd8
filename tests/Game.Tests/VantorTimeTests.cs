using Knockforge.Engine;
using Knockforge.Sdk;
using StudioVantor.TimeSystem;

namespace Knockforge.Game.Tests;

public sealed class VantorTimeTests : IAsyncLifetime
{
    static readonly DateTime Device = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    FoundationHost _host = null!;
    TimeServer _server = null!;
    ObrixCore _core = null!;

    public async Task InitializeAsync()
    {
        _server = await TimeServer.StartAsync();
        _host = new FoundationHost();
        VantorTime.DeviceUtcNow = static () => Device;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    Runtime Rt => _host.Rt;

    /// <summary>Starts the "process": the loader scene with the SDK core, and the clock's start-up hook.</summary>
    VantorTime Launch(bool withHost = true)
    {
        var settings = new Dictionary<string, string>();
        if (withHost) settings["publisher_host"] = _server.Url + "/";
        Settings.Current = HeadlessHost.SettingsFrom(settings);
        Rt.Scenes.Register(0, "Loader", rt => new SceneObject(rt, "ObrixCore").AddComponent<ObrixCore>());
        Rt.Scenes.Register(1, "Game", _ => { });
        VantorTime.Register(Rt);
        Rt.Scenes.LoadSceneNow(0);
        _core = ObrixCore.Instance!;
        var clock = VantorTime.Instance;
        Assert.NotNull(clock);
        return clock;
    }

    /// <summary>Runs frames without moving the clock until the answer (or the fallback) is taken.</summary>
    void WaitForAnswer(VantorTime clock)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!clock.IsResultComplete && DateTime.UtcNow < giveUp)
        {
            Rt.Step(0f);
            Thread.Sleep(2);
        }
        Assert.True(clock.IsResultComplete, "the time request did not finish");
    }

    [Fact]
    public void Before_the_sdk_is_ready_the_device_clock_answers_and_nothing_is_asked()
    {
        var clock = Launch();
        for (int i = 0; i < 30; i++) Rt.Step(FoundationHost.Frame);

        Assert.False(clock.IsResultComplete);
        Assert.Equal(Device, clock.NowTime(false));
        Assert.Equal(Device, clock.NowTime(true));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_date_header_plus_the_real_time_since_the_answer_is_now()
    {
        var clock = Launch();
        Rt.Step(30f);
        _core.sdkIsReady = true;
        WaitForAnswer(clock);

        Rt.Time.TimeScale = 0f; // a paused game does not stop the clock
        Rt.Step(70f);

        var expected = new DateTime(2025, 12, 27, 10, 1, 10, DateTimeKind.Utc);
        Assert.Equal(expected, clock.NowTime(false));
        Assert.Equal(DateTimeKind.Utc, clock.NowTime(false).Kind);
        Assert.Equal(expected.ToLocalTime(), clock.NowTime(true));
        Assert.Equal(["GET /v2/time"], _server.Requests);
    }

    [Fact]
    public void Remote_local_time_mode_gives_the_device_clock_even_after_an_answer()
    {
        var clock = Launch();
        _core.sdkIsReady = true;
        WaitForAnswer(clock);

        _host.Remote["daily_login_use_local_time"] = "true";
        Assert.True(clock.IsTestMode);
        Assert.Equal(Device, clock.NowTime(false));
        Assert.Equal(Device, clock.NowTime(true));

        _host.Remote["daily_login_use_local_time"] = "false";
        Assert.Equal(new DateTime(2025, 12, 27, 10, 0, 0, DateTimeKind.Utc), clock.NowTime(false));
    }

    [Theory]
    [InlineData("status", 500)]
    [InlineData("status", 404)]
    [InlineData("drop", 0)]
    public void A_failed_request_counts_as_an_answer_carrying_the_device_time(string failure, int status)
    {
        _server.Behaviour = failure == "drop" ? TimeServer.Mode.Drop : TimeServer.Mode.Status;
        _server.StatusCode = status;
        var clock = Launch();
        Rt.Step(30f);
        _core.sdkIsReady = true;
        WaitForAnswer(clock);
        Rt.Step(70f);

        Assert.Equal(Device.AddSeconds(70), clock.NowTime(false));
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Without_a_publisher_host_the_device_time_is_taken_at_once()
    {
        var clock = Launch(withHost: false);
        _core.sdkIsReady = true;
        Rt.Step(FoundationHost.Frame);
        Rt.Step(FoundationHost.Frame);

        Assert.True(clock.IsResultComplete);
        Assert.Equal(Device, clock.NowTime(false));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_clock_is_made_once_and_survives_scene_loads()
    {
        var clock = Launch();
        Rt.Scenes.LoadSceneNow(1);
        VantorTime.Register(Rt);

        Assert.True(clock.IsAlive);
        Assert.Same(clock, VantorTime.Instance);
        Assert.Single(Rt.FindAll<VantorTime>());
        Assert.Equal(VantorTime.ObjectName, clock.Name);
    }

    [Fact]
    public void Asking_again_takes_a_new_answer_and_calls_back()
    {
        var clock = Launch();
        _core.sdkIsReady = true;
        WaitForAnswer(clock);

        _server.DateHeader = "Sun, 28 Dec 2025 11:30:00 GMT";
        int called = 0;
        clock.GetUniversalTime(() => called++);
        Assert.False(clock.IsResultComplete);
        Assert.Equal(Device, clock.NowTime(false));

        WaitForAnswer(clock);
        Assert.Equal(1, called);
        Assert.Equal(new DateTime(2025, 12, 28, 11, 30, 0, DateTimeKind.Utc), clock.NowTime(false));
        Assert.Equal(2, _server.Requests.Count);
    }
}
