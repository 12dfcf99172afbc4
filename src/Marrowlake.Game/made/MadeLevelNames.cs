namespace Marrowlake.Game.Made;

/// <summary>
/// The names of made levels: the file name without ".json", of letters, digits, '-' and '_' only, at most
/// <see cref="MaxLength"/> long. No dot, no slash and nothing else can appear, so a name, however it was
/// typed or whatever a file manager made of it, always stands for a file right inside the levels folder.
/// </summary>
public static class MadeLevelNames
{
    public const int MaxLength = 40;
    public const string Extension = ".json";

    /// <summary>What is wrong with <paramref name="name"/> as a made level's name, or null when it is a good one.</summary>
    public static string? ProblemOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a level needs a name";
        if (name.Length > MaxLength) return $"a name has at most {MaxLength} characters, not {name.Length}";
        foreach (char c in name)
            if (!IsNameCharacter(c)) return "a name holds only letters, digits, '-' and '_'";
        return null;
    }

    public static bool IsValid(string? name) => ProblemOf(name) is null;

    public static string FileNameOf(string name) => name + Extension;

    /// <summary>
    /// A free name for a copy of <paramref name="name"/>: "name_2", "name_3"… ("pond_2" copies to "pond_3"),
    /// shortened so that it stays within <see cref="MaxLength"/>.
    /// </summary>
    public static string CopyNameOf(string name, Func<string, bool> taken)
    {
        ArgumentNullException.ThrowIfNull(taken);
        string stem = name;
        int n = 2;
        int cut = name.LastIndexOf('_');
        if (cut > 0 && cut < name.Length - 1 && int.TryParse(name.AsSpan(cut + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int had) && had >= 1 && had < 1_000_000)
        {
            stem = name[..cut];
            n = had + 1;
        }
        for (; ; n++)
        {
            string suffix = "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string candidate = stem[..Math.Min(stem.Length, MaxLength - suffix.Length)] + suffix;
            if (!taken(candidate)) return candidate;
        }
    }

    // ASCII only: the same name is the same file on every file system, and no look-alike letters.
    private static bool IsNameCharacter(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_';
}
