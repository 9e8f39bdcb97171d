using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A picture on the in-game GUI over a person of a drag game (what to do next, or done). It stays
/// until the game next holds someone, then fades out and goes.
/// </summary>
public abstract class MinigameHeroIcon : SceneComponent
{
    public UiImage? imageObject;
    [NonSerialized] public UiGroup? cg;
    public Vec3 offset = new(0f, 2f, 0f);
    [NonSerialized] public int state;
    [NonSerialized] public float timer = 0.5f;
    public float fade_out_time = 0.5f;

    /// <summary>Whether the game holds a person now.</summary>
    protected abstract bool SomeoneHeld { get; }

    /// <summary>
    /// A new icon from <paramref name="template"/> under <paramref name="parent"/>, showing
    /// <paramref name="image"/> where <paramref name="grabPos"/> (raised by the icon's offset) is on
    /// screen; none (and the copy is removed) when the template lacks the icon component.
    /// </summary>
    protected static T? Spawn<T>(ObjectTemplate template, SceneTransform parent, string image, SceneCamera? cam, Vec3 grabPos)
        where T : MinigameHeroIcon
    {
        var o = template.Instantiate(parent, false);
        var icon = o.GetComponent<T>();
        if (icon == null)
        {
            Destroy(o);
            return null;
        }
        if (icon.imageObject != null) icon.imageObject.overrideSprite = AssetLibrary.Load<Sprite>(image);
        if (cam != null)
        {
            var p = cam.WorldToScreenPoint(grabPos + icon.offset);
            o.transform.position = new Vec3(p.x, p.y, 0f);
        }
        return icon;
    }

    protected override void onStart()
    {
        state = 0;
        timer = fade_out_time;
        cg = GetComponent<UiGroup>();
    }

    protected override void onFrame()
    {
        if (state == 0)
        {
            if (SomeoneHeld) state = 1;
            return;
        }
        if (cg != null && fade_out_time > 0f) cg.alpha = timer / fade_out_time;
        timer -= GameEngine.DT;
        if (timer <= 0f) Destroy(sceneObject);
    }
}
