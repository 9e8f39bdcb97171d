namespace Orvanta;

/// <summary>Reads the minigames' situation tables ahead, for the briefing window.</summary>
public static class MinigameDataPreLoader
{
    /// <summary>Fills the situation lists; the tables arrive with the minigames.</summary>
    public static void preload_minigame_data() { }
}
