using System.Globalization;

namespace Knockforge.Platform.Purchasing;

/// <summary>How a product can be bought: again and again, once, or as a subscription.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The platform a store runs on; the restore road depends on it.</summary>
public enum StorePlatform
{
    Android = 0,
    IPhonePlayer = 1,
    MacOSPlayer = 2,
    TvOS = 3,
    WindowsStoreX86Player = 4,
    WindowsStoreX64Player = 5,
    WindowsStoreARMPlayer = 6,
    WindowsPlayer = 7,
    LinuxPlayer = 8,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    /// <summary>The purchase never reached the store (the store is not started).</summary>
    StoreUnavailable = 7,
    Unknown = 8,
}

/// <summary>The listener's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Granted and saved: the store may finish the transaction.</summary>
    Complete = 0,
    /// <summary>Not settled yet: the store keeps the transaction and delivers it again later.</summary>
    Pending = 1,
}

/// <summary>
/// One product the app sells, as the app configures the store with it. The listing (title,
/// price ...) is what the app's store page says; a store without its own listings (the desktop
/// simulator, the test fake) shows these.
/// </summary>
public sealed record ProductDefinition(string Id, ProductType Type)
{
    public string Title { get; init; } = "";
    public string Description { get; init; } = "";
    public decimal Price { get; init; }
    /// <summary>The price as shown; made from the price and currency when empty.</summary>
    public string PriceText { get; init; } = "";
    public string Currency { get; init; } = "USD";

    public override string ToString() => "ProductDefinition(id: " + Id + ", type: " + Type + ")";
}

/// <summary>What the store tells of a product in the player's locale.</summary>
public sealed record ProductMetadata(string LocalizedTitle, string LocalizedDescription, string LocalizedPriceString,
    decimal LocalizedPrice, string IsoCurrencyCode)
{
    public static ProductMetadata From(ProductDefinition d) => new(
        d.Title, d.Description,
        string.IsNullOrEmpty(d.PriceText) ? d.Price.ToString("0.00", CultureInfo.InvariantCulture) + " " + d.Currency : d.PriceText,
        d.Price, d.Currency ?? "");

    public override string ToString() =>
        "title: " + LocalizedTitle + ", price: " + LocalizedPriceString + " (" +
        LocalizedPrice.ToString(CultureInfo.InvariantCulture) + " " + IsoCurrencyCode + ")";
}

/// <summary>
/// One product of the started store: its definition, metadata and, while the store holds a
/// transaction for it (owned, or bought and not yet finished), a receipt.
/// </summary>
public sealed class StoreProduct
{
    public StoreProduct(ProductDefinition definition, ProductMetadata metadata)
    {
        Definition = definition;
        Metadata = metadata;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; internal set; }
    /// <summary>The receipt text; empty while the store holds no transaction for the product.</summary>
    public string Receipt { get; internal set; } = "";
    public string TransactionId { get; internal set; } = "";
    public bool HasReceipt => Receipt.Length > 0;
    public bool AvailableToPurchase { get; internal set; } = true;

    public string Id => Definition.Id;

    public override string ToString() => Definition.ToString();
}

/// <summary>The store's side of a started store.</summary>
public interface IStoreController
{
    /// <summary>The products, in the order the app configured them.</summary>
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithId(string id);
    /// <summary>Starts a purchase; the outcome comes through the listener.</summary>
    void InitiatePurchase(string productId);
    /// <summary>Finishes a transaction the listener answered pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
    /// <summary>Asks the store again about these products (their metadata and receipts).</summary>
    void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action onSuccess,
        Action<InitializationFailureReason, string?> onFailure);
}

/// <summary>The platform extensions of a started store; each restores earlier purchases its own way.</summary>
public interface IStoreExtensions
{
    /// <summary>The Apple stores' restore: answers success or an error text.</summary>
    void RestoreAppleTransactions(Action<bool, string?> onDone);
    /// <summary>The Google Play store's restore: answers success or an error text.</summary>
    void RestoreGooglePlayTransactions(Action<bool, string?> onDone);
    /// <summary>The Microsoft store's restore: it answers nothing.</summary>
    void RestoreMicrosoftTransactions();
}

/// <summary>Hears from the store. Every call comes on the main thread, in a frame.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    /// <summary>A purchase to grant: bought now, or bought earlier and not finished (delivered again at start).</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The platform store's in-app purchasing.</summary>
public interface IPlatformStore
{
    StorePlatform Platform { get; }
    /// <summary>On Android, the store in use ("GooglePlay" for Google Play).</summary>
    string AndroidStoreName { get; }
    /// <summary>Starts the store with the app's products; the listener hears the outcome.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>Names of the Android stores.</summary>
public static class AndroidStores
{
    public const string GooglePlay = "GooglePlay";
    public const string Amazon = "AmazonAppStore";
}
