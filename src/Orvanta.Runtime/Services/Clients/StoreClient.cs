using System.Globalization;
using System.Text.Json;

namespace Orvanta.Runtime;

/// <summary>
/// The sandbox store: sells the registered products at catalogue prices without taking any money.
/// <para>
/// The game registers its product ids, then calls <see cref="Initialize"/>; the listener hears back
/// after <see cref="InitializeDelay"/> seconds, and about a purchase after <see cref="PurchaseDelay"/>.
/// Time passes only through <see cref="Update"/>, called once per frame on the main thread, and
/// every listener call happens inside it. Tests script failures with <see cref="FailInitialize"/>
/// and <see cref="SandboxFailNext"/>.
/// </para>
/// <para>
/// As a real store does, a purchase stays unfinished until the game completes or confirms it:
/// with a data folder the unfinished ones are kept in "store_pending.json" there (written before
/// the game hears of the purchase), and delivered again after the next initialisation.
/// </para>
/// </summary>
public sealed class StoreClient : IStoreController
{
    public const string SandboxStoreName = "Sandbox";
    public const string PendingFileName = "store_pending.json";

    // Prices for products the catalogue does not name, by registration order.
    static readonly decimal[] defaultPriceLadder = { 0.99m, 1.99m, 4.99m, 9.99m, 19.99m };

    static StoreClient? current;

    enum StoreState { NotInitialized, Initializing, Ready, Failed }

    readonly DeferredCalls calls = new();
    readonly List<StoreProduct> products = new();
    readonly Dictionary<string, SandboxProductInfo> catalog = new(StringComparer.Ordinal);
    readonly List<PurchaseEvent> pending = new();
    readonly string session = Guid.NewGuid().ToString("N")[..8];
    StoreState state;
    StoreListener? listener;
    PurchaseFailureReason? failNext;
    string? purchasing;
    int transactions;
    // Unfinished purchases read from the file whose products this run does not sell: kept, never dropped.
    readonly List<PendingRecord> foreignPending = new();

    sealed record PendingRecord(string ProductId, string TransactionId, string Receipt);

    /// <param name="dataFolder">Folder of the unfinished-purchase file; null keeps them in memory only.</param>
    public StoreClient(string? dataFolder = null)
    {
        PendingFilePath = string.IsNullOrWhiteSpace(dataFolder) ? null : Path.Combine(dataFolder, PendingFileName);
    }

    /// <summary>Where unfinished purchases are kept between runs, or null.</summary>
    public string? PendingFilePath { get; }

    /// <summary>The store the game uses; a fresh sandbox until the host sets its own.</summary>
    public static StoreClient Current
    {
        get => current ??= new StoreClient();
        set => current = value;
    }

    internal static StoreClient? CurrentOrNull => current;
    internal static void ResetCurrent() => current = null;

    /// <summary>Seconds between <see cref="Initialize"/> and the listener's answer.</summary>
    public double InitializeDelay { get; set; } = 0.25;

    /// <summary>Seconds a purchase takes, as if the player confirmed a store dialog.</summary>
    public double PurchaseDelay { get; set; } = 0.5;

    /// <summary>Currency of every sandbox price.</summary>
    public string CurrencyCode { get; set; } = "USD";

    /// <summary>When set, initialisation fails with this reason.</summary>
    public InitializationFailureReason? FailInitialize { get; set; }

    public bool IsInitialized => state == StoreState.Ready;

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>Purchases answered with Pending and not yet confirmed.</summary>
    public IReadOnlyList<PurchaseEvent> PendingPurchases => pending;

