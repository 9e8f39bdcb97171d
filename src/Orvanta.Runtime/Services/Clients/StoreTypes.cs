namespace Orvanta.Runtime;

public enum ProductKind { Consumable, NonConsumable, Subscription }

/// <summary>Why the store could not start. The numbers are the store's own codes.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not go through. The numbers are the store's own codes.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the game tells the store about a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Granted; the store forgets the transaction.</summary>
    Complete,
    /// <summary>Not granted yet; the store keeps it until <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    Pending,
}

/// <summary>A product as the store knows it, with its localised texts and price.</summary>
public sealed class StoreProduct
{
    internal StoreProduct(string id, ProductKind kind)
    {
        Id = id;
        Kind = kind;
    }

    public string Id { get; }
    public ProductKind Kind { get; }
    public string Title { get; internal set; } = "";
    public string Description { get; internal set; } = "";
    /// <summary>The price as the store writes it for the player ("$0.99").</summary>
    public string LocalizedPriceString { get; internal set; } = "";
    public decimal Price { get; internal set; }
    /// <summary>ISO 4217 code of the price ("USD").</summary>
    public string IsoCurrencyCode { get; internal set; } = "";
    public bool AvailableToPurchase { get; internal set; }
    /// <summary>Receipt of the last purchase of this product, null when it has none.</summary>
    public string? Receipt { get; internal set; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
    public string? TransactionId { get; internal set; }

    public override string ToString() => $"{Id} ({Title}, {LocalizedPriceString})";
}

/// <summary>A purchase the store delivers to <see cref="StoreListener.ProcessPurchase"/>.</summary>
public sealed class PurchaseEvent
{
    public PurchaseEvent(StoreProduct product, string receipt, string transactionId)
    {
        Product = product;
        Receipt = receipt;
        TransactionId = transactionId;
    }

    public StoreProduct Product { get; }
    public string Receipt { get; }
    public string TransactionId { get; }
}

/// <summary>The store's handle, given to the listener once it is ready.</summary>
public interface IStoreController
{
    /// <summary>Every registered product, in registration order.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product with that id, or null when the store does not know it.</summary>
    StoreProduct? WithId(string id);

    /// <summary>Starts a purchase; the answer comes later through the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Completes a purchase that the game answered with Pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>What the store tells about itself besides its products.</summary>
public sealed class StoreExtensions
{
    internal StoreExtensions(string storeName) => StoreName = storeName;

    /// <summary>Name of the store that takes the payments ("Sandbox" for the desktop stand-in).</summary>
    public string StoreName { get; }
}

/// <summary>
/// Receives the store's answers, always on the main thread (during the store's Update).
/// An interface because the game's store controller is already a scene component.
/// </summary>
public interface StoreListener
{
    void OnInitialized(IStoreController controller, StoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>Texts and price of a product in the sandbox store's catalogue.</summary>
public sealed record SandboxProductInfo(string Title, string Description, decimal Price, bool Available = true);
