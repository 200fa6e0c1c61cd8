using Knockforge.Engine;
using Knockforge.Platform;

namespace Knockforge.Sdk;

/// <summary>The SDK's native plugin: its in-app web view and the device locale.</summary>
public static class ObrixAndroid
{
    const string Tag = "ObrixAndroid";

    public static object? currentActivity;
    public static IPublisherNativeController? obrixController;
    static bool _creationTried;

    /// <summary>Creates the native controller for the current activity (once; a failure leaves it absent).</summary>
    public static void Init()
    {
        if (obrixController != null || _creationTried) return;
        _creationTried = true;
        obrixController = NativeBridge.Create(Tag, NativePlugins.CreatePublisherController, out currentActivity);
    }

    internal static void ResetForTests()
    {
        currentActivity = null;
        obrixController = null;
        _creationTried = false;
    }

    /// <summary>Shows an http or https page in the in-app web view; other addresses are refused and logged.</summary>
    public static void openURLInWebView(string url)
    {
        if (!WebUrl.IsAllowed(url))
        {
            ObrixLog.LogError(Tag, "Refused to open '" + WebUrl.ForLog(url) + "': only http and https pages are opened", false);
            return;
        }
        Init();
        NativeBridge.Call(Tag, "openURLInWebView", obrixController, c => { c.OpenUrlInWebView(url); return true; }, false);
    }

    /// <summary>The device locale from the native controller; empty when it gives none.</summary>
    public static string GetLocale()
    {
        Init();
        return NativeBridge.Call(Tag, "getLocale", obrixController, c => c.GetLocale() ?? "", "");
    }
}

/// <summary>The ad wrapper's native plugin.</summary>
public static class VantorAdsAndroid
{
    const string Tag = "VantorAdsAndroid";

    public static object? currentActivity;
    public static IAdsNativeController? vantorAdsAndroidController;

    /// <summary>Creates the ad wrapper's native controller (the ad manager calls it at start-up).</summary>
    public static void Init()
    {
        if (vantorAdsAndroidController != null) return;
        vantorAdsAndroidController = NativeBridge.Create(Tag, NativePlugins.CreateAdsController, out currentActivity);
    }

    internal static void ResetForTests()
    {
        currentActivity = null;
        vantorAdsAndroidController = null;
    }

    /// <summary>Density-independent units to pixels; dp unchanged (logged) before <see cref="Init"/>.</summary>
    public static float ConvertDpToPixel(float dp)
    {
        if (vantorAdsAndroidController == null)
        {
            ObrixLog.LogError(Tag, "ConvertDpToPixel called before Init; returning the value unconverted", false);
            return dp;
        }
        return NativeBridge.Call(Tag, "convertDpToPixel", vantorAdsAndroidController, c => c.ConvertDpToPixel(dp), dp);
    }
}

/// <summary>What the two native plugins share: making a controller, and calls that never fail their caller.</summary>
static class NativeBridge
{
    /// <summary>A controller for the current activity; a failure is logged and gives none.</summary>
    internal static T? Create<T>(string tag, Func<object, T> create, out object? activity) where T : class
    {
        var current = PhoneServices.CurrentActivity;
        activity = current;
        try { return create(current); }
        catch (Exception e)
        {
            ObrixLog.LogError(tag, "Native controller could not be created", false, e);
            return null;
        }
    }

    /// <summary>One call into the controller; without one, or when it throws (logged), the fallback.</summary>
    internal static TResult Call<TController, TResult>(string tag, string name, TController? controller,
        Func<TController, TResult> call, TResult fallback) where TController : class
    {
        if (controller == null) return fallback;
        try { return call(controller); }
        catch (Exception e)
        {
            ObrixLog.LogError(tag, name + " failed", false, e);
            return fallback;
        }
    }
}

/// <summary>The iOS side of the ad wrapper; this build has none.</summary>
public sealed class VantorAdsIos
{
}

/// <summary>
/// The ad wrapper's SDK-core adapter: the core hands it the purchases it hears of, and it books
/// their revenue as the player's in-app lifetime value.
/// </summary>
public sealed class VantorObrixManager
{
    static readonly Logger log = Log.For("VantorObrixManager");

    /// <summary>One completed purchase with its revenue (in the store's currency units).</summary>
    public void ReportPurchase(float revenue, string currency)
    {
        if (!(revenue > 0) || !float.IsFinite(revenue))
        {
            log.Warning($"purchase revenue {revenue} {currency} ignored (not a positive amount)");
            return;
        }
        LtvManager.GetInstance().UpdateIAPRevenue(revenue);
    }
}

/// <summary>The ad wrapper's start-up hook that attaches its adapter to the SDK core.</summary>
public static class VantorAdsLoad
{
    static readonly Logger log = Log.For("VantorAdsLoad");

    /// <summary>Registers <see cref="FirstSceneLoading"/> to run once after the first scene has loaded.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.AddStartupHook(FirstSceneLoading);

    public static void FirstSceneLoading()
    {
        var core = ObrixCore.Instance;
        if (core == null)
        {
            log.Warning("VantorAds failed to load due to uninitialized ObrixCore. Check scene loading order.");
            return;
        }
        core.AddAdapters(new VantorObrixManager());
    }
}
