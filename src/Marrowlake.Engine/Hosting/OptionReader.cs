using System.Globalization;

namespace Marrowlake.Engine.Hosting;

/// <summary>
/// A tool's command line read one option at a time, as "--name value" or "--name=value". Every complaint is
/// raised through the tool's own exception, so each tool reports a bad command line its own way.
/// </summary>
public sealed class OptionReader(IReadOnlyList<string> args, Func<string, Exception> error)
{
    private int _at = -1;
    private string? _inline;

    /// <summary>The current option's name, without any "=value".</summary>
    public string Name { get; private set; } = "";

    /// <summary>Moves to the next option; false when the line is used up.</summary>
    public bool Next()
    {
        if (++_at >= args.Count) return false;
        string a = args[_at];
        _inline = null;
        int eq = a.IndexOf('=');
        if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { _inline = a[(eq + 1)..]; a = a[..eq]; }
        Name = a;
        return true;
    }

    /// <summary>The current option's value: after its "=", or the next word when that is not an option.</summary>
    public string Value()
    {
        if (_inline is not null) return _inline;
        if (_at + 1 >= args.Count || args[_at + 1].StartsWith("--", StringComparison.Ordinal)) throw error($"{Name} needs a value");
        return args[++_at];
    }

    /// <summary>A switch: refuses "--name=value".</summary>
    public void NoValue()
    {
        if (_inline is not null) throw error($"{Name} takes no value");
    }

    /// <summary>The value as a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Int(int min, int max)
    {
        string s = Value();
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw error($"{Name}: '{s}' is not a whole number from {min} to {max}");
        return n;
    }

    /// <summary>The complaint for an option the tool does not know.</summary>
    public Exception Unknown() => error($"unknown option '{args[_at]}'");

    /// <summary>One level number of a "--levels" value <paramref name="whole"/>, 1 to 99.</summary>
    public static int Level(string s, string whole, Func<string, Exception> error)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 99)
            throw error($"--levels: '{s}' in '{whole}' is not a level number (1 to 99)");
        return n;
    }
}
