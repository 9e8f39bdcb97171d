/*
 * Holds the game's name as a compile-time constant, without any state.
 */
namespace Orvanta;

public static class GameInfo
{
    public const string Name = "Orvanta";
}
