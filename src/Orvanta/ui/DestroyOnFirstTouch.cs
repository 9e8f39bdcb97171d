using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Removes its object at the first touch or click anywhere on the screen.</summary>
public class DestroyOnFirstTouch : SceneComponent
{
    protected override void onOverlayGui(IOverlayGui gui)
    {
        var input = RawInput.Current;
        if (input.touchCount > 0 || input.GetMouseButtonDown(0)) Destroy(sceneObject);
    }
}
