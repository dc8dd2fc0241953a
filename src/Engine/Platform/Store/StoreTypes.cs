namespace Engine;

/// <summary>The purchasing service once started: its products, purchases and their confirmation.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> products { get; }

    /// <summary>Starts buying the product; the listener hears of it.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Completes a purchase that the listener left pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>The store-specific extras of the service.</summary>
public interface IStoreExtensions
{
    /// <summary>Asks the store for the purchases already made; <paramref name="callback"/> says whether that worked.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>A product of the store; a purchased one carries its transaction and receipt.</summary>
public sealed record Product(string id, string? transactionID = null, string? receipt = null);

/// <summary>The purchase the listener is asked to process.</summary>
public sealed record PurchaseEventArgs(Product purchasedProduct);

public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason { PurchasingUnavailable, ProductUnavailable, PaymentDeclined, UserCancelled, Unknown }
