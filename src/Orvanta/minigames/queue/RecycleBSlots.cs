/*
 * Runs the stations a visitor passes through in the recycling minigame: the head of the queue, the
 * registration desk, the bins and the exit, plus the hint icon over a visitor. A slot's accept
 * decides from the visitor's registered, CarriesTrash and satisfied whether a drop is allowed, and
 * the OccupationUpdate methods act once the occupier's state is onspot. The slots meet only
 * through RecycleBGame.instance and the visitor they hold. Updates repeat while a visitor stands
 * there, so one-time actions are held back by a latch (incoming_text, voltmar) or by changing the
 * visitor's state.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The head of the visitors' line: the visitor being served says hello here; nobody is dropped on it.</summary>
public class RecycleBQueueSlot : MinigameSlot
{
    /// <summary>
    /// Latch for the greeting: set once the visitor has been greeted, cleared when a new occupation
    /// starts.
    /// </summary>
    [NonSerialized] public bool incoming_text;
    [NonSerialized] public bool hicon;

    public static RecycleBGame? Game => RecycleBGame.instance;

    protected override void onCreate() => type = "queue";

    public override bool accept(MinigameHero h) => false;

    public override void onOccupationEnter()
    {
        base.onOccupationEnter();
        incoming_text = false;
        hicon = false;
    }

    public override void OccupationUpdate()
    {
        base.OccupationUpdate();
        if (Occupier is not RecycleBHero h) return;
        if (h.State != RecycleBHero.eState.onspot)
        {
            hicon = false;
            return;
        }
        if (incoming_text) return;
        var g = Game;
        if (g == null) return;
        // Filled before the cutscene test below, so the dialog has a visitor even while the start
        // cutscene runs.
        if (g.dialog_hero == null) g.dialog_hero = h.mc;
        // Nothing is latched yet, so the greeting is only postponed: this is tried again each
        // update until the cutscene is over and mehet is true.
        if (g.start_cutscene_running || !g.mehet) return;
        g.playing_hero = h;
        var cd = h.CD;
        Log.Info($"RecycleBQueueSlot: {h.Name} waits to be served");
        if (cd != null)
        {
            h.Says(cd.entry_text, 10f, g.speechBubbleAngleOnQueueSlot);
            g.ClerkSays(cd.entry_reaction, 10f, g.speechBubbleAngleOnRegistratorSlot, 0.4f, true);
        }
        if (!hicon)
        {
            CallLater(nameof(create_icon), 1.5f);
            hicon = true;
        }
        incoming_text = true;
    }

    public void create_icon()
    {
        // The call arrives 1.5 seconds after it was scheduled, so the occupier is looked up again;
        // if the slot is empty by then, no icon appears.
        if (Occupier is RecycleBHero h) RecycleBHeroIcon.create(RecycleBHeroIcon.QuestionMark, h);
    }
}

/// <summary>The registration desk: takes any visitor who still carries trash.</summary>
public class RecycleBRegistratorSlot : MinigameSlot
{
    protected override void onCreate() => type = "registrator";

    /// <summary>
    /// Registered is not asked for, so a visitor who still has trash after a bin can come back
    /// here.
    /// </summary>
    public override bool accept(MinigameHero h) => h is RecycleBHero v && v.CarriesTrash;

    protected override void onEnable()
    {
        base.onEnable();
        SetSlotTexture("Slot_registration");
    }
}

/// <summary>A bin: takes a registered visitor who still carries trash while it has room, and takes the trash in.</summary>
public class RecycleBDropSlot : MinigameSlot
{
    public const string ParticleTemplate = "Minigames/AidBgame/Prefabs/FILLUP_Package1";

    /// <summary>
    /// Counts from 1, while resource_pool, container_position and resource_types count from 0;
    /// hence the "- 1" wherever those are read.
    /// </summary>
    public int garbage_index = 1;
    public ObjectTemplate? flyingIconPrefab;
    [NonSerialized] public SceneObject? particle;
    /// <summary>
    /// Set when the bin has dealt with the current visitor; it keeps the intake from running twice
    /// in one occupation.
    /// </summary>
    [NonSerialized] public bool voltmar;
    [NonSerialized] public float timer;

    public bool done => timer <= 0f;
    public static RecycleBGame? Game => RecycleBGame.instance;

    protected override void onCreate() => type = "drop";

    bool HasRoom
    {
        get
        {
            var g = Game;
            // The range test comes first because it guards the index: bin 1 reads
            // resource_pool[0], and an index of 0 or above Bins counts as having no room.
            return g != null && garbage_index >= 1 && garbage_index <= RecycleBGame.Bins && g.resource_pool[garbage_index - 1] > 0;
        }
    }

    public override bool accept(MinigameHero h) => h is RecycleBHero v && v.registered && v.CarriesTrash && HasRoom;

    protected override void onEnable()
    {
        base.onEnable();
        var g = Game;
        if (g == null) return;
        var t = AssetLibrary.LoadTemplate(ParticleTemplate);
        int i = garbage_index - 1;
        var place = i >= 0 && i < g.container_position.Count ? g.container_position[i] : null;
        if (t != null && place != null)
        {
            particle = t.Instantiate(transform.position + transform.up, Quat.Euler(transform.eulerAngles), place.transform.parent);
            // Kept hidden until a visitor's trash is being taken in; OccupationUpdate switches it
            // on and off.
            particle.SetActive(false);
        }
        var kinds = g.situation_data.resource_types;
        // A bin without a kind in this situation turns itself off: with two kinds, bin 3
        // disappears, while bin 2 takes its texture from kinds[1].
        if (kinds.Count < garbage_index) sceneObject.SetActive(false);
        else SetSlotTexture("Slot_" + kinds[i].ToLowerInvariant());
    }

    public override void onOccupationEnter()
    {
        base.onOccupationEnter();
        voltmar = false;
        // One second of intake for a visitor with trash. With none the timer starts at 0, so done
        // is true at once and OccupationUpdate takes nothing.
        timer = Occupier is RecycleBHero h && h.CarriesTrash ? 1f : 0f;
    }

    public override void OccupationUpdate()
    {
        base.OccupationUpdate();
        var g = Game;
        if (Occupier is not RecycleBHero h || g == null) return;
        // A visitor who is not onspot pauses the intake: the particles hide and the timer keeps
        // its remaining time.
        if (h.State != RecycleBHero.eState.onspot || voltmar)
        {
            if (particle != null) particle.SetActive(false);
            return;
        }
        if (timer <= 0f) return;
        if (particle != null) particle.SetActive(true);
        timer -= GameEngine.DT;
        if (timer > 0f) return;
        voltmar = true;
        var c = h.get_component(garbage_index);
        // The right bin: the visitor has at least one piece of this bin's kind, so only that kind
        // is cleared and its reward is thrown.
        if (c != null && c.amount >= 1)
        {
            h.clear_garbage(garbage_index);
            Log.Info($"RecycleBDropSlot: bin {garbage_index} took {c.name} from {h.Name}");
            FlyingText.start(c.name, h.GrabPos, new ColorF(0f, 1f, 0f, 1f), g.flyingtextfolder, 3f);
            ThrowReward(c);
            // Read after clear_garbage, so the hint follows what is left: Done for a satisfied
            // visitor, Reregistration for one with more to hand in.
            CallLater(h.satisfied ? nameof(create_icon) : nameof(create_icon2), 1f);
        }
        else
        {
            int k = 0;
            // The names must be listed before clear_all_garbage below, since kinds with no amount
            // left are skipped.
            foreach (var left in h.CD?.comp ?? new List<RecycleBGame.CharacterData.Component>())
            {
                if (left.amount <= 0) continue;
                // The red names start one after another, at 0.1, 0.45 and 0.8 seconds for the
                // first three, so they do not cover each other.
                StartRoutine(FlyingText.start(left.name, h.GrabPos, new ColorF(1f, 0f, 0f, 1f), g.flyingtextfolder, 3f, 0.1f + 0.35f * k));
                k++;
            }
            Log.Info($"RecycleBDropSlot: bin {garbage_index} took everything from {h.Name}, wrongly");
            h.clear_all_garbage(garbage_index);
            if (h.CD != null) g.ClerkSays(h.CD.bad_choice, 3f, g.speechBubbleAngleOnDropSlot, 0f, true);
            CallLater(nameof(create_icon), 1f);
        }
        g.set_pool_gui();
    }

    /// <summary>Flies the kind's reward from the visitor's head to its pillar bar, which grows when it lands.</summary>
    public void ThrowReward(RecycleBGame.CharacterData.Component c)
    {
        var g = Game;
        if (g == null) return;
        // The reward type doubles as the index of the bar; a type without an icon gives null here
        // and the throw still goes ahead.
        int bar = (int)c.rew_type;
        var barIcon = bar >= 0 && bar < g.bar_GUI.barIcons.Count ? g.bar_GUI.barIcons[bar] : null;
        // Falls back to the slot's own position when the visitor or its head is missing.
        var head = Occupier is RecycleBHero h && h.mc != null && h.mc.head != null ? h.mc.head.transform.position : transform.position;
        MinigameRewardIcon.Fly(flyingIconPrefab, g.InGameGUI, g.GameCamera, barIcon?.transform, barIcon,
            c.rew_amount, transform, head, faceGui: false, 0.5f, 50f, () => g.bar_GUI.change_bar_value(c.rew_type, c.rew_amount));
    }

    public void create_icon()
    {
        if (Occupier is RecycleBHero h) RecycleBHeroIcon.create(RecycleBHeroIcon.Done, h);
    }

    public void create_icon2()
    {
        if (Occupier is RecycleBHero h) RecycleBHeroIcon.create(RecycleBHeroIcon.Reregistration, h);
    }
}

/// <summary>The way out: takes a visitor with nothing left to hand in, who waves and leaves.</summary>
public class RecycleBExitSlot : MinigameSlot
{
    protected override void onCreate() => type = "exit";

    public override bool accept(MinigameHero h) => h is RecycleBHero v && v.satisfied;

    protected override void onEnable()
    {
        base.onEnable();
        SetSlotTexture("Slot_exit");
    }

    public override void OccupationUpdate()
    {
        base.OccupationUpdate();
        if (Occupier is not RecycleBHero h || h.State != RecycleBHero.eState.onspot) return;
        var g = RecycleBGame.instance;
        // Changing the state first is what makes this run once: the onspot test above fails from
        // the next update on. It also happens when there is no game or no character data to speak
        // from.
        h.State = RecycleBHero.eState.exithappy;
        Log.Info($"RecycleBExitSlot: {h.Name} leaves");
        if (g == null || h.CD == null) return;
        h.Says(h.CD.exit_text, 5f, g.speechBubbleAngleOnExitSlot);
        g.ClerkSays(h.CD.exit_reaction, 5f, g.speechBubbleAngleOnRegistratorSlot, 0f, false);
    }
}

/// <summary>A hint over a visitor (what to do next); it fades as soon as any visitor is picked up.</summary>
public class RecycleBHeroIcon : MinigameHeroIcon
{
    public const string TemplatePath = "Minigames/Aidgame/Prefabs/RecycleBHeroIcon";
    public const string QuestionMark = "Minigames/Aidgame/Items/questionmark";
    public const string Reregistration = "Minigames/Aidgame/Items/reregistration";
    public const string Done = "Minigames/Aidgame/Items/done";

    static ObjectTemplate? template;

    protected override bool SomeoneHeld => RecycleBGame.instance is { GrabbedHero: not null };

    public static RecycleBHeroIcon? create(string image, RecycleBHero h)
    {
        var g = RecycleBGame.instance;
        // No hint is made while a visitor is being carried, because it would have to fade at once.
        if (g == null || g.GrabbedHero != null || g.InGameGUI == null) return null;
        // Loaded on first use and shared by later icons. A failed load leaves the field null, so
        // the next call tries again.
        template ??= AssetLibrary.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Log.Error($"RecycleBHeroIcon: no icon template {TemplatePath}");
            return null;
        }
        var gui = g.InGameGUI.transform;
        // Hangs the icon under the first child of the game GUI, or under the GUI itself when it
        // has no children.
        return Spawn<RecycleBHeroIcon>(template, gui.childCount > 0 ? gui.GetChild(0) : gui, image, g.GameCamera, h.GrabPos);
    }

    internal static void ResetStatics() => template = null;
}
