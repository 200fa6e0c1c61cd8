using System.Globalization;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Newtonsoft.Json;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// The ad event record: one compact JSON object per ad step, keys in a fixed order. Plain keys
/// are written as null when empty; the replacement marks, duration, grant flag, eCPM windows
/// and suppressed count are left out when empty.
/// </summary>
public sealed class Ilrd
{
    static readonly Logger log = Log.For("Ilrd");

    public double? revenue;
    public double? ecpm;
    public string? adUnitName;
    public double? floorMultiplier;
    public double? previousEcpm;
    public double? floorEcpm;
    public int? consecutiveFailCycles;
    public int? maxConsecutiveFailCycles;
    public bool? isRewardedReplacement;
    public string? replacementReason;
    public long? displayDuration;
    public bool? grantedOnDismiss;
    public List<double>? recentInterstitialEcpms;
    public List<double>? recentRewardedEcpms;
    public int? suppressedCalls;
    public string? networkName;
    public string? adUnitId;
    public string? placement;
    public string? networkPlacement;
    public string? creativeId;
    public string? adFormat;
    public int cycleId;
    public bool isReadyToShow;
    public string? errorMessage;
    public string? adLoadFailInfo;

    /// <summary>The ad-info form: network, unit and placement details, with eCPM (loads, displays) or revenue (the rest).</summary>
    public static Ilrd CreateIlrd(AdInfo info, string format, int cycle, bool isUsedEcpm)
    {
        var r = new Ilrd
        {
            networkName = info.NetworkName,
            adUnitId = info.AdUnitIdentifier,
            placement = info.Placement,
            networkPlacement = info.NetworkPlacement,
            creativeId = info.CreativeIdentifier,
            adFormat = format,
            cycleId = cycle,
        };
        if (isUsedEcpm) r.ecpm = info.Revenue * 1000;
        else r.revenue = info.Revenue;
        return r;
    }

    /// <summary>The id form of request events.</summary>
    public static Ilrd CreateIlrd(string unitId, string format, int cycle) =>
        new() { adUnitId = unitId, adFormat = format, cycleId = cycle };

    public static Ilrd CreateError(AdErrorInfo error, string unitId, string format, int cycle) => new()
    {
        adUnitId = unitId,
        adFormat = format,
        cycleId = cycle,
        errorMessage = error.Message,
        adLoadFailInfo = error.AdLoadFailureInfo,
    };

    /// <summary>The show-call form of the interstitial readiness question.</summary>
    public static Ilrd CreateShowCall(string unitId, bool isReady, int cycle, int suppressed) => new()
    {
        adUnitId = unitId,
        isReadyToShow = isReady,
        cycleId = cycle,
        suppressedCalls = suppressed > 0 ? suppressed : null,
    };

    /// <summary>The record as one compact JSON object; empty (and logged) when writing fails.</summary>
    public string ToJson()
    {
        try
        {
            using var text = new StringWriter(CultureInfo.InvariantCulture);
            using (var w = new JsonTextWriter(text) { Formatting = Formatting.None })
            {
                w.WriteStartObject();
                Plain(w, "revenue", revenue);
                Plain(w, "eCPM", ecpm);
                Plain(w, "adUnitName", adUnitName);
                Plain(w, "floorMultiplier", floorMultiplier);
                Plain(w, "previousECPM", previousEcpm);
                Plain(w, "floorECPM", floorEcpm);
                Plain(w, "consecutiveFailCycles", consecutiveFailCycles);
                Plain(w, "maxConsecutiveFailCycles", maxConsecutiveFailCycles);
                Optional(w, "isRewardedReplacement", isRewardedReplacement);
                Optional(w, "replacementReason", replacementReason);
                Optional(w, "displayDurationMs", displayDuration);
                Optional(w, "grantedOnDismiss", grantedOnDismiss);
                Optional(w, "recentInterstitialEcpms", recentInterstitialEcpms);
                Optional(w, "recentRewardedEcpms", recentRewardedEcpms);
                Optional(w, "suppressedCalls", suppressedCalls);
                Plain(w, "networkName", networkName);
                Plain(w, "adUnitId", adUnitId);
                Plain(w, "placement", placement);
                Plain(w, "networkPlacement", networkPlacement);
                Plain(w, "creativeId", creativeId);
                Plain(w, "adFormat", adFormat);
                Plain(w, "cycleId", cycleId);
                Plain(w, "isReadyToShow", isReadyToShow);
                Plain(w, "errorMessage", errorMessage);
                Plain(w, "adLoadFailInfo", adLoadFailInfo);
                w.WriteEndObject();
            }
            return text.ToString();
        }
        catch (Exception e)
        {
            log.Error("The ad event record could not be written", e);
            return "";
        }
    }

    static void Plain(JsonWriter w, string key, object? value)
    {
        w.WritePropertyName(key);
        WriteValue(w, value);
    }

    static void Optional(JsonWriter w, string key, object? value)
    {
        if (value == null) return;
        w.WritePropertyName(key);
        WriteValue(w, value);
    }

    static void WriteValue(JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(); break;
            // JSON has no NaN or infinity: such a number goes out as null rather than breaking the backend's reader.
            case double d: if (double.IsFinite(d)) w.WriteValue(d); else w.WriteNull(); break;
            case List<double> list:
                w.WriteStartArray();
                foreach (var d in list) WriteValue(w, d);
                w.WriteEndArray();
                break;
            default: w.WriteValue(value); break;
        }
    }

    public override string ToString() => ToJson();
}
