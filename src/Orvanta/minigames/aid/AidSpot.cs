/*
 * Runs the places a person passes through, from the head of the queue over registration and the
 * product counters to the exit or the security post. The base class stores the occupier and calls
 * the hooks: enter and exit from the Occupier setter, OccupationUpdate from onFrame while somebody
 * holds the spot. The kinds override these hooks and read or change the person's State, needs and
 * consumed amounts, while stock and totals live in the running game. Registration has to come
 * before a counter, since counters take just registered people. A spot that sends its person away
 * calls occupyslot first and sets the new State afterwards.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A place on the ground that one person at a time occupies. Each kind decides whom it takes
/// when a person is dropped on it and what happens while the person is there.
/// </summary>
public class AidSpot : SceneComponent
{
    public enum eDisplayPosition { left = 0, right = 1, up = 2, down = 3, none = 4 }
    public enum eType { queue = 0, distributor = 1, waiting = 2, consume = 3, dangerous = 4, exit = 5, garbage = 6, invalid = 7 }

    public int index = -1;
    public RectCollider? sensor;
    public eDisplayPosition displayPosition;
    [NonSerialized] protected AidDistributionHero? occupier;
    /// <summary>
    /// Set by each kind in onCreate; a plain AidSpot stays invalid.
    /// </summary>
    [NonSerialized] protected eType type = eType.invalid;
    [NonSerialized] protected RenderComponent? _renderer;

    public eType Type => type;
    public RenderComponent? quad => _renderer;

    protected static AidDistributionGame? Game => AidDistributionGame.instance;
    protected static float DT => GameEngine.DT;
    protected static float Time => FrameClock.Current.time;

    /// <summary>
    /// The new person is stored before the enter hook runs, and the old one is cleared after the
    /// exit hook, so both hooks can read Occupier. Taking over a held spot does not run the exit
    /// hook for the previous person.
    /// </summary>
    public AidDistributionHero? Occupier
    {
        get => occupier != null ? occupier : null;
        set
        {
            if (value == null)
            {
                // Nobody is here to leave, and the security post's exit hook reads Occupier
                // without a null test, so the hook is skipped.
                if (occupier == null)
                {
                    if (GameEngine.developmentBuild()) Log.Error($"{GetType().Name}: {Path} is freed while free");
                    occupier = null;
                    return;
                }
                onOccupationExit();
                occupier = null;
                return;
            }
            if (occupier != null && occupier != value && GameEngine.developmentBuild())
                Log.Error($"{GetType().Name}: {Path} is taken by {value.Path} while {occupier.Path} holds it");
            occupier = value;
            onOccupationEnter();
        }
    }

    /// <summary>
    /// Just answers whether a drop is allowed. The Occupier setter does not ask it, so a caller has
    /// to do so before placing a person.
    /// </summary>
    public virtual bool accept(AidDistributionHero h) => true;
    public virtual void onOccupationEnter() { }
    public virtual void OccupationUpdate() { }
    public virtual void onOccupationExit() { }

    /// <summary>The marker texture's name, none for kinds without a marker.</summary>
    protected virtual string? MarkerTexture => null;

    protected override void onEnable()
    {
        var g = Game;
        // A spot the game has no use for gets its marker and is switched off without joining the
        // game's list. If no game runs, the spot stays on but is not registered.
        if (g != null && !g.isSlotNeeded(this))
        {
            SetMarker();
            sceneObject.SetActive(false);
            return;
        }
        if (g != null) g.AddSpot(this);
        // Writes the field and not the property, so no exit hook runs for a person left from
        // before.
        occupier = null;
        SetMarker();
    }

    void SetMarker()
    {
        var name = MarkerTexture;
        if (name != null) SetSlotTexture(name);
    }

    protected override void onDisable()
    {
        var g = Game;
        if (g != null) g.RemoveSpot(this);
    }

    /// <summary>
    /// The hook also runs while the person is still walking here or being dragged, so an override
    /// must check State itself. It may rely on Occupier not being null when it starts.
    /// </summary>
    protected override void onFrame()
    {
        if (Occupier != null) OccupationUpdate();
    }

    /// <summary>
    /// The folder depends on which game runs. If the texture is not found, the old one stays, but
    /// quad is still set.
    /// </summary>
    public void SetSlotTexture(string textureName)
    {
        var r = GetComponentInChildren<RenderComponent>(true);
        if (r == null) return;
        var g = Game;
        string folder = g != null && g.RecycleGame ? "Minigames/Recyclegame/Slots/" : "Minigames/Aidgame/Slots/";
        var tex = AssetLibrary.Load<Texture>(folder + textureName);
        var m = r.material;
        if (tex != null) m.mainTexture = tex;
        _renderer = r;
    }

    /// <summary>
    /// Without a sensor the spot is a square along the world axes, whatever its rotation, and
    /// height is ignored. A slotSize of 3 reaches 1.5 each way, edge included, so a spot at x = 10
    /// takes x = 11.5.
    /// </summary>
    public bool isInside(Vec3 pos)
    {
        if (sensor != null) return sensor.isInside(pos);
        float half = (Game != null ? Game.slotSize : 3f) * 0.5f;
        var p = transform.position;
        return MathF.Abs(pos.x - p.x) <= half && MathF.Abs(pos.z - p.z) <= half;
    }

    protected override void onDebugDraw(IDebugDraw draw) => GizmosExtra.drawRect(draw, transform.position, AidDistributionGame.ss, AidDistributionGame.ss);

    /// <summary>The occupier stands on the spot (not walking there, not dragged).</summary>
    protected bool OnSpot => Occupier != null && Occupier.State == AidDistributionHero.eState.onspot;

    protected AidHeroDisplay? Display => Occupier != null ? Occupier.DisplayObject : null;

    protected void FillBar(float amount, ColorF colour)
    {
        var d = Display;
        if (d == null || d.slider == null) return;
        d.slider.fillAmount = amount;
        d.slider.color = colour;
    }
}

/// <summary>The head of a queue: the person waits here until its patience runs out.</summary>
public class AidQueueSpot : AidSpot
{
    public float delayMin = 2f;
    public float delayMax = 4f;
    [NonSerialized] public float timer;
    [NonSerialized] public float starttime;

    protected override void onCreate() => type = eType.queue;

    /// <summary>
    /// Nobody can be dropped on the head of the queue; a person gets here by being assigned.
    /// </summary>
    public override bool accept(AidDistributionHero h) => false;

    /// <summary>
    /// The last fifth of the patience: with 4 s drawn, it is true below 0.8 s.
    /// </summary>
    public bool Hurry => Occupier != null && timer < 0.2f * starttime;

    /// <summary>
    /// Patience is drawn anew for each arrival, but it does not run down until the person stands
    /// here.
    /// </summary>
    public override void onOccupationEnter()
    {
        timer = starttime = RandomSource.Shared.Range(delayMin, delayMax);
        announced = false;
    }

    // Said once the person stands here, not when it is sent here: only then can it be picked up.
    [NonSerialized] bool announced;

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        if (h.State != AidDistributionHero.eState.onspot) return;
        if (!announced)
        {
            announced = true;
            Log.Info($"AidQueueSpot: {h.sceneObject.name} ({(h.mc != null ? h.mc.age : character_age.adult)}) waits at {Path}");
        }
        // The announcement is made during the start cutscene, but patience does not run down until
        // it is over.
        if (g != null && g.start_cutscene_running) return;
        float before = timer;
        timer -= DT;
        float warn = 0.2f * starttime;
        // Tests for crossing the limit and not for being below it, so sound and gesture come once.
        // With a limit of 0.8, the step from 0.81 to 0.79 triggers them and the next step does
        // not.
        if (before > warn && timer <= warn)
        {
            SoundService.Play("AidGame/Impatient");
            if (h.mc != null) h.mc.start_anim(character_anim.angry, 0.2f, character_anim.idle1, false);
        }
        if (timer <= 0f)
        {
            timer = 0f;
            // In the recycling game the person is sent to a newly made litter spot; otherwise it
            // is released with no spot to go to.
            var garbage = g != null && g.RecycleGame ? g.generate_garbage_slot() : null;
            h.occupyslot(garbage);
            h.State = AidDistributionHero.eState.walkingback;
            SoundService.Play("AidGame/GaveUp");
            Log.Info($"AidQueueSpot: {h.sceneObject.name} gave up waiting at {Path}");
            return;
        }
        var d = Display;
        FillBar(starttime > 0f ? timer / starttime : 0f, d != null ? d.GreenColor : ColorF.green);
    }
}

/// <summary>Registration: a person standing here for 1 to 2 s is handed its need.</summary>
public class AidDistributorSpot : AidSpot
{
    public float delayMin = 1f;
    public float delayMax = 2f;
    [NonSerialized] public float timer;
    [NonSerialized] public float actDelay = 1f;

    protected override void onCreate() => type = eType.distributor;

    protected override string? MarkerTexture => "Slot_registration";

    /// <summary>
    /// Lists a product once per unit needed, for the log: amounts 2, 0, 1, 0 give the first name
    /// twice and the third once.
    /// </summary>
    static string NeedsText(AidDistributionHero h, AidDistributionGame? g)
    {
        var parts = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            string name = g != null && k < g.resourcetypes.Count ? g.resourcetypes[k] : "product " + (k + 1);
            for (int u = 0; u < (int)h.NeededAmounts[k]; u++) parts.Add(name);
        }
        return parts.Count > 0 ? string.Join(", ", parts) : "nothing";
    }

    public override bool accept(AidDistributionHero h) => !h.Satisfied;

    public override void onOccupationEnter()
    {
        SoundService.Play("AidGame/DropSlot");
        actDelay = RandomSource.Shared.Range(delayMin, delayMax);
        timer = 0f;
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        bool standing = h.State == AidDistributionHero.eState.onspot;
        // The timer stops at actDelay, which makes the completion below run once per visit. An
        // unregistered person who is lifted early loses its progress: at 1.0 of 1.5 s it starts
        // from 0 again. For a registered person the timer goes on even while it is not standing.
        if ((standing || h.Distributed) && timer < actDelay)
        {
            timer += DT;
            if (timer >= actDelay)
            {
                timer = actDelay;
                // The need is drawn on the first visit alone; a later visit runs the delay again
                // but keeps the need. GetNeed comes before the icons are refreshed, so that they
                // show the new need.
                bool first = !h.Distributed;
                if (first && g != null) g.GetNeed(h);
                h.Distributed = true;
                var d = h.DisplayObject;
                if (d != null) d.setMainImage();
                Log.Info($"AidDistributorSpot: {h.sceneObject.name} registered at {sceneObject.name}: needs {NeedsText(h, g)}");
                if (h.Nasty)
                {
                    SoundService.Play("AidGame/RegistrationCompletedNastyPerson");
                    h.State = AidDistributionHero.eState.onspot;
                    // Raised once per person here; the security post later withdraws it with
                    // nasty_leave.
                    if (first && g != null) g.nasty_come();
                }
                else SoundService.Play("AidGame/RegistrationCompleted");
            }
        }
        else if (!standing && !h.Distributed) timer = 0f;

        var disp = Display;
        if (disp == null) return;
        float p = actDelay > 0f ? timer / actDelay : 1f;
        // A full bar blinks red to show that the person is done here and should be moved on.
        if (p < 1f) FillBar(p, disp.GreenColor);
        else FillBar(p, disp.RedColor.WithAlpha((MathF.Sin(Time * 10f) + 1f) * 0.5f));
    }
}

/// <summary>A place to park a person.</summary>
public class AidWaitingSpot : AidSpot
{
    protected override void onCreate() => type = eType.waiting;
    protected override string? MarkerTexture => "Slot_waiting";
    /// <summary>
    /// People who have not registered may be parked too; just satisfied ones are refused.
    /// </summary>
    public override bool accept(AidDistributionHero h) => !h.Satisfied;
    public override void onOccupationEnter() => SoundService.Play("AidGame/DropSlot");
}

/// <summary>A product counter: hands out its product from the stock to the person standing here.</summary>
public class AidConsumerSpot : AidSpot
{
    public enum eConsumeActionType { normal = 0, waiting = 1, overeating = 2, invalid = 3 }

    /// <summary>
    /// Counts from 1, while the amounts, stock and product names count from 0; p does the
    /// conversion.
    /// </summary>
    public int productIndex = 1;
    [NonSerialized] public eConsumeActionType cat;
    /// <summary>
    /// Seconds left of the pause after a need was met, set to 3 then; -1 when no pause has been
    /// started.
    /// </summary>
    [NonSerialized] public float fakkatimer = -1f;
    /// <summary>
    /// The phase whose animation was last chosen. Setting it to invalid makes the next update on
    /// the spot start the animation again.
    /// </summary>
    [NonSerialized] public eConsumeActionType animstate = eConsumeActionType.invalid;
    [NonSerialized] public SceneObject? particle;

    public eConsumeActionType action_type => cat;

    int p => productIndex - 1;

    protected override void onCreate() => type = eType.consume;

    protected override string? MarkerTexture
    {
        get
        {
            var g = Game;
            if (g == null || p < 0 || p >= g.resourcetypes.Count) return null;
            return "Slot_" + g.resourcetypes[p].ToLowerInvariant();
        }
    }

    /// <summary>
    /// Does not check that the person needs this product; onOccupationEnter decides what happens to
    /// one who does not.
    /// </summary>
    public override bool accept(AidDistributionHero h) => h.Distributed && !h.Satisfied;

    protected override void onStart()
    {
        var g = Game;
        if (g == null || p < 0 || p >= g.resourcetypes.Count) return;
        var template = AssetLibrary.LoadTemplate(g.prefabpath + (g.RecycleGame ? "throw_" : "FILLUP_") + g.resourcetypes[p]);
        if (template == null) return;
        var display = p < g.productAmountDisplay.Length ? g.productAmountDisplay[p] : null;
        // The effect hangs beside the stock display if there is one, but its position and rotation
        // come from this spot.
        var parent = display != null ? display.transform.parent : transform;
        particle = template.Instantiate(parent, true);
        var t = transform;
        if (g.RecycleGame)
        {
            particle.transform.position = t.position + t.forward * 1f + t.up * 3f;
            particle.transform.rotation = t.rotation;
        }
        else
        {
            particle.transform.position = t.position + t.forward * 3f + t.up * 1f;
            particle.transform.rotation = Quat.AngleAxis(180f, Vec3.up) * t.rotation;
        }
        particle.SetActive(false);
    }

    public override void onOccupationEnter()
    {
        SoundService.Play("AidGame/DropSlot");
        var h = Occupier!;
        var g = Game;
        bool recycle = g != null && g.RecycleGame;
        // Someone whose need here is already met just waits in the recycling game, but overeats
        // from the stock in the aid game.
        cat = h.NeededAmounts[p] > h.ConsumedAmounts[p] ? eConsumeActionType.normal
            : recycle ? eConsumeActionType.waiting : eConsumeActionType.overeating;
        fakkatimer = -1f;
        var d = h.DisplayObject;
        if (d != null) d.setMainImage(p);
        animstate = eConsumeActionType.invalid;
    }

    /// <summary>
    /// Runs while Occupier is still set, so the leaving person's icons can drop their preferred
    /// product.
    /// </summary>
    public override void onOccupationExit()
    {
        var d = Occupier != null ? Occupier.DisplayObject : null;
        if (d != null) d.setMainImage(-1);
        Effect(false);
    }

    void Effect(bool on)
    {
        if (particle != null && particle.activeSelf != on) particle.SetActive(on);
    }

    /// <summary>
    /// Each update first settles the phase from State and cat, then moves goods, then starts an
    /// animation if the phase changed, and last draws the bar. The bar reads the amounts again
    /// because the middle step may have changed them.
    /// </summary>
    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        if (g == null) return;
        bool recycle = g.RecycleGame;
        float n = h.NeededAmounts[p], u = h.ConsumedAmounts[p];
        var prevAnim = animstate;
        if (h.State != AidDistributionHero.eState.onspot)
        {
            Effect(false);
            animstate = eConsumeActionType.invalid;
        }
        else if (cat == eConsumeActionType.waiting)
        {
            animstate = eConsumeActionType.waiting;
            Effect(false);
            // In the aid game a person left here after the 3 s pause begins to overeat; in the
            // recycling game it goes on waiting.
            if (fakkatimer > 0f) fakkatimer -= DT;
            else if (!recycle) cat = eConsumeActionType.overeating;
        }
        else
        {
            animstate = eConsumeActionType.normal;
            Effect(!recycle || cat == eConsumeActionType.normal);
            // Limited by the stock, so this step cannot take more than is left: 0.01 wanted with
            // 0.004 in stock gives 0.004.
            float d = MathF.Min(g.consumeSpeed * DT, g.productMaxAmounts[p]);
            bool met = false;
            // True just on the step that reaches the need, since u is below n before it and not
            // after. The step is then cut to the remainder: need 1, consumed 0.99 and a step of
            // 0.02 give 0.01.
            if (u + d >= n && u < n)
            {
                met = true;
                cat = eConsumeActionType.waiting;
                fakkatimer = 3f;
                SoundService.Play("AidGame/TeleVanAPocakom");
                Log.Info($"AidConsumerSpot: {h.sceneObject.name} got its {(p < g.resourcetypes.Count ? g.resourcetypes[p] : "product")}");
                d = n - u;
            }
            if (!recycle) g.productMaxAmounts[p] -= d;
            // Here u is still the amount before this step. Goods taken beyond the need leave the
            // stock but do not count as satisfied.
            if (u < n) g.sumsatisfied += d;
            h.ConsumedAmounts[p] += d;
            // Rewards come once per unit. With a need of 2, going from 0.99 to 1.01 pays for the
            // first unit and reaching 2 pays for the second.
            if (met || (n == 2f && u < 1f && h.ConsumedAmounts[p] >= 1f))
            {
                var disp = h.DisplayObject;
                if (disp != null) disp.setMainImage(p);
                if (p < g.needRewardValues.Count)
                    foreach (var (t, amount) in g.needRewardValues[p].values)
                        if (amount >= 1) h.throwReward(t, amount);
            }
        }
        // Started on a change of phase alone, or the animation would restart each frame.
        // Overeating shares the normal phase and keeps the same animation.
        if (animstate != prevAnim && h.mc != null)
        {
            if (animstate == eConsumeActionType.waiting) h.mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
            else if (animstate == eConsumeActionType.normal) h.mc.start_anim(character_anim.put, 0f, character_anim.num, true);
        }

        var display = h.DisplayObject;
        if (display == null) return;
        n = h.NeededAmounts[p];
        u = h.ConsumedAmounts[p];
        // Shows the unit in progress and not the total. With a need of 2, consumed 0.4 and 1.4
        // both give 0.4, and 2 gives a full bar. The cap below covers overeating, where 2.5 would
        // give 1.5.
        float bar = n == 0f ? 1f : (u < 1f || n == 1f) ? u : u - 1f;
        bar = MathF.Min(bar, 1f);
        if (n > u) FillBar(bar, display.GreenColor);
        else
        {
            // Red means the person should not be here: it needs none of this, is overeating, or in
            // the recycling game still has needs elsewhere. Otherwise the full bar blinks green.
            bool red = n == 0f || cat == eConsumeActionType.overeating || (cat == eConsumeActionType.waiting && recycle && !h.Satisfied);
            float alpha = (MathF.Sin(Time * 10f) + 1f) * 0.5f;
            FillBar(bar, (red ? display.RedColor : display.GreenColor).WithAlpha(alpha));
            // Catches the sine rising through zero between the last frame and this one, so the
            // sound plays once per blink, about every 0.63 s.
            if (cat != eConsumeActionType.waiting && h.State == AidDistributionHero.eState.onspot
                && MathF.Sin((Time - DT) * 10f) < 0f && MathF.Sin(Time * 10f) >= 0f)
                SoundService.Play("AidGame/TotallyFull");
        }
    }
}

/// <summary>The security post: a suspicious person left here for its waiting time is sent away.</summary>
public class AidSuspiciousPersonSpot : AidSpot
{
    public static AidSuspiciousPersonSpot? inst;

    public float waitingTime = 10f;
    [NonSerialized] public float timer;

    protected override void onCreate()
    {
        type = eType.dangerous;
        if (inst != null && inst != this) Log.Error("More than one aidsuspiciouspersonspots!");
        inst = this;
    }

    protected override void onDestroy()
    {
        // Just the current holder clears the reference, so a post that was replaced does not wipe
        // out the newer one.
        if (inst == this) inst = null;
    }

    protected override string? MarkerTexture => "Slot_security";

    /// <summary>
    /// Decides by the needs and not by Nasty: a registered person whose first three needs add up to
    /// 0 is taken.
    /// </summary>
    public override bool accept(AidDistributionHero h) =>
        h.Distributed && h.NeededAmounts[0] + h.NeededAmounts[1] + h.NeededAmounts[2] == 0f;

    public override void onOccupationEnter()
    {
        SoundService.Play("AidGame/DropSlot");
        timer = waitingTime;
        // The alarm ends as soon as a nasty person is placed here, before the waiting time has
        // run.
        if (Occupier!.Nasty && Game != null) Game.nasty_leave();
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        if (h.State != AidDistributionHero.eState.onspot)
        {
            // The wait must be served in one go; while the person is not standing here, the full
            // time is restored.
            timer = waitingTime;
            return;
        }
        timer -= DT;
        if (timer > 0f) return;
        h.occupyslot(null);
        h.State = AidDistributionHero.eState.exitwalkout;
        h.ExitDir = transform.forward.normalized;
    }

    public override void onOccupationExit()
    {
        // Time left means the person was taken away early, so the alarm comes back. After a full
        // wait the timer is 0 or less and the alarm stays off.
        if (Occupier!.Nasty && timer > 0f && Game != null) Game.nasty_come();
    }
}

/// <summary>The way out: a person dropped here leaves, happy when it was served.</summary>
public class AidExitSpot : AidSpot
{
    protected override void onCreate() => type = eType.exit;

    protected override string? MarkerTexture => "Slot_exit";

    /// <summary>
    /// The recycling game lets out satisfied people alone. The aid game also lets unserved people
    /// go and stops just those who are registered as nasty.
    /// </summary>
    public override bool accept(AidDistributionHero h)
    {
        if (Game != null && Game.RecycleGame) return h.Satisfied;
        return !(h.Distributed && h.Nasty);
    }

    public override void onOccupationEnter()
    {
        // At exit 1 the person stays the occupier, and OccupationUpdate sends it walking out. At
        // the other exits it is released and removed at once; the release comes first so that the
        // spot does not keep a destroyed person.
        if (index == 1) return;
        var h = Occupier!;
        h.occupyslot(null);
        Destroy(h.sceneObject);
    }

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        // The exit states are set below, so this test keeps the log line, the sound and the state
        // change from repeating each frame.
        if (h.State is AidDistributionHero.eState.exit or AidDistributionHero.eState.exithappy or AidDistributionHero.eState.exitwalkout) return;
        bool happy = h.Satisfied;
        Log.Info($"AidExitSpot: {h.sceneObject.name} leaves {(happy ? "served" : "unserved")}");
        h.ExitDir = transform.forward;
        h.State = AidDistributionHero.eState.exit;
        SoundService.Play(happy ? "AidGame/ExitSatisfied" : "AidGame/ExitUnhappy");
    }
}

/// <summary>Recycling: a place made for a person who gave up; it leaves litter there and goes.</summary>
public class RecycleGarbageSlot : AidSpot
{
    /// <summary>
    /// 0 until the person has arrived and left its litter, then 1 while its gesture plays out.
    /// </summary>
    [NonSerialized] public int state;
    [NonSerialized] public float timer;

    protected override void onCreate()
    {
        type = eType.garbage;
        // With no display position, the person's need display stays hidden here.
        displayPosition = eDisplayPosition.none;
    }

    public override bool accept(AidDistributionHero h) => false;

    public override void onOccupationEnter() => state = 0;

    public override void OccupationUpdate()
    {
        var h = Occupier!;
        var g = Game;
        if (state == 0)
        {
            if (h.State != AidDistributionHero.eState.onspot) return;
            if (h.mc != null) h.mc.start_anim(character_anim.angry, 0.2f, character_anim.idle1, false);
            // The person stays for the length of the gesture, or for 1 s if it has no character to
            // animate.
            timer = h.mc != null ? h.mc.get_anim_length(character_anim.angry) : 1f;
            if (g != null)
            {
                // The game is told of the exit when the litter appears, before the person walks
                // off. Moving to state 1 keeps this from happening twice.
                g.heroExited(h);
                g.show_garbage();
            }
            Log.Info($"RecycleGarbageSlot: {h.sceneObject.name} leaves litter");
            state = 1;
            return;
        }
        timer -= DT;
        if (timer > 0f) return;
        // Releasing the person leads to the exit hook, which destroys this spot, so the rest works
        // on the local h and not on Occupier.
        h.occupyslot(null);
        h.State = AidDistributionHero.eState.walkingback;
        SoundService.Play("AidGame/GaveUp");
        h.destroy_batyu();
    }

    /// <summary>
    /// The spot is made for one person and goes when that person leaves it.
    /// </summary>
    public override void onOccupationExit() => Destroy(sceneObject);
}
