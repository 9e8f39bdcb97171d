using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Eval;

/// <summary>
/// The evaluation window from its content template on a fake clock of 1/64 s (times add up
/// exactly), with an engine, the sounds it played and when, and the stars its finish reported.
/// </summary>
public abstract class EvalTestBase : GameTestBase
{
    protected const float Frame = 1f / 64f;
    /// <summary>Timed waits end on the first frame at or after their time, so events may come a frame or two late.</summary>
    protected const float Slack = 2.5f * Frame;

    protected static readonly OVResource.Type[] Kinds =
    {
        OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower,
    };

    /// <summary>Bar points on the right of the screen, bottom to top.</summary>
    protected static readonly Vec3[] Destinations =
    {
        new(0.9f, 0.2f, 0f), new(0.9f, 0.4f, 0f), new(0.9f, 0.6f, 0f), new(0.9f, 0.8f, 0f),
    };

    protected readonly GameEngine engine;
    protected readonly List<int> finishes = new();
    protected readonly List<(float Time, string Group)> sounds = new();
    readonly HashSet<SilentSoundDevice.SilentVoice> heard = new();
    protected float openedAt;

    protected EvalTestBase() : base(Frame)
    {
        engine = NewEngine();
        host.Step();
    }

    protected static ResourceBundle Bundle(int maxScore, int[] ranks, int[] lines, int[] rewards)
    {
        var list = lines.Select((v, i) => new KeyValuePair<string, int>($"Line {i + 1}", v)).ToList();
        var bundle = new ResourceBundle(list) { maxScore = maxScore, ranks = ranks };
        for (int k = 0; k < rewards.Length; k++) bundle.pillarScores[Kinds[k]] = rewards[k];
        return bundle;
    }

    protected static ObjectTemplate Template() =>
        AssetLibrary.LoadTemplate("Prefabs/GUI/Eval Dialog") ?? throw new Xunit.Sdk.XunitException("no window template");

    /// <summary>Opens the window as the world map does: clone, tip, finish subscriber, then the result.</summary>
    protected EvalDialog Open(ResourceBundle bundle, Vec3[]? destinations = null, string? term = null, ObjectTemplate? template = null)
    {
        var window = (template ?? Template()).Instantiate<EvalDialog>()!;
        window.setDidYouKnowTerm(term);
        window.onFinishDelegates += finishes.Add;
        window.Init(new EvalDialog.EvalDialogDescriptor(bundle) { pillarViewportFlyDestinations = destinations ?? Destinations });
        openedAt = host.Clock.time;
        return window;
    }

    /// <summary>Game seconds since the entrance ended.</summary>
    protected float Since => host.Clock.time - openedAt - 0.5f;

    /// <summary>One frame, noting the sounds that started in it.</summary>
    protected void StepFrame()
    {
        host.Step();
        foreach (var voice in sound.Voices)
        {
            if (heard.Add(voice)) sounds.Add((Since, voice.ClipName));
        }
    }

    protected void StepFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>Steps until the condition holds; the time since the entrance ended, at that frame.</summary>
    protected float StepUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        for (float waited = 0f; waited < maxSeconds; waited += Frame)
        {
            if (condition()) return Since;
            StepFrame();
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    protected List<float> SoundTimes(string group) => sounds.Where(s => s.Group == group).Select(s => s.Time).ToList();

    protected static void AssertAt(float expected, float actual, string what) =>
        Assert.True(actual >= expected - Frame / 2f && actual <= expected + Slack, $"{what}: expected at {expected:0.000} s, came at {actual:0.000} s");

    protected static void AssertAt(IReadOnlyList<float> expected, IReadOnlyList<float> actual, string what)
    {
        Assert.True(expected.Count == actual.Count, $"{what}: expected {expected.Count} times, got {actual.Count} ({string.Join(", ", actual)})");
        for (int i = 0; i < expected.Count; i++) AssertAt(expected[i], actual[i], $"{what} {i + 1}");
    }

    protected static UiButton Button(SceneObject? o) => o!.GetComponentInChildren<UiButton>(true)!;

    protected static int Rewards(ResourceBundle bundle, OVResource.Type kind) => bundle.pillarScores[kind];

    /// <summary>Multiplier labels the window has thrown so far.</summary>
    protected static int MultiplierLabels(EvalDialog window) =>
        window.transform.Children.Count(c => c.sceneObject.name == "Eval Multiplier");

    /// <summary>Steps until the done button can be used, then presses it.</summary>
    protected void Claim(EvalDialog window)
    {
        StepUntil(() => Button(window.doneButton).interactable);
        window.DoneButtonOnClick();
    }

    /// <summary>Taps somewhere on the screen (the window takes any tap).</summary>
    protected void TapScreen()
    {
        host.TouchDown(0, new Vec2(640, 360));
        StepFrame();
        host.TouchUp(0);
        StepFrame();
    }
}
