using System.Diagnostics;
using System.Text;

namespace Knockforge.Smoke.Tests;

/// <summary>Runs the built game in a real window and checks what it drew.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly TempDataFolder _folder = new("smoke");

    string Tmp => _folder.Path;

    public void Dispose() => _folder.Dispose();

    sealed record Run(int ExitCode, string StdOut, string StdErr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
    }

    static string AppDll()
    {
        // The App is a project reference, so its assembly, deps and runtimeconfig sit beside ours.
        var here = Path.Combine(AppContext.BaseDirectory, "Knockforge.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Knockforge.runtimeconfig.json"))) return here;
        throw new FileNotFoundException($"Knockforge.dll with its runtimeconfig not found in {AppContext.BaseDirectory}; build the solution first");
    }

    static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the smoke tests open a real window; run them under xvfb-run -a (./run-tests does)");
    }

    static Run Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing from the developer's own environment may redirect the game's data.
        psi.Environment.Remove("KNOCKFORGE_DATA");

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail($"the game did not finish within {Timeout.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_game_opens_its_window_draws_frames_and_saves_a_screenshot()
    {
        RequireDisplay();
        var shot = Path.Combine(Tmp, "shots", "shot.png");
        var data = Path.Combine(Tmp, "data");

        var run = Start("--frames", "120", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 1, "the screenshot is a single colour: nothing was drawn");
        Assert.True(Directory.Exists(data), "the data folder was not created");
        Assert.DoesNotContain("[error]", run.StdErr);
    }

    [Fact]
    public void A_scripted_run_with_clicks_keys_and_typing_plays_through_cleanly()
    {
        RequireDisplay();
        var script = Path.Combine(Tmp, "input.txt");
        File.WriteAllText(script, """
            # tap the middle of the screen, drag a little, then press keys
            5 down 270 480
            8 move 300 470
            12 up
            15 key Space
            16 keyup Space
            18 type Knockforge 1
            """);
        var shot = Path.Combine(Tmp, "scripted.png");

        var run = Start("--frames", "30", "--input-script", script, "--screenshot", shot, "--data-dir", Path.Combine(Tmp, "data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("6 commands", run.StdOut);
        Assert.DoesNotContain("[warn] Input script", run.StdErr);
        Assert.True(File.Exists(shot), run.ToString());
    }

    [Theory]
    [InlineData("under-a-file", "cannot use")]
    [InlineData("/proc/kf-shot.png", "failed")]
    public void A_screenshot_that_cannot_be_written_exits_1_with_a_message(string where, string message)
    {
        RequireDisplay();
        string shot = where;
        if (where == "under-a-file")
        {
            // Its folder would have to be a file that already exists.
            var file = Path.Combine(Tmp, "taken.png");
            File.WriteAllText(file, "");
            shot = Path.Combine(file, "shot.png");
        }

        var run = Start("--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(Tmp, "data"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Screenshot:", run.StdErr);
        Assert.Contains(message, run.StdErr);
        Assert.DoesNotContain("unexpected error", run.StdErr);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--data-dir")]
    public void Bad_options_print_usage_and_exit_2(params string[] args)
    {
        var run = Start(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage:", run.StdErr);
    }
}
