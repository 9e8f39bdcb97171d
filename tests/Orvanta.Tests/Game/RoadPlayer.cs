using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game;

/// <summary>Plays the shipped world map on a headless host as a player would: taps, drags, quiz answers, claims.</summary>
public sealed class RoadPlayer
{
    readonly HeadlessHost host;

    public RoadPlayer(HeadlessHost host) => this.host = host;

    /// <summary>A node of the shipped map's chapter.</summary>
    public static MinigameTest Node(string name, int chapter = 1) => SceneObject.Find($"Map/Chapter {chapter}/{name}")!.GetComponent<MinigameTest>()!;

    /// <summary>
    /// Loads the shipped world map and runs its first frames (a new game levels up to 1 on the first
    /// and plays the first chapter's opening cutscene, which a tap on the map skips line by line).
    /// </summary>
    public static void LoadMap(HeadlessHost h, bool skipOpening = true)
    {
        SceneLoader.LoadSceneNow("world_map_test");
        h.Step(2);
        if (skipOpening) TapThroughCutscene(h);
    }

    /// <summary>Taps the middle of the map until no cutscene plays (each tap skips one step).</summary>
    public static void TapThroughCutscene(HeadlessHost h, int maxTaps = 12)
    {
        var player = new RoadPlayer(h);
        for (int i = 0; i < maxTaps && Cutscene.cutscene_running; i++)
        {
            player.Tap(MapMiddle);
            h.Step();
        }
        Assert.False(Cutscene.cutscene_running, "the cutscene ends after a tap on each step");
    }

    /// <summary>The middle of the screen, where the map shows and no interface lies.</summary>
    public static Vec2 MapMiddle => new(RawInput.Current.screenWidth * 0.5f, RawInput.Current.screenHeight * 0.5f);

    public static Vec2 Centre(SceneObject o) => ((UiRect)o.transform).WorldCorners().Bounds2D().center;

    public static string LabelText(UiButton b) => b.sceneObject.GetComponentInChildren<UiText>(true)!.text;

    public void Tap(Vec2 at)
    {
        host.TouchDown(0, at);
        host.Step();
        host.TouchUp(0);
        host.Step();
    }

    public void Tap(SceneObject uiObject) => Tap(Centre(uiObject));

    /// <summary>Taps a map object where the main camera shows it.</summary>
    public void TapWorld(SceneTransform t)
    {
        var p = SceneCamera.main!.WorldToScreenPoint(t.position);
        Tap(new Vec2(p.x, p.y));
    }

    // The mouse is the desktop's one finger: press on the row, move in small steps, let go.
    public void MouseDrag(Vec2 from, Vec2 to, int steps = 12)
    {
        host.MouseMove(from);
        host.MouseDown(0, from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.MouseMove(Vec2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.Step(3);
        host.MouseUp(0);
        host.Step(30);
    }

    /// <summary>Answers the open three-way question: right, or (wrong) the first answer that is not.</summary>
    public void AnswerThreeWay(TriviaDialog td, bool right)
    {
        var row = td.rows.First(r => (LabelText(r!) == td.rowTexts![0]) == right)!;
        Tap(row.sceneObject);
        Assert.Equal(right ? TriviaDialog.RightColor : TriviaDialog.WrongColor, row.sceneObject.GetComponentInChildren<UiText>(true)!.color);
        Assert.False(row.interactable);
    }

    /// <summary>Drags the ordering question's rows into the right order and checks it.</summary>
    public void SolveOrdering(OrderDialog od)
    {
        for (int slot = 0; slot < od.rowTexts!.Length; slot++)
        {
            var row = od.rows.First(r => LabelText(r!) == od.rowTexts[slot])!;
            int at = row.GetComponent<OrderDialogRow>()!.ID;
            if (at == slot) continue;
            var target = od.rows[slot]!;
            MouseDrag(Centre(row.sceneObject), Centre(target.sceneObject));
            Assert.Equal(slot, row.GetComponent<OrderDialogRow>()!.ID);
        }
        Assert.Equal(od.rowTexts, od.rows.Select(r => LabelText(r!)));
        Tap(od.sceneObject.transform.FindDescendant("Check")!.sceneObject);
        Assert.All(od.rows, r => Assert.Equal(TriviaDialog.RightColor, r!.sceneObject.GetComponentInChildren<UiText>(true)!.color));
    }

    /// <summary>Plays the running quiz to its end (after its start cutscene), the first three-way question wrong when asked; returns the evaluation.</summary>
    public EvalDialog PlayQuiz(TriviaMinigame game, bool oneWrong)
    {
        host.Step();
        // The guide's opening lines of the pack: a tap skips them; a tap closes the first-time tutorial.
        TapThroughCutscene(host);
        host.Step();
        if (game.tutorial_instance != null) Tap(MapMiddle);
        bool wrongGiven = !oneWrong;
        for (int q = 0; q < game.trivia_count; q++)
        {
            Assert.True(host.StepUntil(() => game.td != null || game.od != null, 120));
            Assert.Equal($"{q + 1}/{game.trivia_count}", game.counter_text!.text);
            if (game.td != null)
            {
                AnswerThreeWay(game.td, right: wrongGiven);
                wrongGiven = true;
            }
            else
            {
                SolveOrdering(game.od!);
            }
            host.StepSeconds(1.1f);
        }
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        return SceneObject.FindObjectOfType<EvalDialog>()!;
    }

    /// <summary>Waits for the evaluation's claim button, taps it, and waits for the window to go.</summary>
    public void Claim(EvalDialog eval)
    {
        var done = eval.doneButton!;
        Assert.True(host.StepUntil(() => done.GetComponent<UiButton>()!.interactable, 1200));
        Tap(done);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() == null, 600));
        host.Step(2);
    }

