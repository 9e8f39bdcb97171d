using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Owns the player's four resources (three pillars and superpower).</summary>
public class ResourceManager : SceneComponent
{
    public const int MaxResourceValue = 99000;

    public static ResourceManager? instance;

    readonly Dictionary<OVResource.Type, OVResource> _resources = new();

    // HUD elements of the resources, set in the scene.
    public SceneObject? PlanetBar;
    public SceneObject? ManpowerBar;
    public SceneObject? AssetsBar;
    public SceneObject? SuperPowerBar;

    public Dictionary<OVResource.Type, OVResource> ResourceList => _resources;

    protected override void onCreate()
    {
        if (instance == null) instance = this;
        else Destroy(sceneObject);
        for (int kind = 0; kind <= (int)OVResource.Type.SuperPower; kind++)
        {
            var r = new OVResource();
            r.setMaxValue(MaxResourceValue);
            _resources[(OVResource.Type)kind] = r;
        }
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    public int SuperPowerAmount => getResourceValue(OVResource.Type.SuperPower);

    public int getResourceValue(OVResource.Type type) => _resources.TryGetValue(type, out var r) ? r.getValue() : 0;

    public int getResourceMaxValue(OVResource.Type type) => _resources.TryGetValue(type, out var r) ? r.getMaxValue() : 0;
}
