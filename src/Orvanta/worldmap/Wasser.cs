using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Marks a water object; it has no behaviour of its own.</summary>
public class Wasser : SceneComponent
{
    protected override void onCreate() { }
}
