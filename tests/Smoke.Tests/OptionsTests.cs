using Knockforge.App;

namespace Knockforge.Smoke.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        var o = Options.Parse(["--data-dir", "d", "--frames=300", "--screenshot", "s.png", "--input-script=i.txt", "--settings", "c.json", "--scene=fighter-track", "--frame-times"], out var error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal(new Options { DataDir = "d", Frames = 300, Screenshot = "s.png", InputScript = "i.txt", SettingsFile = "c.json", Scene = "fighter-track", FrameTimes = true }, o);
    }

    [Theory]
    [InlineData("--frame-times-from", "2400")]
    [InlineData("--frame-times", "--frame-times-from=2400", "--frames", "3000")]
    public void Timing_from_a_frame_turns_the_frame_times_on(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Equal("", error);
        Assert.True(o!.FrameTimes);
        Assert.Equal(2400, o.FrameTimesFrom);
    }

    [Fact]
    public void No_options_mean_an_ordinary_run()
    {
        Assert.Equal(new Options(), Options.Parse([], out _));
    }

    [Theory]
    [InlineData("shot.png")]
    [InlineData("/tmp/Shots/UPPER.PNG")]
    public void A_screenshot_name_ending_in_png_is_taken_in_any_case(string path)
    {
        Assert.Equal(path, Options.Parse(["--screenshot", path], out _)?.Screenshot);
    }

    [Theory]
    [InlineData("unknown option", "--fullscreen")]
    [InlineData("unknown option", "stray")]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "-5")]
    [InlineData("--frames", "--frames", "1e3")]
    [InlineData("--frames", "--frames")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--settings needs a value", "--settings=")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--frame-times takes no value", "--frame-times=yes")]
    [InlineData("--frame-times-from needs a whole number above 0", "--frame-times-from", "0")]
    [InlineData("--frame-times-from needs a whole number above 0", "--frame-times-from")]
    [InlineData("leaves no frame to time in a run of 300 frames", "--frame-times-from", "300", "--frames", "300")]
    // Found out before the run, not after it: raylib writes nothing for a name it cannot tell the format of.
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "shot")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot=/tmp/shots/")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "--frames", "5")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(new double[0], double.NaN, double.NaN)]
    [InlineData(new[] { 16.7 }, 16.7, 16.7)]
    [InlineData(new[] { 20.0, 10.0, 30.0 }, 20.0, 30.0)]
    [InlineData(new[] { 16.0, 17.0, 16.0, 17.0 }, 16.0, 17.0)]
    public void Frame_times_report_the_median_and_the_99th_percentile_by_nearest_rank(double[] times, double median, double p99)
    {
        var ft = new FrameTimes();
        foreach (var t in times) ft.Add(t);
        Assert.Equal((median, p99), ft.Summarize());
    }

    [Fact]
    public void One_slow_frame_in_a_hundred_stays_out_of_the_99th_percentile_and_more_show_in_it()
    {
        var ft = new FrameTimes();
        for (int i = 0; i < 5000; i++) ft.Add(i % 100 == 0 ? 50.0 : 16.7);
        Assert.Equal((16.7, 16.7), ft.Summarize());
        for (int i = 0; i < 60; i++) ft.Add(50.0);
        Assert.Equal(50.0, ft.Summarize().P99);
        Assert.StartsWith("frame time over 5060 frames: median 16.70 ms, 99th percentile 50.00 ms", ft.Report());
    }

    [Theory]
    [InlineData(1, 10, 9, "frame time over 9 frames: median")]
    [InlineData(4, 10, 6, "frame time over 6 frames from frame 4: median")]
    [InlineData(10, 10, 0, "frame time over 0 frames from frame 10: median NaN")]
    public void Frame_times_from_a_frame_keep_that_frame_and_the_later_ones(int firstFrame, int marks, int kept, string report)
    {
        // A mark starts a frame: marks - 1 frames have ended, frame 1 to marks - 1.
        var ft = new FrameTimes(firstFrame);
        for (int i = 0; i < marks; i++) ft.Mark();
        Assert.Equal(kept, ft.Count);
        Assert.StartsWith(report, ft.Report());
    }
}
