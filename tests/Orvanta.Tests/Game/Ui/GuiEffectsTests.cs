/*
 * Exercises small scene components one at a time: each test builds an object, steps the host and
 * reads back scale, colour, rotation or a counter. Components are built in two ways, and the
 * difference matters. Adding one to a live object wakes it before its fields can be set, while one
 * set up on an ObjectTemplate, or on an object that is switched off, wakes with its fields in
 * place. Some effects work in the overlay pass, which host.Step doesn't run, so those tests call
 * OverlayPass themselves at the point where it should happen.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>The self-running and tiny effects, at 0.125 s per frame.</summary>
public class GuiEffectsTests : GameTestBase
{
    public GuiEffectsTests() : base(0.125f) { }

    /// <summary>
    /// Swallows whatever is drawn, so that the overlay pass can run for its side effects on the
    /// scene.
    /// </summary>
    sealed class NoGui : IOverlayGui
    {
        public void Label(RectF rect, string text, float fontSize, ColorF color) { }
        public void DrawTexture(RectF rect, object texture) { }
    }

    /// <summary>
    /// Counts calls that arrive by method name. The message strings in the tests have to match the
    /// name Ping, so renaming the method means changing them too.
    /// </summary>
    public class Receiver : SceneComponent
    {
        public int pings;
        public void Ping() => pings++;
    }

    void OverlayPass() => host.Runtime.RunOverlayGui(new NoGui());

    /// <summary>
    /// Compares by distance, because scales and angles summed over frames carry small rounding
    /// errors.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    // ---- tint pulse -------------------------------------------------------------------------

    [Fact]
    public void A_fresh_tint_rests_at_half_red_then_pulses_to_nine_tenths_and_back()
    {
        var label = UiRect.Create("Label", null).sceneObject.AddComponent<UiText>();
        var image = UiRect.Create("Image", null).sceneObject.AddComponent<UiImage>();
        label.color = ColorF.white;
        image.color = new ColorF(0f, 0f, 1f, 0.5f);
        var holder = new SceneObject("Tint");
        var tint = holder.AddComponent<TintUIElements>();   // woken before its elements were set: set up by hand
        // The null entry checks that a missing element is skipped. The colour array runs parallel
        // to this one, so it needs a filler at the same index.
        tint.elements = new UiGraphic?[] { label, null, image };
        tint.origColors = new[] { label.color, ColorF.white, image.color };
        tint.setSpeed(4f);

        var greens = new List<float>();
        // 24 frames are 3 s: 8 at rest, then about 12.6 for one pulse of 2π / 4 = 1.57 s, which
        // leaves the last sample back at rest.
        for (int i = 0; i < 24; i++)
        {
            host.Step();
            greens.Add(label.color.g);
        }
        // one second of rest at 50 % red, then within 2π/4 s down to 10 % green and back
        Assert.All(greens.Take(8), g => Assert.Equal(0.5f, g, 4));
        // White has green 1, so blending it nine tenths of the way to red leaves 0.1. The small
        // margin is there because a frame need not fall exactly on the peak.
        Assert.InRange(greens.Min(), 0.1f, 0.11f);
        Assert.Equal(0.5f, greens[^1], 4);
        Assert.Equal(ColorF.Lerp(new ColorF(0f, 0f, 1f, 0.5f), ColorF.red, 0.5f), image.color);

        // off restores the colours at once; on again resumes at the phase where it stopped
        Assert.True(host.StepUntil(() => tint.t > 2f && tint.t < 4f, 40));
        float phase = tint.t;
        tint.setSpeed(0f);
        Assert.Equal(ColorF.white, label.color);
        host.Step(4);
        Assert.Equal(ColorF.white, label.color);
        Assert.Equal(phase, tint.t);
        tint.setSpeed(4f);
        host.Step();
        // The extra tint runs from 0 at phase 0 to 0.8 at phase π, which gives green 0.5 - 0.5 *
        // 0.8 = 0.1 at the peak. Using the phase saved before the switch-off shows that the first
        // frame after resuming draws the stored phase.
        float k = (1f - (MathF.Cos(phase) * 0.5f + 0.5f)) * 0.8f;
        Assert.Equal(0.5f - 0.5f * k, label.color.g, 4);
    }

    [Fact]
    public void A_tint_from_a_template_takes_its_elements_colours_at_creation()
    {
        var t = new ObjectTemplate("Gauge");
        var bar = new SceneObject("Bar", t.Root.transform).AddComponent<UiImage>();
        bar.color = ColorF.green;
        var tint = t.Root.AddComponent<TintUIElements>();
        tint.elements = new UiGraphic?[] { bar };
        // The clone wakes with its elements already set, so it can record their colours itself and
        // needs no setup by hand.
        var clone = t.Instantiate<TintUIElements>()!;
        Assert.Equal(new[] { ColorF.green }, clone.origColors);
        // The element reference must point into the clone. If it still pointed at the template's
        // bar, the clone would tint an object outside itself.
        Assert.Same(clone.sceneObject.transform.Find("Bar")!.sceneObject.GetComponent<UiImage>(), clone.elements[0]);
    }

    // ---- sprite swap ------------------------------------------------------------------------

    [Fact]
    public void A_swapped_sprite_pops_from_four_times_its_width_and_height_and_swaps_back_the_second_time()
    {
        var a = new Sprite();
        var b = new Sprite();
        var t = new ObjectTemplate("Item");
        t.Root.AddComponent<UiImage>().sprite = a;
        t.Root.AddComponent<SpriteSwapper>().m_Sprite = b;
        var swapper = t.Instantiate<SpriteSwapper>()!;
        var image = swapper.m_Image!;
        // The odd depth of 0.7 shows that the pop multiplies width and height and leaves the third
        // axis alone.
        swapper.transform.localScale = new Vec3(1f, 1f, 0.7f);

        swapper.swap();
        Assert.Same(b, image.sprite);
        Near(new Vec3(4f, 4f, 0.7f), swapper.transform.localScale);
        // One second later the pop is over and the scale is back to what it was before the swap.
        host.Step(8);
        Near(new Vec3(1f, 1f, 0.7f), swapper.transform.localScale);
        swapper.swap();
        Assert.Same(a, image.sprite);
    }

    // ---- first-show pulse -------------------------------------------------------------------

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void An_info_button_pulses_only_the_first_time_it_is_ever_shown(int storedFlag, bool pulses)
    {
        // The flag has to be stored before the button is created, because creation is when it is
        // read. For 0 the key is left out, as on a first run.
        if (storedFlag != 0) store.SetInt("Info/Goals", storedFlag);
        var t = new ObjectTemplate("Info");
        t.Root.transform.localScale = new Vec3(3f, 3f, 3f);
        t.Root.AddComponent<InfoButtonAnimator>().m_ButtonName = "Info/Goals";
        var button = t.Instantiate<InfoButtonAnimator>()!;
        // Creating the button marks it as shown whether or not it pulses, so the next one with
        // this name stays still.
        Assert.NotEqual(0, store.GetInt("Info/Goals", 0));
        host.Step(4);   // half a second: the top of the pulse
        // The pulse doubles the size the button had when created, 3 to 6, rather than a fixed size
        // of one.
        Near(pulses ? new Vec3(6f, 6f, 6f) : new Vec3(3f, 3f, 3f), button.transform.localScale);

        // Called at the top of the pulse, so the rest size has to come back at once and not with
        // the next frame.
        button.stop();
        Near(new Vec3(3f, 3f, 3f), button.transform.localScale);
    }

    [Fact]
    public void Buttons_left_at_the_default_name_share_one_flag_and_a_switched_off_pulse_leaves_the_rest_size()
    {
        var first = new SceneObject("A").AddComponent<InfoButtonAnimator>();
        // Order matters: the first button finds no flag, sets it and pulses, and the second then
        // finds it set.
        var second = new SceneObject("B").AddComponent<InfoButtonAnimator>();
        host.Step(2);
        Assert.True(first.transform.localScale.x > 1.1f);
        Near(Vec3.one, second.transform.localScale);
        Assert.Equal(1, store.GetInt("button", 0));

        // Switched off in mid-pulse, a button would keep its enlarged size unless it restored it
        // on the way out.
        first.sceneObject.SetActive(false);
        Near(Vec3.one, first.transform.localScale);
    }

    // ---- rotation, billboard, firework ------------------------------------------------------

    [Fact]
    public void Rotations_turn_in_game_time()
    {
        var me = new SceneObject("Me").AddComponent<RotateMe>();
        me.rotationSpeed = 90f;
        var start = Quat.Euler(90f, 0f, 0f);
        me.transform.localRotation = start;
        var rotator = new SceneObject("Rotator").AddComponent<Rotator>();
        rotator.start_angle = new Vec3(0f, 10f, 0f);
        rotator.rotation_speed = new Vec3(0f, 0f, 40f);
        host.Step(8);
        // The turn is multiplied on the left of a tilted start, so it is about the parent's
        // forward axis and not the object's own. 90 degrees a second for 8 frames gives 90.
        Assert.True(Quat.AngleAxis(90f, Vec3.forward) * start == me.transform.localRotation);
        // The start angle counts although it was assigned after the component was added: (0, 10,
        // 0) plus one second at 40 degrees about the third axis.
        Near(new Vec3(0f, 10f, 40f), rotator.angle);
        Assert.True(Quat.Euler(0f, 10f, 40f) == rotator.transform.localRotation);

        host.Clock.timeScale = 0f;
        host.Step(8);
        Near(new Vec3(0f, 10f, 40f), rotator.angle);
    }

    [Fact]
    public void A_billboard_looks_along_the_main_camera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.transform.rotation = Quat.Euler(50f, 30f, 0f);
        var board = new SceneObject("Board").AddComponent<BillboardRotator>();
        host.Step();
        // The board copies the camera's rotation and doesn't aim at its position, so boards in
        // different places stay parallel.
        Assert.True(cam.transform.rotation == board.transform.rotation);
    }

    [Fact]
    public void A_firework_lives_two_and_a_half_seconds_of_game_time()
    {
        var firework = AssetLibrary.LoadTemplate("Prefabs/GUI/Firework")!.Instantiate<FireworkParticleSystem>()!;
        var sparks = firework.sceneObject.GetComponent<ParticleEmitter>()!;
        host.Step(2);
        Assert.True(sparks.particleCount > 0);
        host.Clock.timeScale = 0f;
        // Five seconds of frames without game time, twice the firework's life, must not use any of
        // it up.
        host.Step(40);
        Assert.True(firework != null);
        host.Clock.timeScale = 1f;
        // With the two frames before the pause this makes 19, or 2.375 s, so the firework still
        // lives. The next frame reaches 2.5 s.
        host.Step(17);
        Assert.True(firework != null);
        host.Step();
        // The variable still holds its reference; a destroyed object compares equal to null.
        Assert.True(firework == null);
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }

    // ---- events, pointer, touch -------------------------------------------------------------

    [Theory]
    [InlineData("Ping", true, 2)]
    [InlineData("", true, 0)]
    [InlineData("Ping", false, 0)]
    [InlineData("NoSuchThing", true, 0)]
    public void An_animation_event_is_passed_on_by_name(string message, bool withReceiver, int pings)
    {
        var target = new SceneObject("Target");
        var receiver = target.AddComponent<Receiver>();
        var handler = new SceneObject("Animated").AddComponent<AnimationEventHandler>();
        handler.Message = message;
        handler.MessageTo = withReceiver ? target : null;
        // Both event methods send the same message, so a valid target is pinged twice. An empty
        // name, no target and an unknown name each pass without an exception.
        handler.CameraIntroAnimFinished();
        handler.AnimFinished();
        Assert.Equal(pings, receiver.pings);
    }

    [Fact]
    public void An_animation_end_event_reaches_the_receiver_through_the_handler()
    {
        var target = new SceneObject("Target");
        var receiver = target.AddComponent<Receiver>();
        var animated = new SceneObject("Animated");
        var handler = animated.AddComponent<AnimationEventHandler>();
        handler.MessageTo = target;
        handler.Message = "Ping";
        var clip = new AnimationClip("intro") { wrapMode = WrapMode.Once };
        // The clip calls AnimFinished on the handler by name, and the handler passes Ping on to
        // the target. Playing once for a second crosses 0.5 s a single time, hence one ping.
        clip.AddEvent(new AnimationEvent(0.5f, "AnimFinished"));
        var animator = animated.AddComponent<ClipAnimator>();
        animator.AddClip(clip);
        animator.Play("intro");
        host.Step(8);
        Assert.Equal(1, receiver.pings);
    }

    [Fact]
    public void Mouse_over_follows_the_pointer_on_the_element()
    {
        var canvas = UiRect.Create("Canvas", null);
        canvas.sceneObject.AddComponent<UiCanvas>();
        new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        var rect = UiRect.Create("Info", canvas);
        rect.sizeDelta = new Vec2(100, 100);
        rect.sceneObject.AddComponent<UiImage>();
        var over = rect.sceneObject.AddComponent<MouseOver>();
        host.MouseMove(new Vec2(640, 360));
        // The hover state is read after a frame has passed, so that the event system has had the
        // new pointer position.
        host.Step();
        Assert.True(over.isMouseOver());
        host.MouseMove(new Vec2(10, 10));
        host.Step();
        Assert.False(over.isMouseOver());
    }

    [Theory]
    [InlineData("touch", true)]
    [InlineData("click", true)]
    [InlineData("right click", false)]
    [InlineData("nothing", false)]
    public void A_first_touch_or_click_removes_the_object_in_the_overlay_pass(string input, bool removed)
    {
        var o = new SceneObject("Hint");
        o.AddComponent<DestroyOnFirstTouch>();
        host.Step();
        if (input == "touch") host.TouchDown(0, new Vec2(5, 5));
        if (input == "click") host.MouseDown(0, new Vec2(5, 5));
        if (input == "right click") host.MouseDown(1, new Vec2(5, 5));
        // The order counts: this frame takes in the input, the overlay pass reacts to it, and the
        // last step gives the removal time to take effect.
        host.Step();
        OverlayPass();
        host.Step();
        Assert.Equal(removed, o == null);
    }

    // ---- sorting, scrolling, telemetry ------------------------------------------------------

    [Fact]
    public void A_sorting_order_goes_on_the_own_renderer_at_once_and_on_those_below_in_the_overlay_pass()
    {
        var root = new SceneObject("Effect");
        var own = root.AddComponent<SpriteRenderer>();
        var child = new SceneObject("Sparks", root.transform);
        var below = child.AddComponent<SpriteRenderer>();
        var particles = child.AddComponent<ParticleEmitter>();
        var sorter = root.AddComponent<SetSortingLayer>();
        sorter.sortingLayerOrder = 7;
        host.Step();
        Assert.Equal(7, own.sortingOrder);
        Assert.Equal(0, below.sortingOrder);
        OverlayPass();
        // The pass reaches sprite renderers and particle emitters alike, and lastOrder keeps the
        // order it applied.
        Assert.Equal((7, 7, 7), (below.sortingOrder, particles.sortingOrder, sorter.lastOrder));

        below.sortingOrder = 2;
        OverlayPass();
        Assert.Equal(2, below.sortingOrder);   // only a change of order reaches below again
    }

    [Fact]
    public void A_scrolling_texture_moves_its_own_material_copy()
    {
        var shared = new Material("Unlit/Texture");
        var renderer = new SceneObject("Belt").AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        // Switched off while the component is added, so that the scroll direction is set before it
        // first wakes.
        renderer.sceneObject.SetActive(false);
        var scroll = renderer.sceneObject.AddComponent<UVOffsetAnimator>();
        scroll.m_AnimDirection = new Vec2(0.5f, -1f);
        renderer.sceneObject.SetActive(true);
        host.Step(8);
        // After one second the offset equals the direction itself. The shared material stays at
        // zero, so other objects that use it don't scroll.
        Assert.Equal(new Vec2(0.5f, -1f), renderer.material.mainTextureOffset);
        Assert.Equal(Vec2.zero, shared.mainTextureOffset);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_bounce_is_reported_to_the_uploader_when_tracking(bool track, bool withUploader, bool reported)
    {
        var ball = new SceneObject("Ball");
        var counter = ball.AddComponent<BounceCounter>();
        counter.trackBounces = track;
        counter.conn = withUploader ? new SceneObject("Sheet").AddComponent<SheetUploader>() : null;
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // The callback is called directly, without physics. The reported 5 is the length of the
        // velocity (3, 4, 0).
        counter.onCollisionEnter(new Collision { collider = wall, relativeVelocity = new Vec3(3f, 4f, 0f) });
        Assert.Equal(reported, log.Contains("SheetUploader: Ball 5"));
    }

    // ---- map node animators -----------------------------------------------------------------
    // Which node is active comes with the chapters; these drive the change by hand.

    public class HandStone : StoneAnimator { protected override void onFrame() { } }

    /// <summary>
    /// An empty onFrame leaves the state to setActive. The state machine still advances with the
    /// host's frames, so the jump can be seen.
    /// </summary>
    public class HandKind : GametypeObjectAnimator { protected override void onFrame() { } }

    [Fact]
    public void A_node_stone_pulses_while_active_and_rests_at_once_when_not()
    {
        var stone = new SceneObject("Stone");
        // The scale is set before the component is added, so 2 is taken as the rest size and the
        // top of the pulse is 1.5 * 2 = 3.
        stone.transform.localScale = new Vec3(2f, 2f, 2f);
        var anim = stone.AddComponent<HandStone>();
        anim.setActive(true);
        host.Step(4);
        Near(new Vec3(3f, 3f, 3f), stone.transform.localScale);
        anim.setActive(false);
        Near(new Vec3(2f, 2f, 2f), stone.transform.localScale);
        host.Step(4);
        Near(new Vec3(2f, 2f, 2f), stone.transform.localScale);
    }

    [Fact]
    public void A_node_kind_object_jumps_while_active_and_idles_when_not()
    {
        var kind = new SceneObject("Kind");
        var holder = new SceneObject("Holder", kind.transform);
        var machine = holder.AddComponent<StateAnimator>();
        machine.controller = AnimatorController.Load("Animations/Common/JumpIdle");
        // The state machine has to exist below the object by now, because the animator is looked
        // up when this component is added.
        var anim = kind.AddComponent<HandKind>();
        Assert.Same(machine, anim.animator);
        anim.setActive(true);
        host.Step(2);
        Assert.True(machine.IsInState("jump"));
        anim.setActive(false);
        host.Step(2);
        Assert.True(machine.IsInState("idle"));
    }
}
