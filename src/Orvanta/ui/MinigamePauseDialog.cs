namespace Orvanta;

/// <summary>The pause window a running minigame opens on the back key. Its buttons come with the window itself.</summary>
public class MinigamePauseDialog : AbstractDialog
{
    /// <summary>The minigame that opened the window; set before the window is switched on.</summary>
    [NonSerialized] public Minigame? mg;

    // The game stands still only once the window is fully in.
    protected override void appearAnimationDone() => GameEngine.SetPaused(true);

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
