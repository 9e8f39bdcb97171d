/*
 * Drives one person as a state machine: setState runs the entry action of a state, onFrame moves
 * the person, and onLateFrame handles dragging, the carried bundle and the hip sway. The usual
 * path goes up the queue place by place, on to the queue spot, then by drags between spots, and
 * ends in exit, which turns into exithappy or exitwalkout. People in one queue share its
 * HeroesInqueue array, and a person and its spot point at each other through actSpot and Occupier.
 * Destroying the person runs onDisable, which reports it to the game.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One person of aid game A: comes up its queue, is dragged from spot to spot, walks to the spot
/// it was given and finally leaves. Carries its needed and consumed amounts per product.
/// </summary>
public class AidDistributionHero : SceneComponent
{
    /// <summary>
    /// exit is only a junction: setState replaces it at once with exithappy or exitwalkout, so
    /// onFrame has no case for it.
    /// </summary>
    public enum eState { standinginqueue = 0, walkinginqueue = 1, grabbed = 2, onspot = 3, walkingback = 4, exit = 5, exithappy = 6, exitwalkout = 7 }

    /// <summary>Cross-fade of every state animation, in seconds.</summary>
    public static float ft = 0.2f;

    public ObjectTemplate? displayPrefab;
    [NonSerialized] public AidHeroDisplay? displayObject;
    public ObjectTemplate? flyingIconPrefab;
    public SceneObject? shadow;
    [NonSerialized] public SceneObject? model;
    [NonSerialized] public MinigameCharacter? mc;
    [NonSerialized] public SceneObject? batyu;
    [NonSerialized] eState _state;
    /// <summary>
    /// Has to be set before onStart runs; a person without a queue destroys itself there.
    /// </summary>
    [NonSerialized] public AidQueue? queue;
    /// <summary>
    /// Own place in the queue's HeroesInqueue: 0 is the tail, MaxQueueIndex the head.
    /// </summary>
    [NonSerialized] public int queueindex;
    /// <summary>
    /// Position along the queue's spline. It trails behind queueindex while the person walks up to
    /// its place.
    /// </summary>
    [NonSerialized] public float splineTime;
    [NonSerialized] public float[] NeededAmounts = new float[4];
    [NonSerialized] public float[] ConsumedAmounts = new float[4];
    [NonSerialized] bool distributed;
    /// <summary>
    /// Change it through occupyslot, which also keeps the spot's Occupier in step.
    /// </summary>
    [NonSerialized] public AidSpot? actSpot;
    [NonSerialized] public List<Vec3>? path;
    /// <summary>
    /// Waypoint index into path: -1 goes with no route, and get_path starts a fresh route at 1.
    /// </summary>
    [NonSerialized] public int pi = -1;
    [NonSerialized] public float exittimer;
    /// <summary>
    /// Direction of the final walk. With a zero vector the person stays where it is until the timer
    /// runs out.
    /// </summary>
    [NonSerialized] public Vec3 exitdir;
    /// <summary>
    /// Degrees per second: a frame of 0.02 s turns the person by 7.2 degrees at most.
    /// </summary>
    public float turnSpeed = 360f;
    /// <summary>
    /// Pull of the current frame, written by Follow and cleared at the end of onLateFrame.
    /// </summary>
    [NonSerialized] public Vec3 moveVec;
    [NonSerialized] public float hipXAdd;
    [NonSerialized] public float hipZAdd;
    public float hipAddMul = 1f;
    public float hipAddDamp = 0.99f;
    public float angleMax = 50f;

    /// <summary>
    /// Null when no game is running, for example while the scene is being torn down, so the users
    /// below test it first.
    /// </summary>
    static AidDistributionGame? Game => AidDistributionGame.instance;

    public AidHeroDisplay? DisplayObject => displayObject != null ? displayObject : null;
    public float[] neededAmounts => NeededAmounts;
    public float[] consumedAmounts => ConsumedAmounts;
    public AidSpot? ActSlot => actSpot != null ? actSpot : null;
    // "Path" is the object path of every component; the route is exposed under its own name.
    public List<Vec3>? WalkPath { get => path; set => path = value; }
    public int PathIndex { get => pi; set => pi = value; }
    public Vec3 ExitDir { get => exitdir; set => exitdir = value; }
    public Vec3 MoveVec { get => moveVec; set => moveVec = value; }

    /// <summary>Registered; setting it always stores true.</summary>
    public bool Distributed
    {
        get => distributed;
        set => distributed = true;
    }

    /// <summary>
    /// True for anyone without needs, which includes a person who has not registered yet. setState
    /// therefore tests Distributed as well before it shows anger.
    /// </summary>
    public bool Nasty => NeededAmounts[0] + NeededAmounts[1] + NeededAmounts[2] + NeededAmounts[3] == 0f;

    public bool Satisfied
    {
        get
        {
            // Nasty people are ruled out here, because with needs of 0 they would pass the loop
            // below without consuming anything.
            if (!distributed || Nasty) return false;
            for (int k = 0; k < 4; k++)
                if (ConsumedAmounts[k] < NeededAmounts[k]) return false;
            return true;
        }
    }

    public Vec3 GrabPos => mc != null && mc.grab_node != null ? mc.grab_node.transform.position : transform.position;

    public eState State
    {
        get => _state;
        // The entry action runs on each assignment, even of the state already held, so assigning
        // walkingback again searches a new route.
        set => setState(_state, value);
    }

    // ---- life ----------------------------------------------------------------------------

    protected override void onEnable()
    {
        // A person that is enabled again gets a new figure, so the old one has to go first or two
        // would stand in the same place.
        if (model != null) DestroyImmediate(model);
        model = null;
        mc = null;
        var gen = CharacterGenerator.instance;
        var g = Game;
        string id = g != null ? g.character_id() : "professor";
        var m = gen != null ? gen.generate_character(id) : null;
        if (m == null)
        {
            if (gen == null) Log.Error("AidDistributionHero: no character generator; the person leaves at once");
            // Without a figure there is nothing to show or grab, so the person is removed before
            // it can enter the queue.
            DestroyImmediate(sceneObject);
            return;
        }
        model = m;
        m.SetActive(true);
        m.transform.SetParent(transform, false);
        mc = m.GetComponent<MinigameCharacter>();
        if (mc != null && g != null) mc.ScaleModifier = g.characterSizeMultiplier;
    }

    protected override void onStart()
    {
        if (queue == null)
        {
            Destroy(sceneObject);
            return;
        }
        for (int k = 0; k < 4; k++) ConsumedAmounts[k] = 0f;
        actSpot = null;
        queueindex = 0;
        splineTime = 0f;
        FaceAlongQueue(0f);
        var g = Game;
        var root = g != null ? g.InGameGUI : null;
        // The need display goes under the first child of the game's GUI. A person without one
        // still works, as the uses of displayObject test for null.
        if (displayPrefab != null && root != null && root.transform.childCount > 0)
        {
            var d = displayPrefab.Instantiate(root.transform.GetChild(0), false);
            d.transform.localScale = Vec3.one;
            displayObject = d.GetComponent<AidHeroDisplay>();
            if (displayObject != null) displayObject.hero = this;
        }
        // In recycling the bundle is carried from the start and taken away once the person is
        // satisfied; in the aid game onLateFrame does the reverse.
        if (g != null && g.RecycleGame && g.batyu_prefab != null && mc != null && mc.batyu_node != null)
            batyu = g.batyu_prefab.Instantiate(mc.batyu_node.transform, false);
        State = eState.standinginqueue;
    }

    protected override void onDisable()
    {
        var g = Game;
        // Reports the departure while the amounts are still in place, since the game adds them to
        // its sums. This is the way a destroyed person gets counted.
        if (g != null) g.heroExited(this);
        if (displayObject != null) Destroy(displayObject.sceneObject);
        displayObject = null;
        // Frees the spot only if this person still holds it, so a successor is not pushed out.
        if (actSpot != null && actSpot.Occupier == this) occupyslot(null);
    }

    // ---- states --------------------------------------------------------------------------

    public void setState(eState old, eState next)
    {
        // Stored before the entry action, because exit calls setState again and the inner call
        // must have the last word.
        _state = next;
        switch (next)
        {
            case eState.standinginqueue: Anim(character_anim.idle1); break;
            case eState.walkinginqueue: Anim(character_anim.walk); break;
            case eState.grabbed: Anim(character_anim.hang); break;
            case eState.onspot:
                var spot = ActSlot;
                if (spot != null && spot.Type == AidSpot.eType.consume) Anim(character_anim.put);
                else Anim(Distributed && Nasty ? character_anim.angry : character_anim.idle1);
                break;
            case eState.walkingback:
                var target = ActSlot;
                // With a spot the route leads there; without one it leads to the queue's exit,
                // where WalkBack removes the person.
                if (target != null) get_path(target.transform.position);
                else if (queue != null && queue.exitSpot != null) get_path(queue.exitSpot.position);
                Anim(character_anim.walk);
                break;
            case eState.exit:
                setState(next, Satisfied ? eState.exithappy : eState.exitwalkout);
                break;
            case eState.exithappy:
                // The spot is given up when the farewell starts, not when it ends, so it is open
                // to the next person sooner.
                occupyslot(null);
                Anim(character_anim.beckon);
                // Waves for half the length of the animation, or for half a second when there is
                // no character.
                exittimer = mc != null ? mc.get_anim_length(character_anim.beckon) * 0.5f : 0.5f;
                break;
            case eState.exitwalkout:
                occupyslot(null);
                Anim(character_anim.walk);
                exittimer = 1f;
                break;
        }
    }

    void Anim(character_anim a)
    {
        if (mc != null) mc.start_anim(a, ft, character_anim.num, true);
    }

    /// <summary>
    /// Moves the person from its old spot to a new one and keeps both sides in step; null only lets
    /// go. It does not look at who holds the new spot, so callers must pass one that is free.
    /// </summary>
    public void occupyslot(AidSpot? spot)
    {
        var old = ActSlot;
        if (old != null && old.Occupier == this) old.Occupier = null;
        actSpot = spot;
        if (spot != null) spot.Occupier = this;
    }

    public void get_path(Vec3 target)
    {
        var g = Game;
        var route = g != null ? g.PathFinder.find_path(transform.position, target) : null;
        if (route != null)
        {
            path = route;
            pi = 1;
        }
        else
        {
            path = null;
            pi = -1;
        }
    }

    public void set_start_pos()
    {
        if (queue == null || queue.Queue == null) return;
        transform.position = queue.Queue.get_pos(0f);
    }

    public void destroy_batyu()
    {
        if (batyu != null) Destroy(batyu);
        batyu = null;
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        float dt = GameEngine.DT;
        var gen = CharacterGenerator.instance;
        // Distance covered in this frame; 4 units per second are used when there is no generator
        // to ask.
        float w = dt * (gen != null ? gen.walk_speed : 4f);
        switch (_state)
        {
            case eState.standinginqueue: StandInQueue(); break;
            case eState.walkinginqueue: WalkInQueue(w); break;
            case eState.onspot:
                var spot = ActSlot;
                if (spot != null) turnto(spot.transform.eulerAngles.y);
                break;
            case eState.walkingback: WalkBack(w); break;
            case eState.exithappy:
                exittimer -= dt;
                turnto(180f);
                if (exittimer <= 0f) State = eState.exitwalkout;
                break;
            case eState.exitwalkout:
                exittimer -= dt;
                // The last stretch is a straight line along exitdir and uses no route.
                transform.position += exitdir * w;
                // A zero direction has no heading, so the person then keeps facing the way it did.
                if (exitdir.sqrMagnitude > 0f) turnto(Yaw(exitdir));
                if (exittimer <= 0f) Destroy(sceneObject);
                break;
        }
    }

    /// <summary>
    /// Moves up one place when the next is empty. Only the person at the head goes further, and
    /// only when the queue spot is free.
    /// </summary>
    void StandInQueue()
    {
        if (queue == null) return;
        var places = queue.HeroesInqueue;
        if (queueindex < queue.MaxQueueIndex)
        {
            if (places[queueindex + 1] == null)
            {
                // Clears the entry only if it is its own, as another person may already stand in
                // that place.
                if (places[queueindex] == this) places[queueindex] = null;
                queueindex++;
                places[queueindex] = this;
                State = eState.walkinginqueue;
            }
            return;
        }
        var head = queue.queuespot;
        if (head != null && head.Occupier == null)
        {
            // Must come before the state change, because entering walkingback searches the route
            // to the spot held at that moment.
            occupyslot(head);
            State = eState.walkingback;
            if (places[queueindex] == this) places[queueindex] = null;
        }
    }

    void WalkInQueue(float w)
    {
        if (queue == null || queue.Queue == null) return;
        var places = queue.HeroesInqueue;
        // The next place can be claimed while still walking, so a moving queue closes up without a
        // stop at each place.
        if (queueindex < queue.MaxQueueIndex && places[queueindex + 1] == null)
        {
            if (places[queueindex] == this) places[queueindex] = null;
            queueindex++;
            places[queueindex] = this;
        }
        var spline = queue.Queue;
        splineTime += w;
        float end = spline.m_Spline.t_at(queueindex);
        if (splineTime >= end)
        {
            // Cuts off the overshoot: with the place at 3.0, a step from 2.95 to 3.05 ends at
            // exactly 3.0.
            splineTime = end;
            State = eState.standinginqueue;
        }
        transform.position = spline.get_pos(splineTime);
        FaceAlongQueue(splineTime);
    }

    void FaceAlongQueue(float t)
    {
        if (queue == null || queue.Queue == null) return;
        var v = queue.Queue.m_Spline.get_vel(t);
        // The velocity is given in the queue's own space and is turned into world space before the
        // yaw is taken. Height is ignored, and a speed near 0 leaves the facing as it is.
        v = queue.transform.TransformDirection(v);
        if (new Vec2(v.x, v.z).sqrMagnitude > 1e-8f) transform.rotation = Quat.Euler(0f, Yaw(v), 0f);
    }

    void WalkBack(float w)
    {
        var spot = ActSlot;
        // Worked out again in each frame, from the spot held now, then the exit, then the person's
        // own position.
        Vec3 goal = spot != null ? spot.transform.position
            : queue != null && queue.exitSpot != null ? queue.exitSpot.position
            : transform.position;
        switch (MinigameWalk.WalkBack(transform, ref path, ref pi, goal, w, out float heading))
        {
            case MinigameWalk.Step.Walking: turnto(heading); break;
            case MinigameWalk.Step.Arrived:
                // Arriving without a spot means the exit was reached, so the person is removed;
                // with a spot it settles there.
                if (spot == null) Destroy(sceneObject);
                else State = eState.onspot;
                break;
        }
    }

    static float Yaw(Vec3 dir) => MinigameWalk.Yaw(dir);

    /// <summary>One step of turning toward a yaw, the short way round.</summary>
    public void turnto(float target) =>
        transform.rotation = Quat.Euler(0f, MinigameWalk.TurnStep(transform.eulerAngles.y, target, turnSpeed * GameEngine.DT), 0f);

    // ---- rewards -------------------------------------------------------------------------

    public void throwReward(OVResource.Type t, int amount)
    {
        var g = Game;
        if (g == null || t is not (OVResource.Type.Planet or OVResource.Type.Manpower or OVResource.Type.Assets)) return;
        var counter = g.getRewardElement(t);
        var counterIcon = counter != null ? counter.transform.Find("Icon") : null;
        // The amount is credited in the callback of the flying icon and not here, so pillarScores
        // lags behind the throw.
        MinigameRewardIcon.Fly(flyingIconPrefab, g.InGameGUI, g.GameCamera, counterIcon, counterIcon?.sceneObject.GetComponent<UiImage>(),
            amount, transform, GrabPos, faceGui: true, 1f, 1000f, () => g.appendRewardValue(t, amount));
    }

    // ---- drag ----------------------------------------------------------------------------

    /// <summary>May the player pick this person up now.</summary>
    public bool onGrab()
    {
        var g = Game;
        if (g != null && g.start_cutscene_running) return false;
        if (_state is eState.standinginqueue or eState.walkinginqueue or eState.exit or eState.exithappy or eState.exitwalkout) return false;
        bool recycle = g != null && g.RecycleGame;
        // In recycling a person must hold a spot to be picked up, and one already standing at its
        // garbage place stays there. One still walking to it can be picked up.
        if (recycle && (ActSlot == null || (_state == eState.onspot && ActSlot.Type == AidSpot.eType.garbage))) return false;
        // Lifting the person off the queue spot frees it for the next in line. In recycling a
        // garbage place becomes the new spot; in aid the person has none until it is given one.
        if (ActSlot != null && ActSlot.Type == AidSpot.eType.queue)
            occupyslot(recycle && g != null ? g.generate_garbage_slot() : null);
        State = eState.grabbed;
        return true;
    }

    public void onRelease(AidSpot? spot)
    {
        // The walk leads to whatever ActSlot holds, so a new spot has to be taken through
        // occupyslot before this call.
        State = eState.walkingback;
        SoundService.Play("AidGame/Dropped");
    }

    protected override void onLateFrame()
    {
        var g = Game;
        if (g == null) return;
        if (g.RecycleGame)
        {
            if (Satisfied) destroy_batyu();
        }
        else if (Satisfied && batyu == null && g.batyu_prefab != null && mc != null && mc.batyu_node != null)
            batyu = g.batyu_prefab.Instantiate(mc.batyu_node.transform, false);

        // An open dialog lets go of whoever is held, so nobody hangs in the air behind it.
        if ((GameEngine.instance != null && GameEngine.instance._isDialogActive)) g.releaseHero(true);
        if (g.GrabbedHero == this) Follow(g);
        else if (shadow != null && shadow.activeSelf) shadow.SetActive(false);
        // Runs with a zero pull as well, so the sway goes on being updated after the person is let
        // go.
        moveHip(moveVec);
        moveVec = Vec3.zero;
    }

    void Follow(AidDistributionGame g)
    {
        // followRate belongs to the game and is passed by ref, so its value is shared by whoever
        // is dragged. When the helper reports the person torn off, the drag ends.
        moveVec = MinigameWalk.FollowFinger(transform, mc, GrabPos, shadow, g.FingerPos, g.GameCamera,
            ref g.followRate, g.characterRadius, g.followRateIncSpeed, g.maxPullDistance, out bool tornOff);
        if (tornOff) g.releaseHero(true);
    }

    /// <summary>
    /// The two hip values are passed by ref and carry the sway over from one frame to the next.
    /// </summary>
    public void moveHip(Vec3 pull) => MinigameHero.SwayHip(mc, ref hipXAdd, ref hipZAdd, pull, hipAddMul, hipAddDamp, angleMax);
}
