using System.Text.Json;
using Knockforge.Engine;

namespace Knockforge.Platform.Purchasing;

/// <summary>One transaction the store holds for a product: bought and not yet finished (pending), or owned.</summary>
public sealed record StoreTransaction(string ProductId, string TransactionId, bool Pending, long TimeMs);

/// <summary>One call the store received.</summary>
public sealed record StoreCall(string Method, string? ProductId = null, object? Value = null);

/// <summary>
/// What every platform-store stand-in shares: the products of the started store, the
/// transactions it holds (a pending one is delivered again at every start until the app answers
/// complete; a finished consumable is gone, a finished non-consumable stays as the product's
/// receipt), one purchase at a time, and the delivery of every callback on the frame loop (the
/// store is a runtime system and runs what is due at the start of each frame). Subclasses decide
/// how initialisation, purchases and restores end.
/// </summary>
public abstract class PlatformStoreBase : IPlatformStore, IStoreController, IStoreExtensions, IRuntimeSystem
{
    static readonly Logger log = Log.For("PlatformStore");

    readonly DueCallbacks _scheduled = new();
    readonly List<StoreProduct> _products = new();
    readonly List<StoreTransaction> _transactions = new();
    long _transactionCounter;
    Runtime? _runtime;
    IStoreListener? _listener;
    List<ProductDefinition> _definitions = new();

    public abstract StorePlatform Platform { get; }
    public abstract string AndroidStoreName { get; }

    /// <summary>The store's name in its receipts.</summary>
    protected abstract string StoreName { get; }

    public bool IsInitialized { get; private set; }
    public bool InitializationRequested { get; private set; }

    /// <summary>The product whose purchase is under way, or null.</summary>
    public string? PurchaseInProgress { get; private set; }

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>The transactions held, oldest first.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => _transactions;

    /// <summary>The attached runtime's real time in seconds; the fake may use its own clock.</summary>
    protected virtual double Now => _runtime?.Time.RealtimeSinceStartup ?? 0;

    protected Runtime? AttachedRuntime => _runtime;

    // ------------------------------------------------------------ runtime

    /// <summary>Delivers this store's callbacks in the runtime's frames (done on first use with the current runtime).</summary>
    public void AttachTo(Runtime runtime)
    {
        if (_runtime == runtime) return;
        _runtime = runtime;
        runtime.AddSystem(this);
    }

    int IRuntimeSystem.Order => -90;

    void IRuntimeSystem.AfterInput() => DeliverDue();

    /// <summary>Runs the callbacks that are due, in the order they were scheduled.</summary>
    public void DeliverDue()
    {
        double now = Now;
        while (_scheduled.TryTakeDue(now, out var work))
        {
            try { work(); }
            catch (Exception e) { log.Error("A store callback failed", e); }
        }
    }

    /// <summary>Runs the work on the frame loop once the delay (seconds of <see cref="Now"/>) has passed; 0 is the next frame.</summary>
    protected void Schedule(double delay, Action work)
    {
        var current = Runtime.Current;
        if (current != null && _runtime != current) AttachTo(current);
        _scheduled.Add(Now + Math.Max(0, delay), work);
    }

    /// <summary>Callbacks waiting for their time.</summary>
    public int ScheduledCount => _scheduled.Count;

    /// <summary>Every call is offered here (the fake keeps them).</summary>
    protected virtual void Record(StoreCall call) { }

