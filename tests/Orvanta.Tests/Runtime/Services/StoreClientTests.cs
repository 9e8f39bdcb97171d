/*
 * Checks the sandbox store from set-up to purchase, as seen by a listener that records each
 * callback as a short string. A store is used in a fixed order: AddProduct, SetSandboxCatalog
 * where details matter, Initialize with the listener, then Update until InitializeDelay has
 * passed; a purchase likewise needs PurchaseDelay. The tests move time through the values they
 * pass to Update and do not wait on a clock. ReadyStore takes a store through set-up and empties
 * the record, so the tests built on it compare purchase callbacks alone.
 */
using System.Text.Json;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Services;

public sealed class StoreClientTests : IDisposable
{
    readonly StoreClient store = new();
    readonly RecordingListener listener = new();

    public void Dispose() => ServiceClients.ResetAll();

    StoreClient ReadyStore(params string[] ids)
    {
        // Without arguments two products are added, but the catalogue below describes only the
        // first, so the second runs on default details.
        foreach (var id in ids.Length == 0 ? new[] { "orvantac0t1", "orvantac0t2" } : ids) store.AddProduct(id, ProductKind.Consumable);
        store.SetSandboxCatalog(new Dictionary<string, (string Title, string Description, decimal Price)>
        {
            ["orvantac0t1"] = ("Handful", "A few superpowers", 0.99m),
        });
        store.Initialize(listener);
        store.Update(store.InitializeDelay);
        Assert.True(store.IsInitialized);
        // Drops the "initialized" entry, so that tests can compare the whole list with the
        // purchase callbacks they expect.
        listener.Calls.Clear();
        return store;
    }

