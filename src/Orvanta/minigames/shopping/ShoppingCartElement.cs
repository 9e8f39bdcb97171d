using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A product card: on the shelf it stays and hands out copies while dragged; in the cart the card
/// itself is dragged. A copy released over the cart lands in it, over the shelves or anywhere else
/// it is gone; a card from the cart released elsewhere goes back into the cart.
/// </summary>
public class ShoppingCartElement : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string _spritesPath = "Minigames/ShoppingCart/textures/";

    /// <summary>The card being dragged, at most one.</summary>
    public static ShoppingCartElement? grabbedElement;

    public UiImage? _image;
    public UiText? _description, _remainingText, _priceText;
    public SceneObject? _lockedIndicator, _priceTable;
    public UiGroup? _canvasGroup;
    public float randomRotationRange = 5f;
    public Vec2 randomPositionRange = new(15f, 15f);

    [NonSerialized] public SceneObject? _model;
    [NonSerialized] public CartProduct? _product;
    [NonSerialized] public bool _locked;
    [NonSerialized] public ShoppingCartSlot? _originalParentSlot;
    [NonSerialized] public Vec3 _grabDeltaPos;
    [NonSerialized] public bool transformStarted;

    static ShoppingCartGame? Game => ShoppingCartGame.instance != null ? ShoppingCartGame.instance : null;

    public void create(CartProduct task, bool locked)
    {
        _product = task;
        _locked = locked;
        if (_description != null) _description.text = task._name ?? "";
        if (_image != null) _image.sprite = AssetLibrary.Load<Sprite>(_spritesPath + task._id.ToString(CultureInfo.InvariantCulture));
        if (_lockedIndicator != null) _lockedIndicator.SetActive(locked);
    }

    public void setModel(SceneObject? model) => _model = model;

    public void setPriceText(float amount)
    {
        if (_priceText == null) return;
        _priceText.sceneObject.SetActive(true);
        _priceText.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void setRemainingText(int amount)
    {
        if (_remainingText == null) return;
        if (_locked && _lockedIndicator == null)
        {
            _remainingText.sceneObject.SetActive(true);
            _remainingText.text = "locked";
            return;
        }
        if (_model != null) _model.SetActive(amount > 0);
        _remainingText.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void dropToSlot(ShoppingCartSlot? newSlot)
    {
        _originalParentSlot = newSlot != null ? newSlot : null;
        if (_originalParentSlot != null) _originalParentSlot.setElement(this, false);
    }

    public void randomize(bool position, bool rotation)
    {
        var rng = RandomSource.Shared;
        if (position)
        {
            var p = new Vec3(rng.Range(-randomPositionRange.x, randomPositionRange.x), rng.Range(-randomPositionRange.y, randomPositionRange.y), 0f);
            if (transform is UiRect r) r.anchoredPosition = new Vec2(p.x, p.y);
            else transform.localPosition = p;
        }
        if (rotation) transform.localEulerAngles = new Vec3(0f, 0f, rng.Range(-randomRotationRange, randomRotationRange));
    }

    public void ensureElementIsInBounds(bool rectInRect) { }

    public void OnClick() { }

    /// <summary>Takes the card out of the cart for good: the money and the bars follow.</summary>
    public void placeBack()
    {
        DestroyImmediate(sceneObject);
        var game = Game;
        if (game == null) return;
        game.updateCashDisplay();
        game.updateSliders(true);
    }

    bool OnShelf(ShoppingCartGame game)
    {
        var parent = transform.parent;
        return parent == null || parent == game._productTray;
    }

    // ---- drag --------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        var game = Game;
        if (game == null || game.start_cutscene_running || game.finished) return;
        if (grabbedElement != null) return;
        transformStarted = true;
        game.showDietIncompatible(_product);
        if (_locked)
        {
            SoundService.Play("Shopping Cart/Drag start fail");
            return;
        }

        ShoppingCartElement dragged;
        if (OnShelf(game))
        {
            if (!game.canDeployProduct(_product) || _product == null)
            {
                if (game.speechBubble != null) DestroyImmediate(game.speechBubble.sceneObject);
                game.speechBubble = null;
                SoundService.Play("Shopping Cart/Drag start fail");
                ShoppingCartGame.PlayStoryLine("Shopping Cart/Not Enough Money", game.rightCharacterSpeechPoint, 2f, 0.5f, null, autoAngle: true);
                transformStarted = false;
                return;
            }
            var copy = SceneObject.Clone(sceneObject, transform.parent, worldPositionStays: true);
            copy.name = sceneObject.name + " (in hand)";
            dragged = copy.GetComponent<ShoppingCartElement>()!;
            dragged._product = _product;
            dragged._originalParentSlot = null;
        }
        else
        {
            dragged = this;
            game.showNotEnoughMoneyPanel(false);
        }

        var size = transform is UiRect own ? own.sizeDelta : Vec2.zero;
        if (game._dragParent != null) dragged.transform.SetParent(game._dragParent, true);
        dragged.transform.SetAsLastSibling();
        if (dragged.transform is UiRect r) r.sizeDelta = size;
        dragged.transform.localScale = Vec3.one * game._elementSizeInTray;
        // Keep the grip point: the card moves with the pointer from where it was taken.
        dragged._grabDeltaPos = dragged.transform.position - PointerWorld(dragged, eventData.position);

        grabbedElement = dragged;
        if (dragged._canvasGroup != null)
        {
            dragged._canvasGroup.blocksRaycasts = false;
            dragged.randomize(false, true);
            dragged.setRemainingText(-1);
            // The shelf's count badge means nothing on a card in hand or in the cart.
            if (dragged._remainingText != null)
            {
                var badge = dragged._remainingText.transform.parent;
                (badge != null && badge != dragged.transform ? badge.sceneObject : dragged._remainingText.sceneObject).SetActive(false);
            }
            game.updateCashDisplay();
            SoundService.Play("Shopping Cart/Drag start");
        }
        game.updateSliders(true);
        if (dragged._priceTable != null) dragged._priceTable.SetActive(false);
    }

    static Vec3 PointerWorld(ShoppingCartElement card, Vec2 screen)
    {
        var parent = card.transform.parent as UiRect;
        if (parent != null && parent.ScreenPointToWorld(screen, null, out var w)) return w;
        return new Vec3(screen.x, screen.y, card.transform.position.z);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var g = grabbedElement;
        if (!transformStarted || g == null || _locked) return;
        g.transform.position = PointerWorld(g, eventData.position) + g._grabDeltaPos;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!transformStarted) return;
        transformStarted = false;
        var game = Game;
        if (game == null) return;

        // Released over the cart and over the shelves: the shelves win.
        if (game._cart != null && game._cart.transform is UiRect cartRect && cartRect.ContainsScreenPoint(eventData.position, null))
            game._cart.onReleased();
        if (game._shelvesHolder is UiRect shelfRect && shelfRect.ContainsScreenPoint(eventData.position, null))
        {
            var tray = game._shelvesHolder.GetComponent<ShoppingCartTray>();
            if (tray != null) tray.onReleased();
        }
        game.hideDietIncompatible();
        game.showNotEnoughMoneyPanel(false);

        var g = grabbedElement;
        if (g == null || _locked) return;
        if (g._canvasGroup != null) g._canvasGroup.blocksRaycasts = true;
        if (g._originalParentSlot == null) DestroyImmediate(g.sceneObject);
        else
        {
            g._originalParentSlot.setElement(g, false);
            game.throwIcon(g);
        }
        grabbedElement = null;
        game.updateCashDisplay();
        game.updateSliders(true);
    }

    protected override void onDisable()
    {
        // A card that goes away in the hand leaves nothing grabbed behind.
        if (grabbedElement == this) grabbedElement = null;
    }
}

