using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The briefing window of a map node.</summary>
public class MinigameStartDialog : SceneComponent
{
}
