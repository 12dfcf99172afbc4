namespace Marrowlake.Engine.Storage;

/// <summary>The three kinds a preference can hold. A key keeps the kind it was last written with.</summary>
public enum PrefKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored preference: its kind and its value (only the field of its kind is meaningful).</summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    private PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = s;
    }

    public PrefKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0, value);

    /// <summary>The kind's name as it is written in the store file.</summary>
    public static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "int",
        PrefKind.Float => "float",
        PrefKind.String => "string",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static PrefKind? ParseKind(string? name) => name switch
    {
        "int" => PrefKind.Int,
        "float" => PrefKind.Float,
        "string" => PrefKind.String,
        _ => null,
    };

    public bool Equals(PrefValue other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => Float.Equals(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is PrefValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, Text);
    public static bool operator ==(PrefValue a, PrefValue b) => a.Equals(b);
    public static bool operator !=(PrefValue a, PrefValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        PrefKind.Int => $"int {Int}",
        PrefKind.Float => $"float {Float.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"string \"{Text}\"",
    };
}
