/*
 * Fits a rect to its own content: changes to the fit modes or the enabled state only mark the
 * layout dirty, and SetLayout later resizes one axis per call from the sizes UiLayout reports.
 */
namespace Orvanta.Runtime;

public enum UiFitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its own rect to the minimum or preferred size of its layout (text, layout group, hints).</summary>
public sealed class UiContentSizeFitter : SceneComponent, IUiLayoutController
{
    [Serialized] UiFitMode m_HorizontalFit = UiFitMode.Unconstrained;
    [Serialized] UiFitMode m_VerticalFit = UiFitMode.Unconstrained;

    /// <summary>
    /// Setting the current value again returns without marking the layout dirty, so repeated
    /// assignments cost no layout work.
    /// </summary>
    public UiFitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; UiLayout.MarkDirty(); } } }
    public UiFitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; UiLayout.MarkDirty(); } } }

    protected internal override void onCreate() => UiRect.Require(this);
    protected internal override void onEnable() => UiLayout.MarkDirty();
    protected internal override void onDisable() => UiLayout.MarkDirty();

    public void SetLayout(RectAxis axis)
    {
        if (owner?.transform is not UiRect rect) return;
        var mode = axis == RectAxis.Horizontal ? m_HorizontalFit : m_VerticalFit;
        // Unconstrained has no case, so that axis keeps its size; with horizontal Unconstrained
        // and vertical PreferredSize, only the vertical call resizes the rect.
        switch (mode)
        {
            case UiFitMode.MinSize:
                rect.SetSizeWithCurrentAnchors(axis, UiLayout.GetMinSize(rect, axis));
                break;
            case UiFitMode.PreferredSize:
                rect.SetSizeWithCurrentAnchors(axis, UiLayout.GetPreferredSize(rect, axis));
                break;
        }
    }
}
