using System.Globalization;
using Knockforge.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk;

/// <summary>
/// The remote configuration: a flat text-to-text map filled by the SDK core before the game
/// scene loads. Values stay text; every getter parses on each call and gives its default for a
/// missing key, a null value or text that does not parse.
/// </summary>
public sealed class RemoteConfig
{
    static readonly Logger log = Log.For("RemoteConfig");

    static RemoteConfig? instance;

    public readonly Dictionary<string, string?> variables = new(StringComparer.Ordinal);
    public string userTag = "NOT_TAGGED";
    bool _firstOpen;

    RemoteConfig() { }

    public static RemoteConfig GetInstance() => instance ??= new RemoteConfig();

    internal static void ResetForTests() => instance = null;

    /// <summary>Fills the store from a remote-configuration document. Never throws; a failure stops the filling and is logged.</summary>
    public void Init(string jsonText) => TryInit(jsonText);

    /// <summary>As <see cref="Init"/>; true when the whole document was applied.</summary>
    internal bool TryInit(string? jsonText)
    {
        try
        {
            if (SdkJson.Parse(jsonText ?? "") is not JObject doc)
                throw new FormatException("the document is not a JSON object");
            userTag = doc["tag"] is JValue { Type: not JTokenType.Null } tag ? tag.ToString(CultureInfo.InvariantCulture) : "";
            if (doc["data"] is not JObject data) throw new FormatException("'data' is missing");
            if (data["keys"] is not JArray keys) throw new FormatException("'data.keys' is missing");
            var values = data["values"] as JArray ?? throw new FormatException("'data.values' is missing");
            for (int i = 0; i < keys.Count; i++)
            {
                if (i >= values.Count) throw new FormatException($"{keys.Count} keys but only {values.Count} values");
                var key = SdkJson.Text(keys[i]) ?? throw new FormatException($"key {i} is null");
                variables[key] = SdkJson.Text(values[i]);
            }
            return true;
        }
        catch (Exception e)
        {
            log.Error("the remote configuration could not be read; values read so far are kept", e);
            return false;
        }
    }

    public string Get(string key, string def) =>
        key != null && variables.TryGetValue(key, out var v) && v != null ? v : def;

    public int GetInt(string key, int def) =>
        Raw(key) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : def;

    public long GetLong(string key, long def) =>
        Raw(key) is { } v && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : def;

    public float GetFloat(string key, float def) =>
        Raw(key) is { } v && float.TryParse(v, NumberStyles.Any, CultureInfo.InvariantCulture, out var r) ? r : def;

    public double GetDouble(string key, double def) =>
        Raw(key) is { } v && double.TryParse(v, NumberStyles.Any, CultureInfo.InvariantCulture, out var r) ? r : def;

    public bool GetBool(string key, bool def) =>
        Raw(key) is { } v && bool.TryParse(v, out var r) ? r : def;

    string? Raw(string key) => key != null && variables.TryGetValue(key, out var v) ? v : null;

    public string GetTag() => userTag;
    public void SetTag(string tag) => userTag = tag;
    public bool IsFirstOpen() => _firstOpen;
    public void SetFirstOpen(bool firstOpen) => _firstOpen = firstOpen;
}

/// <summary>JSON reading shared by the SDK: lenient, no date guessing, numbers kept as written.</summary>
internal static class SdkJson
{
    public static JToken? Parse(string text)
    {
        try { return Parse(text, FloatParseHandling.Decimal); }
        // A number beyond the decimal range (1e30) is still a number: such a document is read with doubles
        // (its decimals then lose trailing zeros) rather than refused whole.
        catch (JsonReaderException) when (TryParse(text, FloatParseHandling.Double) is { } token) { return token; }
    }

    static JToken? TryParse(string text, FloatParseHandling floats)
    {
        try { return Parse(text, floats); }
        catch (JsonReaderException) { return null; }
    }

    static JToken? Parse(string text, FloatParseHandling floats)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = floats,
        };
        var token = JToken.ReadFrom(reader);
        // Text after the value is a broken document, not a value to keep.
        if (reader.Read()) throw new JsonReaderException("unexpected text after the JSON value");
        return token;
    }

    /// <summary>A JSON value as the text the store keeps: strings as they are, null as null, anything else as its JSON.</summary>
    public static string? Text(JToken token) => token.Type switch
    {
        JTokenType.Null or JTokenType.Undefined => null,
        JTokenType.String => (string?)token,
        JTokenType.Boolean => (bool)token ? "true" : "false",
        JTokenType.Integer or JTokenType.Float => ((JValue)token).ToString(CultureInfo.InvariantCulture),
        _ => token.ToString(Formatting.None),
    };

    /// <summary>For answers read whole into a record or tree: date-like text stays as the server wrote it.</summary>
    public static readonly JsonSerializerSettings ReadSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    });
}
