namespace Orvanta;

/// <summary>A map node that launches a rotating list of missions.</summary>
public class RandomMinigameLauncher : MinigameTest
{
}
