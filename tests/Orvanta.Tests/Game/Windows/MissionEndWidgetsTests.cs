/*
 * Covers three small pieces of a mission's end, each alone in a bare scene. The overlay is
 * instantiated from its prefab, pops in, pulses until done is called, then closes, calls
 * doneDelegate and destroys itself. The hint and the score button are built by hand. Time passes
 * only through host steps, so each phase is checked shortly before and after its end.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Windows;

/// <summary>The mission-failed overlay, the grind hint and the mission score button.</summary>
public class MissionEndWidgetsTests : GameTestBase
{
    /// <summary>
    /// The setup callback runs before any frame, so the delegate is in place when the overlay first
    /// updates.
    /// </summary>
    MissionFailedScreen NewOverlay(Action<MissionFailedScreen>? setup = null)
    {
        var template = AssetLibrary.LoadTemplate("Prefabs/GUI/Mission Failed Screen")
            ?? throw new Xunit.Sdk.XunitException("no overlay template");
        var o = template.Instantiate();
        var overlay = o.GetComponent<MissionFailedScreen>()!;
        setup?.Invoke(overlay);
        return overlay;
    }

    [Fact]
    public void The_failed_text_pops_in_then_pulses_and_hands_on_only_after_the_confirmation()
    {
        int handed = 0;
        var overlay = NewOverlay(s => s.doneDelegate = () => handed++);
        var text = overlay.m_Text!.transform;
        // The prefab's own alpha is read before the first frame, since the plane has to be back at
        // this value once the pop-in ends.
        float planeAlpha = overlay.m_DarkeningPlane!.color.a;

        host.Step();
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        // The text starts oversized and shrinks into place in under 0.25 s.
        Assert.True(text.localScale.x > 1.5f);
        host.StepSeconds(0.25f);
        Assert.False(overlay.m_IsAnimating);
        Assert.Equal(planeAlpha, overlay.m_DarkeningPlane.color.a, 0.01f);

        host.Step();
        Assert.Equal(0.7f, text.localScale.x, 0.02f);
        // Pi seconds carry the pulse from a scale of 0.7 to 1.7.
        host.StepSeconds(MathF.PI);
        Assert.Equal(1.7f, text.localScale.x, 0.05f);
        Assert.Equal(0, handed);

        // The confirmation comes through the overlay's own button; a second tap changes nothing.
        var button = overlay.m_DarkeningPlane.sceneObject.GetComponent<UiButton>()!;
        button.onClick.Invoke();
        button.onClick.Invoke();
        // Closing takes between 0.1 and 0.3 s, and the delegate waits for it. The second tap must
        // neither restart the closing nor hand on twice.
        host.StepSeconds(0.1f);
        Assert.Equal(0, handed);
        host.StepSeconds(0.2f);
        Assert.Equal(1, handed);
        // Nothing reassigns the variable; a destroyed component compares equal to null.
        Assert.True(overlay == null);
        host.StepSeconds(1f);
        Assert.Equal(1, handed);
    }

    [Fact]
    public void A_confirmation_during_the_pop_in_closes_and_the_pulse_does_not_return()
    {
        int handed = 0;
        var overlay = NewOverlay(s => s.doneDelegate = () => handed++);
        host.Step();
        // Confirming after one frame replaces the pop-in with the closing. The animating flag must
        // stay set, or the pulse would take over the scale.
        overlay.done();
        host.StepSeconds(0.1f);
        Assert.True(overlay.m_IsAnimating);
        host.StepSeconds(0.2f);
        Assert.Equal(1, handed);
        Assert.True(overlay == null);
    }

    [Fact]
    public void The_overlay_stands_still_while_the_game_is_paused()
    {
        NewEngine();
        var overlay = NewOverlay();
        host.StepSeconds(0.5f);
        GameEngine.SetPaused(true);
        host.Step(2);
        float t = overlay.t;
        host.StepSeconds(1f);
        Assert.Equal(t, overlay.t);
        // The pause is lifted again so that it doesn't outlast the test.
        GameEngine.SetPaused(false);
    }

    /// <summary>
    /// The hint stays full for 2 s and fades over the third: at 2.5 s half is left, and past 3 s
    /// the object is off.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1f, true)]
    [InlineData(2.5f, 0.5f, true)]
    [InlineData(3.05f, 0f, false)]
    public void A_grind_hint_shows_then_fades_and_switches_off(float seconds, float alpha, bool active)
    {
        var o = new SceneObject("Hint");
        var label = o.AddComponent<UiText>();
        label.color = new ColorF(0.9f, 0.4f, 0.3f, 1f);
        o.AddComponent<GrindHint>();
        host.Step();
        host.StepSeconds(seconds);
        Assert.Equal(active, o.activeSelf);
        Assert.Equal(alpha, label.color.a, 0.03f);
        // Only alpha may change; the label keeps its own colour.
        Assert.Equal(0.9f, label.color.r, 0.001f);
    }

    [Fact]
    public void The_score_button_ends_the_mission_with_an_empty_result()
    {
        var button = new SceneObject("Score").AddComponent<MinigameMissionScoreButtonScript>();
        // Without an engine there is no mission to end, and the click must pass without an error.
        button.onButtonClick();
        Assert.Empty(log.Errors);

        NewEngine();
        host.Step();
        button.onButtonClick();
        // The finishing routine reads the result; none would fail there.
        host.Step(2);
        Assert.Empty(log.Errors);
    }
}
