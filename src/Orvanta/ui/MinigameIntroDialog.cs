using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Marks a minigame's intro window; it has no behaviour of its own.</summary>
public class MinigameIntroDialog : SceneComponent
{
}
