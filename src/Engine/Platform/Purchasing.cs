namespace Engine.Platform;

/// <summary>Kinds of store products; the lobby sells consumables only.</summary>
public enum ProductType { Consumable, NonConsumable }

/// <summary>A product the program asks the store to offer.</summary>
public sealed record ProductDefinition(string Id, ProductType Type = ProductType.Consumable);

/// <summary>A product as the store offers it.</summary>
/// <param name="StoreSpecificId">The store's own id of the product (the simulated store uses the product id).</param>
public sealed record StoreProduct(string Id, string StoreSpecificId, ProductType Type, bool AvailableToPurchase, string Price = "");

/// <summary>A purchase the store reports as paid: the product and the store's transaction id.</summary>
public sealed record PurchaseEventArgs(StoreProduct Product, string TransactionId);

/// <summary>What the listener tells the store about a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Credited: the store forgets the transaction and the consumable can be bought again.</summary>
    Complete,
    /// <summary>Not yet credited: the store keeps the transaction and delivers it again (at the next start) until it is confirmed.</summary>
    Pending,
}

/// <summary>Why the store could not start.</summary>
public static class InitializationFailureReason
{
    public const string PurchasingUnavailable = "PurchasingUnavailable";
    public const string NoProductsAvailable = "NoProductsAvailable";
    public const string AppNotKnown = "AppNotKnown";
}

/// <summary>Why a purchase failed. The player's own cancellation is the one whose name contains "Cancelled".</summary>
public static class PurchaseFailureReason
{
    public const string PurchasingUnavailable = "PurchasingUnavailable";
    public const string ExistingPurchasePending = "ExistingPurchasePending";
    public const string ProductUnavailable = "ProductUnavailable";
    public const string SignatureInvalid = "SignatureInvalid";
    public const string UserCancelled = "UserCancelled";
    public const string PaymentDeclined = "PaymentDeclined";
    public const string DuplicateTransaction = "DuplicateTransaction";
    public const string Unknown = "Unknown";
}

/// <summary>Store features beyond buying. Restoring is not supported on the desktop.</summary>
public interface IStoreExtensions
{
    /// <summary>The platform's name ("Linux", "Windows", "OSX"), for the "not supported" message of restore.</summary>
    string PlatformName { get; }

    /// <summary>False: the simulated store has nothing to restore.</summary>
    bool SupportsRestore { get; }
}

/// <summary>The store once it is running: products, buying, confirming pending purchases. Main thread.</summary>
public interface IStoreController
{
    /// <summary>The product of that id, or null when the store does not offer it.</summary>
    StoreProduct? GetProduct(string productId);

    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts buying; the outcome comes later through the listener (process purchase or purchase failed).</summary>
    void InitiatePurchase(string productId);

    /// <summary>Confirms a purchase the listener left pending; the store forgets it. An unknown id is ignored.</summary>
    void ConfirmPendingPurchase(string transactionId);
}

/// <summary>
/// What the program gives the store: it hears about start-up, paid purchases and failures. Every call comes on the
/// main thread, from the frame phase that publishes completions.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(string reason);

    /// <summary>A paid purchase. Return <see cref="PurchaseProcessingResult.Pending"/> until it is credited for good.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(StoreProduct product, string reason);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IPurchaseService
{
    /// <summary>
    /// Starts the store with <paramref name="products"/> and <paramref name="listener"/>; the answer comes through the
    /// listener. Purchases left pending by an earlier run are delivered again after OnInitialized. Call once per run.
    /// </summary>
    void Initialize(IStoreListener listener, IEnumerable<ProductDefinition> products);

    bool IsInitialized { get; }
}

/// <summary>The player's answer in the store's confirm panel.</summary>
public enum PurchaseDecision { Buy, Cancel, Fail }

/// <summary>
/// Asks the player to confirm a purchase of the simulated store. <see cref="StoreConfirmPanel"/> is the UI (Buy / Cancel / Fail);
/// tests and the headless host use a fixed policy. The answer may come at once or in a later frame, on the main thread.
/// </summary>
public interface IPurchaseConfirmation
{
    void Ask(StoreProduct product, Action<PurchaseDecision> answer);
}

/// <summary>Answers every confirmation with the same decision (tests, headless runs).</summary>
public sealed class FixedPurchaseConfirmation(PurchaseDecision decision) : IPurchaseConfirmation
{
    public PurchaseDecision Decision { get; set; } = decision;
    public void Ask(StoreProduct product, Action<PurchaseDecision> answer) => answer(Decision);
}
