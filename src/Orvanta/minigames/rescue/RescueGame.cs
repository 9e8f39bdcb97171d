using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The rescue minigame's controller. The minigame base reads two of its fields (the start sound
/// and the first-time tutorial depend on them); the game itself comes with the rescue minigame.
/// </summary>
public class RescueGame : Minigame
{
    /// <summary>True while the player holds a person by the head.</summary>
    [NonSerialized] public bool grabbed;

    /// <summary>Situations of the node's chain started in this run; 1 during the first.</summary>
    [NonSerialized] public int situationindex;

    public override UiCanvas? canvas => null;

    public override void AbortGame() => Log.Info("RescueGame: nothing to abort yet");
}
