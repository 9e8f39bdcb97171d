using Orvanta.Runtime;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>A stand-in minigame: finishes with a fixed result after a while or at once on F; aborting hands over an empty result.</summary>
public class FixedResultMinigame : Minigame
{
    public int score = 250;
    public int reward = 7;
    public float finishAfter = 2f;

    [NonSerialized] bool done;
    [NonSerialized] float elapsed;

    public override UiCanvas? canvas => null;

    public override void AbortGame() => Finish(new ResourceBundle(null));

    protected override void onFrame()
    {
        base.onFrame();
        if (done) return;
        elapsed += GameEngine.DT;
        if (elapsed >= finishAfter || RawInput.Current.GetKeyDown(KeyCode.F)) Finish(Result());
    }

    ResourceBundle Result()
    {
        var b = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", score) })
        {
            maxScore = 300,
            ranks = new[] { 100, 200, 300 },
        };
        b.pillarScores[OVResource.Type.Planet] = reward;
        b.pillarScores[OVResource.Type.Manpower] = reward;
        b.pillarScores[OVResource.Type.Assets] = reward;
        return b;
    }

    void Finish(ResourceBundle bundle)
    {
        if (done) return;
        done = true;
        GameEngine.instance?.missionFinished(bundle);
    }
}
