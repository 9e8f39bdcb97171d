/*
 * Moves task cards between a paged holder, the cells of a week grid and a discard area. A drag
 * starts in CalendarBElement.OnBeginDrag, which puts either the card or a fresh copy in the static
 * grabbedElement; the OnDrop of a cell or the tray then changes that card's _originalParentSlot
 * through dropToSlot. OnEndDrag settles the result from that slot, clears grabbedElement and has
 * the game recount, so OnDrop has to arrive before it. Filofax decides which holder page shows,
 * and the static pages set, filled by create, tells it which tabs have cards.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A task card: in the holder it stays and hands out copies while dragged (only from the page the
/// tabs show); in the grid the card itself is dragged. Dropped on a cell it takes that cell (an
/// unlocked card there goes); on a locked cell it goes back; outside the paper it is discarded.
/// </summary>
public class CalendarBElement : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string _spritesPath = "Minigames/CalendarB/Textures/FromScript/";

    public static CalendarBElement? grabbedElement;
    /// <summary>Holder page numbers that hold cards of the running week.</summary>
    public static readonly HashSet<int> pages = new();

    public UiImage? _image;
    public UiText? _description, _remaining;
    public SceneObject? _lockedIndicator;
    public UiGroup? _canvasGroup;
    public SceneTransform? _modelHolder;
    public List<ObjectTemplate?> _randomModels = new();
    public float randomRotationRange = 5f;
    public Vec2 randomPositionRange = new(15f, 15f);

    [NonSerialized] public CalendarBTask? _task;
    [NonSerialized] public bool _locked;
    /// <summary>
    /// The cell the card belongs to, kept while the card is dragged; null means it has none and
    /// will be discarded when the drag ends.
    /// </summary>
    [NonSerialized] public CalendarBSlot? _originalParentSlot;
    [NonSerialized] public bool inFilofax;
    [NonSerialized] public int page;
    [NonSerialized] public Vec3 _grabDeltaPos;
    /// <summary>
    /// Set on the card that receives the pointer events, which for a holder card is not the copy
    /// held in grabbedElement.
    /// </summary>
    [NonSerialized] bool dragging;

    static CalendarBGame? Game => CalendarBGame.instance != null ? CalendarBGame.instance : null;

    public void create(CalendarBTask task, bool isInFilofax, bool locked)
    {
        _task = task;
        _locked = locked;
        if (_modelHolder != null && _randomModels.Count > 0)
        {
            var pick = _randomModels[RandomSource.Shared.Range(0, _randomModels.Count)];
            if (pick != null)
            {
                var m = pick.Instantiate(_modelHolder, false);
                m.transform.localPosition = Vec3.zero;
                m.transform.localScale = Vec3.one;
                m.transform.localRotation = Quat.identity;
            }
        }
        if (_description != null)
        {
            string t = Localizer.Current.Translate(task._id ?? "");
            _description.text = string.IsNullOrEmpty(t) || t == task._id ? task._name ?? "" : t;
        }
        if (_image != null)
        {
            string path = _spritesPath + task._id;
            var sprite = AssetLibrary.Exists(path, ".png", ".sprite.json") ? AssetLibrary.Load<Sprite>(path) : null;
            if (sprite != null) _image.sprite = sprite;
            else Log.Warning($"Sprite not found: {path}");
        }
        var own = GetComponent<UiImage>();
        if (locked && own != null)
        {
            var c = own.color;
            // y is the brightness of the colour; keep blends back from that grey to the colour.
            // Pure red with keep 0 becomes a grey of 0.299, and keep 1 leaves it unchanged.
            float y = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            float keep = Game != null ? Game._lockedSaturation : 0f;
            own.color = ColorF.Lerp(new ColorF(y, y, y, 1f), c, keep);
        }
        if (_lockedIndicator != null) _lockedIndicator.SetActive(locked);
        if (isInFilofax)
        {
            inFilofax = true;
            // The page number is read from the last digit in the name of the card's grandparent,
            // counted backwards: a name ending in 4 gives page 0 and one ending in 1 gives page 3.
            // Without a digit the page is 0, so renaming those objects moves cards to other tabs.
            var grand = transform.parent != null ? transform.parent.parent : null;
            string name = grand != null ? grand.sceneObject.name : "";
            int digit = name.Length > 0 && char.IsDigit(name[^1]) ? name[^1] - '0' : 4;
            page = 4 - digit;
            pages.Add(page);
        }
    }

    public void setRemainingText(int amount)
    {
        if (_remaining == null) return;
        if (_locked && _lockedIndicator == null)
        {
            _remaining.text = "locked";
            return;
        }
        // The badge is the text's parent, unless that is the card itself, which would be hidden
        // whole. A negative amount hides the badge; callers pass -1 for cards in hand or in a
        // cell.
        var badge = _remaining.transform.parent != null && _remaining.transform.parent != transform ? _remaining.transform.parent.sceneObject : _remaining.sceneObject;
        badge.SetActive(amount >= 0);
        _remaining.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Changes which cell the card belongs to: the old cell lets go without destroying the card,
    /// and the new cell destroys its former occupant. _originalParentSlot is set before setElement
    /// because randomize, called from there, reads it. With a null slot the card stays alive until
    /// OnEndDrag discards it.
    /// </summary>
    public void dropToSlot(CalendarBSlot? newSlot, bool showAddendum)
    {
        if (_originalParentSlot != newSlot)
        {
            if (_originalParentSlot != null) _originalParentSlot.setElement(null, false);
            _originalParentSlot = newSlot != null ? newSlot : null;
        }
        if (_originalParentSlot != null) _originalParentSlot.setElement(this, true);
    }

    public void randomize(bool position, bool rotation)
    {
        var rng = RandomSource.Shared;
        bool first = _originalParentSlot != null && _originalParentSlot.isFirstDayOfWeek();
        var r = randomPositionRange;
        if (position)
        {
            // In a labelled first-column cell the offset is pushed to one corner: with a range of
            // 15, x falls in 6 to 15 and y in -15 to -9. Other cells use -15 to 15 for both.
            float x = first ? rng.Range(FMath.Lerp(-r.x, r.x, 0.7f), r.x) : rng.Range(-r.x, r.x);
            float y = first ? rng.Range(-r.y, FMath.Lerp(-r.y, r.y, 0.2f)) : rng.Range(-r.y, r.y);
            if (transform is UiRect ui) ui.anchoredPosition = new Vec2(x, y);
            else transform.localPosition = new Vec3(x, y, 0f);
        }
        if (rotation)
        {
            float a = first ? rng.Range(0.8f * randomRotationRange, randomRotationRange) : rng.Range(-randomRotationRange, randomRotationRange);
            transform.localEulerAngles = new Vec3(0f, 0f, a);
        }
    }

    public bool canGrab()
    {
        if (!inFilofax) return true;
        var f = SceneObject.Find("Filofax");
        var tabs = f != null ? f.GetComponent<Filofax>() : null;
        return tabs != null && tabs.Selected == page;
    }

    public void DoForParents<T>(Action<T> action) where T : class
    {
        for (var t = transform.parent; t != null; t = t.parent)
            foreach (var c in t.sceneObject.GetComponents<T>()) action(c);
    }

    public void OnClick() { }

    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));

    public void OnBeginDrag(PointerEventData eventData)
    {
        var game = Game;
        // Cleared first, so that a refused drag leaves OnDrag and the settling part of OnEndDrag
        // without effect.
        dragging = false;
        if (game == null || game.start_cutscene_running || game.finished || !canGrab() || grabbedElement != null) return;
        if (game.actorCharacter != null) game.actorCharacter.EnableLookDirection = true;
        if (_locked)
        {
            SoundService.Play("Calendar/Drag start fail");
            return;
        }
        var size = transform is UiRect own ? own.sizeDelta : Vec2.zero;
        CalendarBElement dragged;
        if (transform.parent == null || inFilofax)
        {
            if (!game.canDeployTask(_task))
            {
                SoundService.Play("Calendar/Drag start fail");
                return;
            }
            game.showTaskInfo(this);
            var copy = SceneObject.Clone(sceneObject, transform.parent, worldPositionStays: true);
            copy.name = sceneObject.name + " (in hand)";
            dragged = copy.GetComponent<CalendarBElement>()!;
            // The copy starts as a plain card without a cell: updateElementNumbers then counts it
            // as in hand, and it can later be dragged from the grid whatever tab is open.
            dragged._task = _task;
            dragged.inFilofax = false;
            dragged._originalParentSlot = null;
        }
        else dragged = this;

        var world = PointerWorld(eventData.position);
        // The offset from pointer to card is kept for the whole drag, so the card does not jump to
        // the pointer.
        dragged._grabDeltaPos = dragged.transform.position - world;
        if (game._dragParent != null) dragged.transform.SetParent(game._dragParent, true);
        dragged.transform.SetAsLastSibling();
        if (dragged.transform is UiRect r) r.sizeDelta = size;
        dragged.transform.localScale = Vec3.one * game._elementSizeInTray;
        grabbedElement = dragged;
        dragging = true;
        if (dragged._canvasGroup != null)
        {
            // The held card must not catch raycasts, or the cell beneath it would not receive the
            // drop.
            dragged._canvasGroup.blocksRaycasts = false;
            dragged.randomize(false, true);
            dragged.setRemainingText(-1);
            game.updateElementNumbers();
            SoundService.Play("Shopping Cart/Drag start");
        }
    }

    Vec3 PointerWorld(Vec2 screen)
    {
        var parent = transform.parent as UiRect;
        if (parent != null && parent.ScreenPointToWorld(screen, null, out var w)) return w;
        return new Vec3(screen.x, screen.y, 0f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var g = grabbedElement;
        if (!dragging || g == null || _locked) return;
        g.transform.position = g.PointerWorld(eventData.position) + g._grabDeltaPos;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var game = Game;
        if (game != null && game.actorCharacter != null) game.actorCharacter.EnableLookDirection = false;
        if (!dragging) return;
        dragging = false;
        var g = grabbedElement;
        if (game == null || g == null || _locked) return;
        if (g._canvasGroup != null) g._canvasGroup.blocksRaycasts = true;
        // Over the paper means within its rect (its pointer flag may miss a drag's last frame).
        bool overPaper = game._paperPanel != null && (game._paperPanel.isOver
            || (game._paperPanel.transform is UiRect paper && paper.ContainsScreenPoint(eventData.position, null)));
        // A new copy dropped between cells has no cell and is destroyed; a grid card dropped there
        // still has its old cell and returns to it. Outside the paper the grid card's cell is
        // emptied as well.
        if (g._originalParentSlot == null || !overPaper)
        {
            if (g._originalParentSlot != null) g._originalParentSlot.setElement(null, false);
            DestroyImmediate(g.sceneObject);
        }
        else g._originalParentSlot.setElement(g, false);
        // Cleared before the recount, so the card is no longer counted as in hand; updateSliders
        // then also brings a placed card back to cell scale.
        grabbedElement = null;
        game.updateElementNumbers();
        game.updateSliders(true);
    }

    protected override void onDisable()
    {
        // A held card that is switched off or destroyed must release the static, or OnBeginDrag
        // would refuse each later grab.
        if (grabbedElement == this) grabbedElement = null;
    }
}

/// <summary>One cell of the week grid; it holds one card.</summary>
public class CalendarBSlot : SceneComponent, IDropHandler
{
    public UiImage? _backgroundImage;
    public UiText? _timeRangeText;
    [NonSerialized] public CalendarBElement? _elementOnMe;

    public void create(string text)
    {
        if (_timeRangeText != null) _timeRangeText.text = text;
    }

    public void setElement(CalendarBElement? newElement, bool destroyOld)
    {
        // The comparison lets a card be dropped on its own cell without destroying itself.
        if (destroyOld && _elementOnMe != null && _elementOnMe != newElement) DestroyImmediate(_elementOnMe.sceneObject);
        _elementOnMe = newElement != null ? newElement : null;
        if (newElement == null) return;
        newElement.transform.SetParent(transform, false);
        if (newElement.transform is UiRect r)
        {
            r.anchorMin = new Vec2(0.5f, 0.5f);
            r.anchorMax = new Vec2(0.5f, 0.5f);
            r.pivot = new Vec2(0.5f, 0.5f);
        }
        newElement.randomize(true, true);
    }

    /// <summary>
    /// Goes by the label, not the column: generateCalendar writes text only in the first column,
    /// and a row without a title is treated like any other cell.
    /// </summary>
    public bool isFirstDayOfWeek() => _timeRangeText != null && !string.IsNullOrEmpty(_timeRangeText.text);

    public void OnDrop(PointerEventData eventData)
    {
        var g = CalendarBElement.grabbedElement;
        if (g == null) return;
        if (_elementOnMe == null || !_elementOnMe._locked)
        {
            g.dropToSlot(this, true);
            SoundService.Play("Calendar/Drop to slot");
        }
        else
        {
            // A grid card goes back to its own cell; a copy from the holder has none, so this
            // leaves it to be discarded in OnEndDrag.
            g.dropToSlot(g._originalParentSlot, true);
            SoundService.Play("Calendar/Drop to invalid");
        }
    }
}

/// <summary>The discard area: a card dropped on it leaves the week.</summary>
public class CalendarBTray : SceneComponent, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public void OnDrop(PointerEventData eventData)
    {
        var g = CalendarBElement.grabbedElement;
        if (g == null) return;
        g.dropToSlot(null, true);
        SoundService.Play("Calendar/Drop to tray");
    }

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) { }
}

/// <summary>
/// The holder's page tabs: the selected tab pulses, tabs of pages without cards are grey and
/// cannot be pressed. Holder cards can be taken only from the selected page.
/// </summary>
public class Filofax : SceneComponent
{
    public List<UiGraphic?> selectors = new();
    public List<SceneObject?> buttons = new();
    /// <summary>The holder pages in tab order; the selected one shows.</summary>
    public List<SceneObject?> pageViews = new();
    [Serialized] int selected;
    public ColorF selectedColor = new(0.91f, 0.77f, 0.42f, 1f);
    public ColorF unusedColor = new(0.6f, 0.6f, 0.6f, 1f);
    [NonSerialized] public ColorF baseColor = ColorF.white;

    public int Selected => selected;

    protected override void onCreate()
    {
        if (selectors.Count > 0 && selectors[0] != null) baseColor = selectors[0]!.color;
    }

    protected override void onEnable() => select(0);

    public void select(int id)
    {
        selected = id;
        // The old pulse has to stop before updateUnused resets the colours, or it would go on
        // tinting the tab just left.
        StopAllRoutines();
        updateUnused();
        for (int i = 0; i < pageViews.Count; i++)
            if (pageViews[i] != null) pageViews[i]!.SetActive(i == id);
        if (id < 0 || id >= selectors.Count || selectors[id] == null || !isActiveAndEnabled) return;
        var tab = selectors[id]!;
        // The sine swings between base and selected colour: at t = 0.25 the tab has selectedColor,
        // at 0.75 baseColor, and at 0 and 1 it is halfway, so the loop has no jump.
        this.animateTLoop(1f, t => tab.color = ColorF.Lerp(baseColor, selectedColor, MathF.Sin(2f * MathF.PI * t) * 0.5f + 0.5f));
    }

    /// <summary>
    /// Depends on pages, so the game calls it again once the cards are dealt; onEnable may have run
    /// when the set was still empty.
    /// </summary>
    public void updateUnused()
    {
        for (int i = 0; i < selectors.Count; i++)
        {
            bool used = CalendarBElement.pages.Contains(i);
            if (selectors[i] != null) selectors[i]!.color = used ? baseColor : unusedColor;
            if (i < buttons.Count && buttons[i] != null) buttons[i]!.SetActive(used);
        }
    }
}
