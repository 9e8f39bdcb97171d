/*
 * Checks the older speech bubble end to end: each test creates one through SpeechBubble.create,
 * steps the host's frames and reads back the bubble's public state. The constructor puts a camera,
 * a canvas and a one-term localisation table in place first, because a bubble is placed by
 * projecting a world point and its text is looked up as a term. Time is the game clock's, so the
 * host has to be stepped before a timeout or fade shows.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Story;

/// <summary>The plain speech bubble in a 1280 x 720 overlay canvas, seen by a camera at the origin looking along +z.</summary>
public class LegacySpeechBubbleTests : GameTestBase
{
    readonly SceneObject canvas;
    readonly SceneCamera camera;

    public LegacySpeechBubbleTests()
    {
        camera = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        Localizer.Current = Localizer.Load("""{ "languages": ["English"], "terms": { "Hint/Water": { "English": "Bring water first!" } } }""");
        host.Step();
    }

    /// <summary>
    /// The world point lies ten units straight ahead of the camera, so it projects to the middle of
    /// the screen.
    /// </summary>
    SpeechBubble Make(string text, bool up = true, bool right = true, float timeout = 3f, SceneTransform? follow = null, bool counts = true) =>
        SpeechBubble.create(text, new Vec3(0, 0, 10), canvas, up, right, timeout, 1f, follow, counts, false)!;

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, true, 1f, -1f)]
    [InlineData(true, false, -1f, 1f)]
    [InlineData(false, false, -1f, -1f)]
    public void The_bubble_mirrors_towards_its_corner_and_its_label_still_reads_normally(bool up, bool right, float sx, float sy)
    {
        var b = Make("Hint/Water", up, right);
        // A false right negates x and a false up negates y, so up false with right true gives (1,
        // -1, 1). The label carries the same signs, and each product with its parent is 1.
        Assert.Equal(new Vec3(sx, sy, 1f), b.transform.localScale);
        Assert.Equal(new Vec3(sx, sy, 1f), b.text!.transform.localScale);   // mirrored twice: upright
        Assert.Equal("Bring water first!", b.text.text);
    }

    [Fact]
    public void It_sits_at_the_screen_point_of_its_world_point_and_shows_then_fades_in_game_time()
    {
        var b = Make("Plain words", timeout: 2f);
        var p = camera.WorldToScreenPoint(new Vec3(0, 0, 10));
        Assert.Equal(p.x, b.transform.position.x, 2);
        Assert.Equal(p.y, b.transform.position.y, 2);
        host.StepSeconds(1.9f);
        Assert.False(b.Killed);
        host.StepSeconds(0.2f);
        Assert.True(b.Killed);
        host.StepSeconds(0.5f);
        Assert.InRange(b.GetComponent<UiGroup>()!.alpha, 0.3f, 0.7f);
        // The display time ended at 2 seconds and about half the fade has run by now. With the
        // time scale at 0, 120 frames must leave the rest of it standing.
        FrameClock.Current.timeScale = 0f;   // paused
        host.Step(120);
        Assert.True(b != null, "a paused game holds the fade");
        FrameClock.Current.timeScale = 1f;
        host.StepSeconds(0.7f);
        // The variable still holds its reference; the comparison with null turns true because the
        // object has been destroyed.
        Assert.True(b == null);
    }

    [Fact]
    public void A_short_display_time_becomes_the_reading_time_unless_it_counts()
    {
        // The reading time is taken from the translated text, not from the term. It replaces 2
        // seconds when counts is false, while 12 seconds is already longer and stays.
        Assert.Equal(SpeechBubble_v2.ReadingTime("Bring water first!"), Make("Hint/Water", timeout: 2f, counts: false).timeout, 4);
        Assert.Equal(2f, Make("Hint/Water", timeout: 2f, counts: true).timeout);
        Assert.Equal(12f, Make("Hint/Water", timeout: 12f, counts: false).timeout);
    }

    [Fact]
    public void A_bang_bubble_is_yellow_shows_only_the_mark_for_three_seconds_and_a_tap_reveals_its_text_for_the_full_time()
    {
        // The leading mark is cut off before the term is looked up. The translation waits in
        // dyntext while the label shows the mark, and the 5 seconds asked for become 3.
        var b = Make("!Hint/Water", timeout: 5f);
        Assert.Equal("!", b.text!.text);
        Assert.Equal("Bring water first!", b.dyntext);
        Assert.Equal(3f, b.timeout, 4);
        Assert.True(b.button!.interactable);
        Assert.Equal(1f, b.image!.color.r, 3);
        Assert.Equal(4f / 255f, b.image.color.b, 3);
        host.StepSeconds(3.2f);
        Assert.True(b.Killed);
        // The bubble is fading but not yet destroyed, so a tap can still bring it back: Killed is
        // cleared, alpha returns to 1 and the text appears. The 2.5 seconds stepped next would
        // have outlasted the fade.
        b.on_click_dyn();
        Assert.False(b.Killed);
        Assert.Equal("Bring water first!", b.text.text);
        Assert.Equal(1f, b.GetComponent<UiGroup>()!.alpha);
        host.StepSeconds(2.5f);
        Assert.False(b.Killed);
    }

    [Fact]
    public void A_followed_object_carries_the_bubble_and_without_one_it_stays()
    {
        var target = new SceneObject("Speaker");
        target.transform.position = new Vec3(0, 0, 10);
        // With a followed transform the point passed is an offset from it, so moving the target to
        // (2, 1, 10) puts the bubble at the projection of (3, 1, 10).
        var followed = SpeechBubble.create("Hi", new Vec3(1, 0, 0), canvas, true, true, 5f, 1f, target.transform, true, false)!;
        var still = Make("Hi");
        var before = followed.transform.position;
        var stillAt = still.transform.position;
        target.transform.position = new Vec3(2, 1, 10);
        host.Step(2);
        Assert.Equal(camera.WorldToScreenPoint(new Vec3(3, 1, 10)).x, followed.transform.position.x, 2);
        Assert.NotEqual(before, followed.transform.position);
        Assert.Equal(stillAt, still.transform.position);
    }
}
