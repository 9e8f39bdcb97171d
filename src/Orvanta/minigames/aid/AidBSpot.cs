/*
 * Implements the standing places of aid game B and the queue that feeds them. Setting a spot's
 * Occupier runs onOccupationEnter, onFrame then calls OccupationUpdate for as long as someone is
 * there, and setting null runs onOccupationExit. Each subclass states in accept whom it takes, and
 * flags on the person link the kinds: the counter sets came_in, registration sets Distributed, and
 * an offer requires Distributed. Satisfied closes registration, waiting and offer spots and opens
 * the exit. The counter characters and product amounts they share live in
 * AidBDistributionGame.instance.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A place on aid game B's floor where one person can stand; each kind acts on arrival.</summary>
public class AidBSpot : SceneComponent
{
    public enum eDisplayPosition { left = 0, right = 1, up = 2, down = 3, none = 4 }
    public enum eType { queue = 0, distributor = 1, waiting = 2, consume = 3, dangerous = 4, exit = 5, garbage = 6, invalid = 7 }
    public const string SlotFolder = "Minigames/AidBgame/Slots/";

    public int index = -1;
    public RectCollider? sensor;
    public eDisplayPosition displayPosition;
    [NonSerialized] protected AidBDistributionHero? occupier;
    [NonSerialized] protected eType type = eType.invalid;
    /// <summary>
    /// Filled by SetSlotTexture, so quad stays null for a spot without a floor texture name or a
    /// RenderComponent child.
    /// </summary>
    [NonSerialized] protected RenderComponent? _renderer;

    public eType Type => type;
    public RenderComponent? quad => _renderer;
    protected static AidBDistributionGame? Game => AidBDistributionGame.instance;
    protected static float DT => GameEngine.DT;

    /// <summary>
    /// Assigning drives the hooks, so code that moves a person must use this property and not the
    /// field. Assigning the same person twice enters twice, which restarts whatever
    /// onOccupationEnter resets.
    /// </summary>
    public AidBDistributionHero? Occupier
    {
        get => occupier != null ? occupier : null;
        set
        {
            if (value == null)
            {
                if (occupier == null)
                {
                    if (GameEngine.developmentBuild()) Log.Error($"{GetType().Name}: {Path} is freed while free");
                    return;
                }
                // The exit hook runs before the field is cleared, so an override can still read
                // who is leaving.
                onOccupationExit();
                occupier = null;
                return;
            }
            // A second person still replaces the first, whose onOccupationExit does not run, so
            // callers have to free the spot first.
            if (occupier != null && occupier != value && GameEngine.developmentBuild())
                Log.Error($"{GetType().Name}: {Path} is taken by {value.Path} while {occupier.Path} holds it");
            occupier = value;
            onOccupationEnter();
        }
    }

    /// <summary>
    /// Answers whether h may be put here. The Occupier setter does not check it, so the caller has
    /// to ask first.
    /// </summary>
    public virtual bool accept(AidBDistributionHero h) => true;
    public virtual void onOccupationEnter() { }
    public virtual void OccupationUpdate() { }
    public virtual void onOccupationExit() { }

    protected virtual string? FloorTexture => null;

    protected override void onEnable()
    {
        var g = Game;
        if (g != null) g.AddSpot(this);
        occupier = null;
        var t = FloorTexture;
        if (t != null) SetSlotTexture(t);
    }

    protected override void onDisable()
    {
        var g = Game;
        if (g != null) g.RemoveSpot(this);
    }

    protected override void onFrame()
    {
        // This null test is what lets the OccupationUpdate overrides use Occupier without checking
        // it.
        if (Occupier != null) OccupationUpdate();
    }

    public void SetSlotTexture(string t)
    {
        var r = GetComponentInChildren<RenderComponent>(true);
        if (r == null) return;
        var tex = AssetLibrary.Load<Texture>(SlotFolder + t);
        // Its own copy, so that highlighting one spot leaves the others as they are.
        var m = new Material(r.material);
        // A missing texture only logs a warning: the copied material and _renderer are still set,
        // so the marker can be coloured without its picture.
        if (tex != null) m.mainTexture = tex;
        else Log.Warning($"{GetType().Name}: no floor texture {SlotFolder}{t}");
        r.material = m;
        _renderer = r;
    }

    /// <summary>
    /// A sensor decides alone when there is one. Otherwise the spot is a square around its
    /// position, edges included and height ignored: a slotSize of 3 gives a half side of 1.5, so an
    /// x offset of 1.5 is inside and 1.6 is outside.
    /// </summary>
    public bool isInside(Vec3 pos)
    {
        if (sensor != null) return sensor.isInside(pos);
        float half = (Game != null ? Game.slotSize : 3f) * 0.5f;
        var p = transform.position;
        return MathF.Abs(pos.x - p.x) <= half && MathF.Abs(pos.z - p.z) <= half;
    }

    protected override void onDebugDraw(IDebugDraw draw) => GizmosExtra.drawRect(draw, transform.position, AidBDistributionGame.ss, AidBDistributionGame.ss);

    /// <summary>
    /// Holding a spot and standing on it are separate: the occupier may be in another State, and
    /// speaking or handing over waits for onspot.
    /// </summary>
    protected bool OnSpot => Occupier != null && Occupier.State == AidBDistributionHero.eState.onspot;

    /// <summary>Delay of counter slot i's answer.</summary>
    protected static float Delay(int i) => 0.4f + 0.3f * i;

    protected static SceneObject? Head(AidBDistributionHero h) => h.mc != null ? h.mc.head : null;

    /// <summary>Each present counter character i with a line gets a bubble after its delay.</summary>
    protected static void CounterLines(Func<AidBDistributionGame.CharacterData.KoofaData, string> line, float timeout, float? angle, bool unlock)
    {
        var g = Game;
        var h = g?.playing_hero;
        if (g == null || h == null || h.CD == null) return;
        // Four counter places are read, so _koofa needs four entries and offer_data one for each
        // filled place. An absent character or an empty line is passed over, and that character is
        // not unlocked either.
        for (int i = 0; i < 4; i++)
        {
            var k = g._koofa[i];
            if (k == null) continue;
            string text = line(h.CD.offer_data[i]);
            if (string.IsNullOrEmpty(text)) continue;
            float delay = Delay(i);
            var head = k.mc != null ? k.mc.head : null;
            // The delay is taken off the display time, so answers that start apart end together:
            // with timeout 5, slot 0 starts at 0.4 and shows for 4.6, slot 3 starts at 1.3 and
            // shows for 3.7.
            g.createBubble(AidBDistributionGame.Bubble(head, k.speech_bubble_offset, timeout - delay, angle), text, delay);
            if (unlock) g.After(delay, k.SpotOn);
        }
    }

    protected void Icon(string sprite)
    {
        if (Occupier != null) AidBHeroIcon.create(sprite, Occupier);
    }
}

/// <summary>The counter: the person at the front steps up and speaks; the counter answers.</summary>
public class AidBQueueSpot : AidBSpot
{
    [NonSerialized] public bool incoming_text;
    [NonSerialized] public bool hicon;

    public AidBQueueSpot() => type = eType.queue;

    public override bool accept(AidBDistributionHero h) => false;

    public override void onOccupationEnter()
    {
        var g = Game;
        // CounterLines takes the speaker from playing_hero, so it has to be set before
        // OccupationUpdate starts the answers.
        if (g != null) g.playing_hero = Occupier;
        incoming_text = false;
        hicon = false;
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        if (!OnSpot)
        {
            hicon = false;
            return;
        }
        if (incoming_text || g == null) return;
        if (g.dialog_hero == null && h.mc != null) g.dialog_hero = h.mc;
        // Returns before incoming_text is set, so an active cutscene only postpones the arrival
        // lines to a later frame.
        if (g.start_cutscene != null && g.start_cutscene.activeSelf) return;
        incoming_text = true;
        if (h.CD != null && !string.IsNullOrEmpty(h.CD.entry_text))
            g.cb(AidBDistributionGame.Bubble(Head(h), Vec3.zero, 5f), h.CD.entry_text);
        h.came_in = true;
        Log.Info($"AidBQueueSpot: {h.sceneObject.name} ({(h.mc != null ? h.mc.age : character_age.adult)}) came in at the counter");
        CounterLines(o => o.entry_reaction, 5f, null, unlock: false);
        if (!hicon)
        {
            // Fires half a unit after the timeout of the lines. Icon looks up Occupier at that
            // moment, so nothing is created if the spot is empty by then.
            g.After(5.5f, create_icon);
            hicon = true;
        }
    }

    public void create_icon() => Icon("Minigames/Aidgame/Items/questionmark");
}

/// <summary>Registration: the person says what it needs; the offers that can help answer and unlock.</summary>
public class AidBDistributorSpot : AidBSpot
{
    /// <summary>
    /// Set once the registration lines have started. It is cleared on entry and whenever the person
    /// is not onspot, so stepping back on plays them again.
    /// </summary>
    [NonSerialized] public bool regtext;

    public AidBDistributorSpot() => type = eType.distributor;
    protected override string? FloorTexture => "Slot_registration";

    public override bool accept(AidBDistributionHero h) => !h.Satisfied && h.CameIn;

    public override void onOccupationEnter()
    {
        SoundService.Play("AidGame/DropSlot");
        regtext = false;
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        if (!regtext && OnSpot)
        {
            regtext = true;
            if (g != null && h.CD != null)
                g.cb(AidBDistributionGame.Bubble(Head(h), Vec3.zero, 66663f, 0f), h.CD.registration_text);
            CounterLines(o => o.registration_reaction, 66663f, -80f, unlock: true);
        }
        else if (!OnSpot) regtext = false;
        // Distributed lives on the person and not on the spot, so sound and log come once per
        // person even when the lines repeat. AidBConsumerSpot.accept depends on it.
        if (OnSpot && !h.Distributed)
        {
            h.Distributed = true;
            SoundService.Play("AidGame/RegistrationCompleted");
            Log.Info($"AidBDistributorSpot: {h.sceneObject.name} registered at {sceneObject.name}");
        }
    }
}

/// <summary>A place to park a person; nothing happens there.</summary>
public class AidBWaitingSpot : AidBSpot
{
    public AidBWaitingSpot() => type = eType.waiting;
    protected override string? FloorTexture => "Slot_waiting";
    public override bool accept(AidBDistributionHero h) => !h.Satisfied;
    public override void onOccupationEnter() => SoundService.Play("AidGame/DropSlot");
}

/// <summary>One of the three offers: a two-second hand-over pays the character's reward for it.</summary>
public class AidBConsumerSpot : AidBSpot
{
    public enum eConsumeActionType { normal = 0, waiting = 1, overeating = 2, invalid = 3 }

    /// <summary>
    /// Counts from 1 while the game's arrays count from 0; Offer converts, so productIndex 2 reads
    /// entry 1.
    /// </summary>
    public int productIndex = 1;
    [NonSerialized] public SceneObject? particle;
    /// <summary>
    /// The phase of the visit: normal while the hand-over runs, waiting when nothing is left to
    /// give. Entry chooses it, and the end of the countdown moves it to waiting.
    /// </summary>
    [NonSerialized] public eConsumeActionType cat;
    /// <summary>
    /// Time left of the hand-over. It starts at -1, so Done is also true before anyone has come.
    /// </summary>
    [NonSerialized] public float timer = -1f;
    [NonSerialized] public eConsumeActionType animstate = eConsumeActionType.invalid;
    [NonSerialized] public bool icon;

    public AidBConsumerSpot() => type = eType.consume;

    public eConsumeActionType action_type => cat;
    public bool Done => timer <= 0f;
    int Offer => productIndex - 1;
    /// <summary>
    /// The cast to uint turns a negative Offer into a huge number, so one comparison checks both
    /// ends of the range: productIndex 0 gives Offer -1 and an empty name.
    /// </summary>
    string ResourceName => Game != null && (uint)Offer < (uint)Game.resourcetypes.Count ? Game.resourcetypes[Offer] : "";

    protected override string? FloorTexture => "Slot_" + ResourceName.ToLowerInvariant();

    public override bool accept(AidBDistributionHero h)
    {
        var g = Game;
        var k = g != null && (uint)Offer < 3u ? g._koofa[Offer] : null;
        // register is a gate on this offer's counter character. Entering an offer opens it for
        // that offer's character and closes it for the others.
        return h.Distributed && !h.Satisfied && k != null && k.register;
    }

    protected override void onStart()
    {
        var g = Game;
        if (g == null) return;
        // The effect is optional: without a matching template particle stays null, and Particle
        // then does nothing.
        var template = AssetLibrary.LoadTemplate(g.Prefabpath + "FILLUP_" + ResourceName);
        if (template == null) return;
        var display = (uint)Offer < (uint)g.productAmountDisplay.Length ? g.productAmountDisplay[Offer] : null;
        var parent = display != null ? display.transform.parent : null;
        particle = template.Instantiate(parent, true);
        particle.transform.position = transform.position + transform.forward * 3f + transform.up;
        particle.transform.rotation = transform.rotation * Quat.Euler(0f, 180f, 0f);
        particle.SetActive(false);
    }

    public override void onOccupationEnter()
    {
        SoundService.Play("AidGame/DropSlot");
        var g = Game;
        if (g != null)
            for (int i = 0; i < 4; i++)
                if (g._koofa[i] != null) g._koofa[i]!.register = i == Offer;
        if (!Occupier!.Satisfied)
        {
            cat = eConsumeActionType.normal;
            timer = 2f;
        }
        else
        {
            cat = eConsumeActionType.waiting;
            create_icon();
        }
        animstate = eConsumeActionType.invalid;
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        // Kept to notice a change at the end of the method, so start_anim is called once per phase
        // and not each frame.
        var prev = animstate;
        if (OnSpot && cat == eConsumeActionType.waiting)
        {
            animstate = eConsumeActionType.waiting;
            Particle(false);
            if (!icon)
            {
                create_icon();
                icon = true;
            }
        }
        else if (OnSpot && cat == eConsumeActionType.normal)
        {
            icon = false;
            animstate = eConsumeActionType.normal;
            Particle(true);
            // Time runs only while the person is onspot, so walking up costs none of it. The
            // payment comes one frame after timer runs out: from 2 in steps of 0.5 it reaches 0 on
            // the fourth frame and pays on the fifth.
            if (timer > 0f) timer -= DT;
            else
            {
                SoundService.Play("AidGame/TotallyFull");
                // Leaving the normal phase here makes the payment happen once per occupation.
                cat = eConsumeActionType.waiting;
                timer = 0f;
                h.consumed_product_index = Offer;
                var g = Game;
                if (g != null && (uint)Offer < (uint)g.productMaxAmounts.Length) g.productMaxAmounts[Offer] -= 1f;
                h.throwReward();
                Log.Info($"AidBConsumerSpot: {h.sceneObject.name} was handed offer {productIndex} at {sceneObject.name}");
            }
        }
        else if (!OnSpot)
        {
            icon = false;
            Particle(false);
            animstate = eConsumeActionType.invalid;
        }
        if (animstate != prev && h.mc != null)
        {
            if (animstate == eConsumeActionType.normal) h.mc.start_anim(character_anim.put, 0f, character_anim.num, true);
            else if (animstate == eConsumeActionType.waiting) h.mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
        }
    }

    void Particle(bool on)
    {
        if (particle != null && particle.activeSelf != on) particle.SetActive(on);
    }

    public void create_icon() => Icon("Minigames/Aidgame/Items/done");
}

/// <summary>The way out: a served person says goodbye, beckons and walks off.</summary>
public class AidBExitSpot : AidBSpot
{
    public AidBExitSpot() => type = eType.exit;
    protected override string? FloorTexture => "Slot_exit";
    public override bool accept(AidBDistributionHero h) => h.Satisfied;

    public override void onOccupationEnter()
    {
        // Only exit index 1 plays the goodbye. At any other index the person first gives up its
        // slot and is then destroyed at once.
        if (index == 1) return;
        var h = Occupier!;
        h.occupyslot(null);
        DestroyImmediate(h.sceneObject);
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        // State doubles as the latch: once the person is leaving, later frames stop here and the
        // goodbye is not repeated.
        if (h.State is AidBDistributionHero.eState.exithappy or AidBDistributionHero.eState.exitwalkout) return;
        h.State = AidBDistributionHero.eState.exithappy;
        var g = Game;
        if (g != null && h.CD != null && !string.IsNullOrEmpty(h.CD.exit_text))
            g.cb(AidBDistributionGame.Bubble(Head(h), Vec3.zero, 5f), h.CD.exit_text);
        SoundService.Play("AidGame/ExitSatisfied");
        Log.Info($"AidBExitSpot: {h.sceneObject.name} leaves");
        h.ExitDir = transform.forward;
    }
}

/// <summary>The line before the counter: one place per spline point, the last next to the counter.</summary>
public class AidBQueue : SceneComponent
{
    public AidBQueueSpot? queuespot;
    public SceneTransform? exitSpot;
    [NonSerialized] Spline? queue;
    [NonSerialized] int made;
    /// <summary>
    /// One entry per spline point, null where nobody stands. Before onEnable it is empty, and
    /// MaxQueueIndex is then -1.
    /// </summary>
    [NonSerialized] AidBDistributionHero?[] heroesinqueue = Array.Empty<AidBDistributionHero?>();

    public Spline? Queue => queue;
    public AidBDistributionHero?[] HeroesInqueue => heroesinqueue;
    public int MaxQueueIndex => heroesinqueue.Length - 1;
    public int heroCount => heroesinqueue.Count(h => h != null);
    public List<Vec3> QueuePos => queue != null ? queue.m_Points : new List<Vec3>();

    protected override void onEnable()
    {
        queue = GetComponent<Spline>();
        int n = queue != null ? queue.m_Points.Count : 0;
        if (n == 0) Log.Error($"AidBQueue: {Path} has no spline points; nobody can line up");
        // Keeps at least one entry even without points, because createNewHero writes entry 0
        // without checking the length.
        heroesinqueue = new AidBDistributionHero?[Math.Max(n, 1)];
    }

    /// <summary>
    /// Puts a newly made person into entry 0. It does not look whether someone is there, so the
    /// caller must make sure that the entry is free. The result is true on every path, failures
    /// included, and does not tell success.
    /// </summary>
    public bool createNewHero()
    {
        var g = AidBDistributionGame.instance;
        if (g == null || g.heroPrefab == null)
        {
            Log.Error("AidBQueue: no person template; the character cannot come");
            if (g != null) g.character_index = g.max_character_count;
            return true;
        }
        var o = g.heroPrefab.Instantiate(transform, true);
        var h = o.IsDestroyed ? null : o.GetComponent<AidBDistributionHero>();
        if (h == null) return true;
        heroesinqueue[0] = h;
        // The queue is assigned before set_start_pos and AddHero, so the person already knows its
        // line when they run.
        h.queue = this;
        o.name = $"Person {++made}";
        h.set_start_pos();
        g.AddHero(h);
        return true;
    }
}
