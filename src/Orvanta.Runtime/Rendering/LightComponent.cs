namespace Orvanta.Runtime;

public enum LightType { Directional = 0 }

/// <summary>
/// A light for lit materials. Directional only: it shines along the object's forward with the
/// same strength everywhere. The ambient light is <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class LightComponent : SceneComponent
{
    static readonly List<LightComponent> enabledLights = new();

    public LightType type = LightType.Directional;
    public ColorF color = ColorF.white;
    public float intensity = 1f;
    /// <summary>Bit mask over <see cref="SceneObject.layer"/> of what it lights.</summary>
    public int cullingMask = -1;

    /// <summary>The direction the light travels in.</summary>
    public Vec3 direction => transform.forward;

    protected internal override void onEnable()
    {
        if (!enabledLights.Contains(this)) enabledLights.Add(this);
    }

    protected internal override void onDisable() => enabledLights.Remove(this);

    /// <summary>Fills a caller's list with the enabled lights on active objects, oldest first.</summary>
    public static void GetLights(List<LightComponent> into)
    {
        into.Clear();
        foreach (var l in enabledLights) if (l.isActiveAndEnabled) into.Add(l);
    }
}
