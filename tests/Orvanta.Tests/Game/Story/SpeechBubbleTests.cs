/*
 * Checks the life of a SpeechBubble_v2: a delayed fade-in with a sound, text typed out over time,
 * then a display time and a fade-out that ends in destruction. BubbleFixture supplies the camera,
 * the canvas, the sound group and helpers that build a Descriptor and a bubble from it. The bubble
 * writes its final timeout back into that record, so tests read results from the record as well as
 * from the bubble. Everything advances by the game clock as the host steps frames of a sixtieth of
 * a second, and a bubble's first frame has to run before Kill takes hold. A static registry counts
 * the enabled bubbles.
 */
using Orvanta.Runtime;
using Xunit;
using Descriptor = Orvanta.SpeechBubble_v2.Descriptor;

namespace Orvanta.Tests.Game.Story;

/// <summary>Bubbles in a 1280 x 720 overlay canvas, seen by a camera at the origin looking along +z.</summary>
public abstract class BubbleFixture : GameTestBase
{
    protected readonly SceneObject canvas;
    protected readonly SceneCamera camera;

    protected BubbleFixture()
    {
        camera = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        // The appearance tests look for this group among the playing ones, so it is set up before
        // a bubble is made.
        UseSoundGroups(SpeechBubble_v2.AppearSound);
        host.Step();
    }

    /// <summary>A record pointing at a fixed world point in the middle of the view.</summary>
    protected static Descriptor Ahead(float timeout = 3f) => new() { followWorldSpaceOffset = new Vec3(0, 0, 10), timeout = timeout };

    /// <summary>
    /// Without a record each call gets a new one from Ahead, so two default bubbles do not share a
    /// timeout or an angle.
    /// </summary>
    protected SpeechBubble_v2 Bubble(Descriptor? d = null, string text = "Hello", bool timeoutcounts = true) =>
        SpeechBubble_v2.create(d ?? Ahead(), text, canvas, timeoutcounts)!;

    protected static float Alpha(SpeechBubble_v2 b) => b.GetComponent<UiGroup>()!.alpha;
}

public class SpeechBubbleTests : BubbleFixture
{
    /// <summary>
    /// With timeoutcounts false the longer of display time and reading time wins. Sixty characters
    /// read in 5 seconds, so 2 becomes 5 and 10 stays; the lengths 5 and 200 give 3 and 7.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 60, 5f)]
    [InlineData(2f, false, 5, 3f)]
    [InlineData(2f, false, 200, 7f)]
    [InlineData(-1f, false, 5, 3f)]  // even "no timeout" is replaced without timeoutcounts
    [InlineData(10f, false, 60, 10f)]
    [InlineData(12f, false, 5, 12f)]
    [InlineData(2f, true, 60, 2f)]
    [InlineData(-1f, true, 60, -1f)]
    public void The_reading_time_replaces_a_short_display_time(float timeout, bool timeoutcounts, int length, float expected)
    {
        var d = Ahead(timeout);
        Bubble(d, new string('a', length), timeoutcounts);
        // No frame has run: create itself has already written the final time into the record.
        Assert.Equal(expected, d.timeout, 4);
    }

    [Fact]
    public void A_bubble_appears_after_a_sixth_of_a_second_and_fades_in_over_another_with_one_sound()
    {
        var bubble = Bubble();
        var body = bubble.body!;
        Assert.Equal(0f, Alpha(bubble));
        // Nine frames are 0.15 seconds, just short of the sixth of a second after which the alpha
        // begins to rise.
        host.Step(9);
        Assert.Equal(0f, Alpha(bubble));
        Assert.Empty(PlayingGroups);
        // about the tenth frame the ramp passes 0
        Assert.True(host.StepUntil(() => PlayingGroups.Count > 0, 2));
        Assert.InRange(Alpha(bubble), 0f, 0.1f);
        Assert.Equal(new[] { SpeechBubble_v2.AppearSound }, PlayingGroups);
        // the body is off for the next frame's drawing only
        Assert.False(body.activeSelf);
        host.Step();
        Assert.True(body.activeSelf);
        Assert.InRange(Alpha(bubble), 0.05f, 0.25f);
        // The rise also takes a sixth of a second, ten frames, so by now it is complete.
        host.Step(10);
        Assert.Equal(1f, Alpha(bubble));
    }

