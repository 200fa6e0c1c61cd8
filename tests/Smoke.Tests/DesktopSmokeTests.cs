/*
 * Starts the built game as a separate dotnet process and judges it by its exit code, its captured
 * output and the files it leaves. Launch prepares the process and wraps it in a Game, which
 * gathers both output streams while the game runs; Start launches one and waits for its end. The
 * test of a shared data folder keeps its first Game open instead, so that it can wait for a line
 * of output and later kill the process. Tests that need a window call RequireDisplay first, while
 * those that expect a refusal do without it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Knockforge.Smoke.Tests;

/// <summary>Runs the built game in a real window and checks what it drew.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// Applies to each wait on its own, so a test that starts several games can take a multiple of
    /// it.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly TempDataFolder _folder = new("smoke");

    string Tmp => _folder.Path;

    public void Dispose() => _folder.Dispose();

    sealed record Run(int ExitCode, string StdOut, string StdErr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
    }

    /// <summary>
    /// Looks for the runtimeconfig as well, because dotnet needs it beside the assembly to choose a
    /// runtime.
    /// </summary>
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

    /// <summary>A running game whose output is collected as it comes; disposing it kills what still runs.</summary>
    sealed class Game : IDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Filled by reader callbacks on other threads while the test may be reading it.
        /// StringBuilder is not thread-safe, so the builder object doubles as its own lock.
        /// </summary>
        readonly StringBuilder _stdout = new();
        readonly StringBuilder _stderr = new();

        public Game(ProcessStartInfo psi)
        {
            _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
            // The game sees the end of its input at once and cannot sit waiting for someone to
            // type.
            _process.StandardInput.Close();
            // A null Data marks the end of the stream, not an empty line.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
            // Both streams are drained from the start: a full pipe that nobody reads would block
            // the game. The handlers are attached first so that no line is missed.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string StdOut { get { lock (_stdout) return _stdout.ToString(); } }

        /// <summary>Waits until standard output holds the text; false when the game ended or the time ran out first.</summary>
        public bool WaitForOutput(string text)
        {
            var until = DateTime.UtcNow + Timeout;
            while (DateTime.UtcNow < until && !_process.HasExited)
            {
                if (StdOut.Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(50);
            }
            // The text may have come in after the loop's last look, just before the game ended or
            // the time ran out, so it is looked for once more.
            return StdOut.Contains(text, StringComparison.Ordinal);
        }

        public Run Finish()
        {
            if (!_process.WaitForExit(Timeout))
            {
                Kill();
                Assert.Fail($"the game did not finish within {Timeout.TotalSeconds} s\n{_stdout}\n{_stderr}");
            }
            // The wait with a timeout can return before the last output callbacks have run. This
            // overload also waits for the redirected streams to end, so the Run below holds the
            // complete output.
            _process.WaitForExit();
            lock (_stdout) lock (_stderr) return new Run(_process.ExitCode, _stdout.ToString(), _stderr.ToString());
        }

        /// <summary>SIGKILL: the game gets no chance to clean up.</summary>
        public void Kill()
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Returns only once the process is gone, which lets a test start another game on the
            // same data folder straight after.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // After Finish the process has already exited; this covers a test that fails or ends
            // while its game is still running.
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }

    static Game Launch(params string[] args)
    {
        // The dotnet command line sets this variable for the processes it starts, so the game runs
        // on the same dotnet as the tests. Without a usable value, the plain name is looked up on
        // the PATH.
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
        // The assembly comes first, since dotnet passes what follows it on to the game.
        // ArgumentList keeps each entry a single argument, so paths with spaces need no quoting.
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing from the developer's own environment may redirect the game's data.
        psi.Environment.Remove("KNOCKFORGE_DATA");
        return new Game(psi);
    }

    static Run Start(params string[] args)
    {
        using var game = Launch(args);
        return game.Finish();
    }

    [Fact]
    public void The_game_opens_its_window_draws_frames_and_saves_a_screenshot()
    {
        RequireDisplay();
        // The shots folder is not created here, so the screenshot can only be saved if the game
        // makes the folder itself.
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
        // Standard error holds the game's own lines only (no sound library noise on a machine
        // without a sound card), and the sound device is spoken of in one line.
        Assert.All(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.Matches(@"^\[(warn|error)\] \[", line));
        Assert.DoesNotContain("AUDIO:", run.StdOut);   // raylib's own warning
        // The pattern takes a whole line, so a line counts once however often it holds the tag.
        // Joining both streams means the one line may be on either of them.
        Assert.Single(Regex.Matches(run.StdOut + run.StdErr, @"^.*\[Audio\].*$", RegexOptions.Multiline));
    }

    [Fact]
    public void A_scripted_run_with_clicks_keys_and_typing_plays_through_cleanly()
    {
        RequireDisplay();
        var script = Path.Combine(Tmp, "input.txt");
        // Holds six commands after the # line, the number the run must report below; adding or
        // removing one changes that check too.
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
        // The setting wins over the renderer's default, even on software GL.
        var settings = Path.Combine(Tmp, "settings.json");
        File.WriteAllText(settings, """{ "msaa": true }""");

        var run = Start("--frames", "30", "--input-script", script, "--screenshot", shot, "--data-dir", Path.Combine(Tmp, "data"), "--settings", settings);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("6 commands", run.StdOut);
        Assert.Contains("(4x multisampling)", run.StdOut);
        Assert.DoesNotContain("[warn] Input script", run.StdErr);
        Assert.True(File.Exists(shot), run.ToString());
    }

    [Theory]
    [InlineData("--data-dir", "a file", "is a file")]
    [InlineData("--data-dir", "under a file", "cannot be created")]
    [InlineData("--data-dir", "/proc", "cannot be created or written")]   // not even root may add a file there
    [InlineData("--screenshot", "under a file", "cannot be written")]
    [InlineData("--screenshot", "/proc/kf-shot.png", "cannot be written")]
    [InlineData("--screenshot", "a folder", "is a folder")]
    [InlineData("--settings", "a named pipe", "is not a regular file")]
    [InlineData("--input-script", "a named pipe", "is not a regular file")]
    [InlineData("--input-script", "/dev/zero", "is not a regular file")]
    public void An_unusable_path_is_refused_before_the_run_with_exit_2(string option, string where, string reason)
    {
        var file = Path.Combine(Tmp, "taken.png");
        File.WriteAllText(file, "");
        // Phrases are turned into real paths under the temporary folder, and anything else, such
        // as /proc, is used as it stands. For example, --screenshot with "under a file" gives
        // taken.png/shot.png, whose parent is a file and so can never become a folder.
        var path = where switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, option == "--screenshot" ? "shot.png" : "data"),
            "a folder" => Directory.CreateDirectory(Path.Combine(Tmp, "folder.png")).FullName,
            "a named pipe" => SpecialFiles.MakeFifo(Path.Combine(Tmp, "pipe")),
            _ => where,
        };
        // The option under test is the only bad one: the other cases get a usable data folder, and
        // --data-dir itself is passed just once.
        string[] args = option == "--data-dir"
            ? ["--frames", "3", "--data-dir", path]
            : ["--frames", "3", "--data-dir", Path.Combine(Tmp, "data"), option, path];

        var run = Start(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"{option} '{path}' {reason}", run.StdErr);
        // Refused before a folder is taken or a window opens; never swapped for another folder.
        Assert.DoesNotContain("Data folder:", run.StdOut);
        Assert.DoesNotContain("Window", run.StdOut);
        Assert.DoesNotContain("unexpected error", run.StdErr);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_is_refused_with_exit_2_until_the_first_is_gone()
    {
        RequireDisplay();
        var data = Path.Combine(Tmp, "data");
        // Far more frames than the test needs, so the first game is still running when the second
        // starts. The using declaration ends it even when an assertion fails.
        using var first = Launch("--frames", "1000000", "--data-dir", data);
        // Launch returns as soon as the process exists; without this wait the second game could
        // reach the folder first.
        if (!first.WaitForOutput("Window")) Assert.Fail("the first game did not open its window\n" + first.StdOut);

        var second = Start("--frames", "3", "--data-dir", data);

        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains($"the data folder '{data}' is in use by another Knockforge process", second.StdErr);
        Assert.DoesNotContain("Window", second.StdOut);

        // The hold goes with its process, however it ends.
        first.Kill();
        var third = Start("--frames", "3", "--data-dir", data);
        Assert.True(third.ExitCode == 0, third.ToString());
    }

    /// <summary>
    /// One case each for an unknown option, a value that is not a number and a missing value.
    /// </summary>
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
