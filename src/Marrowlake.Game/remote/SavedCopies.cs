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

    public static string PathOf(string file) => Path.Combine(RemoteHooks.DataFolderPath(), file);

    /// <summary>
    /// Checks a downloaded body and, when it is a well-formed file of the expected kind, replaces the
    /// saved copy with it. A body that is not (an error page, a truncated file, a file with a DTD) is
    /// not kept: the copy of an earlier run stays for the readers that use it.
    /// </summary>
    public static bool TryAccept(string file, string expectedRoot, string text, out XDocument doc)
    {
        if (!SafeXml.TryParse(text, out doc, out var error))
        {
            Log.Warn($"{file}: downloaded body is not usable XML ({error}); keeping the saved copy");
            return false;
        }
        if (doc.Root!.Name.LocalName != expectedRoot)
        {
            Log.Warn($"{file}: downloaded root is <{doc.Root.Name.LocalName}>, not <{expectedRoot}>; keeping the saved copy");
            return false;
        }
        if (!SavedFile.TryReplace(PathOf(file), text, out var writeError))
            Log.Warn($"{file}: could not save the copy ({writeError}); reading it from memory");
        return true;
    }
}
