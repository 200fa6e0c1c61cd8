/*
 * Checks how Settings.Load combines a JSON file with environment variables, how values are
 * converted on reading, and how bad files and values turn into warnings and defaults. Tests write
 * settings.json into a temporary folder and pass the Env method as the variable lookup, so the
 * machine's own variables play no part. Variables go into _env before Load is called, and a null
 * path loads from the environment alone. xUnit creates a new instance for each test, so neither
 * the folder nor _env carries over.
 */
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly TempDataFolder _folder = new("settings");
    readonly Dictionary<string, string> _env = new();

    /// <summary>
    /// ConsoleEnabled is static and thus reaches beyond this instance; LogCapture still receives
    /// entries with it off, as the warning checks below rely on.
    /// </summary>
    public SettingsTests() => Log.ConsoleEnabled = false;

    string Dir => _folder.Path;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Returns null for a name not in _env, which stands for an unset variable. The dictionary
    /// compares names case-sensitively, so tests must use the exact upper-case form.
    /// </summary>
    string? Env(string name) => _env.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Writes to one fixed name, so a second call in a test replaces the first file. The tests also
    /// look for that name in warnings.
    /// </summary>
    string Write(string json)
    {
        var path = Path.Combine(Dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    const string Sample = """
        {
          // comments and trailing commas are tolerated
          "publisher_host": "https://pub.example",
          "retry_count": 3,
          "fill_rate": 0.85,
          "ads_enabled": true,
          "empty": null,
        }
        """;

    [Fact]
    public void File_values_of_every_kind_read_back_as_strings_and_typed()
    {
        var s = Settings.Load(Write(Sample), Env);
        Assert.Equal("https://pub.example", s.Get("publisher_host"));
        Assert.Equal("3", s.Get("retry_count"));
        Assert.Equal(3, s.GetInt("retry_count"));
        Assert.Equal(0.85f, s.GetFloat("fill_rate"));
        Assert.True(s.GetBool("ads_enabled"));
        // Keys are found whatever their case, and an entry whose value is null counts as absent.
        Assert.True(s.Has("PUBLISHER_HOST"));
        Assert.False(s.Has("empty"));
        Assert.Equal("fallback", s.Get("missing", "fallback"));
    }

    [Theory]
    [InlineData("publisher_host", "KNOCKFORGE_PUBLISHER_HOST")]
    [InlineData("ad.unit-id", "KNOCKFORGE_AD_UNIT_ID")]
    [InlineData("gameSecret2", "KNOCKFORGE_GAMESECRET2")]
    [InlineData("ünï code", "KNOCKFORGE__N__CODE")]  // letters outside A-Z are not alphanumerics for a variable name
    public void Environment_names_are_upper_case_with_other_characters_as_underscores(string key, string expected)
    {
        // For "ünï code" the prefix KNOCKFORGE_ is followed by _ for ü, N, _ for ï, _ for the
        // space and then CODE, which gives KNOCKFORGE__N__CODE. Runs of underscores are not
        // merged, and "gameSecret2" gains none at its capital.
        Assert.Equal(expected, Settings.EnvironmentName(key));
    }

    [Fact]
    public void The_environment_wins_over_the_file_and_works_without_one()
    {
        _env["KNOCKFORGE_PUBLISHER_HOST"] = "http://127.0.0.1:5000";
        _env["KNOCKFORGE_GAME_SECRET"] = "s3cret";
        var withFile = Settings.Load(Write(Sample), Env);
        Assert.Equal("http://127.0.0.1:5000", withFile.Get("publisher_host"));

        var envOnly = Settings.Load(null, Env);
        Assert.Equal("s3cret", envOnly.Get("game_secret"));
        Assert.True(envOnly.Has("game_secret"));
        // retry_count exists in the sample file alone, so finding it here would mean that values
        // leaked from the earlier load.
        Assert.False(envOnly.Has("retry_count"));
    }

    /// <summary>
    /// Malformed JSON, valid JSON whose root is not an object, and an empty file are treated alike.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_broken_file_warns_and_yields_defaults(string text)
    {
        using var log = new LogCapture();
        var s = Settings.Load(Write(text), Env);
        Assert.Equal(7, s.GetInt("retry_count", 7));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("settings.json"));
    }

    [Fact]
    public void A_missing_file_warns_and_yields_defaults()
    {
        using var log = new LogCapture();
        var s = Settings.Load(Path.Combine(Dir, "nope.json"), Env);
        Assert.Equal("d", s.Get("publisher_host", "d"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not found"));
    }

    [Theory]
    [InlineData("a named pipe", "is not a regular file")]
    [InlineData(SpecialFiles.EndlessDevice, "is not a regular file")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a huge file", "is larger than")]
    public async Task A_path_that_is_no_small_regular_file_is_not_read(string kind, string reason)
    {
        // Any other kind is used as the path itself, which is how the device case works. The huge
        // file holds MaxFileBytes letters plus 9 characters of JSON around them, so it is just
        // over the limit.
        var path = kind switch
        {
            "a named pipe" => SpecialFiles.MakeFifo(Path.Combine(Dir, "pipe.json")),
            "a folder" => Directory.CreateDirectory(Path.Combine(Dir, "folder.json")).FullName,
            "a huge file" => Write("{\"a\": \"" + new string('x', (int)Settings.MaxFileBytes) + "\"}"),
            _ => kind,
        };
        using var log = new LogCapture();

        // A read of the pipe or the device would never end; the wait only turns such a hang into a failure.
        var s = await Task.Run(() => Settings.Load(path, Env)).WaitAsync(TimeSpan.FromSeconds(30));

        // FileKeys covers what came from the file, so this shows that nothing of it was taken in.
        Assert.Empty(s.FileKeys);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path) && e.Message.Contains(reason));
    }

    [Fact]
    public void Nested_values_are_skipped_but_the_rest_of_the_file_is_kept()
    {
        var s = Settings.Load(Write("""{ "a": { "b": 1 }, "c": [1], "d": "kept" }"""), Env);
        Assert.False(s.Has("a"));
        Assert.False(s.Has("c"));
        Assert.Equal("kept", s.Get("d"));
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("ON", true)]
    [InlineData("1", true)]
    [InlineData(" false ", false)]
    [InlineData("off", false)]
    [InlineData("0", false)]
    public void Booleans_accept_the_usual_spellings(string text, bool expected)
    {
        _env["KNOCKFORGE_FLAG"] = text;
        // The default passed is the opposite of the expected value, so a spelling that is not
        // recognised falls back to the wrong answer and fails.
        Assert.Equal(expected, Settings.Load(null, Env).GetBool("flag", !expected));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_whatever_the_machine_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish uses a comma as the decimal mark and a dot to group digits, so parsing "1.5"
            // by the current culture would not give 1.5. The finally block restores the culture
            // for whatever runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            _env["KNOCKFORGE_RATE"] = "1.5";
            Assert.Equal(1.5f, Settings.Load(null, Env).GetFloat("rate"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Unreadable_values_fall_back_to_the_default_without_logging_the_value()
    {
        _env["KNOCKFORGE_TOKEN"] = "tok-9f8e7d";
        using var log = new LogCapture();
        var s = Settings.Load(null, Env);
        Assert.Equal(5, s.GetInt("token", 5));
        Assert.Equal(2.5f, s.GetFloat("token", 2.5f));
        Assert.True(s.GetBool("token", true));
        // One warning for each of the three typed reads, naming the key but not the text it holds.
        Assert.Equal(3, log.Count("'token'", LogLevel.Warning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("tok-9f8e7d"));
    }

    [Fact]
    public void Loading_a_file_never_logs_its_values()
    {
        using var log = new LogCapture();
        // Reading "n" as an integer fails on purpose, so the log for an unreadable value is
        // covered as well. The check looks for x inside quotes because the bare letter could occur
        // in ordinary words.
        Settings.Load(Write("""{ "game_secret": "very-secret-value", "n": "x" }"""), Env).GetInt("n");
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("very-secret-value") || e.Message.Contains("\"x\""));
    }
}
