using Knockforge.Engine;

namespace Knockforge.Game.Ads;

/// <summary>
/// The in-app store controller, as the level flow and the offers call it. The store itself
/// (catalog, purchases, grants) is not in this build: there is no unit to buy.
/// </summary>
public sealed class IAPHandler
{
    static IAPHandler? _instance;

    /// <summary>The store controller; none until the store is in the build.</summary>
    public static IAPHandler? Instance => _instance;

    /// <summary>Raised when a purchase has been granted.</summary>
    public event Action? onPurchaseCompleted;

    internal static void ResetForTests() => _instance = null;

    /// <summary>The store unit of a product id; none in this build.</summary>
    public IAPUnit? GetUnitById(string id) => null;

    internal void RaisePurchaseCompleted() => onPurchaseCompleted?.Invoke();

    /// <summary>One product of the store.</summary>
    public sealed class IAPUnit
    {
        public string productId = "";
        /// <summary>Bought or restored in this run.</summary>
        public bool isBought;

        public void PurchaseProduct() => Log.For("IAPHandler").Warning("the store is not in this build; '" + productId + "' cannot be bought");
    }
}

/// <summary>The store panel, opened by the HUD's shop button.</summary>
public static class IAPPanel
{
    /// <summary>Opens the store panel; the store is not in this build, so it says so.</summary>
    public static void ShowPanel() => Log.For("IAPPanel").Info("the store is not in this build");
}
