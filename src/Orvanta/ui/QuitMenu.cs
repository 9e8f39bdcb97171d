using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The window the back key opens on the world map: the game stands still while it is up; Cancel
/// or a second back key closes it, Quit ends the game (progress is already stored as it happens).
/// </summary>
public class QuitMenu : SceneComponent
{
    [NonSerialized] bool counted;

    protected override void onEnable()
    {
        BackKey.Opened(this);
        var engine = GameEngine.instance != null ? GameEngine.instance : null;
        if (engine != null && !counted)
        {
            engine.add_dialog();
            counted = true;
        }
        GameEngine.SetPaused(true);
    }

    protected override void onDisable()
    {
        BackKey.Closed(this);
        if (counted)
        {
            counted = false;
            var engine = GameEngine.instance != null ? GameEngine.instance : null;
            if (engine != null) engine.remove_dialog();
        }
        GameEngine.SetPaused(false);
    }

    protected override void onFrame()
    {
        if (BackKey.PressedFor(this)) Destroy(sceneObject);
    }

    /// <summary>Cancel: back to the map.</summary>
    public void on_resume_click()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        Destroy(sceneObject);
    }

    /// <summary>Quit: the game ends after this frame.</summary>
    public void on_ok_click()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        Log.Info("QuitMenu: the player quits");
        AppServices.Quit();
        Destroy(sceneObject);
    }
}
