using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Platform;
using Knockforge.Platform.Purchasing;
using Knockforge.Sdk;
using Zemka.Stats;

namespace Knockforge.Game.Ads.Store;

/// <summary>
/// The store controller: it starts the platform store from the catalog, pairs every product with
/// a unit of the scene's store panel, buys under a wait panel that pauses the level, decides what
/// may be bought, grants what each product gives (credited and saved at once), records ownership
/// in the purchase counters of the save, switches no-ads on through the ad controller, reports
/// each purchase's revenue and restores earlier purchases. One per process: the first survives
/// scene loads, later copies destroy their object.
/// </summary>
public sealed partial class IAPHandler : Behaviour
{
    static readonly Logger log = Log.For("IAPHandler");

    public static readonly string iapItemTapped = "iap_item_tapped";
    public static readonly string iapPaymentFailed = "iap_payment_failed";
    public static readonly string iapItemPurchased = "iap_item_purchased";
    public static readonly string restorePurchaseTapped = "restore_purchase_tapped";
    public static readonly string restorePurchaseCompleted = "restore_purchase_completed";
    public static readonly string restorePurchaseFailed = "restore_purchase_failed";

    public static IAPHandler? Instance { get; private set; }

    /// <summary>A purchase waits for the store's answer.</summary>
    public static bool IsWaitingMarket { get; private set; }

    /// <summary>Where the catalog comes from (tests give their own).</summary>
    internal static Func<ProductCatalog> CatalogSource = ProductCatalog.LoadDefaultCatalog;

    public ProductCatalog catalog = new();
    public IAPUnit[] units = [];
    public List<OpenProducts> openProductsArray = new();
    public IAPPanel? panel;
    public bool purchaseConcluded;
    public IAPManager? manager;

    /// <summary>Raised after every granted purchase (restored ones too), before "iap_item_purchased".</summary>
    public event Action? onPurchaseCompleted;

    // The product the purchase in flight is for: a delivery of another product does not end its wait.
    string? _awaitedProductId;
    bool _isCopy;

    internal static void ResetForTests()
    {
        Instance = null;
        IsWaitingMarket = false;
        CatalogSource = ProductCatalog.LoadDefaultCatalog;
    }

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (Instance != null && Instance.IsAlive && Instance != this)
        {
            _isCopy = true;
            Runtime.DestroyNow(SceneObject);
            return;
        }
        Instance = this;
        Transform.SetParent(null);
        Runtime.KeepAcrossScenes(SceneObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        SceneStep();
    }

