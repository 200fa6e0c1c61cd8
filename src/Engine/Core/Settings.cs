using System.Globalization;
using System.Text;
using System.Text.Json;
using Knockforge.Engine.Storage;

namespace Knockforge.Engine;

/// <summary>
/// String settings (hosts, ids, secrets) from a flat JSON file and the environment; the
/// environment wins. Key "publisher_host" is overridden by KNOCKFORGE_PUBLISHER_HOST: the key in
/// upper case, every character that is not a letter or digit turned into '_', prefixed
/// KNOCKFORGE_. File keys match without regard to case. Values are never logged: they may be secrets.
/// </summary>
public sealed class Settings
{
    static readonly Logger log = Log.For("Settings");

    public const string EnvironmentPrefix = "KNOCKFORGE_";

    /// <summary>A settings file is a few hundred bytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly Dictionary<string, string> _file;
    readonly Func<string, string?> _environment;

    /// <summary>The settings the program started with; environment only until the host sets it.</summary>
    public static Settings Current { get; set; } = EnvironmentOnly();

    static Settings EnvironmentOnly() => new(NewMap(), Environment.GetEnvironmentVariable);

    internal static void ResetForTests() => Current = EnvironmentOnly();

    Settings(Dictionary<string, string> file, Func<string, string?> environment)
    {
        _file = file;
        _environment = environment;
    }

    /// <summary>The file's path, or null when none was given.</summary>
    public string? SourcePath { get; private init; }

    /// <summary>Keys read from the file, in no particular order.</summary>
    public IReadOnlyCollection<string> FileKeys => _file.Keys;

    /// <summary>Reads the settings file (null: environment only). A missing or broken file logs a warning and yields no file values.</summary>
    public static Settings Load(string? path) => Load(path, Environment.GetEnvironmentVariable);

    public static Settings Load(string? path, Func<string, string?> environment)
    {
        if (string.IsNullOrWhiteSpace(path)) return new Settings(NewMap(), environment);
        if (!FileChecks.TryReadText(path, MaxFileBytes, out var text, out var why))
        {
            log.Warning($"Settings file '{path}': {why}; using defaults and the environment");
            return new Settings(NewMap(), environment) { SourcePath = path };
        }
        var map = ParseJson(text, path);
        log.Info($"{map.Count} values from {path}");
        return new Settings(map, environment) { SourcePath = path };
    }

    /// <summary>Settings from JSON text (tests and embedded defaults).</summary>
    public static Settings FromJson(string json, Func<string, string?> environment, string sourceName = "settings") =>
        new(ParseJson(json, sourceName), environment);

    static Dictionary<string, string> NewMap() => new(StringComparer.OrdinalIgnoreCase);

    static Dictionary<string, string> ParseJson(string text, string sourceName)
    {
        var map = NewMap();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings file '{sourceName}' is not a JSON object; using defaults and the environment");
                return map;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number: map[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: map[p.Name] = "true"; break;
                    case JsonValueKind.False: map[p.Name] = "false"; break;
                    case JsonValueKind.Null: break;
                    default:
                        log.Warning($"Settings file '{sourceName}': '{p.Name}' is not a string, number or bool; ignored");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            log.Warning($"Settings file '{sourceName}' is not valid JSON (line {e.LineNumber + 1}); using defaults and the environment");
            map.Clear();
        }
        return map;
    }

    /// <summary>The environment variable that overrides a key.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix.Length + key.Length);
        sb.Append(EnvironmentPrefix);
        foreach (var ch in key.ToUpperInvariant())
            sb.Append(ch is >= 'A' and <= 'Z' or >= '0' and <= '9' ? ch : '_');
        return sb.ToString();
    }

    bool TryGetRaw(string key, out string value)
    {
        value = "";
        if (string.IsNullOrEmpty(key)) return false;
        var env = _environment(EnvironmentName(key));
        if (env != null) { value = env; return true; }
        return _file.TryGetValue(key, out value!);
    }

    public bool Has(string key) => TryGetRaw(key, out _);

    public string Get(string key, string defaultValue = "") => TryGetRaw(key, out var v) ? v : defaultValue;

    /// <summary>The value or null when the key is set nowhere.</summary>
    public string? GetOrNull(string key) => TryGetRaw(key, out var v) ? v : null;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        if (int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        log.Warning($"Setting '{key}' is not a whole number; using the default");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        if (float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        log.Warning($"Setting '{key}' is not a number; using the default");
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
        }
        log.Warning($"Setting '{key}' is not true or false; using the default");
        return defaultValue;
    }
}
