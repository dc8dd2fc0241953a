namespace RuvoFramework;

/// <summary>A store receipt as the scripts register it under its transaction id.</summary>
public class Receipt
{
    public string _productId = "";
    public string _store = "";
    public string _payload = "";
    public string _transactionId = "";

    public Receipt() { }

    public Receipt(string productId, string store, string payload, string transactionId)
    {
        _productId = productId ?? "";
        _store = store ?? "";
        _payload = payload ?? "";
        _transactionId = transactionId ?? "";
    }
}
