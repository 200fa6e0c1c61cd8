using Knockforge.Engine;

namespace Knockforge.TestKit;

/// <summary>
/// Collects every engine log line written while it is alive (from any thread). Fragments are
/// matched against the tagged line ("[Tag] message"), so a test may name the message, the tag
/// or both.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    readonly IDisposable _sink;

    public LogCapture() => _sink = Log.AddSink(e => { lock (_entries) _entries.Add(e); });

    /// <summary>Every captured entry, oldest first, with its tag and exception.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>The entries of exactly this level.</summary>
    public IReadOnlyList<LogEntry> At(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    /// <summary>The messages (without tag) of this level or above.</summary>
    public List<string> Lines(LogLevel atLeast = LogLevel.Debug) =>
        Entries.Where(e => e.Level >= atLeast).Select(e => e.Message).ToList();

    public List<string> Warnings => At(LogLevel.Warning).Select(e => e.Message).ToList();
    public List<string> Errors => At(LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>How many lines hold the fragment; of exactly <paramref name="level"/> when given.</summary>
    public int Count(string fragment, LogLevel? level = null) =>
        Entries.Count(e => (level == null || e.Level == level) && Tagged(e).Contains(fragment, StringComparison.Ordinal));

    /// <summary>How many lines of this level or above hold the fragment.</summary>
    public int CountAtLeast(string fragment, LogLevel atLeast) =>
        Entries.Count(e => e.Level >= atLeast && Tagged(e).Contains(fragment, StringComparison.Ordinal));

    /// <summary>The first entry holding the fragment, or null.</summary>
    public LogEntry? Find(string fragment, LogLevel? level = null)
    {
        foreach (var e in Entries)
            if ((level == null || e.Level == level) && Tagged(e).Contains(fragment, StringComparison.Ordinal)) return e;
        return null;
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => _sink.Dispose();

    static string Tagged(in LogEntry e) => e.Tag == null ? e.Message : "[" + e.Tag + "] " + e.Message;
}
