using System.Text.Json;
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.TestKit;

/// <summary>
/// A headless game process for tests: a runtime on a manual clock with scripted input, prefs
/// and a data folder (in memory only, or on a folder), settings from a dictionary (the
/// machine's environment is ignored), the log captured, and every product static reset when
/// it starts and when it is disposed. <see cref="Restart"/> ends this "process" and starts a
/// new one on the same data folder.
/// </summary>
public class HeadlessHost : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly TempDataFolder? _ownFolder;
    IReadOnlyDictionary<string, string> _settings;
    bool _disposed;

    /// <param name="settings">Settings.Current for the run; none when null.</param>
    /// <param name="storage">Prefs and data folder on a fresh temp folder (deleted on dispose).</param>
    /// <param name="dataDir">Prefs and data folder on this folder (kept); implies storage.</param>
    public HeadlessHost(IReadOnlyDictionary<string, string>? settings = null, bool storage = false, string? dataDir = null)
    {
        _settings = settings ?? new Dictionary<string, string>();
        if (dataDir == null && storage) _ownFolder = new TempDataFolder("kf-host");
        DataDir = dataDir ?? _ownFolder?.Path;
        Logs = new LogCapture();
        StartProcess();
    }

    public ManualClock Clock { get; private set; } = null!;
    public ScriptedInput Input { get; private set; } = null!;
    public Runtime Rt { get; private set; } = null!;

    /// <summary>Every log line since the host started (across restarts).</summary>
    public LogCapture Logs { get; }

    /// <summary>The folder prefs and data files live in; null when they are memory-only.</summary>
    public string? DataDir { get; }

    public IReadOnlyDictionary<string, string> SettingValues => _settings;

    /// <summary>
    /// Runs after each new process's runtime is made (also from the constructor, before a
    /// derived class's constructor body): a derived host installs its own pieces here.
    /// </summary>
    protected virtual void OnProcessStarted() { }

    void StartProcess()
    {
        StaticResets.ResetAll();
        Log.ConsoleEnabled = false;
        Engine.Settings.Current = SettingsFrom(_settings);
        Clock = new ManualClock();
        Input = new ScriptedInput();
        Rt = new Runtime(Clock, Input)
        {
            Prefs = new Prefs(DataDir),
            DataFolder = DataDir == null ? null : new DataFolder(DataDir),
        };
        OnProcessStarted();
    }

    /// <summary>Settings read from a dictionary, with no environment behind them.</summary>
    public static Engine.Settings SettingsFrom(IReadOnlyDictionary<string, string> values) =>
        Engine.Settings.FromJson(JsonSerializer.Serialize(values), static _ => null);

    /// <summary>Ends this process (objects torn down, prefs saved) and starts a new one on the same data folder.</summary>
    public void Restart(IReadOnlyDictionary<string, string>? settings = null)
    {
        if (settings != null) _settings = settings;
        Rt.Dispose();
        StartProcess();
    }

    public void Step(float dt = Frame) => Rt.Step(dt);

    public void Steps(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Rt.Step(dt);
    }

    /// <summary>Runs frames of dt for the given seconds of manual time, giving other threads a moment between frames.</summary>
    public void StepsFor(float seconds, float dt = 0.25f)
    {
        for (float t = 0; t < seconds; t += dt)
        {
            Rt.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames of dt, sleeping a millisecond between them so network threads run, until the
    /// condition holds or <paramref name="wallSeconds"/> of real time pass; returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 10, float dt = Frame)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Rt.Step(dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Rt.Dispose();
        }
        finally
        {
            Logs.Dispose();
            StaticResets.ResetAll();
            Engine.Settings.Current = SettingsFrom(new Dictionary<string, string>());
            _ownFolder?.Dispose();
            GC.SuppressFinalize(this);
        }
    }
}
