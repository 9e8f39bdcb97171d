using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The pause window a running minigame opens on the back key. It pauses the game once it has
/// appeared; every way out unpauses first, since the exit runs in game time and would stand
/// still at speed 0. Its buttons come with the window itself.
/// </summary>
public class MinigamePauseDialog : AbstractDialog
{
    /// <summary>The minigame that opened the window; set before the window is switched on.</summary>
    [NonSerialized] public Minigame? mg;

    /// <summary>The settings window, opened after this one has closed.</summary>
    public ObjectTemplate? settingsDialogPrefab;

    public UiButton? resume_button;
    public UiGroup? cg;

    // The window that is open now; a second back key during its entrance must not stack another.
    static MinigamePauseDialog? open;

    // The back key that opened the window is still down in its first frame.
    [NonSerialized] int openedFrame = -1;

    protected override void onEnable()
    {
        if (open != null && open != this)
        {
            Log.Info("MinigamePauseDialog: a pause window is already open; the new one is dropped");
            Destroy(sceneObject);
            return;
        }
        open = this;
        openedFrame = FrameClock.Current.frameCount;
        base.onEnable();
    }

    protected override void onDestroy()
    {
        if (open == this) open = null;
    }

    protected override void onFrame()
    {
        if (open != this || FrameClock.Current.frameCount == openedFrame) return;
        if (RawInput.Current.GetKeyDown(KeyCode.Escape)) on_resume_click();
    }

    // The game stands still only once the window is fully in, and not when it is already on its way out.
    protected override void appearAnimationDone()
    {
        if (!isClosing) GameEngine.SetPaused(true);
    }

    protected override void disappearAnimationDone() => Destroy(sceneObject);

    public void on_resume_click()
    {
        if (isClosing) return;
        GameEngine.SetPaused(false);
        die();
    }

    public void on_help_click() => on_resume_click();

    public void on_settings_click()
    {
        if (isClosing) return;
        GameEngine.SetPaused(false);
        die(() =>
        {
            if (settingsDialogPrefab != null) settingsDialogPrefab.Instantiate();
            else Log.Warning("MinigamePauseDialog: no settings window template; nothing opens");
        });
    }

    public void on_abort_click()
    {
        if (isClosing) return;
        GameEngine.SetPaused(false);
        die(() =>
        {
            if (mg != null) mg.AbortGame();
        });
    }
}