    [Fact]
    public void A_frame_long_enough_for_the_whole_appearance_shows_it_at_once_without_a_sound()
    {
        var bubble = Bubble();
        // Without a higher limit the clock could cut the long frame short. Half a second covers
        // the delay and the fade-in, a third of a second together, in one step.
        host.Clock.maximumDeltaTime = 1f;
        host.StepWith(0.5f);
        Assert.Equal(1f, Alpha(bubble));
        Assert.Empty(PlayingGroups);
    }

    [Fact]
    public void The_registry_counts_enabled_bubbles_and_a_bubble_fades_out_after_its_time()
    {
        var d = Ahead(1f);
        d.fade_out_time = 0.5f;
        var bubble = Bubble(d);
        // Keeps its default 3 seconds, so it outlives the first bubble and is the one still
        // counted at the end.
        var other = Bubble();
        Assert.Equal(2, SpeechBubble_v2.bubbleCount);
        // The count changes as soon as the object is switched off or on, with no frame in between.
        other.sceneObject.SetActive(false);
        Assert.Equal(1, SpeechBubble_v2.bubbleCount);
        other.sceneObject.SetActive(true);
        Assert.Equal(2, SpeechBubble_v2.bubbleCount);

        host.StepSeconds(0.9f);
        Assert.False(bubble.Killed);
        host.StepSeconds(0.15f);
        Assert.True(bubble.Killed);
        host.Step(2);
        float a = Alpha(bubble);
        Assert.InRange(a, 0.85f, 1f);
        // The leg has its own material, so its alpha must fall along with the group's.
        Assert.InRange(bubble.leg!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.color.a, 0.85f, 1f);
        host.StepSeconds(0.2f);
        Assert.True(Alpha(bubble) < a);
        Assert.True(host.StepUntil(() => bubble == null, 60));
        Assert.Equal(1, SpeechBubble_v2.bubbleCount);
    }

    [Fact]
    public void Kill_fades_at_once_once_only_and_is_undone_before_the_first_frame()
    {
        var early = Bubble(Ahead(-1f));
        // Comes before the bubble's first frame, whose start clears the killed state again.
        early.Kill();
        var endless = Bubble(Ahead(-1f));
        host.Step();
        Assert.False(early.Killed); // the first frame's start resets it
        // A timeout of -1 means no end, so the bubble is still there after 30 seconds.
        host.StepSeconds(30f);
        Assert.False(endless.Killed);

        endless.Kill();
        Assert.True(endless.Killed);
        // Timer counts down the display time first; Kill loads it with the fade-out time, here
        // 0.5.
        Assert.Equal(0.5f, endless.Timer);
        host.StepSeconds(0.25f);
        float left = endless.Timer;
        // A second Kill leaves the remaining time alone. Restarting it would let repeated calls
        // hold the bubble on screen.
        endless.Kill();
        Assert.Equal(left, endless.Timer);
        Assert.True(host.StepUntil(() => endless == null, 30));
    }

    [Fact]
    public void Without_a_fade_time_a_bubble_goes_on_its_first_fading_frame_without_changing_alpha()
    {
        var d = Ahead(-1f);
        d.fade_out_time = 0f;
        var bubble = Bubble(d);
        // Lets the first frame pass, which would otherwise undo the Kill, and the fade-in finish.
        host.StepSeconds(0.5f);
        bubble.Kill();
        host.Step();
        Assert.True(bubble == null);
        Assert.Equal(0, SpeechBubble_v2.bubbleCount);
    }

    [Fact]
    public void While_the_game_stands_still_nothing_of_a_bubble_moves_on()
    {
        var bubble = Bubble(Ahead(1f), "Standing still");
        // Typing has already begun at creation, so the value to compare against is read before the
        // clock stops.
        float typed = bubble.typingRunner;
        FrameClock.Current.timeScale = 0f;
        host.StepSeconds(5f);
        Assert.Equal(0f, Alpha(bubble));
        Assert.Equal(typed, bubble.typingRunner);
        Assert.Equal(1f, bubble.Timer);
        Assert.Equal(1, SpeechBubble_v2.bubbleCount);
        FrameClock.Current.timeScale = 1f;
        // Two seconds cover the 1 second of display and the half-second fade.
        host.StepSeconds(2f);
        Assert.True(bubble == null);
    }

