/*
 * Runs the real step components one at a time, each as the only child of a cutscene, beside a bare
 * minigame and a story director that knows a two-line dialog for chapter 9. Build assembles the
 * cutscene and counts its ends in finishes; Run switches it on and starts it. The tests then step
 * time, tap or switch off, and read the visible lines through Shown. A cutscene marked as a
 * minigame's starts itself when switched on, so Run leaves out the start call for it.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Story;

/// <summary>The step kinds inside a running minigame and on their own: how each starts, waits and ends, taps, and runs cut short.</summary>
public class CutsceneStepTests : GameTestBase
{
    public sealed class StepGame : Minigame
    {
        public UiCanvas? own;
        public override UiCanvas? canvas => own;
        public override void AbortGame() { }
    }

    readonly global::Orvanta.Story story;
    readonly StepGame game;
    int finishes;

    public CutsceneStepTests()
    {
        new SceneObject("Main Camera").AddComponent<SceneCamera>();
        var so = new SceneObject("Story");
        so.SetActive(false);
        so.AddComponent<UiCanvas>();
        story = so.AddComponent<global::Orvanta.Story>();
        so.SetActive(true);
        // Chapter 9, dialog 1: the hero, then the second listed person; nobody else.
        var d = new LevelDialog { id = 1 };
        d.rows.Add(new DialogRow { actor_id = 1, text = "Hello there", timeout = 1f });
        // Actor ids count the hero as 1 and go on through the listed characters, so id 3 is
        // characters[1], while id 2, characters[0], has no line.
        d.rows.Add(new DialogRow { actor_id = 3, text = "Goodbye", timeout = 1f });
        story.chapterdialogs[9] = new ChapterDialog { leveldialogs = { [1] = d } };
        var g = new SceneObject("Game");
        var canvas = new SceneObject("Canvas");
        canvas.transform.SetParent(g.transform, false);
        var c = canvas.AddComponent<UiCanvas>();
        // Starts at 0 so that the 0.001 found there once a start cutscene runs can be told apart.
        canvas.AddComponent<UiCanvasScaler>().matchWidthOrHeight = 0f;
        game = g.AddComponent<StepGame>();
        game.own = c;
        host.Step();
    }

    Cutscene Build<T>(Action<T>? set = null, bool minigame = false) where T : CutsceneComponent, new()
    {
        var root = new SceneObject("Cutscene");
        root.SetActive(false);
        var c = root.AddComponent<Cutscene>();
        c.minigame_cutscene = minigame;
        c.onFinishDelegates += () => finishes++;
        var step = new SceneObject(typeof(T).Name);
        step.SetActive(false);
        var component = step.AddComponent<T>();
        // The step is configured while it is off and before it joins the cutscene, so its enable
        // hook does not run on half-set fields.
        set?.Invoke(component);
        step.transform.SetParent(root.transform, false);
        return c;
    }

    static T StepOf<T>(Cutscene c) where T : CutsceneComponent => c.transform.GetChild(0).GetComponent<T>()!;

    Cutscene Run(Cutscene c)
    {
        c.sceneObject.SetActive(true);
        if (!c.minigame_cutscene) c.start(null, 0, false, false);
        return c;
    }

    /// <summary>
    /// Bubbles that compare equal to null are left out and line breaks become spaces, so the result
    /// can be compared as plain text.
    /// </summary>
    List<string> Shown => story.bubbles.Where(b => b != null).Select(b => b.textStr.Replace("\n", " ")).ToList();

    static SceneObject Person(string name, bool queueActor)
    {
        var o = new SceneObject(name);
        o.AddComponent<MinigameCharacter>();
        if (queueActor) o.AddComponent<QueueActor>();
        return o;
    }

    [Fact]
    public void A_minigame_start_cutscene_registers_waits_for_the_dialog_hero_and_plays_on_the_minigames_canvas()
    {
        var listed = new[] { Person("Second", false), Person("Third", false) };
        var c = Build<MinigameDialogCutsceneComponent>(s =>
        {
            s.minigame_start_dialog = true;
            s.chapter_index = 9;
            s.characters.AddRange(listed);
        }, minigame: true);
        // Switching on is enough here: the cutscene registers with the minigame and starts before
        // a single step is taken.
        c.sceneObject.SetActive(true);
        var step = StepOf<MinigameDialogCutsceneComponent>(c);
        Assert.Same(c.sceneObject, game.start_cutscene);
        Assert.True(game.start_cutscene_running);
        Assert.Equal(0.001f, game.own!.GetComponent<UiCanvasScaler>()!.matchWidthOrHeight, 5);

        // With no dialog hero the step has to keep waiting; three steps show that it does not
        // begin without one, though it has already sorted out who is shown.
        host.Step(3);
        Assert.Equal(MinigameDialogCutsceneComponent.State.StartOnDialogHero, step.state);
        Assert.Empty(Shown);
        // Actor 3 speaks, actor 2 does not: the second listed person shows, the first hides.
        Assert.False(listed[0].activeSelf);
        Assert.True(listed[1].activeSelf);

        game.dialog_hero = Person("Hero", false).GetComponent<MinigameCharacter>();
        host.Step();
        Assert.Equal(MinigameDialogCutsceneComponent.State.Done, step.state);
        Assert.Equal(new[] { "Hello there" }, Shown);
        // The bubble hangs under the minigame's canvas and not under the one on the story object.
        Assert.Same(game.own.sceneObject, story.bubbles[0].transform.parent!.sceneObject);
        // Each line has a timeout of 1 second, so 1.6 seconds reaches past the first line while
        // the second is still up; another 1.6 ends that one too.
        host.StepSeconds(1.6f);
        Assert.Equal(new[] { "Goodbye" }, Shown);
        Assert.Same(listed[1], story.bubbles[0].descriptor.followObject);
        host.StepSeconds(1.6f);
        Assert.False(game.start_cutscene_running, "the cutscene ends after the last line");
        Assert.Equal(1, finishes);
        // (the bare test people have no animations of their own and say so)
        Assert.DoesNotContain(log.Errors, e => !e.StartsWith("MinigameCharacter"));
    }

    [Fact]
    public void Positions_anchor_the_bubbles_and_a_tap_stops_the_dialog_and_sends_the_listed_queue_people_away()
    {
        var queued = Person("Queued", true);
        var c = Build<MinigameDialogCutsceneComponent>(s =>
        {
            s.chapter_index = 9;
            // Takes the place of id 2, so that the queue person becomes actor 3, who speaks the
            // second line.
            s.characters.Add(Person("Silent", false));
            s.characters.Add(queued);
            s.setPositions(new List<Vec3> { new(0, 0, 10), new(1, 0, 10), new(2, 0, 10) });
        });
        Run(c);
        host.Step();
        // The first position goes to actor 1, the hero, who speaks first.
        Assert.Equal(new Vec3(0, 0, 10), story.bubbles[0].descriptor.followWorldSpaceOffset);
        var bubble = story.bubbles[0];
        c.OnTapped(null, null);
        Assert.True(bubble.Killed);
        Assert.Null(story.started_dialog);
        Assert.Equal(QueueActor.State.leave, queued.GetComponent<QueueActor>()!.state);
        Assert.False(Cutscene.cutscene_running);
        // Longer than both lines together, so a dialog that had survived the tap would report its
        // end here and raise finishes to 2.
        host.StepSeconds(3f);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void Without_a_story_director_a_minigame_dialog_passes_on_at_once()
    {
        // Clears only the static reference; the story object from the constructor still exists, so
        // the step has to go by instance.
        global::Orvanta.Story.instance = null;
        var c = Run(Build<MinigameDialogCutsceneComponent>(s => s.chapter_index = 9));
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(1, finishes);
        Assert.Contains(log.Warnings, w => w.Contains("no story director"));
    }

    [Fact]
    public void A_chapter_dialog_step_in_a_cutscene_without_a_chapter_plays_nothing_and_waits_for_a_tap()
    {
        var c = Run(Build<DialogCutsceneComponent>());
        host.StepSeconds(5f);
        Assert.Empty(Shown);
        Assert.True(Cutscene.cutscene_running);
        c.OnTapped(null, null);
        Assert.False(Cutscene.cutscene_running);
    }

    [Fact]
    public void A_smog_step_waits_for_its_overlay_to_go_ignores_taps_and_goes_on_the_frame_after()
    {
        using var content = new TempContent().With("Prefabs/Smog/SmogGame.template.json", """{ "name": "SmogGame" }""");
        var c = Run(Build<SmogCutsceneComponent>());
        var step = StepOf<SmogCutsceneComponent>(c);
        Assert.NotNull(step.smoggame);
        host.StepSeconds(2f);
        c.OnTapped(null, null);
        Assert.True(Cutscene.cutscene_running);
        // After the overlay is destroyed the cutscene lasts through one more step and ends on the
        // second, so both are checked.
        RuntimeObject.Destroy(step.smoggame);
        host.Step();
        Assert.True(Cutscene.cutscene_running);
        host.Step();
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void A_smog_step_without_its_overlay_is_logged_and_the_cutscene_goes_on()
    {
        using var content = new TempContent();
        var c = Run(Build<SmogCutsceneComponent>());
        // The error is there before any step is taken, so the missing template is noticed while
        // the cutscene is being started.
        Assert.Contains(log.Errors, e => e.Contains("no smog overlay"));
        host.Step(2);
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void A_tutorial_step_queues_its_overlay_once_and_passes_on_in_its_first_frame()
    {
        var tutorial = AssetLibrary.LoadTemplate("Prefabs/GUI/Demo Dialog")!;
        var c = Run(Build<TutorialCutsceneComponent>(s => s.tutorialPrefab = tutorial));
        Assert.True(Cutscene.cutscene_running);
        host.Step();
        Assert.False(Cutscene.cutscene_running);
        // Comparing the whole list also shows that the overlay was not queued twice.
        Assert.Equal(new[] { tutorial }, GameEngine.pending_tutorials);

        var missing = Run(Build<TutorialCutsceneComponent>());
        host.Step();
        Assert.False(Cutscene.cutscene_running);
        Assert.Contains(log.Errors, e => e.Contains("no tutorial to queue"));
    }

    [Fact]
    public void A_minigame_walker_step_does_nothing_and_a_tap_cannot_pass_it()
    {
        var c = Run(Build<MinigameWalkerCutsceneComponent>());
        host.StepSeconds(3f);
        // The exception comes out of OnTapped before the sequencer advances, so the index stays at
        // 0 and the cutscene keeps running.
        Assert.Throws<NotImplementedException>(() => c.OnTapped(null, null));
        Assert.True(Cutscene.cutscene_running);
        Assert.Equal(0, c.index);
    }

    public enum StepKind { ChapterDialog, MinigameDialog, Smog, Tutorial, MinigameWalker }

    [Theory]
    [InlineData(StepKind.ChapterDialog)]
    [InlineData(StepKind.MinigameDialog)]
    [InlineData(StepKind.Smog)]
    [InlineData(StepKind.Tutorial)]
    [InlineData(StepKind.MinigameWalker)]
    public void A_cutscene_switched_off_during_any_step_leaves_nothing_running_and_no_late_report_revives_it(StepKind kind)
    {
        // For the other kinds this is null, and a using declaration simply skips the disposal of
        // null.
        using var content = kind == StepKind.Smog ? new TempContent().With("Prefabs/Smog/SmogGame.template.json", """{ "name": "SmogGame" }""") : null;
        game.dialog_hero = Person("Hero", false).GetComponent<MinigameCharacter>();
        var c = kind switch
        {
            StepKind.ChapterDialog => Build<DialogCutsceneComponent>(),
            StepKind.MinigameDialog => Build<MinigameDialogCutsceneComponent>(s => s.chapter_index = 9),
            StepKind.Smog => Build<SmogCutsceneComponent>(),
            StepKind.Tutorial => Build<TutorialCutsceneComponent>(s => s.tutorialPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Demo Dialog")),
            _ => Build<MinigameWalkerCutsceneComponent>(),
        };
        Run(c);
        // Switched off with no step taken since the start. A cut is not an end, so finishes must
        // stay 0.
        c.sceneObject.SetActive(false);
        Assert.False(Cutscene.cutscene_running);
        Assert.False(c.transform.GetChild(0).sceneObject.activeSelf);
        // Four seconds outlast the two 1-second lines, so a late report from a step would show up
        // in the checks below.
        host.StepSeconds(4f);
        Assert.False(c.sceneObject.activeSelf);
        Assert.Equal(0, finishes);
        Assert.False(Cutscene.cutscene_running);

        // The same cutscene plays again from its first step.
        Run(c);
        Assert.True(Cutscene.cutscene_running);
        // The tutorial step is excused because it passes on by itself so early, while the other
        // kinds must be on at this point.
        Assert.True(c.transform.GetChild(0).sceneObject.activeSelf || kind == StepKind.Tutorial);
    }
}
