using Orvanta.Runtime;

namespace Orvanta;

// The pause hints, handed out one after another to the pause window's hint label.
public partial class GameEngine
{
    /// <summary>The hint texts (translation terms or plain text); placeholders until the hint table is read.</summary>
    public List<string> pausehinttexts = new() { "hint1", "hint2", "hint3", "hint4", "hint5", "hint6", "hint7", "hint8" };

    public const string PauseHintsTable = "Config/PauseHints";

    /// <summary>
    /// Reads the hint table: each row's "Hint" cell in order; the first such row replaces the
    /// placeholders. A missing or unreadable table is logged and the list keeps what it holds.
    /// </summary>
    public void LoadPauseHints()
    {
        if (!JsonParser.TryParse(AssetLibrary.LoadText(PauseHintsTable), out var rows, out _) || !rows.IsArray)
        {
            Log.Error($"Cannot parse {PauseHintsTable}!");
            return;
        }
        bool first = true;
        foreach (var row in rows.Items)
        {
            string hint = "";
            if (!OVUtil.TryGetString(row, "Hint", ref hint)) continue;
            if (first) pausehinttexts.Clear();
            first = false;
            pausehinttexts.Add(hint);
        }
    }

    /// <summary>The next hint to give; -1 means the first.</summary>
    public int pausehinttextindex = -1;

    public int PauseHintTextIndex
    {
        get => pausehinttextindex;
        set => pausehinttextindex = value;
    }

    /// <summary>The next hint; the index moves on (the first follows the last) and is stored.</summary>
    public string getpausehint()
    {
        if (pausehinttexts.Count == 0) return "";
        // A stored index from a longer table than today's starts again at the first hint.
        if (pausehinttextindex < 0 || pausehinttextindex >= pausehinttexts.Count) pausehinttextindex = 0;
        string hint = pausehinttexts[pausehinttextindex];
        pausehinttextindex++;
        if (pausehinttextindex >= pausehinttexts.Count) pausehinttextindex = -1;
        StoredSettings.Current.SetInt("pausehinttextindex", pausehinttextindex);
        return hint;
    }
}
