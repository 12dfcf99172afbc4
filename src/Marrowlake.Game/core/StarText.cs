using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// The stars of every level in one text: character n − 1 belongs to level n; "0" is no stars recorded, "1" to
/// "3" the stars earned. Anything other than "0" means the level has been completed.
/// </summary>
public static class StarText
{
    public const int Length = GameLevels.Count;
    public static readonly string Empty = new('0', Length);

    // Reported once per run, so a damaged text read by fifty level icons makes one log line.
    private static readonly StaticSlot<bool> ReportedDamage = new(false);

    /// <summary>True when <paramref name="text"/> is exactly what the game writes: 50 characters "0" to "3".</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: Length } && text.All(c => c is >= '0' and <= '3');

    /// <summary>
    /// The text as the game expects it. A stored text that is too short is padded with "0", one that is too
    /// long is cut at 50, and any character other than "0" to "3" reads as "0", so a damaged text never
    /// breaks a screen or shows stars that were never earned.
    /// </summary>
    public static string Mend(string? text)
    {
        if (IsWellFormed(text)) return text!;
        var chars = Empty.ToCharArray();
        if (text is not null)
            for (int i = 0; i < Math.Min(text.Length, Length); i++)
                if (text[i] is >= '0' and <= '3') chars[i] = text[i];
        return new string(chars);
    }

    /// <summary>
    /// The text with level <paramref name="level"/> set to <paramref name="stars"/>. A count outside 1 to 3, or
    /// a level outside 1 to 50, leaves it as it is. A lower count replaces a higher one.
    /// </summary>
    public static string WithStars(string text, int level, int stars)
    {
        if (stars is < 1 or > 3 || level is < 1 or > Length) return text;
        var chars = Mend(text).ToCharArray();
        chars[level - 1] = (char)('0' + stars);
        return new string(chars);
    }

    /// <summary>The stars shown on a level's icon: 1, 2 or 3 for "1", "2", "3", none for anything else.</summary>
    public static int StarsOf(string? text, int level)
    {
        char c = CharOf(text, level);
        return c is >= '1' and <= '3' ? c - '0' : 0;
    }

    /// <summary>A level with any character other than "0" has been completed, so playing it again is a retry.</summary>
    public static bool IsCompleted(string? text, int level) => CharOf(text, level) is not '0';

    private static char CharOf(string? text, int level) =>
        text is not null && level >= 1 && level <= Math.Min(text.Length, Length) ? text[level - 1] : '0';

    /// <summary>Reads the stored text, mended; a damaged text is reported once per run.</summary>
    internal static string Read(string stored)
    {
        if (IsWellFormed(stored)) return stored;
        if (!ReportedDamage.Value)
        {
            ReportedDamage.Value = true;
            Log.Warn($"stored star text is damaged (length {stored.Length}); reading it as {Mend(stored)}");
        }
        return Mend(stored);
    }
}
