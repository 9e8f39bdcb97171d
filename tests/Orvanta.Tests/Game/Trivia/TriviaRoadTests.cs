using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

/// <summary>The first chapter's quiz node played on the shipped world map, by touches, to its evaluation.</summary>
public class TriviaRoadTests : GameTestBase
{
    static Vec2 Centre(SceneObject o) => ((UiRect)o.transform).WorldCorners().Bounds2D().center;

    void Tap(Vec2 at)
    {
        host.TouchDown(0, at);
        host.Step();
        host.TouchUp(0);
        host.Step();
    }

    // The mouse is the desktop's one finger: press on the row, move in small steps, let go.
    void MouseDrag(Vec2 from, Vec2 to, int steps = 12)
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

    static string LabelText(UiButton b) => b.sceneObject.GetComponentInChildren<UiText>(true)!.text;

    // Answers the open question: right, or (wrong) the first answer that is not.
    void AnswerThreeWay(TriviaDialog td, bool right)
    {
        var row = td.rows.First(r => (LabelText(r!) == td.rowTexts![0]) == right)!;
        Tap(Centre(row.sceneObject));
        Assert.Equal(right ? TriviaDialog.RightColor : TriviaDialog.WrongColor, row.sceneObject.GetComponentInChildren<UiText>(true)!.color);
        Assert.False(row.interactable);
    }

    void SolveOrdering(OrderDialog od)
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
        Tap(Centre(od.sceneObject.transform.FindDescendant("Check")!.sceneObject));
        Assert.All(od.rows, r => Assert.Equal(TriviaDialog.RightColor, r!.sceneObject.GetComponentInChildren<UiText>(true)!.color));
    }

    int[] Resources()
    {
        var rm = ResourceManager.instance!;
        return new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower }
            .Select(rm.getResourceValue).ToArray();
    }

    /// <summary>Plays the node's whole pack with one wrong three-answer question; the evaluation is left open.</summary>
    (TriviaMinigame game, EvalDialog eval) PlayPack(MinigameTest node)
    {
        node.start_minigame();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<TriviaMinigame>() != null, 120));
        var game = SceneObject.FindObjectOfType<TriviaMinigame>()!;
        Assert.True(GameEngine.instance!._isDialogActive);
        host.Step();
        Assert.Equal(5, game.trivia_count);

        bool wrongGiven = false;
        for (int q = 0; q < game.trivia_count; q++)
        {
            Assert.True(host.StepUntil(() => game.td != null || game.od != null, 120));
            Assert.Equal($"{q + 1}/5", game.counter_text!.text);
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
        return (game, SceneObject.FindObjectOfType<EvalDialog>()!);
    }

    void Claim(EvalDialog eval)
    {
        var done = eval.doneButton!;
        Assert.True(host.StepUntil(() => done.GetComponent<UiButton>()!.interactable, 1200));
        Tap(Centre(done));
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() == null, 600));
        host.Step(2);
    }

    [Fact]
    public void Mission_1_plays_by_touch_to_its_evaluation_and_pays_the_pack_once()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.FindObjectsOfType<MinigameTest>(includeInactive: true).Single(n => n.sceneObject.name == "Mission 1" && n.transform.parent!.name == "Chapter 1");
        Assert.Equal("triviagame", node.scene_name);
        node.locked = false;
        var pack = TriviaDataHolder.instance!.get_pack(node.situationID)!;
        Assert.Contains(pack.trivialist, q => q.isOrderingPuzzle);
        int dialogsBefore = GameEngine.instance!.active_dialog_count;
        var before = Resources();

        var (game, eval) = PlayPack(node);
        Assert.Null(SceneLoader.GetSceneByName("triviagame"));
        Assert.Equal(new[] { 80 }, new[] { game.result!.ScoreSum });
        Assert.True(host.StepUntil(() => SceneObject.FindObjectsOfType<UiText>().Any(t => t.text == "Result Percentage: 80"), 600));
        Claim(eval);
        Assert.Equal(dialogsBefore, GameEngine.instance!.active_dialog_count);

        var first = Resources();
        // The evaluation multiplies by its one star and truncates.
        int Paid(int reward) => (int)(reward * EvalDialog.rankMultiplier(0));
        Assert.Equal(new[] { Paid(pack.reward_env), Paid(pack.reward_soc), Paid(pack.reward_eco), pack.reward_spw },
            first.Zip(before, (a, b) => a - b).ToArray());
        Assert.Equal(3, node.Rank);

        // The node has its rank now: a second success pays nothing.
        var (_, again) = PlayPack(node);
        Claim(again);
        Assert.Equal(first, Resources());
        Assert.DoesNotContain(log.Errors, e => e.Contains("Trivia") || e.Contains("Content:") || e.Contains("Rows"));
    }
}
