using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// A level a player made, being played: its name (the file name without ".json"), the level number whose rules it
/// plays under, and whether it has a solution of its own yet (a level being recorded may not: it has no hint to give).
/// </summary>
public sealed record MadeLevelMark(string Name, int Level, bool HasSolution = true);

/// <summary>
/// Whether the level in play is one of the game's own or one a player made. A made level plays in the real
/// level scene, but it is nobody's progress: its win stores no stars, coins, opened level, boss bar or key, its
/// loss offers no skip, no advert comes between its tries, and no analytics event counts it as one of the
/// fifty. Every place where a played level would change the player's progress asks <see cref="KeepsProgress"/>.
/// </summary>
public static class MadeLevelSession
{
    private static readonly StaticSlot<MadeLevelMark?> CurrentSlot = new((MadeLevelMark?)null);

    /// <summary>The made level in play, or null while the game's own levels play.</summary>
    public static MadeLevelMark? Current => CurrentSlot.Value;

    /// <summary>True while the game's own levels play: a win or a loss may change the player's progress.</summary>
    public static bool KeepsProgress => CurrentSlot.Value is null;

    public static void Begin(MadeLevelMark mark) => CurrentSlot.Value = mark;

    public static void End() => CurrentSlot.Value = null;
}
