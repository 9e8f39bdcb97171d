using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The common base of every minigame controller.</summary>
public abstract class Minigame : SceneComponent
{
    /// <summary>The running minigame controller; none when no minigame runs.</summary>
    public static Minigame? instance;

    protected override void onCreate() => instance = this;

    protected override void onDestroy() => instance = null;
}
