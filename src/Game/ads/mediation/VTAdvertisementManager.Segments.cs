/*
 * Prepares two kinds of start-up data: ad segments for the mediation SDK and adapter versions for
 * the crash reporter. InitMediation calls SetSegmentTargeting before it initialises the SDK; the
 * method tests each category's condition against the player's figures and hands over the matches.
 * StartUp calls AdapterVersionReporter, which reads an embedded JSON resource and writes one key
 * per network. Both catch their exceptions and log them, so a failure here does not stop the
 * start-up.
 */
using System.Globalization;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;
using Newtonsoft.Json;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>Hands the segment categories whose conditions the player meets to the mediation SDK, once, before it starts.</summary>
    internal void SetSegmentTargeting()
    {
        var config = ObrixCore.Instance?.openResponse?.segment_config;
        if (config?.segments == null || config.segments.Count == 0)
        {
            ObrixLog.Log(MediationTag, "Invalid segment configuration");
            return;
        }
        var ltv = LtvManager.GetInstance();
        var meta = MetaDataUtils.GetInstance();
        if (ltv == null || meta == null) return;
        try
        {
            // Milliseconds, with 0 when the file does not exist. Conditions see whole minutes:
            // 150000 becomes 2.
            long timeSpendMs = Utils.IsFileExists(ObrixConstants.TimeSpend) ? Utils.ReadLongFromFile(ObrixConstants.TimeSpend, 0) : 0;
            // These keys are the names a condition can use. The ordinal comparer makes them
            // case-sensitive, so renaming a key or changing its case breaks configured conditions
            // that use it.
            var variables = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["isBuyer"] = ltv.IsBuyer,
                ["level"] = meta.GetCurrentLevel(),
                ["totalInterstitialCount"] = meta.GetTotalInterstitialCount(),
                ["totalRewardedCount"] = meta.GetTotalRewardedCount(),
                ["timespend"] = timeSpendMs / 60000L,
                ["ltv"] = ltv.LifeTimeRevenue,
            };
            var parser = new ExpressionParser();
            var collection = new AdSegmentCollection();
            bool matchedAny = false;
            foreach (var group in config.segments)
            {
                if (group?.categories == null || group.categories.Count == 0) continue;
                var matched = new List<int>();
                foreach (var category in group.categories)
                {
                    // A category without a condition is skipped; it does not count as matching
                    // everyone.
                    if (category == null || string.IsNullOrEmpty(category.condition)) continue;
                    if (!parser.EvaluateExpression(variables, category.condition)) continue;
                    // Matching does not stop at the first hit, so one segment can carry several
                    // category ids.
                    matched.Add(category.categoryId);
                    ObrixLog.Log(MediationTag, F("User matched category '{0}' (ID: {1}) in segment '{2}'", category.name, category.categoryId, group.name));
                }
                if (matched.Count == 0) continue;
                collection.Add(group.segmentId, matched);
                ObrixLog.Log(MediationTag, F("Added segment '{0}' (ID: {1}) with categories: {2}", group.name, group.segmentId,
                    string.Join(", ", matched.Select(id => id.ToString(CultureInfo.InvariantCulture)))));
                matchedAny = true;
            }
            // The collection is handed over once, after the last group. An exception during the
            // loop therefore sends nothing, and without a match the SDK's collection is left
            // alone.
            if (matchedAny)
            {
                Sdk.SetSegmentCollection(collection);
                ObrixLog.Log(MediationTag, "Successfully set segment collection");
            }
            else
            {
                ObrixLog.Log(MediationTag, "No matching categories found for user in any segment group");
            }
        }
        catch (Exception e)
        {
            Fail(MediationTag, "Error in segment targeting: " + e.Message, e);
        }
    }
}

/// <summary>The versions of the mediation network adapters delivered with the app.</summary>
public sealed class NetworkVersionsData
{
    public Dictionary<string, NetworkVersionInfo>? networks;
}

/// <summary>
/// A platform missing from the JSON stays null; the reporter writes a missing Android version as an
/// empty string.
/// </summary>
public sealed class NetworkVersionInfo
{
    [JsonProperty("android")] public string? Android;
    [JsonProperty("ios")] public string? Ios;
}

/// <summary>Copies the network adapters' versions into the crash reporter's context.</summary>
public static class AdapterVersionReporter
{
    /// <summary>
    /// Must equal the manifest name under which the JSON is embedded. Otherwise no stream is found
    /// and the reporter logs the resource as missing.
    /// </summary>
    public const string ResourceName = "Knockforge.Game.ads.mediation.network_versions.json";
    const string KeyPrefix = "ad_mediation_";
    const string Tag = "MEDIATION";
    /// <summary>
    /// Counted in characters of the decoded text, not in bytes. Longer text is treated like a
    /// missing resource and is not parsed.
    /// </summary>
    const int MaxResourceLength = 64 * 1024;

    /// <summary>Reads the version resource; tests give their own.</summary>
    internal static Func<string?> LoadResource = ReadEmbedded;

    internal static void ResetForTests() => LoadResource = ReadEmbedded;

    public static void ReportAdapterVersions()
    {
        try
        {
            var text = LoadResource();
            if (string.IsNullOrEmpty(text) || text.Length > MaxResourceLength)
            {
                ObrixLog.Log(Tag, "Adapter versions resource not found");
                return;
            }
            // Malformed JSON throws and ends in the catch below; valid JSON without a networks
            // object reaches the null check.
            var data = JsonConvert.DeserializeObject<NetworkVersionsData>(text);
            if (data?.networks == null)
            {
                ObrixLog.Log(Tag, "Adapter versions resource could not be parsed");
                return;
            }
            // A network named "AdNet" gives the key "ad_mediation_adnet_android_adapter".
            // Invariant lower-casing keeps the key the same whatever the device's language.
            foreach (var (network, versions) in data.networks)
                ObrixLog.LogCustomKey(KeyPrefix + network.ToLowerInvariant() + "_android_adapter", versions?.Android ?? "");
            ObrixLog.Log(Tag, "Adapter versions reported for " + data.networks.Count.ToString(CultureInfo.InvariantCulture) + " networks");
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Reporting adapter versions failed: " + e.Message, false);
        }
    }

    static string? ReadEmbedded()
    {
        using var stream = typeof(AdapterVersionReporter).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
