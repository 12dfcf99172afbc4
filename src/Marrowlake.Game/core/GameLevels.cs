namespace Marrowlake.Game.Core;

/// <summary>
/// How many levels the game has. The scene table, the stored stars text, the command line's <c>--level</c>
/// and the level checker all take their bound from here, so adding levels is one edit.
/// </summary>
public static class GameLevels
{
    public const int Count = 50;
}
