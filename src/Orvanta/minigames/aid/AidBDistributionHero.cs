/*
 * Runs one person of the aid game as a state machine, from the back of the queue to a spot and
 * out. Assigning State calls setState, which starts the animation and prepares the route or timer;
 * onFrame then advances that state until it assigns the next one. Waiting heroes share
 * queue.HeroesInqueue, while a spot and its hero refer to each other through Occupier and actSpot,
 * which occupyslot keeps in step. A spot has to be taken or given up before walkingback is
 * entered, since the route is worked out at that moment. Dragging runs through onGrab, Follow and
 * onRelease, and the late frame adds hip sway and the parcel.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One scripted person of aid game B: lines up along the queue, walks to the spot it is given,
/// hangs from the finger while dragged, carries a parcel once served and walks out at the exit.
/// </summary>
public class AidBDistributionHero : SceneComponent
{
    public enum eState { standinginqueue = 0, walkinginqueue = 1, grabbed = 2, onspot = 3, walkingback = 4, exithappy = 5, exitwalkout = 6 }

    public static float ft = 0.2f;

    public ObjectTemplate? flyingIconPrefab;
    public SceneObject? shadow;
    public SceneObject? model;
    public MinigameCharacter? mc;
    /// <summary>
    /// -1 means not served yet; 0 to 2 index offer_data and exit_anim. The range checks cast to
    /// uint, so -1 turns into 4294967295 and fails "&lt; 3" without a separate test for negatives.
    /// </summary>
    public int consumed_product_index = -1;
    public AidBQueue? queue;
    public float hipAddMul = 1f;
    public float hipAddDamp = 0.99f;
    public float angleMax = 50f;

    [NonSerialized] public SceneObject? batyu;
    [NonSerialized] public bool came_in;
    [NonSerialized] eState _state = eState.standinginqueue;
    /// <summary>
    /// Both the hero's place in HeroesInqueue and the argument to the spline's t_at: 0 is the back,
    /// MaxQueueIndex the front. It rises by one with each MoveUp.
    /// </summary>
    [NonSerialized] public int queueindex;
    [NonSerialized] public float walkSpeed = 4f;
    [NonSerialized] public float turnSpeed = 360f;
    [NonSerialized] public float splineTime;
    [NonSerialized] public bool distributed;
    /// <summary>
    /// Seconds left in the current exit state. exithappy and exitwalkout share it, and setState
    /// reloads it on entering either.
    /// </summary>
    [NonSerialized] public float exittimer;
    [NonSerialized] Vec3 exitdir;
    [NonSerialized] public AidBDistributionGame.CharacterData? character_data;
    [NonSerialized] List<Vec3>? path;
    /// <summary>
    /// Index into path of the way point being walked to, or -1 without a route. It belongs to path,
    /// so the two have to be replaced together.
    /// </summary>
    [NonSerialized] int pi = -1;
    [NonSerialized] Vec3 moveVec;
    [NonSerialized] AidBSpot? actSpot;
    [NonSerialized] public float hipXAdd, hipZAdd, actXMax, actZMax;

    public bool CameIn { get => came_in; set => came_in = value; }
    /// <summary>
    /// The setter runs the entry actions even if the value equals the current state; onStart relies
    /// on this to start the idle animation although _state already holds standinginqueue.
    /// </summary>
    public eState State { get => _state; set => setState(_state, value); }
    public bool Distributed { get => distributed; set => distributed = value; }
    public Vec3 ExitDir { set => exitdir = value; }
    public AidBDistributionGame.CharacterData? CD => character_data;
    // The way points of the current walk ("Path" is the object path of every component).
    public List<Vec3>? WayPoints { set => path = value; }
    public int PathIndex { set => pi = value; }
    public Vec3 MoveVec { set => moveVec = value; }
    public AidBSpot? ActSlot => actSpot != null ? actSpot : null;
    public bool Satisfied => consumed_product_index != -1;
    public Vec3 GrabPos => mc != null && mc.grab_node != null ? mc.grab_node.transform.position : transform.position;
    public AidBDistributionGame? Game => AidBDistributionGame.instance;

    // ---- life ----------------------------------------------------------------------------

    protected override void onEnable()
    {
        // Enabling again rolls a new character, so the previous model goes first and the hero
        // never carries two.
        if (model != null) DestroyImmediate(model);
        model = null;
        mc = null;
        var g = Game;
        var m = g != null ? g.generate_character(out character_data) : null;
        if (m == null)
        {
            // Without a model there is nothing to show or drag, so the whole scene object is
            // removed, not just this component.
            DestroyImmediate(sceneObject);
            return;
        }
        model = m;
        m.SetActive(true);
        m.transform.SetParent(transform, false);
        mc = m.GetComponent<MinigameCharacter>();
    }

    protected override void onStart()
    {
        if (queue == null)
        {
            Destroy(sceneObject);
            return;
        }
        actSpot = null;
        queueindex = 0;
        splineTime = 0f;
        FaceAlongQueue(0f);
        State = eState.standinginqueue;
    }

    protected override void onDisable()
    {
        var g = Game;
        if (g != null) g.heroExited(this);
        // Gives the spot back only if it still names this hero, so a spot since taken by another
        // keeps its occupier.
        if (actSpot != null && actSpot.Occupier == this) occupyslot(null);
        if (queue != null)
        {
            var places = queue.HeroesInqueue;
            // Scans every place rather than trusting queueindex, so that no entry for this hero
            // stays behind and blocks those waiting further back.
            for (int i = 0; i < places.Length; i++)
                if (places[i] == this) places[i] = null;
        }
    }

    public void set_start_pos()
    {
        if (queue == null || queue.Queue == null) return;
        transform.position = queue.Queue.get_pos(0f);
    }

    public void setState(eState oldstate, eState newstate)
    {
        // Stored before the switch, so the entry actions below already see the new state.
        _state = newstate;
        switch (newstate)
        {
            case eState.standinginqueue: Anim(character_anim.idle2, ft); break;
            case eState.walkinginqueue: Anim(character_anim.walk, ft); break;
            case eState.grabbed: Anim(character_anim.hang, ft); break;
            case eState.onspot:
                Anim(ActSlot != null && ActSlot.Type == AidBSpot.eType.consume ? character_anim.put : character_anim.idle1, ft);
                break;
            case eState.walkingback:
                // A held spot wins as destination; without one the hero heads for the exit. With
                // neither, the empty route leaves WalkBack to use the hero's own position as goal.
                if (ActSlot != null) get_path(ActSlot.transform.position);
                else if (queue != null && queue.exitSpot != null) get_path(queue.exitSpot.position);
                else { path = null; pi = -1; }
                Anim(character_anim.walk, ft);
                break;
            case eState.exithappy:
                occupyslot(null);
                // Half the length of the beckon animation, or half a second when there is no
                // character to ask.
                exittimer = mc != null ? mc.get_anim_length(character_anim.beckon) * 0.5f : 0.5f;
                Anim(character_anim.beckon, ft);
                break;
            case eState.exitwalkout:
                occupyslot(null);
                exittimer = 1f;
                var g = Game;
                var reg = g != null ? g._koofa[3] : null;
                if (g != null && character_data != null && !string.IsNullOrEmpty(character_data.exit_reaction))
                {
                    var head = reg != null && reg.mc != null ? reg.mc.head : null;
                    // The registrator speaks the parting line. Keeping the bubble in exitdyn makes
                    // StandInQueue hold the next person back until it is destroyed.
                    g.exitdyn = g.cb(AidBDistributionGame.Bubble(head, reg != null ? reg.speech_bubble_offset : Vec3.zero, 6f), character_data.exit_reaction);
                }
                // The served offer picks the walk: 2 is mixed, 1 is sad, anything else happy.
                // Someone who leaves unserved has index -1, fails the range test and gets style 1,
                // the sad walk.
                int style = character_data != null && (uint)consumed_product_index < 3u ? character_data.exit_anim[consumed_product_index] : 1;
                Anim(style switch { 2 => character_anim.walkmixed, 1 => character_anim.walksad, _ => character_anim.walkhappy }, 0f);
                break;
        }
    }

    void Anim(character_anim a, float fade)
    {
        if (mc != null) mc.start_anim(a, fade, character_anim.num, true);
    }

    public void occupyslot(AidBSpot? spot)
    {
        var old = ActSlot;
        // The old spot is cleared before the new one is claimed, so passing the spot already held
        // also ends with this hero as its occupier. Passing null only lets go.
        if (old != null && old.Occupier == this) old.Occupier = null;
        actSpot = spot;
        if (spot != null) spot.Occupier = this;
    }

    public void get_path(Vec3 target)
    {
        var g = Game;
        var route = g != null ? g.PathFinder.find_path(transform.position, target) : null;
        path = route;
        // Starts at 1, which skips the route's first entry, as the search begins at the hero's own
        // position.
        pi = route != null ? 1 : -1;
    }

    public void destroy_batyu()
    {
        // Clearing the field as well lets onLateFrame hang a new parcel if Satisfied is true.
        if (batyu != null) Destroy(batyu);
        batyu = null;
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        float dt = GameEngine.DT;
        switch (_state)
        {
            case eState.standinginqueue: StandInQueue(); break;
            case eState.walkinginqueue: WalkInQueue(dt); break;
            case eState.onspot:
                if (ActSlot != null) turnto(ActSlot.transform.eulerAngles.y);
                break;
            case eState.walkingback: WalkBack(dt * walkSpeed); break;
            case eState.exithappy:
                exittimer -= dt;
                turnto(180f);
                if (exittimer <= 0f) State = eState.exitwalkout;
                break;
            case eState.exitwalkout:
                exittimer -= dt;
                transform.position += exitdir * (dt * walkSpeed);
                if (exitdir.sqrMagnitude > 0f) turnto(Yaw(exitdir));
                if (exittimer <= 0f) Destroy(sceneObject);
                break;
        }
    }

    void MoveUp(AidBDistributionHero?[] places)
    {
        // The old place is cleared only if it is really this hero's, as another may have been
        // entered there. Callers check beforehand that the next place exists and is empty.
        if (places[queueindex] == this) places[queueindex] = null;
        queueindex++;
        places[queueindex] = this;
    }

    void StandInQueue()
    {
        if (queue == null) return;
        var places = queue.HeroesInqueue;
        if (queueindex < queue.MaxQueueIndex)
        {
            // Moves one place at a time and only into a gap, so the order of the queue is kept.
            if (places[queueindex + 1] != null) return;
            MoveUp(places);
            State = eState.walkinginqueue;
            return;
        }
        var g = Game;
        var head = queue.queuespot;
        // The front person is called up only when the queue spot is free, nobody is being played
        // and the last parting bubble is gone.
        if (head == null || head.Occupier != null || g == null || g.playing_hero != null) return;
        if (g.exitdyn != null && !g.exitdyn.IsDestroyed) return;
        // Must come before the state change: walkingback routes to the held spot, and without one
        // would send the hero to the exit.
        occupyslot(head);
        State = eState.walkingback;
        if (places[queueindex] == this) places[queueindex] = null;
    }

    void WalkInQueue(float dt)
    {
        if (queue == null || queue.Queue == null) return;
        var places = queue.HeroesInqueue;
        // Claims the next gap while still walking, which moves the target on, so the hero passes a
        // freed place without stopping.
        if (queueindex < queue.MaxQueueIndex && places[queueindex + 1] == null) MoveUp(places);
        var spline = queue.Queue;
        // Progress is in spline time, not distance: at speed 4 a frame of 0.02 s adds 0.08.
        splineTime += dt * walkSpeed;
        float end = spline.m_Spline.t_at(queueindex);
        if (splineTime >= end) State = eState.standinginqueue;
        transform.position = spline.get_pos(splineTime);
        FaceAlongQueue(splineTime);
    }

    void FaceAlongQueue(float t)
    {
        if (queue == null || queue.Queue == null) return;
        var v = queue.Queue.m_Spline.get_vel(t);
        // A nearly vertical or zero velocity gives no usable heading, so the current rotation
        // stays.
        if (new Vec2(v.x, v.z).sqrMagnitude > 1e-8f) transform.rotation = Quat.Euler(0f, Yaw(v), 0f);
    }

    void WalkBack(float w)
    {
        var spot = ActSlot;
        Vec3 goal = spot != null ? spot.transform.position
            : queue != null && queue.exitSpot != null ? queue.exitSpot.position
            : transform.position;
        switch (MinigameWalk.WalkBack(transform, ref path, ref pi, goal, w, out float heading))
        {
            case MinigameWalk.Step.Walking: turnto(heading); break;
            case MinigameWalk.Step.Arrived:
                // Arriving without a spot means the exit was reached, and the hero is removed.
                if (spot == null) Destroy(sceneObject);
                else State = eState.onspot;
                break;
        }
    }

    static float Yaw(Vec3 dir) => MinigameWalk.Yaw(dir);

    /// <summary>One step of turning toward a yaw, the short way round.</summary>
    public void turnto(float target) =>
        transform.rotation = Quat.Euler(0f, MinigameWalk.TurnStep(transform.eulerAngles.y, target, turnSpeed * GameEngine.DT), 0f);

    // ---- drag ----------------------------------------------------------------------------

    public bool onGrab()
    {
        var g = Game;
        if (g != null && g.start_cutscene != null && g.start_cutscene.activeSelf) return false;
        // People still in the queue or already leaving cannot be picked up; nor can one whose
        // consumer spot has time left on its timer, tested next. The spot stays occupied during
        // the drag.
        if (_state is eState.standinginqueue or eState.walkinginqueue or eState.exithappy or eState.exitwalkout) return false;
        if (ActSlot is AidBConsumerSpot c && c.timer > 0f) return false;
        State = eState.grabbed;
        return true;
    }

    public void onRelease()
    {
        // Walks to whichever spot is held at this moment, so a new spot must be assigned before
        // this call; otherwise the hero returns to the old one.
        State = eState.walkingback;
        SoundService.Play("AidGame/Dropped");
    }

    // ---- reward --------------------------------------------------------------------------

    public void throwReward()
    {
        var g = Game;
        if (g == null || character_data == null || (uint)consumed_product_index >= 3u) return;
        var offer = character_data.offer_data[consumed_product_index];
        var type = offer.reward_type;
        int amount = offer.reward_amount;
        var landing = AidBDistributionGame.getRewardElement(type);
        // The bar is changed in the callback given to Fly, not here; type and amount are locals so
        // the callback keeps the values of this offer.
        MinigameRewardIcon.Fly(flyingIconPrefab, g.InGameGUI, g.GameCamera, landing?.transform, landing?.GetComponent<UiImage>(),
            amount, transform, GrabPos, faceGui: true, 0.5f, 100f, () => g.bar_GUI.change_bar_value(type, amount));
    }

    // ---- after the frame -----------------------------------------------------------------

    protected override void onLateFrame()
    {
        var g = Game;
        if (g == null) return;
        if (batyu == null && Satisfied && g.batyu_prefab != null && mc != null && mc.batyu_node != null)
            batyu = g.batyu_prefab.Instantiate(mc.batyu_node.transform, false);
        if (g.GrabbedHero == this) Follow(g);
        else if (shadow != null && shadow.activeSelf) shadow.SetActive(false);
        moveHip(moveVec);
        // Pull lasts one frame. Once the drag ends, moveHip receives zero unless MoveVec is set
        // again.
        moveVec = Vec3.zero;
    }

    void Follow(AidBDistributionGame g)
    {
        moveVec = MinigameWalk.FollowFinger(transform, mc, GrabPos, shadow, g.FingerPos, g.GameCamera,
            ref g.followRate, g.characterRadius, g.followRateIncSpeed, g.maxPullDistance, out bool tornOff);
        // Pulled too far from the finger, the hero is let go through the game, which owns
        // GrabbedHero.
        if (tornOff) g.releaseHero(true);
    }

    public void moveHip(Vec3 pull)
    {
        MinigameHero.SwayHip(mc, ref hipXAdd, ref hipZAdd, pull, hipAddMul, hipAddDamp, angleMax);
        // Keeps the largest sway seen on each axis, regardless of sign: -12 after 8 records 12.
        actXMax = MathF.Max(actXMax, MathF.Abs(hipXAdd));
        actZMax = MathF.Max(actZMax, MathF.Abs(hipZAdd));
    }
}
