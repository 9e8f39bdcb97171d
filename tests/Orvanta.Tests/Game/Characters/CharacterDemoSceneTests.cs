/*
 * Runs the character demo scene without a display and checks its people, their speech bubbles and
 * the walker's path as time is stepped. Load seeds the shared random source before loading the
 * scene, so the choices made while it is built can be repeated. One test follows a single run from
 * the first steps through a bubble's whole life to the walker's next round; the other loads the
 * scene twice with one seed and compares how everyone looks.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Characters;

/// <summary>The character demo scene from content, run headless.</summary>
public class CharacterGeneratorDemoSceneTests : GameTestBase
{
    CharacterGeneratorDemo Load(int seed)
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        RandomSource.Shared.Seed(seed);
        SceneLoader.LoadSceneNow("character_demo");
        host.Step();
        return SceneObject.FindObjectOfType<CharacterGeneratorDemo>()!;
    }

    /// <summary>
    /// Counted from the scene itself, as an independent check on the running total that the bubble
    /// class keeps.
    /// </summary>
    static int LiveBubbles => SceneObject.FindObjectsOfType<SpeechBubble_v2>().Count;

    [Fact]
    public void People_stand_talk_in_bubbles_over_their_heads_and_one_walks_the_path_it_reveals()
    {
        var demo = Load(4);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Content:"));
        Assert.Equal(5, SceneObject.FindObjectsOfType<MinigameCharacter>().Count);
        Assert.All(demo.speakers, s => Assert.Equal(QueueActor.State.idle, s!.state));

        // the walker reveals the ribbon behind it as it goes
        var walker = demo.walker!;
        var track = demo.track!.m_mesh!;
        Assert.Equal(QueueActor.State.enter, walker.state);
        var start = walker.transform.position;
        host.StepSeconds(1f);
        // The number of drawn triangles stands for how much of the path is visible; it has to be
        // above zero after one second and higher after two.
        int revealed = track.drawnTriangles;
        Assert.True(revealed > 0);
        Assert.True((walker.transform.position - start).magnitude > 2f);
        host.StepSeconds(1f);
        Assert.True(track.drawnTriangles > revealed);

        // someone is talking: the bubble hangs over that person's head, typed out, and the count agrees
        Assert.True(host.StepUntil(() => demo.bubbles.Count > 0, 300));
        var bubble = demo.bubbles[0];
        var head = bubble.descriptor.followObject!;
        Assert.Equal("Head", head.name);
        Assert.Equal(LiveBubbles, SpeechBubble_v2.bubbleCount);
        host.Step(20);
        var P = bubble.calcFollowingPosition();
        var onScreen = SceneCamera.main!.WorldToViewportPoint(head.transform.position);
        Assert.InRange(onScreen.x, 0.05f, 0.95f);
        // at the follow distance, in the direction the bubble chose for its place on screen
        var offset = bubble.bodyClosestPointTo(P, bubble.descriptor.legOffset, out _) - P;
        Assert.InRange(offset.magnitude, 75f, 85f);
        float angle = bubble.descriptor.angle * FMath.Deg2Rad;
        // An angle of 0 points straight up and positive angles turn to the left: 90 gives (-1, 0).
        // The measured direction may differ by less than 10 degrees.
        Assert.True(Vec3.Angle(offset, new Vec3(-MathF.Sin(angle), MathF.Cos(angle), 0)) < 10f, $"{offset} for {bubble.descriptor.angle}");
        string shown = bubble.text!.plainText;
        host.StepSeconds(0.5f);
        // Either more letters have appeared in the half second or the text is already complete.
        // Square brackets are removed for the comparison because they don't appear in the shown
        // text.
        Assert.True(bubble.text.plainText.Length > shown.Length || bubble.text.plainText == bubble.textStr.Replace("[", "").Replace("]", ""));

        // it fades after its reading time and goes; new ones keep coming
        float readFor = bubble.descriptor.timeout;
        Assert.InRange(readFor, 3f, 7f);
        // Turns the reading time into steps at 60 a second, with 10 to spare: 3 seconds allow 190
        // steps.
        Assert.True(host.StepUntil(() => bubble.Killed, (int)(readFor * 60) + 10));
        // Being killed only starts the fade; the comparison with null turns true once the bubble
        // has been destroyed.
        Assert.True(host.StepUntil(() => bubble == null, 40));
        // Samples 15 seconds in half-second strides, so the total is checked while bubbles come
        // and go.
        for (int i = 0; i < 30; i++)
        {
            host.StepSeconds(0.5f);
            Assert.Equal(LiveBubbles, SpeechBubble_v2.bubbleCount);
        }
        Assert.True(SpeechBubble_v2.bubbleCount > 0);

        // by now the walker has stood at the end and set out again
        Assert.True(host.StepUntil(() => walker.state == QueueActor.State.enter && walker.splineTime < 1f, 1200));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_same_seed_dresses_everyone_the_same()
    {
        // Describes each person by hair pieces and body texture, sorted by the parent's name so
        // that the order in which the scene returns them can't affect the result.
        string Looks() => string.Join(";", SceneObject.FindObjectsOfType<MinigameCharacter>()
            .OrderBy(m => m.transform.parent!.sceneObject.name)
            .Select(m => m.transform.parent!.sceneObject.name + ":" + string.Join(",", m.hair_bone!.transform.Children.Select(c => c.sceneObject.name))
                + ":" + m.body_material_node!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.mainTexture!.name));
        Load(11);
        string first = Looks();
        // Seeded again because the first load has already drawn numbers; without this the second
        // would continue the sequence and could dress people differently.
        RandomSource.Shared.Seed(11);
        SceneLoader.LoadSceneNow("character_demo");
        host.Step();
        Assert.Equal(first, Looks());
    }
}
