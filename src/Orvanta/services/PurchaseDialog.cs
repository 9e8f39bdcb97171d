using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The superpower store: one row per offered pack, each purchase behind a loading window.</summary>
public class PurchaseDialog : AbstractDialog, IFinishingWindow
{
    public delegate void OnFinishDelegate();

    public const string NoConnectionText = "There is no internet connection.";
    public const string FailedText = "Purchase failed. Please try again.";

    public ObjectTemplate? m_PurchaseElementPrefab;
    public ObjectTemplate? m_PurchaseGainedWindowPrefab;
    public ObjectTemplate? m_LoadingWindowPrefab;
    public SceneObject? m_Content;
    public ColorF[] m_ColorsByCharity = Array.Empty<ColorF>();

    [NonSerialized] public List<OnFinishDelegate> onFinishDelegates = new();

    public void AddFinishCallback(Action callback) => onFinishDelegates.Add(() => callback());

    /// <summary>The rows of the window built last.</summary>
    public static List<PurchaseElement> sm_Elements = new();
    static List<IapProductWithCharity>? m_Products;
    static PurchaseDialog? lastBuilt;
    static bool handlerAdded;

    /// <summary>The store's product list, taken once per run; an empty list is taken again (the store was not ready yet).</summary>
    public static List<IapProductWithCharity> Products
    {
        get
        {
            if (m_Products == null || m_Products.Count == 0)
            {
                var controller = IAPController.instance;
                m_Products = controller != null ? controller.getOrderedList() : new List<IapProductWithCharity>();
            }
            return m_Products;
        }
    }

    public static void ResetStatics()
    {
        sm_Elements = new List<PurchaseElement>();
        m_Products = null;
        lastBuilt = null;
        handlerAdded = false;
    }

    protected override void onEnable()
    {
        base.onEnable();
        IAPController.instance?.checkIfHasNewVersion();
    }

    protected override void onStart()
    {
        getList();
        if (!handlerAdded)
        {
            IAPController.OnStoreAvailablityChanged += availabilityChanged;
            IAPController.OnCatalogueApplied += catalogueApplied;
            IAPController.OnLeftoverGranted += leftoverGranted;
            handlerAdded = true;
        }
    }

    // A window opened while the catalogue was still on its way shows its rewards once it is here.
    static void catalogueApplied()
    {
        bool available = IAPController.instance != null && IAPController.instance.isStoreAvaliable();
        foreach (var row in sm_Elements)
            if (row != null) row.refresh(available);
    }

    // A purchase left over from an earlier run is told apart from the one the player is making.
    static void leftoverGranted(IapProductWithCharity product, int reward)
    {
        if (lastBuilt == null || lastBuilt.isClosing) return;
        lastBuilt.showResult(lastBuilt.transform.parent, GainedText(reward));
    }

    public static string GainedText(int reward) => "You've gained " + reward + " Superpowers";

    static void availabilityChanged(bool available)
    {
        // A window opened before the store was ready gets its rows once the products arrive.
        if (available && sm_Elements.Count == 0 && lastBuilt != null && !lastBuilt.isClosing)
        {
            lastBuilt.getList();
            return;
        }
        foreach (var row in sm_Elements)
            if (row != null) row.setBuyable(available);
    }

    public void getList()
    {
        lastBuilt = this;
        sm_Elements.Clear();
        if (m_PurchaseElementPrefab == null || m_Content == null)
        {
            Log.Error($"PurchaseDialog: {Path} has no row template or content object; no rows");
            return;
        }
        foreach (var product in Products)
        {
            var row = m_PurchaseElementPrefab.Instantiate(m_Content.transform, false);
            row.transform.localScale = Vec3.one;
            row.transform.localPosition = Vec3.zero;
            var element = row.GetComponent<PurchaseElement>();
            if (element == null)
            {
                Log.Error("PurchaseDialog: the row template has no PurchaseElement");
                continue;
            }
            element.init(product, m_ColorsByCharity);
            var button = row.GetComponentInChildren<UiButton>(true);
            var entry = product;
            button?.onClick.AddListener(() => buy(entry));
            sm_Elements.Add(element);
        }
    }

