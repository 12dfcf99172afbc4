namespace Marrowlake.Engine.Services.Analytics;

/// <summary>One parameter of an event: a text or a whole number, written to the log as a JSON string or number.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, string? text, long number)
    {
        Name = name;
        Text = text;
        Number = number;
    }

    public string Name { get; }
    /// <summary>The text value, or null for a whole number.</summary>
    public string? Text { get; }
    public long Number { get; }
    public bool IsNumber => Text is null;

    public static AnalyticsParameter Of(string name, string value) => new(name, value ?? "", 0);
    public static AnalyticsParameter Of(string name, long value) => new(name, null, value);
}

/// <summary>The analytics layer's own names for the events, parameters and user properties every game shares.</summary>
public static class AnalyticsNames
{
    public const string EventLevelUp = "level_up";
    public const string ParameterCharacter = "character";
    public const string ParameterLevel = "level";
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>The answer of the dependency check: whether events can be recorded.</summary>
public enum AnalyticsStatus
{
    Available,
    /// <summary>The game has no data folder to keep the log in.</summary>
    NoDataFolder,
    /// <summary>The data folder or the log file cannot be written.</summary>
    NotWritable,
}
