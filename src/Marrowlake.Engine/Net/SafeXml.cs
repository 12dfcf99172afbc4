using System.Xml;
using System.Xml.Linq;

namespace Marrowlake.Engine.Net;

/// <summary>
/// Reads XML that came from outside. Document type declarations are refused outright (so no entity
/// expansion and no external entities), nothing is ever resolved or fetched, and the document size is
/// capped. A file that breaks any of this reads as nothing, with the reason.
/// </summary>
public static class SafeXml
{
    public const long MaxCharacters = 4L << 20;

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

    public static bool TryLoadFile(string path, out XDocument document, out string error)
    {
        document = null!;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return false; }
            if (info.Length > MaxCharacters * 4) { error = $"file is {info.Length} bytes, too large"; return false; }
            using var reader = XmlReader.Create(File.OpenRead(path), ReaderSettings);
            document = XDocument.Load(reader, LoadOptions.None);
            error = "";
            return document.Root is not null;
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The root's child element of that name, or null.</summary>
    public static XElement? Child(this XDocument doc, string name) => doc.Root?.Element(name);
}
