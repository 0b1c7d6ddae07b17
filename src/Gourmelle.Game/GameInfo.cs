/*
 * Holds the game's name as a constant, copied into callers at compile time.
 */
namespace com.quorvane.foodgame;

internal static class GameInfo
{
    public const string Name = "Gourmelle";
}
