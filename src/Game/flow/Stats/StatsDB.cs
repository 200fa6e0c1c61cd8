using System.Globalization;
using System.Reflection;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Newtonsoft.Json.Linq;

namespace Zemka.Stats;

/// <summary>
/// The authored stats database: one record per stat kind, with the purchase units that sell them.
/// The shipped one is read once per process from the game's stats data (content/stats.json) and
/// outlives every scene; each scene start reloads the records' levels from the save store.
/// </summary>
public sealed class StatsDB
{
    static readonly Logger log = Log.For("StatsDB");
    const string ResourceName = "Knockforge.Game.content.stats.json";
    // The stats data is a small authored file; anything far larger is not it.
    const int MaxTextLength = 256 * 1024;

    static StatsDB? _shipped;

    public Stat[] stats = [];

    /// <summary>The purchase unit settings of each sold stat, in unit order (index = unit id).</summary>
    public StatsHandler.StatUnit[] units = [];

    /// <summary>Fresh purchase units for a scene's stats service, copies of <see cref="units"/>.</summary>
    public StatsHandler.StatUnit[] MakeUnits() => units.Select(static u => u.Copy()).ToArray();

    /// <summary>The first record of the kind, by a linear search; null when there is none.</summary>
    public Stat? GetStat(StatTypes statType)
    {
        foreach (var s in stats)
            if (s != null && s.statType == statType) return s;
        return null;
    }

    /// <summary>The database shipped with the game, read on first use.</summary>
    public static StatsDB Shipped => _shipped ??= LoadShipped();

    internal static void ResetForTests() => _shipped = null;

    static StatsDB LoadShipped()
    {
        using var stream = typeof(StatsDB).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the stats data is missing from the build; every stat reads 0");
            return new StatsDB();
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), "content/stats.json");
    }

    /// <summary>
    /// Reads a stats database from its JSON text: {"stats":[...], "units":[...]}. A damaged record
    /// is logged and skipped; a damaged file gives an empty database, logged.
    /// </summary>
    public static StatsDB FromJson(string text, string source)
    {
        var db = new StatsDB();
        if (text == null || text.Length > MaxTextLength)
        {
            log.Error(source + ": no stats data or more than " + MaxTextLength + " characters; no stats");
            return db;
        }
        JObject root;
        try { root = JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException e)
        {
            log.Error(source + " is not valid JSON; no stats", e);
            return db;
        }

        var stats = new List<Stat>();
        foreach (var (token, i) in Items(root, "stats"))
        {
            try { stats.Add(ReadStat((JObject)token)); }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
            {
                log.Warning(source + ": stat " + i.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + "); skipped");
            }
        }
        var units = new List<StatsHandler.StatUnit>();
        foreach (var (token, i) in Items(root, "units"))
        {
            try { units.Add(ReadUnit((JObject)token, units.Count)); }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
            {
                log.Warning(source + ": unit " + i.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + "); skipped");
            }
        }
        db.stats = stats.ToArray();
        db.units = units.ToArray();
        foreach (var unit in db.units)
            if (db.GetStat(unit.statType) is { } stat) stat.Assign(unit.id);
        foreach (StatTypes kind in Enum.GetValues<StatTypes>())
            if (db.GetStat(kind) == null) log.Warning(source + ": no record for " + kind);
        return db;
    }

    static IEnumerable<(JToken, int)> Items(JObject root, string name)
    {
        if (root[name] is not JArray array) yield break;
        for (int i = 0; i < array.Count; i++) yield return (array[i], i);
    }

    static Stat ReadStat(JObject o)
    {
        var stat = new Stat
        {
            statType = Kind(o),
            name = (string?)o["name"] ?? "",
            description = (string?)o["description"] ?? "",
            baseValue = Number(o, "baseValue"),
            ceilValue = Number(o, "ceilValue"),
            maxLevel = (int?)o["maxLevel"] ?? 0,
            integralMaxLevel = (int?)o["integralMaxLevel"] ?? 0,
            usesLegacySystem = (bool?)o["usesLegacySystem"] ?? true,
        };
        stat.icon = Knockforge.Game.Flow.Screens.StatIcons.Sprite(stat.statType);
        if (o["changeCurve"] is JArray keys)
        {
            foreach (var key in keys)
            {
                if (key is not JArray k || k.Count < 2) throw new FormatException("a curve key is [time, value, inTangent, outTangent]");
                stat.changeCurve.AddKey((float)k[0], (float)k[1], k.Count > 2 ? (float)k[2] : 0f, k.Count > 3 ? (float)k[3] : 0f);
            }
        }
        if (!stat.usesLegacySystem && stat.integralMaxLevel <= 0) throw new FormatException("a curve stat needs integralMaxLevel above 0");
        return stat;
    }

    static StatsHandler.StatUnit ReadUnit(JObject o, int id) => new()
    {
        id = id,
        statType = Kind(o),
        price = (int?)o["price"] ?? 0,
        offset = (int?)o["offset"] ?? 0,
        prefix = (string?)o["prefix"] ?? "",
        suffix = (string?)o["suffix"] ?? "",
        UITextMultiplier = (float?)o["UITextMultiplier"] ?? 1f,
        isUsingUnitText = (bool?)o["isUsingUnitText"] ?? false,
    };

    static StatTypes Kind(JObject o)
    {
        var text = (string?)o["statType"];
        if (text == null || !Enum.TryParse<StatTypes>(text, false, out var kind) || !Enum.IsDefined(kind))
            throw new FormatException("unknown statType '" + text + "'");
        return kind;
    }

    static float Number(JObject o, string name)
    {
        var v = (float?)o[name] ?? throw new FormatException(name + " is missing");
        if (!float.IsFinite(v)) throw new FormatException(name + " is not a finite number");
        return v;
    }
}