    void buy(IapProductWithCharity product)
    {
        SoundService.Play("GUI/DialogButtonClicked");
        var parent = transform.parent;
        var loading = m_LoadingWindowPrefab?.Instantiate(parent, false).GetComponent<LoadingWindow>();
        if (loading == null) startPurchase(product, null, parent);
        else loading.m_OnappearDelegates += () => startPurchase(product, loading, parent);
    }

    void startPurchase(IapProductWithCharity product, LoadingWindow? loading, SceneTransform? parent)
    {
        var controller = IAPController.instance;
        if (controller == null || !controller.hasNetwork)
        {
            closeThenShow(loading, parent, NoConnectionText);
            return;
        }
        controller.purchase(product.m_id, ok =>
        {
            // The controller has granted the superpower already; the window only tells.
            if (!ok) Log.Info("Buy operation unsuccess!");
            closeThenShow(loading, parent, ok ? GainedText(product.SuperPowerReard) : FailedText);
        });
    }

    void closeThenShow(LoadingWindow? loading, SceneTransform? parent, string text)
    {
        if (loading != null) loading.die(() => showResult(parent, text));
        else showResult(parent, text);
    }

    void showResult(SceneTransform? parent, string text)
    {
        if (m_PurchaseGainedWindowPrefab == null) return;
        var window = m_PurchaseGainedWindowPrefab.Instantiate(parent, false).GetComponent<PurchaseGainedWindow>();
        window?.init(text);
    }

    public void onCloseClick() => die();

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        Destroy(sceneObject);
        if (lastBuilt == this) lastBuilt = null;
        var callbacks = onFinishDelegates.ToList();
        onFinishDelegates.Clear();
        foreach (var cb in callbacks) cb();
    }
}

/// <summary>One row of the store: a pack's icon, texts, price and reward.</summary>
public class PurchaseElement : SceneComponent
{
    public const string IconFolder = "Textures/Coinpacks/";

    public UiImage? m_PurchaseImage;
    public UiText? m_Title;
    public UiText? m_Description;
    public UiText? m_PriceText;
    public UiText? m_SuperpowerCountText;
    public UiButton? m_BuyButton;

    [NonSerialized] IapProductWithCharity? product;
    [NonSerialized] ColorF[]? colors;

    public void init(IapProductWithCharity product, ColorF[]? colorsByCharity)
    {
        this.product = product;
        colors = colorsByCharity;
        if (m_PriceText != null) m_PriceText.text = product.m_priceString;
        if (m_Title != null) m_Title.text = product.m_title;
        if (m_Description != null) m_Description.text = product.m_description;
        int reward = product.SuperPowerReard;
        if (m_SuperpowerCountText != null) m_SuperpowerCountText.text = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_PurchaseImage != null && product.m_iconName.Length > 0)
            m_PurchaseImage.sprite = AssetLibrary.Load<Sprite>(IconFolder + product.m_iconName);
        if (colorsByCharity != null && product.m_charityId >= 0 && product.m_charityId < colorsByCharity.Length)
        {
            var own = GetComponent<UiImage>();
            if (own != null) own.color = colorsByCharity[product.m_charityId];
        }
        // A pack that would grant nothing (no catalogue yet) is not sold.
        if (m_BuyButton != null && reward <= 0) m_BuyButton.interactable = false;
    }

    /// <summary>Fills the row again from its pack (a catalogue has arrived) and sets its button.</summary>
    public void refresh(bool storeAvailable)
    {
        if (product == null) return;
        init(product, colors);
        setBuyable(storeAvailable);
    }

    /// <summary>The buy button follows the store's availability, and stays off for a pack that grants nothing.</summary>
    public void setBuyable(bool storeAvailable)
    {
        if (m_BuyButton != null) m_BuyButton.interactable = storeAvailable && (product == null || product.SuperPowerReard > 0);
    }
}

/// <summary>The one-sentence outcome of a purchase; its template's button closes it.</summary>
public class PurchaseGainedWindow : AbstractDialog
{
    public UiText? m_Description;

    public void init(string text)
    {
        if (m_Description != null) m_Description.text = text;
    }

    public void onCloseClick() => die();

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
