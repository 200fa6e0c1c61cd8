using System.Collections.Concurrent;

namespace Knockforge.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// One line of the engine's log. <see cref="Message"/> is the text exactly as written (tests and
/// tools match on it); <see cref="Tag"/> names the writer and <see cref="Exception"/> keeps the
/// failure whose stack trace matters more than its message.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc, string? Tag = null, Exception? Exception = null)
{
    /// <summary>
    /// The line as the console shows it: "[Tag] message", then the exception if any. A message
    /// that opens with its tag already ("&lt;Tag&gt; ...", the SDK's form) shows it once.
    /// </summary>
    public string Text =>
        (Tag == null || NamesItsTag ? Message : "[" + Tag + "] " + Message) + (Exception == null ? "" : Environment.NewLine + Exception);

    bool NamesItsTag => Tag != null && Message.Length > Tag.Length + 2 && Message[0] == '<' &&
        string.CompareOrdinal(Message, 1, Tag, 0, Tag.Length) == 0 && Message[Tag.Length + 1] == '>' && Message[Tag.Length + 2] == ' ';
}

/// <summary>
/// A tagged writer to the engine's log: <c>static readonly Logger log = Log.For("SceneLoader");</c>.
/// Failures go through <see cref="Error(string, Exception?)"/> so the exception stays on the entry.
/// </summary>
public readonly struct Logger
{
    public string Tag { get; }

    public Logger(string tag) => Tag = tag;

    public void Debug(string message, Exception? exception = null) => Log.Write(LogLevel.Debug, message, Tag, exception);
    public void Info(string message, Exception? exception = null) => Log.Write(LogLevel.Info, message, Tag, exception);
    public void Warning(string message, Exception? exception = null) => Log.Write(LogLevel.Warning, message, Tag, exception);
    public void Error(string message, Exception? exception = null) => Log.Write(LogLevel.Error, message, Tag, exception);
}

/// <summary>
/// The engine's log. Every subsystem writes here; sinks receive each line (the console by
/// default), and the most recent lines are kept so tests and tools can read them back.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    const int Keep = 2000;
    static readonly ConcurrentQueue<LogEntry> Recent = new();
    static readonly object SinkLock = new();
    static Action<LogEntry>[] _sinks = [ConsoleSink];

    /// <summary>Lines below this level are dropped (not kept, not sent to sinks).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Whether the console sink prints (tests switch it off to keep output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level the console prints.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Levels and the kept lines back to their start; sinks stay, as their owners remove them.</summary>
    internal static void ResetForTests()
    {
        MinimumLevel = LogLevel.Debug;
        ConsoleEnabled = true;
        ConsoleLevel = LogLevel.Info;
        ClearRecent();
    }

    /// <summary>A writer whose lines carry the given tag.</summary>
    public static Logger For(string tag) => new(tag);

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message, Exception? exception = null) => Write(LogLevel.Warning, message, null, exception);
    public static void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, null, exception);

    public static void Write(LogLevel level, string message, string? tag = null, Exception? exception = null)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow, tag, exception);
        Recent.Enqueue(entry);
        while (Recent.Count > Keep && Recent.TryDequeue(out _)) { }
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink(entry); }
            catch { /* a failing sink must never break the caller */ }
        }
    }

    /// <summary>Adds a sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (SinkLock) _sinks = [.. _sinks, sink];
        return new Remover(sink);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Snapshot() => Recent.ToArray();

    public static void ClearRecent()
    {
        while (Recent.TryDequeue(out _)) { }
    }

    static void ConsoleSink(LogEntry e)
    {
        if (!ConsoleEnabled || e.Level < ConsoleLevel) return;
        var text = e.Level switch
        {
            LogLevel.Error => "[error] ",
            LogLevel.Warning => "[warn] ",
            LogLevel.Debug => "[debug] ",
            _ => "",
        } + e.Text;
        if (e.Level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    sealed class Remover(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (SinkLock) _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }
}
