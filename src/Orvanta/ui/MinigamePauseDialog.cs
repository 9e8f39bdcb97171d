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

    // The back key that opened the window is still down in its first frame.
    [NonSerialized] int openedFrame = -1;

    [NonSerialized] bool shown;

    protected override void onEnable()
    {
        // A back key during the entrance or the exit of the open window must not stack another.
        if (OtherOpenWindow())
        {
            Log.Info("MinigamePauseDialog: a pause window is already open; the new one is dropped");
            Destroy(sceneObject);
            return;
        }
        shown = true;
        openedFrame = FrameClock.Current.frameCount;
        base.onEnable();
    }

    bool OtherOpenWindow()
    {
        var parent = transform.parent;
        if (parent == null) return false;
        foreach (var other in parent.sceneObject.GetComponentsInChildren<MinigamePauseDialog>())
            if (other != this && other.shown && other.sceneObject.activeInHierarchy) return true;
        return false;
    }

    protected override void onFrame()
    {
        if (!shown || FrameClock.Current.frameCount == openedFrame) return;
        if (BackKey.PressedFor(this)) on_resume_click();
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
