using System.Globalization;
using System.Text;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Microsoft.Win32.SafeHandles;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk;

/// <summary>
/// The upload queue on disk: a snapshot file holding the whole queue (replaced atomically) and,
/// behind it, append-only journal files of what changed since. A frame that changed the queue
/// appends its added events and removed ids to the current journal in one write, so its cost
/// follows what changed, not the queue's length; the write reaches the operating system before
/// the frame ends (a killed process loses none of it) and the flush to disk runs off the frame
/// thread. Once a journal outgrows the queue, appends move on to a new journal and the snapshot
/// is rewritten off the frame thread; the older journals are deleted only when the new snapshot
/// is in place. Loading reads the snapshot, then every newer journal in order; a torn last line
/// (a kill in mid-write) is skipped.
/// </summary>
internal sealed class EventJournal
{
    static readonly Logger log = Log.For("EventJournal");

    const int SnapshotVersion = 2;
    const string JournalInfix = ".journal";

    /// <summary>A journal is compacted once it is longer than this and twice the queue.</summary>
    internal static long CompactMinBytes = DefaultCompactMinBytes;
    const long DefaultCompactMinBytes = 64 * 1024;

    internal static void ResetForTests() => CompactMinBytes = DefaultCompactMinBytes;

    /// <summary>After a failed write, how long to wait before rewriting the snapshot again.</summary>
    const long RetryMilliseconds = 1000;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>One event as stored.</summary>
    internal readonly record struct Stored(long Id, string Path, string Type, string Body);

    readonly DataFolder _folder;
    readonly string _name;

    long _generation = 1;
    SafeFileHandle? _handle;
    long _length;
    Task _tail = Task.CompletedTask;
    Task _compaction = Task.CompletedTask;
    int _syncQueued;
    bool _unsynced;
    long _nextSync;
    const long SyncMilliseconds = 1000;
    volatile bool _rewriteNeeded;
    long _retryAt; // Environment.TickCount64; set off the frame thread
    bool _appendFailureLogged;
    readonly StringBuilder _text = new(1024);
    byte[] _bytes = new byte[4096];

    public EventJournal(DataFolder folder, string name)
    {
        _folder = folder;
        _name = name;
    }

    string JournalName(long generation) => _name + JournalInfix + generation.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bytes in the journal that appends go to now.</summary>
    public long JournalLength => _length;

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// The stored queue, oldest first. Unreadable parts are logged and skipped; what could be read
    /// is kept. Ids are those the events were stored with, unique and positive (stored ones that
    /// are not get new ones past the largest). untidy: the files are worth rewriting as one
    /// snapshot (journals to fold in, an older format, an unreadable part).
    /// </summary>
    public List<Stored> Load(out long nextId, out bool untidy)
    {
        untidy = false;
        var order = new List<Stored>();
        var index = new Dictionary<long, int>();
        var removed = new HashSet<long>();
        var needIds = new List<int>();
        long maxId = 0;
        long firstJournal = 0;
        nextId = 1;

        var snapshot = _folder.ReadText(_name);
        if (!string.IsNullOrEmpty(snapshot))
        {
            try
            {
                if (SdkJson.Parse(snapshot) is not JObject o || o["events"] is not JArray events)
                    throw new FormatException("not a queue document");
                // A version-1 file has no journals and its ids may be missing or repeated.
                bool trustIds = o["version"] is JValue { Type: JTokenType.Integer } v && (long)v >= SnapshotVersion;
                untidy |= !trustIds;
                if (trustIds && o["journal"] is JValue { Type: JTokenType.Integer } j) firstJournal = Math.Max(0, (long)j);
                if (trustIds && o["next_id"] is JValue { Type: JTokenType.Integer } n) nextId = Math.Max(1, (long)n);
                foreach (var item in events)
                {
                    if (item is not JObject e || Read(e, "id") is not { } read) continue;
                    long id = trustIds && e["id"] is JValue { Type: JTokenType.Integer } idValue ? (long)idValue : 0;
                    if (id <= 0 || index.ContainsKey(id))
                    {
                        needIds.Add(order.Count);
                        id = 0;
                    }
                    else
                    {
                        index[id] = order.Count;
                        maxId = Math.Max(maxId, id);
                    }
                    order.Add(read with { Id = id });
                }
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException)
            {
                log.Error("the stored event queue is unreadable; starting with an empty queue", ex);
                untidy = true;
                order.Clear();
                index.Clear();
                needIds.Clear();
                // Journals written after that snapshot are still worth their events.
                firstJournal = 0;
            }
        }

        long lastJournal = 0;
        foreach (var (generation, file) in JournalFiles())
        {
            lastJournal = Math.Max(lastJournal, generation);
            untidy = true;
            if (generation < firstJournal) continue; // already inside the snapshot
            Replay(file, order, index, removed, ref maxId);
        }

        // Stored ids that could not be trusted get new ones, after every id the journals used.
        long next = Math.Max(nextId, maxId + 1);
        foreach (int i in needIds) order[i] = order[i] with { Id = next++ };
        untidy |= needIds.Count > 0;
        nextId = next;
        _generation = Math.Max(Math.Max(firstJournal, lastJournal + 1), 1);
        return order.Where(e => !removed.Contains(e.Id)).ToList();
    }

