using Engine;

namespace RuvoFramework;

/// <summary>
/// The game's listener of the in-app purchasing service, and the bookkeeping that pairs store
/// receipts with the game server's pay-back messages. The service's side (set-up, purchases, the
/// store's events) has no behaviour of its own: the scripts give it one through the hooks; a
/// purchase to process stays pending with the store. The bookkeeping is complete: a pay-back
/// message ("transaction id=text", also from iOS through <see cref="IOSSDKManager"/>) is kept, and
/// settles the receipt waiting under its id. Pay-back texts are never logged.
/// </summary>
public class StoreIAPManager : IStoreListener
{
    static StoreIAPManager? _instance;

    public static StoreIAPManager Instance => _instance ??= new StoreIAPManager();

    public IStoreController? controller;
    public IStoreExtensions? extensions;

    /// <summary>Product id, store, payload, and all pay-back messages as one text.</summary>
    public Action<string, string, string, string>? successCallBack;
    public Action<string, string>? errorCallBack;
    public Action<string[], float[], string[], string>? initSuccessed;
    public Action<string>? initFailed;
    public Action<string>? defferedCB;

    public int appStore;
    public bool initializationComplete;

    /// <summary>Pay-back texts by transaction id, in the order they came, also after removals.</summary>
    public readonly OrderedDictionary<string, string> payBackMsgDic = new();

    public readonly Dictionary<string, Receipt> payBackTransactionDic = new();

    public void InitializePurchasing(string[]? projectIds, bool isDebug, Action<string, string, string, string>? successCB,
        Action<string, string>? errorCB, Action<string[], float[], string[], string>? initSuccessed, Action<string>? initFailed,
        Action<string>? defferedCB) { }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions) { }

    public void OnInitializeFailed(InitializationFailureReason error) { }

    public void InitiatePurchase(string? productID, string? appleProductId) { }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }

    /// <summary>The purchase stays unconfirmed with the store until the game server has paid it back.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) => PurchaseProcessingResult.Pending;

    public void PurchaseSuccess(string? productId) { }

    public Product? GetProduct(string? productID) => null;

    public void OnDeferred(Product item) { }

    public void OnTransactionsRestored(bool success) => Engine.Debug.Log("Transactions restored.");

    public void OnDestroy()
    {
        successCallBack = null;
        errorCallBack = null;
        initSuccessed = null;
        initFailed = null;
        defferedCB = null;
    }

    /// <summary>The first receipt of an id stays.</summary>
    public void AddPayBackTransactionId(string transactionId, Receipt receipt) => payBackTransactionDic.TryAdd(transactionId, receipt);

    public void RemovePayBackTransactionId(string transactionId) => payBackTransactionDic.Remove(transactionId);

    public Receipt? GetReceiptByTransactionId(string transactionId) => payBackTransactionDic.GetValueOrDefault(transactionId);

    public bool CheckTransactionIdExist(string transactionId) => payBackTransactionDic.ContainsKey(transactionId);

    /// <summary>
    /// "transaction id=pay-back text", cut at the first "=" (the text may hold more, Base64 padding
    /// among them). The first text of an id stays. When the id's receipt waits and the success
    /// callback is set, the callback gets the receipt and all stored messages, and the receipt goes;
    /// the message stays until the scripts remove it.
    /// </summary>
    public void AddPayBackMsg(string? msg)
    {
        int cut = msg?.IndexOf('=') ?? -1;
        if (cut < 0) return;
        var transactionId = msg![..cut];
        payBackMsgDic.TryAdd(transactionId, msg[(cut + 1)..]);
        if (!payBackTransactionDic.TryGetValue(transactionId, out var receipt) || successCallBack is null) return;
        successCallBack(receipt._productId, receipt._store, receipt._payload, GetPayBackServerMsg());
        payBackTransactionDic.Remove(transactionId);
    }

    public void RemovePayBackMsg(string transactionId) => payBackMsgDic.Remove(transactionId);

    /// <summary>Every stored message as "id=text", joined by "|" in the order they came; empty when none.</summary>
    public string GetPayBackServerMsg() => string.Join("|", payBackMsgDic.Select(m => m.Key + "=" + m.Value));

    public bool CheckTranMsgHasReceive(string transactionId) => payBackMsgDic.ContainsKey(transactionId);
}
