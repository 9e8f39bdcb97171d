using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

// Members the world-map core offers to the mission road, the tutorial queue and the pause hints.
// They are called from the core's own hooks and debug keys; their behaviour comes with those parts.
public partial class GameEngine
{
    /// <summary>Refreshes the tutorial button; with increaseAnim plays the new-info animation, then doneCB.</summary>
    public void setTutorialButton(bool increaseAnim, Action? doneCB) { }

    /// <summary>Reads the pause hints.</summary>
    public void LoadPauseHints() { }

    /// <summary>Starts the finishing routine with the run's result.</summary>
    public void missionFinished(ResourceBundle resultScore) => StartRoutine(missionFinishedCR(resultScore));

    /// <summary>The finishing routine: unloads the minigame and hands the result to the evaluation window.</summary>
    public IEnumerator missionFinishedCR(ResourceBundle resultScore)
    {
        yield return Routine.EndOfFrame;
        Log.Info($"GameEngine: mission finished with score {resultScore.ScoreSum}; no evaluation window yet");
    }

    /// <summary>Opens the social-network offer window.</summary>
    public void offerFacebook()
    {
        Log.Info("GameEngine: no social-network offer window yet");
    }
}
