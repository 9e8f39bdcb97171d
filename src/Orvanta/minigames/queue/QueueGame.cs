using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The base of the queue minigames: people wait in a line, the player picks one up by the head,
/// drags it over the ground and lets go near a slot that takes it. The derived game supplies the
/// people's behaviour, the slot rules and the result.
/// </summary>
public abstract class QueueGame : Minigame
{
    const float NotStarted = -10000f;
    const float PickRadiusLimit = 10000f;
    const float SlotDistanceLimit = 999999f;

    /// <summary>The running queue game; none when no queue minigame runs.</summary>
    public static new QueueGame? instance;

    [NonSerialized] public List<MinigameSlot> slots = new();
    public ObjectTemplate? heroPrefab;
    public Vec3 ExitDirection = new(0f, 0f, 1f);
    /// <summary>Background actors without a fixed character; the recycling game casts the first as its clerk.</summary>
    [NonSerialized] public List<QueueActor> actor_list = new();
    [NonSerialized] public List<QueueHero> heroes = new();
    [NonSerialized] public QueueHero? grabbedHero;
    [NonSerialized] public float gameTimer = NotStarted;
    [NonSerialized] public MinigameSlot? selected_slot;
    [NonSerialized] public float followRate = 1f;
    public float followRateIncSpeed = 2f;
    [NonSerialized] public int fingerID = -1;
    public float grab_height = 1.5f;
    [NonSerialized] public Vec3 fingerPos;
    [NonSerialized] public Vec3 groundPos;
    [NonSerialized] QueueHero? _playing_hero;
    public ColorF normal_color = new(1f, 1f, 1f, 1f);
    public ColorF hi_color = new(0.5f, 1f, 0.5f, 1f);
    public ColorF disabled_color = new(1f, 1f, 1f, 0.1f);
    [NonSerialized] bool _mehet;
    /// <summary>The camera the player looks through; the main camera when the scene names none.</summary>
    public SceneCamera? gameCamera;

    public QueueHero? GrabbedHero => grabbedHero != null ? grabbedHero : null;
    public bool GameStarted => gameTimer >= 0f;
    public Vec3 FingerPos => fingerPos;
    public Vec3 GroundPos => groundPos;
    public bool mehet => _mehet;
    public float FollowRate { get => followRate; set => followRate = value; }
    public QueueHero? playing_hero { get => _playing_hero != null ? _playing_hero : null; set => _playing_hero = value; }
    public SceneCamera? GameCamera => gameCamera != null && gameCamera.enabled ? gameCamera : SceneCamera.main;

    protected override void onCreate()
    {
        base.onCreate();
        instance = this;
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        if (instance == this) instance = null;
        GiveBackMapCamera();
    }

    protected override void onEnable()
    {
        base.onEnable();
        // People's bubbles place themselves through the main camera.
        TakeMainCamera(gameCamera);
        grabbedHero = null;
        fingerID = -1;
        InputManager.m_onFingerDownCB += onFingerDown;
        InputManager.m_onFingerDragCB += onFingerDrag;
        InputManager.m_onFingerUpCB += onFingerUp;
    }

    protected override void onDisable()
    {
        base.onDisable();
        InputManager.m_onFingerDragCB -= onFingerDrag;
        InputManager.m_onFingerUpCB -= onFingerUp;
        InputManager.m_onFingerDownCB -= onFingerDown;
        GiveBackMapCamera();
    }

    protected override void onStart()
    {
        base.onStart();
        gameTimer = NotStarted;
    }

    protected override void onFrame()
    {
        base.onFrame();
        if (gameTimer >= 0f && !start_cutscene_running)
        {
            gameTimer += FrameClock.Current.deltaTime;
            CallLater(nameof(Mehet), 1.5f);
        }
        update_selected_slot();
    }

    /// <summary>Empty here; the derived people move in their own late step.</summary>
    protected override void onLateFrame() { }

    public void AddSlot(MinigameSlot s) => slots.Add(s);
    public void RemoveSlot(MinigameSlot s) => slots.Remove(s);
    public void AddHero(QueueHero h) => heroes.Add(h);
    public bool RemoveHero(QueueHero h) => heroes.Remove(h);

    /// <summary>Called from the scene when the game may begin.</summary>
    public void StartGame() => gameTimer = 0f;

    public void Mehet() => _mehet = true;

