using System.Globalization;

namespace Marrowlake.Engine.Text;

/// <summary>The bidirectional character types that decide how mixed left-to-right and right-to-left text is ordered.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// Classifies code points by bidirectional type. The runtime does not publish this property, so it is built
/// from the general category (which it does publish) plus the blocks of the right-to-left scripts and the
/// short lists of digits, separators and terminators that the ordering rules single out. That covers every
/// script the game's languages use exactly; rare symbols elsewhere fall to "other neutral", which orders
/// them by their neighbours, as they would be anyway.
/// </summary>
internal static class BidiClassifier
{
    public static BidiClass Of(int cp)
    {
        switch (cp)
        {
            case 0x200E: return BidiClass.L;   // left-to-right mark
            case 0x200F: return BidiClass.R;   // right-to-left mark
            case 0x061C: return BidiClass.AL;  // Arabic letter mark
            case 0x202A: return BidiClass.LRE;
            case 0x202B: return BidiClass.RLE;
            case 0x202C: return BidiClass.PDF;
            case 0x202D: return BidiClass.LRO;
            case 0x202E: return BidiClass.RLO;
            case 0x2066: return BidiClass.LRI;
            case 0x2067: return BidiClass.RLI;
            case 0x2068: return BidiClass.FSI;
            case 0x2069: return BidiClass.PDI;
            case 0x000A: case 0x000D: case 0x001C: case 0x001D: case 0x001E: case 0x0085: case 0x2029:
                return BidiClass.B;
            case 0x0009: case 0x000B: case 0x001F:
                return BidiClass.S;
            case 0x000C: case 0x0020: case 0x1680: case 0x2028: case 0x205F: case 0x3000:
                return BidiClass.WS;
        }
        if (cp >= 0x2000 && cp <= 0x200A) return BidiClass.WS;

        if (IsEuropeanNumber(cp)) return BidiClass.EN;
        if (IsArabicNumber(cp)) return BidiClass.AN;
        if (IsEuropeanSeparator(cp)) return BidiClass.ES;
        if (IsCommonSeparator(cp)) return BidiClass.CS;
        if (IsEuropeanTerminator(cp)) return BidiClass.ET;

        var cat = cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)
            ? CharUnicodeInfo.GetUnicodeCategory(cp)
            : UnicodeCategory.OtherNotAssigned;
        switch (cat)
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeCategory.Format:
            case UnicodeCategory.Control:
                return BidiClass.BN;
            case UnicodeCategory.SpaceSeparator:
                return BidiClass.WS;
        }

        if (IsArabicLetterBlock(cp)) return BidiClass.AL;
        if (IsRightToLeftBlock(cp)) return BidiClass.R;
        if (cat == UnicodeCategory.CurrencySymbol) return BidiClass.ET;

        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse
                or UnicodeCategory.Surrogate => BidiClass.L,
            // Unassigned code points default to left-to-right outside the right-to-left blocks.
            UnicodeCategory.OtherNotAssigned => BidiClass.L,
            // Most "other numbers" (circled digits, fractions) are neutral; superscripts were caught above.
            _ => BidiClass.ON,
        };
    }

    private static bool IsEuropeanNumber(int cp) =>
        (cp >= 0x30 && cp <= 0x39) || cp == 0xB2 || cp == 0xB3 || cp == 0xB9
        || (cp >= 0x06F0 && cp <= 0x06F9) || cp == 0x2070 || (cp >= 0x2074 && cp <= 0x2079)
        || (cp >= 0x2080 && cp <= 0x2089) || (cp >= 0x2488 && cp <= 0x249B) || (cp >= 0xFF10 && cp <= 0xFF19)
        || (cp >= 0x1D7CE && cp <= 0x1D7FF) || (cp >= 0x1F100 && cp <= 0x1F10A);

    private static bool IsArabicNumber(int cp) =>
        (cp >= 0x0600 && cp <= 0x0605) || (cp >= 0x0660 && cp <= 0x0669) || cp == 0x066B || cp == 0x066C
        || cp == 0x06DD || cp == 0x0890 || cp == 0x0891 || cp == 0x08E2
        || (cp >= 0x10D30 && cp <= 0x10D39) || (cp >= 0x10E60 && cp <= 0x10E7E);

    private static bool IsEuropeanSeparator(int cp) =>
        cp == 0x2B || cp == 0x2D || cp == 0x207A || cp == 0x207B || cp == 0x208A || cp == 0x208B
        || cp == 0x2212 || cp == 0xFB29 || cp == 0xFE62 || cp == 0xFE63 || cp == 0xFF0B || cp == 0xFF0D;

    private static bool IsCommonSeparator(int cp) =>
        cp == 0x2C || cp == 0x2E || cp == 0x2F || cp == 0x3A || cp == 0xA0 || cp == 0x060C || cp == 0x202F
        || cp == 0x2044 || cp == 0xFE50 || cp == 0xFE52 || cp == 0xFE55 || cp == 0xFF0C || cp == 0xFF0E
        || cp == 0xFF0F || cp == 0xFF1A;

    private static bool IsEuropeanTerminator(int cp) =>
        (cp >= 0x23 && cp <= 0x25) || (cp >= 0xA2 && cp <= 0xA5) || cp == 0xB0 || cp == 0xB1
        || cp == 0x0609 || cp == 0x060A || cp == 0x066A || cp == 0x09F2 || cp == 0x09F3 || cp == 0x09FB
        || cp == 0x0AF1 || cp == 0x0BF9 || cp == 0x0E3F || cp == 0x17DB || (cp >= 0x2030 && cp <= 0x2034)
        || (cp >= 0x20A0 && cp <= 0x20CF) || cp == 0x212E || cp == 0x2213 || cp == 0xA838 || cp == 0xA839
        || cp == 0xFE5F || cp == 0xFE69 || cp == 0xFE6A || (cp >= 0xFF03 && cp <= 0xFF05)
        || cp == 0xFFE0 || cp == 0xFFE1 || cp == 0xFFE5 || cp == 0xFFE6;

    // Arabic, Syriac, Thaana and their extensions and presentation forms.
    private static bool IsArabicLetterBlock(int cp) =>
        (cp >= 0x0600 && cp <= 0x07BF) || (cp >= 0x0860 && cp <= 0x08FF) || (cp >= 0xFB50 && cp <= 0xFDCF)
        || (cp >= 0xFDF0 && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF) || (cp >= 0x10D00 && cp <= 0x10D3F)
        || (cp >= 0x10EC0 && cp <= 0x10EFF) || (cp >= 0x10F30 && cp <= 0x10F6F) || (cp >= 0x1EC70 && cp <= 0x1ECBF)
        || (cp >= 0x1ED00 && cp <= 0x1ED4F) || (cp >= 0x1EE00 && cp <= 0x1EEFF);

    // Hebrew, N'Ko, Samaritan, Mandaic and the historic right-to-left scripts of the supplementary planes.
    private static bool IsRightToLeftBlock(int cp) =>
        (cp >= 0x0590 && cp <= 0x05FF) || (cp >= 0x07C0 && cp <= 0x085F) || (cp >= 0xFB1D && cp <= 0xFB4F)
        || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF);
}
