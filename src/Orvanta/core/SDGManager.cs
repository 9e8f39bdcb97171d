using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The development goals.</summary>
public class SDGManager : SceneComponent
{
    public static SDGManager? instance;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            enabled = false;
            return;
        }
        instance = this;
    }

    /// <summary>Number of completed goals; none exist until the goals are read.</summary>
    public int SolvedSDGCount => 0;
}
