/*
 * Checks the storage layer: choosing and locking the data folder, reading and writing named files,
 * and the Prefs store with its backup. Test classes derive from TempFolderTest, so each test works
 * in its own folder. Prefs holds changes in memory until a save, so tests open a second Prefs on
 * the same folder to learn what reached the file. Many first damage, block or remove files and
 * then check both the values recovered and the log, with LogCapture opened before the step it
 * observes. The last class adds a separate writer process and parallel writers.
 */
using System.Diagnostics;
using System.Text;
using Knockforge.Engine.Storage;

namespace Knockforge.Engine.Tests;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    readonly TempDataFolder _folder = new("storage");

    protected string Dir => _folder.Path;

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// Resolve receives the environment as a function, so these tests answer for the variables
/// themselves. It returns the folder's path, or null with the reason in its out parameter.
/// </summary>
public class DataPathsTests : TempFolderTest
{
    [Fact]
    public void Explicit_folder_wins_over_the_environment_and_is_created()
    {
        var explicitDir = Path.Combine(Dir, "from-flag");
        var envDir = Path.Combine(Dir, "from-env");
        var resolved = DataPaths.Resolve(explicitDir, name => name == DataPaths.EnvironmentVariable ? envDir : null, out _);
        Assert.Equal(Path.GetFullPath(explicitDir), resolved);
        Assert.True(Directory.Exists(resolved));
        // The folder that lost must not be created as a side effect of being considered.
        Assert.False(Directory.Exists(envDir));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Environment_is_used_without_an_explicit_folder(string? explicitDir)
    {
        // Neither "env" nor "nested" exists yet, so parent folders have to be made too. Null,
        // empty and blank options all count as no option.
        var envDir = Path.Combine(Dir, "env", "nested");
        var resolved = DataPaths.Resolve(explicitDir, name => name == DataPaths.EnvironmentVariable ? envDir : null, out _);
        Assert.Equal(Path.GetFullPath(envDir), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void Home_shorthand_expands()
    {
        // HOME comes from the lookup function as well, so "~" leads into the test's folder and not
        // the real home.
        var resolved = DataPaths.Resolve("~/kf-data", name => name == "HOME" ? Dir : null, out _);
        Assert.Equal(Path.Combine(Dir, "kf-data"), resolved);
    }

    [Fact]
    public void The_user_default_ends_in_the_app_folder()
    {
        // The path before the last segment depends on the machine and user, so the name at the end
        // is what gets compared.
        Assert.Equal(DataPaths.AppFolderName, Path.GetFileName(DataPaths.UserDataDirectory()));
    }

    [Fact]
    public void An_unusable_folder_from_the_environment_falls_back_with_an_error()
    {
        // A folder cannot be made beneath a plain file, whatever rights the user has, so the
        // failure does not depend on who runs the test.
        var blocker = Path.Combine(Dir, "file");
        File.WriteAllText(blocker, "x");   // a file where a folder is wanted
        using var log = new LogCapture();
        var resolved = DataPaths.Resolve(null, name => name == DataPaths.EnvironmentVariable ? Path.Combine(blocker, "sub") : null, out _);
        Assert.NotNull(resolved);
        Assert.True(Directory.Exists(resolved));
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(DataPaths.EnvironmentVariable, error.Message);
        // The message has to name both the variable at fault and the folder used in its place, so
        // a user can find where the data went.
        Assert.Contains(resolved, error.Message);
    }

    /// <summary>
    /// The first value is either a label that the test turns into a path or, for /proc, the path
    /// itself. The second is the text expected in the reported problem.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file", "is a file" },
        { "under a file", "cannot be created" },
        // Not even root may add a file there.
        { "/proc", "cannot be created or written" },
    };

    /// <summary>
    /// An explicit option is treated more strictly than the variable: a bad variable is logged and
    /// replaced by another folder, while a bad option gives null and leaves the report to the
    /// caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_dir_option_is_refused_never_swapped_for_another(string kind, string reason)
    {
        var file = Path.Combine(Dir, "file");
        File.WriteAllText(file, "x");
        var given = kind switch { "a file" => file, "under a file" => Path.Combine(file, "sub"), _ => kind };
        // A usable folder is on offer through the environment. It must stay uncreated, which shows
        // that Resolve did not fall back to it.
        var elsewhere = Path.Combine(Dir, "env");
        using var log = new LogCapture();

        var resolved = DataPaths.Resolve(given, name => name == DataPaths.EnvironmentVariable ? elsewhere : null, out var problem);

        Assert.Null(resolved);
        Assert.Contains("--data-dir", problem);
        Assert.Contains(given, problem);
        Assert.Contains(reason, problem);
        Assert.False(Directory.Exists(elsewhere));
        Assert.Empty(log.At(LogLevel.Error));   // the caller says it, once
    }
}

public class DataFolderLockTests : TempFolderTest
{
    [Fact]
    public void A_folder_is_held_by_one_holder_at_a_time_until_it_lets_go()
    {
        // The lock belongs to the returned object and lasts until that is disposed. Success leaves
        // the problem text empty, not null.
        using (var first = DataFolderLock.TryAcquire(Dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Equal("", none);
            // The second attempt comes from this same process and is refused too, so the lock also
            // works between two holders within one process.
            Assert.Null(DataFolderLock.TryAcquire(Dir, out var problem));
            Assert.Contains("in use by another Knockforge process", problem);
            Assert.Contains(Dir, problem);
        }
        using var again = DataFolderLock.TryAcquire(Dir, out _);
        Assert.NotNull(again);
    }
}

/// <summary>
/// DataFolder reports a refused name or a failed write through its return value, false or null, and
/// a log entry. Callers have to check the result, since no exception tells them.
/// </summary>
public class DataFolderTests : TempFolderTest
{
    /// <summary>
    /// The names cover both kinds of slash, rooted paths and a NUL character. "a..b" would be a
    /// plain file name, yet it is refused because two dots in a row are not accepted anywhere in a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("a..b")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("/tmp")]
    [InlineData("bad\0name")]
    [MemberData(nameof(TakenOrTooLongNames))]
    public void Unsafe_names_are_refused_everywhere(string name)
    {
        var folder = new DataFolder(Dir);
        using var log = new LogCapture();

        Assert.False(DataFolder.IsSafeName(name));
        Assert.False(folder.WriteText(name, "x"));
        Assert.False(folder.AppendText(name, "x"));
        Assert.Null(folder.ReadText(name));
        Assert.False(folder.Exists(name));
        Assert.False(folder.Delete(name));
        Assert.Null(folder.FullPath(name));

        // Seven calls were made above but six lines are expected: IsSafeName answers without
        // logging, and the six operations on the folder log one line each.
        Assert.Equal(6, log.At(LogLevel.Warning).Count);   // one line per refused operation
    }

    [Theory]
    [InlineData("bad\0name", @"'bad\x00name'")]
    [InlineData("\u001b[2J/../x", @"'\x1B[2J/../x'")]
    [InlineData("evil\u202Etxt.exe/", @"'evil\u202Etxt.exe/'")]   // a right-to-left override
    [InlineData("🙂/ok", "'🙂/ok'")]
    public void A_refused_name_is_logged_with_unprintable_characters_escaped(string name, string shown)
    {
        using var log = new LogCapture();
        Assert.False(new DataFolder(Dir).WriteText(name, "x"));
        Assert.Contains(shown, Assert.Single(log.At(LogLevel.Warning)).Message);
    }

    [Fact]
    public void A_refused_long_name_is_logged_cut_short()
    {
        using var log = new LogCapture();
        Assert.False(new DataFolder(Dir).WriteText(new string('n', 5000), "x"));
        var message = Assert.Single(log.At(LogLevel.Warning)).Message;
        // 5000 characters minus the 4920 reported as left out means that 80 of the name are shown.
        Assert.Contains("(4920 more characters)", message);
        Assert.True(message.Length < 400, message);
    }

    /// <summary>The prefs files and the folder's lock (in any case), temp names, and names that leave no room for a temp name's ending.</summary>
    public static TheoryData<string> TakenOrTooLongNames => new()
    {
        Prefs.FileName, "PREFS.JSON", Prefs.FileName + Prefs.BackupSuffix, Prefs.FileName + ".tmp",
        Prefs.FileName + Prefs.KeptAsideMarker + "20260101T000000Z", DataFolderLock.FileName,
        "notes.txt.0123abcd.tmp",
        new string('a', DataFolder.MaxNameBytes + 1),
        new string('é', DataFolder.MaxNameBytes / 2 + 1),   // two bytes each
    };

    /// <summary>
    /// Several of these are near misses of reserved names: "prefs.jsonl" merely begins like the
    /// prefs file, "save.tmp" lacks the eight hex digits of a temp name, and "notes.0123abcg.tmp"
    /// has a g, which is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("save.txt")]
    [InlineData("profile-1.json")]
    [InlineData(".hidden")]
    [InlineData("with space.txt")]
    [InlineData("ünïcode.txt")]
    [InlineData("prefs.jsonl")]
    [InlineData("save.tmp")]
    [InlineData("notes.0123abcg.tmp")]
    [MemberData(nameof(LongestNames))]
    public void Plain_names_are_accepted(string name)
    {
        var folder = new DataFolder(Dir);
        Assert.True(DataFolder.IsSafeName(name));
        Assert.Equal(Path.Combine(folder.Folder, name), folder.FullPath(name));
        Assert.True(folder.WriteText(name, "ok"));
        Assert.Equal("ok", folder.ReadText(name));
    }

    /// <summary>
    /// Names exactly at the limit; one more letter puts them in the refused list. The limit counts
    /// UTF-8 bytes, so half as many é as a fit.
    /// </summary>
    public static TheoryData<string> LongestNames => new()
    {
        new string('a', DataFolder.MaxNameBytes),
        new string('é', DataFolder.MaxNameBytes / 2),
    };

    [Fact]
    public void Text_round_trips_as_utf8_without_bom_and_replaces_whole_files()
    {
        // This folder does not exist yet, so the first successful write also shows that it gets
        // created.
        var folder = new DataFolder(Path.Combine(Dir, "made-on-demand"));
        // Mixes characters of several byte lengths with both kinds of line ending, which must come
        // back without translation.
        const string text = "Zürich — 東京 ✓\nline two\r\n";
        Assert.True(folder.WriteText("notes.txt", text));
        Assert.Equal(text, folder.ReadText("notes.txt"));

        var bytes = File.ReadAllBytes(folder.FullPath("notes.txt")!);
        // GetBytes adds no byte order mark, so a file that began with one would differ in its
        // first bytes.
        Assert.Equal(Encoding.UTF8.GetBytes(text), bytes);   // no BOM in front

        // A shorter write leaves nothing of the longer one, and no temp file behind.
        Assert.True(folder.WriteText("notes.txt", "short"));
        Assert.Equal("short", folder.ReadText("notes.txt"));
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(folder.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Append_exists_delete_and_missing_files()
    {
        var folder = new DataFolder(Dir);
        // A file that is not there is an ordinary answer for these calls: null for reading, false
        // for the other two. AppendText below creates the file when it is missing.
        Assert.Null(folder.ReadText("log.txt"));
        Assert.False(folder.Exists("log.txt"));
        Assert.False(folder.Delete("log.txt"));

        Assert.True(folder.AppendText("log.txt", "a\n"));
        Assert.True(folder.AppendText("log.txt", "b\n"));
        Assert.True(folder.Exists("log.txt"));
        Assert.Equal("a\nb\n", folder.ReadText("log.txt"));

        Assert.True(folder.Delete("log.txt"));
        Assert.False(folder.Exists("log.txt"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        var place = new MovableFolder(Dir);
        // The store is opened on the link, not on the real folder, so Break and Mend change what
        // its path leads to without the store being told.
        var folder = new DataFolder(place.Link);
        Assert.True(folder.WriteText("state.txt", "good"));
        using var log = new LogCapture();

        place.Break();
        Assert.False(folder.WriteText("state.txt", "new"));
        Assert.NotEmpty(log.At(LogLevel.Error));

        // The link has to point back at the real folder before the old content can be read through
        // it.
        place.Mend();
        Assert.Equal("good", folder.ReadText("state.txt"));
        // Lists the real folder, where a temp file left by the failed write would show up.
        Assert.Equal(new[] { "state.txt" }, Directory.GetFiles(place.Real).Select(Path.GetFileName));
    }

    [Fact]
    public void Opening_the_folder_removes_unfinished_writes_and_nothing_else()
    {
        // A temp name is the file's name, a dot, eight hex digits and ".tmp". Opening the folder
        // deletes files of that shape unless they are recent or belong to the prefs store.
        string[] unfinished = ["notes.txt.0123abcd.tmp", "OBRIX_EVENT_QUEUE.ffffffff.tmp"];
        // A user's own ".tmp" file, and the prefs store's temp files, which are the store's to clear.
        string[] kept = ["notes.txt", "save.tmp", "notes.0123abcg.tmp", Prefs.FileName + ".0123abcd.tmp"];
        foreach (var name in unfinished.Concat(kept))
        {
            File.WriteAllText(Path.Combine(Dir, name), "x");
            // Backdated by an hour so that age does not protect these files; what remains of them
            // is kept because of its name.
            File.SetLastWriteTimeUtc(Path.Combine(Dir, name), DateTime.UtcNow.AddHours(-1));
        }
        // Written a moment ago: another writer may be about to rename it into place.
        File.WriteAllText(Path.Combine(Dir, "state.txt.89abcdef.tmp"), "x");
        kept = [.. kept, "state.txt.89abcdef.tmp"];

        // The constructor does the clearing, so the object itself is not needed.
        _ = new DataFolder(Dir);

        // GetFiles promises no order, so both sides are sorted the same way before they are
        // compared.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}

/// <summary>
/// A folder reached through a symbolic link that can be pointed at a file and back: writes
/// through it fail for real, even for root, while the files behind it stay as they were.
/// </summary>
public sealed class MovableFolder
{
    /// <summary>
    /// An empty plain file. While the link points at it, the path no longer leads to a folder and
    /// writes beneath it fail.
    /// </summary>
    readonly string _blocker;

    public MovableFolder(string parent)
    {
        Real = Directory.CreateDirectory(Path.Combine(parent, "real")).FullName;
        _blocker = Path.Combine(parent, "blocker");
        File.WriteAllText(_blocker, "");
        Link = Path.Combine(parent, "link");
        // Creates the link for the first time, so Real and Link must have been assigned by now.
        Mend();
    }

    public string Real { get; }
    public string Link { get; }

    public void Break() => Point(_blocker);
    public void Mend() => Point(Real);

    void Point(string target)
    {
        // LinkTarget is null when nothing is there yet, so the first call skips the delete. Later
        // calls must remove the old link, because CreateSymbolicLink fails on an existing path.
        // Deleting a link leaves its target alone.
        if (new FileInfo(Link).LinkTarget != null) File.Delete(Link);
        File.CreateSymbolicLink(Link, target);
    }
}

public class PrefsTests : TempFolderTest
{
    string MainFile => Path.Combine(Dir, Prefs.FileName);
    /// <summary>
    /// Holds the save before the one in the main file; it first appears with the second save.
    /// </summary>
    string BackupFile => MainFile + Prefs.BackupSuffix;

    [Fact]
    public void Changes_made_under_a_save_hold_reach_the_file_together_once_the_last_hold_ends()
    {
        var prefs = new Prefs(Dir);
        var outer = prefs.HoldSaves();
        prefs.SetInt("coins", 2500);
        prefs.Save();                       // a listener asks for a save in the middle
        // The inner hold ends within this statement while the outer one is still open, so neither
        // this release nor the Save above may write anything. The flush below returns false for
        // that reason.
        using (prefs.HoldSaves()) prefs.SetString("granted", "t-1");
        Assert.False(prefs.FlushIfDirty());
        Assert.False(File.Exists(MainFile));
        outer.Dispose();
        outer.Dispose();                    // a second dispose releases nothing more
        Assert.True(prefs.FlushIfDirty());
        var reread = new Prefs(Dir);
        // Both values are compared as one pair, since a file with the coins but not the grant is
        // what the hold is meant to prevent.
        Assert.Equal((2500, "t-1"), (reread.GetInt("coins"), reread.GetString("granted")));
    }

    [Fact]
    public void A_frame_save_is_in_place_at_once_and_a_later_save_puts_it_on_the_disk()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("coins", 40);
        Assert.True(prefs.FlushForFrame());
        // What a process started after a kill would read: the rename has happened.
        Assert.Equal(40, new Prefs(Dir).GetInt("coins"));
        prefs.SetInt("coins", 41);
        Assert.True(prefs.FlushForFrame());
        // The second frame save moved the earlier file to the backup, so the main file has 41 and
        // the backup 40.
        Assert.Equal((41, 40), (new Prefs(Dir).GetInt("coins"), ReadBackupCoins()));
        // A frame save puts the file in place but leaves the flush to the disk pending.
        // FlushIfDirty completes it even though no value has changed since.
        Assert.True(prefs.SyncPending);
        Assert.True(prefs.FlushIfDirty());  // nothing new, yet the quit's save still flushes
        Assert.False(prefs.SyncPending);
        Assert.Equal(41, new Prefs(Dir).GetInt("coins"));

        // Copies the backup into another folder under the main file's name. A Prefs opened on Dir
        // would read the intact main file and not look at the backup's value.
        int ReadBackupCoins()
        {
            var other = Directory.CreateDirectory(Path.Combine(Dir, "backup-only")).FullName;
            File.Copy(BackupFile, Path.Combine(other, Prefs.FileName), true);
            return new Prefs(other).GetInt("coins");
        }
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var prefs = new Prefs(Dir);
        Assert.Equal(0, prefs.GetInt("none"));
        Assert.Equal(7, prefs.GetInt("none", 7));
        Assert.Equal(0f, prefs.GetFloat("none"));
        Assert.Equal(1.5f, prefs.GetFloat("none", 1.5f));
        Assert.Equal("", prefs.GetString("none"));
        Assert.Equal("dflt", prefs.GetString("none", "dflt"));
        // Asking for a key, with or without a default, does not add it or mark the store as
        // changed.
        Assert.False(prefs.HasKey("none"));
        Assert.Empty(prefs.Keys);
        Assert.False(prefs.IsDirty);
        Assert.False(File.Exists(MainFile));   // nothing to save, nothing written
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void A_value_of_another_type_gives_the_default(string stored, string asked)
    {
        // A null folder gives a store that lives in memory alone, which is enough here because no
        // file is involved.
        var prefs = new Prefs(null);
        switch (stored)
        {
            case "int": prefs.SetInt("k", 5); break;
            case "float": prefs.SetFloat("k", 2.5f); break;
            // The text "7" would parse as a number, so getting the default back shows that values
            // are not converted between types.
            default: prefs.SetString("k", "7"); break;
        }
        Assert.True(prefs.HasKey("k"));
        switch (asked)
        {
            case "int": Assert.Equal(-1, prefs.GetInt("k", -1)); break;
            case "float": Assert.Equal(-1f, prefs.GetFloat("k", -1f)); break;
            default: Assert.Equal("dflt", prefs.GetString("k", "dflt")); break;
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var prefs = new Prefs(null);
        prefs.SetInt("k", 3);
        prefs.SetString("k", "three");
        // A key has one value with one type. Once the text is set the integer is gone, so GetInt
        // returns its default of 0.
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("three", prefs.GetString("k"));
    }

    /// <summary>
    /// Values that are easily lost in text: the extremes, the smallest steps near zero, fractions
    /// without an exact decimal form, negative zero, and the infinities and NaN, for which JSON has
    /// no number.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, -0f, 0f, 1f / 3f, 1.17549435E-38f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit_through_the_file(float value)
    {
        var prefs = new Prefs(Dir);
        prefs.SetFloat("f", value);
        // Compares bit patterns because 0f and -0f are equal as floats, so a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(prefs.GetFloat("f")));
        prefs.Save();

        var reopened = new Prefs(Dir);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f")));
    }

    [Fact]
    public void Values_survive_a_reopen()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("coins", 1250);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetString("name", "Zoë \"the\" runner\n\t<b>✓</b> \\ end");
        prefs.SetString("empty", "");
        prefs.SetString("key with \"quotes\" / ünï", "v");
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.FlushIfDirty());
        Assert.False(prefs.IsDirty);

        var reopened = new Prefs(Dir);
        Assert.Equal(1250, reopened.GetInt("coins"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" runner\n\t<b>✓</b> \\ end", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        // The default differs from the stored empty string, so this tells a stored "" from a
        // missing key.
        Assert.Equal("", reopened.GetString("empty", "x"));
        Assert.Equal("v", reopened.GetString("key with \"quotes\" / ünï"));
        // Compares the order as well as the names, so a reopened store has to list its keys in the
        // same sequence.
        Assert.Equal(prefs.Keys, reopened.Keys);
        Assert.False(reopened.IsDirty);
    }

    [Fact]
    public void The_file_is_readable_json_with_typed_entries()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("coins", 5);
        prefs.SetFloat("speed", 0.1f);
        prefs.SetString("name", "Zoë");
        prefs.Save();

        var text = File.ReadAllText(MainFile);
        // These texts pin the file format down to the spaces: t is i, f or s for the type and v is
        // the value. Changing the layout breaks this test even if the values still load.
        Assert.Contains("\"coins\": {\"t\": \"i\", \"v\": 5}", text);
        Assert.Contains("\"speed\": {\"t\": \"f\", \"v\": 0.1}", text);
        Assert.Contains("\"name\": {\"t\": \"s\", \"v\": \"Zoë\"}", text);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // Parsing the whole text shows that the entries also form one valid JSON object with
        // nothing else in it.
        Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Dirty_tracks_real_changes_only()
    {
        // Each part starts from a save, so IsDirty is false beforehand and a true result comes
        // from the one call just made.
        var prefs = new Prefs(Dir);
        prefs.SetInt("a", 1);
        prefs.Save();
        Assert.False(prefs.IsDirty);

        prefs.SetInt("a", 1);
        Assert.False(prefs.IsDirty);
        prefs.SetFloat("a", 1f);   // same number, other type: a change
        Assert.True(prefs.IsDirty);
        prefs.Save();

        prefs.SetFloat("z", 0f);
        prefs.Save();
        prefs.SetFloat("z", -0f);   // a different value on disk
        Assert.True(prefs.IsDirty);
        prefs.Save();

        // Deleting a key that is not there returns false and leaves the store unchanged, so it
        // causes no save.
        Assert.False(prefs.DeleteKey("missing"));
        Assert.False(prefs.IsDirty);
        Assert.True(prefs.DeleteKey("a"));
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetInt("c", 3);
        prefs.Save();

        prefs.DeleteKey("b");
        prefs.Save();
        Assert.Equal(new[] { "a", "c" }, new Prefs(Dir).Keys);

        prefs.DeleteAll();
        Assert.Empty(prefs.Keys);
        prefs.Save();
        // The backup still holds a and c from the save before. An empty main file must therefore
        // count as valid, or the deleted keys would come back.
        Assert.Empty(new Prefs(Dir).Keys);
    }

    [Fact]
    public void A_torn_main_file_falls_back_to_the_previous_save()
    {
        // Two saves are needed: they leave level 5 in the main file and level 4 in the backup, so
        // the level read later tells which file it came from.
        var prefs = new Prefs(Dir);
        prefs.SetInt("level", 4);
        prefs.SetString("name", "first");
        prefs.Save();
        prefs.SetInt("level", 5);
        prefs.SetString("name", "second");
        prefs.Save();

        // A kill in the middle of a non-atomic write would leave half a file.
        var whole = File.ReadAllBytes(MainFile);
        File.WriteAllBytes(MainFile, whole[..(whole.Length / 2)]);

        using var log = new LogCapture();
        var reopened = new Prefs(Dir);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal("first", reopened.GetString("name"));
        Assert.Contains(log.At(LogLevel.Warning), e => e.Message.Contains(Prefs.FileName));
        // Falling back to a good backup is a warning; an error is kept for the case where neither
        // file can be used.
        Assert.Empty(log.At(LogLevel.Error));

        // The next save repairs the main file and must not push the torn one into the backup.
        Assert.True(reopened.IsDirty);
        reopened.SetInt("level", 6);
        reopened.Save();
        Assert.Equal(6, new Prefs(Dir).GetInt("level"));
        // With the main file gone the next open has to use the backup. It still says 4, so the
        // repairing save did not move the torn file into it.
        File.Delete(MainFile);
        Assert.Equal(4, new Prefs(Dir).GetInt("level"));   // the backup is still the good old save
    }

    [Fact]
    public void A_missing_main_file_with_a_backup_restores_it()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("x", 1);
        prefs.Save();
        prefs.SetInt("x", 2);
        prefs.Save();
        // What an older build killed between its two renames left: the backup and its fixed-name temp file.
        File.Move(MainFile, MainFile + ".tmp");

        using var log = new LogCapture();
        var reopened = new Prefs(Dir);
        // The temp file holds 2 and the backup 1. Getting 1 shows that the backup is restored and
        // the temp file is not taken for a save.
        Assert.Equal(1, reopened.GetInt("x"));
        Assert.NotEmpty(log.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData(".tmp")]            // older builds' one fixed name
    [InlineData(".0123abcd.tmp")]
    public void A_leftover_temp_file_is_ignored(string tempEnding)
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("x", 10);
        prefs.Save();
        var whole = File.ReadAllText(MainFile);
        // Half of a file that says 99, so reading it would give a wrong value or a parse failure.
        // The main file keeps 10.
        File.WriteAllText(MainFile + tempEnding, whole.Replace("10", "99")[..(whole.Length / 2)]);
        File.SetLastWriteTimeUtc(MainFile + tempEnding, DateTime.UtcNow.AddHours(-1));   // left by a killed writer

        using var log = new LogCapture();
        var reopened = new Prefs(Dir);
        Assert.Equal(10, reopened.GetInt("x"));
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Empty(log.At(LogLevel.Error));
        // Opening the store also deletes the leftover, and does so without a log entry. The
        // backdating above matters here, since a recent temp file may belong to a writer at work.
        Assert.False(File.Exists(MainFile + tempEnding));
    }

    /// <summary>
    /// The flags say which files are damaged; a false one means the file is absent. Neither file
    /// being there is left out, since that is a plain first start with nothing to keep.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Unreadable_files_with_nothing_usable_are_kept_aside_and_never_overwritten(bool badMain, bool badBackup)
    {
        // What a damaged save still holds (the consent answers, the player id) must not go at the next save.
        const string torn = "{\"consent\": {\"t\": \"i\", \"v\": 1";
        const string junk = "not json at all";
        // Sets up the same damaged state each time it is called. It deletes the file that is not
        // damaged, because by the second call the saves in between have made both a main file and
        // a backup.
        void Damage()
        {
            if (badMain) File.WriteAllText(MainFile, torn);
            else File.Delete(MainFile);
            if (badBackup) File.WriteAllText(BackupFile, junk);
            else File.Delete(BackupFile);
        }
        string[] Aside() => Directory.GetFiles(Dir, "*" + Prefs.KeptAsideMarker + "*").Order(StringComparer.Ordinal).ToArray();
        Damage();

        using var log = new LogCapture();
        var prefs = new Prefs(Dir);
        Assert.Empty(prefs.Keys);
        // One error covers the whole event, so with both files damaged its single message has to
        // name both copies.
        var error = Assert.Single(log.At(LogLevel.Error));
        var first = Aside();
        // One copy for each damaged file: two when both are bad, otherwise one.
        Assert.Equal(new[] { badMain, badBackup }.Count(b => b), first.Length);
        foreach (var path in first)
        {
            Assert.Contains(path, error.Message);   // the log says where
            // Copies of the main file also begin with the prefs file name, so the longer prefix,
            // with the backup suffix, is what tells the two apart.
            bool fromBackup = Path.GetFileName(path).StartsWith(Prefs.FileName + Prefs.BackupSuffix, StringComparison.Ordinal);
            Assert.Equal(fromBackup ? junk : torn, File.ReadAllText(path));
        }

        // Saves go on as usual; a second damaged start (in the same second) keeps its files under further names.
        prefs.SetInt("fresh", 1);
        Assert.True(prefs.FlushIfDirty());
        prefs.SetInt("fresh", 2);
        Assert.True(prefs.FlushIfDirty());
        Assert.Equal(2, new Prefs(Dir).GetInt("fresh"));
        Damage();
        _ = new Prefs(Dir);

        var second = Aside();
        // The second damaged start adds as many copies as the first. The subset check then shows
        // that the earlier paths are still there, and the loop that their contents were not
        // replaced.
        Assert.Equal(first.Length * 2, second.Length);
        Assert.Subset(second.ToHashSet(), first.ToHashSet());
        foreach (var path in first)
            Assert.Equal(path.Contains(Prefs.FileName + Prefs.BackupSuffix) ? junk : torn, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_main_file_that_is_not_an_object_counts_as_corrupt(string content)
    {
        // No backup exists in the fresh folder, so with an unusable main file there is nothing to
        // fall back on and an error is logged.
        File.WriteAllText(MainFile, content);
        using var log = new LogCapture();
        var prefs = new Prefs(Dir);
        Assert.Empty(prefs.Keys);
        Assert.NotEmpty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Bad_entries_are_skipped_and_good_ones_kept()
    {
        File.WriteAllText(MainFile, """
        {
          "good": {"t": "i", "v": 3},
          "big": {"t": "i", "v": 9999999999},
          "fraction": {"t": "i", "v": 1.5},
          "unknown": {"t": "q", "v": 1},
          "bare": 7,
          "wrongstring": {"t": "s", "v": 5},
          "nan": {"t": "f", "v": "NaN"},
          "f": {"t": "f", "v": 2.5}
        }
        """);
        using var log = new LogCapture();
        var prefs = new Prefs(Dir);
        Assert.Equal(new[] { "f", "good", "nan" }, prefs.Keys);
        Assert.Equal(3, prefs.GetInt("good"));
        Assert.Equal(2.5f, prefs.GetFloat("f"));
        Assert.True(float.IsNaN(prefs.GetFloat("nan")));
        // One warning per skipped entry: "big" exceeds int.MaxValue, "fraction" is no whole
        // number, "unknown" has a type letter that is not known, "bare" is not an object and
        // "wrongstring" holds a number. NaN is valid because it is stored as text.
        Assert.Equal(5, log.At(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_failing_write_stays_dirty_logs_once_and_recovers()
    {
        var prefs = new Prefs(Dir);
        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);
        // A folder where the backup goes: the new file is written, then cannot be put in place.
        var blocker = Directory.CreateDirectory(BackupFile);
        // The file inside keeps the folder from being empty, so it cannot be replaced or removed
        // by a simple delete and the save fails each time.
        File.WriteAllText(Path.Combine(blocker.FullName, "inside"), "");

        using var log = new LogCapture();
        Assert.False(prefs.FlushIfDirty());
        Assert.False(prefs.FlushIfDirty());
        Assert.True(prefs.IsDirty);
        // Two failed flushes but one error: a store that is saved every frame would otherwise fill
        // the log while the cause lasts.
        Assert.Single(log.At(LogLevel.Error));
        Assert.Equal(1, new Prefs(Dir).GetInt("a"));   // the good file is untouched
        // GetFiles lists files and not folders, so the blocker does not appear and a leftover temp
        // file would.
        Assert.Equal(new[] { Prefs.FileName }, Directory.GetFiles(Dir).Select(Path.GetFileName));   // no temp file left

        blocker.Delete(recursive: true);
        Assert.True(prefs.FlushIfDirty());
        Assert.False(prefs.IsDirty);
        Assert.Equal(2, new Prefs(Dir).GetInt("a"));
    }

    // Keys and texts a JSON writer must escape or carry as they are: quotes, backslashes,
    // control characters, line and paragraph separators, characters beyond the BMP.
    static readonly string[] OddKeys = ["coins", "", "key with \"quotes\"", "back\\slash", "ctl\u0007\u001f", "😀", "ünï ✓", "zz"];
    static readonly string[] OddTexts =
    [
        "", "plain", "quote \" and \\ backslash", "control \u0001\u001f\t\n\r\b\f", "non-BMP 😀 𝄞 \U0001F600",
        "<b>&amp;</b> 'single'", "\u2028\u2029", "\u007f\u0080\u00ff", new string('x', 300),
    ];
    /// <summary>
    /// Holds both zeros and NaN, so the random steps can swap 0f for -0f on one key or set NaN
    /// again, where a plain float comparison gives the wrong answer about a change.
    /// </summary>
    static readonly float[] OddFloats = [0.1f, -0f, 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue];
    static readonly int[] OddInts = [0, -1, 7, int.MinValue, int.MaxValue];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_every_frame_save_the_file_holds_exactly_the_values_set(int seed)
    {
        // Changes, removals, re-typed keys, clearing and reloading, each followed by a frame's
        // save: the file must read back as the values set and be, byte for byte, the file a new
        // store given those values writes (so no kept entry text is stale).
        var random = new Random(seed);
        // The model is the plain record of what the store should contain. It compares keys
        // ordinally, as the store's sorted Keys are compared below.
        var model = new Dictionary<string, object>(StringComparer.Ordinal);
        var prefs = new Prefs(Dir);
        var fresh = Directory.CreateDirectory(Path.Combine(Dir, "fresh")).FullName;
        for (int step = 0; step < 250; step++)
        {
            var key = OddKeys[random.Next(OddKeys.Length)];
            // Of the 20 outcomes, 0 to 4 set an integer, 5 to 9 a float, 10 to 14 a text, 15 to 17
            // delete a key, 18 clears the store and 19 reopens it.
            int what = random.Next(20);
            switch (what)
            {
                case < 15:
                    object value = what switch
                    {
                        < 5 => OddInts[random.Next(OddInts.Length)],
                        < 10 => OddFloats[random.Next(OddFloats.Length)],
                        _ => OddTexts[random.Next(OddTexts.Length)],
                    };
                    Set(prefs, key, value);
                    model[key] = value;
                    break;
                case < 18:
                    // Remove tells whether the model had the key, and DeleteKey must give the same
                    // answer, including false for a key not set.
                    Assert.Equal(model.Remove(key), prefs.DeleteKey(key));
                    break;
                case 18:
                    prefs.DeleteAll();
                    model.Clear();
                    break;
                default:
                    // Reopening loses nothing, because the previous step ended with a flush. From
                    // here on the store works from entries it has loaded, not ones it was given.
                    prefs = new Prefs(Dir);
                    break;
            }
            Assert.True(prefs.FlushForFrame());
            // Applies until the first value is written; a store that is cleared later still leaves
            // a file, which is checked as empty.
            if (!File.Exists(MainFile)) continue;   // nothing set yet

            var back = new Prefs(Dir);
            Assert.Equal(model.Keys.Order(StringComparer.Ordinal), back.Keys);
            foreach (var (k, v) in model)
                switch (v)
                {
                    // The default i ^ 1 differs from i in its lowest bit, so a missing entry
                    // cannot pass for the right value.
                    case int i: Assert.Equal(i, back.GetInt(k, i ^ 1)); break;
                    case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.GetFloat(k, 42f))); break;
                    default: Assert.Equal((string)v, back.GetString(k, "absent")); break;
                }

            // Removed so that the reference store starts without values and writes every entry
            // anew. File.Delete does nothing if the file is not there.
            File.Delete(Path.Combine(fresh, Prefs.FileName));
            var reference = new Prefs(fresh);
            foreach (var (k, v) in model) Set(reference, k, v);
            reference.FlushIfDirty();
            // With no values the reference store has nothing to save and writes no file, so there
            // is nothing to compare with.
            if (model.Count > 0)
                Assert.Equal(File.ReadAllBytes(Path.Combine(fresh, Prefs.FileName)), File.ReadAllBytes(MainFile));
        }

        // Picks the setter from the value's runtime type, so the model can hold all three kinds as
        // plain objects.
        static void Set(Prefs prefs, string key, object value)
        {
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                default: prefs.SetString(key, (string)value); break;
            }
        }
    }

    /// <summary>
    /// The awkward cases are NaN, which is unequal to itself under ==, and null text, which has to
    /// count as the same value as an empty string if set again.
    /// </summary>
    [Theory]
    [InlineData("int", 5)]
    [InlineData("float", float.NaN)]
    [InlineData("float", -0f)]
    [InlineData("string", "😀 \"x\"")]
    [InlineData("string", "")]
    [InlineData("null string", "")]
    public void Setting_the_value_a_key_holds_is_no_change_and_writes_nothing(string type, object value)
    {
        var prefs = new Prefs(Dir);
        void Set()
        {
            switch (type)
            {
                case "int": prefs.SetInt("k", (int)value); break;
                case "float": prefs.SetFloat("k", (float)value); break;
                case "string": prefs.SetString("k", (string)value); break;
                default: prefs.SetString("k", null!); break;
            }
        }
        Set();
        Assert.True(prefs.FlushForFrame());
        // With the file deleted, a write of any kind would show by bringing it back.
        File.Delete(MainFile);

        Set();
        Assert.False(prefs.IsDirty);
        Assert.True(prefs.FlushForFrame());
        Assert.False(File.Exists(MainFile));   // the frame wrote nothing
    }

    [Fact]
    public void A_data_folder_removed_while_running_is_made_again_by_the_next_save()
    {
        var folder = Path.Combine(Dir, "data");
        var prefs = new Prefs(folder);
        prefs.SetInt("coins", 1);
        Assert.True(prefs.FlushForFrame());
        // The store is already open, so it cannot rely on the folder it found at the start and has
        // to create it again when saving.
        Directory.Delete(folder, recursive: true);

        using var log = new LogCapture();
        prefs.SetInt("coins", 2);
        Assert.True(prefs.FlushForFrame());
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Equal(2, new Prefs(folder).GetInt("coins"));
    }

    [Fact]
    public void Memory_only_prefs_never_touch_disk()
    {
        var prefs = new Prefs(null);
        prefs.SetInt("a", 1);
        Assert.Equal(1, prefs.GetInt("a"));
        // Without a folder a flush still succeeds and clears the changed mark, so callers need no
        // special case for a store in memory.
        Assert.True(prefs.FlushIfDirty());
        Assert.False(prefs.IsDirty);
        Assert.Null(prefs.FilePath);
        prefs.SetInt(null!, 3);   // logged, ignored
        Assert.Equal(0, prefs.GetInt(null!));
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }
}

/// <summary>Saving under fire: a writer process killed at random moments, and two writers of one file at once.</summary>
public class SavingUnderFireTests : TempFolderTest
{
    /// <summary>
    /// Path of the main prefs file, checked directly on disk before a Prefs is opened on the
    /// folder.
    /// </summary>
    string MainFile => Path.Combine(Dir, Prefs.FileName);

    /// <summary>
    /// The number of keys, passed to the writer and used again in the check, so both sides must
    /// agree on it. Many keys make a larger file and so leave more time for a kill to land during a
    /// write.
    /// </summary>
    const int Keys = 1000;

    /// <summary>
    /// Starts the writer as a process of its own, because a thread could not be killed without
    /// ending the test run. It prefers the dotnet host named by DOTNET_HOST_PATH and falls back to
    /// the one on the search path.
    /// </summary>
    static Process StartWriter(string dir, bool frameSaves)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StorageWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // The output is redirected so that the test can wait for the writer's first line.
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Keys.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (frameSaves) psi.ArgumentList.Add("frame");
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the writer");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the end-of-frame save, whose flush to the disk comes later
    public async Task A_writer_killed_at_random_moments_always_leaves_a_whole_main_file(bool frameSaves)
    {
        // The seed fixes the delays, though not the exact point in a save at which the kill lands.
        var random = new Random(9);
        // The kills share one folder, so each writer starts from what the one before it left
        // behind.
        for (int kill = 1; kill <= 30; kill++)
        {
            using (var writer = StartWriter(Dir, frameSaves))
            {
                // Waiting for "saving" keeps the start-up time out of the random delay. The result
                // is null if the writer ends without printing, and the message below then shows an
                // empty value.
                var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(line == "saving", $"kill {kill}: the writer did not start ({line})");
                await Task.Delay(random.Next(0, 50));
                writer.Kill();   // SIGKILL: no finally, no flush
                // The process must be gone before the files are examined, or they could still
                // change.
                writer.WaitForExit();
            }

            // Looked at before a load could mend anything from the backup.
            Assert.True(File.Exists(MainFile), $"kill {kill}: no {Prefs.FileName}");
            using var log = new LogCapture();
            var prefs = new Prefs(Dir);
            // A warning here would mean that the main file was unusable and the values came from
            // the backup.
            Assert.Empty(log.At(LogLevel.Warning));
            Assert.Empty(log.At(LogLevel.Error));
            int round = prefs.GetInt("round");
            Assert.True(round > 0, $"kill {kill}: nothing saved");
            // All keys must carry the number found under "round", so a file mixing two saves
            // fails. The default of -1 cannot match, as round is known to be above 0.
            Assert.All(Enumerable.Range(0, Keys), k => Assert.Equal(round, prefs.GetInt("key" + k, -1)));
        }
    }

    [Fact]
    public void Two_writers_of_one_file_never_clash_over_a_temp_file()
    {
        int failures = 0;
        // Each writer opens its own DataFolder, so the two share nothing but the files on disk, as
        // two processes would. The failure count is raised with Interlocked because both threads
        // may do so at once.
        void Writer(int id)
        {
            var folder = new DataFolder(Dir);
            for (int i = 0; i < 300; i++)
                if (!folder.WriteText("shared.txt", $"writer {id}, write {i}")) Interlocked.Increment(ref failures);
        }
        using var log = new LogCapture();

        // Returns when both writers have finished, so the checks below see the final state.
        Parallel.Invoke(() => Writer(1), () => Writer(2));

        Assert.Equal(0, failures);
        Assert.Empty(log.At(LogLevel.Error));
        // Either writer may come last, but its last write is number 299. The anchors reject a text
        // that is cut short or mixed from two writes.
        Assert.Matches(@"^writer [12], write 299$", File.ReadAllText(Path.Combine(Dir, "shared.txt")));
        Assert.Equal(new[] { "shared.txt" }, Directory.GetFiles(Dir).Select(Path.GetFileName));
    }
}
