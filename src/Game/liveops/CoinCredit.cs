using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.LiveOps;

/// <summary>Coins the live-ops rewards pay: into the scene's wallet, or straight into the saved coins while no wallet is left.</summary>
internal static class CoinCredit
{
    public static void Add(long amount)
    {
        if (amount == 0) return;
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet != null)
        {
            wallet.UpdateCurrency(amount, CurrencyTypes.Coins, false, false, false);
            return;
        }
        // The wallet went with its scene (a load or the quit under way): the saved coins take the
        // amount as the wallet itself would, and the next scene's wallet loads them.
        var saved = new CurrenciesHandler.Currency { type = CurrencyTypes.Coins };
        saved.Load();
        saved.Update(amount, false, false, false);
    }

    /// <summary>The coins the player holds: the wallet's, else the saved amount.</summary>
    public static long Held() => CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? SaveLoadManager.GetCurrency(CurrencyTypes.Coins);
}
