/*
 * Checks how store receipts are matched with the server's pay-back messages, and that a purchase
 * stays pending in the meantime. A message has the form "id=text", and StoreIAPManager keeps
 * messages and waiting receipts by transaction id. An arriving message whose id has a waiting
 * receipt calls successCallBack, which these tests turn into lines in _paid. Most tests use their
 * own manager; the iOS test works on the shared instance and therefore cleans up after itself.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The store listener and the pairing of receipts with pay-back messages, with the fake store.</summary>
public class StorePurchaseTests : PlatformTestBase
{
    /// <summary>
    /// xUnit creates a new test object for each case, so this manager and the list below start
    /// empty.
    /// </summary>
    readonly StoreIAPManager _store = new();
    readonly List<string> _paid = new();

    /// <summary>
    /// Joins the four callback arguments into one line. The last argument may itself contain "|",
    /// because stored messages are joined with that sign.
    /// </summary>
    public StorePurchaseTests() =>
        _store.successCallBack = (product, store, payload, payBack) => _paid.Add($"{product}|{store}|{payload}|{payBack}");

    static Receipt ReceiptOf(string transaction) => new("gems_60", "AppleAppStore", "payload-" + transaction, transaction);

    /// <summary>
    /// Only the first equals sign separates, so signs within or at the end of the text survive:
    /// "T1=a=b=c" gives id T1 and text "a=b=c". An empty text still counts as received, and an
    /// empty id is accepted.
    /// </summary>
    [Theory]
    [InlineData("T1=ok", "T1", "ok")]
    [InlineData("T1=eyJzdGF0ZSI6MX0=", "T1", "eyJzdGF0ZSI6MX0=")]
    [InlineData("T1=c2lnbg==", "T1", "c2lnbg==")]
    [InlineData("T1=a=b=c", "T1", "a=b=c")]
    [InlineData("T1=", "T1", "")]
    [InlineData("=orphan", "", "orphan")]
    public void A_pay_back_message_is_cut_at_its_first_equals_sign(string message, string transaction, string text)
    {
        _store.AddPayBackMsg(message);
        Assert.True(_store.CheckTranMsgHasReceive(transaction));
        Assert.Equal(transaction + "=" + text, _store.GetPayBackServerMsg());
    }

    /// <summary>
    /// A receipt is already waiting, so a message wrongly accepted could also show up as a payment.
    /// Null is ignored like any text without the separator.
    /// </summary>
    [Theory]
    [InlineData("no separator")]
    [InlineData("")]
    [InlineData(null)]
    public void A_message_without_an_equals_sign_is_ignored(string? message)
    {
        _store.AddPayBackTransactionId("T1", ReceiptOf("T1"));
        _store.AddPayBackMsg(message);
        Assert.Equal("", _store.GetPayBackServerMsg());
        Assert.Empty(_paid);
    }

    /// <summary>
    /// Settling removes the receipt but keeps the message, which is why a repetition of the same
    /// message cannot pay twice.
    /// </summary>
    [Fact]
    public void A_receipt_waiting_for_its_message_is_settled_by_it_once_and_the_message_stays()
    {
        _store.AddPayBackMsg("T0=earlier");
        _store.AddPayBackTransactionId("T1", ReceiptOf("T1"));
        // A second receipt under the same id is ignored; the payment below still names "gems_60".
        _store.AddPayBackTransactionId("T1", new Receipt("other", "s", "p", "T1"));
        Assert.True(_store.CheckTransactionIdExist("T1"));

        _store.AddPayBackMsg("T1=PAID");
        // The callback receives the whole store of messages, "T0=earlier|T1=PAID", not just the
        // one that settled the receipt.
        Assert.Equal(new[] { "gems_60|AppleAppStore|payload-T1|T0=earlier|T1=PAID" }, _paid);
        Assert.False(_store.CheckTransactionIdExist("T1"));
        Assert.Null(_store.GetReceiptByTransactionId("T1"));

        _store.AddPayBackMsg("T1=PAID");
        _store.AddPayBackMsg("T1=CHANGED");
        Assert.Single(_paid);
        // The first text for an id is kept, so "CHANGED" does not replace "PAID".
        Assert.Equal("T0=earlier|T1=PAID", _store.GetPayBackServerMsg());
    }

    /// <summary>
    /// Adding a receipt does not look for a message already stored. The next message with its id
    /// triggers the payment, but the callback is still given the first text, "T1=PAID", and not
    /// "AGAIN".
    /// </summary>
    [Fact]
    public void A_message_arriving_before_its_receipt_waits_and_the_receipt_is_settled_by_the_next_message_of_its_id()
    {
        _store.AddPayBackMsg("T1=PAID");
        _store.AddPayBackTransactionId("T1", ReceiptOf("T1"));
        Assert.Empty(_paid);
        Assert.Same(_store.payBackTransactionDic["T1"], _store.GetReceiptByTransactionId("T1"));

        _store.AddPayBackMsg("T1=AGAIN");
        Assert.Equal(new[] { "gems_60|AppleAppStore|payload-T1|T1=PAID" }, _paid);
    }

    /// <summary>
    /// A receipt must not be removed when nobody can be told of the payment, or the purchase would
    /// be lost.
    /// </summary>
    [Fact]
    public void Without_a_success_callback_the_receipt_goes_on_waiting()
    {
        _store.successCallBack = null;
        _store.AddPayBackTransactionId("T1", ReceiptOf("T1"));
        _store.AddPayBackMsg("T1=PAID");
        Assert.True(_store.CheckTransactionIdExist("T1"));
    }

    /// <summary>
    /// A plain Dictionary reuses the slot of a removed entry, which would list T4 between T1 and
    /// T3. New messages must go to the end instead, and T2 does so too when it comes back.
    /// </summary>
    [Fact]
    public void Stored_messages_keep_the_order_they_came_in_after_removals()
    {
        Assert.Equal("", _store.GetPayBackServerMsg());
        foreach (var message in new[] { "T1=a", "T2=b", "T3=c" }) _store.AddPayBackMsg(message);
        _store.RemovePayBackMsg("T2");
        // Removing an unknown id changes nothing.
        _store.RemovePayBackMsg("T9");
        _store.AddPayBackMsg("T4=d");
        _store.AddPayBackMsg("T2=b2");
        Assert.Equal("T1=a|T3=c|T4=d|T2=b2", _store.GetPayBackServerMsg());
        _store.RemovePayBackTransactionId("T1");
    }

    /// <summary>
    /// Buys two listed products and one unknown one. Transaction numbers go to the listed ones
    /// alone, and none of the purchases is completed, since ProcessPurchase answers Pending.
    /// </summary>
    [Fact]
    public void The_fake_store_starts_its_listener_and_every_purchase_stays_pending_until_the_server_pays_it_back()
    {
        var store = new FakeStore(["gems_60", "gems_300"]);
        store.Initialize(_store);
        Frames(1);
        Assert.Null(_store.controller);                 // natively the service's side does nothing
        store.InitiatePurchase("gems_60");
        store.InitiatePurchase("gems_300");
        store.InitiatePurchase("gems_none");
        Frames(1);
        Assert.Equal(new[] { ("gems_60", "T000001"), ("gems_300", "T000002") }, store.Pending.Select(p => (p.id, p.transactionID!)));
        Assert.Empty(store.Completed);
        Assert.Contains("\"TransactionID\":\"T000001\"", store.Pending[0].receipt);

        Assert.Equal(PurchaseProcessingResult.Pending, _store.ProcessPurchase(new PurchaseEventArgs(new Product("x"))));
        Assert.Null(_store.GetProduct("gems_60"));
        store.RestoreTransactions(_store.OnTransactionsRestored);
        Frames(1);
        Assert.Equal(new[] { "Transactions restored." }, LogTexts);
    }

    /// <summary>
    /// Follows a message from the iOS bridge object to the shared manager. The text must keep its
    /// trailing equals signs and must not appear in the log, while the empty message is ignored.
    /// </summary>
    [Fact]
    public void Pay_back_messages_from_ios_reach_the_bookkeeping_and_their_texts_are_not_logged()
    {
        // Clearing the instance makes the first Init create the object; the second must not add
        // another.
        IOSSDKManager.Instance = null;
        IOSSDKManager.Init();
        IOSSDKManager.Init();
        Assert.Single(Engine.Object.FindObjectsOfType<IOSSDKManager>());
        var store = StoreIAPManager.Instance;
        var heard = new List<string>();
        store.successCallBack = (product, _, _, payBack) => heard.Add(product + " " + payBack);
        try
        {
            store.AddPayBackTransactionId("T7", ReceiptOf("T7"));
            Answer(IOSSDKManager.ObjectName, "IOSIAPCB", "T7=SIGNED-SECRET==");
            Answer(IOSSDKManager.ObjectName, "IOSIAPCB", "");
            Assert.Equal(new[] { "gems_60 T7=SIGNED-SECRET==" }, heard);
            Assert.DoesNotContain(LogTexts, t => t.Contains("SECRET"));
        }
        finally
        {
            // The shared manager outlives this test, so the stored message and the callbacks are
            // removed even after a failure.
            store.RemovePayBackMsg("T7");
            store.OnDestroy();
        }
        Assert.True(store.successCallBack is null && store.errorCallBack is null && store.initSuccessed is null
                    && store.initFailed is null && store.defferedCB is null);
    }
}
