using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Briefing summaries (<see cref="game_data"/>) of every node kind. The aid, recycling and rescue
/// situations are read ahead once, as their own tables are otherwise read only inside their
/// scenes; shopping, calendar and trivia summaries come from the holders on the world map.
/// </summary>
public static class MinigameDataPreLoader
{
    public const string AidTable = "Config/Aid_Game";
    public const string AidBTable = "Config/AidB_Game";
    public const string RecycleTable = "Config/Recycle_Game";
    public const string RecycleBTable = "Config/RecycleB_Game";
    public const string RescueLevelTemplate = "Minigames/Rescuegame/Prefabs/RescueData";

    const string BriefingRow = "Briefing Description";
    const string DifficultyRow = "Difficulty";
    const string TitleRow = "Start Title";
    const string TagsRow = "Did You Know Tags";
    const int LastSituation = 199;

    // Filled once per process and never reloaded.
    public static List<game_data> aid_data = new();
    public static List<game_data> aidB_data = new();
    public static List<game_data> rescue_data = new();
    public static List<game_data> recycle_data = new();
    public static List<game_data> recycleB_data = new();

    /// <summary>Reads every list that is still empty (the world-map core calls this when it wakes).</summary>
    public static void preload_minigame_data()
    {
        preload_aid_data();
        preload_aidB_data();
        preload_recycle_data();
        preload_recycleB_data();
        preload_rescue_data();
    }

    public static void preload_aid_data()
    {
        if (aid_data.Count <= 0) preload_aid_type_data(AidTable, aid_data);
    }

    public static void preload_aidB_data()
    {
        if (aidB_data.Count <= 0) preload_aid_type_data(AidBTable, aidB_data);
    }

    public static void preload_recycle_data()
    {
        if (recycle_data.Count <= 0) preload_aid_type_data(RecycleTable, recycle_data);
    }

    public static void preload_recycleB_data()
    {
        if (recycleB_data.Count <= 0) preload_aid_type_data(RecycleBTable, recycleB_data);
    }

    /// <summary>
    /// Appends one record per situation s1 to s199 that has a briefing cell, in situation order.
    /// A missing difficulty or title cell reads as the record default and is logged.
    /// </summary>
    public static void preload_aid_type_data(string fn, List<game_data> gdata)
    {
        var text = AssetLibrary.LoadText(fn);
        if (text == null) return;
        Dictionary<string, Dictionary<string, ParsedJson>>? table;
        try
        {
            table = OVUtil.transposeJson(JsonParser.Parse(text, fn));
        }
        catch (FormatException e)
        {
            Log.Error($"MinigameDataPreLoader: {fn} is not a parameter sheet ({e.Message}); its situations get the default briefing");
            return;
        }
        if (table == null)
        {
            Log.Error($"MinigameDataPreLoader: {fn} is not an array of rows; its situations get the default briefing");
            return;
        }
        if (!table.TryGetValue(BriefingRow, out var briefing))
        {
            Log.Warning($"MinigameDataPreLoader: {fn} has no row \"{BriefingRow}\"; its situations get the default briefing");
            return;
        }
        // Tips are optional per situation; the list reader itself has no default.
        table.TryGetValue(TagsRow, out var tags);

        for (int i = 1; i <= LastSituation; i++)
        {
            string id = "s" + i;
            if (!briefing.TryGetValue(id, out var description)) continue;

            var data = new game_data { situation_id = id };
            data.difficulty = SheetCell(table, fn, DifficultyRow, id, out var d) ? jh.get_int(d) : data.difficulty;
            data.description_term = jh.get_string(description);
            data.start_title = SheetCell(table, fn, TitleRow, id, out var t) ? jh.get_string(t) : data.start_title;
            if (tags != null && tags.ContainsKey(id)) data.dyn_terms = jh.get_string_list(table, TagsRow, id, ',');
            gdata.Add(data);
        }
    }

    // A situation with a briefing must have this cell too; without it the default stays and the gap is logged.
    static bool SheetCell(Dictionary<string, Dictionary<string, ParsedJson>> table, string fn, string row, string id, out ParsedJson? cell)
    {
        cell = null;
        if (table.TryGetValue(row, out var cells) && cells.TryGetValue(id, out cell)) return true;
        Log.Warning($"MinigameDataPreLoader: {fn} situation {id} has no \"{row}\" cell; the default is used");
        return false;
    }

