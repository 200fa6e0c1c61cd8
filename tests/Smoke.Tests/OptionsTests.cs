using Knockforge.App;

namespace Knockforge.Smoke.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        var o = Options.Parse(["--data-dir", "d", "--frames=300", "--screenshot", "s.png", "--input-script=i.txt", "--settings", "c.json", "--scene=fighter-track"], out var error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal(new Options { DataDir = "d", Frames = 300, Screenshot = "s.png", InputScript = "i.txt", SettingsFile = "c.json", Scene = "fighter-track" }, o);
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
    // Found out before the run, not after it: raylib writes nothing for a name it cannot tell the format of.
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "shot")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot=/tmp/shots/")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "--frames", "5")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.Contains(reason, error);
    }
}