    // ------------------------------------------------------------ initialisation

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record(new StoreCall(nameof(Initialize), Value: products?.Count ?? 0));
        if (InitializationRequested)
        {
            log.Warning("Initialize: the store is already started; ignored");
            return;
        }
        InitializationRequested = true;
        _listener = listener;
        _definitions = (products ?? []).Where(p => p != null && !string.IsNullOrEmpty(p.Id)).ToList();
        LoadTransactions(_transactions);
        BeginInitialize(_definitions);
    }

    /// <summary>Decides how the start ends: <see cref="CompleteInitialization"/> or <see cref="FailInitialization"/>, usually scheduled.</summary>
    protected abstract void BeginInitialize(IReadOnlyList<ProductDefinition> products);

    /// <summary>The store is up: products are listed, the listener hears it, then every pending transaction is delivered again.</summary>
    protected void CompleteInitialization()
    {
        if (IsInitialized || _listener == null) return;
        if (_definitions.Count == 0)
        {
            FailInitialization(InitializationFailureReason.NoProductsAvailable, "No products were configured");
            return;
        }
        foreach (var d in _definitions) AddProduct(d);
        RefreshReceipts();
        IsInitialized = true;
        _listener.OnInitialized(this, this);
        foreach (var t in _transactions.Where(t => t.Pending).ToList())
        {
            var product = WithId(t.ProductId);
            if (product != null) Deliver(product, t);
        }
    }

    protected void FailInitialization(InitializationFailureReason reason, string? message) =>
        _listener?.OnInitializeFailed(reason, message);

    void AddProduct(ProductDefinition d)
    {
        if (WithId(d.Id) != null) return;
        _products.Add(new StoreProduct(d, ProductMetadata.From(d)));
    }

    public StoreProduct? WithId(string id) => id == null ? null : _products.FirstOrDefault(p => p.Id == id);

    // ------------------------------------------------------------ purchases

    public void InitiatePurchase(string productId)
    {
        Record(new StoreCall(nameof(InitiatePurchase), productId));
        var product = WithId(productId);
        if (!IsInitialized || product == null || !product.AvailableToPurchase)
        {
            var failed = product ?? new StoreProduct(new ProductDefinition(productId ?? "", ProductType.Consumable),
                new ProductMetadata("", "", "", 0m, ""));
            var reason = IsInitialized ? PurchaseFailureReason.ProductUnavailable : PurchaseFailureReason.PurchasingUnavailable;
            Schedule(0, () => _listener?.OnPurchaseFailed(failed, reason));
            return;
        }
        if (PurchaseInProgress != null)
        {
            Schedule(0, () => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        PurchaseInProgress = product.Id;
        BeginPurchase(product);
    }

    /// <summary>Decides how the purchase ends: <see cref="CompletePurchase"/> or <see cref="FailPurchase"/>.</summary>
    protected abstract void BeginPurchase(StoreProduct product);

    /// <summary>The purchase went through: the store holds a pending transaction and delivers it.</summary>
    protected void CompletePurchase(StoreProduct product)
    {
        if (PurchaseInProgress == product.Id) PurchaseInProgress = null;
        DeliverNew(product);
    }

    /// <summary>The player paid: the store keeps the pending transaction now and delivers it later (<see cref="CompletePurchase(StoreProduct, StoreTransaction)"/>).</summary>
    protected StoreTransaction KeepPaidTransaction(StoreProduct product)
    {
        var t = NewTransaction(product.Id, pending: true);
        AddTransaction(t);
        return t;
    }

    /// <summary>Delivers a transaction kept at payment, unless it was settled meanwhile.</summary>
    protected void CompletePurchase(StoreProduct product, StoreTransaction paid)
    {
        if (PurchaseInProgress == product.Id) PurchaseInProgress = null;
        if (_transactions.Contains(paid)) Deliver(product, paid);
    }

    protected void FailPurchase(StoreProduct product, PurchaseFailureReason reason)
    {
        if (PurchaseInProgress == product.Id) PurchaseInProgress = null;
        _listener?.OnPurchaseFailed(product, reason);
    }

    /// <summary>A new pending transaction for the product, kept before the listener hears of it.</summary>
    protected void DeliverNew(StoreProduct product)
    {
        var t = NewTransaction(product.Id, pending: true);
        AddTransaction(t);
        Deliver(product, t);
    }

    protected StoreTransaction NewTransaction(string productId, bool pending) => new(productId,
        StoreName.ToLowerInvariant() + "-" + DateTime.UtcNow.Ticks.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-" +
        (++_transactionCounter).ToString(System.Globalization.CultureInfo.InvariantCulture),
        pending, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    void Deliver(StoreProduct product, StoreTransaction t)
    {
        if (_listener == null) return;
        // The product names the transaction being delivered, so two pending purchases of one product stay apart.
        ShowReceipt(product, t);
        PurchaseProcessingResult answer;
        try { answer = _listener.ProcessPurchase(product); }
        catch (Exception e)
        {
            log.Error("ProcessPurchase of '" + product.Id + "' failed; the transaction stays pending", e);
            answer = PurchaseProcessingResult.Pending;
        }
        Answered(product, answer);
        if (answer == PurchaseProcessingResult.Complete) Finish(t);
    }

    /// <summary>Told after every delivery (the fake keeps the answers).</summary>
    protected virtual void Answered(StoreProduct product, PurchaseProcessingResult answer) { }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        Record(new StoreCall(nameof(ConfirmPendingPurchase), product?.Id));
        var t = product == null ? null : _transactions.FirstOrDefault(x => x.ProductId == product.Id && x.Pending);
        if (t != null) Finish(t);
    }

    /// <summary>Finishes a transaction: a consumable's is gone, a non-consumable's stays as its receipt.</summary>
    void Finish(StoreTransaction t)
    {
        int i = _transactions.IndexOf(t);
        if (i < 0) return;
        var product = WithId(t.ProductId);
        bool consumable = product == null || product.Definition.Type == ProductType.Consumable;
        if (consumable) _transactions.RemoveAt(i);
        else _transactions[i] = t with { Pending = false };
        SaveTransactions(_transactions);
        RefreshReceipts();
    }

    /// <summary>Whether the store holds a finished transaction for the product (a non-consumable owned).</summary>
    protected bool Owns(string productId) => _transactions.Any(t => t.ProductId == productId && !t.Pending);

    /// <summary>Products show the receipt of their latest held transaction, or none.</summary>
    protected void RefreshReceipts()
    {
        foreach (var p in _products) ShowReceipt(p, _transactions.LastOrDefault(x => x.ProductId == p.Id));
    }

    void ShowReceipt(StoreProduct p, StoreTransaction? t)
    {
        p.TransactionId = t?.TransactionId ?? "";
        p.Receipt = t == null ? "" : JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Store"] = StoreName,
            ["TransactionID"] = t.TransactionId,
            ["Payload"] = new Dictionary<string, object> { ["productId"] = t.ProductId, ["purchaseTime"] = t.TimeMs, ["pending"] = t.Pending },
        });
    }

    // ------------------------------------------------------------ fetch and restore

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action onSuccess,
        Action<InitializationFailureReason, string?> onFailure)
    {
        Record(new StoreCall(nameof(FetchAdditionalProducts), Value: products?.Count ?? 0));
        Schedule(FetchDelay, () =>
        {
            if (!IsInitialized)
            {
                onFailure?.Invoke(InitializationFailureReason.PurchasingUnavailable, "The store is not started");
                return;
            }
            foreach (var d in products ?? []) if (d != null && !string.IsNullOrEmpty(d.Id)) AddProduct(d);
            RefreshReceipts();
            onSuccess?.Invoke();
        });
    }

    /// <summary>Seconds a fetch takes.</summary>
    protected virtual double FetchDelay => 0;

    public void RestoreAppleTransactions(Action<bool, string?> onDone)
    {
        Record(new StoreCall(nameof(RestoreAppleTransactions)));
        BeginRestore(onDone);
    }

    public void RestoreGooglePlayTransactions(Action<bool, string?> onDone)
    {
        Record(new StoreCall(nameof(RestoreGooglePlayTransactions)));
        BeginRestore(onDone);
    }

    public void RestoreMicrosoftTransactions() => Record(new StoreCall(nameof(RestoreMicrosoftTransactions)));

    /// <summary>Decides how a restore with an answer ends; the answer goes to onDone (success, error text).</summary>
    protected abstract void BeginRestore(Action<bool, string?> onDone);

    // ------------------------------------------------------------ keeping transactions

    /// <summary>Fills the list with the transactions kept from earlier runs (none by default).</summary>
    protected virtual void LoadTransactions(List<StoreTransaction> into) { }

    /// <summary>Keeps the transactions for later runs (nothing by default).</summary>
    protected virtual void SaveTransactions(IReadOnlyList<StoreTransaction> transactions) { }

    /// <summary>Most transactions kept; past it the oldest go (a finished consumable is never kept).</summary>
    public const int MaxTransactions = 100;

    protected static void TrimTransactions(List<StoreTransaction> list)
    {
        while (list.Count > MaxTransactions)
        {
            log.Warning("more than " + MaxTransactions + " store transactions; the oldest is dropped");
            list.RemoveAt(0);
        }
    }

    /// <summary>Keeps a transaction; while pending it is delivered again at every start.</summary>
    protected void AddTransaction(StoreTransaction t)
    {
        _transactions.Add(t);
        TrimTransactions(_transactions);
        SaveTransactions(_transactions);
        RefreshReceipts();
    }
}
