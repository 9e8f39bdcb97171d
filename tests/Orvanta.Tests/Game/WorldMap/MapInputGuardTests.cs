/*
 * Checks that swipes, wheel turns and pinches leave the map cameras untouched while a dialog, a
 * cutscene, a covering button or the pause is in the way. Start builds the scene with one of the
 * two controllers enabled and puts the block in place, then PlayerInput plays the gestures. State
 * is recorded between the two and compared afterwards. Two more tests remove the block and expect
 * a swipe to move the map again, which shows that the input is only held back for a time.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

/// <summary>When the map cameras do not listen to the player.</summary>
public class MapInputGuardTests : MapFixture
{
    GameEngine engine = null!;
    MapPanner panner = null!;
    WorldMapCamera orbit = null!;

    /// <summary>
    /// The button has to exist before the map, while the other blocks are applied after 30 frames,
    /// when the cameras have come to rest. That is why "interface" has no case in the switch.
    /// </summary>
    void Start(string block, bool pannerOn)
    {
        engine = NewEngine();
        if (block == "interface")
        {
            // A button over the whole screen, woken before the map as in the scene.
            new SceneObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = UiRect.Create("HUD", null);
            canvas.sceneObject.AddComponent<UiCanvas>();
            var button = UiRect.Create("Button", canvas);
            button.SetPlacement(Vec2.zero, Vec2.one, Vec2.zero, Vec2.zero);
            button.sceneObject.AddComponent<UiImage>();
            button.sceneObject.AddComponent<UiButton>();
        }
        panner = NewPanner();
        orbit = NewOrbit();
        panner.enabled = pannerOn;
        orbit.enabled = !pannerOn;
        host.Step(30);

        switch (block)
        {
            case "dialog": engine.add_dialog(); break;
            case "cutscene": new SceneObject("Cutscene").AddComponent<Cutscene>(); break;
            case "paused": GameEngine.SetPaused(true); break;
        }
        host.Step();
    }

    /// <summary>
    /// Plays a swipe, a wheel turn and a pinch that widens from 200 to 400 pixels. The last 20
    /// frames give a delayed or smoothed reaction time to show.
    /// </summary>
    void PlayerInput()
    {
        Swipe(Centre, Centre + new Vec2(250, 80), 6);
        host.MouseMove(Centre);
        host.Wheel(-1f);
        host.Step();
        host.TouchDown(0, Centre - new Vec2(100, 0));
        host.TouchDown(1, Centre + new Vec2(100, 0));
        host.Step();
        Drag(1, Centre + new Vec2(100, 0), Centre + new Vec2(300, 0), 4);
        host.TouchUp(0);
        host.TouchUp(1);
        host.Step(20);
    }

    public static TheoryData<string, bool> Blocks => new()
    {
        { "dialog", true }, { "dialog", false },
        { "cutscene", true }, { "cutscene", false },
        { "interface", true }, { "interface", false },
        { "paused", false }, // the panner's pan is not held by the pause (its own test)
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Pans_pinches_and_presses_change_nothing(string block, bool pannerOn)
    {
        Start(block, pannerOn);
        var camPose = cam.transform.position;
        var pannerTarget = panner.TargetPosition;
        // The touch count is compared too, so a blocked press must not be registered even when it
        // moves nothing.
        int touches = panner.activeTouches;
        var focus = orbit.ActPosition;
        float rate = orbit.target_height_rate;

        PlayerInput();

        Near(pannerTarget, panner.TargetPosition);
        Assert.Equal(touches, panner.activeTouches);
        Near(focus, orbit.ActPosition);
        Assert.Equal(rate, orbit.target_height_rate);
        Near(camPose, cam.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_the_window_closes_the_map_listens_again(bool pannerOn)
    {
        Start("dialog", pannerOn);
        var camPose = cam.transform.position;
        engine.remove_dialog();
        Swipe(Centre, Centre + new Vec2(250, 0), 6);
        host.Step(60);
        // A swipe to the right pulls the ground along, so the camera moves west and its x falls.
        Assert.True(cam.transform.position.x < camPose.x - 0.5f, $"camera x {cam.transform.position.x:F3}");
    }

    [Fact]
    public void The_cutscene_detaches_the_handlers_only_while_it_runs()
    {
        Start("cutscene", true);
        // The cutscene is disabled rather than destroyed, and the frame after it lets the panner's
        // handlers be attached again before the swipe.
        Cutscene.act_cutscene!.enabled = false;
        host.Step();
        var before = panner.TargetPosition;
        Swipe(Centre, Centre + new Vec2(250, 0), 6);
        Assert.True(panner.TargetPosition.x < before.x - 0.5f);
    }
}
