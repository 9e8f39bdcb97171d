/*
 * Moves one visitor through the level as a state machine: setState performs what belongs to
 * entering a state, and onFrame advances the current one. A hero climbs the queue by claiming
 * places in HeroesInqueue, takes the queue spot when nobody is being served and then alternates
 * between grabbed, walkingback and onspot as the player carries it. Its record comes from the
 * running RecycleBGame on waking, so that game must exist first. Trash that leaves the hero is
 * deducted from the game's bin pools, and disabling the hero reports it as gone.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A visitor of recycling game B: queues, steps up to the queue slot on its turn, is carried by
/// the player to the desk, the bins and the exit, then waves and walks off.
/// </summary>
public class RecycleBHero : QueueHero
{
    public enum eState { standinginqueue = 0, walkinginqueue = 1, grabbed = 2, onspot = 3, walkingback = 4, exithappy = 5, exitwalkout = 6 }

    const float Fade = 0.2f;

    [NonSerialized] bool _registered;
    [NonSerialized] public eState state;
    [NonSerialized] public int queueindex;
    [NonSerialized] public float splineTime;
    [NonSerialized] public List<Vec3>? path;
    /// <summary>
    /// Position in path of the next point to walk to; -1 while there is no path.
    /// </summary>
    [NonSerialized] public int pi = -1;
    [NonSerialized] public float exittimer;
    [NonSerialized] public RecycleBGame.CharacterData? character_data;
    [NonSerialized] public Vec3 moveVec;

    public bool registered { get => _registered; set => _registered = value; }
    /// <summary>
    /// Assigning runs the entry actions of setState even if the state stays the same, so the
    /// animation, route or exit timer starts afresh.
    /// </summary>
    public eState State { get => state; set => setState(value, value); }
    public override bool Arrived => state == eState.onspot;
    public RecycleBGame.CharacterData? CD => character_data;
    public Vec3 GrabPos => mc != null && mc.grab_node != null ? mc.grab_node.transform.position : transform.position;
    public static RecycleBGame? Game => RecycleBGame.instance;
    public int PathIndex { set => pi = value; }
    /// <summary>
    /// A hero without a record, or with one that lists no components, counts as satisfied, since
    /// All is true for an empty list.
    /// </summary>
    public bool satisfied => character_data == null || character_data.comp.All(c => c.amount <= 0);
    public bool CarriesTrash => !satisfied;

    protected override void onEnable()
    {
        var g = Game;
        if (g == null)
        {
            Log.Error($"RecycleBHero: {Path} wakes while no recycling game runs");
            return;
        }
        // Every enabling draws the next record from the game, and onDisable reports the visitor as
        // gone. Switching the object off and on would therefore turn it into another visitor.
        var m = g.generate_character(out character_data);
        // Without a model the hero keeps its record but has no mc, which is why the code using mc
        // checks it for null.
        if (m == null) return;
        m.SetActive(true);
        m.transform.SetParent(transform, false);
        mc = m.GetComponent<MinigameCharacter>();
        model = m;
    }

    protected override void onDisable()
    {
        var g = Game;
        if (g != null) g.HeroExited(this);
    }

    protected override void onStart()
    {
        base.onStart();
        act_slot = null;
        queueindex = 0;
        splineTime = 0f;
        var s = queue != null ? queue.Queue : null;
        if (s != null) transform.rotation = Quat.Euler(0f, Heading(s.m_Spline.get_vel(0f)), 0f);
        setState(eState.standinginqueue, eState.standinginqueue);
    }

    static float Heading(Vec3 v)
    {
        // A vector shorter than about 0.000001 has no usable direction, so the heading is 0.
        // Otherwise the yaw is converted from radians to degrees with 57.29578, that is 180 / pi.
        if (v.sqrMagnitude < 1e-12f) return 0f;
        MathUtil.Vector3ToEuler(v.normalized, out _, out float yaw);
        return yaw * 57.29578f;
    }

    void Anim(character_anim a, float ft)
    {
        if (mc != null) mc.start_anim(a, ft, character_anim.num, true);
    }

    public void setState(eState oldstate, eState newstate)
    {
        state = newstate;
        switch (newstate)
        {
            case eState.standinginqueue: Anim(character_anim.idle2, Fade); break;
            case eState.walkinginqueue: Anim(character_anim.walk, Fade); break;
            case eState.grabbed: Anim(character_anim.hang, Fade); break;
            case eState.onspot:
                var s = ActSlot;
                // The put animation plays only at a slot of type "drop" and while some trash is
                // left; at the desk or with empty hands the visitor idles.
                Anim(s != null && s.Type == "drop" && CarriesTrash ? character_anim.put : character_anim.idle1, Fade);
                break;
            case eState.walkingback:
                // The route is planned to the slot held at this moment, so a caller that changes
                // the slot must do so before setting this state.
                get_path(ActSlot != null ? ActSlot.transform.position : transform.position);
                Anim(character_anim.walk, Fade);
                break;
            case eState.exithappy:
                // The slot is given up as soon as the farewell starts, not when the hero is
                // destroyed, so it does not stay occupied for the 3.5 seconds of waving and the
                // second of walking off.
                occupyslot(null);
                if (mc != null)
                {
                    mc.set_anim_once_played(character_anim.beckon);
                    mc.start_anim(character_anim.beckon, Fade, character_anim.idle1, true);
                }
                exittimer = 3.5f;
                break;
            case eState.exitwalkout:
                occupyslot(null);
                Anim(character_anim.walkmixed, 0f);
                exittimer = 1f;
                break;
        }
    }

    public void get_path(Vec3 targetpos)
    {
        var g = Game;
        path = g != null ? g.PathFinder.find_path(transform.position, targetpos) : null;
        // A found path is entered at its second point, index 1; -1 goes with a null path.
        pi = path != null ? 1 : -1;
    }

    public RecycleBGame.CharacterData.Component? get_component(int index) =>
        character_data?.comp.FirstOrDefault(c => c.index == index);

    /// <summary>
    /// Tells three cases apart: -1 if the visitor never had trash for this bin, 0 if it is already
    /// gone, and above 0 if it still carries it.
    /// </summary>
    public int get_garbage_amount(int index) => get_component(index)?.amount ?? -1;

    public void clear_garbage(int index)
    {
        var c = get_component(index);
        var g = Game;
        if (c == null) return;
        // The amount must be deducted before it is zeroed. A second call then subtracts 0 and
        // leaves the pool unchanged.
        if (g != null) g.resource_pool[index - 1] -= c.amount;
        c.amount = 0;
    }

    public void clear_all_garbage(int i)
    {
        var g = Game;
        if (character_data == null) return;
        foreach (var c in character_data.comp)
        {
            // All pieces are charged to bin i, wherever they belonged: two pieces left and i = 4
            // lower index 3 by 2. A number outside 1 to 5 touches no pool, yet the trash is still
            // lost.
            if (g != null && i >= 1 && i <= RecycleBGame.Bins) g.resource_pool[i - 1] -= c.amount;
            c.amount = 0;
        }
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        var gen = CharacterGenerator.instance;
        // Time multiplied by walking speed, so a distance to cover in this frame; 4 is used while
        // there is no generator. The exit timers below count plain GameEngine.DT instead.
        float dt = GameEngine.DT * (gen != null ? gen.walk_speed : 4f);
        switch (state)
        {
            case eState.standinginqueue: StandInQueue(); break;
            case eState.walkinginqueue: WalkInQueue(dt); break;
            case eState.onspot:
                if (ActSlot != null) turnto(ActSlot.transform.eulerAngles.y);
                break;
            case eState.walkingback: WalkBack(dt); break;
            case eState.exithappy:
                exittimer -= GameEngine.DT;
                turnto(Heading(new Vec3(0f, 0f, -1f)));
                if (exittimer <= 0f) State = eState.exitwalkout;
                break;
            case eState.exitwalkout:
                exittimer -= GameEngine.DT;
                var dir = Game != null ? Game.ExitDirection : new Vec3(0f, 0f, 1f);
                transform.position += dir * dt;
                turnto(Heading(dir));
                if (exittimer <= 0f) Destroy(sceneObject);
                break;
        }
    }

    /// <summary>
    /// Moves the claim one place ahead if that place is free. The new place is taken before the old
    /// one is released, and the old one is cleared only if it holds this hero, because nothing is
    /// written to place 0 on arrival. From index 0 with place 1 empty, the hero ends up in
    /// places[1] with queueindex 1.
    /// </summary>
    bool ClaimNext()
    {
        if (queue == null || queueindex >= queue.MaxQueueIndex) return false;
        var places = queue.HeroesInqueue;
        if (places[queueindex + 1] != null) return false;
        places[queueindex + 1] = this;
        if (places[queueindex] == this) places[queueindex] = null;
        queueindex++;
        return true;
    }

    void StandInQueue()
    {
        if (queue == null) return;
        if (queueindex < queue.MaxQueueIndex)
        {
            if (ClaimNext()) State = eState.walkinginqueue;
            return;
        }
        var g = Game;
        var head = queue.queuespot;
        // At the last place the hero waits until the queue spot is empty, nobody is being served
        // and all bubbles are gone.
        if (head == null || head.Occupier != null || g == null || g.playing_hero != null || g.bubblecount != 0) return;
        // The slot comes first because entering walkingback plans the route to it. Giving up the
        // queue place afterwards lets the next visitor move up.
        occupyslot(head);
        State = eState.walkingback;
        if (queueindex < queue.HeroesInqueue.Length && queue.HeroesInqueue[queueindex] == this) queue.HeroesInqueue[queueindex] = null;
    }

    void WalkInQueue(float dt)
    {
        if (queue == null || queue.Queue == null) return;
        // Claiming while still walking shifts the target to the next place, so a visitor passes
        // free places without stopping at each.
        ClaimNext();
        var s = queue.Queue;
        splineTime += dt;
        // splineTime is cut back to the exact value of the claimed place, so a long frame cannot
        // carry the hero past it into the one ahead.
        if (splineTime >= s.m_Spline.t_at(queueindex))
        {
            splineTime = s.m_Spline.t_at(queueindex);
            State = eState.standinginqueue;
        }
        transform.position = s.get_pos(splineTime);
        transform.rotation = Quat.Euler(0f, Heading(s.m_Spline.get_vel(splineTime)), 0f);
    }

    void WalkBack(float dt)
    {
        var spot = ActSlot;
        Vec3 goal = spot != null ? spot.transform.position
            : queue != null && queue.exitSpot != null ? queue.exitSpot.position
            : transform.position;
        switch (MinigameWalk.WalkBack(transform, ref path, ref pi, goal, dt, out float heading))
        {
            case MinigameWalk.Step.Walking: turnto(heading); break;
            case MinigameWalk.Step.Arrived:
                // Arriving without a slot means the visitor has reached its way out and is
                // removed; with a slot it settles there.
                if (spot == null) Destroy(sceneObject);
                else State = eState.onspot;
                break;
        }
    }

    // ---- the player's hand ---------------------------------------------------------------

    public override bool onGrab()
    {
        var g = Game;
        if (g != null && g.start_cutscene != null && g.start_cutscene.activeSelf) return false;
        // Visitors in the queue or saying goodbye cannot be picked up. One that is walking back
        // can, so the player may catch it again before it arrives.
        if (state is eState.standinginqueue or eState.walkinginqueue or eState.exithappy or eState.exitwalkout) return false;
        // While the bin's timer is running, the visitor standing at it cannot be taken away.
        if (ActSlot is RecycleBDropSlot bin && bin.timer > 0f) return false;
        State = eState.grabbed;
        return true;
    }

    public override void onRelease()
    {
        State = eState.walkingback;
        SoundService.Play("AidGame/Dropped");
    }

    protected override void onLateFrame()
    {
        base.onLateFrame();
        var g = Game;
        if (g != null && g.GrabbedHero == this)
        {
            // Pulls the hero after the finger and returns the movement that moveHip applies to the
            // body. If the hero is torn off, the game is told to release it.
            moveVec = MinigameWalk.FollowFinger(transform, mc, GrabPos, shadow, g.FingerPos, g.GameCamera,
                ref g.followRate, g.characterRadius, g.followRateIncSpeed, g.maxPullDistance, out bool tornOff);
            if (tornOff) g.releaseHero(true);
        }
        else if (shadow != null) shadow.SetActive(false);
        moveHip(moveVec);
        // Reset after use, so that a hero no longer held passes zero to moveHip in the next frame
        // instead of the last pull.
        moveVec = Vec3.zero;
    }

    /// <summary>At the desk the clerk registers the visitor, listing the kinds it has handed in already.</summary>
    public override void on_arrive(MinigameSlot s)
    {
        if (s is not RecycleBRegistratorSlot || character_data == null) return;
        var g = Game;
        // Names of the pieces already gone, each on a new line. With "can" at amount 0 and "paper"
        // at 1 this is a line break and "can", and the clerk uses the repeat text; on a first
        // visit it is empty and the plain registration text is used.
        var done = string.Concat(character_data.comp.Where(c => c.amount == 0).Select(c => "\n" + c.name));
        if (g != null)
        {
            // The huge timeout leaves the removal of the bubble to the game, which kills all
            // bubbles when a visitor is grabbed. Until then it also keeps the next visitor from
            // stepping up.
            if (done.Length > 0) g.ClerkSays(character_data.re_registration_text + done, 66663f, g.speechBubbleAngleOnRegistratorSlot, 0f, true);
            else if (character_data.registration_text.Length > 0) g.ClerkSays(character_data.registration_text, 66663f, g.speechBubbleAngleOnRegistratorSlot, 0f, true);
        }
        // Set even when the clerk has nothing to say, so registration does not depend on the texts
        // in the table.
        registered = true;
        Log.Info($"RecycleBHero: {Name} registered");
    }

    /// <summary>The visitor's character, for the log.</summary>
    public string Name => character_data != null ? character_data.actor_name : sceneObject.name;

    /// <summary>A remark of this visitor in a bubble over its head.</summary>
    public void Says(string text, float timeout, float angle)
    {
        var g = Game;
        if (g == null || text.Length == 0 || mc == null) return;
        // Goes through the game so that the bubble is counted in its list, and is thus removed on
        // a grab like the clerk's.
        g.createBubble(text, new SpeechBubble_v2.Descriptor { followObject = mc.head, timeout = timeout, fade_out_time = 0.5f, angle = angle, angleConstrait = true, autoAngle = false }, 0f);
    }
}
