/*
 * Loads the character demo scene and lets its showcase run, recording the current clip and the
 * head's position after each step. The test passes when as many different clips were seen as the
 * rig has names, the head moved, and the log holds no errors or content warnings.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class CharacterDemoSceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly CapturingLogSink log = new();

    [Fact]
    public void TheDemoLoadsCleanlyAndWalksThroughEveryClip()
    {
        AssetLibrary.SetRoot(AssetLibrary.DefaultRoot);
        SceneLoader.LoadSceneNow("character_demo", additive: false);
        var showcase = SceneObject.FindObjectOfType<ClipShowcase>();
        Assert.NotNull(showcase);
        host.Step();
        Assert.Equal("idle1", showcase!.currentClip);

        var seen = new HashSet<string>();
        var head = SceneObject.Find("Rig Showcase/Model/Hip/Spine/Head")!.transform;
        var start = head.position;
        bool moved = false;
        // 2880 frames, or 48 s at 60 frames per second, which has to be long enough for the
        // showcase to reach its last clip.
        for (int i = 0; i < 60 * 3 * 16; i++)
        {
            host.Step();
            seen.Add(showcase.currentClip!);
            moved |= (head.position - start).sqrMagnitude > 1e-6f;
        }
        Assert.Equal(HumanoidRig.ClipNames.Count, seen.Count);
        Assert.True(moved);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Content:"));
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }
}
