using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk;

/// <summary>The attribution service of the platform layer as the SDK core's attribution adapter.</summary>
public sealed class PlatformAttributionAdapter(IAttributionService service) : IAttributionAdapter
{
    public void GetAdid(Action<string> onAdid) => service.RequestAdid(onAdid);
    public void TrackAttributionEvent(string token) => service.TrackEvent(token);

    public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit,
        string placement, string format, string adUnitId, IReadOnlyDictionary<string, string> parameters) =>
        service.TrackAdRevenue(new AdRevenueReport(source, revenue, currency, network, adUnit, placement, format, adUnitId,
            new Dictionary<string, string>(parameters)));

    public string AdRevenueSource => service.AdRevenueSource;
    public void TrackRevenueEvent(string token, double revenue, string currency) => service.TrackRevenue(token, revenue, currency);

    public void GetAttribution(Action<AttributionData> onAttribution) =>
        service.RequestAttribution(s => onAttribution(new AttributionData(s.Network, s.Campaign, s.Adgroup, s.Creative, s.Cost)));
}

/// <summary>The analytics and crash-reporting service of the platform layer as the SDK core's adapter.</summary>
public sealed class PlatformCrashReportingAdapter(IAnalyticsCrashService service) : ICrashReportingAdapter
{
    public void Initialize(Action onInitialized) => service.Initialize(onInitialized);
    public bool IsAvailable => service.IsAvailable;
    public void EnableAnalyticsCollection(bool enabled) => service.SetAnalyticsCollectionEnabled(enabled);
    public void GetAnalyticsInstanceId(Action<string> onInstanceId) => service.RequestAppInstanceId(onInstanceId);
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => service.LogEvent(name, parameters);
    public void SetAnalyticsConsent(bool granted) => service.SetAnalyticsConsent(granted);
    public void SetCCPAConsent(bool allowed) => service.SetCcpaConsent(allowed);
    public void SetCrashReportUserId(string userId) => service.SetUserId(userId);
    public void EnableCrashReportCollection(bool enabled) => service.SetCrashCollectionEnabled(enabled);
    public void SetCustomKey(string key, string value) => service.SetCustomKey(key, value);
    public void LogMessage(string message) => service.AddBreadcrumb(message);
    public void LogException(Exception exception) => service.RecordNonFatal(exception);
}

public sealed class PlatformSocialNetworkAdapter(ISocialNetworkService service) : ISocialNetworkAdapter
{
    public void LogAdImpression(float revenue, string currency) => service.LogAdImpression(revenue, currency);
    public void LogPurchase(float amount, string currency) => service.LogPurchase(amount, currency);
}

/// <summary>The consent-management platform of the platform layer as the SDK core's adapter.</summary>
public sealed class PlatformConsentAdapter(IConsentService service) : IConsentPlatformAdapter
{
    public bool HasAnalyticsConsent() => service.GetConsent(ConsentPurpose.Analytics) != null;
    public bool GetAnalyticsConsentStatus() => service.GetConsent(ConsentPurpose.Analytics) == true;
    public bool HasCrashReportingConsent() => service.GetConsent(ConsentPurpose.CrashReporting) != null;
    public bool GetCrashReportingConsentStatus() => service.GetConsent(ConsentPurpose.CrashReporting) == true;
    public bool IsConsentRequired() => service.IsDialogRequired;

    public void ShowConsentDialog(Action<ConsentChoice> onChoice) =>
        service.ShowDialog(a => onChoice(new ConsentChoice(a.Analytics, a.CrashReporting, a.PersonalisedAds, a.SaleOfData)));
}

/// <summary>
/// Attaches the platform layer's services to the SDK core as its adapters, and copies the
/// attribution id and source into the core when the service reports them.
/// </summary>
public static class PlatformAdapters
{
    static readonly Logger log = Log.For("PlatformAdapters");

    /// <summary>Attaches the adapters once the first scene (the loader, which makes the core) has loaded.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.AddStartupHook(() => Attach(ObrixCore.Instance));

    public static void Attach(ObrixCore? core)
    {
        if (core == null || !core.IsAlive)
        {
            log.Warning("not attached: the SDK core does not exist. Check scene loading order.");
            return;
        }
        var attribution = new PlatformAttributionAdapter(PhoneServices.Attribution);
        core.AddAdapters(attribution);
        core.AddAdapters(new PlatformCrashReportingAdapter(PhoneServices.AnalyticsAndCrashes));
        core.AddAdapters(new PlatformSocialNetworkAdapter(PhoneServices.SocialNetwork));
        core.AddAdapters(new PlatformConsentAdapter(PhoneServices.Consent));

        // Replies come on the service's thread; the core's fields are written on the frame loop.
        var main = core.Runtime.Tasks.Context;
        attribution.GetAdid(id => main.Post(_ =>
        {
            if (core.IsAlive && !string.IsNullOrEmpty(id)) core.adid = id;
        }, null));
        attribution.GetAttribution(source => main.Post(_ =>
        {
            if (!core.IsAlive || source == null) return;
            core.networkName = source.Network ?? "";
            core.campaignName = source.Campaign ?? "";
            core.adgroupName = source.Adgroup ?? "";
            core.creativeName = source.Creative ?? "";
            core.uaCost = double.IsFinite(source.Cost) ? source.Cost : 0;
        }, null));
    }
}
