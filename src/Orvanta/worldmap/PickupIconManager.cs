using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The map's collectible pickup icons.</summary>
public class PickupIconManager : SceneComponent
{
    public static PickupIconManager? instance;

    /// <summary>Resource icons collected over all time.</summary>
    public int spawned_resource_picked_count;

    public int PickedUpResourceCount => spawned_resource_picked_count;

    protected override void onCreate() => instance = this;
}
