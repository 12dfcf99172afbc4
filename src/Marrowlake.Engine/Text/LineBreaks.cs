using System.Globalization;

namespace Marrowlake.Engine.Text;

/// <summary>
/// Where a paragraph may wrap. Ordinary breaks come after spaces, after a hyphen inside a word, and between
/// Chinese and Japanese characters (never before closing punctuation or small kana, never after an opening
/// bracket). Korean wraps at its spaces like Latin text. When a single word is wider than the line, it is
/// cut at an emergency point: in Thai, which writes without spaces, at a syllable-like boundary (before a
/// leading vowel, after a closing one), else between grapheme clusters so no letter is torn from its marks.
/// </summary>
internal sealed class LineBreaks
{
    public LineBreaks(ReadOnlySpan<char> text)
    {
        int n = text.Length;
        Ordinary = new bool[n + 1];
        Grapheme = new bool[n + 1];
        Soft = new bool[n + 1];
        Space = new bool[n];
        for (int i = 0; i < n; i++) Space[i] = IsSpace(text[i]);

        // Grapheme cluster boundaries.
        int pos = 0;
        while (pos < n)
        {
            Grapheme[pos] = true;
            int len = StringInfo.GetNextTextElementLength(text[pos..]);
            pos += Math.Max(1, len);
        }
        Grapheme[n] = true;

        for (int i = 1; i < n; i++)
        {
            if (!Grapheme[i]) continue;
            char prev = text[i - 1], cur = text[i];
            int prevCp = PrevCodePoint(text, i);
            int curCp = char.IsHighSurrogate(cur) && i + 1 < n ? char.ConvertToUtf32(cur, text[i + 1]) : cur;

            bool ok = false;
            if (Space[i - 1] && !Space[i]) ok = true;
            else if (prev == '\u200B') ok = true;
            else if (IsHyphen(prev) && i >= 2 && char.IsLetter(text[i - 2]) && char.IsLetter(cur)) ok = true;
            else if (!Space[i] && !Space[i - 1] && (IsIdeographic(prevCp) || IsIdeographic(curCp))
                     && !NoBreakBefore(curCp) && !NoBreakAfter(prevCp))
                ok = true;
            if (cur == '\u00A0' || prev == '\u00A0' || cur == '\u2060' || prev == '\u2060') ok = false;
            Ordinary[i] = ok;

            Soft[i] = ok || (IsThai(prevCp) && IsThai(curCp) && ThaiSyllableBoundary(prevCp, curCp));
        }
    }

    /// <summary>Breaking before index i is allowed in the ordinary way.</summary>
    public bool[] Ordinary { get; }
    /// <summary>Index i starts a grapheme cluster.</summary>
    public bool[] Grapheme { get; }
    /// <summary>Preferred emergency points (ordinary ones included).</summary>
    public bool[] Soft { get; }
    /// <summary>The unit is white space that may hang past the end of a line.</summary>
    public bool[] Space { get; }

    private static int PrevCodePoint(ReadOnlySpan<char> text, int i)
    {
        char c = text[i - 1];
        if (char.IsLowSurrogate(c) && i >= 2 && char.IsHighSurrogate(text[i - 2])) return char.ConvertToUtf32(text[i - 2], c);
        return c;
    }

    internal static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u1680' or (>= '\u2000' and <= '\u200A') or '\u205F';

    private static bool IsHyphen(char c) => c is '-' or '\u2010' or '\u2012' or '\u2013';

    private static bool IsThai(int cp) => cp >= 0x0E00 && cp <= 0x0E7F;

    // Leading vowels (เ แ โ ใ ไ) always open a syllable; sara a, sara am, the repetition and abbreviation
    // marks close one.
    private static bool ThaiSyllableBoundary(int prev, int cur)
    {
        bool curLeads = cur >= 0x0E40 && cur <= 0x0E44;
        bool prevLeads = prev >= 0x0E40 && prev <= 0x0E44;
        if (curLeads && !prevLeads) return true;
        return prev is 0x0E30 or 0x0E33 or 0x0E46 or 0x0E2F;
    }

    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FFF)      // radicals
        || (cp >= 0x3000 && cp <= 0x303F && cp != 0x3000) // CJK punctuation
        || (cp >= 0x3040 && cp <= 0x30FF)   // kana
        || (cp >= 0x3100 && cp <= 0x312F)   // bopomofo
        || (cp >= 0x31F0 && cp <= 0x31FF)   // small katakana
        || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF)   // full-width forms
        || (cp >= 0x20000 && cp <= 0x3FFFF);

    private static bool NoBreakBefore(int cp) => cp switch
    {
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0x30FB or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D
            or 0x300F or 0x3011 or 0x3015 or 0x3009 or 0x300B or 0x3019 or 0x3017 or 0x30FC or 0x3005 or 0x309D
            or 0x309E or 0x30FD or 0x30FE or 0x2026 or 0x2025 or 0xFF3D or 0xFF5D or 0x301F => true,
        ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '%' or '\'' or '"' => true,
        // small kana
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
            or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE
            or 0x30F5 or 0x30F6 => true,
        _ => cp >= 0x31F0 && cp <= 0x31FF,
    };

    private static bool NoBreakAfter(int cp) => cp is 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3008
        or 0x300A or 0x3018 or 0x3016 or 0xFF3B or 0xFF5B or 0x301D or '(' or '[' or '{' or '$' or 0x00A3 or 0x00A5;
}
