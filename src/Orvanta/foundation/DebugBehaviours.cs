using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Logs a release of the pointer on its object's collider, in development builds only.</summary>
public class DebugTouches : SceneComponent, IPointerColliderHandler
{
    public void onPointerDown() { }

    public void onPointerDrag() { }

    public void onPointerUp()
    {
        if (AppServices.IsDevelopmentBuild) Log.Error($"MouseUp {sceneObject.name}!");
    }
}

/// <summary>Marks objects whose materials a development tool swapped for a plain shader; it does nothing at run time.</summary>
public class DebugChangeMaterials : SceneComponent
{
    public string targetShader = "Mobile/Diffuse";
}

/// <summary>A marker left on faded layers; it has no behaviour.</summary>
public class LayerFader : SceneComponent { }
