/*
 * Drives the story director's wide-screen overlay by its public calls and checks which objects are
 * active, how visible they are and which sound plays. The constructor builds a bare overlay, hands
 * it to a director that is still inactive, and only then activates it, so start-up finds the
 * overlay in place. The timed tests step the clock to either side of a delay, to show both that an
 * effect comes and that a later call can cancel it. The last tests cover missing parts and values
 * shared between directors.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Story;

/// <summary>The story director's overlay: the polaroid, the camera icon and tap-to-skip pulses, the bars' exit, and the story actor's scale.</summary>
public class StoryOverlayTests : GameTestBase
{
    readonly global::Orvanta.Story story;
    readonly SceneObject wide, polaroid, camera, skip;

    public StoryOverlayTests()
    {
        UseSoundGroups("Polaroid", "Chapter music");
        wide = new SceneObject("Wide Screen");
        wide.SetActive(false);
        polaroid = Child(wide, "Card/Polaroid");
        camera = Child(wide, "Camera Image");
        camera.AddComponent<UiGroup>();
        skip = Child(wide, "Tap to skip");
        skip.AddComponent<UiGroup>();
        skip.SetActive(false);
        var so = new SceneObject("Story");
        so.SetActive(false);
        story = so.AddComponent<global::Orvanta.Story>();
        // Only the root is handed over, so the director has to find the camera, the skip hint and
        // the polaroid below it by itself. Activating first would run its start-up without an
        // overlay.
        story.wide_screen = wide;
        so.SetActive(true);
        host.Step();
    }

    /// <summary>
    /// Creates a new object for each name in the path and returns the last one. It does not look
    /// for existing objects, so a repeated path gives a second chain.
    /// </summary>
    static SceneObject Child(SceneObject parent, string path)
    {
        var at = parent;
        foreach (var name in path.Split('/'))
        {
            var o = new SceneObject(name);
            o.transform.SetParent(at.transform, false);
            at = o;
        }
        return at;
    }

    /// <summary>
    /// Null and the empty string both fall back to the "Polaroid" sound group; another name is
    /// played as given.
    /// </summary>
    [Theory]
    [InlineData(null, "Polaroid")]
    [InlineData("", "Polaroid")]
    [InlineData("Chapter music", "Chapter music")]
    public void Showing_the_polaroid_tilts_it_and_plays_its_sound_once_and_hiding_it_fades_that_sound(string? music, string group)
    {
        story.WideScreenIn();
        story.WideScreenPolariodSetVisible(true, music);
        // Repeating the call must not start a second sound, so the list below holds the group just
        // once.
        story.WideScreenPolariodSetVisible(true, music);
        Assert.True(polaroid.activeSelf);
        Assert.Equal(new[] { group }, PlayingGroups);
        // Euler angles are read back from 0 to 360, so a tilt of -1 reads as 359 and one of -2 as
        // 358.
        Assert.Contains(MathF.Round(polaroid.transform.localEulerAngles.z), new[] { 0f, 1f, 358f, 359f });
        story.WideScreenPolariodSetVisible(false, music);
        Assert.False(polaroid.activeSelf);
        host.StepSeconds(1.2f);
        Assert.Empty(PlayingGroups);
    }

    [Fact]
    public void The_tilt_is_one_of_four_small_angles()
    {
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            story.WideScreenPolariodSetVisible(true, null);
            seen.Add(MathF.Round(polaroid.transform.localEulerAngles.z));
            story.WideScreenPolariodSetVisible(false, null);
        }
        // Proves that no other angle turns up in 60 tries. It does not require all four to be
        // seen.
        Assert.Subset(new HashSet<float> { 358f, 359f, 0f, 1f }, seen);
    }

    [Fact]
    public void Tap_to_skip_follows_the_camera_pulse_after_its_wait_and_going_out_first_prevents_it()
    {
        story.WideScreenIn();
        story.TapToSkipIn(3f);
        host.StepSeconds(1.1f);
        Assert.True(camera.activeSelf);
        host.StepSeconds(0.5f);
        Assert.True(camera.GetComponent<UiGroup>()!.alpha > 0f);
        // Now 3.2 s have passed, just over the wait of 3 s, so the hint has taken the camera's
        // place.
        host.StepSeconds(1.6f);
        Assert.False(camera.activeSelf);
        Assert.True(skip.activeSelf);
        host.StepSeconds(1f);
        Assert.True(skip.GetComponent<UiGroup>()!.alpha > 0.9f);   // half a 2 s period in: the peak

        story.TapToSkipOut();
        Assert.False(skip.activeSelf);
        story.TapToSkipIn(3f);
        // Going out after 2 s falls inside the 3 s wait. The next 2 s run past its end, so a hint
        // that was still pending would show up.
        host.StepSeconds(2f);
        story.TapToSkipOut();
        host.StepSeconds(2f);
        Assert.False(skip.activeSelf);
    }

    [Fact]
    public void The_bars_go_a_second_after_going_out_unless_they_come_in_again_first()
    {
        story.WideScreenIn();
        story.WideScreenOut();
        story.WideScreenOut();
        host.StepSeconds(0.5f);
        story.WideScreenIn();
        // By now 1.5 s have passed since the bars went out, longer than their one-second delay, so
        // coming in must have cancelled the pending exit.
        host.StepSeconds(1f);
        Assert.True(wide.activeSelf);
        story.WideScreenOut();
        host.StepSeconds(1.1f);
        Assert.False(wide.activeSelf);
    }

    [Fact]
    public void A_missing_overlay_child_is_logged_and_the_director_works_on()
    {
        var bare = new SceneObject("Bare");
        bare.SetActive(false);
        var so = new SceneObject("Story 2");
        so.SetActive(false);
        var second = so.AddComponent<global::Orvanta.Story>();
        second.wide_screen = bare;
        so.SetActive(true);
        Assert.Contains("There is no TapToSkip on the widescreen!", log.Errors);
        Assert.Contains("There is no cameraImage on the widescreen!", log.Errors);
        // The wait of 0.1 s runs out within the half second, so the director gets past it with
        // neither the hint nor the camera there.
        second.TapToSkipIn(0.1f);
        host.StepSeconds(0.5f);
        second.WideScreenOut();
        Assert.Same(second, global::Orvanta.Story.instance);
    }

    [Fact]
    public void The_music_volume_to_restore_is_taken_once_per_run_of_the_game()
    {
        float first = global::Orvanta.Story.originalMusicVolume!.Value;
        // The value is static and must survive a second director. If it were taken again here, the
        // halved volume would become the one to restore.
        SoundService.playlistVolume = first * 0.5f;
        var so = new SceneObject("Story 2");
        so.AddComponent<global::Orvanta.Story>();
        Assert.Equal(first, global::Orvanta.Story.originalMusicVolume);
    }

    [Fact]
    public void A_story_actor_without_its_character_is_logged_and_grows_and_shrinks_its_place_alone()
    {
        var node = new SceneObject("Node");
        var actorObject = new SceneObject("Actor");
        actorObject.transform.SetParent(node.transform, false);
        var node_ = node.AddComponent<MinigameTest>();
        var actor = actorObject.AddComponent<StoryActor>();
        actor.actor_name = "nobody";
        host.Step();
        Assert.Same(actor, node_.story_actor);
        Assert.Contains(log.Errors, e => e.Contains("no character \"nobody\""));
        actor.Grow();
        host.StepSeconds(0.1f);
        // Growing takes time: after 0.1 s the scale is only between 0.1 and 0.3. Shrinking ends at
        // 0.01 and not at zero.
        Assert.InRange(actor.act_scale, 0.1f, 0.3f);
        actor.Shrink();
        host.StepSeconds(0.2f);
        Assert.Equal(0.01f, actor.act_scale);
        Assert.Equal(0.01f, actor.transform.localScale.x);
    }
}
