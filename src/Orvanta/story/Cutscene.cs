using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A scene object whose children are the steps of one cutscene.</summary>
public class Cutscene : SceneComponent
{
    static Cutscene? _act_cutscene;

    /// <summary>The cutscene enabled last; none once any cutscene is disabled.</summary>
    public static Cutscene? act_cutscene
    {
        get => _act_cutscene == null ? null : _act_cutscene;
        set => _act_cutscene = value;
    }

    /// <summary>Polled by the map and the minigames, which stand still while it is true.</summary>
    public static bool cutscene_running => act_cutscene != null;

    protected override void onEnable() => act_cutscene = this;

    // Any cutscene switching off clears it, even while another still runs.
    protected override void onDisable() => act_cutscene = null;

    internal static void ResetStatics() => _act_cutscene = null;
}
