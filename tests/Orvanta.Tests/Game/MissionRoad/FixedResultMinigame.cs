namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The game's placeholder mission under the name the test scenes use, finishing sooner.</summary>
public class FixedResultMinigame : PlaceholderMinigame
{
    public FixedResultMinigame() => finishAfter = 2f;
}
