using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One store entry: a superpower pack of one line (charity) and tier.</summary>
public class IapProductWithCharity
{
    public string m_id = "";
    public string m_title = "";
    public string m_description = "";
    public float m_priceNumber;
    public string m_priceString = "";
    public string m_priceCurrency = "";
    public bool m_isAvailableAtIap;
    public int m_order = -1;
    public bool m_isAvaliableByConfig;
    public int m_charityId;
    public int m_tier;
    public string m_iconName = "";

    /// <summary>Superpowers one purchase grants; the three lines share the rewards of their tier.</summary>
    public int SuperPowerReard
    {
        get
        {
            var tiers = IAPController.instance?.superPowerByTiers;
            if (m_tier <= 0 || tiers == null || tiers.Count < m_tier) return 0;
            return tiers[m_tier - 1];
        }
    }

    public bool isAvailable()
    {
        var controller = IAPController.instance;
        bool offline = controller != null && !controller.hasNetwork;
        return m_isAvaliableByConfig && (m_isAvailableAtIap || offline);
    }

    public bool isBase() => m_charityId == 0;

    public override string ToString()
    {
        string word = (m_isAvailableAtIap, m_isAvaliableByConfig) switch
        {
            (true, true) => "fully available",
            (true, false) => "disabled",
            (false, true) => "should exist but does not",
            _ => "not available at all",
        };
        return string.Format("id {0} is {1} ({2})\nCosts {3} and is {4}.", m_id, m_title, m_description, m_priceString, word);
    }
}

/// <summary>
/// The in-app store: fifteen consumable superpower packs (three lines of five tiers) sold through
/// the platform store client, with the catalogue configuration downloaded or read from the
/// packaged default.
/// </summary>
public partial class IAPController : Singleton, StoreListener
{
    public enum State { NotInitialized = 0, Initializing = 1, Ready = 2, Purchasing = 3, Error = 4 }

    public delegate void StoreAvailablityChangedDelegate(bool available);

    public const int NUM_TIERS = 5;
    public const int NUM_CHARITIES = 2;
    public const string m_logPrefix = "IAPController ";

    public static IAPController? instance;

    [NonSerialized] public List<int> superPowerByTiers = new();
    [NonSerialized] public bool hasNetwork = true;
    public static event StoreAvailablityChangedDelegate? OnStoreAvailablityChanged;
    /// <summary>Raised after a catalogue configuration has been applied (rewards and texts may have changed).</summary>
    public static event Action? OnCatalogueApplied;
    /// <summary>Raised when a purchase nobody asked for in this window (one left over from an earlier run) has been granted.</summary>
    public static event Action<IapProductWithCharity, int>? OnLeftoverGranted;

    [NonSerialized] public List<IapProductWithCharity> m_iapProductsWithCharity = new();
    [NonSerialized] State m_state = State.NotInitialized;
    [NonSerialized] public IStoreController? m_controller;
    [NonSerialized] public StoreExtensions? m_extensions;
    [NonSerialized] Action<bool>? m_callback;
    // The product of the purchase in progress: a delivery of another one is not its answer.
    [NonSerialized] string? m_purchasingId;
    // Delivered purchases that could not be granted yet (no catalogue): granted and confirmed once one arrives.
    [NonSerialized] readonly List<StoreProduct> m_ungranted = new();

