namespace Engine;

/// <summary>
/// What the game gives the in-app purchasing service: it is told when the service has started (with
/// its controller and extensions) or could not, when a purchase failed, and when a purchase is to be
/// processed, which it answers: done, or pending until the game confirms it later. The service calls
/// it on the main thread.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(InitializationFailureReason error);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
}