    /// <summary>One record per child of the rescue level template that carries a level record, in child order.</summary>
    public static void preload_rescue_data()
    {
        if (rescue_data.Count > 0) return;
        // The rescue levels come with the rescue minigame; until then its nodes get the default briefing.
        if (!AssetLibrary.Exists(RescueLevelTemplate, AssetLibrary.TemplateExtensions))
        {
            Log.Info($"MinigameDataPreLoader: no {RescueLevelTemplate}; rescue nodes get the default briefing");
            return;
        }
        var template = AssetLibrary.LoadTemplate(RescueLevelTemplate);
        if (template == null) return;
        foreach (var child in template.Root.transform.Children)
        {
            var level = child.sceneObject.GetComponent<RescueGameLevelData>();
            if (level == null) continue;
            rescue_data.Add(new game_data
            {
                difficulty = level.difficulty,
                situation_id = level.situation_id,
                description_term = level.description_term,
                dyn_terms = level.did_you_know_terms,
                start_title = level.start_title,
            });
        }
    }

    /// <summary>The briefing summary of a node's situation; a list of ids is described by its first.</summary>
    public static game_data get_game_data(MinigameTest.Type game_type, string sitid)
    {
        string id = (sitid ?? "").Split(',')[0];
        return game_type switch
        {
            MinigameTest.Type.Aid => get_game_data(aid_data, id),
            MinigameTest.Type.Aidb => get_game_data(aidB_data, id),
            MinigameTest.Type.Recycle => get_game_data(recycle_data, id),
            MinigameTest.Type.Recycleb => get_game_data(recycleB_data, id),
            MinigameTest.Type.Calendar => get_calendar_data(id),
            MinigameTest.Type.Rescue => get_game_data(rescue_data, id),
            MinigameTest.Type.Shopping => get_shopping_data(id),
            MinigameTest.Type.Trivia => get_trivia_data(id),
            _ => new game_data(),
        };
    }

    /// <summary>The first record of the situation, else a new default record.</summary>
    public static game_data get_game_data(List<game_data> d, string sitid)
    {
        foreach (var g in d)
            if (g.situation_id == sitid) return g;
        return new game_data();
    }

    /// <summary>The shopping level's briefing fields; the default record without holder or level.</summary>
    public static game_data get_shopping_data(string sitid)
    {
        var holder = ShoppingCartHolder.instance;
        var s = holder != null ? holder.getCartSituation(sitid) : null;
        return s == null ? new game_data() : Briefing(sitid, s._diffiCulty, s._briefing_description, s._didYouKnowTags, s.start_title);
    }

    static game_data Briefing(string sitid, int difficulty, string description, List<string> tips, string title) => new()
    {
        situation_id = sitid,
        difficulty = difficulty,
        description_term = description,
        dyn_terms = tips,
        start_title = title,
    };

    /// <summary>The week-planner level's briefing fields; the default record without holder or level.</summary>
    public static game_data get_calendar_data(string sitid)
    {
        var holder = CalendarBHolder.instance;
        var s = holder != null ? holder.getCalendarSituation(sitid) : null;
        return s == null ? new game_data() : Briefing(sitid, s._diffiCulty, s._briefing_description, s._didYouKnowTags, s.start_title);
    }

    /// <summary>The quiz pack's title, briefing, difficulty and life prices; the default record without holder or pack.</summary>
    public static game_data get_trivia_data(string sitid)
    {
        var data = new game_data();
        var holder = TriviaDataHolder.instance;
        if (holder == null) return data;
        var pack = holder.get_pack(sitid);
        if (pack == null) return data;
        data.start_title = pack.title;
        data.description_term = pack.briefing;
        data.situation_id = sitid;
        data.difficulty = pack.difficulty;
        data.life_price_first_play = pack.life_price_first_play;
        data.life_price_second_play = pack.life_price_second_play;
        return data;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        aid_data.Clear();
        aidB_data.Clear();
        rescue_data.Clear();
        recycle_data.Clear();
        recycleB_data.Clear();
    }
}
