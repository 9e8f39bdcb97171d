using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Opens a custom story window when its object is switched on, and switches its object off again
/// once the window has closed after the last line, so whatever switched it on (a level-up's reveal,
/// say) sees the story end.
/// </summary>
public class StoryDialogStarter : SceneComponent
{
    /// <summary>Prefix of the story's line terms.</summary>
    public string storyTerm = "";

    protected override void onEnable()
    {
        var window = string.IsNullOrEmpty(storyTerm) ? null : StoryDialogCustom.getInstanceForSure();
        if (window == null)
        {
            Log.Error($"StoryDialogStarter {Path}: no story window for \"{storyTerm}\"; passing on");
            CallLater(nameof(SwitchOff), 0f);
            return;
        }
        window.OnStoryFinished += Finished;
        window.startStoryWithTerm(storyTerm);
    }

    void Finished(string term) => SwitchOff();

    public void SwitchOff()
    {
        if (this != null && sceneObject.activeSelf) sceneObject.SetActive(false);
    }
}
