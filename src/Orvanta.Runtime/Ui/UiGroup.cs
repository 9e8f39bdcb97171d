namespace Orvanta.Runtime;

/// <summary>
/// Alpha, interactivity and pointer blocking for a UI object and everything below it. The
/// effective values multiply (alpha) or combine (flags) up the tree until a group that
/// ignores its parent groups.
/// </summary>
public sealed class UiGroup : SceneComponent
{
    [Serialized] float m_Alpha = 1f;
    [Serialized] bool m_Interactable = true;
    [Serialized] bool m_BlocksRaycasts = true;
    [Serialized] bool m_IgnoreParentGroups;

    public float alpha
    {
        get => float.IsNaN(m_Alpha) ? 1f : FMath.Clamp01(m_Alpha);
        set => m_Alpha = float.IsNaN(value) ? 1f : FMath.Clamp01(value);
    }

    /// <summary>Buttons, toggles, sliders and scroll views below react to input only while this holds.</summary>
    public bool interactable { get => m_Interactable; set => m_Interactable = value; }

    /// <summary>When false, nothing below is hit by pointer ray casts (pointer events fall through).</summary>
    public bool blocksRaycasts { get => m_BlocksRaycasts; set => m_BlocksRaycasts = value; }

    public bool ignoreParentGroups { get => m_IgnoreParentGroups; set => m_IgnoreParentGroups = value; }

    /// <summary>The product of the alphas of the enabled groups on the object and above.</summary>
    public static float EffectiveAlpha(SceneTransform? t)
    {
        Effective(t, out float a, out _, out _);
        return a;
    }

    public static bool EffectiveInteractable(SceneTransform? t)
    {
        Effective(t, out _, out bool ok, out _);
        return ok;
    }

    public static bool EffectiveBlocksRaycasts(SceneTransform? t)
    {
        Effective(t, out _, out _, out bool ok);
        return ok;
    }

    /// <summary>All three effective values in one walk up the tree.</summary>
    public static void Effective(SceneTransform? t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (; t != null; t = t.parent)
        {
            bool stop = false;
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGroup g || g.destroyed || !g.enabled) continue;
                alpha *= g.alpha;
                interactable &= g.m_Interactable;
                blocksRaycasts &= g.m_BlocksRaycasts;
                if (g.m_IgnoreParentGroups) stop = true;
            }
            if (stop) return;
        }
    }
}
