/*
 * Holds the game's title as a constant, copied into calling assemblies when they compile.
 */
namespace Formrunner.Game;

public static class GameInfo
{
    public const string Title = "Formrunner";
}