    protected override void Start()
    {
        if (_isCopy) return;
        catalog = CatalogSource() ?? new ProductCatalog();
        manager = new IAPManager(catalog, OnStoreInitialized, (product, fromRestore) => Deliver(product, fromRestore));
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        IsWaitingMarket = false;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(int index) => SceneStep();

    /// <summary>Takes the scene's store panel and its lists, pairs the units with the store's products, runs the open-product rule.</summary>
    void SceneStep()
    {
        var found = Runtime.FindFirst<IAPPanel>(includeInactive: true);
        panel = found;
        if (found != null)
        {
            units = found.GetUnits();
            openProductsArray = found.GetOpenProducts();
        }
        if (manager is { isInitilized: true }) InitUnits();
        RunOpenProductRule();
    }

    async void OnStoreInitialized()
    {
        try
        {
            // The store may answer while the manager is still being made.
            while (manager == null && IsAlive) await Runtime.Tasks.RealDelay(0.1f);
            if (!IsAlive) return;
            InitUnits();
            RunOpenProductRule();
        }
        catch (Exception e) { log.Error("pairing the store units with the store's products failed", e); }
    }

    void InitUnits()
    {
        var products = manager?.controller?.Products;
        if (products == null) return;
        if (products.Count != units.Length)
            log.Warning("the store lists " + products.Count + " products and the panel " + units.Length + " units; unit i gets product i");
        for (int i = 0; i < units.Length && i < products.Count; i++)
        {
            if (units[i] == null) continue;
            if (units[i].productId != products[i].Id)
                log.Warning("unit " + i + " ('" + units[i].productId + "') is paired with the store's product '" + products[i].Id + "'");
            units[i].Init(products[i]);
        }
    }

    // ------------------------------------------------------------ look-ups

    public IAPUnit? GetUnitById(string id) => id == null ? null : units.FirstOrDefault(u => u != null && u.productId == id);

    public StoreProduct? GetProductById(string id) => manager?.controller?.WithId(id);

    public ProductCatalogItem? GetProductCatalogById(string id) => catalog.GetById(id);

    public bool IsPurchased(string key) => Foundation.SaveLoadManager.GetIAPItem(key) > 0;

    /// <summary>The unit's answer to <see cref="IAPUnit.CanPurchase"/>; false when no unit has the id.</summary>
    public bool CanPurchase(string key) => GetUnitById(key)?.CanPurchase() ?? false;

    /// <summary>Marks the unit bought through a relation.</summary>
    public void SetUnitAsBought(string key) => GetUnitById(key?.Trim() ?? "")?.SetAsBought(true);

    public void SetUnitAsDisabled(string key) => GetUnitById(key?.Trim() ?? "")?.SetAsBought(false);

    // ------------------------------------------------------------ purchase

    /// <summary>Starts a purchase under the market wait; a purchase the manager refuses ends the wait as failed.</summary>
    public void InitiatePurchase(string id, bool isConsumable)
    {
        Send(iapItemTapped, Params.New().Set("product_id", id ?? ""));
        purchaseConcluded = false;
        _awaitedProductId = id;
        if (IsAlive) StartRoutine(MarketWait());
        bool started;
        if (manager == null)
        {
            log.Error(IAPManager.NotInitializedError);
            started = false;
        }
        else started = manager.PurchaseProduct(id ?? "", isConsumable, (p, fromRestore) => Deliver(p, fromRestore), OnItemPurchaseFail);
        // The store never answers a purchase it did not get: the game must not stay paused under the wait panel.
        if (!started) PurchaseFailed(id ?? "", PurchaseFailureReason.StoreUnavailable);
    }

    IEnumerator MarketWait()
    {
        while (panel == null || !panel.IsAlive) yield return null;
        var waitingPanel = panel;
        var ui = InGameUI.instance;
        waitingPanel.WaitForMarket = true;
        ui?.StopGame();
        IsWaitingMarket = true;
        yield return new WaitUntil(() => purchaseConcluded);
        // Releases only this wait's hold: an open store or a popup keeps the level paused.
        if (ui != null && ui.IsAlive) ui.ContinueGame();
        IsWaitingMarket = false;
        if (waitingPanel.IsAlive) waitingPanel.WaitForMarket = false;
    }

    /// <summary>The store delivered a purchase (a restore passes fromRestore).</summary>
    public void OnItemPurchased(StoreProduct product, bool fromRestore) => Deliver(product, fromRestore);

    /// <summary>Grants a delivered purchase; true when it is settled (granted, or owned already and so nothing to grant).</summary>
    bool Deliver(StoreProduct product, bool fromRestore)
    {
        if (product == null) return false;
        var id = product.Id;
        if (_awaitedProductId == null || _awaitedProductId == id)
        {
            purchaseConcluded = true;
            _awaitedProductId = null;
        }
        ShowOpenProductsRelatedTo(id);
        // A restore hands back owned products by their counters; a new delivery is granted once per transaction.
        var transaction = fromRestore ? "" : product.TransactionId ?? "";
        if (GrantedTransactions.Contains(Runtime.Prefs, transaction))
        {
            log.Info("transaction " + transaction + " of '" + id + "' was granted before; it is confirmed without a second grant");
            return true;
        }
        var unit = GetUnitById(id);
        if (unit == null)
        {
            log.Warning("no store unit for '" + id + "' in this scene; the purchase stays with the store until one can grant it");
            return false;
        }
        unit.isRestore = fromRestore;
        if (unit.MayBeOwned())
        {
            // The grant and the record of its transaction reach the save together, whatever asks for a save meanwhile.
            using (Runtime.Prefs.HoldSaves())
            {
                GrantedTransactions.Add(Runtime.Prefs, transaction);
                unit.OnPurchased();
            }
            RaisePurchaseCompleted();
            Send(iapItemPurchased, Params.New().Set("product_id", id));
            log.Info("Successfully purchased " + product.Definition);
        }
        else log.Info("Product is already owned. " + product.Definition);
        return true;
    }

    void RaisePurchaseCompleted()
    {
        var handlers = onPurchaseCompleted;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("an onPurchaseCompleted listener failed", e); }
        }
    }

    public void OnItemPurchaseFail(StoreProduct product, PurchaseFailureReason reason) => PurchaseFailed(product?.Id ?? "", reason);

    void PurchaseFailed(string id, PurchaseFailureReason reason)
    {
        if (_awaitedProductId == null || _awaitedProductId == id)
        {
            purchaseConcluded = true;
            _awaitedProductId = null;
        }
        Send(iapPaymentFailed, Params.New().Set("product_id", id).Set("reason", reason.ToString()));
        log.Info("Purchase Failed because: " + reason);
    }

    // ------------------------------------------------------------ restore

    /// <summary>The restore button: the platform's restore, then the receipts are granted again without popups and the level restarts.</summary>
    public void RestorePurchase()
    {
        Send(restorePurchaseTapped, null);
        if (manager == null)
        {
            log.Error(IAPManager.NotInitializedError);
            return;
        }
        manager.RestorePurchases(OnTransactionsRestored);
    }

    void OnTransactionsRestored(bool success, string? error)
    {
        if (!success)
        {
            log.Error("Restore failed. " + error);
            Send(restorePurchaseFailed, Params.New().Set("reason", error ?? ""));
            return;
        }
        var controller = manager?.controller;
        try
        {
            var definitions = controller?.Products.Select(p => p.Definition).ToHashSet();
            controller?.FetchAdditionalProducts(definitions ?? [], OnFetchAdditionalProducts, (_, _) => { });
        }
        catch (Exception e) { log.Warning("asking the store for its products after the restore failed", e); }
        log.Info("Restore succeeded.");
        Send(restorePurchaseCompleted, null);
    }

    void OnFetchAdditionalProducts()
    {
        try
        {
            foreach (var product in manager?.controller?.Products ?? [])
            {
                if (!product.HasReceipt) continue;
                // A consumable was granted when it was bought; a restore gives back what is owned.
                if (product.Definition.Type == ProductType.Consumable) continue;
                Deliver(product, fromRestore: true);
            }
        }
        catch (Exception e) { log.Error("granting the restored purchases failed", e); }
        InGameUI.instance?.RestartLevel();
    }

    // ------------------------------------------------------------ panel forwards

    /// <summary>Waits until a scene has a store panel (looking every 100 ms), then opens its banner cover.</summary>
    public async void OpenBannerCover()
    {
        try
        {
            while (IsAlive && (panel == null || !panel.IsAlive)) await Runtime.Tasks.RealDelay(0.1f);
            if (IsAlive) panel!.OpenBannerCover();
        }
        catch (Exception e) { log.Error("opening the banner cover failed", e); }
    }

    public void ShowNoAdsPanel()
    {
        if (panel != null && panel.IsAlive) panel.ShowNoAdsPanel();
        else log.Warning("no store panel in this scene; the no-ads thanks are not shown");
    }

    /// <summary>A gift of years: at or above the current Year, raises the Year to at least 1000 and counts one "punch1000_knockforge".</summary>
    public void GiftYearUpdate(int giftYear)
    {
        if (giftYear < IAPUnit.CurrentYear()) return;
        var player = Player.PlayerBehaviour.Instance;
        if (player == null) log.Warning("GiftYearUpdate: no player in the scene; the Year is not raised");
        else player.UpgradeToYear(1000);
        Foundation.SaveLoadManager.SetIAPItem("punch1000_knockforge");
    }

    // ------------------------------------------------------------ open products

    /// <summary>The open-product rule: the last related id decides; a latched entry stays closed in this scene.</summary>
    void RunOpenProductRule()
    {
        foreach (var entry in openProductsArray)
        {
            if (entry == null) continue;
            foreach (var related in entry.relatedProductIds ?? [])
            {
                var u = GetUnitById(related);
                if (u == null)
                {
                    entry.shouldOpen = false;
                }
                else if (!u.isDisabled)
                {
                    if (u.isBought && (u.childProductIds ?? []).Contains(entry.id))
                    {
                        entry.shouldOpen = false;
                        entry.isDisabled = true;
                    }
                    entry.shouldOpen = false;
                }
                else entry.shouldOpen = u.isBought && !entry.isDisabled;
            }
        }
        foreach (var entry in openProductsArray)
            if (entry?.openObj is { IsAlive: true } obj) obj.SetActive(entry.shouldOpen);
    }

    /// <summary>The purchase rule: offers related to a reported purchase show at once.</summary>
    void ShowOpenProductsRelatedTo(string id)
    {
        foreach (var entry in openProductsArray)
            if (entry != null && (entry.relatedProductIds ?? []).Contains(id) && entry.openObj is { IsAlive: true } obj) obj.SetActive(true);
    }

    static void Send(string name, Params? parameters) => Obrix.Event(name, Foundation.SaveLoadManager.GetFakeLevel(), parameters, "");

    /// <summary>An offer that opens after related purchases, set with the scene.</summary>
    public sealed class OpenProducts
    {
        public SceneObject? openObj;
        public string[] relatedProductIds = [];
        public bool shouldOpen;
        /// <summary>Latches the offer off for the rest of the scene.</summary>
        public bool isDisabled;
        public string id = "";
    }
}
