using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Eval;

/// <summary>The evaluation demo scene from content, played headless as a player would.</summary>
public class EvalDemoSceneTests : GameTestBase
{
    static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    static readonly string[] Bars = { "Planet Bar", "Manpower Bar", "Assets Bar" };
    static readonly OVResource.Type[] Pillars = { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets };

    EvalDialog Evaluate()
    {
        Tap(Centre(Find("Demo/Evaluate")));
        return SceneObject.FindObjectOfType<EvalDialog>() ?? throw new Xunit.Sdk.XunitException("no evaluation window");
    }

    /// <summary>Waits for the claim button and taps it; the icons in flight then.</summary>
    List<(FlyingIcon Icon, Vec3 To)> TapClaim(EvalDialog w)
    {
        var done = w.doneButton!;
        Assert.True(host.StepUntil(() => done.GetComponent<UiButton>()!.interactable, 900));
        Tap(Centre(done));
        return SceneObject.FindObjectsOfType<FlyingIcon>().Select(i => (i, i.controlPoints![2])).ToList();
    }

    [Fact]
    public void The_window_counts_the_sample_result_drops_three_stars_doubles_the_rewards_and_pays_them_once_into_the_bars_skipped_or_not()
    {
        SceneLoader.LoadSceneNow("eval_demo");
        host.Step();
        Assert.Empty(log.Warnings.Concat(log.Errors));
        var engine = GameEngine.instance!;
        var resources = ResourceManager.instance!;
        var demo = SceneObject.FindObjectOfType<EvalDialogDemo>()!;

        // The window opens over the map and counts the three lines into the bar.
        var w = Evaluate();
        Assert.Equal(1, engine.active_dialog_count);
        Assert.Equal("Mission Result", w.titleText!.text);
        host.StepSeconds(0.5f + 1.05f + 0.1f);
        var line = w.m_Window!.Children.Single(c => c.sceneObject.name == "Eval Score Text");
        Assert.Equal("Base Score: 300", line.sceneObject.GetComponent<UiText>()!.text);

        var icons = TapClaim(w);
        Assert.Equal(3, w.rankCount);
        Assert.False(w.rewardElements[3]!.activeSelf);   // no superpower in the sample
        Assert.Equal(new[] { "40", "30", "20" }, w.counterTexts.Take(3).Select(c => c!.text!.text));
        Assert.Equal(demo.didYouKnowTerm, w.didYouKnowRibbon!.GetComponentInChildren<SlowTyper>(true)!.m_fullText);

        // Each reward flies to its bar's icon on the HUD.
        Assert.Equal(3, icons.Count);
        for (int k = 0; k < 3; k++)
        {
            var barIcon = Find($"HUD/{Bars[k]}/Icon").transform.position;
            Assert.Contains(icons, i => MathF.Abs(i.To.x - barIcon.x) < 0.5f && MathF.Abs(i.To.y - barIcon.y) < 0.5f);
        }
        Assert.True(host.StepUntil(() => demo.finishedCount > 0, 120));
        Assert.Equal(3, demo.lastStars);
        Assert.Equal(new[] { 40, 30, 20 }, Pillars.Select(resources.getResourceValue));
        Assert.Equal(0, resources.SuperPowerAmount);
        host.Step(2);
        Assert.Null(SceneObject.FindObjectOfType<EvalDialog>());
        Assert.Equal(0, engine.active_dialog_count);

        // Again, with a tap that skips the count early: the same payout, once more.
        w = Evaluate();
        host.StepSeconds(0.8f);
        Tap(new Vec2(640, 360));
        Assert.True(w.scoringAnimationDone);
        Assert.Equal(3, w.rankCount);
        TapClaim(w);
        Assert.True(host.StepUntil(() => demo.finishedCount > 1, 120));
        Assert.Equal(new[] { 80, 60, 40 }, Pillars.Select(resources.getResourceValue));

        // The bars show the paid pillars.
        host.StepSeconds(15f);
        Assert.Equal(new[] { "80/99000", "60/99000", "40/99000" }, Bars.Select(b => Find($"HUD/{b}/Text").GetComponent<UiText>()!.text));
        Assert.Equal(2, demo.finishedCount);
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }
}
