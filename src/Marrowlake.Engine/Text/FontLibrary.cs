using System.Globalization;
using HarfBuzzSharp;
using Marrowlake.Engine.Services;
using SkiaSharp;

namespace Marrowlake.Engine.Text;

/// <summary>
/// Finds fonts for every script the game writes in. Latin, Greek and Cyrillic are drawn first with the face
/// the game brings in its own assembly (<see cref="BundledFamily"/>), so those languages read right on a
/// machine with no fonts at all; every other script has its preferred installed Noto family
/// (the UI cuts where there is one: their line heights match the Latin face, so a button label in Thai or
/// Arabic sits where the English one does); anything those miss goes to the system's own fallback, and only
/// a character no installed font has shows as a missing glyph. Faces load once per process and are shared.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly Lazy<FontLibrary> SharedLazy = new(() => new FontLibrary(SKFontManager.Default), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly SKFontManager _manager;
    private readonly object _lock = new();
    private readonly Dictionary<(string Family, bool Bold), FontFace?> _byFamily = new();
    private readonly Dictionary<string, FontFace> _byFallbackKey = new();
    private readonly Dictionary<(int Cp, uint Script, CjkFlavour Cjk, bool Bold), FontFace?> _byChar = new();
    private readonly HashSet<string> _reportedMissing = new();
    private FontFace? _primaryRegular, _primaryBold;

    /// <summary>The family of the face the game carries with it (embedded in the engine at build time).</summary>
    public const string BundledFamily = "Inter";

    public FontLibrary(SKFontManager manager) => _manager = manager;

    /// <summary>The process-wide library over the system's fonts.</summary>
    public static FontLibrary Shared => SharedLazy.Value;

    /// <summary>The Latin face every run falls back to, so there is always something to draw with.</summary>
    public FontFace Primary(bool bold)
    {
        lock (_lock)
        {
            ref var slot = ref bold ? ref _primaryBold : ref _primaryRegular;
            if (slot is not null) return slot;
            slot = FaceLocked(BundledFamily, bold) ?? FaceLocked("Noto Sans", bold) ?? FaceLocked("DejaVu Sans", bold);
            if (slot is null)
            {
                var tf = SKTypeface.CreateDefault();
                slot = new FontFace(tf, bold);
                Log.Warn($"the bundled face is missing and neither Noto Sans nor DejaVu Sans is installed; text uses '{tf.FamilyName}'");
            }
            return slot;
        }
    }

    /// <summary>The installed face of that family, or null when the family is not installed.</summary>
    public FontFace? Face(string family, bool bold)
    {
        lock (_lock) return FaceLocked(family, bold);
    }

    private FontFace? FaceLocked(string family, bool bold)
    {
        if (_byFamily.TryGetValue((family, bold), out var f)) return f;
        if (string.Equals(family, BundledFamily, StringComparison.OrdinalIgnoreCase))
        {
            // Ours, even where the system has a face of that name: the look must not depend on the machine.
            var bundled = BundledTypeface(bold);
            f = bundled is null ? null : new FontFace(bundled, bold);
            _byFamily[(family, bold)] = f;
            return f;
        }
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var tf = _manager.MatchFamily(family, style);
        // Font configuration happily substitutes some other family for a name it does not know: only an
        // exact family counts, or fallback would never look further.
        if (tf is not null && !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            tf.Dispose();
            tf = null;
        }
        f = tf is null ? null : new FontFace(tf, bold);
        _byFamily[(family, bold)] = f;
        return f;
    }

    /// <summary>
    /// The face that draws <paramref name="codePoint"/> in text of <paramref name="script"/>: the script's
    /// preferred families first, then the Latin ones, then whatever the system offers. Null when no
    /// installed font has the character.
    /// </summary>
    internal FontFace? ForCharacter(int codePoint, Script script, CjkFlavour cjk, bool bold)
    {
        lock (_lock)
        {
            var key = (codePoint, (uint)script, cjk, bold);
            if (_byChar.TryGetValue(key, out var found)) return found;
            found = null;
            foreach (var family in PreferredFamilies(script, cjk))
            {
                var f = FaceLocked(family, bold);
                if (f is not null && f.HasGlyph(codePoint)) { found = f; break; }
            }
            if (found is null)
            {
                var primary = Primary(bold);
                if (primary.HasGlyph(codePoint)) found = primary;
            }
            found ??= SystemFallback(codePoint, cjk, bold);
            _byChar[key] = found;
            return found;
        }
    }

    private static SKTypeface? BundledTypeface(bool bold)
    {
        string name = bold ? "fonts/Inter-Bold.ttf" : "fonts/Inter-Regular.ttf";
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            Log.Warn($"the engine was built without its face {name}; falling back to installed fonts");
            return null;
        }
        using var data = SKData.Create(stream);
        return SKTypeface.FromData(data);
    }

    private FontFace? SystemFallback(int codePoint, CjkFlavour cjk, bool bold)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        string[] hints = cjk switch
        {
            CjkFlavour.Japanese => ["ja"],
            CjkFlavour.Korean => ["ko"],
            CjkFlavour.TraditionalChinese => ["zh-Hant"],
            _ => ["zh-Hans"],
        };
        var tf = _manager.MatchCharacter(null, style, hints, codePoint);
        if (tf is null) return null;
        string key = tf.FamilyName + (bold ? "|b" : "|r") + "|" + tf.FontWeight;
        if (_byFallbackKey.TryGetValue(key, out var existing)) { tf.Dispose(); return existing.HasGlyph(codePoint) ? existing : null; }
        var face = new FontFace(tf, bold);
        if (!face.HasGlyph(codePoint)) { face.Dispose(); return null; }
        _byFallbackKey[key] = face;
        return face;
    }

    /// <summary>Notes once per family that a preferred font is missing (the fallback still draws).</summary>
    internal void ReportMissingFamily(string family)
    {
        lock (_lock)
            if (_reportedMissing.Add(family)) Log.Info($"font family '{family}' is not installed; using fallback fonts");
    }

    internal static IEnumerable<string> PreferredFamilies(Script script, CjkFlavour cjk)
    {
        if (script == Script.Arabic) return ["Noto Sans Arabic UI", "Noto Sans Arabic", "Noto Naskh Arabic UI", "Noto Naskh Arabic"];
        if (script == Script.Hebrew) return ["Noto Sans Hebrew"];
        if (script == Script.Thai) return ["Noto Sans Thai UI", "Noto Sans Thai", "Noto Looped Thai UI"];
        if (script == Script.Lao) return ["Noto Sans Lao UI", "Noto Sans Lao"];
        if (script == Script.Khmer) return ["Noto Sans Khmer UI", "Noto Sans Khmer"];
        if (script == Script.Myanmar) return ["Noto Sans Myanmar UI", "Noto Sans Myanmar"];
        if (script == Script.Hiragana || script == Script.Katakana) return CjkFamilies(CjkFlavour.Japanese);
        if (script == Script.Hangul) return CjkFamilies(CjkFlavour.Korean);
        if (script == Script.Han || script == Script.Bopomofo) return CjkFamilies(cjk);
        if (script == Script.Devanagari) return ["Noto Sans Devanagari UI", "Noto Sans Devanagari"];
        if (script == Script.Bengali) return ["Noto Sans Bengali UI", "Noto Sans Bengali"];
        if (script == Script.Tamil) return ["Noto Sans Tamil UI", "Noto Sans Tamil"];
        if (script == Script.Georgian) return ["Noto Sans Georgian"];
        if (script == Script.Armenian) return ["Noto Sans Armenian"];
        if (script == Script.Ethiopic) return ["Noto Sans Ethiopic"];
        if (script == Script.Sinhala) return ["Noto Sans Sinhala UI", "Noto Sans Sinhala"];
        return [BundledFamily, "Noto Sans", "DejaVu Sans"];
    }

    private static string[] CjkFamilies(CjkFlavour first) => first switch
    {
        CjkFlavour.Japanese => ["Noto Sans CJK JP", "Noto Sans CJK SC", "Noto Sans CJK KR", "Noto Sans CJK TC"],
        CjkFlavour.Korean => ["Noto Sans CJK KR", "Noto Sans CJK JP", "Noto Sans CJK SC", "Noto Sans CJK TC"],
        CjkFlavour.TraditionalChinese => ["Noto Sans CJK TC", "Noto Sans CJK HK", "Noto Sans CJK SC", "Noto Sans CJK JP"],
        _ => ["Noto Sans CJK SC", "Noto Sans CJK TC", "Noto Sans CJK JP", "Noto Sans CJK KR"],
    };

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var f in _byFamily.Values) f?.Dispose();
            foreach (var f in _byFallbackKey.Values) f.Dispose();
            _byFamily.Clear();
            _byFallbackKey.Clear();
            _byChar.Clear();
        }
    }
}

