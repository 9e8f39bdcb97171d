/*
 * Keeps the people of the aid game queued and visible: it spawns them at the back of a queue,
 * draws their needs over their heads, tints the stock, sets the guard's mood and glides the camera
 * in before play. The classes run off engine callbacks and share state through
 * AidDistributionGame.instance, which they test for null before use. A queue builds a person from
 * the game's template and hands it to the game; the display then follows that person's needs and
 * current spot. The glide must finish before the games are told to start.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A queue of people along its spline: point 0 is the back, the last point the front before the head spot.</summary>
public class AidQueue : SceneComponent
{
    [NonSerialized] public Spline? queue;
    /// <summary>
    /// One entry per spline point, null for a free place. It stays empty until onEnable has found a
    /// spline, and MaxQueueIndex is -1 for that time.
    /// </summary>
    [NonSerialized] public AidDistributionHero?[] heroesinqueue = Array.Empty<AidDistributionHero?>();
    public AidQueueSpot? queuespot;
    public SceneTransform? exitSpot;
    [NonSerialized] public float startTime = -1f;
    [NonSerialized] public int startherocount;

    public Spline? Queue => queue;
    public AidDistributionHero?[] HeroesInqueue => heroesinqueue;
    public int MaxQueueIndex => heroesinqueue.Length - 1;
    public List<Vec3> QueuePos => queue != null ? queue.m_Points : new List<Vec3>();
    public int heroCount => heroesinqueue.Count(h => h != null);

    protected override void onEnable()
    {
        queue = GetComponent<Spline>();
        if (queue == null)
        {
            Log.Error($"AidQueue: {Path} has no spline; nobody can queue here");
            return;
        }
        if (queue.m_Spline.node_num == 0) queue.calcSpline();
        // At least one place is made even for a spline without points, because createNewHero
        // writes index 0. Five points give indexes 0 to 4. Enabling again starts from an empty
        // array, so people held before are no longer in it.
        heroesinqueue = new AidDistributionHero?[Math.Max(1, queue.m_Points.Count)];
    }

    /// <summary>A new person at the back of the queue, whoever stands there.</summary>
    public bool createNewHero()
    {
        var g = AidDistributionGame.instance;
        if (g == null || g.heroPrefab == null)
        {
            Log.Error("AidQueue: no running aid game or no person template; nobody comes");
            // The result is true on failure too, so it does not tell the caller whether a person
            // was made.
            return true;
        }
        var o = g.heroPrefab.Instantiate();
        var h = o.GetComponent<AidDistributionHero>();
        // A person whose character could not be made has removed itself already.
        if (h == null || o == null || h.sceneObject == null) return true;
        h.queue = this;
        // Numbered in order of arrival, so the log can tell the people apart.
        o.name = "Person " + (g.needindex + 1);
        // The person has its queue, name and parent before set_start_pos runs, and AddHero comes
        // last so that the game receives it already placed.
        o.transform.SetParent(transform, true);
        h.set_start_pos();
        // The length is 0 if no spline was found; the person is then still made and given to the
        // game, without a place in the array.
        if (heroesinqueue.Length > 0) heroesinqueue[0] = h;
        g.AddHero(h);
        return true;
    }
}

/// <summary>The need display over a person on a spot: need icons, a progress bar and a pulse.</summary>
public class AidHeroDisplay : SceneComponent
{
    /// <summary>
    /// Must be set before onStart, which otherwise destroys the display's own object.
    /// </summary>
    [NonSerialized] public AidDistributionHero? hero;
    [NonSerialized] public SceneObject? guiFolder;
    /// <summary>
    /// The pulse multiplies this starting scale and not the current one, so the size cannot drift
    /// from frame to frame.
    /// </summary>
    [NonSerialized] public Vec3 origScale = Vec3.one;
    public UiImage? slider;
    public UiImage? mainImage;
    public UiImage? smallImage1;
    public UiImage? smallImage2;
    [NonSerialized] public UiImage?[] images = new UiImage?[3];
    public ColorF GreenColor = new(0f, 1f, 0f, 1f);
    public ColorF RedColor = new(1f, 0f, 0f, 1f);
    public float pulseSpeedNormal = 10f;
    /// <summary>
    /// A share of the scale: 0.02 swings the icons between 0.98 and 1.02 of their starting size.
    /// </summary>
    public float pulseSizeModNormal = 0.02f;
    public float pulseSpeedNervous = 10f;
    public float pulseSizeModNervous = 0.04f;

    /// <summary>
    /// Turns whatever the null test counts as null into a real null, which matters to pattern tests
    /// that skip an overloaded operator.
    /// </summary>
    public AidDistributionHero? Hero => hero != null ? hero : null;

    protected override void onStart()
    {
        if (Hero == null)
        {
            Destroy(sceneObject);
            return;
        }
        images = new[] { mainImage, smallImage1, smallImage2 };
        setMainImage(-1);
        guiFolder = transform.childCount > 0 ? transform.GetChild(0).sceneObject : null;
        if (guiFolder != null) origScale = guiFolder.transform.localScale;
    }

    /// <summary>
    /// Puts the product of the person's current counter first. The counter's productIndex starts at
    /// 1, so 1 becomes 0 here; at other spots -1 means no product is preferred.
    /// </summary>
    public void setMainImage()
    {
        var h = Hero;
        int p = h != null && h.ActSlot is AidConsumerSpot c ? c.productIndex - 1 : -1;
        setMainImage(p);
    }

    /// <summary>
    /// Fills the icons from index 0 while c counts those used, then hides the rest. With needs 2,
    /// 1, 0, 0, nothing consumed and ri = 1, the second product comes first and the first product
    /// follows twice.
    /// </summary>
    public void setMainImage(int ri)
    {
        var h = Hero;
        var g = AidDistributionGame.instance;
        if (h == null || g == null) return;
        // Spots may call this before onStart has run, while the array still holds nulls.
        if (images.Length < 3 || images[0] == null && mainImage != null) images = new[] { mainImage, smallImage1, smallImage2 };
        int c = 0;
        // A nasty person about hides everybody else's needs, registered or not, so this test comes
        // before the others.
        if (!h.Nasty && g.NastyAround) Show(c++, "dizzy");
        else if (!h.Distributed) Show(c++, "questionmark");
        else
        {
            var n = h.NeededAmounts;
            var u = h.ConsumedAmounts;
            // There are four amounts but perhaps fewer product names; an index past the list falls
            // back to "done".
            string Name(int k) => k < g.resourcetypes.Count ? g.resourcetypes[k].ToLowerInvariant() : "done";
            if (ri != -1 && ri < 4 && n[ri] > u[ri]) Show(c++, Name(ri));
            bool any = false;
            int m = 1;
            for (int k = 0; k < 4; k++)
            {
                if (u[k] >= n[k]) continue;
                any = true;
                // A need of 2 with less than one unit consumed gets two icons. Setting m to -1 and
                // stepping k back visits the same product once more, and m then stops a further
                // repeat. On that second pass the preferred product is skipped, as it already has
                // its first icon.
                if (m == 1 && n[k] == 2f && u[k] < 1f)
                {
                    if (c < 3) Show(c++, Name(k));
                    m = -1;
                    k--;
                    continue;
                }
                if (k == ri) continue;
                if (c < 3) Show(c++, Name(k));
            }
            // The flag any is set before the preferred product is skipped, so a person who still
            // lacks just that one is not shown as finished.
            if (!any && c < 3) Show(c++, h.Nasty ? "nasty" : "done");
        }
        for (int i = 0; i < images.Length; i++)
        {
            var img = images[i];
            if (img == null) continue;
            var holder = img.transform.parent != null ? img.transform.parent.sceneObject : img.sceneObject;
            bool on = i < c;
            if (holder.activeSelf != on) holder.SetActive(on);
        }
    }

    /// <summary>
    /// The caller's count advances even when this returns early, so an unassigned image leaves a
    /// gap and the later icons keep their places.
    /// </summary>
    void Show(int i, string name)
    {
        if (i >= images.Length || images[i] == null) return;
        var g = AidDistributionGame.instance;
        var sprite = AssetLibrary.Load<Sprite>((g != null ? g.itempath : "Minigames/Aidgame/Items/") + name);
        images[i]!.sprite = sprite;
    }

    protected override void onLateFrame()
    {
        var h = Hero;
        var g = AidDistributionGame.instance;
        if (h == null || g == null || guiFolder == null) return;
        var spot = h.ActSlot;
        // Nervous are a registered nasty person, a queue head short of patience, someone left at
        // registration after it is done, and someone at a counter that is no longer in its normal
        // phase.
        bool nervous = spot != null && (
            (h.Distributed && h.Nasty)
            || (spot is AidQueueSpot q && q.Hurry)
            || (spot.Type == AidSpot.eType.distributor && h.Distributed)
            || (spot is AidConsumerSpot cs && cs.cat is AidConsumerSpot.eConsumeActionType.waiting or AidConsumerSpot.eConsumeActionType.overeating));
        float speed = nervous ? pulseSpeedNervous : pulseSpeedNormal;
        float size = nervous ? pulseSizeModNervous : pulseSizeModNormal;
        guiFolder.transform.localScale = origScale * (1f + size * MathF.Sin(speed * FrameClock.Current.time));

        bool visible = h.State == AidDistributionHero.eState.onspot && !g.start_cutscene_running
                       && spot != null && spot.displayPosition != AidSpot.eDisplayPosition.none;
        if (guiFolder.activeSelf != visible) guiFolder.SetActive(visible);
        if (!visible) return;

        var head = h.mc != null && h.mc.head != null ? h.mc.head.transform.position : h.transform.position;
        // The height comes from the character's fixed value and not from its head, so the display
        // follows the head sideways but does not bob with it.
        var anchor = new Vec3(head.x, h.mc != null ? h.mc.height : 2f, head.z) + spot!.displayPosition switch
        {
            AidSpot.eDisplayPosition.left => g.guiPosOffsetLeft,
            AidSpot.eDisplayPosition.right => g.guiPosOffsetRight,
            AidSpot.eDisplayPosition.up => g.guiPosOffsetUp,
            AidSpot.eDisplayPosition.down => g.guiPosOffsetDown,
            _ => Vec3.zero,
        };
        var cam = g.GameCamera;
        if (cam != null)
        {
            var s = cam.WorldToScreenPoint(anchor);
            transform.position = new Vec3(s.x, s.y, 0f);
        }
        if (slider != null)
        {
            // The bar is for spots with something to measure; at registration it goes once the
            // person is registered.
            bool bar = spot.Type == AidSpot.eType.consume || spot.Type == AidSpot.eType.queue
                       || (spot.Type == AidSpot.eType.distributor && !h.Distributed);
            var holder = slider.sceneObject;
            if (holder.activeSelf != bar) holder.SetActive(bar);
        }
    }
}

/// <summary>Tints a product's stock object: normal, pulsing green when chosen, pulsing red when out.</summary>
public class AidResourceColorizer : SceneComponent
{
    [NonSerialized] public RenderComponent? obj;
    /// <summary>
    /// Taken from obj in onStart, so obj must be set by then, or onFrame leaves the colour alone.
    /// </summary>
    [NonSerialized] public Material? mat;
    /// <summary>
    /// 1 is normal, 2 green and 3 red. onStart sets 1, so a switch made earlier is lost.
    /// </summary>
    [NonSerialized] public int state;
    /// <summary>
    /// After onStart this is the material's own starting colour, white or not.
    /// </summary>
    [NonSerialized] public ColorF white = ColorF.white;
    [NonSerialized] public ColorF green;
    [NonSerialized] public ColorF red;

    protected override void onStart()
    {
        if (obj != null)
        {
            mat = obj.material;
            white = mat.color;
        }
        state = 1;
        red = new ColorF(1f, 0f, 0f, 1f);
        green = new ColorF(0f, 1f, 0f, 1f);
    }

    public void switch_normal() => state = 1;
    public void switch_green() => state = 2;
    public void switch_red() => state = 3;

    protected override void onFrame()
    {
        if (obj == null || mat == null) return;
        // Brings the sine from -1..1 to 0..1: at 0 the tint is full, at 1 it has faded to white.
        float s = (MathF.Sin(FrameClock.Current.time * 10f) + 1f) * 0.5f;
        switch (state)
        {
            case 1: mat.color = white; break;
            case 2: mat.color = green + (ColorF.white - green) * s; break;
            case 3: mat.color = red + (ColorF.white - red) * s; break;
        }
    }
}

/// <summary>The guard at the security post: nervous while a suspicious person is about.</summary>
public class AidSecurityGuy : SceneComponent
{
    public StateAnimator? animator;

    protected override void onFrame()
    {
        var g = AidDistributionGame.instance;
        if (animator != null && g != null) animator.SetBool("nasty", g.NastyAround);
    }
}

/// <summary>
/// The scene's camera intro: the camera glides from its start placement to where the game is
/// played, then tells the game to start.
/// </summary>
public class AidCameraIntro : SceneComponent
{
    public Vec3 fromPosition;
    public Vec3 fromEuler;
    public float duration = 2f;
    /// <summary>
    /// The goal is where the camera stands in the scene, so it must be read before the first step
    /// of the glide moves the camera.
    /// </summary>
    [NonSerialized] Vec3 toPosition;
    [NonSerialized] Quat toRotation;

    protected override void onStart()
    {
        toPosition = transform.position;
        toRotation = transform.rotation;
        var fromRotation = Quat.Euler(fromEuler);
        this.animateT(duration, t =>
        {
            float e = Easing.Ease(EaseType.SineInOut, 0f, 1f, t);
            transform.position = Vec3.Lerp(fromPosition, toPosition, e);
            transform.rotation = Quat.Slerp(fromRotation, toRotation, e);
        }, () =>
        {
            // The games are looked up when the glide ends, and each is tested on its own, so a
            // scene needs to hold just the one it plays.
            var g = AidDistributionGame.instance;
            if (g != null) g.CameraIntroFinished();
            // The queue games start when the camera has settled too.
            if (QueueGame.instance != null) QueueGame.instance.StartGame();
            var b = AidBDistributionGame.instance;
            if (b != null) b.CameraIntroFinished();
        });
    }
}
