using System.Collections.Frozen;
using System.Text.Json;

namespace Marrowlake.Game.Level.Files;

// The words a level file may use for its kinds. A file writes each member's name in camel case ("tap",
// "freeDrag", "x"); the liquids and the generator states are the liquid solver's own kinds
// (Marrowlake.Engine.Liquids.LiquidKind, DynamicParticleState), read the same way.

/// <summary>How a pin moves when the player handles it.</summary>
public enum PinKind
{
    /// <summary>Slides out along its angle when tapped, back in on the next tap.</summary>
    Tap,
    /// <summary>Turns about its handle when tapped.</summary>
    Swing,
    /// <summary>Follows the finger along one axis between its limits.</summary>
    Drag,
    /// <summary>Follows the finger anywhere inside its rectangle.</summary>
    FreeDrag,
}

/// <summary>The axis a one-axis drag pin slides along, in the level's space.</summary>
public enum DragAxis
{
    X,
    Y,
}

public enum WallMaterial
{
    Stone,
    Glass,
}

public enum RockSize
{
    Small,
    Large,
    Round,
}

public enum EnemyKind
{
    Crab,
    Piranha,
    Boss,
}

/// <summary>The way an enemy walks when the level starts.</summary>
public enum WalkDirection
{
    Left,
    Right,
    None,
}

/// <summary>The scene behind a level; the n-th theme is the background art "bg_scene_0n".</summary>
public enum LevelTheme
{
    Shallows,
    Kelp,
    Reef,
    Cave,
    Wreck,
    Trench,
    Vents,
    Swamp,
    Ice,
    Lair,
}

/// <summary>The words of any kind, for the reader that meets the kind only as a property's type.</summary>
public static class LevelWords
{
    public static IReadOnlyList<string> NamesOf(Type kind)
        => Enum.GetNames(kind).Select(JsonNamingPolicy.CamelCase.ConvertName).ToArray();

    public static string NotOneOf(string word, IReadOnlyList<string> names) => $"'{word}' is not one of {string.Join(", ", names)}";
}

/// <summary>The words a file writes for the members of one kind, in the kind's own order.</summary>
public static class LevelWords<T> where T : struct, Enum
{
    private static readonly T[] Values = Enum.GetValues<T>();

    /// <summary>The words, in the order the kind declares them ("tap", "swing", "drag", "freeDrag").</summary>
    public static readonly IReadOnlyList<string> Names = LevelWords.NamesOf(typeof(T));

    private static readonly FrozenDictionary<string, T> ByName =
        Names.Select((n, i) => (n, Values[i])).ToFrozenDictionary(p => p.n, p => p.Item2, StringComparer.Ordinal);

    private static readonly FrozenDictionary<T, string> ByValue =
        Names.Select((n, i) => (n, Values[i])).ToFrozenDictionary(p => p.Item2, p => p.n);

    /// <summary>The member a word stands for; the match is exact (no other case, no numbers).</summary>
    public static bool TryParse(string? word, out T value)
    {
        if (word is not null && ByName.TryGetValue(word, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>The word a file writes for a member.</summary>
    public static string NameOf(T value) => ByValue.TryGetValue(value, out var name) ? name : value.ToString();

    /// <summary>"'tapp' is not one of tap, swing, drag, freeDrag": the one way a wrong word is told.</summary>
    public static string NotOneOf(string word) => LevelWords.NotOneOf(word, Names);
}
