/*
 * Fills the character and level data from two JSON texts and turns finger events into dragging one
 * person to a spot. loadCharacters goes before loadGameData, which looks the situation up in the
 * character table. One finger owns the drag: its press picks a head, its moves refresh fingerPos
 * and groundPos, and its lift hands the person to selected_spot. That spot comes from
 * UpdateSpotChoice, run from onLateFrame, so a drop uses the choice of the last late frame and not
 * the position of the lift itself.
 */
using Orvanta.Runtime;

namespace Orvanta;

// Reading the two tables, and dragging the person being served by the head.
public partial class AidBDistributionGame
{
    /// <summary>
    /// Compared with squared screen distances, so 10000 keeps a head 100 screen units or more from
    /// the finger out of the pick, however large it is drawn.
    /// </summary>
    const float PickRadiusLimit = 10000f;
    /// <summary>
    /// Also a squared distance, here in world units: about 316 units from the spot.
    /// </summary>
    const float SpotDistanceLimit = 100000f;

    [NonSerialized] public AidBDistributionHero? grabbedHero;
    /// <summary>
    /// The finger that owns the drag; -1 means none, and the drag and lift handlers drop events of
    /// other fingers.
    /// </summary>
    [NonSerialized] public int fingerID = -1;
    [NonSerialized] public Vec3 fingerPos;
    [NonSerialized] public Vec3 groundPos;
    /// <summary>
    /// Null unless a person is held and groundPos lies inside a spot open to the person being
    /// served.
    /// </summary>
    [NonSerialized] public AidBSpot? selected_spot;
    [NonSerialized] public float followRate = 1f;

    public AidBDistributionHero? GrabbedHero => grabbedHero;
    public Vec3 FingerPos => fingerPos;
    public Vec3 GroundPos => groundPos;
    public float FollowRate { get => followRate; set => followRate = value; }

    // ---- tables --------------------------------------------------------------------------

    /// <summary>Reads "Config/AidB_Characters": rows grouped by situation, in file order.</summary>
    public void loadCharacters(string? text)
    {
        // Replaced before the text is checked, so a missing or malformed table leaves nobody
        // rather than the people of an earlier load.
        character_data = new Dictionary<string, List<CharacterData>>();
        if (text == null)
        {
            Log.Error($"AidBDistributionGame: no character table {CharacterTable}; nobody comes");
            return;
        }
        IReadOnlyList<ParsedJson> rows;
        try { rows = JsonParser.ParseRows(text, CharacterTable); }
        catch (FormatException e)
        {
            Log.Error($"AidBDistributionGame: {CharacterTable} is not a table ({e.Message}); nobody comes");
            return;
        }
        string[] pillarKeys = { "Reward1_Type", "Reward2_Type", "Reward3_Type" };
        foreach (var row in rows)
        {
            var cd = new CharacterData();
            OVUtil.TryGetString(row, "Situation", ref cd.situation_id);
            OVUtil.TryGetString(row, "Character_id", ref cd.actor_name);
            OVUtil.TryGetString(row, "Entry_Text", ref cd.entry_text);
            OVUtil.TryGetString(row, "Registration_Text", ref cd.registration_text);
            OVUtil.TryGetString(row, "Exit_Text", ref cd.exit_text);
            OVUtil.TryGetString(row, "Exit_Reaction_Text", ref cd.exit_reaction);
            for (int i = 0; i < 3; i++)
            {
                // Columns count from 1 and arrays from 0: i = 1 reads Exit_Anim_Offer2,
                // Reaction_Offer2, Offer2_Text, Reward2_Type and Reward2_Num.
                int n = i + 1;
                OVUtil.TryGetInt(row, $"Exit_Anim_Offer{n}", ref cd.exit_anim[i]);
                var o = cd.offer_data[i];
                OVUtil.TryGetString(row, $"Reaction_Offer{n}", ref o.entry_reaction);
                OVUtil.TryGetString(row, $"Offer{n}_Text", ref o.registration_reaction);
                // An unknown type name counts as Planet, and a row without the column keeps the
                // Planet that KoofaData starts with.
                string type = "";
                if (OVUtil.TryGetString(row, pillarKeys[i], ref type))
                    o.reward_type = type switch
                    {
                        "Env" => OVResource.Type.Planet,
                        "Soc" => OVResource.Type.Manpower,
                        "Eco" => OVResource.Type.Assets,
                        _ => OVResource.Type.Planet,
                    };
                OVUtil.TryGetInt(row, $"Reward{n}_Num", ref o.reward_amount);
            }
            // Entry 3 belongs to the registrator and gets only this text; InitBars sums entries 0
            // to 2, so its default reward never reaches a bar maximum.
            OVUtil.TryGetString(row, "Reaction_Registrator", ref cd.offer_data[3].entry_reaction);
            // A situation's list is made at its first row. Rows of one situation need not stand
            // together in the file; their order is the order of arrival.
            if (!character_data.TryGetValue(cd.situation_id, out var list)) character_data[cd.situation_id] = list = new List<CharacterData>();
            list.Add(cd);
        }
    }