    [Fact]
    public void Initialisation_answers_after_the_delay_with_catalogue_and_default_products()
    {
        store.AddProduct("orvantac0t1", ProductKind.Consumable);
        store.AddProduct("orvantac0t2", ProductKind.Consumable);
        store.SetSandboxCatalog(new Dictionary<string, (string Title, string Description, decimal Price)>
        {
            ["orvantac0t1"] = ("Handful", "A few superpowers", 0.99m),
        });
        store.Initialize(listener);

        Assert.Empty(listener.Calls); // never inside the call
        // Two halves show that elapsed time adds up across updates: nothing after the first, the
        // answer exactly when the sum reaches the delay.
        store.Update(store.InitializeDelay / 2);
        Assert.Empty(listener.Calls);
        store.Update(store.InitializeDelay / 2);

        Assert.Equal(new[] { "initialized" }, listener.Calls);
        Assert.Equal(StoreClient.SandboxStoreName, listener.Extensions!.StoreName);
        var named = listener.Controller!.WithId("orvantac0t1")!;
        Assert.Equal(("Handful", "A few superpowers", 0.99m, "$0.99", "USD", true),
            (named.Title, named.Description, named.Price, named.LocalizedPriceString, named.IsoCurrencyCode, named.AvailableToPurchase));
        // Added but missing from the catalogue: the product is still offered, with some title and
        // a positive price. Only the form is checked, so the default values can change freely.
        var unnamed = listener.Controller.WithId("orvantac0t2")!;
        Assert.True(unnamed.Price > 0);
        Assert.False(string.IsNullOrEmpty(unnamed.Title));
        Assert.StartsWith("$", unnamed.LocalizedPriceString);
        // An id that was not added gives null, not a default product.
        Assert.Null(listener.Controller.WithId("orvantac9t9"));
    }

    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.AppNotKnown)]
    public void Scripted_initialisation_failure_reaches_the_listener_and_refuses_purchases(InitializationFailureReason reason)
    {
        store.AddProduct("orvantac0t1");
        store.FailInitialize = reason;
        store.Initialize(listener);
        store.Update(1);

        Assert.Equal(new[] { "init failed " + reason }, listener.Calls);
        Assert.False(store.IsInitialized);

        // A purchase on a store that failed to initialise is still answered through
        // OnPurchaseFailed, so the caller is not left waiting. The earlier failure stays in the
        // list, hence the check on the last entry.
        store.InitiatePurchase("orvantac0t1");
        store.Update(1);
        Assert.Equal("failed orvantac0t1 PurchasingUnavailable", listener.Calls.Last());
    }

    [Fact]
    public void Store_without_products_fails_to_initialise()
    {
        // No failure is scripted here; the empty product list alone makes initialisation fail.
        store.Initialize(listener);
        store.Update(1);
        Assert.Equal(new[] { "init failed NoProductsAvailable" }, listener.Calls);
    }

    [Fact]
    public void Purchase_is_delivered_after_the_delay_with_a_receipt()
    {
        ReadyStore();
        store.InitiatePurchase("orvantac0t1");

        store.Update(store.PurchaseDelay / 2);
        Assert.Empty(listener.Calls);
        store.Update(store.PurchaseDelay / 2);

        Assert.Equal(new[] { "process orvantac0t1" }, listener.Calls);
        var purchase = listener.Purchases.Single();
        Assert.True(purchase.Product.HasReceipt);
        // The receipt is JSON text whose transaction and product must agree with the event that
        // carries it.
        using var receipt = JsonDocument.Parse(purchase.Receipt);
        Assert.Equal(purchase.TransactionId, receipt.RootElement.GetProperty("TransactionID").GetString());
        Assert.Equal("orvantac0t1", receipt.RootElement.GetProperty("ProductId").GetString());
        // The listener answers Complete unless told otherwise, so delivery alone closes the
        // purchase.
        Assert.Empty(store.PendingPurchases);

        // Buying the same product again must give a new transaction id, otherwise two purchases
        // could not be told apart.
        store.InitiatePurchase("orvantac0t1");
        store.Update(store.PurchaseDelay);
        Assert.NotEqual(purchase.TransactionId, listener.Purchases[1].TransactionId);
    }

    [Fact]
    public void Pending_purchase_is_kept_until_confirmed()
    {
        ReadyStore();
        // Pending means the listener has not finished with the purchase, so the store keeps it
        // until ConfirmPendingPurchase is called with its product.
        listener.Answer = PurchaseProcessingResult.Pending;
        store.InitiatePurchase("orvantac0t1");
        store.Update(store.PurchaseDelay);

        var pending = Assert.Single(store.PendingPurchases);
        store.ConfirmPendingPurchase(pending.Product);
        Assert.Empty(store.PendingPurchases);
    }

    [Fact]
    public void Purchase_whose_processing_throws_stays_pending()
    {
        ReadyStore();
        using var log = new CapturingLogSink();
        // An exception counts as not processed: the purchase is kept as pending instead of being
        // lost, and the error is logged with the product id rather than thrown out of Update.
        listener.Throw = true;
        store.InitiatePurchase("orvantac0t1");
        store.Update(store.PurchaseDelay);

        Assert.Single(store.PendingPurchases);
        Assert.Contains(log.Errors, e => e.Contains("orvantac0t1"));
    }

    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled)]
    [InlineData(PurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(PurchaseFailureReason.SignatureInvalid)]
    [InlineData(PurchaseFailureReason.Unknown)]
    public void Scripted_failure_hits_the_next_purchase_only(PurchaseFailureReason reason)
    {
        ReadyStore();
        store.SandboxFailNext(reason);
        store.InitiatePurchase("orvantac0t1");
        store.Update(store.PurchaseDelay);
        // The same product succeeds right after its failure, so the script was used up and the
        // failed attempt did not leave a purchase open.
        store.InitiatePurchase("orvantac0t1");
        store.Update(store.PurchaseDelay);

        Assert.Equal(new[] { "failed orvantac0t1 " + reason, "process orvantac0t1" }, listener.Calls);
    }

    [Fact]
    public void Unknown_and_unavailable_products_are_refused()
    {
        store.AddProduct("orvantac0t1");
        store.AddProduct("orvantac1t1");
        // SandboxProductInfo can mark a product as not for sale, which the title, description and
        // price tuples of the other tests cannot express.
        store.SetSandboxCatalog(new[]
        {
            KeyValuePair.Create("orvantac1t1", new SandboxProductInfo("Charity", "Not sold here", 1.99m, Available: false)),
        });
        store.Initialize(listener);
        store.Update(store.InitializeDelay);
        listener.Calls.Clear();

        store.InitiatePurchase("nope");
        store.InitiatePurchase("orvantac1t1");
        // An empty id is refused like an unknown one and leaves two spaces in the recorded text.
        // None of the three is reported as ExistingPurchasePending, so a refused purchase does not
        // count as open.
        store.InitiatePurchase("");
        store.Update(store.PurchaseDelay);

        Assert.Equal(new[] { "failed nope ProductUnavailable", "failed orvantac1t1 ProductUnavailable", "failed  ProductUnavailable" },
            listener.Calls);
    }

    [Fact]
    public void Second_purchase_while_one_is_open_is_refused_and_the_first_still_completes()
    {
        ReadyStore();
        store.InitiatePurchase("orvantac0t1");
        store.InitiatePurchase("orvantac0t2");
        store.Update(store.PurchaseDelay);

        // Sorted by text, which puts "failed" before "process", so the test does not depend on
        // which callback comes first.
        Assert.Equal(new[] { "failed orvantac0t2 ExistingPurchasePending", "process orvantac0t1" }, listener.Calls.OrderBy(c => c));
    }

    [Fact]
    public void Unsolicited_delivery_reaches_ProcessPurchase()
    {
        ReadyStore();
        store.SandboxDeliverPurchase("orvantac0t2");
        Assert.Empty(listener.Calls);
        // Zero seconds suffice, since a delivery that no InitiatePurchase asked for does not wait
        // for PurchaseDelay, only for the next update.
        store.Update(0);
        Assert.Equal(new[] { "process orvantac0t2" }, listener.Calls);
    }

    [Fact]
    public void Products_added_after_initialisation_are_ignored()
    {
        ReadyStore();
        // The product list is closed once the store is initialised; a late addition is dropped
        // without an exception.
        store.AddProduct("late");
        Assert.Null(store.WithId("late"));
    }

    [Fact]
    public void UpdateAll_drives_the_current_store()
    {
        // UpdateAll only reaches the store installed as Current, so this test's instance has to be
        // put there.
        StoreClient.Current = store;
        store.AddProduct("orvantac0t1");
        store.Initialize(listener);
        ServiceClients.UpdateAll(store.InitializeDelay);
        Assert.Equal(new[] { "initialized" }, listener.Calls);
    }

    /// <summary>
    /// Turns callbacks into comparable text and keeps the objects that came with them. Tests set
    /// Answer and Throw before the Update that delivers the purchase.
    /// </summary>
    sealed class RecordingListener : StoreListener
    {
        public readonly List<string> Calls = new();
        public readonly List<PurchaseEvent> Purchases = new();
        public IStoreController? Controller;
        public StoreExtensions? Extensions;
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
        public bool Throw;

        public void OnInitialized(IStoreController controller, StoreExtensions extensions)
        {
            Controller = controller;
            Extensions = extensions;
            Calls.Add("initialized");
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => Calls.Add("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase)
        {
            // Thrown before anything is recorded, so a broken listener leaves neither a call nor a
            // purchase behind.
            if (Throw) throw new InvalidOperationException("listener broke");
            Calls.Add("process " + purchase.Product.Id);
            Purchases.Add(purchase);
            return Answer;
        }

        /// <summary>
        /// Reads the id from the product, so the store must pass a product object even for an id it
        /// does not know, such as "nope".
        /// </summary>
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) =>
            Calls.Add($"failed {product.Id} {reason}");
    }
}
