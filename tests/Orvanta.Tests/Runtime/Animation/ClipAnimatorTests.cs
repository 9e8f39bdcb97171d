/*
 * Exercises the clip animator by building small clips in code, playing them on an object and
 * stepping the host by known frame times. Results are read from the object's localPosition.x, from
 * the states' weights and from an event receiver on the same object. The first step after Play
 * shows time 0, so after n steps a clip stands at n - 1 frame times; many expected numbers rest on
 * this. Fades, queues, events, pausing, copying of settings and cloning are covered.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class ClipAnimatorTests : RuntimeTestBase
{
    /// <summary>
    /// Registers each clip under its own name, which is the key the tests use later. Clips with an
    /// empty path move the returned object itself.
    /// </summary>
    ClipAnimator MakeAnimator(out SceneObject o, params AnimationClip[] clips)
    {
        o = new SceneObject("Actor");
        var anim = o.AddComponent<ClipAnimator>();
        foreach (var c in clips) anim.AddClip(c, c.name);
        return anim;
    }

    [Fact]
    public void CrossFadeMovesTheWeightsLinearlyAndBlendsThePose()
    {
        host.FrameTime = 0.1f;
        var anim = MakeAnimator(out var o, Clips.Hold("a", 0f), Clips.Hold("b", 10f));
        anim.Play("a");
        host.Step();
        anim.CrossFade("b", 0.5f);

        var seen = new List<(float a, float b, float x)>();
        for (int i = 0; i < 7; i++)
        {
            host.Step();
            seen.Add((anim["a"]!.weight, anim["b"]!.weight, o.transform.localPosition.x));
        }
        // The fade starts with the update after the call, then moves 0.2 per 0.1 s frame.
        float[] expectedB = { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f };
        for (int i = 0; i < expectedB.Length; i++)
        {
            Assert.Equal(expectedB[i], seen[i].b, 4);
            Assert.Equal(1f - expectedB[i], seen[i].a, 4);
            Assert.Equal(10f * expectedB[i], seen[i].x, 3);
        }
        // A clip faded out to weight 0 counts as stopped, even though "a" loops.
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
    }

    /// <summary>
    /// A looping clip has no end of its own, so the queued one waits for the end of the current
    /// pass, just as with Once.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.Loop)]
    public void QueuedClipStartsWhenTheCurrentOneEnds(WrapMode firstWrap)
    {
        host.FrameTime = 0.1f;
        var first = Clips.Ramp("first", firstWrap);
        var anim = MakeAnimator(out var o, first, Clips.Hold("next", -5f));
        anim.Play("first");
        // The queue plays a copy of the state with its own name, yet IsPlaying("next") answers for
        // it too.
        var copy = anim.CrossFadeQueued("next", 0f);
        Assert.NotNull(copy);

        host.Step(10); // t = 0.9
        Assert.True(anim.IsPlaying("first"));
        Assert.False(anim.IsPlaying("next"));
        Assert.Equal(9f, o.transform.localPosition.x, 3);

        host.Step(); // t reaches 1: the first ends its pass, the queued copy takes over at once
        Assert.True(anim.IsPlaying("next"));
        Assert.False(anim.IsPlaying("first"));
        Assert.Equal(-5f, o.transform.localPosition.x, 4);
        Assert.Contains(anim.States, s => s.isQueuedCopy && s.name == "next - Queued Clone");
    }

    [Fact]
    public void AfterAOnceClipCodeOwnsThePropertyAndAFadeStartsFromIt()
    {
        host.FrameTime = 0.1f;
        var anim = MakeAnimator(out var o, Clips.Ramp("pop", WrapMode.Once), Clips.Hold("rest", 0f));
        anim.Play("pop");
        // Twelve steps go past the end at 1 s. The Once clip leaves its last value, 10, in place
        // and then stops writing.
        host.Step(12);
        Assert.False(anim.isPlaying);
        Assert.Equal(10f, o.transform.localPosition.x, 4);

        o.transform.localPosition = new Vec3(4f, 0f, 0f); // a tween of the game's, say
        host.Step(3);
        Assert.Equal(4f, o.transform.localPosition.x, 4);

        anim.CrossFade("rest", 0.4f);
        // The first step shows the fade at 0, so the third is at 0.2 s of 0.4 s. Halfway from 4 to
        // 0 gives 2.
        host.Step(3); // fade at 0.5: halfway from where the code left it
        Assert.Equal(2f, o.transform.localPosition.x, 4);
    }

    [Fact]
    public void PlayDropsWhatWasQueuedAndStopEndsEverything()
    {
        // "a" lasts 0.1 s, so the 20 frames below would give a surviving queue time to start "b".
        var anim = MakeAnimator(out _, Clips.Hold("a", 1f, 0.1f, WrapMode.Once), Clips.Hold("b", 2f), Clips.Hold("c", 3f));
        anim.Play("a");
        anim.PlayQueued("b");
        anim.CrossFade("c", 0f);
        host.Step(20);
        Assert.False(anim.IsPlaying("b"));
        Assert.True(anim.IsPlaying("c"));
        Assert.DoesNotContain(anim.States, s => s.isQueuedCopy);

        anim.Stop();
        Assert.False(anim.isPlaying);
        // Stop also rewinds the state, so the next Play starts from the beginning.
        Assert.Equal(0f, anim["c"]!.time);
    }

    [Fact]
    public void BoneTurnedInLateFrameDoesNotBuildUp()
    {
        var rig = HumanoidRig.Build();
        var model = rig.transform.Find(HumanoidRig.ModelName)!;
        var head = model.Find(HumanoidRig.Paths.Head)!;
        var clip = new AnimationClip("nod") { wrapMode = WrapMode.Loop, length = 1f };
        clip.SetCurve(HumanoidRig.Paths.Head, "localEulerAngles.x", AnimationCurve.Constant(20f));
        var anim = model.sceneObject.GetComponent<ClipAnimator>()!;
        anim.AddClip(clip, "nod");
        anim.Play("nod");
        rig.AddComponent<LateTurner>().bone = head;

        // The clip's 20° pitch followed by one late turn of 10°. If the clip did not rewrite the
        // rotation each frame, the turns would add up to 300° after 30 frames.
        var expected = Quat.Euler(20f, 0f, 0f) * Quat.Euler(0f, 10f, 0f);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(Quat.Angle(expected, head.localRotation) < 0.01f, "frame " + i + ": " + head.localEulerAngles);
        }
    }

    /// <summary>
    /// The clip times reached are about 2.48, 2.4 and 2.4 s, so each row passes 0.5 and 1.5 but
    /// stops short of 2.5, giving two hits.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 150, 2)]   // small steps over 2.5 s of a 1 s loop
    [InlineData(0.3f, 9, 2)]         // steps that jump over the event's time
    [InlineData(2.4f, 2, 2)]         // one step crossing the time twice
    public void EventFiresOncePerPassOverItsTime(float frameTime, int frames, int expected)
    {
        // Raises the limit on a frame's length, so that the 2.4 s step is not cut short.
        host.Clock.maximumDeltaTime = 10f;
        host.FrameTime = frameTime;
        var clip = Clips.Hold("loop", 0f, 1f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent(0.5f, "Hit"));
        var anim = MakeAnimator(out var o, clip);
        var receiver = o.AddComponent<EventReceiver>();
        anim.Play("loop");

        host.Step(frames);
        Assert.Equal(expected, receiver.calls.Count(c => c == "Hit"));
    }

    [Fact]
    public void EventsPassTheirArgumentAndStartRoutines()
    {
        host.FrameTime = 0.1f;
        // The events at time 0 and at the very end, 0.5, must both fire, although a Once clip
        // stops there.
        var clip = Clips.Hold("show", 0f, 0.5f, WrapMode.Once);
        clip.AddEvent(AnimationEvent.WithString(0f, "Say", "start"));
        clip.AddEvent(AnimationEvent.WithInt(0.2f, "Count", 7));
        clip.AddEvent(AnimationEvent.WithFloat(0.3f, "Scale", 1.5f));
        clip.AddEvent(new AnimationEvent(0.5f, "Finish"));
        var anim = MakeAnimator(out var o, clip);
        var receiver = o.AddComponent<EventReceiver>();
        anim.Play("show");

        host.Step(12);
        Assert.Equal(new[] { "Say:start", "Count:7", "Scale:1.5", "Finish" }, receiver.calls);
        // One step is counted when the event starts the routine and one after its yield, so the
        // routine must outlive that frame.
        Assert.Equal(2, receiver.routineSteps);
    }

    [Fact]
    public void PausedGameHoldsThePoseUnlessUnscaled()
    {
        host.FrameTime = 0.1f;
        var anim = MakeAnimator(out var o, Clips.Ramp("ramp", WrapMode.ClampForever));
        var other = MakeAnimator(out var o2, Clips.Ramp("ramp", WrapMode.ClampForever));
        other.useUnscaledTime = true;
        anim.Play("ramp");
        other.Play("ramp");
        host.Step(3);
        host.Clock.timeScale = 0f;
        host.Step(4); // the scale applies from the next frame
        // Read only after the zero scale has taken effect, since the pose may still move in the
        // first of those four steps.
        float held = o.transform.localPosition.x;
        host.Step(3);
        Assert.Equal(held, o.transform.localPosition.x);
        // The unscaled animator ran through all ten steps and stands at 0.9 s, so its x is about
        // 9.
        Assert.True(o2.transform.localPosition.x > held + 2.5f);
        host.Clock.timeScale = 1f;
    }

    [Fact]
    public void FreshAnimatorTakesSettingsAndClipsInOrder()
    {
        var anim = MakeAnimator(out var o, Clips.Hold("idle1", 0f), Clips.Ramp("walk", WrapMode.Loop), Clips.Hold("put", 1f, 0.5f, WrapMode.Once));
        anim.wrapMode = WrapMode.Loop;
        anim.playAutomatically = false;
        anim.animatePhysics = true;
        anim.cullingType = AnimationCullingType.BasedOnRenderers;
        // Speed belongs to the state, not to the animator's settings, so the copy below must start
        // again at 1.
        anim["put"]!.speed = 2f;

        var fresh = o.AddComponent<ClipAnimator>();
        anim.CopySettingsTo(fresh);
        // The old animator goes away after the copy, so the checks show that the new one holds its
        // own states.
        RuntimeObject.DestroyImmediate(anim);

        Assert.Equal(WrapMode.Loop, fresh.wrapMode);
        Assert.False(fresh.playAutomatically);
        Assert.True(fresh.animatePhysics);
        Assert.Equal(AnimationCullingType.BasedOnRenderers, fresh.cullingType);
        Assert.Equal(new[] { "idle1", "walk", "put" }, fresh.Select(s => s.name));
        Assert.Equal(new[] { 1f, 1f, 0.5f }, fresh.States.Select(s => s.length));
        Assert.All(fresh, s => Assert.Equal(1f, s.speed));

        fresh["put"]!.wrapMode = WrapMode.Once;
        fresh.Play("put");
        // 40 frames are about 0.67 s, past the 0.5 s clip at speed 1.
        host.Step(40);
        Assert.False(fresh.IsPlaying("put"));
    }

    [Fact]
    public void DefaultClipPlaysOnEnableAndClonesKeepTheClipSet()
    {
        var template = new ObjectTemplate("Flying Text");
        var anim = template.Root.AddComponent<ClipAnimator>();
        anim.clip = Clips.Ramp("fly", WrapMode.Once);
        anim.AddClip(Clips.Hold("extra", 3f), "extra");
        var receiver = template.Root.AddComponent<EventReceiver>();
        anim.clip.AddEvent(new AnimationEvent(1f, "Hit"));

        var live = template.Instantiate();
        var liveAnim = live.GetComponent<ClipAnimator>()!;
        // No step has run yet: the default clip starts as soon as the clone is enabled.
        Assert.True(liveAnim.IsPlaying("fly"));
        Assert.NotNull(liveAnim["extra"]);
        host.StepSeconds(1.2f);
        Assert.Equal(new[] { "Hit" }, live.GetComponent<EventReceiver>()!.calls);
        // The clone's events go to its own receiver, not to the template's.
        Assert.Empty(receiver.calls);
    }

    [Fact]
    public void MissingPathsAndClipsAreLoggedNotFatal()
    {
        // One curve has a target and the other does not. The valid one must keep moving x, and
        // fading to an unknown name must not stop the clip.
        var clip = Clips.Ramp("ramp", WrapMode.Loop);
        clip.SetCurve("No/Such/Bone", "localPosition.y", AnimationCurve.Constant(1f));
        var anim = MakeAnimator(out var o, clip);
        anim.Play("ramp");
        anim.CrossFade("nothing");
        host.Step(10);
        Assert.True(o.transform.localPosition.x > 0f);
        Assert.Contains(log.Warnings, w => w.Contains("No/Such/Bone"));
        Assert.Contains(log.Warnings, w => w.Contains("\"nothing\""));
    }
}
