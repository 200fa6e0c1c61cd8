using Knockforge.Engine;
using Knockforge.Platform;
using Knockforge.Platform.Purchasing;

namespace Knockforge.Game.Ads.Store;

/// <summary>
/// The store controller's listener on the platform store: it starts the store from the catalog,
/// starts purchases and restores, and hands the store's answers on. A delivered purchase is
/// answered complete only once its grant has been saved; a delivery the game cannot grant yet
/// stays pending, and the store delivers it again at the next start.
/// </summary>
public sealed class IAPManager : IStoreListener
{
    static readonly Logger log = Log.For("IAPManager");

    public const string NotInitializedError = "Manager has not initilized.";
    public const string NoControllerError = "Manager controller is null.";
    public const string UnsupportedRestoreWarning = " is not a supported platform for the IAP restore.";

    public IStoreController? controller;
    public IStoreExtensions? extensions;
    public bool isInitilized;
    public Action? onInitialized;
    /// <summary>The completion callback of the latest started purchase: (product, from restore) -> whether the delivery is settled.</summary>
    public Func<StoreProduct, bool, bool>? onPurchaseComplete;
    public Action<StoreProduct, PurchaseFailureReason>? onPurchaseFail;
    public bool consumePurchase;

    readonly IPlatformStore _store;

    /// <summary>Takes deliveries nobody started (sent again at start), granted by their product id.</summary>
    public Func<StoreProduct, bool, bool>? onUnaskedPurchase;

    public IAPManager(ProductCatalog catalog, Action? onInitialized, Func<StoreProduct, bool, bool>? onUnaskedPurchase = null)
    {
        this.onInitialized = onInitialized;
        this.onUnaskedPurchase = onUnaskedPurchase;
        _store = PhoneServices.Store;
        _store.Initialize(this, (catalog ?? new ProductCatalog()).Definitions());
    }

    /// <summary>The platform the store runs on.</summary>
    public StorePlatform Platform => _store.Platform;

    // ------------------------------------------------------------ the store's answers

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
        isInitilized = true;
        try { onInitialized?.Invoke(); }
        catch (Exception e) { log.Error("the store's initialised handler failed", e); }
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message) =>
        log.Error("Store Initialization Failed. " + reason + " " + (message ?? ""));

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        var deliver = onPurchaseComplete ?? onUnaskedPurchase;
        bool settled;
        try { settled = deliver != null && deliver(product, false); }
        catch (Exception e)
        {
            log.Error("granting '" + product.Id + "' failed; the purchase stays pending with the store", e);
            return PurchaseProcessingResult.Pending;
        }
        if (!settled) return PurchaseProcessingResult.Pending;
        // The grant must be on disk before the store may forget the purchase.
        var prefs = Runtime.Current?.Prefs;
        if (prefs != null && !prefs.FlushIfDirty())
        {
            log.Warning("the grant of '" + product.Id + "' could not be saved yet; the purchase stays pending with the store");
            return PurchaseProcessingResult.Pending;
        }
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        try { onPurchaseFail?.Invoke(product, reason); }
        catch (Exception e) { log.Error("the purchase failure handler failed", e); }
        log.Error("Purchase failed. " + reason + "\n" + product.Metadata);
    }

    // ------------------------------------------------------------ requests

    /// <summary>Starts the purchase of id; false (logged) when the store is not started or has no controller.</summary>
    public bool PurchaseProduct(string id, bool isConsumable, Func<StoreProduct, bool, bool> onComplete, Action<StoreProduct, PurchaseFailureReason> onFail)
    {
        if (!isInitilized)
        {
            log.Error(NotInitializedError);
            return false;
        }
        if (controller == null)
        {
            log.Error(NoControllerError);
            return false;
        }
        onPurchaseComplete = onComplete;
        onPurchaseFail = onFail;
        consumePurchase = isConsumable;
        controller.InitiatePurchase(id);
        return true;
    }

    /// <summary>
    /// Restores earlier purchases the way the platform does it; the callback hears (success,
    /// error). A platform without a restore logs the warning and answers it as the error.
    /// </summary>
    public void RestorePurchases(Action<bool, string?> onRestored)
    {
        if (!isInitilized || extensions == null)
        {
            log.Error(NotInitializedError);
            return;
        }
        var platform = _store.Platform;
        switch (platform)
        {
            case StorePlatform.MacOSPlayer or StorePlatform.IPhonePlayer or StorePlatform.TvOS:
                extensions.RestoreAppleTransactions(onRestored);
                return;
            case StorePlatform.Android when _store.AndroidStoreName == AndroidStores.GooglePlay:
                extensions.RestoreGooglePlayTransactions(onRestored);
                return;
            case StorePlatform.WindowsStoreX86Player or StorePlatform.WindowsStoreX64Player or StorePlatform.WindowsStoreARMPlayer:
                // The Microsoft store's restore answers nothing.
                extensions.RestoreMicrosoftTransactions();
                return;
            default:
                var warning = platform + UnsupportedRestoreWarning;
                log.Warning(warning);
                onRestored?.Invoke(false, warning);
                return;
        }
    }
}
