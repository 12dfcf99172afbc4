using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Marrowlake.Engine.Net;

/// <summary>
/// Reads XML that came from outside. Document type declarations are refused outright (so no entity
/// expansion and no external entities), nothing is ever resolved or fetched, and the document's size, depth
/// and number of elements are capped, so a hostile file costs milliseconds. Bytes are decoded by the
/// encoding they declare (or their byte-order mark), strictly: bytes that do not match their declaration are
/// refused rather than guessed at. A file that breaks any of this reads as nothing, with the reason.
/// </summary>
public static partial class SafeXml
{
    public const long MaxCharacters = 4L << 20;

    /// <summary>Our files nest three deep; this leaves room for any honest file and none for a stack of thousands.</summary>
    public const int MaxDepth = 64;

    /// <summary>Our files hold a dozen elements.</summary>
    public const int MaxElements = 10_000;

    public static XmlReaderSettings ReaderSettings => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = MaxCharacters,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
        CloseInput = true,
    };

    public static bool TryParse(string text, out XDocument document, out string error)
    {
        document = null!;
        try
        {
            if (!WithinCaps(text, out error)) return false;
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            document = XDocument.Load(reader, LoadOptions.None);
            error = "";
            return document.Root is not null;
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads a document from the bytes as they arrived or lie on disk, honouring their declared encoding.</summary>
    public static bool TryParse(byte[] bytes, out XDocument document, out string error)
    {
        document = null!;
        if (!TryDecode(bytes, out var text, out error)) return false;
        return TryParse(text, out document, out error);
    }

    public static bool TryLoadFile(string path, out XDocument document, out string error)
    {
        document = null!;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return false; }
            if (info.Length > MaxCharacters * 4) { error = $"file is {info.Length} bytes, too large"; return false; }
            return TryParse(File.ReadAllBytes(path), out document, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The root's child element of that name, or null.</summary>
    public static XElement? Child(this XDocument doc, string name) => doc.Root?.Element(name);

    // ---- caps --------------------------------------------------------------------------------------

    /// <summary>One streaming pass, before any tree is built: the cost is linear and stops at the first excess.</summary>
    private static bool WithinCaps(string text, out string error)
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.Depth >= MaxDepth) { error = $"elements nest deeper than {MaxDepth}"; return false; }
            if (++elements > MaxElements) { error = $"more than {MaxElements} elements"; return false; }
        }
        error = "";
        return true;
    }

    // ---- encodings ---------------------------------------------------------------------------------

    [GeneratedRegex("""^<\?xml[^>]*?\sencoding\s*=\s*["']([A-Za-z0-9._:-]+)["']""")]
    private static partial Regex DeclaredEncoding();

    /// <summary>
    /// The text of <paramref name="bytes"/>: by their byte-order mark, else by the encoding their declaration
    /// names (UTF-8 when it names none). A declaration the bytes contradict, an encoding we do not know and a
    /// byte that is not valid in the encoding all refuse the file.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out string text, out string error)
    {
        text = "";
        ReadOnlySpan<byte> b = bytes;
        Encoding? byMark = null;
        int skip = 0;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) { byMark = new UTF8Encoding(false, true); skip = 3; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0]) || b.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF])) { error = "UTF-32 files are not read"; return false; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) { byMark = new UnicodeEncoding(false, false, true); skip = 2; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) { byMark = new UnicodeEncoding(true, false, true); skip = 2; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[(byte)'<', 0, (byte)'?', 0])) byMark = new UnicodeEncoding(false, false, true);
        else if (b.StartsWith((ReadOnlySpan<byte>)[0, (byte)'<', 0, (byte)'?'])) byMark = new UnicodeEncoding(true, false, true);

        try
        {
            if (byMark is not null)
            {
                text = byMark.GetString(bytes, skip, bytes.Length - skip);
                string? declared = Declared(text);
                if (declared is not null && !SameFamily(declared, byMark))
                {
                    error = $"declares {declared} but its bytes are {byMark.WebName}";
                    return false;
                }
                error = "";
                return true;
            }

            // No mark: the declaration, if any, is plain ASCII at the very start of the bytes.
            string head = Encoding.Latin1.GetString(bytes, 0, Math.Min(bytes.Length, 256));
            string name = Declared(head) ?? "utf-8";
            var encoding = Named(name, out error);
            if (encoding is null) return false;
            if (encoding is UnicodeEncoding or UTF32Encoding)
            {
                error = $"declares {name} but its bytes are single-byte text";
                return false;
            }
            text = encoding.GetString(bytes);
            error = "";
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "its bytes are not valid in the encoding it declares";
            return false;
        }
    }

    private static string? Declared(string text)
    {
        var m = DeclaredEncoding().Match(text);
        return m.Success ? m.Groups[1].Value : null;
    }

    private static bool SameFamily(string declared, Encoding actual)
    {
        var named = Named(declared, out _);
        if (named is null) return false;
        // "UTF-16" without an order names both byte orders; the mark decides which.
        return named is UnicodeEncoding ? actual is UnicodeEncoding : named.CodePage == actual.CodePage;
    }

    private static Encoding? Named(string name, out string error)
    {
        error = "";
        switch (name.ToLowerInvariant())
        {
            case "utf-8" or "utf8": return new UTF8Encoding(false, true);
            case "utf-16" or "utf-16le" or "ucs-2" or "unicode": return new UnicodeEncoding(false, false, true);
            case "utf-16be": return new UnicodeEncoding(true, false, true);
            case "iso-8859-1" or "latin1" or "l1" or "iso_8859-1": return Encoding.Latin1;
            case "us-ascii" or "ascii": return Strict("us-ascii");
        }
        try { return Strict(name); }
        catch (ArgumentException)
        {
            error = $"declares the encoding {name}, which the game cannot read";
            return null;
        }
    }

    // Every byte must mean what the encoding says: no replacement characters slip into the game's texts.
    private static Encoding Strict(string name) =>
        Encoding.GetEncoding(name, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
}
