using System.Globalization;

namespace Knockforge.Platform.Ads;

/// <summary>The ad-mediation SDK's three ad formats.</summary>
public enum AdFormatKind { Interstitial, Rewarded, Banner }

/// <summary>Where the SDK places a banner on the screen.</summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// What the mediation SDK reports about one ad: the unit, the network that filled it and what it
/// earns. <see cref="Revenue"/> is in dollars for this one impression (eCPM / 1000).
/// </summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string Format,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision,
    long LatencyMillis)
{
    /// <summary>The SDK's text for each format, as its ad info carries it.</summary>
    public static string FormatText(AdFormatKind kind) => kind switch
    {
        AdFormatKind.Interstitial => "INTER",
        AdFormatKind.Rewarded => "REWARDED",
        _ => "BANNER",
    };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[AdInfo unit: {0}, format: {1}, network: {2}, networkPlacement: {3}, placement: {4}, creative: {5}, revenue: {6}, precision: {7}, latency: {8}ms]",
        AdUnitIdentifier, Format, NetworkName, NetworkPlacement, Placement, CreativeIdentifier, Revenue, RevenuePrecision, LatencyMillis);
}

/// <summary>Why a load or a display failed.</summary>
public sealed record AdErrorInfo(int Code, string Message, int MediatedNetworkErrorCode, string MediatedNetworkErrorMessage, string AdLoadFailureInfo)
{
    /// <summary>The name of the SDK's error code (what partners log).</summary>
    public string CodeName => AdErrorCodes.Name(Code);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[AdError code: {0} ({1}), message: {2}, mediated code: {3}, mediated message: {4}]",
        Code, CodeName, Message, MediatedNetworkErrorCode, MediatedNetworkErrorMessage);
}

/// <summary>The SDK's error codes.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int Unspecified = -1;
    public const int NoNetwork = -1009;
    public const int FullscreenAdNotReady = -24;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int AdLoadTimeout = -1001;

    public static string Name(int code) => code switch
    {
        NoFill => "NoFill",
        NoNetwork => "NoNetwork",
        FullscreenAdNotReady => "FullscreenAdNotReady",
        FullscreenAdAlreadyShowing => "FullscreenAdAlreadyShowing",
        AdLoadTimeout => "AdLoadTimeout",
        _ => "Unspecified",
    };
}

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>One audience segment: its id and the matching category ids, in order.</summary>
public sealed record AdSegment(int SegmentId, IReadOnlyList<int> CategoryIds);

/// <summary>The audience segments handed to the SDK in one piece.</summary>
public sealed class AdSegmentCollection
{
    readonly List<AdSegment> _segments = new();

    public IReadOnlyList<AdSegment> Segments => _segments;

    public AdSegmentCollection Add(int segmentId, IEnumerable<int> categoryIds)
    {
        _segments.Add(new AdSegment(segmentId, categoryIds.ToArray()));
        return this;
    }
}
