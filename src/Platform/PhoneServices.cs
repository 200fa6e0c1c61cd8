using Knockforge.Platform.Purchasing;

namespace Knockforge.Platform;

/// <summary>
/// The phone services the publisher SDK reaches through its adapters and bridges. Each starts as
/// its desktop behaviour; tests put fakes in. Set them before the SDK starts: adapters read them
/// when they are attached.
/// </summary>
public static class PhoneServices
{
    static IAttributionService? _attribution;
    static IAnalyticsCrashService? _analytics;
    static ISocialNetworkService? _socialNetwork;
    static IConsentService? _consent;
    static IStoreReviewService? _storeReview;
    static IUrlOpener? _webView;
    static IUrlOpener? _browser;
    static IDeviceInfo? _device;
    static IPlatformStore? _store;

    public static IAttributionService Attribution
    {
        get => _attribution ??= new DesktopAttributionService();
        set => _attribution = value;
    }

    public static IAnalyticsCrashService AnalyticsAndCrashes
    {
        get => _analytics ??= new DesktopAnalyticsCrashService();
        set => _analytics = value;
    }

    public static ISocialNetworkService SocialNetwork
    {
        get => _socialNetwork ??= new DesktopSocialNetworkService();
        set => _socialNetwork = value;
    }

    public static IConsentService Consent
    {
        get => _consent ??= new DesktopConsentService();
        set => _consent = value;
    }

    public static IStoreReviewService StoreReview
    {
        get => _storeReview ??= new DesktopStoreReviewService();
        set => _storeReview = value;
    }

    /// <summary>The in-app web view. The desktop has none and hands pages to the system browser.</summary>
    public static IUrlOpener WebView
    {
        get => _webView ??= new DesktopUrlOpener("web view");
        set => _webView = value;
    }

    public static IUrlOpener Browser
    {
        get => _browser ??= new DesktopUrlOpener("browser");
        set => _browser = value;
    }

    public static IDeviceInfo Device
    {
        get => _device ??= new DesktopDeviceInfo();
        set => _device = value;
    }

    /// <summary>The platform store's in-app purchasing.</summary>
    public static IPlatformStore Store
    {
        get => _store ??= new DesktopPlatformStore();
        set => _store = value;
    }

    /// <summary>What native plugins are created with (the phone's current activity).</summary>
    public static object CurrentActivity { get; set; } = new DesktopActivity();

    /// <summary>Back to the desktop behaviours (between tests).</summary>
    internal static void ResetForTests()
    {
        _attribution = null;
        _analytics = null;
        _socialNetwork = null;
        _consent = null;
        _storeReview = null;
        _webView = null;
        _browser = null;
        _device = null;
        _store = null;
        CurrentActivity = new DesktopActivity();
    }
}

/// <summary>The desktop's stand-in for the phone's activity.</summary>
public sealed class DesktopActivity
{
    public override string ToString() => "DesktopActivity";
}
