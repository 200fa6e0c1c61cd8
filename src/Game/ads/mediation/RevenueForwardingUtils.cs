/*
 * Adds up ad revenue and logs it as a USD purchase in batches. Each UpdateRevenue call goes
 * through Add, which saves the new totals, sets the lock flag from the current threshold and then
 * calls ForwardRevenue, which acts only while that flag is unlocked. A forward empties the pending
 * sum, lowers the threshold to the frequency amount and locks again. The sums and both flags are
 * stored in Prefs and read back by the constructor, so a restart continues where the last session
 * stopped.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// Forwards accumulated ad revenue to the social network's ad-event logging as a purchase: the
/// first time once the threshold is reached within 24 hours of the first open, then every time
/// the (lower) frequency amount has accrued. Revenue is summed in double precision in memory;
/// the saved keys keep the float values the store has always held.
/// </summary>
public sealed class RevenueForwardingUtils
{
    public const string Tag = "RevenueForwardingUtils";
    public const string LtvStorageKey = "ltv_storage_key";
    public const string RevenueToSendKey = "revenue_to_send_key";
    public const string LockKey = "revenue_forwarding_lock_key";
    public const string FirstForwardKey = "first_forward_key";
    const long DayMilliseconds = 86_400_000L;

    static RevenueForwardingUtils? instance;

    double _threshold;
    readonly double _frequency;
    double _revenueToSend;
    double _lifeTimeRevenue;
    bool _isRevenueForwardingUnlocked;
    bool _firstForwarding;

    RevenueForwardingUtils(double threshold, int frequencyPercentage)
    {
        _threshold = threshold;
        // The percentage is taken of the threshold: a threshold of 2.0 with 25 gives a frequency
        // of 0.5.
        _frequency = frequencyPercentage * threshold / 100.0;
        var prefs = Prefs;
        _lifeTimeRevenue = Finite(prefs?.GetFloat(LtvStorageKey, 0f) ?? 0f);
        _revenueToSend = Finite(prefs?.GetFloat(RevenueToSendKey, 0f) ?? 0f);
        _isRevenueForwardingUnlocked = ReadFlag(prefs, LockKey);
        _firstForwarding = ReadFlag(prefs, FirstForwardKey);
        // The lowered threshold is not stored itself; the saved first-forward flag is what
        // restores it after a restart.
        if (_firstForwarding) _threshold = _frequency;
        ObrixLog.Log(Tag, "_isRevenueForwardingUnlocked value = " + _isRevenueForwardingUnlocked);
    }

    /// <summary>The forwarder; the first call creates it with its arguments, later calls reuse it.</summary>
    public static RevenueForwardingUtils GetInstance(double threshold, int frequencyPercentage) =>
        instance ??= new RevenueForwardingUtils(threshold, frequencyPercentage);

    internal static void ResetForTests() => instance = null;

    public double Threshold => _threshold;
    public double Frequency => _frequency;
    public double RevenueToSend => _revenueToSend;
    public double LifeTimeRevenue => _lifeTimeRevenue;
    public bool IsUnlocked => _isRevenueForwardingUnlocked;
    public bool HasForwarded => _firstForwarding;

    /// <summary>
    /// Uses the live core's runtime, otherwise the current one. The result may be null: loading
    /// then falls back to zero and false, and Save does nothing.
    /// </summary>
    static Prefs? Prefs => (ObrixCore.Instance is { IsAlive: true } core ? core.Runtime : Runtime.Current)?.Prefs;

    /// <summary>
    /// A stored NaN or infinity would stay in the sum through every later addition, so it is read
    /// as 0.
    /// </summary>
    static double Finite(float value) => float.IsFinite(value) ? value : 0;

    /// <summary>
    /// Parsing ignores case, so the stored "True" is accepted; a missing or unreadable value counts
    /// as false.
    /// </summary>
    static bool ReadFlag(Prefs? prefs, string key) =>
        bool.TryParse(prefs?.GetString(key, "false") ?? "false", out var value) && value;

    public void UpdateRevenue(AdInfo info) => Add(info.Revenue);

    public void UpdateRevenue(float revenue) => Add(revenue);

    void Add(double revenue)
    {
        if (!double.IsFinite(revenue) || revenue < 0)
        {
            ObrixLog.LogError(Tag, "Revenue " + revenue.ToString(CultureInfo.InvariantCulture) + " ignored (not a positive amount)", false);
            return;
        }
        _revenueToSend += revenue;
        _lifeTimeRevenue += revenue;
        // The totals stay double in memory; only the stored copies are narrowed to float.
        Save(p =>
        {
            p.SetFloat(LtvStorageKey, (float)_lifeTimeRevenue);
            p.SetFloat(RevenueToSendKey, (float)_revenueToSend);
        });
        // Worked out afresh on every add. With threshold 2.0 and frequency 0.5, 1.5 + 0.6 on the
        // first day unlocks at 2.1; after that 0.5 is enough at any time. Without a first forward,
        // later revenue only accumulates.
        SetLock((IsInFirst24Hours() || _firstForwarding) && _revenueToSend >= _threshold);
        ForwardRevenue(_revenueToSend);
    }

    /// <summary>Whether now is within 24 hours of the SDK's first-open time stamp.</summary>
    public bool IsInFirst24Hours()
    {
        var text = Utils.ReadFromFile(ObrixConstants.FIRST_OPEN_TS);
        if (string.IsNullOrWhiteSpace(text) || !long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp))
            return false;
        // Both values are in milliseconds; a difference of exactly 86,400,000 is already outside
        // the window.
        return Utils.Timestamp - stamp < DayMilliseconds;
    }

    public void ForwardRevenue(double revenueToSend)
    {
        if (!_isRevenueForwardingUnlocked) return;
        ObrixCore.Instance?.socialNetworkAdapter?.LogPurchase((float)revenueToSend, "USD");
        // Sent before the fields below change, so the event reports the threshold that was just
        // met, not the lowered one.
        Obrix.Event("fb_revenue_forwarding", MonitoringUtils.GetInstance().GetCurrentLevel().level, Params.New()
            .Set("lifetime_revenue", _lifeTimeRevenue)
            .Set("revenue_to_send", revenueToSend)
            .Set("frequency", _frequency)
            .Set("threshold", _threshold), "");
        ObrixLog.Log(Tag, "Forwarded revenue " + revenueToSend.ToString(CultureInfo.InvariantCulture));
        // The whole sum is cleared, with no remainder kept: 2.1 against a threshold of 2.0 leaves
        // 0, not 0.1.
        _revenueToSend = 0;
        Save(p => p.SetFloat(RevenueToSendKey, 0f));
        _firstForwarding = true;
        _threshold = _frequency;
        Save(p => p.SetString(FirstForwardKey, "True"));
        // Locking again makes a further direct call to this method do nothing until the lock is
        // lifted again.
        SetLock(false);
    }

    public void SetLock(bool isUnlocked)
    {
        _isRevenueForwardingUnlocked = isUnlocked;
        Save(p => p.SetString(LockKey, isUnlocked ? "True" : "False"));
    }

    static void Save(Action<Prefs> write)
    {
        var prefs = Prefs;
        if (prefs == null) return;
        write(prefs);
        prefs.Save();
    }
}