    [Fact]
    public void A_bubble_whose_person_is_gone_goes_at_once_and_one_that_never_had_one_stays()
    {
        var person = new SceneObject("Person");
        person.transform.position = new Vec3(1, 0, 10);
        var d = Ahead(-1f);
        d.followObject = person;
        var follower = Bubble(d);
        // Its record has no followObject from the start, while the follower's is lost later. A
        // missing object must therefore end a bubble only if there was one before.
        var fixedPoint = Bubble(Ahead(-1f));
        host.Step(3);
        RuntimeObject.Destroy(person);
        // Destruction takes effect at the end of this frame, so the follower can notice it in the
        // next one at the earliest.
        host.Step(); // destroyed at the end of this frame
        Assert.True(follower != null);
        host.Step();
        Assert.True(follower == null);
        Assert.True(fixedPoint != null);
    }

    [Fact]
    public void Typing_shows_more_of_the_text_each_frame_and_keeps_counting()
    {
        var bubble = Bubble(text: "Hello there");
        // Before a first whole character is due the label holds a single space, not an empty
        // string.
        Assert.Equal(" ", bubble.text!.text);
        host.Step(2); // 80 characters a second: 1.33 a frame, the first third already at creation
        Assert.Equal("He", bubble.text.text);
        host.StepSeconds(1f);
        Assert.Equal("Hello there", bubble.text.text);
        // The counter runs on past the eleven characters of the text instead of stopping at its
        // length.
        Assert.True(bubble.typingRunner > 80f);
    }

    /// <summary>
    /// The brackets count as typed characters: of 10, six are "Hello ", one is the opening bracket
    /// and three are "wor". A highlight cut off in the middle still gets its closing tag, and a
    /// closing bracket without an opening one is plain text.
    /// </summary>
    [Theory]
    [InlineData("Hello [world] again", 10, "Hello <color=#008aff>wor</color>")]
    [InlineData("Hello [world] again", 100, "Hello <color=#008aff>world</color> again")]
    [InlineData("Hello [world] again", 6, "Hello ")]
    [InlineData("Not [a] [pair]", 100, "Not <color=#008aff>a</color> <color=#008aff>pair</color>")]
    [InlineData("a ] b", 100, "a ] b")]
    [InlineData("", 100, " ")]
    public void Typed_highlights_are_coloured_and_closed(string textStr, float typed, string shown)
    {
        var bubble = Bubble();
        bubble.textStr = textStr;
        // Set by hand so that typeText can be checked for an exact count without running frames.
        bubble.typingRunner = typed;
        bubble.typeText();
        Assert.Equal(shown, bubble.text!.text);
    }

    [Fact]
    public void Text_with_its_own_line_breaks_is_not_wrapped_or_measured()
    {
        // A line break in the text skips both wrapping and measuring, so finalSize stays zero, and
        // typing has not moved on at creation either.
        var own = Bubble(text: "One\nTwo");
        Assert.Equal("One\nTwo", own.textStr);
        Assert.Equal(Vec2.zero, own.finalSize);
        Assert.Equal(0f, own.typingRunner);

        var wrapped = Bubble(text: "This sentence is rather longer than thirty letters");
        Assert.Contains('\n', wrapped.textStr);
        Assert.True(wrapped.finalSize.x > 0f && wrapped.finalSize.y > 0f);
    }

    [Fact]
    public void The_story_directors_font_size_is_used_and_without_one_the_templates()
    {
        // Read before a Story component exists, so this is the template's own size; a bubble made
        // afterwards takes 14 from the director. Neither case may log anything.
        int own = Bubble().text!.fontSize;
        Assert.Equal(18, own);
        new SceneObject("Story").AddComponent<Orvanta.Story>();
        Assert.Equal(14, Bubble().text!.fontSize);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }
}
