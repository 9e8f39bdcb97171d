using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A button that ends the running mission at once; the evaluation gets an empty result.</summary>
public class MinigameMissionScoreButtonScript : SceneComponent
{
    public void onButtonClick()
    {
        var engine = GameEngine.instance;
        if (engine == null) return;
        // An empty bundle rather than none: the evaluation reads its lines and ranks.
        engine.missionFinished(new ResourceBundle(null));
    }
}