    /// <summary>Registers a product id; only before <see cref="Initialize"/>.</summary>
    public void AddProduct(string id, ProductKind kind = ProductKind.Consumable)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Warning("Sandbox store: product without an id ignored");
            return;
        }
        if (state != StoreState.NotInitialized)
        {
            Log.Warning($"Sandbox store: product {id} added after initialisation; ignored");
            return;
        }
        if (WithId(id) != null) return;
        products.Add(new StoreProduct(id, kind));
    }

    /// <summary>Titles, descriptions and prices of the sandbox products by id.</summary>
    public void SetSandboxCatalog(IEnumerable<KeyValuePair<string, SandboxProductInfo>> entries)
    {
        catalog.Clear();
        foreach (var (id, info) in entries ?? Array.Empty<KeyValuePair<string, SandboxProductInfo>>())
        {
            if (string.IsNullOrEmpty(id) || info == null) continue;
            if (info.Price < 0)
            {
                Log.Warning($"Sandbox store: negative price for {id}; the default is used");
                continue;
            }
            catalog[id] = info;
        }
        if (state == StoreState.Ready) ApplyCatalog();
    }

    public void SetSandboxCatalog(IDictionary<string, (string Title, string Description, decimal Price)> entries) =>
        SetSandboxCatalog((entries ?? new Dictionary<string, (string, string, decimal)>())
            .Select(e => KeyValuePair.Create(e.Key, new SandboxProductInfo(e.Value.Title, e.Value.Description, e.Value.Price))));

    /// <summary>Connects the store; the listener hears back on a later Update.</summary>
    public void Initialize(StoreListener storeListener)
    {
        if (storeListener == null)
        {
            Log.Warning("Sandbox store: initialise without a listener ignored");
            return;
        }
        if (state != StoreState.NotInitialized)
        {
            Log.Warning($"Sandbox store: already {state}; initialise ignored");
            return;
        }
        listener = storeListener;
        state = StoreState.Initializing;
        Log.Info($"Sandbox store: initialising with {products.Count} products");
        calls.After(InitializeDelay, "Store initialisation", FinishInitialize);
    }

    public StoreProduct? WithId(string id) => products.Find(p => p.Id == id);

    /// <summary>Starts a purchase; the listener gets ProcessPurchase or OnPurchaseFailed after the delay.</summary>
    public void InitiatePurchase(string productId)
    {
        var product = WithId(productId ?? "");
        var known = product ?? new StoreProduct(productId ?? "", ProductKind.Consumable);

        PurchaseFailureReason? refusal = null;
        var holds = false;
        if (state != StoreState.Ready) refusal = PurchaseFailureReason.PurchasingUnavailable;
        else if (product == null || !product.AvailableToPurchase) refusal = PurchaseFailureReason.ProductUnavailable;
        else if (purchasing != null) refusal = PurchaseFailureReason.ExistingPurchasePending;
        else if (failNext is { } scripted)
        {
            failNext = null;
            refusal = scripted;
            // A scripted failure is a purchase that really started: it keeps the store busy meanwhile.
            holds = true;
        }

        if (refusal is { } reason)
        {
            Log.Info($"Sandbox store: purchase of {known.Id} will fail ({reason})");
            if (holds) purchasing = known.Id;
            calls.After(PurchaseDelay, "Store purchase", () =>
            {
                if (holds) purchasing = null;
                listener?.OnPurchaseFailed(known, reason);
            });
            return;
        }

        purchasing = product!.Id;
        Log.Info($"Sandbox store: purchasing {product.Id}");
        calls.After(PurchaseDelay, "Store purchase", () =>
        {
            purchasing = null;
            Deliver(product);
        });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        var index = pending.FindIndex(p => p.Product == product || p.Product.Id == product?.Id);
        if (index < 0)
        {
            Log.Warning($"Sandbox store: no pending purchase of {product?.Id} to confirm");
            return;
        }
        Log.Info($"Sandbox store: pending purchase {pending[index].TransactionId} confirmed");
        pending.RemoveAt(index);
        SavePending();
    }

    /// <summary>Makes the next purchase that reaches the store fail with this reason.</summary>
    public void SandboxFailNext(PurchaseFailureReason reason) => failNext = reason;

    /// <summary>
    /// Delivers a purchase the game did not start, as a store does with one left over from an
    /// earlier run. Needs a ready store; arrives on the next Update.
    /// </summary>
    public void SandboxDeliverPurchase(string productId)
    {
        var product = WithId(productId ?? "");
        if (state != StoreState.Ready || product == null)
        {
            Log.Warning($"Sandbox store: cannot deliver {productId} (store {state}, product {(product == null ? "unknown" : "known")})");
            return;
        }
        calls.After(0, "Store delivery", () => Deliver(product));
    }

    /// <summary>Advances the sandbox by dt seconds and delivers what is due; main thread only.</summary>
    public void Update(double dtSeconds) => calls.Update(dtSeconds);

    void FinishInitialize()
    {
        if (FailInitialize is { } scripted)
        {
            Fail(scripted);
            return;
        }
        if (products.Count == 0)
        {
            Fail(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        ApplyCatalog();
        state = StoreState.Ready;
        Log.Info($"Sandbox store: ready with {products.Count} products");
        listener?.OnInitialized(this, new StoreExtensions(SandboxStoreName));
        DeliverUnfinished();

        void Fail(InitializationFailureReason reason)
        {
            state = StoreState.Failed;
            Log.Warning($"Sandbox store: initialisation failed ({reason})");
            listener?.OnInitializeFailed(reason);
        }
    }

    void ApplyCatalog()
    {
        for (var i = 0; i < products.Count; i++)
        {
            var p = products[i];
            var info = catalog.GetValueOrDefault(p.Id)
                ?? new SandboxProductInfo(p.Id, "Sandbox product " + p.Id, defaultPriceLadder[i % defaultPriceLadder.Length]);
            p.Title = info.Title ?? "";
            p.Description = info.Description ?? "";
            p.Price = info.Price;
            p.IsoCurrencyCode = CurrencyCode;
            p.LocalizedPriceString = FormatPrice(info.Price, CurrencyCode);
            p.AvailableToPurchase = info.Available;
        }
    }

    void Deliver(StoreProduct product)
    {
        var transactionId = $"sandbox-{session}-{++transactions}";
        var receipt = JsonSerializer.Serialize(new
        {
            Store = SandboxStoreName,
            TransactionID = transactionId,
            ProductId = product.Id,
            Payload = "sandbox",
        });
        var purchase = new PurchaseEvent(product, receipt, transactionId);
        // Paid from here on: on disk before the game hears of it, so a kill meanwhile cannot lose it.
        pending.Add(purchase);
        SavePending();
        pending.RemoveAt(pending.Count - 1);
        Process(purchase);
    }

    /// <summary>The purchases an earlier run left unfinished, delivered again now the store is ready.</summary>
    void DeliverUnfinished()
    {
        foreach (var record in LoadPending())
        {
            var product = WithId(record.ProductId);
            if (product == null)
            {
                Log.Warning($"Sandbox store: unfinished purchase {record.TransactionId} of {record.ProductId}, which this game does not sell; kept");
                foreignPending.Add(record);
                continue;
            }
            Log.Info($"Sandbox store: delivering unfinished purchase {record.TransactionId} of {product.Id} again");
            Process(new PurchaseEvent(product, record.Receipt, record.TransactionId));
        }
    }

    void Process(PurchaseEvent purchase)
    {
        var product = purchase.Product;
        var transactionId = purchase.TransactionId;
        product.Receipt = purchase.Receipt;
        product.TransactionId = transactionId;

        var result = PurchaseProcessingResult.Pending;
        try
        {
            if (listener != null) result = listener.ProcessPurchase(purchase);
        }
        catch (Exception ex)
        {
            // The player has paid: keep the purchase so it can still be granted.
            Log.Error($"Store ProcessPurchase of {product.Id} failed; kept pending: {ex}");
        }
        if (result == PurchaseProcessingResult.Pending)
        {
            pending.Add(purchase);
            Log.Info($"Sandbox store: purchase {transactionId} of {product.Id} left pending");
        }
        else
        {
            Log.Info($"Sandbox store: purchase {transactionId} of {product.Id} complete");
        }
        SavePending();
    }

    List<PendingRecord> LoadPending()
    {
        var found = new List<PendingRecord>();
        if (PendingFilePath == null || !File.Exists(PendingFilePath)) return found;
        try
        {
            var records = JsonSerializer.Deserialize<List<PendingRecord>>(File.ReadAllText(PendingFilePath));
            foreach (var r in records ?? new List<PendingRecord>())
                if (r != null && !string.IsNullOrEmpty(r.ProductId) && !string.IsNullOrEmpty(r.TransactionId)) found.Add(r with { Receipt = r.Receipt ?? "" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Never thrown away: a broken file is kept aside for a person to look at.
            Log.Error($"Sandbox store: cannot read {PendingFilePath} ({e.Message}); it is kept as {PendingFilePath}.broken");
            try { File.Move(PendingFilePath, PendingFilePath + ".broken", true); } catch (IOException) { }
        }
        return found;
    }

    void SavePending()
    {
        if (PendingFilePath == null) return;
        var records = pending.Select(p => new PendingRecord(p.Product.Id, p.TransactionId, p.Receipt)).Concat(foreignPending).ToList();
        try
        {
            if (records.Count == 0)
            {
                File.Delete(PendingFilePath);
                return;
            }
            // Whole or not at all: a new file moved over the old one.
            string temp = PendingFilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, records);
                stream.Flush(true);
            }
            File.Move(temp, PendingFilePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sandbox store: cannot write {PendingFilePath}: {e.Message}");
        }
    }

    static string FormatPrice(decimal price, string currency)
    {
        var amount = price.ToString("0.00", CultureInfo.InvariantCulture);
        return currency switch
        {
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            _ => amount + " " + currency,
        };
    }
}
