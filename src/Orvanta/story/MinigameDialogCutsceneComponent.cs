using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The dialog step inside a running minigame: the minigame's dialog hero and the listed people
/// speak on the minigame's canvas, or the bubbles point at world points the minigame sets.
/// Listed queue people walk away when the dialog ends or is tapped away.
/// </summary>
public class MinigameDialogCutsceneComponent : DialogCutsceneComponent
{
    public enum State
    {
        StartOnDialogHero = 0,
        StartOnPosition = 1,
        Done = 2,
        Unset = 3,
    }

    [NonSerialized] public State state = State.Unset;
    [NonSerialized] public List<Vec3>? positions;
    /// <summary>People speaking after the dialog hero: entry k (from 1) is actor k + 1 of the dialog.</summary>
    public List<SceneObject?> characters = new();
    [NonSerialized] public bool ff = true;

    public MinigameDialogCutsceneComponent() : base(Type.MinigameDialog) { }

    protected override void onEnable()
    {
        var minigame = Running;
        var scaler = minigame != null && minigame.canvas != null ? minigame.canvas.GetComponent<UiCanvasScaler>() : null;
        if (scaler != null)
        {
            // A nudge of the match value makes the canvas lay itself out again for the bubbles.
            scaler.matchWidthOrHeight = 0.001f - scaler.matchWidthOrHeight;
            UiCanvas.ForceUpdateCanvases();
        }
        if (state == State.Unset) state = State.StartOnDialogHero;
        if (Story.instance == null)
        {
            Log.Warning($"MinigameDialogCutsceneComponent {Path}: no story director to play the dialog; passing on");
            dialog_finished();
            return;
        }
        ff = true;
    }

    protected override void onFrame()
    {
        base.onFrame();
        var story = Story.instance != null ? Story.instance : null;
        if (story == null) return;
        if (ff)
        {
            ff = false;
            for (int k = 1; k <= characters.Count; k++)
            {
                var c = characters[k - 1];
                if (c != null) c.SetActive(story.actor_acting(chapter_index, dialog_index, k));
            }
        }
        var minigame = Running;
        if (state == State.StartOnPosition && positions != null)
        {
            story.start_dialog(this, chapter_index, dialog_index, positions, minigame != null ? minigame.canvas : null);
            state = State.Done;
        }
        else if (state == State.StartOnDialogHero && minigame != null && minigame.dialog_hero != null)
        {
            var actors = new List<MinigameCharacter?> { minigame.dialog_hero };
            foreach (var c in characters)
            {
                if (c == null) continue;
                var mc = c.GetComponentInChildren<MinigameCharacter>(true);
                if (mc != null) actors.Add(mc);
                else if (c.activeSelf)
                {
                    Log.Error($"MinigameDialogCutsceneComponent {Path}: the listed person {c.name} has no MinigameCharacter; left out");
                    if (GameEngine.developmentBuild() && Debugger.IsAttached) Debugger.Break();
                }
            }
            story.start_dialog(this, chapter_index, dialog_index, actors, minigame.canvas);
            state = State.Done;
        }
    }

    /// <summary>Anchors the bubbles at world points instead of the minigame's people.</summary>
    public void setPositions(List<Vec3> ps)
    {
        state = State.StartOnPosition;
        positions = ps;
    }

    /// <summary>Sends every listed queue person that stands there away.</summary>
    public void leave_actors()
    {
        foreach (var c in characters)
        {
            if (c == null || !c.activeSelf) continue;
            var actor = c.GetComponent<QueueActor>();
            if (actor != null) actor.Leave();
        }
    }

    public override void dialog_finished()
    {
        // Told by a dialog that outlived its step: nothing to do. Without a director the step
        // passes on from inside its own activation.
        if (!IsCurrentStep) return;
        leave_actors();
        var c = cutscene;
        if (c != null) c.next();
    }

    public override void onFinished()
    {
        leave_actors();
        var story = Story.instance != null ? Story.instance : null;
        if (story != null) story.stop_dialog();
    }

    static Minigame? Running => Minigame.instance != null ? Minigame.instance : null;
}

/// <summary>Marks a minigame person that takes part in a minigame dialog; nothing looks it up.</summary>
public class MinigameDialogActor : SceneComponent
{
}