    /// <summary>Forgets the live controller and the availability listeners (tests, a new game).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnStoreAvailablityChanged = null;
        OnCatalogueApplied = null;
        OnLeftoverGranted = null;
    }

    public State state
    {
        get => m_state;
        set
        {
            var old = m_state;
            m_state = value;
            if ((old == State.Ready) != (value == State.Ready))
                OnStoreAvailablityChanged?.Invoke(value == State.Ready);
        }
    }

    protected override void onCreate()
    {
        // One controller per run: a second copy (a scene loaded again) removes itself in the base step.
        base.onCreate();
        if (sceneObject == null) return;
        instance = this;
        initialize();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The product id of line <paramref name="charity"/>, tier <paramref name="tier"/> for an application id.</summary>
    public static string ProductId(string applicationId, int charity, int tier)
    {
        string app = applicationId ?? "";
        int dot = app.LastIndexOf('.');
        if (dot >= 0) app = app[(dot + 1)..];
        return string.Format("{0}c{1}t{2}", app, charity, tier);
    }

    public void initialize()
    {
        Log.Info(m_logPrefix + "initialize");
        if (state != State.NotInitialized)
        {
            Log.Warning(string.Format(m_logPrefix + "is initializing, but is already in {0} state", state));
            return;
        }
        state = State.Initializing;

        string appId = AppServices.ApplicationId;
        m_iapProductsWithCharity = new List<IapProductWithCharity>();
        for (int c = 0; c <= NUM_CHARITIES; c++)
        {
            for (int t = 1; t <= NUM_TIERS; t++)
            {
                var entry = new IapProductWithCharity
                {
                    m_id = ProductId(appId, c, t),
                    m_charityId = c,
                    m_tier = t,
                    m_isAvaliableByConfig = c == 0,
                    m_order = c == 0 ? t : -1,
                };
                m_iapProductsWithCharity.Add(entry);
                Log.Info(m_logPrefix + "product added: " + entry);
            }
        }

        var store = StoreClient.Current;
        foreach (var entry in m_iapProductsWithCharity) store.AddProduct(entry.m_id, ProductKind.Consumable);
        store.Initialize(this);

        downloadPatchFile();
    }

    public bool isStoreAvaliable() => state == State.Ready;

    public IapProductWithCharity? FindProduct(string? id) => m_iapProductsWithCharity.Find(p => p.m_id == id);

    public void purchase(string? productId, Action<bool>? callback)
    {
        m_callback = null;
        if (string.IsNullOrEmpty(productId) || (m_controller != null && m_controller.WithId(productId) == null))
        {
            Log.Error(string.Format(m_logPrefix + "purchase: Invalid product id {0}", productId));
            callback?.Invoke(false);
            return;
        }
        if (state == State.Ready && m_controller != null)
        {
            Log.Info(string.Format(m_logPrefix + "purchasing {0}", productId));
            m_callback = callback;
            m_purchasingId = productId;
            state = State.Purchasing;
            m_controller.InitiatePurchase(productId);
            return;
        }
        Log.Warning(string.Format(m_logPrefix + "is {0}, cannot purchase {1}", state, productId));
        callback?.Invoke(false);
    }

    public List<IapProductWithCharity> getOrderedList()
    {
        var result = m_iapProductsWithCharity.Where(p => p.isAvailable()).ToList();
        result.Sort((a, b) => a.m_order - b.m_order);
        Log.Info("IAPcc m_iapProductsWithCharity: " + m_iapProductsWithCharity.Count);
        Log.Info("IAPcc result: " + result.Count);
        foreach (var p in m_iapProductsWithCharity) Log.Info(p.ToString());
        return result;
    }

    public bool hasCharity() => m_iapProductsWithCharity.Any(p => p.isAvailable() && p.m_charityId > 0);

    public void purchaseRandomItem()
    {
        var items = m_iapProductsWithCharity.Where(p => p.isAvailable()).ToList();
        if (items.Count == 0)
        {
            Log.Warning(m_logPrefix + "no items to choose random item from!");
            return;
        }
        var item = items[RandomSource.Shared.Range(0, items.Count)];
        Log.Info(string.Format(m_logPrefix + "purchasing random item {0}", item.m_id));
        purchase(item.m_id, ok => Log.Info(string.Format(m_logPrefix + "purchasing random item {0} was {1} in callback",
            item, ok ? "successful" : "failure.")));
    }

    // ---- store listener ------------------------------------------------------------------

    public void OnInitialized(IStoreController controller, StoreExtensions extensions)
    {
        Log.Info(m_logPrefix + "OnInitialized");
        m_controller = controller;
        m_extensions = extensions;

        var available = controller.Products.Where(p => p.AvailableToPurchase).Select(p => p.Id).ToList();
        Log.Info(string.Format(m_logPrefix + "found products [{0}], {1} of {2} queried.",
            string.Join(", ", available), available.Count, m_iapProductsWithCharity.Count));

        foreach (var product in controller.Products)
        {
            var entry = FindProduct(product.Id);
            if (entry == null)
            {
                Log.Warning(string.Format(m_logPrefix + "product {0} is unknown to us!", product.Id));
                continue;
            }
            if (string.IsNullOrEmpty(entry.m_title)) entry.m_title = product.Title;
            if (string.IsNullOrEmpty(entry.m_description)) entry.m_description = product.Description;
            entry.m_priceNumber = (float)product.Price;
            entry.m_priceCurrency = product.IsoCurrencyCode;
            entry.m_priceString = product.LocalizedPriceString;
            entry.m_isAvailableAtIap = product.AvailableToPurchase;
        }
        // Ready last: a listener that lists the packs on this event sees them with their prices.
        state = State.Ready;
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Error(string.Format(m_logPrefix + "OnInitializeFailed {0}", reason));
        state = State.Error;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Error(string.Format(m_logPrefix + "OnPurchaseFailed {0}: {1}", product?.Id, reason));
        state = reason is PurchaseFailureReason.PurchasingUnavailable or PurchaseFailureReason.SignatureInvalid
            ? State.Error
            : State.Ready;
        TakeCallback()?.Invoke(false);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e)
    {
        var product = e.Product;
        Log.Info(string.Format(m_logPrefix + "ProcessPurchase {0}, {1} receipt", product.Id, product.HasReceipt ? "has" : "does not have"));
        var old = state;
        // The answer to the purchase in progress is the delivery of its own product; anything else
        // arriving meanwhile (left over from an earlier run) is granted on its own and the purchase still waits.
        bool answer = old == State.Purchasing && product.Id == m_purchasingId;
        bool leftoverDuringPurchase = old == State.Purchasing && !answer;
        if (!leftoverDuringPurchase)
        {
            m_purchasingId = null;
            state = State.Ready;
        }

        if (!answer)
            Log.Warning(string.Format(m_logPrefix + "purchase was in progress without state set to purchasing! Instead {0}",
                leftoverDuringPurchase ? "Purchasing " + m_purchasingId : old.ToString()));

        // Paid for, whoever started it (a purchase left over from an earlier run included): the
        // grant happens here, before the store forgets it, so a closed window cannot lose it.
        var callback = answer ? TakeCallback() : null;
        if (!GrantDelivered(product, out int reward))
        {
            if (!m_ungranted.Contains(product)) m_ungranted.Add(product);
            callback?.Invoke(false);
            return PurchaseProcessingResult.Pending;
        }
        ReportRevenue(product, e.Receipt);
        callback?.Invoke(true);
        if (!answer) ReportLeftover(product, reward);
        return PurchaseProcessingResult.Complete;
    }

    /// <summary>Grants what was delivered before a catalogue gave the packs their rewards, and tells the store.</summary>
    void grantUngranted()
    {
        if (m_ungranted.Count == 0 || m_controller == null) return;
        foreach (var product in m_ungranted.ToList())
        {
            if (!GrantDelivered(product, out int reward)) continue;
            m_ungranted.Remove(product);
            ReportRevenue(product, product.Receipt);
            m_controller.ConfirmPendingPurchase(product);
            ReportLeftover(product, reward);
        }
    }

    void ReportLeftover(StoreProduct product, int reward)
    {
        var entry = FindProduct(product.Id);
        if (entry != null) OnLeftoverGranted?.Invoke(entry, reward);
    }

    void catalogueApplied()
    {
        grantUngranted();
        OnCatalogueApplied?.Invoke();
    }

    // A result goes to the purchase that asked for it only; a later delivery must not reach a closed window.
    Action<bool>? TakeCallback()
    {
        var cb = m_callback;
        m_callback = null;
        return cb;
    }

    bool GrantDelivered(StoreProduct product, out int reward)
    {
        var entry = FindProduct(product.Id);
        reward = entry?.SuperPowerReard ?? 0;
        var resources = ResourceManager.instance;
        if (entry == null || reward <= 0 || resources == null)
        {
            Log.Warning(string.Format(m_logPrefix + "cannot grant {0} yet (product {1}, reward {2}); it stays pending",
                product.Id, entry == null ? "unknown" : "known", reward));
            return false;
        }
        resources.AddSuperpower(reward);
        Log.Info(string.Format(m_logPrefix + "granted {0} superpowers for {1}", reward, product.Id));
        return true;
    }

    static void ReportRevenue(StoreProduct product, string? receipt)
    {
        var tracking = TrackingController.instance;
        if (tracking == null) return;
        tracking.BuyIAP(new BuyIAPParams
        {
            Real_amount = product.Price,
            Real_currency = product.IsoCurrencyCode,
            Item_name = product.Id,
        }, receipt, null);
    }
}