    // ---- the finger ----------------------------------------------------------------------

    public void onFingerDown(FingerInput f)
    {
        if (fingerID != -1) return;
        fingerID = f.m_fingerID;
        grabHero(f.m_screenPosition);
        setHeroAndGroundPos(f.m_screenPosition, GrabbedHero);
        dragHero();
    }

    public void onFingerDrag(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        setHeroAndGroundPos(f.m_screenPosition, GrabbedHero);
        dragHero();
    }

    public void onFingerUp(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        fingerID = -1;
        releaseHero(false);
    }

    /// <summary>Picks the person whose head circle holds the touch and whose head centre is nearest it.</summary>
    public void grabHero(Vec2 sp)
    {
        if ((GameEngine.instance != null && GameEngine.instance._isDialogActive) || GrabbedHero != null) return;
        followRate = 1f;
        var cam = GameCamera;
        if (cam == null) return;
        QueueHero? picked = null;
        float best = PickRadiusLimit;
        foreach (var h in heroes)
        {
            if (h == null || !MinigameDrag.HeadOnScreen(cam, h.mc, sp, out float r2, out float d2)) continue;
            if (d2 < best && d2 < r2)
            {
                best = d2;
                picked = h;
            }
        }
        if (picked != null && picked.onGrab()) grabbedHero = picked;
    }

    public void setHeroAndGroundPos(Vec2 sp, QueueHero? h)
    {
        var cam = GameCamera;
        if (cam != null) MinigameDrag.FingerAndGround(cam, sp, MinigameDrag.GrabHeight(grab_height, h?.mc), ref fingerPos, ref groundPos);
    }

    /// <summary>Nothing here: the held person follows the finger in its own late step.</summary>
    public void dragHero() { }

    /// <summary>Ends a hold: onto the selected slot, or (justDrop) back where the person came from.</summary>
    public void releaseHero(bool justDrop)
    {
        var h = GrabbedHero;
        if (h == null) return;
        if (!justDrop && selected_slot != null) h.occupyslot(selected_slot);
        h.onRelease();
        grabbedHero = null;
    }

    // The slots that take the person being served are drawn plain, the others faint; while it is
    // held, the nearest slot that takes it is green and is where it lands on release.
    public void update_selected_slot()
    {
        selected_slot = null;
        var p = playing_hero;
        if (p != null)
        {
            float best = SlotDistanceLimit;
            foreach (var s in slots)
            {
                if (s == null || s.quad == null) continue;
                if (s.accept(p))
                {
                    Tint(s.quad, normal_color);
                    float d = (p.transform.position - s.transform.position).sqrMagnitude;
                    if (d < best)
                    {
                        selected_slot = s;
                        best = d;
                    }
                }
                else Tint(s.quad, disabled_color);
            }
            if (GrabbedHero == null) selected_slot = null;
        }
        else
        {
            foreach (var s in slots)
                if (s != null && s.quad != null) Tint(s.quad, new ColorF(1f, 1f, 1f, 0.1f));
        }
        if (selected_slot != null && selected_slot.quad != null) Tint(selected_slot.quad, hi_color);
    }

    static void Tint(RenderComponent r, ColorF c)
    {
        var m = r.material;
        if (m != null) m.color = c;
    }

    internal static new void ResetStatics() => instance = null;
}

/// <summary>A person of a queue game; a plain one cannot be picked up.</summary>
public class QueueHero : MinigameHero
{
    [NonSerialized] public MinigameQueue? queue;
    [NonSerialized] public MinigameSlot? act_slot;

    public MinigameSlot? ActSlot => act_slot != null ? act_slot : null;

    public virtual bool onGrab() => false;
    public virtual void onRelease() { }

    protected override void onStart()
    {
        var g = QueueGame.instance;
        if (g != null) g.AddHero(this);
    }

    protected override void onLateFrame()
    {
        var g = QueueGame.instance;
        if (shadow != null) shadow.SetActive(g != null && g.GrabbedHero == this);
    }

    /// <summary>Moves the occupation to <paramref name="spot"/> (or to none).</summary>
    public void occupyslot(MinigameSlot? spot)
    {
        if (spot == ActSlot) return;
        var old = ActSlot;
        if (old != null && old.Occupier != null) old.Occupier = null;
        act_slot = spot;
        if (spot != null) spot.Occupier = this;
    }
}
