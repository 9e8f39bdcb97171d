using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The development goals.</summary>
public class SDGManager : SceneComponent
{
    public static SDGManager? instance;

    /// <summary>The goals display of the map.</summary>
    public SceneObject? SDG_GUI_Elem;

    /// <summary>Shows the goals display.</summary>
    public void startSDG()
    {
        if (SDG_GUI_Elem != null) SDG_GUI_Elem.SetActive(true);
    }

    /// <summary>The goal whose quiz was just passed is completed; the goal states come with the goals themselves.</summary>
    public void sdg_completed()
    {
        Log.Info($"SDGManager: goal {(GameEngine.instance != null ? GameEngine.instance.act_sdg_index : -1)} completed");
    }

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
