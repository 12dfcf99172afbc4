using System.Globalization;
using System.Xml.Linq;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Remote;

/// <summary>
/// Reads attributes of the root's children one at a time, in the order the caller asks. The first
/// element or attribute that is missing, or the first value that is not a number, stops the reading:
/// every later call answers false, so what was read before stays and the rest keeps its defaults.
/// </summary>
internal sealed class XmlFields
{
    private readonly XDocument _doc;
    private readonly string _file;

    public XmlFields(XDocument doc, string file)
    {
        _doc = doc;
        _file = file;
    }

    /// <summary>Why the reading stopped, or null while it goes on.</summary>
    public string? StoppedAt { get; private set; }
    public bool Stopped => StoppedAt is not null;

    public bool Text(string element, string attribute, out string value)
    {
        value = "";
        if (Stopped) return false;
        var el = _doc.Child(element);
        if (el is null) return Stop($"no element {element}");
        var at = el.Attribute(attribute);
        if (at is null) return Stop($"no attribute {attribute} on {element}");
        value = at.Value;
        return true;
    }

    public bool Whole(string element, string attribute, out int value)
    {
        value = 0;
        if (!Text(element, attribute, out var text)) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return Stop($"{element}.{attribute} '{Clip(text)}' is not a whole number");
        return true;
    }

    /// <summary>Splits a text read before at every <paramref name="separator"/>; an empty piece is not a number.</summary>
    public bool Reals(string text, char separator, string what, out float[] values)
    {
        values = Array.Empty<float>();
        if (Stopped) return false;
        var pieces = text.Split(separator);
        var parsed = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out parsed[i]))
                return Stop($"{what} piece {i} '{Clip(pieces[i])}' is not a number");
        }
        values = parsed;
        return true;
    }

    private bool Stop(string why)
    {
        StoppedAt = why;
        Log.Warn($"{_file}: reading stopped: {why}");
        return false;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
