/*
 * Keeps running revenue totals in memory and writes each change through to the preferences store.
 * The first GetInstance call builds the one instance and reads the stored values; later calls
 * return the same object and read nothing again, so SdkRuntime.Current has to be set before that
 * for saved totals to be picked up. The update methods change the property first and then hand
 * Save a small write action, so without a store only the saving is lost.
 */
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Sdk;

/// <summary>The player's lifetime ad revenue and in-app purchase revenue, kept in the preferences store.</summary>
public sealed class LtvManager
{
    static readonly Logger log = Log.For("LtvManager");

    public const string LtvKey = "LtvManagerltv_storage_key";
    public const string ConversionValueKey = "LtvManagercv_history";
    public const string IapLtvKey = "LtvManageriap_ltv_storage_key";

    static LtvManager? instance;

    public float LifeTimeRevenue { get; private set; }
    public int ConversionValue { get; private set; }
    public float IapLifetimeRevenue { get; private set; }
    public bool IsBuyer { get; private set; }

    LtvManager()
    {
        var prefs = Prefs;
        LifeTimeRevenue = prefs?.GetFloat(LtvKey, 0f) ?? 0f;
        // The default is -1, so a missing value can be told from a stored 0.
        ConversionValue = prefs?.GetInt(ConversionValueKey, -1) ?? -1;
        IapLifetimeRevenue = prefs?.GetFloat(IapLtvKey, 0f) ?? 0f;
        IsBuyer = IapLifetimeRevenue > 0;
    }

    public static LtvManager GetInstance() => instance ??= new LtvManager();

    internal static void ResetForTests() => instance = null;

    static Prefs? Prefs => SdkRuntime.Current?.Prefs;

    /// <summary>Adds one paid impression's revenue, saves it and sends the revenue milestones.</summary>
    public void UpdateRevenue(float rev)
    {
        // One NaN or infinity added to the total would stay in it and be saved, so such input is
        // dropped before anything changes.
        if (!float.IsFinite(rev))
        {
            log.Warning($"ad revenue {rev} ignored (not a number)");
            return;
        }
        // Added before the events go out, so event records built from here on carry the new total
        // in their ltv field.
        LifeTimeRevenue += rev;
        Save(p => p.SetFloat(LtvKey, LifeTimeRevenue));
        var events = VantorEventUtils.GetInstance();
        events.SendRevenueEvents(rev);
        events.CheckDynamicEvents();
    }

    /// <summary>Adds a purchase's revenue and marks the player as a buyer.</summary>
    public void UpdateIAPRevenue(float rev)
    {
        if (!float.IsFinite(rev))
        {
            log.Warning($"purchase revenue {rev} ignored (not a number)");
            return;
        }
        IsBuyer = true;
        IapLifetimeRevenue += rev;
        Save(p => p.SetFloat(IapLtvKey, IapLifetimeRevenue));
    }

    public void UpdateConversionValue(int value)
    {
        ConversionValue = value;
        Save(p => p.SetInt(ConversionValueKey, value));
    }

    static void Save(Action<Prefs> write)
    {
        var prefs = Prefs;
        if (prefs == null)
        {
            log.Warning("no preferences store; the lifetime value is kept for this run only");
            return;
        }
        write(prefs);
        prefs.Save();
    }
}
