using Knockforge.Engine;

namespace Knockforge.Platform.Purchasing;

/// <summary>How one purchase of the fake ends: delivered to the app, or failed for a reason.</summary>
public sealed record FakePurchase(PurchaseFailureReason? FailReason)
{
    public static readonly FakePurchase Deliver = new((PurchaseFailureReason?)null);
    public static FakePurchase Fail(PurchaseFailureReason reason) => new(reason);
}

/// <summary>
/// A scriptable platform store for tests. It starts on the next frame (or fails as told, or
/// waits for <see cref="FinishInitialization"/>); a purchase ends with the next queued outcome
/// (delivered by default) on the next frame, or waits for <see cref="ReleasePurchase"/> while
/// <see cref="HoldPurchases"/> is set. Transactions can be handed to it before or after the start
/// (<see cref="AddReceipt"/>), deliveries nobody asked for sent (<see cref="DeliverUnasked"/>), and
/// restores answered as told. Every call is kept in <see cref="Calls"/>, every answer of the app
/// in <see cref="Answers"/>.
/// </summary>
public sealed class FakePlatformStore : PlatformStoreBase
{
    readonly Queue<FakePurchase> _purchases = new();
    readonly List<StoreCall> _calls = new();
    readonly List<(string ProductId, PurchaseProcessingResult Answer)> _answers = new();
    (InitializationFailureReason Reason, string? Message)? _initFailure;
    StoreProduct? _held;

    public override StorePlatform Platform => PlatformKind;
    public override string AndroidStoreName => AndroidStore;
    protected override string StoreName => "FakeStore";

    public StorePlatform PlatformKind { get; set; } = StorePlatform.Android;
    public string AndroidStore { get; set; } = AndroidStores.GooglePlay;

    /// <summary>The clock the fake's delays run on; null: the attached runtime's real time.</summary>
    public IClock? Clock { get; set; }
    protected override double Now => Clock?.Now ?? base.Now;

    /// <summary>When set, the start waits for <see cref="FinishInitialization"/>.</summary>
    public bool HoldInitialization { get; set; }

    /// <summary>When set, a purchase waits for <see cref="ReleasePurchase"/>.</summary>
    public bool HoldPurchases { get; set; }

    /// <summary>How a restore that answers ends: (success, error text).</summary>
    public (bool Success, string? Error) RestoreResult { get; set; } = (true, null);

    public IReadOnlyList<StoreCall> Calls => _calls;
    public IEnumerable<StoreCall> CallsOf(string method) => _calls.Where(c => c.Method == method);

    /// <summary>What the app answered to each delivery, oldest first.</summary>
    public IReadOnlyList<(string ProductId, PurchaseProcessingResult Answer)> Answers => _answers;

    protected override void Record(StoreCall call) => _calls.Add(call);
    /// <summary>Told at the moment the app answers a delivery, before the store acts on the answer.</summary>
    public Action<string, PurchaseProcessingResult>? OnAnswer { get; set; }

    protected override void Answered(StoreProduct product, PurchaseProcessingResult answer)
    {
        _answers.Add((product.Id, answer));
        OnAnswer?.Invoke(product.Id, answer);
    }

    // ------------------------------------------------------------ scripting

    public FakePlatformStore FailInitializationWith(InitializationFailureReason reason, string? message = null)
    {
        _initFailure = (reason, message);
        return this;
    }

    public void FinishInitialization() => EndInitialization();

    public FakePlatformStore QueuePurchase(FakePurchase outcome)
    {
        _purchases.Enqueue(outcome);
        return this;
    }

    /// <summary>Ends the held purchase with the next queued outcome.</summary>
    public void ReleasePurchase()
    {
        var product = _held ?? throw new InvalidOperationException("no purchase is held");
        _held = null;
        End(product);
    }

    /// <summary>A transaction the store already holds (owned when not pending; delivered again at start when pending).</summary>
    public FakePlatformStore AddReceipt(string productId, bool pending = false)
    {
        AddTransaction(NewTransaction(productId, pending));
        return this;
    }

    /// <summary>The store delivers a purchase of the product that the app did not start (on the next frame).</summary>
    public void DeliverUnasked(string productId)
    {
        Schedule(0, () =>
        {
            var product = WithId(productId) ?? throw new InvalidOperationException("no product " + productId);
            DeliverNew(product);
        });
    }

    /// <summary>
    /// The store's own record of transactions, outliving the app: a fake made over the same list
    /// in a later "process" starts with them (pending ones are delivered again). Set before the start.
    /// </summary>
    public List<StoreTransaction>? KeptTransactions { get; set; }

    /// <summary>Told whenever the store has written its transactions (a copy).</summary>
    public Action<IReadOnlyList<StoreTransaction>>? OnTransactionsSaved { get; set; }

    protected override void LoadTransactions(List<StoreTransaction> into)
    {
        if (KeptTransactions != null) into.AddRange(KeptTransactions);
    }

    protected override void SaveTransactions(IReadOnlyList<StoreTransaction> transactions)
    {
        if (KeptTransactions != null)
        {
            KeptTransactions.Clear();
            KeptTransactions.AddRange(transactions);
        }
        OnTransactionsSaved?.Invoke(transactions.ToList());
    }

    // ------------------------------------------------------------ the store's side

    protected override void BeginInitialize(IReadOnlyList<ProductDefinition> products)
    {
        if (!HoldInitialization) Schedule(0, EndInitialization);
    }

    void EndInitialization()
    {
        if (_initFailure is { } f) FailInitialization(f.Reason, f.Message);
        else CompleteInitialization();
    }

    protected override void BeginPurchase(StoreProduct product)
    {
        if (HoldPurchases) _held = product;
        else Schedule(0, () => End(product));
    }

    void End(StoreProduct product)
    {
        var outcome = _purchases.Count > 0 ? _purchases.Dequeue() : FakePurchase.Deliver;
        if (outcome.FailReason is { } reason) FailPurchase(product, reason);
        else CompletePurchase(product);
    }

    protected override void BeginRestore(Action<bool, string?> onDone)
    {
        var (success, error) = RestoreResult;
        Schedule(0, () => onDone?.Invoke(success, error));
    }
}
