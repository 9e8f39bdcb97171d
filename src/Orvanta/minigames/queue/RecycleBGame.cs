/*
 * Runs one recycling level: it loads the visitors and parameters from two tables, dresses the
 * scene, lets visitors in and turns the bar values into a score and rewards. onCreate counts the
 * visitors' trash into the bin pools, and onStart adds the threshold and freezes the maximum, so
 * loading has to come before the start. From then on onFrame asks the queue for heroes; a waking
 * hero calls generate_character, which advances character_index. Heroes lower resource_pool as
 * they lose trash and report to HeroExited when disabled. With the records used up and no hero
 * left, finishGame hands the result to GameEngine.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Recycling game B: visitors carrying sorted household trash queue up; the player carries each
/// to the registration desk, to the bin of every kind it carries and to the exit. Right bins pay
/// the kind's reward into a pillar bar; a wrong bin takes all the trash left, for nothing.
/// </summary>
public class RecycleBGame : QueueGame
{
    public const string GameSheet = "Config/RecycleB_Game";
    public const string CharacterSheet = "Config/RecycleB_Characters";
    public const string ItemPath = "Minigames/Recyclegame/Items/";
    /// <summary>
    /// Length of both pool arrays and the highest bin number a visitor row may name. Bin numbers in
    /// the table run from 1 to 5, pool indices from 0 to 4, so bin n lives at index n - 1.
    /// </summary>
    public const int Bins = 5;

    /// <summary>
    /// Hides the inherited instance with one typed for this game; heroes reach the pools, the
    /// pathfinder and the bubbles through it.
    /// </summary>
    public static new RecycleBGame? instance;

    /// <summary>
    /// Parameters of one situation. loadGameData replaces the whole object, so these initial values
    /// last only until it runs; resource_types is the one list that stays empty when its row is
    /// missing.
    /// </summary>
    public class SituationData
    {
        public string name = "s1";
        public int base_score_multiplier;
        public int[] star_score = { 0, 1, 2 };
        public int max_score = 4;
        public int reward_multiplier = 1;
        public string layout = "b1";
        public string background = "Desert";
        public string light = "All";
        public string briefing_description_term = "Uninited AidB Briefing Description";
        public int optimal_time = 120;
        public int difficulty;
        public int trash_slot_threshold = 1;
        public string registrator_name = "professor";
        public List<string> resource_types = new();
        public int start_cutscene_chapter_index = 1;
        public int start_cutscene_dialog_index = 1;
        public string start_cutscene_talker = "professor";
    }

    public class CharacterData
    {
        /// <summary>
        /// One piece of trash and its reward. index is the 1-based number of the right bin; amount
        /// is not read from the table, so it starts at 1 and drops to 0 once the piece has left the
        /// visitor.
        /// </summary>
        public class Component
        {
            public string name = "";
            public int index = 1;
            public OVResource.Type rew_type = OVResource.Type.Planet;
            public int rew_amount = 1;
            public int amount = 1;
        }

        public string situationID = "s1";
        public string actor_name = "professor";
        public string entry_text = "";
        public string entry_reaction = "";
        public string registration_text = "";
        public string re_registration_text = "";
        public string exit_text = "";
        public string exit_reaction = "";
        public string bad_choice = "";
        public List<Component> comp = new();
    }

    /// <summary>
    /// Bubbles on show. A visitor at the head of the queue steps up only while this list is empty,
    /// so a bubble left in it holds up the whole queue.
    /// </summary>
    [NonSerialized] public List<SpeechBubble_v2> sb = new();
    public SceneObject? InGameGUI;
    public float speechBubbleAngleOnDropSlot;
    public float speechBubbleAngleOnExitSlot = 180f;
    public float speechBubbleAngleOnQueueSlot;
    public float speechBubbleAngleOnRegistratorSlot = -90f;
    public List<SceneObject?> container_position = new();
    [NonSerialized] public List<AidResourceColorizer> colorizer = new();
    public MinigameQueue? queue;
    public List<ObjectTemplate?> settings = new();
    public List<ObjectTemplate?> lightings = new();
    public float characterRadius = 1f;
    public float maxPullDistance = 2f;
    [NonSerialized] public SituationData situation_data = new();
    /// <summary>
    /// Index of the chosen background, used both for the scenery and for the ambience sound.
    /// </summary>
    [NonSerialized] public int act_setting;
    [NonSerialized] public List<CharacterData> character_data = new();
    [NonSerialized] public float queuetimer;
    [NonSerialized] public Pathfinder pf = new();
    public MinigameBarHandler bar_GUI = new();
    /// <summary>
    /// Room left per bin. It falls with every piece thrown in and may drop below zero when wrong
    /// trash lands in a bin; set_pool_gui clamps that for display.
    /// </summary>
    [NonSerialized] public int[] resource_pool = new int[Bins];
    [NonSerialized] public int[] resource_pool_max = new int[Bins];
    [NonSerialized] QueueActor? _registrator;
    [NonSerialized] public int character_index;
    /// <summary>
    /// Marks the run as over. Set without a result, it makes onFrame call finishGame in a following
    /// frame; together with a result it makes finishGame return at once.
    /// </summary>
    [NonSerialized] public bool finishgamecalled;
    /// <summary>The result handed over, kept for the log and the tests.</summary>
    [NonSerialized] public ResourceBundle? result;

    public int bubblecount => sb.Count;
    public SituationData sd => situation_data;
    public Pathfinder PathFinder => pf;
    public int[] rp => resource_pool;
    public int[] rpm => resource_pool_max;
    public QueueActor? registrator => _registrator != null ? _registrator : null;

    public override UiCanvas? canvas => InGameGUI != null ? InGameGUI.GetComponent<UiCanvas>() : null;

    protected override void onCreate()
    {
        base.onCreate();
        instance = this;
        // The default must be in place before the two loads, since both select their data by this
        // id.
        if (string.IsNullOrEmpty(situationID)) situationID = "s1";
        loadCharacters(ReadRows(CharacterSheet), situationID);
        loadGameData(ReadSheet(GameSheet), situationID);
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        // Cleared only if it still points here, so that destroying an old game does not unregister
        // one created after it.
        if (instance == this) instance = null;
    }

    static ParsedJson? ReadRows(string file)
    {
        var text = AssetLibrary.LoadText(file);
        if (text == null)
        {
            Log.Error($"RecycleBGame: no table {file}; the level has no visitors");
            return null;
        }
        // A broken table is logged and becomes null, which loadCharacters treats as a level
        // without visitors instead of letting the exception stop the game's creation.
        try { return JsonParser.Parse(text, file); }
        catch (FormatException e)
        {
            Log.Error($"RecycleBGame: {file} is not a table ({e.Message}); the level has no visitors");
            return null;
        }
    }

    static Dictionary<string, Dictionary<string, ParsedJson>>? ReadSheet(string file)
    {
        var rows = ReadRows(file);
        if (rows == null) return null;
        // After the pivot the outer key is the parameter's row name and the inner key the
        // situation, which is the order Has and Req look things up in.
        try { return OVUtil.transposeJson(rows); }
        catch (FormatException e)
        {
            Log.Error($"RecycleBGame: {file} is not a parameter sheet ({e.Message})");
            return null;
        }
    }

    /// <summary>The visitors of <paramref name="sit"/>, in table order; each bin's pool grows by the components it is to receive.</summary>
    public void loadCharacters(ParsedJson? rows, string sit)
    {
        // Visitors and pools are emptied together, because the pools are counted up from the
        // visitors below. This also drops any threshold onStart has added, so a reload belongs
        // before the start.
        character_data.Clear();
        Array.Clear(resource_pool);
        Array.Clear(resource_pool_max);
        if (rows == null || !rows.IsArray) return;
        foreach (var row in rows.Items)
        {
            string s = "";
            if (!OVUtil.TryGetString(row, "Situation", ref s) || s != sit) continue;
            var cd = new CharacterData { situationID = s };
            OVUtil.TryGetString(row, "Character_id", ref cd.actor_name);
            OVUtil.TryGetString(row, "Entry_Text", ref cd.entry_text);
            OVUtil.TryGetString(row, "Reaction_Registrator", ref cd.entry_reaction);
            OVUtil.TryGetString(row, "Registration_Text", ref cd.registration_text);
            OVUtil.TryGetString(row, "ReRegistration_Text", ref cd.re_registration_text);
            OVUtil.TryGetString(row, "Exit_Text", ref cd.exit_text);
            OVUtil.TryGetString(row, "BadChoice_Text", ref cd.bad_choice);
            OVUtil.TryGetString(row, "Exit_Reaction_Text", ref cd.exit_reaction);
            // Up to three components per visitor, read until the first one without a name: a row
            // with Comp1 and Comp3 filled but Comp2 empty yields Comp1 alone.
            for (int n = 1; n <= 3; n++)
            {
                string name = "";
                if (!OVUtil.TryGetString(row, $"Comp{n} Name", ref name) || name.Length == 0) break;
                var c = new CharacterData.Component { name = name };
                OVUtil.TryGetInt(row, $"Comp{n} TrashNum", ref c.index);
                // The check has to precede the pool update, which uses the number as an array
                // index. It also lets clear_garbage index the pool later without a check of its
                // own.
                if (c.index < 1 || c.index > Bins)
                {
                    Log.Error($"RecycleBGame: {cd.actor_name} of {sit} hands \"{name}\" to bin {c.index}, there are bins 1 to {Bins}; it goes to bin 1");
                    c.index = 1;
                }
                // Grows by one because a component's amount is 1; clear_garbage later subtracts
                // that same amount.
                resource_pool[c.index - 1]++;
                string rt = "";
                OVUtil.TryGetString(row, $"Comp{n} RewType", ref rt);
                // Any code other than "Soc" and "Eco", an empty one included, pays into Planet.
                c.rew_type = rt switch { "Soc" => OVResource.Type.Manpower, "Eco" => OVResource.Type.Assets, _ => OVResource.Type.Planet };
                OVUtil.TryGetInt(row, $"Comp{n} RewNum", ref c.rew_amount);
                cd.comp.Add(c);
            }
            character_data.Add(cd);
        }
    }

    /// <summary>Reads the level <paramref name="sit"/> from the pivoted sheet (the tests hand their own).</summary>
    public void loadGameData(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string sit)
    {
        var d = new SituationData { name = sit };
        situation_data = d;
        // True only if the sheet exists, has the row and that row has a column for this situation;
        // Req uses it to tell a missing value from a real 0.
        bool Has(string row) => sheet != null && sheet.TryGetValue(row, out var r) && r.ContainsKey(sit);
        int Req(string row)
        {
            if (Has(row)) return jh.get_int(sheet, row, sit, 0);
            Log.Error($"RecycleBGame: {GameSheet} has no row \"{row}\" for {sit}; it reads as 0");
            return 0;
        }
        d.layout = jh.get_string(sheet, "Layout", sit, "");
        d.background = jh.get_string(sheet, "Background", sit, "");
        d.light = jh.get_string(sheet, "Level Lights", sit, "");
        d.difficulty = jh.get_int(sheet, "Difficulty", sit, 0);
        d.trash_slot_threshold = jh.get_int(sheet, "TrashSlotThreshold", sit, 0);
        d.briefing_description_term = jh.get_string(sheet, "Briefing Description", sit, "");
        d.optimal_time = jh.get_int(sheet, "Optimal PlayTime", sit, 0);
        d.registrator_name = jh.get_string(sheet, "Registrator_Character_id", sit, "");
        // -1 in either index means the level has no opening dialog; SetUpStartCutscene then
        // removes it.
        d.start_cutscene_chapter_index = jh.get_int(sheet, "Start Cutscene Chapter Index", sit, -1);
        d.start_cutscene_dialog_index = jh.get_int(sheet, "Start Cutscene Dialog Index", sit, -1);
        d.start_cutscene_talker = jh.get_string(sheet, "Start Cutscene Talker", sit, "professor");
        // The order of this list is the order of the bins: entry 0 belongs to
        // container_position[0] and to bin number 1. Blank entries are dropped, so "paper,
        // glass,,metal" gives three bins and metal becomes bin 3.
        if (Has("ResourceTypes")) d.resource_types = jh.get_string_list(sheet![("ResourceTypes")][sit], ',').Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
        else Log.Error($"RecycleBGame: {GameSheet} has no row \"ResourceTypes\" for {sit}; the level has no bins");
        d.base_score_multiplier = Req("Base Score Multiplier");
        // Thresholds for the ranks; finishGame also takes the first one as the least score that
        // earns any reward.
        d.star_score = new[] { Req("Rank1 Score"), Req("Rank2 Score"), Req("Rank3 Score") };
        d.max_score = Req("Max Score");
        d.reward_multiplier = Req("Reward Multiplier");
    }

    protected override void onStart()
    {
        base.onStart();
        var d = situation_data;
        if (settings.Count > 0)
        {
            // An unknown background leaves act_setting as it was, as does an empty settings list,
            // which skips this block.
            act_setting = d.background switch
            {
                "Region" => RandomSource.Shared.Range(0, 3),
                "Jungle" => 0,
                "Desert" => 1,
                "Urban" => 2,
                _ => act_setting,
            };
            // The clamp lets a scene offer fewer settings than there are backgrounds: with two
            // settings, "Urban" sets act_setting to 2 and shows settings[1], while the ambience
            // below still uses index 2.
            PlaceScenery(settings[Math.Min(act_setting, settings.Count - 1)], "scenery");
        }
        if (lightings.Count > 0)
        {
            // "All" draws from the whole list; a name not listed here falls back to entry 0. The
            // index is clamped below in the same way as the scenery's.
            int light = d.light switch
            {
                "All" => RandomSource.Shared.Range(0, lightings.Count),
                "Delelott" => 1,
                "Delutan" => 2,
                "Este" => 3,
                "Reggel" => 4,
                _ => 0,
            };
            PlaceScenery(lightings[Math.Min(light, lightings.Count - 1)], "lighting");
        }
        // Adds the level's slack to the number of pieces due in each bin, then records the sum as
        // capacity. Three pieces and a threshold of 1 give room for 4, shown as 0/4. Running this
        // twice would add the slack twice.
        for (int i = 0; i < Bins; i++)
        {
            resource_pool[i] += d.trash_slot_threshold;
            resource_pool_max[i] = resource_pool[i];
        }
        set_pool_gui();
        colorizer.Clear();
        for (int i = 0; i < container_position.Count; i++)
        {
            var place = container_position[i];
            if (place == null) continue;
            // More places than resource types: the surplus bins are switched off.
            if (i >= d.resource_types.Count)
            {
                place.SetActive(false);
                continue;
            }
            // The template name is the resource type plus "s", so "glass" loads "glasss" under
            // ItemPath. A bin without a template gets no colorizer, hence positions in colorizer
            // need not match bin numbers.
            var template = AssetLibrary.LoadTemplate(ItemPath + d.resource_types[i] + "s");
            if (template == null) continue;
            var item = template.Instantiate(place.transform, false);
            item.transform.localPosition = Vec3.zero;
            var c = item.AddComponent<AidResourceColorizer>();
            c.obj = item.GetComponentInChildren<RenderComponent>();
            colorizer.Add(c);
        }
        set_pool_gui();
        queuetimer = 0f;
        // Heroes ask this pathfinder for their routes in get_path, so the graph is built here,
        // before onFrame lets the first one in.
        pf.generate_graph();
        string[] ambience = { "AidGame/Jungle", "AidGame/Desert", "AidGame/Urban" };
        if ((uint)act_setting < (uint)ambience.Length) SoundService.Play(ambience[act_setting]);
        // A bar's maximum grows by the reward of every component, so it is full when all trash of
        // that pillar is sorted rightly: two "Eco" rewards of 2 and 3 add 5 to Assets. set_bars
        // has to follow the sums.
        foreach (var cd in character_data)
            foreach (var c in cd.comp)
                if ((uint)c.rew_type < (uint)bar_GUI.barmaxvalues.Length) bar_GUI.barmaxvalues[(int)c.rew_type] += c.rew_amount;
        bar_GUI.set_bars();
        // The clerk is the first entry of actor_list, so the order of that list matters.
        _registrator = actor_list.Count > 0 ? actor_list[0] : null;
        if (_registrator != null) _registrator.generate_model(d.registrator_name);
        else Log.Error($"RecycleBGame: {Path} has no background actor to be the clerk");
        SetUpStartCutscene();
        Log.Info($"RecycleBGame: {situationID} starts: {character_data.Count} visitors, bins {string.Join(", ", d.resource_types)}");
    }

    void SetUpStartCutscene()
    {
        var dialog = _start_cutscene_dialog != null ? _start_cutscene_dialog : null;
        if (dialog == null) return;
        var d = situation_data;
        // Without a dialog for this level the object is destroyed, together with its parent if it
        // has one. This matters because heroes cannot be grabbed while the start cutscene is
        // active.
        if (d.start_cutscene_chapter_index == -1 || d.start_cutscene_dialog_index == -1)
        {
            var parent = dialog.transform.parent;
            Destroy(parent != null ? parent.sceneObject : dialog.sceneObject);
            return;
        }
        dialog.chapter_index = d.start_cutscene_chapter_index;
        dialog.dialog_index = d.start_cutscene_dialog_index;
        var first = dialog.transform.childCount > 0 ? dialog.transform.GetChild(0) : null;
        var talker = first != null ? first.sceneObject.GetComponent<QueueActor>() : null;
        if (talker != null) talker.actor_name = d.start_cutscene_talker;
    }

    protected override void onFrame()
    {
        base.onFrame();
        CamUtil.SetAspect();
        if (!GameStarted) return;
        // The timer starts at 0, so the first visitor is requested in the first frame after the
        // start and later ones about a second apart. character_index moves when the new hero
        // wakes, not here; if no hero comes, the request is repeated a second later.
        if (character_index < character_data.Count)
        {
            queuetimer -= GameEngine.DT;
            if (queuetimer <= 0f)
            {
                if (queue != null) queue.createNewHero();
                else Log.Error($"RecycleBGame: {Path} has no queue; no visitor can come");
                queuetimer = 1f;
            }
        }
        // Carrying a visitor silences all remarks. create_bubble checks the same condition, so a
        // delayed remark cannot pop up during the carry.
        if (GrabbedHero != null)
        {
            foreach (var b in sb)
                if (b != null) b.Kill();
            sb.Clear();
        }
        // Bubbles that ran out by themselves must leave the list too, otherwise bubblecount would
        // never return to 0 and the queue would stand still.
        sb.RemoveAll(b => b == null || b.Killed);
        // Both conditions are needed: heroes may be empty for a moment between two visitors, and
        // the last record is drawn while its hero is still on the scene. A level with no records
        // ends as soon as it has started.
        if (finishgamecalled || (heroes.Count == 0 && character_index == character_data.Count)) finishGame();
    }

    /// <summary>The next visitor's record and a character for it; none once every visitor has come.</summary>
    public SceneObject? generate_character(out CharacterData? cd)
    {
        cd = null;
        if (character_index >= character_data.Count) return null;
        // The index advances even if no model can be made below, so a bad character id uses up its
        // record instead of being tried again forever.
        cd = character_data[character_index++];
        var gen = CharacterGenerator.instance;
        var model = gen != null ? gen.generate_character(cd.actor_name) : null;
        if (model == null) Log.Error($"RecycleBGame: no character \"{cd.actor_name}\" for a visitor of {situationID}");
        return model;
    }

    /// <summary>A visitor has gone: the next one may step up once it was the one being served.</summary>
    public void HeroExited(RecycleBHero h)
    {
        // The serving place is freed only when the hero was really removed and was the one being
        // served; a visitor leaving from the queue must not end another's turn.
        if (RemoveHero(h) && playing_hero == h) playing_hero = null;
    }

    public void createBubble(string t, SpeechBubble_v2.Descriptor desc, float delay) => StartRoutine(create_bubble(t, desc, delay));

    public IEnumerator create_bubble(string t, SpeechBubble_v2.Descriptor desc, float delay)
    {
        if (delay > 0f) yield return Routine.Seconds(delay);
        // Checked after the wait, since a visitor may have been picked up in the meantime; the
        // remark is then dropped, not postponed.
        if (GrabbedHero != null) yield break;
        var b = SpeechBubble_v2.create(desc, t, InGameGUI, false);
        if (b != null) sb.Add(b);
    }

    /// <summary>A remark of the clerk over its head, with its offset unless <paramref name="offset"/> is false.</summary>
    public void ClerkSays(string text, float timeout, float angle, float delay, bool offset)
    {
        var r = registrator;
        // Many table texts are empty; such a remark must not create a bubble, as even a blank one
        // would hold up the queue.
        if (text.Length == 0 || r == null || r.mc == null) return;
        createBubble(text, new SpeechBubble_v2.Descriptor
        {
            followObject = r.mc.head,
            followWorldSpaceOffset = offset ? r.speech_bubble_offset : Vec3.zero,
            timeout = timeout,
            fade_out_time = 0.5f,
            angle = angle,
            angleConstrait = true,
            autoAngle = false,
        }, delay);
    }

    /// <summary>Each bin's label: handed in / capacity, an overfilled bin counting as full.</summary>
    public void set_pool_gui()
    {
        for (int i = 0; i < situation_data.resource_types.Count && i < container_position.Count; i++)
        {
            var place = container_position[i];
            if (place == null || place.transform.childCount == 0) continue;
            // The label has to stay the first child of the bin's place; the item that onStart
            // instantiates there is a further child.
            var label = place.transform.GetChild(0).sceneObject.GetComponent<UiText>();
            if (label == null) continue;
            int cap = resource_pool_max[i];
            // With a capacity of 4 and room for 1 this shows 3/4; with the room at -1 it is taken
            // as 0 and shows 4/4.
            int used = cap - Math.Max(resource_pool[i], 0);
            label.text = used.ToString(CultureInfo.CurrentCulture) + "/" + cap.ToString(CultureInfo.CurrentCulture);
        }
    }

    public void finishGame()
    {
        // onFrame calls this again every frame once the run is over; the check keeps the result
        // from being reported more than once.
        if (finishgamecalled && result != null) return;
        finishgamecalled = true;
        int a = bar_GUI.barvalues[0], b = bar_GUI.barvalues[1], c = bar_GUI.barvalues[2];
        var d = situation_data;
        // For example, a multiplier of 10 and bars of 3, 2 and 1 score 60.
        int S = d.base_score_multiplier * (a + b + c);
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", S) }) { maxScore = d.max_score, ranks = d.star_score };
        // Below the first rank the score is still reported, but all pillars get 0. With a first
        // rank of 50 and a reward multiplier of 2, those bars pay 6, 4 and 2.
        bool paid = S >= d.star_score[0];
        bundle.pillarScores[OVResource.Type.Planet] = paid ? a * d.reward_multiplier : 0;
        bundle.pillarScores[OVResource.Type.Manpower] = paid ? b * d.reward_multiplier : 0;
        bundle.pillarScores[OVResource.Type.Assets] = paid ? c * d.reward_multiplier : 0;
        result = bundle;
        Log.Info($"RecycleBGame: run over: score {S}, bars {a}/{b}/{c}");
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// Reports a run without score lines or rewards. Setting both the flag and the result keeps
    /// finishGame from reporting a second time.
    /// </summary>
    public override void AbortGame()
    {
        var d = situation_data;
        var bundle = new ResourceBundle(null) { maxScore = d.max_score, ranks = d.star_score };
        bundle.pillarScores[OVResource.Type.Planet] = 0;
        bundle.pillarScores[OVResource.Type.Manpower] = 0;
        bundle.pillarScores[OVResource.Type.Assets] = 0;
        finishgamecalled = true;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    protected override void onLateFrame() => bar_GUI.update_bars();

    internal static new void ResetStatics() => instance = null;
}
