using System.Xml.Linq;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The downloaded files kept in the data folder for later readers and later runs: the configuration
/// file as "Cravelstone.xml" and the category file as "adsetup.xml".
/// </summary>
public static class SavedCopies
{
    public const string ConfigFile = "Cravelstone.xml";
    public const string CategoryFile = "adsetup.xml";
    public const string ConfigRoot = "Orlowick";
    public const string CategoryRoot = "GameCategory";

    public static string PathOf(string file) => Path.Combine(Core.GameDataFolder.Path(), file);

    /// <summary>
    /// Checks a downloaded body and, when it is a well-formed file of the expected kind, replaces the
    /// saved copy with it: the very bytes that were read, read back from the disk before they take the copy's
    /// name. A body that is not (an error page, a truncated file, a file with a DTD, bytes that do not match
    /// their declared encoding, a file nested or sized beyond reason) is not kept: the copy of an earlier run
    /// stays for the readers that use it.
    /// </summary>
    public static bool TryAccept(string file, string expectedRoot, byte[] body, out XDocument doc)
    {
        if (!SafeXml.TryParse(body, out doc, out var error))
        {
            Log.Warn($"{file}: downloaded body is not usable XML ({error}); keeping the saved copy");
            return false;
        }
        if (doc.Root!.Name.LocalName != expectedRoot)
        {
            Log.Warn($"{file}: downloaded root is <{doc.Root.Name.LocalName}>, not <{expectedRoot}>; keeping the saved copy");
            return false;
        }
        var parsed = doc;
        string? ReadsBack(string side)
        {
            if (!SafeXml.TryLoadFile(side, out var back, out var why)) return why;
            return XNode.DeepEquals(back, parsed) ? null : "it differs from what was downloaded";
        }
        if (!SavedFile.TryReplace(PathOf(file), body, ReadsBack, out var writeError))
            Log.Warn($"{file}: could not save the copy ({writeError}); keeping the earlier copy and reading this one from memory");
        return true;
    }

    /// <summary>A body already held as text (its declared encoding is then that of the text's UTF-8 bytes).</summary>
    public static bool TryAccept(string file, string expectedRoot, string text, out XDocument doc) =>
        TryAccept(file, expectedRoot, new System.Text.UTF8Encoding(false).GetBytes(text), out doc);
}
