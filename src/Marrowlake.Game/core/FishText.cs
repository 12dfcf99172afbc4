using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Core;

/// <summary>
/// Which fish skins the player owns: 9 characters, position = fish index 0 to 8, "1" owned and "0" locked.
/// A new player owns fish 0 only.
/// </summary>
public static class FishText
{
    public const int Count = 9;
    public const string Initial = "100000000";

    public static bool IsWellFormed(string? text) =>
        text is { Length: Count } && text.All(c => c is '0' or '1') && text[0] == '1';

    /// <summary>
    /// The text as the game expects it: padded with "0" or cut to 9, anything but "1" read as "0", and the
    /// starting fish always owned, since nothing in the game ever takes a fish away.
    /// </summary>
    public static string Mend(string? text)
    {
        if (IsWellFormed(text)) return text!;
        var chars = Initial.ToCharArray();
        if (text is not null)
            for (int i = 1; i < Math.Min(text.Length, Count); i++)
                chars[i] = text[i] == '1' ? '1' : '0';
        return new string(chars);
    }

    public static bool IsUnlocked(string? text, int index) =>
        index is >= 0 and < Count && Mend(text)[index] == '1';

    /// <summary>The text with fish <paramref name="index"/> owned; an index outside 0 to 8 leaves it as it is.</summary>
    public static string WithUnlocked(string text, int index)
    {
        if (index is < 0 or >= Count) return text;
        var chars = Mend(text).ToCharArray();
        chars[index] = '1';
        return new string(chars);
    }

    public static IReadOnlyList<int> Locked(string? text)
    {
        var t = Mend(text);
        return Enumerable.Range(0, Count).Where(i => t[i] == '0').ToArray();
    }

    /// <summary>Reads "fishesUnlocked", creating it as "100000000" when missing; a damaged text is read mended.</summary>
    public static string Load()
    {
        if (!PlayerPrefs.HasKey(PrefKeys.FishesUnlocked)) PlayerPrefs.SetString(PrefKeys.FishesUnlocked, Initial);
        return Mend(PlayerPrefs.GetString(PrefKeys.FishesUnlocked, Initial));
    }

    public static void Store(string text) => PlayerPrefs.SetString(PrefKeys.FishesUnlocked, Mend(text));
}
