using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Input of the level-up window: the new level.</summary>
public class LevelupDialogDesc
{
    public int actLevel;

    public LevelupDialogDesc(int actLevel) => this.actLevel = actLevel;

    public int ActLevel => actLevel;
}

/// <summary>The level-up window.</summary>
public class LevelupDialog : SceneComponent
{
    public LevelupDialogDesc? desc;

    /// <summary>Called once right after the window is cloned and switched on.</summary>
    public void init(LevelupDialogDesc desc) => this.desc = desc;
}