    /// <summary>Reads the current situation's column of "Config/AidB_Game" and its scoring values.</summary>
    public void loadGameData(string? text)
    {
        // Stays null both for missing text and for a failed parse, so either way the error below
        // is logged and the level is still rebuilt instead of keeping the last one.
        Dictionary<string, Dictionary<string, ParsedJson>>? sheet = null;
        try
        {
            if (text != null) sheet = OVUtil.transposeJson(JsonParser.Parse(text, GameSheet));
        }
        catch (FormatException e)
        {
            Log.Error($"AidBDistributionGame: {GameSheet} is not a parameter sheet ({e.Message})");
        }
        if (sheet == null) Log.Error($"AidBDistributionGame: no level sheet {GameSheet}; the level is empty");
        loadGameData(sheet, SituationId);
        if (text != null) ReadScoring(text);
    }

    public void loadGameData(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string sit)
    {
        var d = new SituationData();
        situationData = d;
        // The sheet is indexed by parameter row first and situation second. The direct lookups of
        // ResourceMax and ResourceTypes below rely on this test having passed.
        bool Has(string row) => sheet != null && sheet.TryGetValue(row, out var r) && r.ContainsKey(sit);
        // A required row that is missing is a content error: logged, and read as 0 or empty.
        void Required(string row)
        {
            if (!Has(row)) Log.Error($"AidBDistributionGame: {GameSheet} has no required row \"{row}\" for {sit}; it reads as empty");
        }
        d.start_cutscene_chapter_index = jh.get_int(sheet, "Start Cutscene Chapter Index", sit, -1);
        d.start_cutscene_dialog_index = jh.get_int(sheet, "Start Cutscene Dialog Index", sit, -1);
        d.start_cutscene_talker = jh.get_string(sheet, "Start Cutscene Talker", sit, "professor");
        string[] ids = { "Offer1_Character_id", "Offer2_Character_id", "Offer3_Character_id", "Registrator_Character_id" };
        // Index 3 is the registrator, the same order as offer_data in CharacterData.
        for (int i = 0; i < 4; i++) d.koofa_id[i] = jh.get_string(sheet, ids[i], sit, "");
        d.layout = jh.get_string(sheet, "Layout", sit, "");
        d.briefing_description_term = jh.get_string(sheet, "Briefing Description", sit, "");
        Required("ResourceMax");
        var stock = new List<float>();
        if (Has("ResourceMax"))
            foreach (var piece in jh.get_string_list(sheet!["ResourceMax"][sit], ','))
            {
                // Stops at the first piece that is not a number instead of skipping it, so later
                // stocks cannot slide to another offer: "5,x,7" gives 5, 0, 0.
                if (!float.TryParse(piece.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v)) break;
                stock.Add(v);
            }
        // The stock texts and markers need one stock per offer: missing ones read as none left.
        if (stock.Count != 3) Log.Error($"AidBDistributionGame: \"ResourceMax\" of {sit} gives {stock.Count} stocks, three are needed; the rest read as 0");
        // Holds three stocks whatever the sheet says; a fourth is reported above and then ignored.
        productMaxAmounts = new float[3];
        for (int i = 0; i < 3; i++) productMaxAmounts[i] = i < stock.Count ? stock[i] : 0f;
        d.background = jh.get_string(sheet, "Background", sit, "");
        d.light = jh.get_string(sheet, "Level Lights", sit, "");
        // The value -1 means no limit; missionFinished and finishGame test for exactly that.
        d.time_limit = jh.get_int(sheet, "Time limit", sit, 0);
        d.optimal_time = jh.get_int(sheet, "Optimal PlayTime", sit, 0);
        d.next_character_time = jh.get_float(sheet, "Next Character Time", sit, 0f);
        string[] ranks = { "Rank1 Score", "Rank2 Score", "Rank3 Score" };
        for (int i = 0; i < 3; i++)
        {
            Required(ranks[i]);
            d.star_score[i] = jh.get_int(sheet, ranks[i], sit, 0);
        }
        Required("Max Score");
        d.max_score = jh.get_int(sheet, "Max Score", sit, 0);
        Required("Reward Multiplier");
        d.reward_multiplier = jh.get_float(sheet, "Reward Multiplier", sit, 0f);
        Required("Base Score Multiplier");
        d.base_score_multiplier = jh.get_int(sheet, "Base Score Multiplier", sit, 0);
        Required("ResourceTypes");
        resourcetypes = Has("ResourceTypes") ? jh.get_string_list(sheet!["ResourceTypes"][sit], ',').Select(s => s.Trim()).ToList() : new List<string>();
        if (!character_data.ContainsKey(sit)) Log.Error($"AidBDistributionGame: {CharacterTable} has nobody for {sit}; the run ends at once");
    }

