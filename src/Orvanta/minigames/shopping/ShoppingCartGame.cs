/*
 * Runs one shopping level: onStart builds the aisle from the situation found by situationID, and
 * from then on money, stock and need sums are worked out again from the cards lying under _cart
 * instead of being kept as running totals. Card code moves the cards and then calls
 * updateCashDisplay and updateSliders, so a new way of changing the cart has to call both.
 * ShoppingCartElement.grabbedElement is shared state: while it is set, updateSliders shows that
 * product and leaves the sums alone. The finish button judges the bars, sets finished, which stops
 * new drags, and schedules OnFinalStoryDialogFinished, which scores the bars and passes the result
 * to GameEngine.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The budget shopping minigame: product cards are dragged from the scrolling aisle into the cart
/// while the money lasts, filling three need bars (health, energy, luxury) towards the level's
/// needs. A product that breaks the shopper's diet counts only its bad values. Finish thanks the
/// player or names the pillars that fell short, and 5.5 seconds later (or at a second press) the
/// result goes to the map.
/// </summary>
public class ShoppingCartGame : Minigame
{
    public const string _objectPath = "Minigames/ShoppingCart/Objects/";
    public const string _currencyPrefix = "";
    public const string _currencyPostfix = "";
    /// <summary>
    /// The {0} takes the names of the short pillars, joined with commas by onFinishButtonClicked.
    /// </summary>
    public const string MissingPillarsRemark = "Hmm, you have not filled up the required pillar levels. Next time work more on your\n{0} pillars!";
    /// <summary>
    /// Equals the time of the closing speech, 4 seconds of timeout plus 1.5 of fade-out, so a
    /// change to one calls for a look at the other.
    /// </summary>
    const float ReportDelay = 5.5f;

    public static new ShoppingCartGame? instance;

    // Tuning (the scene overrides the distances: the aisle is laid out in canvas units).
    public float _shelfDistance = 36f;
    /// <summary>
    /// Cards per shelf. create divides _shelfDistance by it to space the cards, 36 / 4 = 9 units by
    /// default, and treats values below 1 as 1.
    /// </summary>
    public int _slotsPerTable = 4;
    /// <summary>
    /// Position of the arrow markers among the tray's children; 0 or 1 gives no arrows.
    /// </summary>
    public int _trayArrowDistance;
    /// <summary>
    /// Read by ShoppingCartGroundScroller to scale the cart's rocking: an aisle step of 10 units at
    /// 0.02 gives a random tilt of up to 0.2 degrees either way.
    /// </summary>
    public float cartReccingSize = 0.02f;
    public float _elementSizeInTray = 1f;
    public float _elementSizeInCart = 0.7f;
    public float _actorSpriteSizeAdult = 64f, _actorSpriteSizeTeen = 50f, _actorSpriteSizeChild = 40f;
    public ColorF _positiveColor = new(0f, 1f, 0f, 1f);
    public ColorF _negativeColor = new(1f, 0f, 0f, 1f);

    // Run state
    [NonSerialized] public CartSituation? _situation;
    /// <summary>
    /// Derived value: updateCashDisplay overwrites it with the budget minus the prices in the cart,
    /// so setting it elsewhere does not last.
    /// </summary>
    [NonSerialized] public float _money;
    /// <summary>
    /// Stock at the start of the level. A count of -1 means the product does not run out.
    /// </summary>
    [NonSerialized] public Dictionary<CartProduct, int> _productMaxAmount = new();
    [NonSerialized] public Dictionary<CartProduct, int> _productCurrentAmount = new();
    /// <summary>
    /// The health need moved onto the health bar's scale of -50 to 0, so it is 50 less than the
    /// situation's own _needHealth. Set by updateSliders and read when the bars are judged.
    /// </summary>
    [NonSerialized] public int needHealth;
    /// <summary>
    /// Set at the first press of the finish button. Card drags and aisle scrolling check it and
    /// stop, and a second press then reports at once.
    /// </summary>
    [NonSerialized] public bool finished;
    [NonSerialized] public SpeechBubble_v2? speechBubble;
    [NonSerialized] public SceneObject? info_instance;
    [NonSerialized] RoutineHandle? reportDelay, swapRoutine;
    /// <summary>
    /// Latch that keeps the delayed report, a second press and an abort from handing over a second
    /// result through OnFinalStoryDialogFinished.
    /// </summary>
    [NonSerialized] bool reported;

    // Scene references
    public SceneTransform? _shelvesHolder, _productTray, _slotHolder, _dragParent;
    public ShoppingCartSlot? _cart;
    public SceneObject? _endBarrier;
    public ObjectTemplate? _shelfPrefab, _elementPrefab, _trayArrowPrefab, _slotPrefab, flyingIconPrefab, info_prefab;
    public SceneTransform? _actorImageHolder;
    public UiText? _descriptionText, _moneyText;
    public UiButton? _finishButton, _resetButton, info_button;
    public AnimatedSlider? _healthBar, _energyBar, _luxuryBar;
    public SceneObject? _healthReward, _energyReward, _luxuryReward;
    public SceneObject? _leftCharacterCamera, _rightCharacterCamera;
    public SceneObject? leftCharacterSpeechPoint, rightCharacterSpeechPoint, leftCharacterPanel;
    public UiCanvas? throwIconCanvas, speechBubbleCanvas;
    public SceneObject? _productInfoPanel;
    public UiText? _productNameText, _productInfoText, _productPriceText;
    public UiSlider? _productLuxuryBar, _productEnergyBar, _productHealthBar, _productEnvironmentBar;
    public UiText? _productLuxuryText, _productEnergyText, _productHealthText, _productEnvironmentText;
    public SceneObject? _dietIncompatiblePanel;
    public UiText? _dietIncompatibleText;
    public SceneObject? _notEnoughMoneyPanel;

    public override UiCanvas? canvas => speechBubbleCanvas;

    /// <summary>The result handed to the map; none until the run ends.</summary>
    [NonSerialized] public ResourceBundle? result;

    // ---- hooks -----------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        // Set here, ahead of onStart, because cards and the scroller reach the game only through
        // this static and do nothing while it is null.
        instance = this;
        _playlistName = "ShoppingCart playlist";
        MinigamePortraits.DefineLayer();
    }

    protected override void onStart()
    {
        base.onStart();
        create();
        SoundService.Play("Hat_zaj");
    }

    // The map stays loaded under the game: as an open window would, the game keeps its taps and pans away.
    protected override void onEnable()
    {
        base.onEnable();
        CountAsDialog();
    }

    protected override void onDisable()
    {
        base.onDisable();
        // Pairs with CountAsDialog in onEnable; without it a disabled game would go on counting as
        // an open dialog.
        StopCountingAsDialog();
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        // Cleared only if it still points here, so a newer game that has already registered itself
        // keeps its place.
        if (instance == this) instance = null;
        // The grabbed card is static and outlives the scene, so it is dropped here, but only when
        // it belongs to the scene of this game.
        if (ShoppingCartElement.grabbedElement != null && ShoppingCartElement.grabbedElement.sceneObject.scene == sceneObject.scene)
            ShoppingCartElement.grabbedElement = null;
    }

    protected override void onFrame()
    {
        base.onFrame();
        bool cutscene = start_cutscene_running;
        // Set again on each frame, so the buttons come back by themselves once the start cutscene
        // ends. Other code that disables them would be overruled on the next frame.
        if (_finishButton != null) _finishButton.interactable = !cutscene;
        if (_resetButton != null) _resetButton.interactable = !cutscene;
        // The left character's panel stays up while any speech bubble is counted, whoever speaks,
        // and throughout the cutscene.
        if (leftCharacterPanel != null) leftCharacterPanel.SetActive(SpeechBubble_v2.bubbleCount > 0 || cutscene);
    }

    // ---- set-up ----------------------------------------------------------------------------

    void create()
    {
        // Emptied before anything is built, since the arrow and shelf steps below work from the
        // tray's childCount and leftover children would shift the layout.
        clearChildren(_productTray);
        clearChildren(_slotHolder);
        clearChildren(_shelvesHolder);
        var holder = ShoppingCartHolder.instance;
        _situation = holder != null ? holder.getCartSituation(situationID) : null;
        // Without a situation the aisle stays empty, and updateCashDisplay, updateSliders and the
        // report return early on the same null.
        if (_situation == null) return;
        var s = _situation;

        if (_descriptionText != null) _descriptionText.text = Localizer.Current.Translate(s._short_description ?? "");

        // Shelf cards, one per product with a count, laid out along the aisle.
        float step = MathF.Abs(_shelfDistance / Math.Max(1, _slotsPerTable));
        // Counts the cards made, not the products read, so a skipped product leaves no gap. With a
        // step of 9 the third card made lies at 18.
        int placed = 0;
        foreach (var (product, count) in s._availableProducts)
        {
            // Only a count of 0 keeps a product off the shelf; -1 passes and stands for stock that
            // does not run out.
            if (count == 0 || _elementPrefab == null || _productTray == null) continue;
            var copy = _elementPrefab.Instantiate(_productTray, false);
            copy.name = $"ShoppingCartElement {product._name}";
            MoveAlongAisle(copy.transform, step * placed);
            var card = copy.GetComponent<ShoppingCartElement>();
            if (card != null)
            {
                card.create(product, false);
                card.setPriceText(product._price);
            }
            _productMaxAmount[product] = count;
            // canDeployProduct looks products up here and refuses an unknown one, so each shelf
            // card needs its entry.
            _productCurrentAmount[product] = count;
            placed++;
        }

        // Every d-th child of the tray is an arrow marker.
        int d = _trayArrowDistance;
        // The test for d > 1 also ends the loop: with 1, each index would match, and each inserted
        // arrow would add another child to visit. With d = 3 and cards A B C D, the arrow goes in
        // at index 2, giving A B arrow C D, and the grown childCount of 5 ends the loop before
        // index 5.
        if (d > 1 && _trayArrowPrefab != null && _productTray != null)
            for (int i = 0; i < _productTray.childCount; i++)
                if (i % d == d - 1)
                {
                    var arrow = _trayArrowPrefab.Instantiate(_productTray, false);
                    arrow.transform.SetSiblingIndex(i);
                    MoveAlongAisle(arrow.transform, step * i);
                    // The cards after the arrow move up one place.
                    for (int k = i + 1; k < _productTray.childCount; k++)
                        MoveAlongAisle(_productTray.GetChild(k), step * k);
                }

        // Shelves: enough for every tray child; the end barrier sits 1.5 shelves past the last.
        int trayChildren = _productTray != null ? _productTray.childCount : 0;
        // Rounded up so that a part-filled shelf is still built: 9 children at 4 per shelf give
        // 2.25, so 3 shelves. Arrows count as children here, which is why they are inserted first.
        int n = (int)Math.Ceiling(trayChildren / (double)Math.Max(1, _slotsPerTable));
        for (int i = 0; i < n; i++)
        {
            if (_shelfPrefab == null || _shelvesHolder == null) break;
            var shelf = _shelfPrefab.Instantiate(_shelvesHolder, false);
            shelf.name = "Shelf " + (i + 1);
            MoveAlongAisle(shelf.transform, MathF.Abs(_shelfDistance) * i);
            // Moved on each pass, so the last shelf decides where it ends up: with 3 shelves of 36
            // units that is 72 + 54 = 126. With no shelves it is left where it was.
            if (_endBarrier != null)
            {
                _endBarrier.transform.SetParent(_shelvesHolder, false);
                MoveAlongAisle(_endBarrier.transform, MathF.Abs(_shelfDistance) * i + _shelfDistance * 1.5f);
            }
        }
        // The shelves' drop area covers them all.
        if (_shelvesHolder is UiRect shelvesRect && n > 0)
            shelvesRect.sizeDelta = new Vec2(MathF.Abs(_shelfDistance) * n, shelvesRect.sizeDelta.y);

        var scroller = GetComponentInChildren<ShoppingCartGroundScroller>(true);
        // The aisle moves towards negative x, so the upper limit stays as set in the scene and the
        // lower one is pushed down by all shelves but one. With an upper limit of 1 and 3 shelves
        // of 36, the range is -71 to 1.
        if (scroller != null) scroller.m_clampToZ.x = scroller.m_clampToZ.y - _shelfDistance * (n - 1);

        SetUpActorImages(s);

        // Has to run after the cards exist: it sets _money for the first canDeployProduct call and
        // writes the counts onto the shelf cards.
        updateCashDisplay();
        updateSliders(false);
        hideDietIncompatible();
        showNotEnoughMoneyPanel(false);

        // The professor stands on the left and the shopper on the right; saySomething and the
        // closing lines rely on the same sides.
        setupRenderToTextureCharacter("professor", new Vec3(0f, -10f, 0f), _leftCharacterCamera);
        setupRenderToTextureCharacter(ActorName, new Vec3(5f, -10f, 0f), _rightCharacterCamera);

        ConfigureStartDialog(s.start_cutscene_chapter_index, s.start_cutscene_dialog_index);

        var cutscene = start_cutscene != null ? start_cutscene.GetComponent<Cutscene>() : null;
        // The swap starts 3 seconds after the cutscene ends here, but after 1 second when the
        // player finishes the level.
        if (cutscene != null) cutscene.onFinishDelegates += () => StartSwap(3f, 0.1f);
    }

    // The aisle runs along the tray's x axis (the canvas's counterpart of the aisle's depth).
    static void MoveAlongAisle(SceneTransform t, float offset)
    {
        // Changes only the position along the aisle, so the height given by the template is kept.
        if (t is UiRect r) r.anchoredPosition = new Vec2(offset, r.anchoredPosition.y);
        else t.localPosition = new Vec3(offset, t.localPosition.y, t.localPosition.z);
    }

    void SetUpActorImages(CartSituation s)
    {
        if (_actorImageHolder == null) return;
        // Walks the portrait holders in the scene, not the people in the situation: holders beyond
        // the list of ages are switched off, and people beyond the holders get no portrait.
        for (int i = 0; i < _actorImageHolder.childCount; i++)
        {
            var child = _actorImageHolder.GetChild(i).sceneObject;
            bool on = i < s._characterAge.Count;
            child.SetActive(on);
            if (!on) continue;
            var image = child.GetComponent<UiImage>();
            if (image == null) continue;
            if (s._characterGender.Count == 0)
            {
                Log.Warning($"ShoppingCartGame: situation {situationID} lists ages but no genders; portrait {i} keeps its picture");
                continue;
            }
            // A gender list shorter than the age list repeats its last entry: with 2 genders,
            // portrait 2 uses entry 1. The empty list was handled above, as the index would be -1.
            string gender = s._characterGender[Math.Min(i, s._characterGender.Count - 1)];
            string age = s._characterAge[i];
            var hint = child.GetComponent<UiLayoutHint>();
            if (hint != null)
            {
                // An age other than "Teen" or "Child" gets the adult size.
                float size = age == "Teen" ? _actorSpriteSizeTeen : age == "Child" ? _actorSpriteSizeChild : _actorSpriteSizeAdult;
                hint.preferredWidth = size;
                hint.preferredHeight = size;
            }
            image.sprite = GameEngine.getActorSprite(s._characterRace ?? "", gender, age, eActorSpriteSize.Small);
        }
    }

    void ConfigureStartDialog(int chapter, int dialog)
    {
        if (_start_cutscene_dialog is not MinigameDialogCutsceneComponent step || step == null) return;
        if (!step.SetUpStartDialog(chapter, dialog)) return;
        // The right speech point comes first and the left one second; the order of this list
        // decides which speaker gets which point.
        step.setPositions(new List<Vec3> { MinigamePortraits.SpeechPoint(rightCharacterSpeechPoint), MinigamePortraits.SpeechPoint(leftCharacterSpeechPoint) });
    }

    public void setupRenderToTextureCharacter(string actorName, Vec3 pos, SceneObject? characterCamera) =>
        MinigamePortraits.Setup(this, actorName, pos, characterCamera, 0.9f, 2.7f, aim: true);

    // ---- money and shelf counts ---------------------------------------------------------------

    IEnumerable<ShoppingCartElement> CartCards()
    {
        // Looks the cards up afresh on each enumeration, skipping inactive cards and those without
        // a product, which is why callers can use _product without a null check.
        if (_cart == null) yield break;
        foreach (var card in _cart.sceneObject.GetComponentsInChildren<ShoppingCartElement>(false))
            if (card._product != null) yield return card;
    }

    /// <summary>False when the money would go below 0 or none of the product is left (an absent product shows the money panel).</summary>
    public bool canDeployProduct(CartProduct? product)
    {
        if (product == null)
        {
            showNotEnoughMoneyPanel(true);
            return false;
        }
        // Spending the last of the money is allowed: 10 in hand and a price of 10 leaves 0, which
        // is not below 0.
        bool short_ = _money - product._price < 0f;
        // Also hides the panel when the product is affordable, so a warning from an earlier
        // attempt goes away.
        showNotEnoughMoneyPanel(short_);
        // A product missing from the table counts as none left and is refused, while -1 passes the
        // test below because only 0 blocks.
        int left = _productCurrentAmount.TryGetValue(product, out var c) ? c : 0;
        return !short_ && left != 0;
    }

    public void updateCashDisplay()
    {
        if (_situation == null) return;
        // Starts from the full budget on each call, so a card that has left the cart gives its
        // price back without any refund step.
        float money = _situation._availableMoney;
        foreach (var card in CartCards()) money -= card._product!._price;
        _money = money;
        if (_moneyText != null)
            _moneyText.text = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", _currencyPrefix, _money.ToString(CultureInfo.InvariantCulture), _currencyPostfix);

        var grabbed = ShoppingCartElement.grabbedElement;
        foreach (var (product, max) in _productMaxAmount)
        {
            int current = max;
            // For -1 nothing is subtracted, so the count stays at -1 and does not reach the 0 that
            // blocks a drag.
            if (max != -1)
            {
                foreach (var card in CartCards()) if (card._product == product) current--;
                // A copy just lifted from the shelf has no slot yet and is taken off the stock
                // while in hand: of 3 pieces, with one in the cart and one in hand, 1 is left.
                if (grabbed != null && grabbed._product == product && !IsInCart(grabbed)) current--;
            }
            _productCurrentAmount[product] = current;
        }
        if (_productTray == null) return;
        foreach (var (product, current) in _productCurrentAmount)
            foreach (var card in _productTray.sceneObject.GetComponentsInChildren<ShoppingCartElement>(false))
                if (card._product == product)
                {
                    // Only the first active tray card of the product is refreshed, as the break
                    // below ends the search.
                    card.setRemainingText(current);
                    card.transform.localScale = Vec3.one * _elementSizeInTray;
                    break;
                }
    }

    // A card taken out of the cart is still counted by the cart until it lands elsewhere.
    bool IsInCart(ShoppingCartElement card) => _cart != null && card._originalParentSlot == _cart;

    // ---- panels and the diet rule ----------------------------------------------------------------

    public bool breaksDiet(CartProduct? product) => product != null && !product.isDietCompatible(_situation);

    public void showDietIncompatible(CartProduct? product)
    {
        bool breaks = breaksDiet(product);
        if (_dietIncompatiblePanel != null)
        {
            // Runs for compatible products too, and then hides the panel left by an earlier
            // product.
            _dietIncompatiblePanel.SetActive(breaks);
            if (breaks) OVUtil.setTextFormatInTranslation(_dietIncompatibleText, product!._name);
        }
        if (breaks)
        {
            // The first listed diet type picks the spoken line; a product without any falls back
            // to the "No Meat" line.
            string diet = product!._dietTypes.Count > 0 ? product._dietTypes[0] : "No Meat";
            saySomething(Localizer.Current.Translate("Shopping Cart/" + diet), false);
        }
    }

    public void hideDietIncompatible()
    {
        if (_dietIncompatiblePanel != null) _dietIncompatiblePanel.SetActive(false);
    }

    public void showNotEnoughMoneyPanel(bool show)
    {
        if (_notEnoughMoneyPanel == null) return;
        _notEnoughMoneyPanel.SetActive(show);
        // The two warnings do not show together, and money wins: OnBeginDrag shows the diet panel
        // first, then canDeployProduct may replace it with this one.
        if (show) hideDietIncompatible();
    }

    // ---- bars ---------------------------------------------------------------------------------------

    [NonSerialized] public int crossingCounter;

    public void updateSliders(bool showAddendum)
    {
        // All or nothing: if one of these widgets is missing, neither the bars, the product panel
        // nor needHealth is updated.
        if (_healthBar == null || _energyBar == null || _luxuryBar == null
            || _productLuxuryBar == null || _productEnergyBar == null || _productHealthBar == null || _productEnvironmentBar == null
            || _productInfoPanel == null
            || _productLuxuryText == null || _productEnergyText == null || _productHealthText == null || _productEnvironmentText == null)
            return;
        if (_situation == null) return;
        var s = _situation;

        _productLuxuryBar.minValue = 0; _productLuxuryBar.maxValue = 50; _luxuryBar.MinValue = 0; _luxuryBar.MaxValue = 50;
        _productEnergyBar.minValue = 0; _productEnergyBar.maxValue = 50; _energyBar.MinValue = 0; _energyBar.MaxValue = 50;
        _productHealthBar.minValue = -50; _productHealthBar.maxValue = 0; _healthBar.MinValue = -50; _healthBar.MaxValue = 0;
        // Moves the need onto the bar's scale: a _needHealth of 30 becomes 30 - 50 = -20, so a
        // cart whose health values add up to -15 meets it and one at -25 does not.
        needHealth = s._needHealth + (int)_productHealthBar.minValue;
        _luxuryBar.TargetValue = s._needLuxury;
        _energyBar.TargetValue = s._needEnergy;
        _healthBar.TargetValue = needHealth;

        // A fresh counter at every refresh: each bar reports its own crossings of its target.
        var counter = new CrossingCounter();
        foreach (var bar in new[] { _healthBar, _energyBar, _luxuryBar }) bar.m_OnAboveDelegates += counter.Report;

        // While a card is in hand only the product panel changes, and the bars keep their last
        // sums. A caller that drops or removes a card therefore has to clear grabbedElement before
        // calling this, as OnEndDrag does.
        var grabbed = ShoppingCartElement.grabbedElement;
        if (grabbed != null && grabbed._product != null)
        {
            var p = grabbed._product;
            _productInfoPanel.SetActive(true);
            if (_productNameText != null) _productNameText.text = p._name ?? "";
            // Picked again at each refresh, so the tooltip can change when this runs more than
            // once during a drag.
            if (_productInfoText != null)
                _productInfoText.text = p._tooltips.Count > 0 ? p._tooltips[RandomSource.Shared.Range(0, p._tooltips.Count)] : "There is no tooltip!!";
            if (_productPriceText != null && grabbed._priceText != null) _productPriceText.text = grabbed._priceText.text;
            SetProductValue(_productLuxuryBar, _productLuxuryText, p._luxury);
            SetProductValue(_productEnergyBar, _productEnergyText, p._energy);
            SetProductValue(_productHealthBar, _productHealthText, p._health);
            SetProductValue(_productEnvironmentBar, _productEnvironmentText, p._environment);
            // Comes after the values are set, because ClampToBad works on what the sliders already
            // hold.
            if (breaksDiet(p))
            {
                ClampToBad(_productLuxuryBar, _productLuxuryText);
                ClampToBad(_productEnergyBar, _productEnergyText);
                ClampToBad(_productHealthBar, _productHealthText);
                ClampToBad(_productEnvironmentBar, _productEnvironmentText);
            }
        }
        else
        {
            _productInfoPanel.SetActive(false);
            int energy = 0, health = 0, luxury = 0;
            foreach (var card in CartCards())
            {
                // Cards arrive at tray size from the drag, and this is where they shrink to cart
                // size.
                card.transform.localScale = Vec3.one * _elementSizeInCart;
                var p = card._product!;
                bool bad = breaksDiet(p);
                // A product that breaks the diet can only lower a sum: energy 8 and luxury -3 add
                // 0 and -3.
                energy += bad ? Math.Min(0, p._energy) : p._energy;
                health += bad ? Math.Min(0, p._health) : p._health;
                luxury += bad ? Math.Min(0, p._luxury) : p._luxury;
            }
            _luxuryBar.setValue(luxury, showAddendum);
            _energyBar.setValue(energy, showAddendum);
            _healthBar.setValue(health, showAddendum);

            bool allMet = true;
            // The &= operator evaluates its right side each time, so Tint runs for all three bars
            // even after one has failed. Using && here would leave the later tints stale.
            allMet &= Tint(_healthBar, health, needHealth);
            allMet &= Tint(_energyBar, energy, s._needEnergy);
            allMet &= Tint(_luxuryBar, luxury, s._needLuxury);

            var animator = _finishButton != null ? _finishButton.GetComponent<StateAnimator>() : null;
            if (animator != null)
            {
                animator.enabled = allMet;
                // Stopping the animator can leave the button at a scale it had in mid-pulse, so
                // the scale is put back to normal.
                if (!allMet) _finishButton!.transform.localScale = Vec3.one;
            }
        }
        debugLogScoreValues();
    }

    // Pulses the bar's tint while its sum is short: without pause when negative.
    static bool Tint(AnimatedSlider bar, int sum, int need)
    {
        var tint = bar.GetComponentInParent<TintUIElements>();
        // A sum equal to the need counts as met. The return value does not depend on a tint being
        // there, so a bar without one still counts towards the finish button's animation.
        bool below = sum < need;
        if (tint != null)
        {
            if (below)
            {
                tint.setSpeed(4f);
                tint.setOriginalColorTime(sum < 0 ? 0f : 2f);
            }
            else tint.setSpeed(0f);
        }
        return !below;
    }

    void SetProductValue(UiSlider slider, UiText text, float value)
    {
        slider.value = value;
        // The plus sign is added by hand, as ToString writes only the minus: 5 shows as "+5", 0 as
        // "+0" and -3 as "-3".
        text.text = (value >= 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
        text.color = value < 0 ? _negativeColor : _positiveColor;
    }

    static void ClampToBad(UiSlider slider, UiText text)
    {
        // Cuts a good value to 0 and keeps a bad one: 12 becomes 0 and shows "+0", while -5 stays.
        // The text colour stays as SetProductValue chose it.
        slider.value = Math.Min(0f, slider.value);
        float v = slider.value;
        text.text = (v >= 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the bars above their targets; a chime when all three are, a warning at each rise otherwise.</summary>
    internal sealed class CrossingCounter
    {
        public int count;

        public void Report(bool above)
        {
            Log.Info("above: " + (above ? "True" : "False"));
            // Net number of rises since this counter was made, starting from 0. Up, up, down, up,
            // up gives 1, 2, 1, 2, 3: a warning at each of the first three rises and the chime at
            // the last.
            count += above ? 1 : -1;
            if (count == 3) SoundService.Play("GUI/Location unlocked");
            else if (above) SoundService.Play("GUI/Warning");
        }
    }

    // ---- reward icons ------------------------------------------------------------------------------

    public void throwIcon(ShoppingCartElement? element)
    {
        if (element == null || element._product == null) return;
        var p = element._product;
        // One icon flies for each value above zero, so a product with health 0, energy 4 and
        // luxury -2 sends only the energy icon.
        if (p._health > 0) Throw(element, _healthReward);
        if (p._energy > 0) Throw(element, _energyReward);
        if (p._luxury > 0) Throw(element, _luxuryReward);
    }

    void Throw(ShoppingCartElement element, SceneObject? reward)
    {
        if (flyingIconPrefab == null || throwIconCanvas == null || reward == null) return;
        // The reward's "Icon" descendant supplies both the end point of the flight and the sprite;
        // without it nothing is thrown.
        var target = reward.transform.FindDescendant("Icon");
        var targetImage = target != null ? target.GetComponent<UiImage>() : null;
        if (target == null) return;
        // On the overlay canvas the card already lies in the canvas's plane.
        var from = element.transform.position;
        var to = target.position;
        var icon = flyingIconPrefab.Instantiate(throwIconCanvas.transform, false);
        icon.transform.localScale = Vec3.one;
        var iconImage = icon.transform.Find("Icon")?.GetComponent<UiImage>();
        if (iconImage != null && targetImage != null) iconImage.sprite = targetImage.sprite;
        var text = icon.transform.Find("Text")?.GetComponent<UiText>();
        if (text != null) text.text = "";
        var fly = icon.GetComponent<FlyingIcon>();
        if (fly == null) return;
        fly.onFinishDelegates += () => { };
        fly.Fly(0.5f, 1f, from, to);
    }

    // ---- finish and report ---------------------------------------------------------------------

    public void onFinishButtonClicked()
    {
        Log.Info("Evaluating");
        // Brings the bars up to date first, since the checks below read them and not the cart.
        updateSliders(false);
        if (finished)
        {
            // Cancels the pending delayed report, along with a running swap, before reporting
            // straight away.
            StopAllRoutines();
            OnFinalStoryDialogFinished();
            return;
        }
        if (_healthBar == null || _energyBar == null || _luxuryBar == null || _situation == null) return;
        var s = _situation;
        var missing = new List<string>();
        // A bar exactly at its need is not missing. The indices passed to RewardName are 0 for
        // health, 1 for energy and 2 for luxury, and have to match the order of the situation's
        // _rewardNames.
        if (_luxuryBar.TargetBarValue() < s._needLuxury) missing.Add(RewardName(2));
        if (_energyBar.TargetBarValue() < s._needEnergy) missing.Add(RewardName(1));
        if (_healthBar.TargetBarValue() < needHealth) missing.Add(RewardName(0));
        if (missing.Count > 0)
            saySomething(string.Format(CultureInfo.InvariantCulture, MissingPillarsRemark, string.Join(", ", missing)), true);
        else
        {
            // The spoken bubble is removed by hand, because PlayStoryLine does not touch the
            // speechBubble field; saySomething in the other branch does this itself.
            if (speechBubble != null) DestroyImmediate(speechBubble.sceneObject);
            speechBubble = null;
            PlayStoryLine($"Shopping Cart/{situationID}/Thank you", rightCharacterSpeechPoint, 4f, 1.5f, speechBubbleCanvas, autoAngle: true);
        }
        StartSwap(1f, 0.1f);
        // Scheduled whether or not the needs were met: falling short also ends the level, with
        // zero scores.
        reportDelay = this.delay(ReportDelay, OnFinalStoryDialogFinished);
        Log.Info($"ShoppingCart Game Situation '{s._name}' has ended!");
        finished = true;
    }

    string RewardName(int i)
    {
        var names = _situation!._rewardNames;
        // With fewer names than pillars, the name of the resource type with the same number is
        // shown instead, and a warning is logged.
        if (i < names.Count) return names[i];
        Log.Warning($"ShoppingCartGame: situation {situationID} has {names.Count} reward names; entry {i} is missing");
        return ((OVResource.Type)i).ToString();
    }

    /// <summary>Hands the result to the map, once.</summary>
    public void OnFinalStoryDialogFinished()
    {
        if (reported || _situation == null || _healthBar == null || _energyBar == null || _luxuryBar == null) return;
        // Set before the result is handed over, so a call that comes back in through
        // missionFinished or a late timer returns at the guard above.
        reported = true;
        var s = _situation;
        float h = _healthBar.TargetBarValue(), e = _energyBar.TargetBarValue(), l = _luxuryBar.TargetBarValue();
        float rm = s._rewardMultiplier;
        // Success needs all three bars at or above their needs; a surplus in one does not make up
        // for a gap in another.
        bool success = h - needHealth >= 0f && l - s._needLuxury >= 0f && e - s._needEnergy >= 0f;
        ResourceBundle bundle;
        if (success)
        {
            // The multiplier times the total surplus over the needs. Health -15 against -20,
            // luxury 10 against 10 and energy 25 against 20 give 5 + 0 + 5 = 10, so a multiplier
            // of 10 makes 100.
            int bonus = s._scoreMultiplier * ((int)h + (int)l + (int)e - needHealth - s._needLuxury - s._needEnergy);
            bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", s._baseScore), new("Bonus", bonus) });
            int n = s._needHealth;
            // Each pillar earns 40% of its need plus its surplus, times the reward multiplier.
            // Health is first moved back from the bar's scale by adding 50: need 30 and bar value
            // -15 give 12 + 35 - 30 = 17 at a multiplier of 1. The cast drops the fraction.
            bundle.pillarScores[OVResource.Type.Planet] = (int)((n * 0.4f + ((int)h + 50) - n) * rm);
            bundle.pillarScores[OVResource.Type.Manpower] = (int)((s._needEnergy * 0.4f + (int)e - s._needEnergy) * rm);
            bundle.pillarScores[OVResource.Type.Assets] = (int)((s._needLuxury * 0.4f + (int)l - s._needLuxury) * rm);
        }
        else
        {
            // A failed run has no score lines and writes the three pillars as explicit zeros.
            bundle = new ResourceBundle(null);
            bundle.pillarScores[OVResource.Type.Planet] = 0;
            bundle.pillarScores[OVResource.Type.Manpower] = 0;
            bundle.pillarScores[OVResource.Type.Assets] = 0;
        }
        bundle.maxScore = s._maxScore;
        bundle.ranks = s.Ranks;
        debugLogScoreValues();
        // Stored before the engine is told, so the outcome can be read here even when there is no
        // GameEngine instance.
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// 40% of the need plus the surplus, scaled and cut to a whole number: need 20 and value 25 at
    /// a multiplier of 1 give 8 + 5 = 13. Without a situation the multiplier is 0 and so is the
    /// score.
    /// </summary>
    public int pillarScore(int need, int value, int maxValue) => (int)((need * 0.4f + value - need) * (_situation?._rewardMultiplier ?? 0f));

    public void debugLogScoreValues()
    {
        if (_situation == null || _healthBar == null || _energyBar == null || _luxuryBar == null) return;
        var s = _situation;
        int h = (int)_healthBar.TargetBarValue(), e = (int)_energyBar.TargetBarValue(), l = (int)_luxuryBar.TargetBarValue();
        // Repeats the bonus formula of OnFinalStoryDialogFinished for the log; a change there has
        // to be made here too. This line is logged during play as well, when the bonus can still
        // be negative.
        int bonus = s._scoreMultiplier * (h + l + e - needHealth - s._needLuxury - s._needEnergy);
        Log.Info($"Base Score: {s._baseScore}, Bonus Score: {bonus}");
        Log.Info("Reward Multiplier: " + s._rewardMultiplier.ToString(CultureInfo.InvariantCulture));
        Log.Info($"Planet Need: {needHealth}, Planet Value: {h}, Planet Score: {pillarScore(needHealth, h, 0)}");
        Log.Info($"Manpower Need: {s._needEnergy}, Manpower Value: {e}, Manpower Score: {pillarScore(s._needEnergy, e, 0)}");
        Log.Info($"Assets Need: {s._needLuxury}, Assets Value: {l}, Assets Score: {pillarScore(s._needLuxury, l, 0)}");
    }

    public void onResetButtonClicked()
    {
        // Includes inactive cards, and copies the list first because the loop takes the cards out
        // of the hierarchy it was read from.
        if (_cart != null)
            foreach (var card in _cart.sceneObject.GetComponentsInChildren<ShoppingCartElement>(true).ToList())
            {
                // Detached before being destroyed, since Destroy may not take effect until later
                // and updateCashDisplay below would otherwise still find the cards and charge for
                // them.
                card.transform.SetParent(null, true);
                Destroy(card.sceneObject);
            }
        updateCashDisplay();
        updateSliders(true);
        hideDietIncompatible();
        SoundService.Play("Shopping Cart/Reset");
    }

    public void info_button_pressed()
    {
        // One info window at a time: presses are ignored while info_instance is set.
        if (info_instance != null || info_prefab == null) return;
        info_instance = info_prefab.Instantiate(speechBubbleCanvas != null ? speechBubbleCanvas.transform : transform, false);
    }

    public override void AbortGame()
    {
        // An aborted game still hands over a full bundle: the maximum score and ranks of the
        // situation, or 0 and three zero ranks when there is none.
        var bundle = new ResourceBundle(null)
        {
            maxScore = _situation?._maxScore ?? 0,
            ranks = _situation?.Ranks ?? new int[3],
        };
        bundle.pillarScores[OVResource.Type.Planet] = 0;
        bundle.pillarScores[OVResource.Type.Manpower] = 0;
        bundle.pillarScores[OVResource.Type.Assets] = 0;
        // Keeps a delayed report that is still pending from sending a second result after the
        // abort.
        reported = true;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    // ---- speech and sprites ------------------------------------------------------------------------

    public void saySomething(string text, bool left)
    {
        var point = left ? leftCharacterSpeechPoint : rightCharacterSpeechPoint;
        var d = new SpeechBubble_v2.Descriptor
        {
            followWorldSpaceOffset = MinigamePortraits.SpeechPoint(point),
            autoAngle = false,
            angle = left ? -45f : 135f,
            timeout = 4f,
            fade_out_time = 1.5f,
        };
        // Replaces the previous remark, so remarks made through this method do not pile up on
        // screen.
        if (speechBubble != null) DestroyImmediate(speechBubble.sceneObject);
        speechBubble = SpeechBubble_v2.create(d, text, speechBubbleCanvas != null ? speechBubbleCanvas.sceneObject : null, true);
    }

    /// <summary>Plays a one-line story dialog from a term at a speech point.</summary>
    internal static void PlayStoryLine(string term, SceneObject? point, float timeout, float fadeOut, UiCanvas? canvas, bool autoAngle)
    {
        var story = Story.instance;
        if (story == null)
        {
            // Without a story director the line is skipped with a warning and the caller carries
            // on, so the timing of the finish does not depend on it.
            Log.Warning($"Minigame: no story director to say \"{term}\"");
            return;
        }
        var d = new SpeechBubble_v2.Descriptor
        {
            followWorldSpaceOffset = MinigamePortraits.SpeechPoint(point),
            timeout = timeout,
            fade_out_time = fadeOut,
            autoAngle = autoAngle,
        };
        story.start_dialog(term, new List<SpeechBubble_v2.Descriptor> { d }, canvas);
    }

    void StartSwap(float delay, float gap)
    {
        // A cutscene can call this when the game object is no longer active, and a routine should
        // not be started then.
        if (!isActiveAndEnabled) return;
        swapRoutine = StartRoutine(swapSwappables(delay, gap));
    }

    public IEnumerator swapSwappables(float delay, float gap) => MinigamePortraits.SwapSwappables(this, delay, gap);

    public static void clearChildren(SceneTransform? tr)
    {
        if (tr == null) return;
        while (tr.childCount > 0)
        {
            var child = tr.GetChild(0);
            // Detaching first lowers childCount at once, which is what ends the loop and lets
            // create count the new children correctly.
            child.SetParent(null, true);
            DestroyImmediate(child.sceneObject);
        }
    }

    internal static new void ResetStatics()
    {
        // Both references are static and survive a scene change, so they are cleared together; a
        // stale grabbed card would make OnBeginDrag refuse new drags.
        instance = null;
        ShoppingCartElement.grabbedElement = null;
    }
}