/// <summary>Which regional form of the shared Han characters to draw.</summary>
internal enum CjkFlavour : byte
{
    SimplifiedChinese,
    TraditionalChinese,
    Japanese,
    Korean,
}

internal static class CjkFlavours
{
    /// <summary>From a language tag, else from the text itself: kana means Japanese, hangul Korean.</summary>
    public static CjkFlavour Pick(string? language, ReadOnlySpan<char> text)
    {
        if (!string.IsNullOrEmpty(language))
        {
            var l = language.ToLowerInvariant();
            if (l.StartsWith("ja", StringComparison.Ordinal)) return CjkFlavour.Japanese;
            if (l.StartsWith("ko", StringComparison.Ordinal)) return CjkFlavour.Korean;
            if (l.StartsWith("zh", StringComparison.Ordinal))
                return l.Contains("hant") || l.Contains("tw") || l.Contains("hk") || l.Contains("mo")
                    ? CjkFlavour.TraditionalChinese : CjkFlavour.SimplifiedChinese;
        }
        foreach (var ch in text)
        {
            if (ch >= '\u3040' && ch <= '\u30FF') return CjkFlavour.Japanese;
            if ((ch >= '\uAC00' && ch <= '\uD7AF') || (ch >= '\u1100' && ch <= '\u11FF') || (ch >= '\u3130' && ch <= '\u318F'))
                return CjkFlavour.Korean;
        }
        return CjkFlavour.SimplifiedChinese;
    }

    public static string LanguageTag(CjkFlavour f) => f switch
    {
        CjkFlavour.Japanese => "ja",
        CjkFlavour.Korean => "ko",
        CjkFlavour.TraditionalChinese => "zh-Hant",
        _ => "zh-Hans",
    };

    internal static CultureInfo? Culture(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        try { return CultureInfo.GetCultureInfo(tag); } catch (CultureNotFoundException) { return null; }
    }
}
