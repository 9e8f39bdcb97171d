/*
 * Checks the store controller from product setup to granted purchase, using the sandbox store. A
 * purchase moves the controller from Ready to Purchasing, and over the next frames the store
 * answers, the superpower is added, the purchase is confirmed and the callback gets true or false.
 * The store keeps a purchase pending until it has been granted, which lets a delivery survive a
 * missing catalogue or a restart. Store failures and delays have to be set on StoreClient.Current
 * before the step they should affect.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Store;

public class IAPControllerTests : StoreFixture
{
    /// <summary>
    /// The prefix is the text after the last dot, or the whole id when there is no dot. Ids run
    /// through three lines of five tiers, so c2t5 sits at index 2 * 5 + 4 = 14.
    /// </summary>
    [Theory]
    [InlineData("com.example.orvanta", "orvantac0t1", "orvantac2t5")]
    [InlineData("orvanta", "orvantac0t1", "orvantac2t5")]
    [InlineData("com.orvanta.game", "gamec0t1", "gamec2t5")]
    public void Product_ids_come_from_the_last_part_of_the_application_id(string appId, string first, string last)
    {
        AppSettings.LoadText($$"""{ "application_id": "{{appId}}" }""");
        var c = NewController();
        Assert.Equal(15, c.m_iapProductsWithCharity.Count);
        Assert.Equal(first, c.m_iapProductsWithCharity[0].m_id);
        Assert.Equal(last, c.m_iapProductsWithCharity[14].m_id);
        Assert.Equal(15, StoreClient.Current.Products.Count);
        Assert.All(StoreClient.Current.Products, p => Assert.Equal(ProductKind.Consumable, p.Kind));
        // Only the base line is offered.
        Assert.All(c.m_iapProductsWithCharity.Take(5), p => Assert.True(p.m_isAvaliableByConfig));
        Assert.All(c.m_iapProductsWithCharity.Skip(5), p => Assert.False(p.m_isAvaliableByConfig));
    }

    [Fact]
    public void Ready_store_takes_prices_keeps_configured_titles_and_lists_the_base_packs()
    {
        var events = new List<bool>();
        // Subscribed before the controller exists, because the event is raised during the frames
        // that NewController steps.
        IAPController.OnStoreAvailablityChanged += events.Add;
        var c = NewController();
        Assert.Equal(IAPController.State.Ready, c.state);
        Assert.Equal(new[] { true }, events);

        var first = c.m_iapProductsWithCharity[0];
        Assert.Equal("Handful of Superpower", first.m_title);   // from the packaged catalogue, not the store
        Assert.Equal("$0.99", first.m_priceString);
        Assert.Equal("USD", first.m_priceCurrency);
        Assert.Equal(new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);
        Assert.Equal(new[] { "gamec0t1", "gamec0t2", "gamec0t3", "gamec0t4", "gamec0t5" }, c.getOrderedList().Select(p => p.m_id));
        // The packaged catalogue offers just the c0 line; a reply that enables gamec1t1 is what
        // turns hasCharity true. In the check below, index 12 is 2 * 5 + 2, the third tier, hence
        // 30.
        Assert.False(c.hasCharity());
        // The third line shares the first line's rewards.
        Assert.Equal(30, c.m_iapProductsWithCharity[12].SuperPowerReard);
    }

    [Fact]
    public void Failed_initialisation_leaves_the_store_in_error_and_refuses_purchases()
    {
        // Has to be set before NewController, whose frames run the initialisation.
        StoreClient.Current.FailInitialize = InitializationFailureReason.AppNotKnown;
        var c = NewController();
        Assert.Equal(IAPController.State.Error, c.state);
        Assert.Contains("IAPController OnInitializeFailed AppNotKnown", log.Errors);

        var answers = new List<bool>();
        // No frame is stepped after this call: a store in Error answers false inside purchase
        // itself.
        c.purchase("gamec0t1", answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Contains("IAPController is Error, cannot purchase gamec0t1", log.Warnings);
    }

    [Fact]
    public void A_successful_purchase_adds_the_superpower_once_and_reports_revenue()
    {
        var c = NewController();
        var answers = new List<bool>();
        // The call only starts the purchase. The state changes at once, while the answer and the
        // grant arrive in the frames stepped below.
        c.purchase("gamec0t3", answers.Add);
        Assert.Equal(IAPController.State.Purchasing, c.state);
        host.Step(3);

        Assert.Equal(new[] { true }, answers);
        Assert.Equal(30, resources.SuperPowerAmount);
        Assert.Equal(IAPController.State.Ready, c.state);
        Assert.Empty(StoreClient.Current.PendingPurchases);
        var revenue = Assert.Single(AnalyticsClient.Current.Records, r => r.Kind == AnalyticsClient.KindRevenue);
        Assert.Equal("gamec0t3", revenue.Name);
        // More frames after the purchase is confirmed would reveal a second grant as 60.
        host.Step(3);
        Assert.Equal(30, resources.SuperPowerAmount);
    }

    /// <summary>
    /// A cancelled or declined payment leaves the store usable for another try. The other two
    /// reasons put the controller in Error, the state in which purchase refuses every id.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, IAPController.State.Ready)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, IAPController.State.Ready)]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, IAPController.State.Error)]
    [InlineData(PurchaseFailureReason.SignatureInvalid, IAPController.State.Error)]
    public void A_failed_purchase_answers_false_grants_nothing_and_sets_the_state(PurchaseFailureReason reason, IAPController.State after)
    {
        var c = NewController();
        StoreClient.Current.SandboxFailNext(reason);
        var answers = new List<bool>();
        c.purchase("gamec0t1", answers.Add);
        host.Step(3);

        Assert.Equal(new[] { false }, answers);
        Assert.Equal(after, c.state);
        Assert.Equal(0, resources.SuperPowerAmount);
        Assert.Contains($"IAPController OnPurchaseFailed gamec0t1: {reason}", log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nosuchc0t1")]
    public void Unknown_or_empty_ids_are_refused_at_once(string id)
    {
        var c = NewController();
        var answers = new List<bool>();
        // The id is checked before the state changes, so a refused id leaves the controller Ready
        // for the next purchase.
        c.purchase(id, answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(IAPController.State.Ready, c.state);
        Assert.Contains($"IAPController purchase: Invalid product id {id}", log.Errors);
    }

    [Fact]
    public void A_purchase_the_store_delivers_on_its_own_is_granted_before_it_is_confirmed()
    {
        var c = NewController();
        // Nobody called purchase, so there is no callback to answer. The grant must come from the
        // delivery alone: second pack, 12.
        StoreClient.Current.SandboxDeliverPurchase("gamec0t2");
        host.Step(2);
        Assert.Equal(12, resources.SuperPowerAmount);
        Assert.Empty(StoreClient.Current.PendingPurchases);
        Assert.Equal(IAPController.State.Ready, c.state);
    }

    [Fact]
    public void A_delivered_purchase_that_cannot_be_granted_stays_pending_until_a_catalogue_arrives()
    {
        var c = NewController();
        c.superPowerByTiers.Clear();   // no catalogue applied: the pack would grant nothing
        StoreClient.Current.SandboxDeliverPurchase("gamec0t2");
        host.Step(2);
        Assert.Equal(0, resources.SuperPowerAmount);
        // Confirming a purchase that grants nothing would lose what the player paid for, so it
        // must still be pending here.
        Assert.Single(StoreClient.Current.PendingPurchases);

        // Applying a catalogue retries the pending purchases within the call, with no frame
        // stepped. The second load must not grant the same purchase again.
        c.loadDefaultLocalData();
        Assert.Equal(12, resources.SuperPowerAmount);
        Assert.Empty(StoreClient.Current.PendingPurchases);
        c.loadDefaultLocalData();
        Assert.Equal(12, resources.SuperPowerAmount);
    }

    [Fact]
    public void An_unfinished_purchase_is_kept_on_disk_and_granted_at_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("orvanta-store-").FullName;
        try
        {
            // A client given a folder keeps its pending purchases in a file there. It replaces the
            // one the fixture prepared, so both delays must be set to zero again.
            StoreClient.Current = new StoreClient(dir) { InitializeDelay = 0, PurchaseDelay = 0 };
            var c = NewController();
            c.superPowerByTiers.Clear();
            var answers = new List<bool>();
            c.purchase("gamec0t3", answers.Add);
            // With the tiers cleared the pack is worth nothing, so the purchase goes through at
            // the store but stays unconfirmed and its file remains.
            host.Step(3);
            Assert.Equal(0, resources.SuperPowerAmount);
            Assert.True(File.Exists(Path.Combine(dir, StoreClient.PendingFileName)));

            // The game ends here; the next run has a new store and controller on the same folder.
            SceneObject.DestroyImmediate(c.sceneObject);
            SceneObject.DestroyImmediate(resources.sceneObject);
            // Statics and registered singleton names outlive the destroyed objects, so both are
            // cleared before a second controller and resource manager are built.
            IAPController.ResetStatics();
            Singleton.ResetRegisteredNames();
            StoreClient.Current = new StoreClient(dir) { InitializeDelay = 0, PurchaseDelay = 0 };
            // This also assigns a new ResourceManager to resources. The 30 checked next can
            // therefore come only from the purchase read back from disk, granted while the
            // controller starts.
            NewController();
            Assert.Equal(30, resources.SuperPowerAmount);
            Assert.Empty(StoreClient.Current.PendingPurchases);
            Assert.False(File.Exists(Path.Combine(dir, StoreClient.PendingFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Offline_every_configured_entry_is_available_even_when_the_store_does_not_know_it()
    {
        // With the store unavailable no product is known to it, so the online list is empty.
        // Offline, the list goes by the configuration alone and gives the five packs of the base
        // line.
        StoreClient.Current.FailInitialize = InitializationFailureReason.PurchasingUnavailable;
        var c = NewController();
        Assert.Empty(c.getOrderedList());
        c.hasNetwork = false;
        Assert.Equal(5, c.getOrderedList().Count);
    }

    /// <summary>
    /// The two flags are independent: the store may know a product that the configuration switches
    /// off, or the configuration may ask for one that the store lacks. The four rows cover every
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(true, true, "fully available")]
    [InlineData(true, false, "disabled")]
    [InlineData(false, true, "should exist but does not")]
    [InlineData(false, false, "not available at all")]
    public void Text_form_names_the_availability(bool store, bool config, string word)
    {
        var p = new IapProductWithCharity { m_id = "x", m_title = "T", m_description = "D", m_priceString = "$1", m_isAvailableAtIap = store, m_isAvaliableByConfig = config };
        Assert.Equal($"id x is T (D)\nCosts $1 and is {word}.", p.ToString());
    }
}
