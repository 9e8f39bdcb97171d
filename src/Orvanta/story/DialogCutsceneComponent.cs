using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The cutscene step in which the chapter walker and the active node's story actor speak a
/// chapter dialog on the wide-screen overlay while the map cameras close in on them.
/// </summary>
public class DialogCutsceneComponent : CutsceneComponent
{
    /// <summary>Chapter number of the dialog table.</summary>
    public int chapter_index = 1;
    /// <summary>Dialog number within that table.</summary>
    public int dialog_index = 1;
    /// <summary>The dialog of a minigame's start cutscene: it registers with the running minigame.</summary>
    public bool minigame_start_dialog;

    public DialogCutsceneComponent() : base(Type.Dialog) { }

    protected DialogCutsceneComponent(Type type) : base(type) { }

    protected override void onCreate()
    {
        if (!minigame_start_dialog) return;
        var minigame = Minigame.instance != null ? Minigame.instance : null;
        if (minigame != null) minigame.start_cutscene_dialog = this;
        else Log.Warning($"DialogCutsceneComponent {Path}: a minigame start dialog without a running minigame");
    }

    /// <summary>
    /// A minigame's start dialog as its level names it: -1 for either index removes the whole
    /// start cutscene (this step's parent) at once; otherwise the step plays that dialog and, with
    /// a talker, the person on its first child is built as that character. False when removed.
    /// </summary>
    public bool SetUpStartDialog(int chapter, int dialog, string? talker = null)
    {
        if (chapter == -1 || dialog == -1)
        {
            var parent = transform.parent;
            DestroyImmediate(parent != null ? parent.sceneObject : sceneObject);
            return false;
        }
        chapter_index = chapter;
        dialog_index = dialog;
        if (talker == null) return true;
        var first = transform.childCount > 0 ? transform.GetChild(0) : null;
        var actor = first != null ? first.GetComponent<QueueActor>() : null;
        if (actor != null) actor.actor_name = talker;
        else Log.Warning($"DialogCutsceneComponent {Path}: no person on the first child to speak as \"{talker}\"");
        return true;
    }

    protected override void onEnable()
    {
        var ch = chapter;
        if (ch == null) return;
        var walker = ch.walker != null ? ch.walker : null;
        var actor = StoryActorOf(ch);
        if (actor != null) actor.Grow();

        var walkerModel = walker != null && walker.mc != null ? walker.mc : null;
        var actorModel = actor != null && actor.mc != null ? actor.mc : walkerModel;
        var story = Story.instance != null ? Story.instance : null;
        if (story != null)
        {
            var canvas = story.wide_screen != null ? story.wide_screen.GetComponent<UiCanvas>() : null;
            story.start_dialog(this, chapter_index, dialog_index, new List<MinigameCharacter?> { walkerModel, actorModel }, canvas);
        }
        if (walker != null)
        {
            MapCameras.StoryDialogStarted(walker.transform.position, actor != null ? actor.transform.position : null);
            walker.speak();
        }
    }

    /// <summary>The story director has played the whole dialog: the view comes back and the cutscene goes on.</summary>
    public virtual void dialog_finished()
    {
        // A dialog that outlived its step (the cutscene moved on or ended) tells nobody.
        if (!IsCurrentStep) return;
        Restore();
        var c = cutscene;
        if (c != null) c.next();
    }

    /// <summary>A tap cuts the dialog short: its bubbles fade and the view comes back.</summary>
    public override void onFinished()
    {
        var story = Story.instance != null ? Story.instance : null;
        if (story != null) story.stop_dialog();
        Restore();
    }

    void Restore()
    {
        var ch = chapter;
        if (ch == null) return;
        var walker = ch.walker != null ? ch.walker : null;
        var actor = StoryActorOf(ch);
        if (walker != null) walker.idle();
        if (actor != null) actor.Shrink();
        if (walker != null) MapCameras.StoryDialogEnded(walker.transform.position);
    }

    static StoryActor? StoryActorOf(Chapter ch)
    {
        var node = (uint)ch.active_minigame_index < (uint)ch.list.Count ? ch.list[ch.active_minigame_index] : null;
        return node != null && node.story_actor != null ? node.story_actor : null;
    }
}
