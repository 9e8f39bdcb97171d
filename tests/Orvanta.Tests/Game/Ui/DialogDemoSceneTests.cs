using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Ui;

/// <summary>The GUI demo scene from content, played headless as a player would.</summary>
public class DialogDemoSceneTests : GameTestBase
{
    static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    [Fact]
    public void The_demo_window_opens_and_closes_over_a_map_that_ignores_taps_and_the_effects_play()
    {
        SceneLoader.LoadSceneNow("dialog_demo");
        host.Step();
        Assert.Empty(log.Warnings.Concat(log.Errors));
        var engine = GameEngine.instance!;
        var demo = SceneObject.FindObjectOfType<GuiEffectsDemo>()!;
        var ground = Centre(Find("Map/Ground")) + new Vec2(0, 150);

        // The effects start on their own: a count to 100 in 1.5 s, a typed line, a firework.
        var counter = Find("HUD/Counter").GetComponent<UiText>()!;
        var typer = Find("HUD/Typer").GetComponent<SlowTyper>()!;
        Assert.NotNull(SceneObject.FindObjectOfType<FireworkParticleSystem>());
        Assert.True(typer.isTypingInProgress());
        Assert.EndsWith("|", typer.m_text!.text);
        host.StepSeconds(1.6f);
        Assert.Equal("100", counter.text);

        Tap(ground);
        Assert.Equal(1, demo.mapTaps);

        // The window grows in from the right while it holds the counter.
        Tap(Centre(Find("HUD/Buttons/Open")));
        var dialog = SceneObject.FindObjectOfType<DemoDialog>()!;
        Assert.Equal(1, engine.active_dialog_count);
        var window = dialog.m_Window!;
        Assert.True(window.localScale.x < 0.5f);
        Assert.True(window.position.x > dialog.m_InitialPos.x + 100f);
        host.StepSeconds(0.5f);
        Assert.Equal(1, dialog.appeared);
        Assert.Equal(dialog.m_InitialPos, window.position);
        Assert.Equal(1f, dialog.m_BackgroundToFade!.color.a);

        // The map beneath ignores taps while the window is open.
        Tap(ground);
        Assert.Equal(1, demo.mapTaps);

        // A double tap on Ok confirms once; the window shrinks away and gives the counter back.
        var ok = Centre(Find("Demo Dialog/Window/Ok"));
        Tap(ok);
        Tap(ok);
        Assert.True(dialog.isClosing);
        Tap(ground);
        Assert.Equal(1, demo.mapTaps);
        Assert.True(host.StepUntil(() => dialog == null, 120));
        Assert.Equal(1, demo.confirmed);
        Assert.Equal(0, engine.active_dialog_count);
        Tap(ground);
        Assert.Equal(2, demo.mapTaps);

        // A reward flies to the bar icon in the corner and counts there, with a floating "+5".
        Tap(Centre(Find("HUD/Buttons/Throw")));
        var icon = SceneObject.FindObjectOfType<FlyingIcon>()!;
        var bar = Find("HUD/Bar/Icon").transform.position;
        Assert.True(host.StepUntil(() => icon == null, 60));
        Assert.Equal("5", Find("HUD/Bar/Amount").GetComponent<UiText>()!.text);
        var text = SceneObject.FindObjectOfType<FlyingText>()!;
        Assert.Equal("+5", text.transform.GetChild(0).sceneObject.GetComponent<UiText>()!.text);
        Assert.True(host.StepUntil(() => text == null, 120));

        // The first firework is gone after its 2.5 s; the typed line stands complete.
        Assert.Null(SceneObject.FindObjectOfType<FireworkParticleSystem>());
        Assert.False(typer.isTypingInProgress());
        Assert.Equal(demo.typedText, typer.m_text!.text);
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }
}
