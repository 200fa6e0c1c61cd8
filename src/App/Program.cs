using System.Globalization;
using Knockforge.Desktop;
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;

namespace Knockforge.App;

/// <summary>Command-line options for tooling and tests.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? InputScript { get; init; }
    public string? SettingsFile { get; init; }
    public string? Scene { get; init; }
    public bool FrameTimes { get; init; }
    /// <summary>The first frame timed by <see cref="FrameTimes"/>; null times the whole run.</summary>
    public int? FrameTimesFrom { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: Knockforge [options]
          --data-dir DIR        folder for prefs and data files (else $KNOCKFORGE_DATA, else the user's data folder)
          --frames N            quit after N frames
          --screenshot PATH     save the last frame as a PNG
          --input-script FILE   play recorded pointer and key input instead of the mouse
          --settings FILE       read settings from a JSON file (environment variables KNOCKFORGE_* win)
          --scene NAME          open a development scene instead of the game (fighter-track, gadget-track)
          --frame-times         print the median and 99th percentile of the frame time at exit
          --frame-times-from N  the same, timing only frame N (counted from 1) and the frames after it
          --help                show this text
        """;

    /// <summary>Parses the arguments; null with an error message for an unknown option or a bad value.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--frame-times":
                    if (inline != null) { error = "--frame-times takes no value"; return null; }
                    o = o with { FrameTimes = true };
                    break;
                case "--data-dir":
                case "--screenshot":
                case "--input-script":
                case "--settings":
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value"; return null; }
                    // Refused now rather than after the run: raylib writes nothing for a name without a known format.
                    if (a == "--screenshot" && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a file name ending in .png (got '{v}')";
                        return null;
                    }
                    o = a switch
                    {
                        "--data-dir" => o with { DataDir = v },
                        "--screenshot" => o with { Screenshot = v },
                        "--input-script" => o with { InputScript = v },
                        "--scene" => o with { Scene = v },
                        _ => o with { SettingsFile = v },
                    };
                    break;
                }
                case "--frames":
                case "--frame-times-from":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"{a} needs a whole number above 0";
                        return null;
                    }
                    o = a == "--frames" ? o with { Frames = n } : o with { FrameTimes = true, FrameTimesFrom = n };
                    break;
                }
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        // The last frame of a run ends with the run, so its time is never taken.
        if (o.FrameTimesFrom is int from && o.Frames is int frames && from >= frames)
        {
            error = $"--frame-times-from {from} leaves no frame to time in a run of {frames} frames";
            return null;
        }
        return o;
    }
}

public static class Program
{
    static readonly Logger log = Log.For("App");

    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Knockforge: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (CheckPaths(options) is { } refused)
        {
            Console.Error.WriteLine($"Knockforge: {refused}");
            return 2;
        }

        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            log.Error("Knockforge stopped on an unexpected error", e);
            return 1;
        }
    }

    /// <summary>
    /// Paths found unusable before the run rather than after it: a script or settings file that
    /// is not a regular file (a FIFO would block the start for ever), a screenshot that could not
    /// be written. Null when all is well; a missing settings file is only logged later.
    /// </summary>
    public static string? CheckPaths(Options options)
    {
        if (options.InputScript is { } script)
        {
            if (!File.Exists(script)) return $"input script '{script}' not found";
            if (!FileChecks.IsRegularFile(script)) return $"--input-script '{script}' is not a regular file";
        }
        if (options.SettingsFile is { } settings && (Directory.Exists(settings) || File.Exists(settings)) && !FileChecks.IsRegularFile(settings))
            return $"--settings '{settings}' is not a regular file";
        if (options.Screenshot is { } shot && !RaylibRenderer.CanWriteScreenshot(shot, out var why))
            return $"--screenshot '{shot}' {why}";
        return null;
    }

    static int Run(Options options)
    {
        log.Info("Knockforge starting");
        var dataDir = DataPaths.Resolve(options.DataDir, out var problem);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"Knockforge: {problem}");
            return 2;
        }
        // Held until the process ends: a second game on this folder would overwrite its saves.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out problem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Knockforge: {problem}");
            return 2;
        }
        log.Info($"Data folder: {dataDir}");
        var settings = Settings.Load(options.SettingsFile);
        Settings.Current = settings;

        // Unset, multisampling follows the GL renderer (off on software GL, where it costs most).
        using var window = DesktopWindow.Open(msaa: settings.Has("msaa") ? settings.GetBool("msaa", true) : null);
        if (window == null) return 1;

        IInputSource input = new RaylibInput();
        if (options.InputScript != null)
        {
            var script = InputScript.Load(options.InputScript, input);
            if (script == null) return 2;
            input = script;
        }

        var runtime = new Runtime(new SystemClock(), input)
        {
            Prefs = new Prefs(dataDir),
            DataFolder = new DataFolder(dataDir),
        };
        using var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        // Text is laid out in the fonts it is drawn in.
        TextMeasurers.Current = renderer.TextMeasurer;
        // No audio device (a headless machine) falls back to silence inside TryCreate.
        using var audio = AudioSystem.For(runtime).UseBackend(RaylibAudioBackend.TryCreate());

        if (options.Scene == null)
        {
            Knockforge.Game.GameSetup.Register(runtime);
            runtime.Scenes.LoadSceneNow(0);
        }
        // A dev scene runs without the SDK and the game's start-up wiring.
        else if (!Knockforge.Game.Scenes.DevScenes.Load(runtime, options.Scene)) return 2;

        long frames = 0;
        var frameTimes = options.FrameTimes ? new FrameTimes(options.FrameTimesFrom ?? 1) : null;
        while (true)
        {
            if (window.CloseRequested) runtime.Quit();
            if (runtime.QuitRequested) break;
            window.SetFrameRate(runtime.Time.TargetFrameRate);
            window.SetCursorVisible(runtime.Input.CursorVisible);
            frameTimes?.Mark();
            runtime.Step();
            frames++;
            if (options.Frames is int n && frames >= n) break;
        }
        log.Info($"Stopped after {frames} frames");
        // On standard output, for the measuring tools; the log may be quiet.
        if (frameTimes != null) Console.WriteLine(frameTimes.Report());

        int code = 0;
        if (options.Screenshot != null && !renderer.SaveScreenshot(options.Screenshot)) code = 1;
        runtime.Renderer = null;
        runtime.Dispose();
        TextMeasurers.Current = TextMeasurers.Headless;
        return code;
    }
}
