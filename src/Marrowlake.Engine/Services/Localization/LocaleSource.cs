using System.Reflection;
using System.Text;

namespace Marrowlake.Engine.Services.Localization;

/// <summary>Where locale files come from: a file name such as "de.json" in, its text out (null when there is none).</summary>
public interface ILocaleSource
{
    string? Read(string fileName);
}

/// <summary>Locale files embedded in an assembly under a prefix, as the game ships them ("content/locale/").</summary>
public sealed class EmbeddedLocaleSource(Assembly assembly, string prefix = EmbeddedLocaleSource.DefaultPrefix) : ILocaleSource
{
    public const string DefaultPrefix = "content/locale/";

    public Assembly Assembly => assembly;

    public string? Read(string fileName)
    {
        using var s = assembly.GetManifestResourceStream(prefix + fileName);
        if (s is null) return null;
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The locale files of the first loaded assembly that carries an English one: the game's content, whichever
    /// assembly holds it. Null when none is loaded.
    /// </summary>
    public static EmbeddedLocaleSource? FindLoaded()
    {
        string english = DefaultPrefix + LanguageCatalog.Find(LanguageCatalog.Fallback)!.FileName;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            string[] names;
            try { names = asm.GetManifestResourceNames(); }
            catch (NotSupportedException) { continue; }
            if (Array.IndexOf(names, english) >= 0) return new EmbeddedLocaleSource(asm);
        }
        return null;
    }
}

/// <summary>Locale files held in memory (tests, tools).</summary>
public sealed class MemoryLocaleSource : ILocaleSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    public MemoryLocaleSource Add(string fileName, string text) { _files[fileName] = text; return this; }
    public string? Read(string fileName) => _files.GetValueOrDefault(fileName);
}

/// <summary>No locale files at all: every text is its identifier's name, so a missing install is seen at once.</summary>
public sealed class EmptyLocaleSource : ILocaleSource
{
    public string? Read(string fileName) => null;
}
