using System.Globalization;
using System.Text.RegularExpressions;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// A piece of a level file: a list by its field name in the file ("pins", "walls", "liquids", "enemies", …;
/// "fish" with index 0; "solution" with the step's index) and the index in it.
/// </summary>
public sealed record PieceRef(string List, int Index)
{
    public override string ToString() => List == "fish" ? "fish" : string.Create(CultureInfo.InvariantCulture, $"{List}[{Index}]");
}

/// <summary>
/// One reason a level fails its check: the rule's short name ("win", "lose", "margin", "timing", "moves", "fair",
/// "mastery", "layout", "log", "file"), the sentence the checker prints, and the piece it concerns when there is one.
/// </summary>
public sealed record RuleFailure(string Rule, string Message, PieceRef? Piece = null)
{
    public override string ToString() => Message;
}

/// <summary>How the checker finds the piece a failure is about.</summary>
public static partial class PieceRefs
{
    /// <summary>The piece a reader's field names: "pins[2].x" → pins 2, "fish.ridesPin" → the fish; null for the file's own fields.</summary>
    public static PieceRef? OfField(string field)
    {
        if (field.StartsWith("fish", StringComparison.Ordinal) && (field.Length == 4 || field[4] == '.')) return new PieceRef("fish", 0);
        var m = ListItem().Match(field);
        return m.Success ? new PieceRef(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>The pin a step moves, by its index in the file's pins; null for a wait or a hose.</summary>
    public static PieceRef? PinOf(LevelFile level, SolutionStep step)
    {
        string? id = step.Tap ?? step.Drag;
        int i = id is null ? -1 : level.Pins.FindIndex(p => p.Id == id);
        return i < 0 ? null : new PieceRef("pins", i);
    }

    /// <summary>
    /// The index of the last move (not a wait) begun by the time a trial ended at <paramref name="stepAtEnd"/>, or -1
    /// when none was.
    /// </summary>
    public static int LastMoveBegun(IReadOnlyList<SolutionStep> steps, int stepAtEnd)
    {
        for (int i = Math.Min(stepAtEnd, steps.Count - 1); i >= 0; i--)
            if (steps[i].Wait is null) return i;
        return -1;
    }

    /// <summary>How many moves (waits aside) <paramref name="steps"/> had begun by the step at <paramref name="stepAtEnd"/>.</summary>
    public static int MovesBegun(IReadOnlyList<SolutionStep> steps, int stepAtEnd)
    {
        int n = 0;
        for (int i = 0; i <= Math.Min(stepAtEnd, steps.Count - 1); i++)
            if (steps[i].Wait is null) n++;
        return n;
    }

    /// <summary>The index in the stored solution of its <paramref name="move"/>-th move (from 1), or -1.</summary>
    public static int SolutionIndexOfMove(LevelFile level, int move)
    {
        for (int i = 0, seen = 0; i < level.Solution.Count; i++)
            if (level.Solution[i].Wait is null && ++seen == move) return i;
        return -1;
    }

    [GeneratedRegex(@"^([a-zA-Z]+)\[(\d+)\]")]
    private static partial Regex ListItem();
}
