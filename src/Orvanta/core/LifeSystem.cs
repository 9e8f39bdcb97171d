using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The player's lives.</summary>
public class LifeSystem : SceneComponent
{
    public static LifeSystem? instance;

    public int life = 5;
    public int max_life_count = 5;

    public int Life => life;

    protected override void onCreate() => instance = this;
}
