using System.Globalization;
using System.Text;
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
        var own = scratch.Value!;
        var buffer = own.Buffer;
        buffer.Clear();
        try
        {
            using (var w = new JsonTextWriter(new StringWriter(buffer, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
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
                if (isRewardedReplacement is { } replacement) Plain(w, "isRewardedReplacement", replacement);
                if (replacementReason != null) Plain(w, "replacementReason", replacementReason);
                if (displayDuration is { } duration) { w.WritePropertyName("displayDurationMs"); w.WriteValue(duration); }
                if (grantedOnDismiss is { } granted) Plain(w, "grantedOnDismiss", granted);
                if (recentInterstitialEcpms != null) Plain(w, "recentInterstitialEcpms", recentInterstitialEcpms);
                if (recentRewardedEcpms != null) Plain(w, "recentRewardedEcpms", recentRewardedEcpms);
                if (suppressedCalls != null) Plain(w, "suppressedCalls", suppressedCalls);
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
            return Recent(own);
        }
        catch (Exception e)
        {
            log.Error("The ad event record could not be written", e);
            return "";
        }
    }

    // A load that never fills is requested, fails and is retried every couple of seconds, with the
    // same records each time: the JSON is written into one buffer (one per thread), and a text
    // made recently for the same JSON is handed out again instead of a new one.
    sealed class Scratch
    {
        public readonly StringBuilder Buffer = new(1024);
        public readonly string?[] Recent = new string?[8];
        public int Next;
    }

    static readonly ThreadLocal<Scratch> scratch = new(static () => new Scratch());

    static string Recent(Scratch s)
    {
        foreach (var text in s.Recent)
            if (text != null && s.Buffer.Equals(text.AsSpan())) return text;
        var made = s.Buffer.ToString();
        s.Recent[s.Next] = made;
        s.Next = (s.Next + 1) % s.Recent.Length;
        return made;
    }

    static void Plain(JsonWriter w, string key, string? value)
    {
        w.WritePropertyName(key);
        if (value == null) w.WriteNull();
        else w.WriteValue(value);
    }

    static void Plain(JsonWriter w, string key, double? value)
    {
        w.WritePropertyName(key);
        Number(w, value);
    }

    static void Plain(JsonWriter w, string key, int? value)
    {
        w.WritePropertyName(key);
        if (value is { } v) w.WriteValue(v);
        else w.WriteNull();
    }

    static void Plain(JsonWriter w, string key, bool value)
    {
        w.WritePropertyName(key);
        w.WriteValue(value);
    }

    static void Plain(JsonWriter w, string key, List<double> values)
    {
        w.WritePropertyName(key);
        w.WriteStartArray();
        foreach (var d in values) Number(w, d);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: such a number goes out as null rather than breaking the backend's reader.
    static void Number(JsonWriter w, double? value)
    {
        if (value is { } d && double.IsFinite(d)) w.WriteValue(d);
        else w.WriteNull();
    }

    public override string ToString() => ToJson();
}