    /// <summary>
    /// Reads the same sheet a second time as plain rows, because scoring is shared by the
    /// situations: the "Situation" column holds the value's name and "Scoring" its number. A bonus
    /// without a row keeps the value it had.
    /// </summary>
    void ReadScoring(string text)
    {
        IReadOnlyList<ParsedJson> rows;
        try { rows = JsonParser.ParseRows(text, GameSheet); }
        catch (FormatException) { return; }
        foreach (var row in rows)
        {
            int v = 0;
            // Ordinary level parameters have no number under "Scoring" and are passed over here,
            // so the unknown-name error concerns scoring rows alone.
            if (!OVUtil.TryGetInt(row, "Scoring", ref v)) continue;
            string name = "";
            OVUtil.TryGetString(row, "Situation", ref name);
            switch (name)
            {
                case "Satisfy Bonus": satisfiedBonus = v; break;
                case "Unsatisfied Malus": unsatisfiedMalus = v; break;
                case "Remain Resource Bonus": remainingResourceBonus = v; break;
                case "Remain Time Bonus": remainingTimeBonus = v; break;
                default: Log.Error($"AidBDistributionGame: unknown scoring value \"{name}\" skipped"); break;
            }
        }
    }

    // ---- drag and drop -------------------------------------------------------------------

    public void onFingerDown(FingerInput f)
    {
        // A second finger is ignored until the first lifts. The finger is claimed even if it hits
        // no head, so sliding onto a head afterwards grabs nobody.
        if (fingerID != -1) return;
        fingerID = f.m_fingerID;
        grabHero(f.m_screenPosition);
        // Comes after the grab because the grab height is worked out from the model of the person
        // held.
        setHeroAndGroundPos(f.m_screenPosition, grabbedHero);
    }

    public void onFingerDrag(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        setHeroAndGroundPos(f.m_screenPosition, grabbedHero);
    }

    public void onFingerUp(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        fingerID = -1;
        releaseHero(false);
    }

