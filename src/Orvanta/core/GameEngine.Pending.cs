using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

// Members the world-map core offers to the mission road and the tutorial queue.
// They are called from the core's own hooks and debug keys; their behaviour comes with those parts.
public partial class GameEngine
{
    /// <summary>Refreshes the tutorial button; with increaseAnim plays the new-info animation, then doneCB.</summary>
    public void setTutorialButton(bool increaseAnim, Action? doneCB) =>
        Log.Once(LogLevel.Info, "GameEngine.setTutorialButton",
            "GameEngine: the tutorial button is not built yet; tutorials are queued but not announced");
}
