using System.Collections;
using Orvanta.Runtime;

namespace Orvanta.Tests.Runtime.Animation;

/// <summary>Counts the animation events it receives, with their arguments.</summary>
public class EventReceiver : SceneComponent
{
    public readonly List<string> calls = new();
    public int routineSteps;

    void Hit() => calls.Add("Hit");
    void Say(string text) => calls.Add("Say:" + text);
    void Count(int n) => calls.Add("Count:" + n);
    void Scale(float f) => calls.Add("Scale:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    IEnumerator Finish()
    {
        calls.Add("Finish");
        routineSteps++;
        yield return null;
        routineSteps++;
    }
}

/// <summary>Turns a bone a little more every late frame, after the animation wrote its pose.</summary>
public class LateTurner : SceneComponent
{
    public SceneTransform? bone;
    public float degrees = 10f;

    protected internal override void onLateFrame() => bone?.Rotate(0f, degrees, 0f);
}

/// <summary>Number fields of the kinds clips can animate by reflection.</summary>
public class Tintable : SceneComponent
{
    public float alpha = 1f;
    public ColorF color = ColorF.white;
    public Color8 color8 = new(255, 255, 255, 255);
    public Vec3 offset;
    public int steps;
    [Serialized] float m_Glow;
    public Material material { get; } = new();

    public float Glow => m_Glow;

    public sealed class Material
    {
        public ColorF color = ColorF.white;
    }
}

static class Clips
{
    /// <summary>localPosition.x from 0 to 10 in a straight line over one second.</summary>
    public static AnimationClip Ramp(string name = "ramp", WrapMode wrap = WrapMode.Default, string path = "")
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve(path, "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        return clip;
    }

    /// <summary>localPosition.x held at a value for a length.</summary>
    public static AnimationClip Hold(string name, float value, float length = 1f, WrapMode wrap = WrapMode.Loop, string path = "")
    {
        var clip = new AnimationClip(name) { wrapMode = wrap, length = length };
        clip.SetCurve(path, "localPosition.x", AnimationCurve.Constant(value));
        return clip;
    }
}
