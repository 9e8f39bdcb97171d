using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The question store of the trivia minigame: reads every question and pack when it wakes, gives
/// each pack the questions whose id contains the pack's id, and hands packs out by id. The records
/// are shared by reference and nobody changes them.
/// </summary>
public class TriviaDataHolder : SceneComponent
{
    public const string TriviaTable = "Config/Trivia";
    public const string PacksTable = "Config/PuzzlePacks";

    /// <summary>Set when a holder wakes; never cleared.</summary>
    public static TriviaDataHolder? instance;

    [NonSerialized] readonly List<TriviaData> _list = new();

    /// <summary>Packs by id.</summary>
    [NonSerialized] public Dictionary<string, TriviaPackData> triviapack = new(StringComparer.Ordinal);

    /// <summary>Every question, in table order.</summary>
    public IReadOnlyList<TriviaData> list => _list;

    protected override void onCreate()
    {
        instance = this;
        LoadQuestions();
        LoadPacks();
    }

    /// <summary>The pack with this id, or none.</summary>
    public TriviaPackData? get_pack(string id) =>
        id != null && triviapack.TryGetValue(id, out var pack) ? pack : null;

    void LoadQuestions()
    {
        foreach (var (n, row) in Rows(TriviaTable))
        {
            var q = new TriviaData();
            OVUtil.TryGetString(row, "Id", ref q.id);
            OVUtil.TryGetString(row, "Title", ref q.title);
            OVUtil.TryGetString(row, "Description", ref q.description);
            OVUtil.TryGetString(row, "Selection1", ref q.selection[0]);
            OVUtil.TryGetString(row, "Selection2", ref q.selection[1]);
            OVUtil.TryGetString(row, "Selection3", ref q.selection[2]);
            OVUtil.TryGetString(row, "Selection4", ref q.selection[3]);
            if (q.id.Length == 0) Log.Warning($"TriviaDataHolder: row {n} of {TriviaTable} has no \"Id\"; it belongs to no pack");
            _list.Add(q);
        }
    }

    void LoadPacks()
    {
        foreach (var (n, row) in Rows(PacksTable))
        {
            var p = new TriviaPackData();
            OVUtil.TryGetString(row, "Id", ref p.id);
            // An empty id would take every question and could never be asked for.
            if (p.id.Length == 0)
            {
                Log.Warning($"TriviaDataHolder: row {n} of {PacksTable} has no \"Id\"; skipped");
                continue;
            }
            OVUtil.TryGetString(row, "Title", ref p.title);
            OVUtil.TryGetString(row, "Briefing", ref p.briefing);
            OVUtil.TryGetInt(row, "Difficulty", ref p.difficulty);
            OVUtil.TryGetFloat(row, "Time_Limit", ref p.time_limit);
            OVUtil.TryGetInt(row, "Puzzle_Max", ref p.puzzle_max);
            OVUtil.TryGetInt(row, "Reward_Env", ref p.reward_env);
            OVUtil.TryGetInt(row, "Reward_Soc", ref p.reward_soc);
            OVUtil.TryGetInt(row, "Reward_Eco", ref p.reward_eco);
            OVUtil.TryGetInt(row, "Reward_SP", ref p.reward_spw);
            OVUtil.TryGetInt(row, "LifePrice", ref p.life_price_first_play);
            // A pack without a replay price is replayed for free.
            p.life_price_second_play = 0;
            OVUtil.TryGetInt(row, "LifePrice 2", ref p.life_price_second_play);
            OVUtil.TryGetInt(row, "Tolerance", ref p.tolerance);
            OVUtil.TryGetInt(row, "Start Cutscene Chapter Index", ref p.start_cutscene_chapter_index);
            OVUtil.TryGetInt(row, "Start Cutscene Dialog Index", ref p.start_cutscene_dialog_index);

            foreach (var q in _list)
                if (q.id.Contains(p.id, StringComparison.Ordinal)) p.trivialist.Add(q);

            if (!triviapack.TryAdd(p.id, p))
                Log.Warning($"TriviaDataHolder: pack id \"{p.id}\" (row {n} of {PacksTable}) is repeated; the first one is kept");
        }
    }

    // The object rows of a table with their row numbers, counted from 1.
    static IEnumerable<(int, ParsedJson)> Rows(string table)
    {
        var text = AssetLibrary.LoadText(table);
        if (text == null) yield break;
        int n = 0;
        foreach (var row in JsonParser.ParseRows(text, table))
        {
            n++;
            if (row.IsObject) yield return (n, row);
            else Log.Warning($"TriviaDataHolder: row {n} of {table} is not an object; skipped");
        }
    }

    internal static void ResetStatics() => instance = null;
}