    /// <summary>
    /// Picks the head nearest to the finger on screen among those whose drawn circle contains it;
    /// does nothing during a dialog or while somebody is already held.
    /// </summary>
    public void grabHero(Vec2 screen)
    {
        if ((GameEngine.instance != null && GameEngine.instance._isDialogActive) || grabbedHero != null) return;
        var cam = GameCamera;
        if (cam != null)
        {
            var right = cam.transform.right;
            AidBDistributionHero? picked = null;
            float best = PickRadiusLimit;
            foreach (var h in heroes)
            {
                if (h == null || h.mc == null || h.mc.head_collider == null) continue;
                var head = h.mc.head_collider;
                var centre = head.transform.position;
                var hs = cam.WorldToScreenPoint(centre);
                // Projects a point one head radius to the camera's right, so its distance from the
                // centre is the radius on screen at this depth. Centre (400, 300) and edge (430,
                // 300) give r2 = 900; a finger at (420, 310) gives d2 = 500, a hit.
                var es = cam.WorldToScreenPoint(centre + right * (head.radius * head.transform.lossyScale.x));
                float r2 = new Vec2(hs.x - es.x, hs.y - es.y).sqrMagnitude;
                float d2 = new Vec2(hs.x - screen.x, hs.y - screen.y).sqrMagnitude;
                if (d2 < best && d2 < r2)
                {
                    best = d2;
                    picked = h;
                }
            }
            // Only the nearest head is asked; if onGrab refuses, the next nearest is not tried.
            if (picked != null && picked.onGrab())
            {
                grabbedHero = picked;
                kill_bubbles();
            }
        }
        followRate = 1f;
    }

    /// <summary>
    /// Works without a person too, when the finger missed. With no camera both positions keep their
    /// last values.
    /// </summary>
    public void setHeroAndGroundPos(Vec2 screen, AidBDistributionHero? h)
    {
        var cam = GameCamera;
        if (cam != null) MinigameDrag.FingerAndGround(cam, screen, MinigameDrag.GrabHeight(grab_height, h?.mc), ref fingerPos, ref groundPos);
    }

    public void releaseHero(bool justDrop)
    {
        var h = grabbedHero;
        if (h == null) return;
        // With justDrop the person is let go without taking a spot, whatever the finger was over.
        var target = justDrop ? null : selected_spot;
        if (target != null) h.occupyslot(target);
        h.onRelease();
        // Cleared last, so cb still refuses new bubbles while occupyslot and onRelease run.
        grabbedHero = null;
    }

    // Floor markers: bright for the spots that would take the person being served, the nearest
    // one under the finger green.
    void UpdateSpotChoice()
    {
        // Chosen afresh at each call, so a spot the finger has left cannot be used by a later
        // drop.
        selected_spot = null;
        var h = playing_hero;
        float best = SpotDistanceLimit;
        foreach (var spot in spots)
        {
            var quad = spot.quad;
            if (quad == null) continue;
            if (h == null)
            {
                SetMarker(quad, new ColorF(1f, 1f, 1f, 0.1f));
                continue;
            }
            // The person's own spot stays open without asking accept, so they can be put back
            // where they stand.
            bool open = (spot.accept(h) && spot.Occupier == null) || spot.Occupier == h;
            SetMarker(quad, new ColorF(1f, 1f, 1f, open ? 1f : 0.1f));
            if (grabbedHero == null || !open || !spot.isInside(groundPos)) continue;
            float d = (spot.transform.position - groundPos).sqrMagnitude;
            // Where spots overlap, the one whose centre is nearest to the ground point wins.
            if (d < best)
            {
                best = d;
                selected_spot = spot;
            }
        }
        // Has to follow the loop, which paints the markers white again; the alpha set there is
        // kept.
        if (selected_spot?.quad?.material is { } m) m.color = new ColorF(0.5f, 1f, 0.5f, m.color.a);
    }

    static void SetMarker(RenderComponent r, ColorF c)
    {
        var m = r.material;
        if (m != null) m.color = c;
    }
}
