/*
 * Runs a generated person through its animations, idle variation, body and head scaling, head
 * turning and hand props, and compares the state of MinigameCharacter after a number of host
 * frames. The people come from the game's own templates, since the clips, props and colliders
 * checked here belong to that content. A typical test makes a Person, starts an animation or sets
 * a target, steps the host, and then reads either the fields or the clip reported by Showing.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Characters;

public class MinigameCharacterTests : GameTestBase
{
    readonly CharacterGenerator generator;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with its own generator.
    /// </summary>
    public MinigameCharacterTests() => generator = CharacterGeneratorTests.ContentGenerator();

    MinigameCharacter Person(string id = "female_white_adult") => generator.generate_character(id)!.GetComponent<MinigameCharacter>()!;

    /// <summary>The clip with the most weight now (queued copies go by their clip's name).</summary>
    static string? Showing(MinigameCharacter mc) =>
        mc.anim!.States.Where(s => s.enabled).OrderByDescending(s => s.weight).FirstOrDefault()?.clip.name;

    [Theory]
    [InlineData(character_anim.idle1, false, false)]
    [InlineData(character_anim.idle3, true, true)]
    [InlineData(character_anim.walk, true, false)]
    [InlineData(character_anim.beckon, true, false)]
    public void Only_an_idle_started_as_idle_varies(character_anim anim, bool asIdle, bool varies)
    {
        var mc = Person();
        // The third argument is the animation to follow, and num stands for none. The last one
        // asks for idle variation: idle3 varies here just because it is started with true.
        mc.start_anim(anim, 0f, character_anim.num, asIdle);
        Assert.Equal(varies, mc.idle);
        if (varies) Assert.InRange(mc.idletimer, mc.idle_min, mc.idle_max);
        host.Step(2);
        // The enum member and its clip must have the same name, since the expected text is the
        // member's own name.
        Assert.Equal(anim.ToString(), Showing(mc));
    }

    [Fact]
    public void A_queued_animation_follows_when_the_first_ends()
    {
        var mc = Person();
        mc.start_anim(character_anim.angry, 0f, character_anim.idle1, false);
        host.Step(2);
        Assert.Equal("angry", Showing(mc));
        // The extra 0.1 seconds carries the clock past the end of the clip, where the queued idle1
        // takes over.
        host.StepSeconds(mc.get_anim_length(character_anim.angry) + 0.1f);
        Assert.Equal("idle1", Showing(mc));
    }

    [Fact]
    public void Idle_variation_picks_idle3_to_idle5_and_never_idle2_then_goes_back_to_idle1()
    {
        var mc = Person();
        // Equal bounds fix each wait at 0.05 seconds, so many variations fit into the 600 frames.
        mc.idle_min = mc.idle_max = 0.05f;
        mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
        var seen = new HashSet<string?>();
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            seen.Add(Showing(mc));
            Assert.True(mc.idle);
        }
        // Superset lets idle1 appear as well; the three variants just have to be among the clips
        // seen.
        Assert.Superset(new HashSet<string?> { "idle3", "idle4", "idle5" }, seen);
        Assert.DoesNotContain("idle2", seen);
    }

    /// <summary>
    /// A child's body is 0.625 times the modifier, so 2 gives 1.25 and 1 gives 0.625, while its
    /// head factor stays 1.3 whatever the modifier is.
    /// </summary>
    [Theory]
    [InlineData(character_age.child, 2f, 1.25f, 1.3f)]
    [InlineData(character_age.child, 1f, 0.625f, 1.3f)]
    [InlineData(character_age.adult, 2f, 2f, 1f)]
    [InlineData(character_age.adult, 1f, 1f, 1f)]
    public void Children_have_a_smaller_body_and_a_larger_head(character_age age, float modifier, float model, float head)
    {
        var mc = Person(age == character_age.child ? "male_white_child" : "male_white_adult");
        // Read before the modifier is set, because the modifier changes the radius: at 2 it must
        // drop to half of this value.
        float radius = mc.head_collider!.radius;
        mc.ScaleModifier = modifier;
        host.Step();
        Assert.Equal(model, mc.model!.transform.localScale.x, 4);
        Assert.Equal(head, mc.head!.transform.localScale.y, 4);
        // the touch target keeps its size on screen
        Assert.Equal(radius / modifier, mc.head_collider.radius, 4);
    }

    [Theory]
    [InlineData("female_white_adult", 1f)]
    [InlineData("female_white_child", 1.6f)]
    public void Walk_speed_follows_the_body_size(string id, float speed)
    {
        var mc = Person(id);
        // 1.6 is 1 / 0.625, the inverse of the child's body scale, so shorter legs step
        // correspondingly faster.
        Assert.Equal(speed, mc.anim!["walk"]!.speed, 4);
    }

    [Fact]
    public void Head_targets_are_smoothed_over_a_time_that_grows_with_the_turn()
    {
        var mc = Person();
        host.Step();
        mc.target_pitch = 90f;
        host.Step();
        // The time works out as the turn divided by 180 degrees a second: 90 / 180 = 0.5, and
        // below 18 / 180 = 0.1. The sign of the target does not matter.
        Assert.Equal(0.5f, mc.head_pitch_time, 4);
        Assert.InRange(mc.head_pitch, 0.01f, 45f);
        host.StepSeconds(2f);
        Assert.Equal(90f, mc.head_pitch, 0);
        mc.target_yaw = -18f;
        host.Step();
        Assert.Equal(0.1f, mc.head_yaw_time, 4);
    }

    [Fact]
    public void Looking_along_a_direction_starts_where_the_head_is_and_turns_smoothly()
    {
        var mc = Person();
        host.Step(3);
        var before = mc.head!.transform.rotation;
        mc.lookDirection = Vec3.right;
        mc.EnableLookDirection = true;
        // Checked before any frame runs: enabling must take the smoothed rotation from the current
        // head pose, or the head would jump on the next frame.
        Assert.True(Quat.Angle(before, mc.headSmoothQuaternion) < 0.01f);
        host.Step();
        float first = Quat.Angle(before, mc.head.transform.rotation);
        // One frame has to move the head visibly, but by no more than 20 degrees of the turn.
        Assert.InRange(first, 0.1f, 20f);
        host.StepSeconds(3f);
        Assert.True(Vec3.Angle(mc.head.transform.forward, Vec3.right) < 1f, mc.head.transform.forward.ToString());
    }

    [Fact]
    public void A_person_first_seen_while_paused_keeps_a_valid_head_and_still_timers()
    {
        FrameClock.Current.timeScale = 0f;
        host.Step(); // the scale applies from the next frame
        var mc = Person();
        mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
        float timer = mc.idletimer;
        host.Step(5);
        var q = mc.head!.transform.rotation;
        // A valid rotation has length 1. If smoothing divided by the zero frame time of a pause,
        // the result would be NaN and this check would fail.
        Assert.Equal(1f, Quat.Dot(q, q), 3);
        Assert.Equal(timer, mc.idletimer);
    }

    [Fact]
    public void Each_animation_brings_its_own_hand_props_drawn_with_the_face()
    {
        var mc = Person();
        mc.start_anim(character_anim.put, 0f, character_anim.num, false);
        var box = mc.right_hand!;
        Assert.Equal("Box", box.name);
        Assert.Same(mc.right_hand_node!.transform, box.transform.parent);
        Assert.Equal(Vec3.zero, box.transform.localPosition);
        var boxRenderer = box.GetComponent<MeshRenderer>()!;
        Assert.Same(mc.head_texture, boxRenderer.GetSharedMaterial(0)!.mainTexture);
        // The box casts a shadow but receives none.
        Assert.Equal((true, false), (boxRenderer.castShadows, boxRenderer.receiveShadows));
        Assert.Null(mc.left_hand);

        mc.start_anim(character_anim.walkhappy, 0f, character_anim.num, false);
        // No frame passes between the start of the new animation and this check, so the old prop
        // may not linger until the next update. The field must be cleared as well, which the next
        // line tests.
        Assert.True(box == null); // gone at once
        Assert.Null(mc.right_hand);
        Assert.Equal("Flower", mc.left_hand!.name);
    }

    [Fact]
    public void The_animation_names_stay_the_set_when_the_person_is_switched_off_and_on()
    {
        var mc = Person();
        // Switching off and on must neither append the clip names a second time nor lose them.
        mc.sceneObject.SetActive(false);
        mc.sceneObject.SetActive(true);
        Assert.Equal(HumanoidRig.ClipNames, mc.anim_names);
    }

    [Fact]
    public void An_animation_outside_the_set_is_reported_not_thrown()
    {
        var mc = Person();
        mc.set_anim_speed(character_anim.num, 2f);
        mc.start_anim((character_anim)40, 0f, character_anim.num, true);
        // One error comes from the speed call with the end marker and one from starting number 40.
        // The length query below runs after this count and answers 0 for a negative number.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("no animation")));
        Assert.Equal(0f, mc.get_anim_length((character_anim)(-1)));
    }
}
