/*
 * Turns the allies' JSON text into layout and stats objects, falling back to empty ones instead of
 * failing when the content is damaged. Shipped loads the embedded resource on first use and passes
 * its text to FromJson, which reads both variants of each layout through Read and then the stats
 * list. The small converters at the end signal bad values by throwing; Read and the stats loop
 * catch those exceptions, log them and carry on, so one bad entry does not cost the rest.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Player;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The authored data of the allies (content/allies.json, built into the game assembly): both
/// variants of the companion and flying-punch layouts the A/B switches choose between, and the
/// single companion's combat numbers per level. Read once per process.
/// </summary>
public sealed class AlliesData
{
    static readonly Logger log = Log.For("AlliesData");
    /// <summary>
    /// Must match the embedded resource's name exactly; a mismatch gives a null stream rather than
    /// an exception, and LoadShipped then returns empty data.
    /// </summary>
    const string ResourceName = "Knockforge.Game.content.allies.json";
    // A small authored file; anything far larger is not it.
    const int MaxTextLength = 64 * 1024;

    static AlliesData? _shipped;

    public ABHandler.CompanionData[] companionLayouts = [new(), new()];
    public ABHandler.FlyingPunchData[] flyingPunchLayouts = [new(), new()];
    /// <summary>Per level of the single companion (entry 0: inactive); skins come from the template.</summary>
    public CompanionBehaviour.Stats[] companionStats = [];

    /// <summary>
    /// Callers share this one instance, so a change made to its arrays is seen by all of them. An
    /// empty result after a failed load is kept as well, until ResetForTests.
    /// </summary>
    public static AlliesData Shipped => _shipped ??= LoadShipped();

    internal static void ResetForTests() => _shipped = null;

    static AlliesData LoadShipped()
    {
        using var stream = typeof(AlliesData).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the allies data is missing from the build; layouts are empty");
            return new AlliesData();
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), "content/allies.json");
    }

    /// <summary>
    /// Reads the data from its JSON text. A damaged layout keeps an empty one (logged); a damaged
    /// stats entry is skipped (logged); a damaged file gives empty data, logged.
    /// </summary>
    public static AlliesData FromJson(string? text, string source)
    {
        var data = new AlliesData();
        if (text == null || text.Length > MaxTextLength)
        {
            log.Error(source + ": no allies data or more than " + MaxTextLength + " characters; layouts are empty");
            return data;
        }
        JObject root;
        // Text whose root is not an object, such as a bare array, also fails here with a
        // JsonException.
        try { root = JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException e)
        {
            log.Error(source + " is not valid JSON; layouts are empty", e);
            return data;
        }
        // Index 0 is the single variant and 1 the multi one, the same order ABHandler uses to
        // pick. Each is read on its own, so damage to one leaves the other three layouts intact.
        for (int v = 0; v < 2; v++)
        {
            data.companionLayouts[v] = Read(source, "companionLayouts", root, v, ReadCompanion) ?? new();
            data.flyingPunchLayouts[v] = Read(source, "flyingPunchLayouts", root, v, ReadFlyingPunch) ?? new();
        }
        var stats = new List<CompanionBehaviour.Stats>();
        if (root["companionStats"] is JArray list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                // The catch sits inside the loop so that a bad entry loses only itself. All three
                // numbers are required; an entry lacking one is dropped whole.
                try
                {
                    var o = (JObject)list[i];
                    stats.Add(new CompanionBehaviour.Stats
                    {
                        attackRate = Number(o, "attackRate"),
                        attackRange = Number(o, "attackRange"),
                        damage = Number(o, "damage"),
                    });
                }
                catch (Exception e) when (IsDamage(e))
                {
                    log.Warning(source + ": companion stats " + i.ToString(CultureInfo.InvariantCulture) + " are damaged (" + e.Message + "); skipped");
                }
            }
        }
        data.companionStats = stats.ToArray();
        return data;
    }

    /// <summary>
    /// Returns null both when the variant is absent and when it is damaged; the caller then puts a
    /// new empty layout in its place, whose stat cap is 0.
    /// </summary>
    static T? Read<T>(string source, string name, JObject root, int v, Func<JObject, T> read) where T : class
    {
        try
        {
            if (root[name] is JArray a && v < a.Count) return read((JObject)a[v]);
            log.Warning(source + ": no " + name + " variant " + v.ToString(CultureInfo.InvariantCulture) + "; an empty one is used");
        }
        catch (Exception e) when (IsDamage(e))
        {
            log.Warning(source + ": " + name + " variant " + v.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + "); an empty one is used");
        }
        return null;
    }

    /// <summary>
    /// Scale and localPos may be left out, but a missing playerDistance or maxValue rejects the
    /// whole layout. The cast drops any fraction of maxValue, so 4.9 becomes 4. The open and close
    /// lists are not read from the JSON and stay empty.
    /// </summary>
    static ABHandler.CompanionData ReadCompanion(JObject o) => new()
    {
        scale = Vector(o["scale"], Vector3.One),
        localPos = Vectors(o["localPos"]),
        playerDistance = Number(o, "playerDistance"),
        maxValue = (int)Number(o, "maxValue"),
    };

    static ABHandler.FlyingPunchData ReadFlyingPunch(JObject o) => new()
    {
        poses = Vectors(o["poses"]),
        maxValue = (int)Number(o, "maxValue"),
        spawnScale = Vector(o["spawnScale"], Vector3.One),
    };

    /// <summary>
    /// The exceptions that wrong content raises in the converters: a missing name or malformed
    /// vector is a FormatException, a number where an object belongs fails the JObject cast. Other
    /// kinds are let through, so a new converter must throw one of these.
    /// </summary>
    static bool IsDamage(Exception e) => e is FormatException or InvalidCastException or ArgumentException or OverflowException;

    static float Number(JObject o, string name)
    {
        var token = o[name] ?? throw new FormatException("no " + name);
        float value = (float)token;
        // A NaN or infinity would otherwise travel on into distances and combat numbers.
        if (!float.IsFinite(value)) throw new FormatException(name + " is not a finite number");
        return value;
    }

    /// <summary>
    /// Only a missing key gives the absent value. An explicit JSON null is a token of its own and
    /// is rejected, as is [1, 2] for its count.
    /// </summary>
    static Vector3 Vector(JToken? token, Vector3 absent)
    {
        if (token == null) return absent;
        if (token is not JArray a || a.Count != 3) throw new FormatException("a vector is [x, y, z]");
        var v = new Vector3((float)a[0], (float)a[1], (float)a[2]);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new FormatException("a vector holds a value that is not finite");
        return v;
    }

    static Vector3[] Vectors(JToken? token)
    {
        if (token == null) return [];
        if (token is not JArray a) throw new FormatException("a list of vectors is [[x, y, z], ...]");
        // ToArray converts the elements at once, so a bad one throws inside Read's try and the
        // whole layout is replaced, not just that place.
        return a.Select(t => Vector(t, Vector3.Zero)).ToArray();
    }
}
