using Orvanta.Runtime;

namespace Orvanta;

// The pause hints, handed out one after another to the pause window's hint label.
public partial class GameEngine
{
    /// <summary>The hint texts; placeholders until the hint table is read.</summary>
    public List<string> pausehinttexts = new() { "hint1", "hint2", "hint3", "hint4", "hint5", "hint6", "hint7", "hint8" };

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
