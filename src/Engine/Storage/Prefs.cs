using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knockforge.Engine.Storage;

/// <summary>
/// The key-value preferences store: int, float and string values, read and written in memory
/// at once and persisted to "prefs.json" in the data folder when <see cref="FlushIfDirty"/>
/// runs (on quit and where a caller needs the save on the disk) or <see cref="FlushForFrame"/>
/// (the runtime, at the end of each frame).
///
/// A save writes a temp file of its own, flushes it to disk and renames it over the main file,
/// keeping the previous file as "prefs.json.bak". A frame's save is the same rename, so a killed
/// process loses nothing, but its flush to the disk (which can take milliseconds) runs on a
/// worker at most once a second: only a power cut in that second can take the newest save,
/// and then the backup's is read. Loading falls back to that backup when the
/// main file is missing or unreadable, and keeps bad files aside when neither can be read.
/// Each entry's text in the file is kept and made again only when its value changes, so a save
/// copies the kept texts into one reused buffer and writes it (see <see cref="SavedFile"/>).
/// Nothing here throws to the caller.
/// </summary>
public sealed class Prefs
{
    static readonly Logger log = Log.For("Prefs");

    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            // Bitwise so that 0 vs -0 and NaN payloads count as changes and NaN equals itself.
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    /// <summary>A key's value and its text in the file, made again when the value changes.</summary>
    sealed class Slot(string key, Entry value)
    {
        public readonly string Key = key;
        public Entry Value = value;
        public byte[] Text = [];
        public int KeyLength = -1, Length;   // the key's part of Text is made once
        public bool Stale = true;
    }

    readonly object _gate = new();
    readonly Dictionary<string, Slot> _values = new(StringComparer.Ordinal);
    readonly List<Slot> _sorted = new();   // ordinal key order, the file's
    bool _mainFileGood;
    bool _writeFailureLogged;

    /// <summary>Persisted in folder; null keeps everything in memory only.</summary>
    public Prefs(string? folder)
    {
        if (folder == null) return;
        try
        {
            var full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            FilePath = Path.Combine(full, FileName);
            _file = new SavedFile(FilePath, FilePath + BackupSuffix);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Error($"Folder '{folder}' is unusable; prefs will not be saved", e);
            return;
        }
        Load();
    }

