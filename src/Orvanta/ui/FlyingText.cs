using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A short coloured text that floats over a world point. It sits on the root of the
/// "Prefabs/GUI/Flying Text" template, whose animation ends by calling <see cref="onAnimationEnded"/>.
/// </summary>
public class FlyingText : SceneComponent
{
    public const string TemplatePath = "Prefabs/GUI/Flying Text";

    // Loaded with the first text and kept for the rest of the run.
    static ObjectTemplate? template;

    /// <summary>Shows the text at once at the screen point of <paramref name="pos"/> under <paramref name="parent"/>; returns its object (null without a template).</summary>
    public static SceneObject? start(string text, Vec3 pos, ColorF color, SceneObject? parent, float scale)
    {
        if (template == null) template = AssetLibrary.LoadTemplate(TemplatePath);
        if (template == null) return null;

        var clone = template.Instantiate(parent != null ? parent.transform : null, false);
        var label = clone.transform.childCount > 0 ? clone.transform.GetChild(0).sceneObject.GetComponent<UiText>() : null;
        if (label != null)
        {
            label.text = text ?? "";
            label.color = color;
        }
        else
        {
            Log.Warning($"FlyingText: the first child of \"{TemplatePath}\" has no label; the text \"{text}\" is not shown");
        }

        var cam = SceneCamera.main;
        if (cam != null) clone.transform.position = cam.WorldToScreenPoint(pos);
        else Log.Warning($"FlyingText: no main camera to place \"{text}\"; it stays at its parent's origin");

        clone.transform.localScale = new Vec3(scale, scale, scale);
        clone.SetActive(true);
        return clone;
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then shows the text; run it as a routine of the caller.</summary>
    public static IEnumerator start(string text, Vec3 pos, ColorF color, SceneObject? parent, float scale, float delay)
    {
        yield return Routine.Seconds(delay);
        start(text, pos, color, parent, scale);
    }

    /// <summary>The template's animation calls this at its end.</summary>
    public void onAnimationEnded() => Destroy(sceneObject);

    internal static ObjectTemplate? cachedTemplate => template;

    internal static void ResetStatics() => template = null;
}
