/*
 * Holds the game's title as a constant, compiled into its users.
 */
namespace Orrinet.Game;

public static class GameInfo
{
    public const string Title = "Orrinet";
}
