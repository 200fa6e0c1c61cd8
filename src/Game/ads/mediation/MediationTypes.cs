using System.Globalization;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>The outcome of one rewarded ad; only <see cref="Finished"/> pays.</summary>
public enum VTRewardedAdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>What the manager loads once mediation is up. A missing record means these defaults.</summary>
public sealed class AdInitConfig
{
    public bool loadInterstitial = true;
    public bool loadRewarded = true;
    public bool loadBanner;
}

/// <summary>The error an interstitial load failure reports: the mediated network's code and the SDK's message.</summary>
public sealed class LegacyAdError
{
    public string description;
    public int code;

    public LegacyAdError(int code, string description)
    {
        this.code = code;
        this.description = description ?? "";
    }

    public int getErrorCode() => code;
    public int getCode() => code;
    public string getDescription() => description;

    public override string ToString() => code.ToString(CultureInfo.InvariantCulture) + " : " + description;
}

/// <summary>A placement of the older mediation interface; it carries nothing.</summary>
public sealed class LegacyAdPlacement
{
    public LegacyAdPlacement(string? placementName = null, string? rewardName = null, int rewardAmount = 0) { }

    public string getPlacementName() => "";
    public string getRewardName() => "";
    public int getRewardAmount() => -1;
}

/// <summary>Impression data of the older mediation interface; never filled.</summary>
public sealed class LegacyImpressionData
{
    public string? adNetwork;
    public string? instanceName;
    public string? adUnit;
    public double? revenue;
    public string? precision;
}

/// <summary>The publisher's display rule answer for an interstitial or a banner.</summary>
public enum AdShowResult
{
    Allowed = 0,
    AdFreePeriod = 1,
    TimerCooldown = 2,
    LevelNotReached = 3,
    LevelFrequency = 4,
    FirstDelayLock = 5,
    BannerDelayLock = 6,
    InterstitialDisabled = 7,
    BannerDisabled = 8,
}

/// <summary>An interstitial shown in place of a rewarded ad: the rewarded placement it stands in for and why.</summary>
public sealed class ReplacementImpression
{
    public string adUnitId = "";
    public string adUuid = "";
    public string category = "";
    public string source = "";
    public string item = "";
    public string reason = "";
}

/// <summary>The recent shown eCPMs as the "recent_shown_ecpms" file holds them.</summary>
public sealed class RecentEcpmSnapshot
{
    public List<double>? interstitialEcpms;
    public List<double>? rewardedEcpms;
}
