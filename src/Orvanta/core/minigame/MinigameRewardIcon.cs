using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The reward icon the drag games fly from a person to the counter or bar it pays into.</summary>
public static class MinigameRewardIcon
{
    /// <summary>
    /// Flies a copy of <paramref name="template"/> on <paramref name="gui"/>, showing
    /// <paramref name="picture"/>'s sprite and <paramref name="amount"/>, from where
    /// <paramref name="fromWorld"/> is on screen to <paramref name="landing"/>. The copy starts at
    /// <paramref name="origin"/>'s place and, with <paramref name="faceGui"/>, turns as the GUI does.
    /// <paramref name="book"/> pays the reward when it lands, or at once when nothing can fly.
    /// </summary>
    public static void Fly(ObjectTemplate? template, SceneObject? gui, SceneCamera? cam, SceneTransform? landing, UiImage? picture,
        int amount, SceneTransform origin, Vec3 fromWorld, bool faceGui, float time, float curvature, Action book)
    {
        if (template == null || landing == null || gui == null || cam == null)
        {
            book();
            return;
        }
        var icon = template.Instantiate(origin.position, origin.rotation, null);
        icon.transform.SetParent(gui.transform, true);
        icon.transform.localScale = Vec3.one;
        if (faceGui) icon.transform.rotation = gui.transform.rotation;
        var image = icon.transform.Find("Icon")?.sceneObject.GetComponent<UiImage>();
        if (image != null && picture != null) image.sprite = picture.sprite;
        var label = icon.transform.Find("Text")?.sceneObject.GetComponent<UiText>();
        if (label != null) label.text = amount.ToString(CultureInfo.InvariantCulture);
        var fly = icon.GetComponent<FlyingIcon>();
        if (fly == null)
        {
            SceneObject.Destroy(icon);
            book();
            return;
        }
        fly.onFinishDelegates += () => book();
        var from = cam.WorldToScreenPoint(fromWorld);
        fly.Fly(time, curvature, new Vec3(from.x, from.y, 0f), landing.position);
    }
}