/// <summary>The cart: cards dropped on it stay in it, laid loosely in its basket.</summary>
public class ShoppingCartSlot : SceneComponent
{
    public UiImage? _backgroundImage;
    public UiText? _timeRangeText;
    /// <summary>Where the cards lie; the cart itself without one.</summary>
    public SceneTransform? _basket;
    [NonSerialized] public ShoppingCartElement? _elementOnMe;

    public void setElement(ShoppingCartElement? newElement, bool destroyOld)
    {
        if (destroyOld && _elementOnMe != null && _elementOnMe != newElement) DestroyImmediate(_elementOnMe.sceneObject);
        _elementOnMe = newElement;
        if (newElement == null) return;
        newElement.transform.SetParent(_basket != null ? _basket : transform, true);
        if (newElement.transform is UiRect r)
        {
            r.anchorMin = new Vec2(0.5f, 0.5f);
            r.anchorMax = new Vec2(0.5f, 0.5f);
            r.pivot = new Vec2(0.5f, 0.5f);
        }
        // Without a fall into the basket the card is laid at a loose place in it.
        newElement.randomize(true, true);
    }

    public void create(string text)
    {
        if (_timeRangeText != null) _timeRangeText.text = text;
    }

    public void onReleased()
    {
        var g = ShoppingCartElement.grabbedElement;
        if (g == null) return;
        if (_elementOnMe == null || !_elementOnMe._locked)
        {
            g.dropToSlot(this);
            SoundService.Play("Shopping Cart/Drop to cart");
        }
        else
        {
            g.dropToSlot(g._originalParentSlot);
            SoundService.Play("Shopping Cart/Drop to invalid");
        }
    }
}

