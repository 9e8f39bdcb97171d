using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Stands in for a minigame that is not built yet, so the mission road can be walked: it shows
/// what it is, finishes with a fixed result after a few seconds (or at once on F), and aborts with
/// an empty result from the pause window like any minigame.
/// </summary>
public class PlaceholderMinigame : Minigame
{
    public int score = 250;
    public int maxScore = 300;
    public int[] ranks = { 100, 200, 300 };
    public int reward = 7;
    public float finishAfter = 4f;

    [NonSerialized] bool done;
    [NonSerialized] float elapsed;

    public override UiCanvas? canvas => null;

    public bool finished => done;

    public override void AbortGame() => Finish(new ResourceBundle(null));

    protected override void onFrame()
    {
        base.onFrame();
        if (done) return;
        elapsed += GameEngine.DT;
        if (elapsed >= finishAfter || RawInput.Current.GetKeyDown(KeyCode.F)) Finish(Result());
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        if (done) return;
        float left = System.Math.Max(0f, finishAfter - elapsed);
        // Right of the HUD panel and under the hearts, so it covers neither.
        gui.Label(new RectF(320, 80, 900, 40), $"Test mission: finishes in {left:0} s (F finishes now, Escape pauses)", 24, new ColorF(0.15f, 0.27f, 0.33f, 1f));
    }

    ResourceBundle Result()
    {
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", score) })
        {
            maxScore = maxScore,
            ranks = ranks,
        };
        bundle.pillarScores[OVResource.Type.Planet] = reward;
        bundle.pillarScores[OVResource.Type.Manpower] = reward;
        bundle.pillarScores[OVResource.Type.Assets] = reward;
        return bundle;
    }

    void Finish(ResourceBundle bundle)
    {
        if (done) return;
        done = true;
        GameEngine.instance?.missionFinished(bundle);
    }
}
