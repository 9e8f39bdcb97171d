/*
 * Checks the state machine that picks which clip plays: triggers, exit times, fades, parameter
 * conditions, restarts and loading from content files. The tests build a controller in code or
 * from JSON, hand it to an animator on a new object, set parameters and step the host. Parameters
 * are only acted on during a step, so each change is followed by at least one before the state is
 * read. The last test also points the static asset library at a temporary folder and has to clear
 * it again.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class StateAnimatorTests : RuntimeTestBase
{
    /// <summary>
    /// Builds a loop of two states: the trigger leads from Idle to Act, and the end of Act leads
    /// back over backDuration seconds. The parameter "flag" steers no transition; it is there to
    /// show that a restart resets it.
    /// </summary>
    static AnimatorController TwoStates(float backDuration = 0f)
    {
        var c = new AnimatorController("test");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddParameter("flag", AnimatorParameterType.Bool);
        c.AddState("Idle", Clips.Hold("idle", 0f));
        var act = Clips.Ramp("act", WrapMode.Once);
        // The ramp is cut to 0.5 s and its x curve replaced to match, so x still runs from 0 to 10
        // over the whole clip.
        act.length = 0.5f;
        act.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 0.5f, 10f));
        c.AddState("Act", act);
        // An exit time of -1 means that only the condition counts. The way back is the reverse: an
        // exit time of 1, the end of the clip, and no condition.
        c.AddTransition("Idle", "Act", 0f, -1f, new AnimatorCondition("Go", AnimatorConditionMode.If));
        c.AddTransition("Act", "Idle", backDuration, 1f);
        return c;
    }

    StateAnimator Make(AnimatorController c, out SceneObject o)
    {
        o = new SceneObject("Panel");
        var a = o.AddComponent<StateAnimator>();
        a.controller = c; // given after the component woke: it starts with the next use
        return a;
    }

    [Fact]
    public void TriggerLeadsThroughTheStateAndExitTimeBack()
    {
        host.FrameTime = 0.1f;
        var a = Make(TwoStates(backDuration: 0.2f), out var o);
        host.Step();
        Assert.True(a.IsInState("Idle"));

        a.SetTrigger("Go");
        // With a duration of 0 the switch is complete within this step, and Act shows its first
        // frame, so x is still 0.
        host.Step();
        Assert.Equal("Act", a.GetCurrentStateName());
        Assert.False(a.GetTrigger("Go"));   // used up by the transition
        Assert.Equal(0f, o.transform.localPosition.x, 4);

        // 0.4 s of 0.5 s is a normalized time of 0.8, and 0.8 * 10 puts x at 8.
        host.Step(4);                        // Act at 0.4 s of 0.5
        Assert.True(a.IsInState("Act"));
        Assert.Equal(0.8f, a.normalizedTime, 3);
        Assert.Equal(8f, o.transform.localPosition.x, 3);

        host.Step();                         // exit time reached: back to Idle with a 0.2 s fade
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.True(a.IsInState("Idle"));
        Assert.True(a.IsInTransition);
        // 0.3 s is longer than the 0.2 s fade, so x has settled on the 0 that Idle holds.
        host.Step(3);
        Assert.False(a.IsInTransition);
        Assert.Equal(0f, o.transform.localPosition.x, 3);

        a.SetTrigger("Go");                  // and round again
        host.Step();
        Assert.True(a.IsInState("Act"));
    }

    [Fact]
    public void SwitchingTheObjectOffAndOnRestartsInTheDefaultState()
    {
        var a = Make(TwoStates(), out var o);
        a.SetBool("flag", true);
        a.SetTrigger("Go");
        host.Step(3);
        Assert.True(a.IsInState("Act"));

        o.SetActive(false);
        // No step comes between this and the checks below: switching on by itself must bring back
        // the default state and the parameter defaults.
        o.SetActive(true);
        Assert.True(a.IsInState("Idle"));
        Assert.False(a.GetBool("flag"));
        host.Step();
        // The trigger was used up before the restart, so a further step must not lead into Act
        // again.
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0f, a.normalizedTime);
    }

    [Theory]
    [InlineData("bool", 1f, "Nasty")]
    [InlineData("float", 0.7f, "Run")]
    [InlineData("float", 0.3f, "Idle")]
    [InlineData("int", 2f, "Lane")]
    [InlineData("int", 3f, "Idle")]
    public void ConditionsOnParametersChooseTheState(string kind, float value, string expected)
    {
        // Covers both ways to declare a parameter, the bare type name and the object with a
        // default, and a transition from "Any". The states have no clips, which must not keep the
        // conditions from being tested.
        var c = AnimatorControllerLoader.Parse("""
            {
              "parameters": { "nasty": "bool", "speed": { "type": "float", "default": 0 }, "lane": "int" },
              "states": [ { "name": "Idle" }, { "name": "Nasty" }, { "name": "Run" }, { "name": "Lane" } ],
              "transitions": [
                { "from": "Any", "to": "Nasty", "conditions": [ { "bool": "nasty" } ] },
                { "from": "Idle", "to": "Run", "conditions": [ { "float": "speed", "greater": 0.5 } ] },
                { "from": "Idle", "to": "Lane", "conditions": [ { "int": "lane", "equals": 2 } ] }
              ]
            }
            """, "conditions");
        var a = Make(c, out _);
        switch (kind)
        {
            case "bool": a.SetBool("nasty", value > 0f); break;
            case "float": a.SetFloat("speed", value); break;
            default: a.SetInteger("lane", (int)value); break;
        }
        // The rows with 0.3 and 3 must stay in Idle: 0.3 is not greater than 0.5, and 3 does not
        // equal 2.
        host.Step(3);
        Assert.Equal(expected, a.GetCurrentStateName());
    }

    [Fact]
    public void UnknownParametersWarnOnce()
    {
        var a = Make(TwoStates(), out _);
        a.SetTrigger("Nope");
        a.SetTrigger("Nope");
        a.SetFloat("Go", 1f); // a trigger, not a float
        // Two calls with the same unknown name give one warning. A known name used with the wrong
        // type warns as well and must not set the trigger, so the state stays Idle after the step.
        Assert.Single(log.Warnings, w => w.Contains("\"Nope\""));
        Assert.Single(log.Warnings, w => w.Contains("\"Go\""));
        host.Step();
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void ContentStateMachineWithClipAssetsInlineClipsAndEndEvents()
    {
        // File names relative to the content folder. Content refers to them without the
        // ".clip.json" or ".animator.json" ending, as the "clip" entry of "Fade In" does.
        var files = new Dictionary<string, string>
        {
            ["Animations/Test/Grow.clip.json"] = """
                { "length": 0.5, "curves": [ { "path": "", "property": "localScale", "interp": "linear", "keys": [[0, [1, 1, 1]], [0.5, [2, 2, 2]]] } ],
                  "events": [ { "time": 0.5, "call": "Finish" } ] }
                """,
            ["Animations/Test/Panel.animator.json"] = """
                {
                  "parameters": { "Fade In": "trigger" },
                  "defaultState": "Hidden",
                  "states": [
                    { "name": "Hidden" },
                    { "name": "Fade In", "clip": "Animations/Test/Grow", "speed": 2 },
                    { "name": "Shown", "clip": { "curves": [ { "path": "", "property": "localScale.x", "keys": [[0, 3]] } ] } }
                  ],
                  "transitions": [
                    { "from": "Hidden", "to": "Fade In", "conditions": [ { "trigger": "Fade In" } ] },
                    { "from": "Fade In", "to": "Shown", "exitTime": 1 }
                  ]
                }
                """,
        };
        using var folder = new Orvanta.Tests.Runtime.Data.TempFolder();
        foreach (var (path, text) in files)
        {
            // WriteAllText does not create folders, so the parent of each file has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(folder.File(path))!);
            File.WriteAllText(folder.File(path), text);
        }
        // The library is static and outlives the test, so the finally block resets it even when an
        // assertion fails.
        AssetLibrary.Current = new AssetStore(folder.Path);
        try
        {
            var c = AnimatorController.Load("Animations/Test/Panel");
            Assert.NotNull(c);
            host.FrameTime = 0.05f;
            var a = Make(c!, out var o);
            var receiver = o.AddComponent<EventReceiver>();
            host.Step();
            a.SetTrigger("Fade In");
            // The first step takes the transition at clip time 0; the other two add 2 * 0.05 s *
            // speed 2 = 0.2 s. That is 0.4 of the clip, so the scale is 1 + 0.4 = 1.4.
            host.Step(3);                                  // 0.1 s at double speed: 0.2 of 0.5
            Assert.Equal(1.4f, o.transform.localScale.x, 3);
            Assert.Equal(1.4f, o.transform.localScale.y, 3);

            // Three more steps add 0.3 s and reach 0.5 s. The event sits exactly on the end of the
            // clip and must fire once, although the state is left at that same moment.
            host.Step(3);                                  // reaches the end: event, then Shown
            Assert.Equal(new[] { "Finish" }, receiver.calls);
            Assert.True(a.IsInState("Shown"));
            host.Step();
            // Shown animates x only: y goes back to its rest value.
            Assert.Equal(3f, o.transform.localScale.x, 3);
            Assert.Equal(1f, o.transform.localScale.y, 3);
            Assert.Null(AnimationClip.Load("Animations/Test/Missing"));
            Assert.Null(AnimationClip.Load("../outside"));
        }
        finally
        {
            AssetLibrary.Current = null;
        }
    }
}
