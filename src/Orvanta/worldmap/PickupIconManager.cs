using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The map's collectible pickup icons.</summary>
public class PickupIconManager : SceneComponent
{
    public static PickupIconManager? instance;

    /// <summary>Resource icons collected over all time.</summary>
    public int spawned_resource_picked_count;

    /// <summary>Resource pickups are spawned only once this is set.</summary>
    public bool resource_started;

    public int PickedUpResourceCount => spawned_resource_picked_count;

    /// <summary>Seconds after which the map tip closes by itself.</summary>
    public float didYouKnowTimeout = 7.5f;

    protected override void onCreate() => instance = this;
}
