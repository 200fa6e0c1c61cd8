using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Sdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Foundation;

// The JSON-valued settings. Each is read as text (the built-in JSON being the default) on every
// call and parsed leniently (unquoted names, single quotes and trailing commas are accepted) the
// first time that text is seen; a setting of a megabyte read twenty times at a scene's start
// must not be parsed twenty times. A
// remote text that does not parse, or whose entries have the wrong shape, is reported once and
// the built-in default answers instead. A member that is simply missing gives the per-getter
// fallback (10 for a max HP, 15 for a divider, ...), as that is a valid remote text.
public sealed partial class RemoteHelper
{
    static readonly JsonSerializer Mapper = JsonSerializer.Create(new JsonSerializerSettings
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    });

    /// <summary>The base max HP of a kind of target: the member's exact name in "MaxHPs"; 10 when missing.</summary>
    public float GetMaxHP(MaxHpConstantsEnum type)
    {
        if (!Enum.IsDefined(type)) return Refuse(nameof(GetMaxHP), type, 10f);
        var name = type.ToString();
        return ReadObject("MaxHPs", DefaultMaxHPs, o => o.TryGetValue(name, out var v) ? Number(v) : 10f, 10f);
    }

    /// <summary>The level divider of a kind of target, matched by member name without regard to case; 15 when missing.</summary>
    public float GetHPDividerByType(HpDividerType type)
    {
        if (!Enum.IsDefined(type)) return Refuse(nameof(GetHPDividerByType), type, 15f);
        var name = type.ToString();
        return ReadObject("HPDividers", DefaultHPDividers,
            o => o.GetValue(name, StringComparison.OrdinalIgnoreCase) is { } v ? Number(v) : 15f, 15f);
    }

    public Vector3 GetCompanionScale() => ReadObject("CompanionScale", DefaultCompanionScale, Axes, Vector3.One);

    /// <summary>An axis the remote text leaves out is 1, not the built-in 1.5.</summary>
    public Vector3 GetFlyingPunchScale() => ReadObject("FlyingPunchScale", DefaultFlyingPunchScale, Axes, new Vector3(1.5f));

    static Vector3 Axes(Members o)
    {
        var v = Vector3.One;
        if (o.TryGetValue("x", out var x)) v.X = Number(x);
        if (o.TryGetValue("y", out var y)) v.Y = Number(y);
        if (o.TryGetValue("z", out var z)) v.Z = Number(z);
        return v;
    }

    /// <summary>Damage of the flying punch model at index: element index of the array under "0"; 1 when there is none.</summary>
    public float GetFlyingPunchAttackDamageByIndex(int index) =>
        ReadObject("FlyingPunchAttackDamages", DefaultFlyingPunchAttackDamages, o =>
        {
            if (!o.TryGetValue("0", out var list) || list.Type == JTokenType.Null) return 1f;
            if (list is not JArray array) throw new FormatException("\"0\" is not an array");
            if (index < 0 || index >= array.Count)
                throw new FormatException("no element " + index.ToString(CultureInfo.InvariantCulture) + " in " +
                    array.Count.ToString(CultureInfo.InvariantCulture));
            return Number(array[index]);
        }, 1f);

    /// <summary>The finish punch bag's HP keys; the caller's default when the record has none, none when it holds null.</summary>
    public float[]? GetFinishPunchBagHPs(float[] defaultValue) =>
        ReadObject("FinishPunchBagHPKeys", DefaultFinishPunchBagHPKeys, o => FloatList(o, "hpCurveKeys", defaultValue), defaultValue);

    public float[]? GetFinishPunchBagHPMultipliers(float[] defaultValue) =>
        ReadObject("FinishPunchBagHPMultipliers", DefaultFinishPunchBagHPMultipliers,
            o => FloatList(o, "hpCurveKeyMultipliers", defaultValue), defaultValue);

    static float[]? FloatList(Members o, string name, float[] absent)
    {
        if (!o.TryGetValue(name, out var list)) return absent;
        if (list.Type == JTokenType.Null) return null;
        return Map<float[]>(list);
    }

    public (int firstShowLevel, int repeatEachLevel) GetRateUsOption() =>
        ReadObject("RateUsOption", DefaultRateUsOption, o => (
            o.TryGetValue("firstShowLevel", out var first) ? Map<int>(first) : 5,
            o.TryGetValue("repeatEachLevel", out var repeat) ? Map<int>(repeat) : 10), (5, 10));

    /// <summary>The amounts a store product grants, or none when the setting does not list it.</summary>
    public int[]? GetIAPQuantities(string productId) =>
        ReadObject("IAPQuantities", DefaultIAPQuantities, o =>
            productId != null && o.TryGetValue(productId, out var v) && v.Type != JTokenType.Null ? Map<int[]>(v) : null,
            (int[]?)null);

    /// <summary>The PVP bot of a PVP level: the entry keyed by the level, else the last entry.</summary>
    public PVPStatSerializer GetPVPStatSerializer(int level) =>
        ReadObject("PVPEnemyStats", DefaultPVPEnemyStats, o => Map<PVPStatSerializer>(Entry(o, level)), default(PVPStatSerializer));

    public int GetPVPLeagueCount() => ReadObject("PVPLeagues", DefaultPVPLeagues, o => o.Count, 22);

    public PVPLeague GetPVPLeague(int index) =>
        ReadObject("PVPLeagues", DefaultPVPLeagues, o => Map<PVPLeague>(Entry(o, index)), new PVPLeague());

    public PVPBoost[] GetPVPBoosts(int index) =>
        ReadObject("PVPBoosts", DefaultPVPBoosts, o => Boosts(Entry(o, index)), []);

    public PVPBoost[] GetPVPLeagueRewards(int index) =>
        ReadObject("PVPLeagueReward", DefaultPVPLeagueReward, o => Boosts(Entry(o, index)), []);

    static PVPBoost[] Boosts(JToken entry)
    {
        var boosts = Map<PVPBoost[]>(entry);
        foreach (var b in boosts)
        {
            if (b == null) throw new FormatException("a boost is null");
            if (!Enum.IsDefined(b.statType)) throw new FormatException("statType " + (int)b.statType + " is no stat");
        }
        return boosts;
    }

    /// <summary>The away-fight times of day, the values under "0" .. "n-1" in order.</summary>
    public TimeSpan[] GetOfflinePVPFightTimes() =>
        ReadObject("OfflinePVPFightTimes", DefaultOfflinePVPFightTimes, o =>
        {
            var times = new TimeSpan[o.Count];
            for (int i = 0; i < times.Length; i++)
            {
                var key = i.ToString(CultureInfo.InvariantCulture);
                if (!o.TryGetValue(key, out var v) || v.Type != JTokenType.String)
                    throw new FormatException("no time of day under \"" + key + "\"");
                var time = TimeSpan.Parse((string)v!, CultureInfo.InvariantCulture);
                if (time < TimeSpan.Zero || time >= TimeSpan.FromDays(1))
                    throw new FormatException("'" + (string?)v + "' is not a time of day");
                times[i] = time;
            }
            return times;
        }, []);

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// The members of a setting's JSON object, by name and in order, with the lookups the readers
    /// use (those of a JSON object tree). Lighter than the library's object for an object of tens
    /// of thousands of members, which it fills several times slower.
    /// </summary>
    internal sealed class Members
    {
        readonly Dictionary<string, JToken> _byName = new(StringComparer.Ordinal);
        readonly List<string> _names = new();

        public int Count => _names.Count;

        /// <summary>The member names in order.</summary>
        public IReadOnlyList<string> Names => _names;

        public bool TryGetValue(string name, out JToken value) => _byName.TryGetValue(name, out value!);

        /// <summary>The exact name's value, else the first member whose name matches under comparison.</summary>
        public JToken? GetValue(string name, StringComparison comparison)
        {
            if (_byName.TryGetValue(name, out var value)) return value;
            foreach (var n in _names)
                if (string.Equals(n, name, comparison)) return _byName[n];
            return null;
        }

        /// <summary>Reads text as one JSON object, leniently; text after it, or another kind of value, is an error.</summary>
        public static Members Parse(string text)
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (!ReadContent(reader) || reader.TokenType != JsonToken.StartObject) throw new FormatException("not a JSON object");
            var members = new Members();
            while (ReadContent(reader) && reader.TokenType == JsonToken.PropertyName)
            {
                var name = (string)reader.Value!;
                if (!ReadContent(reader)) break;
                // A name given twice keeps its first place and its last value, as the library's object does.
                if (!members._byName.ContainsKey(name)) members._names.Add(name);
                members._byName[name] = JToken.ReadFrom(reader);
            }
            if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("the object is not closed");
            if (reader.Read()) throw new JsonReaderException("unexpected text after the JSON value");
            return members;
        }

        static bool ReadContent(JsonTextReader reader)
        {
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) return true;
            return false;
        }
    }

    /// <summary>
    /// One setting's text and its tree, or why the text is no JSON object. A text prepared ahead is
    /// parsed on the pool; its first read waits for that parse if it is still running.
    /// </summary>
    sealed class ParsedText
    {
        public readonly string Text;
        Task<(Members? tree, string why)>? _parsing;
        Members? _tree;
        string _why = "";
        public bool Reported;
        /// <summary>Entries already reported as of the wrong shape.</summary>
        public HashSet<string>? ReportedEntries;

        public ParsedText(string text, bool inBackground)
        {
            Text = text;
            // Fairness puts it on the pool's shared queue: a read that comes first waits for a worker
            // rather than running the parse itself.
            if (inBackground)
                _parsing = Task.Factory.StartNew(() => Parse(text), CancellationToken.None, TaskCreationOptions.PreferFairness, TaskScheduler.Default);
            else (_tree, _why) = Parse(text);
        }

        public Members? Tree
        {
            get { Settle(); return _tree; }
        }

        public string Why
        {
            get { Settle(); return _why; }
        }

        void Settle()
        {
            if (_parsing == null) return;
            (_tree, _why) = _parsing.GetAwaiter().GetResult();
            _parsing = null;
        }

        static (Members?, string) Parse(string text)
        {
            try { return (Members.Parse(text), ""); }
            // On the pool anything else would be lost with the task: it makes the text unusable too.
            catch (Exception e) { return (null, e.Message); }
        }
    }

    // Each distinct text is parsed once: the tree is kept until the key's text changes. The
    // readers only look at the trees, never change them.
    readonly Dictionary<string, ParsedText> _remoteTrees = new(StringComparer.Ordinal);
    readonly Dictionary<string, ParsedText> _builtInTrees = new(StringComparer.Ordinal);

    /// <summary>The keys of the JSON-valued settings.</summary>
    internal static readonly string[] JsonKeys =
    [
        "MaxHPs", "HPDividers", "CompanionScale", "FlyingPunchScale", "FlyingPunchAttackDamages", "FinishPunchBagHPKeys",
        "FinishPunchBagHPMultipliers", "RateUsOption", "IAPQuantities", "PVPEnemyStats", "PVPLeagues", "PVPBoosts",
        "PVPLeagueReward", "OfflinePVPFightTimes",
    ];

    /// <summary>
    /// Starts parsing the remote texts of the JSON-valued settings off the frame thread, so that
    /// a large setting does not hold up the first frame that reads it (the game scene's).
    /// </summary>
    public void PrepareJsonSettings()
    {
        foreach (var key in JsonKeys)
        {
            var text = Config.Get(key, "");
            if (text.Length == 0 || (_remoteTrees.TryGetValue(key, out var parsed) && parsed.Text == text)) continue;
            _remoteTrees[key] = new ParsedText(text, inBackground: true);
        }
    }

    /// <summary>Prepares the JSON-valued settings once the SDK is ready (its remote configuration in place).</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObrixCore.AddStartupHook(runtime, static core => core.StartRoutine(PrepareWhenReady(core)));
    }

    static System.Collections.IEnumerator PrepareWhenReady(ObrixCore core)
    {
        if (!core.sdkIsReady) yield return new WaitUntil(() => !core.IsAlive || core.sdkIsReady);
        if (core.IsAlive) GetInstance().PrepareJsonSettings();
    }

    static ParsedText Parsed(Dictionary<string, ParsedText> trees, string key, string text)
    {
        if (trees.TryGetValue(key, out var parsed) && (ReferenceEquals(parsed.Text, text) || parsed.Text == text)) return parsed;
        trees[key] = parsed = new ParsedText(text, inBackground: false);
        return parsed;
    }

    T ReadObject<T>(string key, string builtIn, Func<Members, T> read, T lastResort)
    {
        var text = Config.Get(key, builtIn);
        if (!ReferenceEquals(text, builtIn))
        {
            var remote = Parsed(_remoteTrees, key, text);
            if (TryRead(remote, read, out var value, out var why)) return value;
            if (!remote.Reported)
            {
                remote.Reported = true;
                Report(key, text, why);
            }
        }
        if (TryRead(Parsed(_builtInTrees, key, builtIn), read, out var fallback, out var builtInWhy)) return fallback;
        log.Error("the built-in \"" + key + "\" cannot answer (" + builtInWhy + ")");
        return lastResort;
    }

    static bool TryRead<T>(ParsedText parsed, Func<Members, T> read, out T value, out string why)
    {
        value = default!;
        why = parsed.Why;
        if (parsed.Tree == null) return false;
        try
        {
            value = read(parsed.Tree);
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            why = e.Message;
            return false;
        }
    }

    static bool IsReadFailure(Exception e) => e is JsonException or FormatException or ArgumentException or InvalidCastException
        or OverflowException or InvalidOperationException;

    /// <summary>The entry keyed by the index's decimal text, else the one keyed by (count - 1).</summary>
    static JToken Entry(Members o, int index)
    {
        if (o.TryGetValue(index.ToString(CultureInfo.InvariantCulture), out var entry)) return entry;
        var last = (o.Count - 1).ToString(CultureInfo.InvariantCulture);
        if (o.TryGetValue(last, out entry)) return entry;
        throw new FormatException("no entry \"" + index.ToString(CultureInfo.InvariantCulture) + "\" and no last entry \"" + last + "\"");
    }

    static T Map<T>(JToken token)
    {
        if (token.Type == JTokenType.Null) throw new FormatException("a null where a " + typeof(T).Name + " is expected");
        return token.ToObject<T>(Mapper) ?? throw new FormatException("no " + typeof(T).Name);
    }

    static float Number(JToken token) => token.Type switch
    {
        JTokenType.Integer or JTokenType.Float or JTokenType.String => (float)token,
        _ => throw new FormatException("'" + token.ToString(Formatting.None) + "' is not a number"),
    };

    static float Refuse<TEnum>(string operation, TEnum member, float value) where TEnum : struct, Enum
    {
        log.Warning(operation + ": " + member + " is not a member of " + typeof(TEnum).Name + "; using " +
            value.ToString(CultureInfo.InvariantCulture));
        return value;
    }
}
