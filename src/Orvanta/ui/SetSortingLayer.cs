using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Keeps a sorting order on the object's renderer, and on every renderer below it whenever the
/// order changes (particles count as renderers here).
/// </summary>
public class SetSortingLayer : SceneComponent
{
    public int sortingLayerOrder;
    [NonSerialized] public int lastOrder;
    [NonSerialized] public RenderComponent? m_renderer;

    protected override void onStart()
    {
        m_renderer = GetComponent<RenderComponent>();
        ApplyOwn();
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        ApplyOwn();
        if (sortingLayerOrder == lastOrder) return;
        foreach (var r in GetComponentsInChildren<RenderComponent>()) r.sortingOrder = sortingLayerOrder;
        foreach (var p in GetComponentsInChildren<ParticleEmitter>()) p.sortingOrder = sortingLayerOrder;
        lastOrder = sortingLayerOrder;
    }

    void ApplyOwn()
    {
        if (m_renderer != null) m_renderer.sortingOrder = sortingLayerOrder;
        var own = GetComponent<ParticleEmitter>();
        if (own != null) own.sortingOrder = sortingLayerOrder;
    }
}
