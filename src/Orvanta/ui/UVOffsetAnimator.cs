using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Scrolls the main texture of the object's own material by <see cref="m_AnimDirection"/> per second of game time.</summary>
public class UVOffsetAnimator : SceneComponent
{
    public Vec2 m_AnimDirection;
    [NonSerialized] public Material? m_Material;

    protected override void onCreate()
    {
        var r = GetComponent<RenderComponent>();
        if (r != null) m_Material = r.material;
        else Log.Warning($"UVOffsetAnimator: {Path} has no renderer whose texture could scroll");
    }

    protected override void onFrame()
    {
        if (m_Material == null) return;
        m_Material.mainTextureOffset += m_AnimDirection * FrameClock.Current.deltaTime;
    }
}
