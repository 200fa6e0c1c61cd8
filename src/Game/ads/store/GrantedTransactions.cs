using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Game.Ads.Store;

/// <summary>
/// The store transactions already granted, kept in the prefs beside what they granted. A
/// purchase the store delivers again (the app was killed after saving the grant, before the
/// store heard it was complete) is then confirmed without a second grant. The newest
/// <see cref="MaxKept"/> ids are kept: the store finishes a transaction at once after the grant.
/// </summary>
internal static class GrantedTransactions
{
    static readonly Logger log = Log.For("IAPHandler");

    public const string Key = "IAP_Granted_Transactions";
    public const int MaxKept = 64;
    /// <summary>A longer id is not one a store gave: it is not kept.</summary>
    public const int MaxIdLength = 256;

    static List<string> Read(Prefs prefs)
    {
        var text = prefs.GetString(Key, "");
        if (text.Length > MaxKept * (MaxIdLength + 1))
        {
            log.Warning("the saved list of granted store transactions is too long to be ours; it is started again");
            return new List<string>();
        }
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public static bool Contains(Prefs prefs, string transactionId) =>
        !string.IsNullOrEmpty(transactionId) && Read(prefs).Contains(transactionId);

    /// <summary>Records the id; call it in the same save hold as the grant.</summary>
    public static void Add(Prefs prefs, string transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || transactionId.Length > MaxIdLength || transactionId.Contains('\n')) return;
        var ids = Read(prefs);
        ids.Remove(transactionId);
        ids.Add(transactionId);
        if (ids.Count > MaxKept) ids.RemoveRange(0, ids.Count - MaxKept);
        prefs.SetString(Key, string.Join('\n', ids));
    }
}
