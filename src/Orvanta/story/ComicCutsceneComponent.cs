using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The cutscene step that plays a comic page: it clones the page under the story director and
/// starts it by the template's name, the comic's id in the comic table. The page's animation
/// reports its end through its event relay; a tap finishes the page early.
/// </summary>
public class ComicCutsceneComponent : CutsceneComponent
{
    public const string FinishedMessage = "anim_finished";

    public ComicCutscene? comicPrefab;
    [NonSerialized] public ComicCutscene? comic;
    // This activation put a page up: once that page has gone (a lift the cutscene did not take
    // as its tap also finishes it), the step goes on rather than wait for an end that never comes.
    [NonSerialized] bool shown;

    public ComicCutsceneComponent() : base(Type.Comic) { }

    protected override void onEnable()
    {
        shown = false;
        comic = null;
        if (comicPrefab == null)
        {
            Log.Error($"ComicCutsceneComponent {Path}: no comic page to play; the cutscene goes on");
            return;
        }
        var story = Story.instance != null ? Story.instance : null;
        if (story == null) Log.Warning($"ComicCutsceneComponent {Path}: no story director; the page goes on the top level");
        var clone = SceneObject.Clone(comicPrefab.sceneObject, story != null ? story.transform : null, false);
        comic = clone.GetComponent<ComicCutscene>();
        if (comic == null)
        {
            Destroy(clone);
            return;
        }
        shown = true;
        comic.start(comicPrefab.sceneObject.name);
        var relay = clone.GetComponent<AnimationEventHandler>();
        if (relay != null)
        {
            relay.MessageTo = sceneObject;
            relay.Message = FinishedMessage;
        }
    }

    // Replaces the base report: the step counts as started once the page has had a frame of its own.
    protected override void onFrame()
    {
        if (firstframe && comic != null && comic.running)
        {
            var c = cutscene;
            if (c != null) c.component_started(this);
        }
        firstframe = false;
        if (comic == null && IsCurrentStep)
        {
            if (shown) Log.Info($"ComicCutsceneComponent {Path}: the page has gone; the cutscene goes on");
            shown = false;
            var c = cutscene;
            if (c != null) c.next();
        }
    }

    // A run cut off from outside takes its page away too: nothing else would.
    protected override void onDisable()
    {
        base.onDisable();
        if (comic != null) comic.fingerUp(null);
        comic = null;
        shown = false;
    }

    /// <summary>Reached through the page's event relay when its animation ends.</summary>
    public void anim_finished()
    {
        if (!IsCurrentStep) return;
        onFinished();
        var c = cutscene;
        if (c != null) c.next();
    }

    /// <summary>The page fades away and destroys itself; the step switches itself off.</summary>
    public override void onFinished()
    {
        if (comic != null) comic.fingerUp(null);
        comic = null;
        shown = false;
        sceneObject.SetActive(false);
    }
}
