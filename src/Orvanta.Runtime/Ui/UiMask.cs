namespace Orvanta.Runtime;

/// <summary>
/// Clips the drawing and the pointer hits of everything below its object to its rect. The
/// graphic on the mask's own object is drawn only when <see cref="showMaskGraphic"/> is on.
/// </summary>
public sealed class UiMask : SceneComponent
{
    public bool showMaskGraphic = true;

    protected internal override void onCreate() => UiRect.Require(this);
}

/// <summary>Clips everything below its object to its rect (scroll view viewports); draws nothing itself.</summary>
public sealed class UiRectMask : SceneComponent
{
    protected internal override void onCreate() => UiRect.Require(this);
}