    /// <summary>Opens the pause window with the back key, taps Abort and waits until the minigame's scene is gone.</summary>
    public void AbortFromPause(string minigameScene)
    {
        host.TapKey(KeyCode.Escape);
        Assert.True(host.StepUntil(() => GameEngine.paused, 120));
        var pause = SceneObject.FindObjectOfType<MinigamePauseDialog>()!;
        Tap(pause.transform.Find("Window/Abort")!.sceneObject);
        Assert.True(host.StepUntil(() => SceneLoader.GetSceneByName(minigameScene) == null, 240));
    }

    /// <summary>Claims the evaluation if one shows within three seconds (an aborted run may have none).</summary>
    public void ClaimIfShown()
    {
        host.StepSeconds(3f);
        var eval = SceneObject.FindObjectOfType<EvalDialog>();
        if (eval != null) Claim(eval);
    }

    /// <summary>
    /// Answers the follow-up a first success opens, if any: takes the social offer, or likes the
    /// game and rates later. Returns which window it was ("offer", "rate", or null for none).
    /// With <paramref name="take"/> false the social offer is answered "Later".
    /// </summary>
    public string? AnswerFollowUp(Action<string, SceneObject>? beforeTap = null, bool take = true)
    {
        host.StepSeconds(0.6f);
        void Press(string what, UiButton b)
        {
            beforeTap?.Invoke(what, b.sceneObject);
            Tap(b.sceneObject);
        }
        var offer = SceneObject.FindObjectOfType<FacebookOfferingDialog>();
        if (offer != null && !take)
        {
            Press("offer later", offer.m_LaterButton!);
            Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<FacebookOfferingDialog>() == null, 600));
            return "offer";
        }
        if (offer != null)
        {
            Press("offer", offer.m_ActionButton!);
            // The network's screen suspends the game: once the first cutscene has played, its pause
            // screen waits for a tap before the loading window can finish closing.
            Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<FacebookOfferingDialog>() == null
                && (SceneObject.FindObjectOfType<LoadingWindow>() == null || GameEngine.paused), 600));
            var pause = GameEngine.instance != null ? GameEngine.instance.pauseScreen : null;
            if (GameEngine.paused && pause != null && pause.activeInHierarchy)
            {
                beforeTap?.Invoke("pause", pause);
                Tap(pause);
            }
            Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LoadingWindow>() == null, 600));
            return "offer";
        }
        var rate = SceneObject.FindObjectOfType<RateUsDialog>();
        if (rate == null) return null;
        Press("rate yes", rate.m_Button1!);
        host.StepSeconds(1.2f);
        Press("rate later", rate.m_Button3!);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<RateUsDialog>() == null, 600));
        return "rate";
    }

    public static int[] Pillars()
    {
        var rm = ResourceManager.instance!;
        return new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }.Select(rm.getResourceValue).ToArray();
    }
}
