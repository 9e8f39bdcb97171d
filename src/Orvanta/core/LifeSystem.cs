using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The player's lives.</summary>
public class LifeSystem : SceneComponent
{
    public static LifeSystem? instance;

    public int life = 5;
    public int max_life_count = 5;

    [Serialized] bool _activated;

    public int Life => life;

    /// <summary>Whether lives count; nothing sets it back.</summary>
    public bool activated
    {
        get => _activated;
        set => _activated = value;
    }

    /// <summary>Spends lives for a start; nothing while lives do not count or too few are left.</summary>
    public void use_life(int sub)
    {
        if (!_activated || life < sub) return;
        life -= sub;
    }

    protected override void onCreate() => instance = this;
}
