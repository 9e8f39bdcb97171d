/*
 * Puts tappable icons on the map and rewards the player for collecting them. PickupIconManager
 * reads its level rows and restores stored icons when it is created, then runs two timers per
 * frame that may place an icon at a random point of a registered PickupIconArea. A PickupIcon
 * grows in, bobs, and on a tap destroys itself with its picked flag set. Its die callback leads
 * back to the manager, which updates the shared counts, lists and stored settings and sends a
 * flying icon to the HUD. Areas register through the manager's static instance, so the manager
 * must be created before they start.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The pickup settings of one player level.</summary>
public class PickupIconData
{
    /// <summary>
    /// The frequencies are periods in the time unit of GameEngine.DT, so a larger number means
    /// fewer draws. The maxima limit how many icons may be alive at once, and the chances are
    /// compared with a random number from 0 to 1.
    /// </summary>
    public int resourceFrequency;
    public int resourceMax;
    public int DYKFrequency;
    public int DYKMax;
    public float resourceChance;
    public float dykChance;

    public PickupIconData() { }

    /// <summary>
    /// The resource chance comes before the did-you-know values, so two ints, a float, two ints and
    /// a float must be passed in that order. A swapped frequency and maximum would still compile.
    /// </summary>
    public PickupIconData(int _resourceFrequency, int _resourceMax, float _resourceChance, int _DYKFrequency, int _DYKMax, float _DYKChance)
    {
        resourceFrequency = _resourceFrequency;
        resourceMax = _resourceMax;
        resourceChance = _resourceChance;
        DYKFrequency = _DYKFrequency;
        DYKMax = _DYKMax;
        dykChance = _DYKChance;
    }
}

/// <summary>
/// The map's collectible icons: resource icons (one per pillar) and did-you-know icons, spawned on
/// timers by the player's level inside the pickup areas, collected by a tap, and kept in stored
/// settings so that the ones left on the map come back at the next start.
/// </summary>
public class PickupIconManager : SceneComponent
{
    public const string PickupsTable = "Config/Pickups";
    public const string PickedCountKey = "pickedupresourcecount";
    public const int RewardAmount = 3;

    public static PickupIconManager? instance;

    public ObjectTemplate? flyingIconPrefab;

    /// <summary>Resource icon per pillar, by resource type 0..2.</summary>
    public ObjectTemplate?[] resourcePickupIconsPrefab = new ObjectTemplate?[3];
    public ObjectTemplate? DYKPickupIconPrefab;

    /// <summary>Resource icons collected over all time.</summary>
    [NonSerialized] public int spawned_resource_picked_count;
    /// <summary>
    /// Holds back resource spawning only. While it is false update_resources returns before its
    /// timer moves, so no waiting time builds up. Did-you-know icons depend on the goal manager
    /// instead.
    /// </summary>
    [NonSerialized] public bool _resource_started;
    [NonSerialized] public List<PickupIconData> levelData = new();
    [NonSerialized] public float resourceTimer, dykTimer;
    /// <summary>
    /// Live icons, compared with the level's maxima in Due. Spawning and restoring raise them, and
    /// the die callbacks lower them whatever the reason an icon went.
    /// </summary>
    [NonSerialized] public int resource_count, dyk_count;
    [NonSerialized] public List<PickupIconArea> area_list = new();
    /// <summary>
    /// Indexed by the same type number as resourcePickupIconsPrefab. Each type's list is saved
    /// separately, so an icon must be removed from the list of the type it was spawned with.
    /// </summary>
    [NonSerialized] public List<SceneObject>[] resource_icon_list = { new(), new(), new() };
    [NonSerialized] public List<SceneObject> dyk_icon_list = new();

    /// <summary>Seconds after which the map tip closes by itself.</summary>
    public float didYouKnowTimeout = 7.5f;

    public bool ResourceStarted { set => _resource_started = value; }
    public int PickedUpResourceCount => spawned_resource_picked_count;
    public List<PickupIconArea> AreaList => area_list;

    protected override void onCreate()
    {
        // A second manager leaves before it loads anything; otherwise the stored icons would be
        // placed on the map twice.
        if (instance != null && instance != this)
        {
            Log.Error($"Destroying second PickupIconManager {sceneObject.name}");
            DestroyImmediate(sceneObject);
            return;
        }
        instance = this;
        spawned_resource_picked_count = StoredSettings.Current.GetInt(PickedCountKey, 0);
        loadData(PickupsTable);
        // The counts are reset before restoring, because the new_..._icon overloads that take a
        // position raise them again for the icons that come back.
        resource_count = dyk_count = 0;

        var dykPositions = new List<Vec3>();
        LoadSave.load_dyk_icons(ref dykPositions);
        foreach (var p in dykPositions) new_dyk_icon(p);

        var positions = new List<Vec3>();
        var types = new List<int>();
        LoadSave.load_resource_icons(ref positions, ref types);
        // The two lists run in parallel: entry k of types belongs to entry k of positions.
        for (int k = 0; k < positions.Count; k++) new_resource_icon(types[k], positions[k]);
    }

    protected override void onStart()
    {
        resourceTimer = 0f;
        dykTimer = 0f;
    }

    protected override void onDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the reference to the manager that
        // stays.
        if (instance == this) instance = null;
    }

    protected override void onFrame()
    {
        update_resources();
        update_dyk();
    }

    /// <summary>Reads the table: row k holds the settings of level k + 1.</summary>
    public void loadData(string fileName)
    {
        // Clearing comes before the missing-text check, so a failed load leaves an empty list,
        // which getPickupLevelData handles, and not the rows of an earlier load.
        levelData.Clear();
        var text = AssetLibrary.LoadText(fileName);
        if (text == null) return;
        foreach (var row in JsonParser.ParseRows(text, fileName))
        {
            // These start at 0 for every row, so a column that leaves its variable untouched
            // counts as 0. A maximum of 0 stops that kind from spawning.
            int rf = 0, rm = 0, df = 0, dm = 0;
            float rc = 0f;
            OVUtil.TryGetInt(row, "Resource Frequency", ref rf);
            OVUtil.TryGetInt(row, "Resource Max", ref rm);
            OVUtil.TryGetFloat(row, "Resource Chance", ref rc);
            OVUtil.TryGetInt(row, "DYK Frequency", ref df);
            OVUtil.TryGetInt(row, "DYK Max", ref dm);
            // The table has one chance column; it serves both kinds.
            levelData.Add(new PickupIconData(rf, rm, rc, df, dm, rc));
        }
    }

    /// <summary>The row of the current level; past the last row the last one, without a table an empty row (nothing spawns).</summary>
    public PickupIconData getPickupLevelData()
    {
        if (levelData.Count == 0) return new PickupIconData();
        int level = LevelupSystem.instance != null ? LevelupSystem.instance.act_level : 0;
        // Levels count from 1 and rows from 0. With 10 rows, level 1 gives row 0, level 12 is held
        // at row 9, and level 0 (also used without a level system) gives -1, which is raised to
        // row 0.
        int i = Math.Clamp(level - 1, 0, levelData.Count - 1);
        return levelData[i];
    }

    // A timer that passes its period gives one draw, and only when there is room and somewhere to put it.
    bool Due(ref float timer, int period, int alive, int max, float chance)
    {
        timer += GameEngine.DT;
        if (timer < period) return false;
        // Subtracting the period keeps the surplus, so the average rate does not drift with the
        // frame length. With a period of 10, a timer at 10.02 goes on from 0.02. The period is
        // spent even if the checks below refuse the draw, so missed draws are not saved up for
        // when room appears.
        timer -= period;
        if (alive >= max || UsableAreas().Count == 0) return false;
        // A chance of 0.25 lets about one due draw in four through, and 1 lets them all through.
        return RandomSource.Shared.Range(0f, 1f) <= chance;
    }

    public void update_resources()
    {
        if (!_resource_started) return;
        var d = getPickupLevelData();
        if (Due(ref resourceTimer, d.resourceFrequency, resource_count, d.resourceMax, d.resourceChance))
            new_resource_icon(RandomSource.Shared.Range(0, 3));
    }

    public void update_dyk()
    {
        var goals = SDGManager.instance;
        // A missing goal manager counts as completed, so icons on the map are cleared in that case
        // too.
        bool completed = goals == null || goals.Completed;
        // The count check makes the clean-up and its save run once, not on every frame after
        // completion.
        if (completed && dyk_icon_list.Count > 0)
        {
            // The icons go with picked still false, so dykDieCB only lowers the count and gives no
            // tip. The loop walks a copy, so the list may change while icons are being destroyed.
            foreach (var icon in dyk_icon_list.ToList())
                if (icon != null) DestroyImmediate(icon);
            // Set after the loop, since the callbacks of the destroyed icons have been lowering
            // the count as well.
            dyk_count = 0;
            dyk_icon_list.Clear();
            LoadSave.save_dyk_icons(dyk_icon_list);
        }
        if (goals == null || !goals.Started || completed) return;
        var d = getPickupLevelData();
        if (Due(ref dykTimer, d.DYKFrequency, dyk_count, d.DYKMax, d.dykChance)) new_dyk_icon();
    }

    // An area of fewer than three points cannot give a point inside it.
    List<PickupIconArea> UsableAreas() => area_list.Where(a => a != null && a.polygon != null && a.polygon.m_Points.Count >= 3).ToList();

    // ---- spawning ----------------------------------------------------------------------------

    public void new_resource_icon(int i)
    {
        resource_count++;
        // Spawn adds the icon to the list and positions it before returning, so the save below
        // already includes it at its final place.
        var icon = Spawn(resourcePickupIconsPrefab[i], resource_icon_list[i], "resource");
        if (icon == null) return;
        LoadSave.save_resource_icons(i, resource_icon_list[i]);
        // The lambda carries the type, which the icon itself does not know; resourceDieCB needs it
        // to choose the list and the reward.
        icon.dieDelegates += (picked, dying) => resourceDieCB(i, picked, dying);
    }

    public void new_dyk_icon()
    {
        dyk_count++;
        var icon = Spawn(DYKPickupIconPrefab, dyk_icon_list, "did-you-know");
        if (icon == null) return;
        LoadSave.save_dyk_icons(dyk_icon_list);
        icon.dieDelegates += dykDieCB;
    }

    PickupIcon? Spawn(ObjectTemplate? template, List<SceneObject> list, string kind)
    {
        var areas = UsableAreas();
        if (template == null || areas.Count == 0)
        {
            Log.Warning($"PickupIconManager: no {kind} icon template or no pickup area; nothing spawned");
            return null;
        }
        var area = areas[RandomSource.Shared.Range(0, areas.Count)];
        var obj = template.Instantiate(area.transform, false);
        list.Add(obj);
        // Polygon points are local to the area, so the icon is made a child of the area and placed
        // by local position. Setting a world position here would ignore where the area stands.
        obj.transform.localPosition = area.getRandomPosition3();
        obj.SetActive(true);
        var p = obj.transform.position;
        // The height logged is the constant and not p.y, because PickupIcon.onFrame moves the icon
        // to that height.
        Log.Info(FormattableString.Invariant($"PickupIconManager: {kind} icon {obj.name} appeared at ({p.x:F3}, {PickupIcon.Height:F3}, {p.z:F3})"));
        return obj.GetComponent<PickupIcon>();
    }

    public void new_resource_icon(int i, Vec3 pos)
    {
        // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison rejects everything outside 0..2. A bad stored type is dropped before it can
        // raise the count or index the arrays.
        if ((uint)i > 2u) return;
        resource_count++;
        // Nothing is saved here, unlike in the spawning overload: the icon came from the store and
        // is still in it.
        var icon = Restore(resourcePickupIconsPrefab[i], resource_icon_list[i], pos);
        if (icon != null) icon.dieDelegates += (picked, dying) => resourceDieCB(i, picked, dying);
    }

    public void new_dyk_icon(Vec3 pos)
    {
        dyk_count++;
        var icon = Restore(DYKPickupIconPrefab, dyk_icon_list, pos);
        if (icon != null) icon.dieDelegates += dykDieCB;
    }

    PickupIcon? Restore(ObjectTemplate? template, List<SceneObject> list, Vec3 pos)
    {
        if (template == null)
        {
            Log.Warning("PickupIconManager: no icon template to restore a stored pickup");
            return null;
        }
        var holder = GameEngine.instance != null ? GameEngine.instance.mapHolder : null;
        var obj = template.Instantiate(holder != null ? holder.transform : null, true);
        list.Add(obj);
        // Stored positions are world positions, so the icon hangs under the map holder and not
        // under an area. Only x and z are used; the height is always the constant.
        obj.transform.position = new Vec3(pos.x, PickupIcon.Height, pos.z);
        obj.SetActive(true);
        return obj.GetComponent<PickupIcon>();
    }

    // ---- collecting --------------------------------------------------------------------------

    public void resourceDieCB(int i, bool _picked, PickupIcon _icon)
    {
        resource_count--;
        // Only a tap on an active manager pays and removes the icon from the store. An icon that
        // goes for another reason, such as the map being torn down, stays stored and can come back
        // at the next start.
        if (!_picked || !sceneObject.activeInHierarchy) return;
        throwReward(i, _icon.transform.position);
        resource_icon_list[i].Remove(_icon.sceneObject);
        LoadSave.save_resource_icons(i, resource_icon_list[i]);
    }

    public void dykDieCB(bool _picked, PickupIcon _icon)
    {
        dyk_count--;
        if (!_picked || !sceneObject.activeInHierarchy) return;
        var engine = GameEngine.instance;
        var p = _icon.transform.position;
        if (engine == null || engine.didYouKnowRibbonDialogPrefab == null)
            Log.Warning("PickupIconManager: no map tip template; the did-you-know pickup shows nothing");
        else
        {
            var obj = engine.didYouKnowRibbonDialogPrefab.Instantiate(p, Quat.identity);
            obj.SetActive(true);
            var tip = obj.GetComponentInChildren<DidYouKnow>();
            if (tip != null)
            {
                MapCameras.DidYouKnowOpened(p, tip.animdistance, tip.transformrate);
                // The HUD flight waits for the tip: throw_dyk runs from the tip's own die
                // callback, not when the map icon is tapped.
                tip.dieDelegates += throw_dyk;
            }
            else Log.Warning("PickupIconManager: the map tip template has no DidYouKnow");
        }
        // The icon leaves the store even when no tip could be shown, so the same pickup does not
        // return.
        dyk_icon_list.Remove(_icon.sceneObject);
        LoadSave.save_dyk_icons(dyk_icon_list);
    }

    /// <summary>The bar icon a pillar's reward flies to.</summary>
    public static SceneObject? getRewardElement(int rc) => rc switch
    {
        0 => SceneObject.Find("Planet Bar/Icon"),
        1 => SceneObject.Find("Manpower Bar/Icon"),
        2 => SceneObject.Find("Assets Bar/Icon"),
        _ => null,
    };

    /// <summary>
    /// Counts the pickup at once, but pays it when the flying icon arrives. Without a bar icon, or
    /// when Fly returns false, Book runs straight away, so a missing HUD piece costs the animation
    /// and not the reward.
    /// </summary>
    public void throwReward(int rc, Vec3 start_pos)
    {
        spawned_resource_picked_count++;
        StoredSettings.Current.SetInt(PickedCountKey, spawned_resource_picked_count);
        var target = getRewardElement(rc);
        // The type is cast by number, so the values of OVResource.Type must keep the same order as
        // the icon templates and the bars in getRewardElement.
        var type = (OVResource.Type)rc;
        void Book()
        {
            if (ResourceManager.instance != null)
            {
                ResourceManager.instance.setResourceDelta(type, RewardAmount, "", ResourceManager.GA_itemType.INVALID, false);
                // The icon left the store when it was tapped: its reward is stored at once, or a quit would lose it.
                LoadSave.resource_changed();
            }
            else Log.Warning("PickupIconManager: no resource manager to pay the pickup to");
            SoundService.Play("GUI/ResourceIconArrived");
        }
        if (target == null)
        {
            Log.Warning($"PickupIconManager: no bar icon for pillar {rc}; the reward is paid without a flight");
            Book();
            return;
        }
        var sprite = target.GetComponent<UiImage>()?.sprite;
        // Fly returns false only before it has attached Book to the flight, so calling Book here
        // cannot pay the reward twice.
        if (!Fly(start_pos, target.transform.position, sprite, RewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), Book)) Book();
    }

    public void throw_dyk(DidYouKnow ribbon)
    {
        var target = SceneObject.Find("DYK/Icon");
        if (target == null) return;
        var sprite = ribbon.icon != null ? ribbon.icon.sprite : null;
        // This flight is only for show: nothing is paid on arrival, so the callback is empty and
        // the result can be ignored.
        Fly(ribbon.transform.position, target.transform.position, sprite, "", () => { });
    }

    // Throws a flying icon over the HUD canvas from a map point to a HUD point; false when there is nothing to throw with.
    bool Fly(Vec3 start_pos, Vec3 to, Sprite? sprite, string label, Action done)
    {
        var engine = GameEngine.instance;
        var canvasObj = engine != null ? engine.resourcesCanvasGO : null;
        if (flyingIconPrefab == null || canvasObj == null)
        {
            Log.Warning("PickupIconManager: no flying icon template or HUD canvas");
            return false;
        }
        // The start is converted first because the map point and the HUD target may lie in
        // different coordinate spaces.
        var from = FlightStart(start_pos, canvasObj);
        var obj = flyingIconPrefab.Instantiate(transform.position, transform.rotation);
        obj.transform.SetParent(canvasObj.transform, true);
        // Scale and rotation are set after parenting, so the icon lies flat on the canvas at its
        // normal size whatever the parenting did to them.
        obj.transform.localScale = Vec3.one;
        obj.transform.rotation = canvasObj.transform.rotation;
        var image = obj.transform.Find("Icon")?.sceneObject.GetComponent<UiImage>();
        // Without a sprite the template keeps its own picture.
        if (image != null && sprite != null) image.sprite = sprite;
        var text = obj.transform.Find("Text")?.sceneObject.GetComponent<UiText>();
        if (text != null) text.text = label;
        obj.SetActive(true);
        var flying = obj.GetComponent<FlyingIcon>();
        if (flying == null)
        {
            Log.Warning("PickupIconManager: the flying icon template has no FlyingIcon");
            // The half-built copy is removed before reporting failure, so it does not stay on the
            // HUD while the caller pays directly.
            Destroy(obj);
            return false;
        }
        flying.onFinishDelegates += () => done();
        flying.Fly(0.5f, 1f, from, to);
        return true;
    }

    // Where the map point shows on the HUD: an overlay canvas lays out in screen pixels; a canvas in the
    // world takes the point where the camera's ray to it crosses the canvas plane.
    static Vec3 FlightStart(Vec3 start_pos, SceneObject canvasObj)
    {
        var cam = SceneCamera.main;
        if (cam == null) return start_pos;
        var canvas = canvasObj.GetComponent<UiCanvas>();
        if (canvas == null || canvas.renderMode == UiRenderMode.ScreenSpaceOverlay || canvas.worldCamera == null)
        {
            var s = cam.WorldToScreenPoint(start_pos);
            return new Vec3(s.x, s.y, 0f);
        }
        var origin = cam.transform.position;
        var dir = (start_pos - origin).normalized;
        var plane = new Plane3(canvasObj.transform.forward, canvasObj.transform.position);
        // The start lies on the camera's line of sight to the map point, so the flight seems to
        // begin at the icon. With the camera at (0, 10, 0), the point at (0, 0, 0) and a canvas
        // plane at height 6, e is 4 and the start is (0, 6, 0). If the ray misses the plane, the
        // map point is used unchanged.
        return plane.Raycast(new Ray3(origin, dir), out float e) ? origin + dir * e : start_pos;
    }
}

/// <summary>A collectible icon on the map: it grows in, bobs over its shadow, and goes when tapped.</summary>
public class PickupIcon : Location
{
    public delegate void DieDelegate(bool _picked, PickupIcon _icon);

    /// <summary>The height icons stand at above the map.</summary>
    public const float Height = 0.2f;
    const float TargetScale = 0.01f;

    [NonSerialized] public TapRecognizer? tapGesture;
    public float lifeTime = -1f, dyingTime = -1f;
    [NonSerialized] public StateAnimator? animator;
    public SceneObject? icon;
    public SceneObject? shadow;
    [NonSerialized] public Vec3 shadowpos;
    [NonSerialized] public bool picked;
    [NonSerialized] public DieDelegate? dieDelegates;
    [NonSerialized] bool subscribed;

    protected override void onCreate()
    {
        tapGesture = GetComponentInChildren<TapRecognizer>(true);
        animator = GetComponent<StateAnimator>();
    }

    protected override void onStart()
    {
        // Keeps the shadow's resting place. anim offsets the shadow from this value and not from
        // its current position, so running it again after a re-enable does not push the shadow
        // further down.
        if (shadow != null) shadowpos = shadow.transform.localPosition;
    }

    protected override void onEnable()
    {
        var target = new Vec3(TargetScale, TargetScale, TargetScale);
        // Growth starts at a fiftieth of the full size, 0.0002 against 0.01, and eases up to it.
        transform.localScale = target / 50f;
        this.animateT(0.2f, t => transform.localScale = Easing.Ease(EaseType.BackOut, target / 50f, target, t), () =>
        {
            // Taps are accepted only once the growth has ended. The flag prevents a second
            // subscription, which would run OnTapped twice for one tap.
            if (tapGesture != null && !subscribed)
            {
                tapGesture.Tapped += OnTapped;
                subscribed = true;
            }
            StartRoutine(anim());
        });
    }

    protected override void onDisable()
    {
        if (tapGesture != null && subscribed) tapGesture.Tapped -= OnTapped;
        subscribed = false;
    }

    protected override void onFrame()
    {
        var p = transform.position;
        // Corrects the height whenever it differs, which also settles icons that Spawn placed at
        // the height given by their area.
        if (p.y != Height) transform.position = new Vec3(p.x, Height, p.z);
        var canvas = GetComponent<UiCanvas>();
        if (canvas != null) canvas.enabled = !Cutscene.cutscene_running;
    }

    public IEnumerator anim()
    {
        UiCanvas.ForceUpdateCanvases();
        yield return Routine.EndOfFrame;
        if (icon == null) yield break;
        // A random starting phase keeps several icons from bobbing in step.
        float t = RandomSource.Shared.Range(0f, 2f * MathF.PI);
        var up = icon.transform.up;
        // localPosition is measured in the parent's space, so the icon's up direction is converted
        // to it. The normalizing makes the distances below independent of the parent's scale.
        var lift = icon.transform.parent != null ? icon.transform.parent.InverseTransformDirection(up) : up;
        lift = lift.normalized;
        var basePos = lift * -25f;
        if (shadow != null) shadow.transform.localPosition = shadowpos + lift * -25f;
        var shadowImage = shadow != null ? shadow.GetComponent<UiImage>() : null;
        while (true)
        {
            // Maps the sine from -1..1 to 0..1. At 0 the icon is 25 units below its local origin,
            // and at 1 it is 5 above (-25 + 30). The same value fades the shadow from 0.5 to 0.2
            // and widens it from 1 to 1.5, so the shadow follows the height.
            float a = MathF.Sin(t) * 0.5f + 0.5f;
            icon.transform.localPosition = Vec3.Lerp(basePos, basePos + lift * 30f, a);
            if (shadowImage != null) shadowImage.color = shadowImage.color.WithAlpha(FMath.Lerp(0.5f, 0.2f, a));
            if (shadow != null)
            {
                float s = FMath.Lerp(1f, 1.5f, a);
                shadow.transform.localScale = new Vec3(s, s, s);
            }
            // At 4 radians per second a full bob takes about 1.57 seconds. Going back to 0 after a
            // full turn keeps t small and causes no visible jump.
            t += FrameClock.Current.deltaTime * 4f;
            if (t > 2f * MathF.PI) t = 0f;
            yield return null;
        }
    }

    public void OnTapped(object? sender, EventArgs? args)
    {
        if (InputHelper.isOverGui(false) || GameEngine.paused) return;
        if (GameEngine.instance != null && GameEngine.instance._isDialogActive) return;
        // Must be set before Destroy, because onDestroy passes it to the callbacks; left false,
        // the tap would bring no reward.
        picked = true;
        SoundService.Play("Resource/Ongoing/Common");
        Destroy(sceneObject);
    }

    protected override void onDestroy()
    {
        var callbacks = dieDelegates;
        // The field is emptied before the call, so the subscribers cannot be notified a second
        // time.
        dieDelegates = null;
        callbacks?.Invoke(picked, this);
    }

    /// <summary>An icon that goes by itself after its life; nothing in the game starts it.</summary>
    public IEnumerator life()
    {
        yield return Routine.Seconds(lifeTime);
        if (animator != null) animator.SetTrigger("die");
        yield return Routine.Seconds(dyingTime);
        // An icon that ends this way untapped still has picked false, so its subscribers treat it
        // as lost and not as collected.
        Destroy(sceneObject);
    }
}

/// <summary>A designer-placed area of the map where pickup icons appear; its polygon lies on its local ground plane.</summary>
public class PickupIconArea : SceneComponent
{
    [NonSerialized] public Polygon? polygon;

    protected override void onStart()
    {
        polygon = GetComponent<Polygon>();
        var manager = PickupIconManager.instance;
        // An area whose Polygon is missing is registered too; UsableAreas filters it out whenever
        // a place is needed.
        if (manager != null) manager.area_list.Add(this);
        else Log.Warning($"PickupIconArea: no pickup manager for {sceneObject.name}");
    }

    List<Vec2> Points => polygon != null ? polygon.m_Points : new List<Vec2>();

    /// <summary>
    /// Only x and z come from the polygon point, and they stay local. The y is the area's world
    /// height, which the icon replaces with its own.
    /// </summary>
    Vec3 OnGround(Vec2 q) => new(q.x, transform.position.y, q.y);

    /// <summary>A point between two, then towards a third, of the polygon's corners (the one spawning uses).</summary>
    public Vec3 getRandomPosition3()
    {
        var p = Points;
        int n = p.Count;
        // The loop below needs three corners: with two, the only offset is 0, so c would equal b
        // forever.
        if (n < 3) return Vec3.zero;
        var rng = RandomSource.Shared;
        int a = rng.Range(0, n);
        int b = (a + rng.Range(0, n - 1)) % n;
        int c;
        do c = (a + rng.Range(0, n - 1)) % n; while (c == b);
        // The first blend picks a point between a and b, the second moves it towards c. With
        // corners (0, 0), (4, 0) and (0, 4) taken in that order and both random values 0.5, q is
        // (2, 0) and then (1, 2). The point stays within the triangle of the chosen corners.
        var q = Vec2.Lerp(p[a], p[b], rng.Value);
        q = Vec2.Lerp(q, p[c], rng.Value);
        return OnGround(q);
    }

    public Vec3 getRandomPosition()
    {
        var p = Points;
        int n = p.Count;
        if (n < 2) return Vec3.zero;
        var rng = RandomSource.Shared;
        int a = rng.Range(0, n);
        // The offset runs from 0 to n - 2, so b may be a itself, and then the result is exactly
        // that corner.
        int b = (a + rng.Range(0, n - 1)) % n;
        return OnGround(Vec2.Lerp(p[a], p[b], rng.Value));
    }

    public Vec3 getRandomPosition2()
    {
        var p = Points;
        if (p.Count == 0) return Vec3.zero;
        var rng = RandomSource.Shared;
        var q = Vec2.zero;
        float sum = 0f;
        foreach (var v in p)
        {
            float w = rng.Value;
            q += v * w;
            sum += w;
        }
        // Dividing by the sum turns the random weights into a weighted mean of all corners.
        // Corners (0, 0), (4, 0) and (0, 4) with weights 0.5, 0.5 and 1 give (2, 4) / 2 = (1, 2).
        // If every weight is 0, the first corner is used, which avoids dividing by zero.
        return OnGround(sum > 0f ? q / sum : p[0]);
    }
}
