/*
 * Checks how keyed curves are read, wrapped in time and written onto scene objects. The tests go
 * from the inside out: a single curve is evaluated, a clip is played past its end under each wrap
 * mode, clip text is parsed, and at last one clip drives many kinds of targets at once. The
 * playing tests set the host's frame time, add a clip to an animator, start it and step the host,
 * so every expected value follows from the number of steps. The host and the log come from the
 * base class, and the log is where bad content has to show up.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class ClipSamplingTests : RuntimeTestBase
{
    /// <summary>
    /// Each row gives the curve kind, the time and the expected value. The flat Hermite row at 0.25
    /// comes from 10 * (3t² - 2t³) = 10 * (0.1875 - 0.03125) = 1.5625, which a straight line (2.5)
    /// would fail.
    /// </summary>
    public static TheoryData<string, float, float> CurveCases => new()
    {
        // Hermite 0 -> 10 over 1 s with flat tangents: smoothstep shape, exact at the keys.
        { "hermite-flat", 0f, 0f },
        { "hermite-flat", 0.5f, 5f },
        { "hermite-flat", 0.25f, 1.5625f },
        { "hermite-flat", 1f, 10f },
        // Tangents of 10/s at both ends make it a straight line.
        { "hermite-sloped", 0.25f, 2.5f },
        // An eased key: QuadIn halfway is a quarter of the way.
        { "eased", 0.5f, 2.5f },
        { "eased", 1f, 10f },
        // A constant key holds until the next key, then the next value.
        { "constant", 0.999f, 0f },
        { "constant", 1f, 10f },
        // Outside the keys the end values hold.
        { "hermite-flat", -1f, 0f },
        { "hermite-flat", 3f, 10f },
    };

    /// <summary>
    /// Maps the name in a row to a curve that runs from 0 at 0 s to 10 at 1 s. The last arm serves
    /// "constant" but also takes any other name, so a misspelt kind is tested as a step curve
    /// instead of throwing.
    /// </summary>
    static AnimationCurve Curve(string kind) => kind switch
    {
        "hermite-flat" => new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 10f)),
        "hermite-sloped" => new AnimationCurve(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f)),
        "eased" => AnimationCurve.Eased(EaseType.QuadIn, 0f, 0f, 1f, 10f),
        _ => new AnimationCurve(Keyframe.Step(0f, 0f), new Keyframe(1f, 10f)),
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void CurvesEvaluateByTheirKeyKind(string kind, float time, float expected)
    {
        Assert.Equal(expected, Curve(kind).Evaluate(time), 4);
    }

    [Theory]
    [InlineData(WrapMode.Once, 6, 10f, false)]          // t = 1.25: held at the end, no longer playing
    [InlineData(WrapMode.Loop, 6, 2.5f, true)]          // t = 1.25 -> 0.25
    [InlineData(WrapMode.PingPong, 6, 7.5f, true)]      // t = 1.25 -> on the way back at 0.75
    [InlineData(WrapMode.ClampForever, 7, 10f, true)]   // t = 1.5: end pose, still playing
    [InlineData(WrapMode.Loop, 3, 2.5f, true)]          // t = 0.5 with speed 0.5 below
    public void WrapModesDecideThePoseAfterTheEnd(WrapMode wrap, int frames, float expectedX, bool playing)
    {
        // With 0.25 s per frame, six steps reach t = 1.25 and seven reach 1.5, because the first
        // step adds no time.
        host.FrameTime = 0.25f;
        var o = new SceneObject("Box");
        var anim = o.AddComponent<ClipAnimator>();
        anim.AddClip(Clips.Ramp("ramp", wrap), "ramp");
        // The row with 3 frames is the one that runs at half speed: two advancing steps of 0.25 s
        // give 0.5 s, halved to 0.25 s of clip time, hence x = 2.5.
        if (frames == 3) anim["ramp"]!.speed = 0.5f;
        anim.Play("ramp");

        host.Step(frames); // the first update takes the start (t = 0), each later one adds 0.25 s
        Assert.Equal(expectedX, o.transform.localPosition.x, 4);
        Assert.Equal(playing, anim.IsPlaying("ramp"));
    }

    [Fact]
    public void ContentClipReadsVectorsColoursModesAndEvents()
    {
        // Shows the key forms side by side: arrays of time, value and an optional interpolation,
        // and objects with t, v and an ease or in/out tangents. The "broken" curve has text where
        // its time belongs and must not stop the other curves or the events from loading.
        var clip = AnimationClipLoader.Parse("""
            // a comment, as designers write
            {
              "wrapMode": "Loop",
              "curves": [
                { "path": "Arm", "property": "localPosition", "interp": "linear", "keys": [[0, [0, 1, 2]], [1, [10, 1, 4]]] },
                { "path": "", "property": "Tintable.color", "keys": [[0, "#ff000000", "constant"], [0.5, "#00ff00ff"]] },
                { "path": "", "property": "Tintable.alpha", "keys": [{ "t": 0, "v": 0, "ease": "QuadIn" }, { "t": 1, "v": 1 }] },
                { "path": "", "property": "localScale.x", "keys": [{ "t": 0, "v": 1, "out": 2 }, { "t": 1, "v": 1, "in": -2 }] },
                { "path": "", "property": "broken", "keys": [["x", 1]] }
              ],
              "events": [ { "time": 0.5, "call": "Say", "string": "hi" }, { "time": 0.25, "call": "Count", "int": 3 } ]
            }
            """, "sample", "test");

        Assert.Equal("sample", clip.name);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        // The text gives no length, so it comes from the last key time among the curves, here 1 s.
        Assert.Equal(1f, clip.length);
        // One vector key list becomes one curve per component. Halfway, x is between 0 and 10 (5)
        // and z between 2 and 4 (3).
        Assert.Equal(5f, clip.GetCurve("Arm", "localPosition.x")!.Evaluate(0.5f), 4);
        Assert.Equal(3f, clip.GetCurve("Arm", "localPosition.z")!.Evaluate(0.5f), 4);
        // The first colour key is constant, so red stays at 1 until 0.5 s with no blend at 0.4; at
        // 0.5 the second key takes over and green is 1.
        Assert.Equal(1f, clip.GetCurve("", "Tintable.color.r")!.Evaluate(0.4f), 4);
        Assert.Equal(1f, clip.GetCurve("", "Tintable.color.g")!.Evaluate(0.5f), 4);
        // QuadIn squares the progress: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, clip.GetCurve("", "Tintable.alpha")!.Evaluate(0.5f), 4);
        Assert.Equal(1.5f, clip.GetCurve("", "localScale.x")!.Evaluate(0.5f), 4); // Hermite: 1 + (2 - -2) / 8
        // Events are ordered by time, not by their place in the text, so "Say", listed first, ends
        // up at index 1.
        Assert.Equal(new[] { "Count@0.25", "Say@0.5" }, clip.Events.Select(e => e.ToString()));
        Assert.Equal("hi", clip.Events[1].stringParameter);
        Assert.Contains(log.Errors, e => e.Contains("no time"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "curves": 5, "wrapMode": "Sideways", "length": -1 }""")]
    public void BadClipTextGivesAnEmptyClipAndALogLine(string text)
    {
        // The rows cover text that does not parse, JSON whose root is an array, and an object
        // whose values have the wrong type or range. Parse must return a clip in all three cases,
        // never null or an exception.
        var clip = AnimationClipLoader.Parse(text, "bad", "test");
        Assert.Empty(clip.Curves);
        Assert.Contains(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ClipsAnimateComponentFieldsAndActiveFlags()
    {
        // Four steps of 0.25 s end at t = 0.75, so a curve falling from 1 to 0 reads 0.25 and a
        // rising one 0.75.
        host.FrameTime = 0.25f;
        var o = new SceneObject("Panel");
        var child = new SceneObject("Glow", o.transform);
        var tint = o.AddComponent<Tintable>();
        var glowRenderer = child.AddComponent<MeshRenderer>();
        var group = o.AddComponent<UiGroup>();
        var clip = new AnimationClip("show") { wrapMode = WrapMode.ClampForever };
        // The first argument picks the object by its path below the animator, with "" for the
        // animator's own object. The second names a component, then a field, then if needed a part
        // of that field.
        clip.SetCurve("Glow", "MeshRenderer.material.color.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", "Tintable.alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", "UiGroup.alpha", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", "Tintable.color.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", "Tintable.color8.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", "Tintable.offset.y", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        clip.SetCurve("", "Tintable.steps", AnimationCurve.Linear(0f, 0f, 1f, 8f));
        clip.SetCurve("", "Tintable.glow", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("", "material.color.b", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        // Switches the child off from 0.5 s on. Its material curve must still be applied at 0.75
        // s, so the lookup of targets cannot depend on the child being active.
        clip.SetCurve("Glow", "active", new AnimationCurve(Keyframe.Step(0f, 1f), Keyframe.Step(0.5f, 0f)));
        // Names a field the component does not have. It must cost a warning only, while the other
        // curves of the same clip go on working.
        clip.SetCurve("", "Tintable.nothing", AnimationCurve.Constant(1f));
        var anim = o.AddComponent<ClipAnimator>();
        anim.AddClip(clip, "show");
        anim.Play("show");

        host.Step(4); // t = 0.75
        Assert.Equal(0.75f, tint.alpha, 4);
        Assert.Equal(0.25f, group.alpha, 4);
        Assert.Equal(0.25f, tint.color.g, 4);
        // A byte channel is scaled and rounded: 0.25 * 255 = 63.75 gives 64, where cutting off the
        // fraction would give 63.
        Assert.Equal(64, tint.color8.a);
        Assert.Equal(3f, tint.offset.y, 4);
        Assert.Equal(6, tint.steps);
        Assert.Equal(1.5f, tint.Glow, 4);
        Assert.Equal(0.25f, tint.material.color.b, 4);
        Assert.False(child.activeSelf);
        Assert.Equal(0.25f, glowRenderer.material.color.g, 4);
        Assert.Contains(log.Warnings, w => w.Contains("Tintable.nothing"));
    }
}
