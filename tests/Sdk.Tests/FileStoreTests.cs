/*
 * Checks the SDK's small text-file store in Utils, together with its millisecond clock and two
 * saved values, the outcome window and the current-level record. xUnit builds a new instance of
 * this class for a test case, so the host in the field starts fresh and Dispose ends it. The tests
 * drive static Utils methods, then read results back through return values, the folder at DataDir
 * and captured log lines. Tests that depend on time replace Utils.UtcNow before the call that
 * reads it.
 */
using Knockforge.Engine;

namespace Knockforge.Sdk.Tests;

public sealed class FileStoreTests : IDisposable
{
    readonly SdkHost _host = new();

    public FileStoreTests() => ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug); // print SDK lines so they can be read back

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_long_file_is_read_whole_but_previewed_in_200_characters()
    {
        // Ten characters of first line plus 490 x's make 500, well past the preview limit.
        var text = "line one\r\n" + new string('x', 490);
        Utils.SaveToFile("long.txt", text);
        Assert.Equal(text, Utils.ReadFromFile("long.txt"));
        // Line breaks are escaped before the cut: the first line grows from 10 to 12 characters,
        // so 188 x's fill the 200.
        var preview = "line one\\r\\n" + new string('x', 188) + "...(truncated)";
        Assert.Equal(1, _host.Logs.Count("<ReadFromFile> Read file 'long.txt'. Content preview: '" + preview + "'"));
    }

    [Theory]
    [InlineData(" 42\n", 42L, false, false)]
    [InlineData("-7", -7L, false, false)]
    [InlineData("4x2", -1L, false, true)]
    [InlineData("   ", -1L, true, false)]
    [InlineData(null, -1L, true, false)]
    public void ReadLongFromFile_parses_trimmed_text_or_gives_the_default(string? content, long expected, bool emptyError, bool invalidError)
    {
        // A null case writes no file, so the reader logs the missing file and the parser then
        // reports empty content too.
        if (content != null) Utils.SaveToFile("n.txt", content);
        Assert.Equal(expected, Utils.ReadLongFromFile("n.txt", -1));
        Assert.Equal(emptyError ? 1 : 0, _host.Logs.Count("<ReadLongFromFile> File 'n.txt' is null/empty/whitespace. Raw: '", LogLevel.Error));
        Assert.Equal(invalidError ? 1 : 0, _host.Logs.Count("<ReadLongFromFile> File 'n.txt' contains invalid long. Raw: '4x2'", LogLevel.Error));
        Assert.Equal(content == null ? 1 : 0, _host.Logs.Count("<ReadFromFile> File not found: n.txt"));
    }

    [Fact]
    public void Files_can_be_checked_replaced_and_deleted()
    {
        Assert.False(Utils.IsFileExists("f"));
        Assert.Null(Utils.ReadFromFile("f"));
        Utils.SaveToFile("f", "one");
        Utils.SaveToFile("f", "two");
        Assert.True(Utils.IsFileExists("f"));
        Assert.Equal("two", File.ReadAllText(Path.Combine(_host.DataDir!, "f")));
        Utils.DeleteFile("f");
        Utils.DeleteFile("f"); // a missing file is not an error
        Assert.False(Utils.IsFileExists("f"));
        Assert.Equal(0, _host.Logs.Count("<DeleteFile>", LogLevel.Error));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData("sub/inner.txt")]
    [InlineData("sub\\inner.txt")]
    [InlineData("/tmp/absolute.txt")]
    [InlineData("")]
    public void Names_that_could_leave_the_data_folder_are_refused(string name)
    {
        // Where "../escape.txt" would land if the name were joined to the data folder unchecked.
        var outside = Path.GetFullPath(Path.Combine(_host.DataDir!, "..", "escape.txt"));
        Utils.SaveToFile(name, "secret stuff");
        Assert.Null(Utils.ReadFromFile(name));
        Assert.False(Utils.IsFileExists(name));
        Utils.DeleteFile(name);
        Assert.False(File.Exists(outside));
        // The host's own prefs.json is the one entry tolerated, so a refused save must leave
        // nothing behind.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_host.DataDir!), p => !p.EndsWith("prefs.json"));
        Assert.True(_host.Logs.Count("Refused file name", LogLevel.Error) >= 1);
    }

    [Fact]
    public void Without_a_data_folder_the_store_answers_nothing_and_does_not_throw()
    {
        _host.Rt.DataFolder = null;
        Utils.SaveToFile("f", "x");
        Assert.Null(Utils.ReadFromFile("f"));
        // With nothing to read, the caller's own default of 5 comes back.
        Assert.Equal(5, Utils.ReadLongFromFile("f", 5));
        Assert.False(Utils.IsFileExists("f"));
    }

    [Fact]
    public void Timestamp_counts_whole_milliseconds_since_1970()
    {
        // A tick is 100 ns, so this is 1500.9999 ms; the fraction is cut off, not rounded up.
        Utils.UtcNow = () => DateTimeOffset.UnixEpoch.AddSeconds(1.5).AddTicks(9_999);
        Assert.Equal(1500, Utils.Timestamp);
        // 03:00 at offset +3 is midnight UTC, so the offset must not leak into the timestamp.
        Utils.UtcNow = () => new DateTimeOffset(2026, 1, 1, 3, 0, 0, TimeSpan.FromHours(3));
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), Utils.Timestamp);
    }

    [Fact]
    public void The_outcome_window_keeps_the_last_ten_letters()
    {
        var meta = MetaDataUtils.GetInstance();
        // The window is already full, so adding F has to push out the oldest W.
        meta.SetString(MetaDataUtils.LastXLevelsKey, new string('W', 10));
        meta.UpdateLastXLevelsFailCount('F');
        Assert.Equal(new string('W', 9) + "F", meta.GetString(MetaDataUtils.LastXLevelsKey));
        Assert.Equal(0, meta.GetInt("never_set"));
        Assert.Equal("", meta.GetString("never_set"));
    }

    [Fact]
    public void The_current_level_record_survives_a_restart_and_a_broken_one_reads_empty()
    {
        Utils.UtcNow = () => DateTimeOffset.UnixEpoch.AddMilliseconds(12345);
        MonitoringUtils.GetInstance().SetCurrentLevel(7, "7");
        _host.Step();
        _host.Restart();
        var level = MonitoringUtils.GetInstance().GetCurrentLevel();
        Assert.Equal((7, "7", 12345L), (level.level, level.original_level, level.level_time));

        _host.Rt.Prefs.SetString(MonitoringUtils.CurrentLevelKey, "{broken");
        // Dropping the live instance makes the next GetInstance work from the broken stored text,
        // not from the level held in memory.
        MonitoringUtils.ResetForTests();
        level = MonitoringUtils.GetInstance().GetCurrentLevel();
        Assert.Equal((0, "", 0L), (level.level, level.original_level, level.level_time));
    }
}
