namespace Engine;

/// <summary>
/// A purchasing service made for tests and the sample: it sells the products it is given, numbers
/// each purchase's transaction, and tells its listener on the main thread at the start of a later
/// frame, as a store does. It keeps the purchases the listener left pending until they are
/// confirmed, and can be told to refuse the start or the purchases.
/// </summary>
public sealed class FakeStore : IStoreController, IStoreExtensions
{
    readonly List<Product> _products;
    readonly List<Product> _pending = new();
    readonly List<Product> _completed = new();
    IStoreListener? _listener;
    int _transactions;

    public FakeStore(params string[] productIds) => _products = productIds.Select(id => new Product(id)).ToList();

    public IReadOnlyList<Product> products => _products;

    /// <summary>Purchases processed as pending and not yet confirmed.</summary>
    public IReadOnlyList<Product> Pending => _pending;

    /// <summary>Purchases processed as done, or confirmed afterwards.</summary>
    public IReadOnlyList<Product> Completed => _completed;

    /// <summary>Set: the start fails for this reason.</summary>
    public InitializationFailureReason? FailInitializationWith { get; set; }

    /// <summary>Set: every purchase fails for this reason.</summary>
    public PurchaseFailureReason? FailPurchasesWith { get; set; }

    /// <summary>Starts the service for <paramref name="listener"/>.</summary>
    public void Initialize(IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
        MainThread.Post(() =>
        {
            if (FailInitializationWith is { } reason) listener.OnInitializeFailed(reason);
            else listener.OnInitialized(this, this);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var listener = _listener ?? throw new InvalidOperationException("the store has not been started: Initialize it first");
        var product = _products.FirstOrDefault(p => p.id == productId);
        var transaction = $"T{++_transactions:000000}";
        MainThread.Post(() =>
        {
            if (product is null) listener.OnPurchaseFailed(new Product(productId), PurchaseFailureReason.ProductUnavailable);
            else if (FailPurchasesWith is { } reason) listener.OnPurchaseFailed(product, reason);
            else
            {
                var bought = product with { transactionID = transaction, receipt = Receipt(productId, transaction) };
                var result = listener.ProcessPurchase(new PurchaseEventArgs(bought));
                (result == PurchaseProcessingResult.Pending ? _pending : _completed).Add(bought);
            }
        });
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (_pending.Remove(product)) _completed.Add(product);
    }

    public void RestoreTransactions(Action<bool> callback) => MainThread.Post(() => callback(true));

    static string Receipt(string productId, string transaction) =>
        System.Text.Json.JsonSerializer.Serialize(new { Store = "FakeStore", TransactionID = transaction, Payload = productId });
}
