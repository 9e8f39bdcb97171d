using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The briefing window of a map node.</summary>
public class MinigameStartDialog : SceneComponent
{
    /// <summary>The node the briefing is for.</summary>
    [NonSerialized] public MinigameTest? minigame;

    /// <summary>Fills the briefing for a node; its look and buttons come with the briefing window.</summary>
    public void init(MinigameTest m) => minigame = m;
}
