namespace Marrowlake.Engine.Net;

/// <summary>
/// The one check for an address that came from outside (a downloaded file, the settings file): only an
/// absolute http or https address passes. Anything else (<c>javascript:</c>, <c>file:</c>, a relative
/// path, a command line in disguise) is refused before it reaches a download or a browser.
/// </summary>
public static class WebAddress
{
    /// <summary>Longest address we accept; real store and picture addresses are far shorter.</summary>
    public const int MaxLength = 2048;

    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return false;
        // Control characters and blanks have no place in an address and could split an argument list.
        foreach (char ch in text)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsWebAddress(string? text) => TryParse(text, out _);

    /// <summary>Joins a base address and a path under it ("https://host/dir/" + "a/b.xml"); empty when the base is no web address.</summary>
    public static string Combine(string baseAddress, string relativePath)
    {
        if (!TryParse(baseAddress, out var b)) return "";
        var withSlash = b.AbsoluteUri.EndsWith('/') ? b : new Uri(b.AbsoluteUri + "/");
        return Uri.TryCreate(withSlash, relativePath, out var joined) ? joined.AbsoluteUri : "";
    }

    /// <summary>Adds (or replaces) one query key on an address, escaping the value.</summary>
    public static string WithQuery(string address, string key, string value)
    {
        if (!TryParse(address, out var u)) return "";
        var builder = new UriBuilder(u);
        var kept = builder.Query.TrimStart('?')
            .Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => !p.Split('=', 2)[0].Equals(Uri.EscapeDataString(key), StringComparison.Ordinal));
        builder.Query = string.Join('&', kept.Append($"{Uri.EscapeDataString(key)}={Uri.EscapeDataString(value)}"));
        return builder.Uri.AbsoluteUri;
    }
}