/// <summary>The shelves as a drop target: a card released over them goes back for good.</summary>
public class ShoppingCartTray : SceneComponent
{
    public void onReleased()
    {
        var g = ShoppingCartElement.grabbedElement;
        if (g == null) return;
        g.dropToSlot(null);
        SoundService.Play("Shopping Cart/Drop to tray");
    }
}

/// <summary>
/// The aisle: dragging it pushes the cart along the shelves; it glides on after the drag, slowing
/// with time, within its clamp range, and shakes the cart while it moves.
/// </summary>
public class ShoppingCartGroundScroller : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float m_lerpHoldingSpeed = 1f;
    public float m_lerpFreeSpeed = 8f;
    /// <summary>Range of the aisle's position along its length (the controller sets x).</summary>
    public Vec2 m_clampToZ = new(0f, 1f);
    [NonSerialized] public Vec3 m_velocity;
    [NonSerialized] public float prevZ;
    [NonSerialized] public object? playSoundCo;

    static ShoppingCartGame? Game => ShoppingCartGame.instance != null ? ShoppingCartGame.instance : null;

    public void OnBeginDrag(PointerEventData eventData) => SoundService.Play("Kosar_tolas");

    public void OnDrag(PointerEventData eventData)
    {
        var game = Game;
        if (GameEngine.paused || game == null || game.start_cutscene_running || game.finished) return;
        float delta = LocalDelta(eventData);
        m_velocity = Vec3.Lerp(m_velocity, new Vec3(0f, 0f, delta), m_lerpHoldingSpeed) * 1f;
    }

    public void OnEndDrag(PointerEventData eventData) { }

    // The drag's step in the aisle's own units (the canvas may be scaled).
    float LocalDelta(PointerEventData e)
    {
        var parent = transform.parent as UiRect;
        if (parent == null) return e.delta.x;
        if (!parent.ScreenPointToLocal(e.position, null, out var now) || !parent.ScreenPointToLocal(e.position - e.delta, null, out var before))
            return e.delta.x;
        return now.x - before.x;
    }

    float Along
    {
        get => transform is UiRect r ? r.anchoredPosition.x : transform.localPosition.x;
        set
        {
            if (transform is UiRect r) r.anchoredPosition = new Vec2(value, r.anchoredPosition.y);
            else transform.localPosition = new Vec3(value, transform.localPosition.y, transform.localPosition.z);
        }
    }

    protected override void onFrame()
    {
        if (GameEngine.paused) return;
        prevZ = Along;
        Along = FMath.Clamp(Along + m_velocity.z, m_clampToZ.x, m_clampToZ.y);
        m_velocity = Vec3.Lerp(m_velocity, Vec3.zero, m_lerpFreeSpeed * GameEngine.DT);
        if (m_velocity.magnitude <= 0.01f) return;
        var game = Game;
        var cart = game != null && game._cart != null ? game._cart.transform.Find("Model") : null;
        if (cart == null) return;
        // The cart rocks a little with the aisle's speed (in degrees on the canvas).
        float a = MathF.Abs(prevZ - Along) * 0.001f * game!.cartReccingSize * 1000f;
        var rng = RandomSource.Shared;
        cart.localEulerAngles = new Vec3(0f, 0f, rng.Range(-a, a));
    }
}