    static Stored? Read(JObject e, string idName)
    {
        var path = Text(e, "path");
        var body = Text(e, "body");
        if (path is not (ObrixConstants.EventPath or ObrixConstants.AdEventPath) || string.IsNullOrEmpty(body))
        {
            log.Warning("skipped a stored event that has no valid endpoint or body");
            return null;
        }
        long id = e[idName] is JValue { Type: JTokenType.Integer } v ? (long)v : 0;
        return new Stored(id, path, Text(e, "type") ?? "", body);
    }

    static string? Text(JObject o, string name) =>
        o[name] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    void Replay(string file, List<Stored> order, Dictionary<long, int> index, HashSet<long> removed, ref long maxId)
    {
        var text = _folder.ReadText(file);
        if (string.IsNullOrEmpty(text)) return;
        int start = 0, bad = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) break; // torn by a kill in mid-write: that frame's changes were not yet stored
            var line = text.AsSpan(start, end - start);
            start = end + 1;
            if (line.IsWhiteSpace()) continue;
            // An added event's header, then a tab and its body as it is.
            int tab = line.IndexOf('\t');
            var header = tab < 0 ? line : line[..tab];
            try
            {
                if (SdkJson.Parse(header.ToString()) is not JObject o) throw new FormatException("not an object");
                if (tab >= 0) o["body"] = line[(tab + 1)..].ToString();
                if (o["remove"] is JArray ids)
                {
                    foreach (var id in ids)
                        if (id.Type == JTokenType.Integer) removed.Add((long)id);
                }
                else if (Read(o, "add") is { Id: > 0 } add && !index.ContainsKey(add.Id))
                {
                    index[add.Id] = order.Count;
                    order.Add(add);
                    maxId = Math.Max(maxId, add.Id);
                }
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException)
            {
                bad++;
            }
        }
        if (bad > 0) log.Warning($"skipped {bad} unreadable lines of '{file}'");
    }

    List<(long generation, string file)> JournalFiles()
    {
        var found = new List<(long, string)>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(_folder.Folder, _name + JournalInfix + "*"))
            {
                var file = Path.GetFileName(path);
                if (long.TryParse(file.AsSpan(_name.Length + JournalInfix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long g))
                    found.Add((g, file));
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            log.Warning("the event journals cannot be listed", e);
        }
        found.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>Writes the snapshot of events now and starts a fresh journal; false when the write failed.</summary>
    public bool Rewrite(IReadOnlyList<ObrixCore.QueuedEvent> events, long nextId)
    {
        Flush();
        CloseJournal();
        long generation = ++_generation;
        _length = 0;
        return WriteSnapshot(events, generation, nextId);
    }

    /// <summary>
    /// Appends the frame's changes to the journal in one write. False when the write failed:
    /// then the whole queue is to be rewritten (<see cref="WantsCompaction"/>).
    /// </summary>
    public bool Append(IReadOnlyList<ObrixCore.QueuedEvent> added, IReadOnlyList<long> removed)
    {
        if (added.Count == 0 && removed.Count == 0) return true;
        _text.Clear();
        using (var w = new JsonTextWriter(new StringWriter(_text, CultureInfo.InvariantCulture)))
        {
            foreach (var e in added)
            {
                w.WriteStartObject();
                w.WritePropertyName("add"); w.WriteValue(e.id);
                w.WritePropertyName("path"); w.WriteValue(e.path);
                w.WritePropertyName("type"); w.WriteValue(e.type);
                // The body is JSON text of one line: it follows the tab as it is, with nothing to escape.
                bool raw = e.body.AsSpan().IndexOfAny('\n', '\r') < 0;
                if (!raw) { w.WritePropertyName("body"); w.WriteValue(e.body); }
                w.WriteEndObject();
                w.Flush();
                if (raw) _text.Append('\t').Append(e.body);
                _text.Append('\n');
            }
            if (removed.Count > 0)
            {
                w.WriteStartObject();
                w.WritePropertyName("remove");
                w.WriteStartArray();
                foreach (var id in removed) w.WriteValue(id);
                w.WriteEndArray();
                w.WriteEndObject();
                w.Flush();
                _text.Append('\n');
            }
        }
        int max = Utf8.GetMaxByteCount(_text.Length);
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        int count = 0;
        foreach (var chunk in _text.GetChunks())
            count += Utf8.GetBytes(chunk.Span, _bytes.AsSpan(count));

        try
        {
            _handle ??= OpenJournal(_generation, out _length);
            // At the journal's end as this run knows it: a failed write is written over by the next one.
            RandomAccess.Write(_handle, _bytes.AsSpan(0, count), _length);
            _length += count;
            _appendFailureLogged = false;
            _unsynced = true;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            if (!_appendFailureLogged)
            {
                _appendFailureLogged = true;
                log.Error("appending to the event journal failed; the whole queue will be written again", e);
            }
            _rewriteNeeded = true;
            return false;
        }
    }

    SafeFileHandle OpenJournal(long generation, out long length)
    {
        var path = _folder.FullPath(JournalName(generation)) ?? throw new IOException("refused journal name");
        var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        length = RandomAccess.GetLength(handle);
        return handle;
    }

    /// <summary>Whether the journal should give way to a fresh snapshot now (none is being written).</summary>
    public bool WantsCompaction(long queuedBytes)
    {
        if (!_compaction.IsCompleted) return false;
        if (_rewriteNeeded) return Environment.TickCount64 >= Volatile.Read(ref _retryAt);
        return _length > Math.Max(CompactMinBytes, 2 * queuedBytes);
    }

    /// <summary>
    /// Moves appends to a new journal and writes the snapshot of events off the frame thread;
    /// events must hold every change appended so far (none is pending).
    /// </summary>
    public void Compact(ObrixCore.QueuedEvent[] events, long nextId)
    {
        var old = _handle;
        _handle = null;
        _length = 0;
        long generation = ++_generation;
        _rewriteNeeded = false;
        _compaction = Later(() =>
        {
            if (old != null)
            {
                try { RandomAccess.FlushToDisk(old); }
                catch (Exception e) when (IsFileError(e)) { log.Warning("flushing the event journal failed", e); }
                old.Dispose();
            }
            if (!WriteSnapshot(events, generation, nextId))
            {
                Volatile.Write(ref _retryAt, Environment.TickCount64 + RetryMilliseconds);
                _rewriteNeeded = true;
            }
        });
    }

    bool WriteSnapshot(IReadOnlyList<ObrixCore.QueuedEvent> events, long generation, long nextId)
    {
        var sb = new StringBuilder(256 + events.Count * 512);
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            w.WriteStartObject();
            w.WritePropertyName("version"); w.WriteValue(SnapshotVersion);
            w.WritePropertyName("journal"); w.WriteValue(generation);
            w.WritePropertyName("next_id"); w.WriteValue(nextId);
            w.WritePropertyName("events");
            w.WriteStartArray();
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WritePropertyName("id"); w.WriteValue(e.id);
                w.WritePropertyName("path"); w.WriteValue(e.path);
                w.WritePropertyName("type"); w.WriteValue(e.type);
                w.WritePropertyName("body"); w.WriteValue(e.body);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        if (!_folder.WriteText(_name, sb.ToString())) return false;
        // The snapshot now holds what the older journals said.
        foreach (var (g, file) in JournalFiles())
            if (g < generation) _folder.Delete(file);
        return true;
    }

    /// <summary>
    /// Called once a frame: flushes appended bytes to disk off the frame thread, at most once per
    /// <see cref="SyncMilliseconds"/>. A kill loses nothing the journal holds without it; this is
    /// for a power cut.
    /// </summary>
    public void SyncIfDue()
    {
        if (!_unsynced || Volatile.Read(ref _syncQueued) == 1 || Environment.TickCount64 < _nextSync) return;
        _unsynced = false;
        _nextSync = Environment.TickCount64 + SyncMilliseconds;
        Volatile.Write(ref _syncQueued, 1);
        Later(() =>
        {
            Volatile.Write(ref _syncQueued, 0);
            // Handles are closed only by work queued behind this one, so the current one is open.
            var handle = Volatile.Read(ref _handle);
            if (handle == null || handle.IsClosed) return;
            try { RandomAccess.FlushToDisk(handle); }
            catch (Exception e) when (IsFileError(e)) { log.Warning("flushing the event journal failed", e); }
        });
    }

    /// <summary>Runs work on the pool after the work queued before it.</summary>
    Task Later(Action work)
    {
        _tail = _tail.ContinueWith(_ =>
        {
            try { work(); }
            catch (Exception e) { log.Error("writing the event queue failed", e); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return _tail;
    }

    /// <summary>Waits for the work off the frame thread (the quit, a test).</summary>
    public void Flush()
    {
        try
        {
            if (!_tail.Wait(TimeSpan.FromSeconds(10))) log.Warning("writing the event queue is still running after 10 s");
        }
        catch (AggregateException e) { log.Error("writing the event queue failed", e); }
    }

    /// <summary>Waits for the background work and closes the journal.</summary>
    public void Close()
    {
        Flush();
        CloseJournal();
    }

    void CloseJournal()
    {
        var handle = _handle;
        _handle = null;
        if (handle == null) return;
        try { RandomAccess.FlushToDisk(handle); }
        catch (Exception e) when (IsFileError(e)) { log.Warning("flushing the event journal failed", e); }
        handle.Dispose();
    }
}