    /// <summary>The main file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    readonly SavedFile? _file;

    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    /// <summary>Something changed since the last successful save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new string[_sorted.Count];
                for (int i = 0; i < keys.Length; i++) keys[i] = _sorted[i].Key;
                return keys;
            }
        }
    }

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null), nameof(SetInt));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null), nameof(SetFloat));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""), nameof(SetString));

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes key; true when it existed.</summary>
    public bool DeleteKey(string key)
    {
        if (key == null) return false;
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            _sorted.RemoveAt(IndexOf(key));
            IsDirty = true;
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _sorted.Clear();
            IsDirty = true;
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        entry = default;
        if (key == null) return false;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var slot) || slot.Value.Kind != kind) return false;
            entry = slot.Value;
            return true;
        }
    }

    void Set(string key, Entry entry, string operation)
    {
        if (key == null)
        {
            log.Warning($"Prefs.{operation}: null key ignored");
            return;
        }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var slot))
            {
                if (slot.Value.SameAs(entry)) return;
                slot.Value = entry;
                slot.Stale = true;
            }
            else Add(key, entry);
            IsDirty = true;
        }
    }

    void Add(string key, Entry entry)
    {
        var slot = new Slot(key, entry);
        _values.Add(key, slot);
        _sorted.Insert(~IndexOf(key), slot);
    }

    // Binary search of the ordinal order: the index, or the complement of where key would go.
    int IndexOf(string key)
    {
        int lo = 0, hi = _sorted.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int c = string.CompareOrdinal(_sorted[mid].Key, key);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    // ---------------------------------------------------------------- persistence

    /// <summary>Writes now if anything changed.</summary>
    public void Save() => FlushIfDirty();

    /// <summary>How long a frame's save may wait for its flush to the disk.</summary>
    public static readonly TimeSpan FrameSyncDelay = TimeSpan.FromSeconds(1);

    // A frame's save renamed into place but not yet flushed to the disk, and the worker doing it.
    bool _unsynced;
    Task? _syncer;

    /// <summary>True while a frame's save waits for its flush to the disk.</summary>
    public bool SyncPending { get { lock (_gate) return _unsynced; } }

    int _saveHolds;

    /// <summary>
    /// Keeps every write to disk back until the returned scope is disposed, so changes that
    /// belong together reach the file in one save or not at all (a save asked for meanwhile
    /// answers false and the changes wait). Scopes nest.
    /// </summary>
    public IDisposable HoldSaves()
    {
        lock (_gate) _saveHolds++;
        return new SaveHold(this);
    }

    sealed class SaveHold(Prefs prefs) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lock (prefs._gate) prefs._saveHolds--;
        }
    }

    /// <summary>
    /// Writes the file when something changed. Returns false when the write failed; the store
    /// stays dirty so a later frame tries again (the failure is logged once until a save works).
    /// </summary>
    public bool FlushIfDirty() => Flush(durable: true);

    /// <summary>
    /// The end-of-frame save: as <see cref="FlushIfDirty"/>, but the flush to the disk is left to
    /// a worker, so the frame never waits on the disk.
    /// </summary>
    public bool FlushForFrame() => Flush(durable: false);

    bool Flush(bool durable)
    {
        bool syncNow = false;
        try
        {
            lock (_gate)
            {
                if (!IsDirty)
                {
                    if (durable && _unsynced) { _unsynced = false; syncNow = true; }
                    return true;
                }
                bool written = Write(durable);
                if (written && durable) _unsynced = false;
                else if (written && FilePath != null)
                {
                    _unsynced = true;
                    _syncer ??= Task.Run(SyncLater);
                }
                return written;
            }
        }
        finally
        {
            if (syncNow) SyncMainFile();
        }
    }

    // Flushes the frames' saves to the disk, one flush for all those of a second.
    async Task SyncLater()
    {
        while (true)
        {
            await Task.Delay(FrameSyncDelay).ConfigureAwait(false);
            lock (_gate)
            {
                if (!_unsynced)
                {
                    _syncer = null;
                    return;
                }
                _unsynced = false;
            }
            SyncMainFile();
        }
    }

    // Outside the lock: the frame thread reads and writes values meanwhile.
    void SyncMainFile()
    {
        var path = FilePath;
        if (path == null) return;
        try { AtomicFile.SyncToDisk(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }   // gone: nothing to flush
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Warning($"Flushing {path} to the disk failed", e);
        }
    }

    // Under the lock.
    bool Write(bool durable)
    {
        if (_saveHolds > 0) return false;
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }
        int length = Encode();
        try
        {
            // The new file is complete before it replaces the old one in one rename,
            // so there is never a moment without a main file. A main file found bad at load is
            // never made the backup.
            _file!.Write(_buffer, length, flushToDisk: durable, keepBackup: _mainFileGood);
            _mainFileGood = true;
            IsDirty = false;
            if (_writeFailureLogged)
            {
                log.Info($"Saved to {FilePath} again");
                _writeFailureLogged = false;
            }
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            if (!_writeFailureLogged)
            {
                log.Error($"Saving {FilePath} failed", e);
                _writeFailureLogged = true;
            }
            return false;
        }
    }

    void Load()
    {
        var main = FilePath!;
        var backup = BackupPath!;

        // A leftover temp file is a write that never finished; the rename is what commits.
        // Older builds used one fixed temp name.
        int unfinished = AtomicFile.RemoveLeftovers(Path.GetDirectoryName(main)!, static target => target == FileName)
            + (AtomicFile.TryDelete(main + AtomicFile.TempSuffix) ? 1 : 0);
        if (unfinished > 0) log.Debug($"Removed {unfinished} unfinished {FileName} temp file(s)");

        bool mainExists = File.Exists(main);
        Dictionary<string, Entry> values;
        string? mainProblem = "missing", backupProblem = "missing";
        Exception? mainFailure = null, backupFailure = null;
        if (mainExists && TryRead(main, out values, out mainProblem, out mainFailure))
        {
            Adopt(values);
            _mainFileGood = true;
            return;
        }
        mainProblem ??= "unreadable";

        bool backupExists = File.Exists(backup);
        if (backupExists && TryRead(backup, out values, out backupProblem, out backupFailure))
        {
            log.Warning($"{FileName} is {mainProblem}; restored the previous save from {FileName}{BackupSuffix}", mainFailure);
            Adopt(values);
            IsDirty = true;   // rewrite a sound main file at the next flush
            return;
        }

        if (!mainExists && !backupExists) return;
        // Nothing usable: the bad files may still hold the player's answers and progress, so
        // they are kept under new names before a save could replace them.
        var kept = new List<string>(2);
        if (mainExists && KeepAside(main) is { } mainAside) kept.Add(mainAside);
        if (backupExists && KeepAside(backup) is { } backupAside) kept.Add(backupAside);
        var where = kept.Count == 0 ? "" : "; kept as " + string.Join(" and ", kept);
        log.Error($"{FileName} is {mainProblem} and {FileName}{BackupSuffix} is {backupProblem}; starting with empty prefs{where}", mainFailure ?? backupFailure);
    }

    /// <summary>What a bad file is renamed to: "prefs.json.unreadable-20260101T120000Z", then "-2", "-3" ...</summary>
    public const string KeptAsideMarker = ".unreadable-";

    // Moves path to a name no file has yet; null (logged) when it cannot be moved.
    static string? KeepAside(string path)
    {
        var stem = path + KeptAsideMarker + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                // Without overwrite: a name taken meanwhile fails here instead of being replaced.
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                log.Error($"Keeping {path} aside failed; the next save replaces it", e);
                return null;
            }
        }
        log.Error($"Keeping {path} aside failed: every name up to {stem}-100 is taken; the next save replaces it");
        return null;
    }

    void Adopt(Dictionary<string, Entry> values)
    {
        _values.Clear();
        _sorted.Clear();
        foreach (var (k, v) in values) Add(k, v);
    }

    // The problem in words for the log line (it names both files), and the exception behind it if any.
    bool TryRead(string path, out Dictionary<string, Entry> values, out string? problem, out Exception? failure)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = null;
        failure = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            problem = $"unreadable ({e.Message})";
            failure = e;
            return false;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e)
        {
            problem = $"corrupt ({e.Message})";
            failure = e;
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "corrupt (not a JSON object)";
                return false;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(prop.Value, out var entry, out var why))
                    values[prop.Name] = entry;
                else
                    log.Warning($"Skipping key '{prop.Name}' in {Path.GetFileName(path)}: {why}");
            }
        }
        return true;
    }

    static bool TryReadEntry(JsonElement e, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        try
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("v", out var v))
            {
                why = "expected {\"t\": type, \"v\": value}";
                return false;
            }
            switch (t.GetString())
            {
                case "i":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
                    {
                        entry = new Entry(Kind.Int, i, 0f, null);
                        return true;
                    }
                    why = "int value is not a 32-bit integer";
                    return false;
                case "f":
                    // Finite floats are JSON numbers; NaN and the infinities are strings.
                    var raw = v.ValueKind switch
                    {
                        JsonValueKind.Number => v.GetRawText(),
                        JsonValueKind.String => v.GetString(),
                        _ => null,
                    };
                    if (raw != null && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    {
                        entry = new Entry(Kind.Float, 0, f, null);
                        return true;
                    }
                    why = "float value is not a number";
                    return false;
                case "s":
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        entry = new Entry(Kind.String, 0, 0f, v.GetString() ?? "");
                        return true;
                    }
                    why = "string value is not a string";
                    return false;
                default:
                    why = $"unknown type '{t.GetString()}'";
                    return false;
            }
        }
        catch (InvalidOperationException ex)
        {
            why = ex.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- the file's text

    // The file as of the last save, and the writer that makes a key's or a text's JSON string.
    byte[] _buffer = new byte[4096];
    readonly ArrayBufferWriter<byte> _json = new(256);
    Utf8JsonWriter? _jsonWriter;

    static readonly JsonWriterOptions JsonOptions = new()
    {
        // The file is for people to read; no need to escape non-ASCII as it never meets HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    static ReadOnlySpan<byte> Open => "{"u8;
    static ReadOnlySpan<byte> FirstSeparator => "\n  "u8;
    static ReadOnlySpan<byte> Separator => ",\n  "u8;
    static ReadOnlySpan<byte> Close => "\n}\n"u8;
    static ReadOnlySpan<byte> CloseEmpty => "}\n"u8;

    // The whole file into _buffer, each entry from its kept text; returns the length. Under the lock.
    int Encode()
    {
        int length = Open.Length + (_sorted.Count == 0 ? CloseEmpty.Length : Close.Length);
        foreach (var slot in _sorted)
        {
            if (slot.Stale) EncodeEntry(slot);
            length += Separator.Length + slot.Length;
        }
        if (_buffer.Length < length) _buffer = new byte[Math.Max(length, _buffer.Length * 2)];

        var to = _buffer.AsSpan();
        int at = Put(to, 0, Open);
        for (int n = 0; n < _sorted.Count; n++)
        {
            var slot = _sorted[n];
            at = Put(to, at, n == 0 ? FirstSeparator : Separator);
            at = Put(to, at, slot.Text.AsSpan(0, slot.Length));
        }
        return Put(to, at, _sorted.Count == 0 ? CloseEmpty : Close);
    }

    static int Put(Span<byte> to, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(to[at..]);
        return at + bytes.Length;
    }

    // "key": {"t": "i", "v": 5} — the key's part is made once, the rest at each change.
    void EncodeEntry(Slot slot)
    {
        if (slot.KeyLength < 0)
        {
            var key = JsonString(slot.Key);
            slot.Text = new byte[key.Length + 48];
            key.CopyTo(slot.Text);
            slot.KeyLength = key.Length;
        }
        var e = slot.Value;
        Span<byte> number = stackalloc byte[32];
        ReadOnlySpan<byte> head;
        scoped ReadOnlySpan<byte> value;
        bool quoted = false;
        switch (e.Kind)
        {
            case Kind.Int:
                head = ": {\"t\": \"i\", \"v\": "u8;
                e.Int.TryFormat(number, out int written, default, CultureInfo.InvariantCulture);
                value = number[..written];
                break;
            case Kind.Float:
                // "R" is the shortest text that parses back to the same bits (-0 stays "-0");
                // NaN and the infinities are no JSON numbers, so they go as strings.
                head = ": {\"t\": \"f\", \"v\": "u8;
                e.Float.TryFormat(number, out written, "R", CultureInfo.InvariantCulture);
                value = number[..written];
                quoted = !float.IsFinite(e.Float);
                break;
            default:
                head = ": {\"t\": \"s\", \"v\": "u8;
                value = JsonString(e.Text ?? "");
                break;
        }
        int length = slot.KeyLength + head.Length + value.Length + (quoted ? 2 : 0) + 1;
        if (slot.Text.Length < length) Array.Resize(ref slot.Text, Math.Max(length, slot.Text.Length * 2));
        var to = slot.Text.AsSpan();
        int at = Put(to, slot.KeyLength, head);
        if (quoted) to[at++] = (byte)'"';
        at = Put(to, at, value);
        if (quoted) to[at++] = (byte)'"';
        to[at++] = (byte)'}';
        slot.Length = at;
        slot.Stale = false;
    }

    // The JSON string for text, valid until the next call.
    ReadOnlySpan<byte> JsonString(string text)
    {
        _json.ResetWrittenCount();
        if (_jsonWriter == null) _jsonWriter = new Utf8JsonWriter(_json, JsonOptions);
        else _jsonWriter.Reset(_json);
        _jsonWriter.WriteStringValue(text);
        _jsonWriter.Flush();
        return _json.WrittenSpan;
    }
}
