namespace Vireline.Engine.Typography;

/// <summary>
/// Where a line may end: after spaces (Latin, Arabic and the like), between CJK ideographs and kana,
/// after a hyphen inside a word. Basic kinsoku applies: a line never starts with closing punctuation,
/// small kana or the prolonged-sound mark, and never ends with opening punctuation. No-break spaces
/// never break.
/// </summary>
internal static class LineBreaking
{
    /// <summary>True for characters that end a line invisibly when it wraps there.</summary>
    public static bool IsBreakingSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0x1680
        || (cp >= 0x2000 && cp <= 0x200A && cp != 0x2007) || cp == 0x205F || cp == 0x200B;

    /// <summary>Ideographs, kana, CJK punctuation and full-width forms: each may sit alone at a line end.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FFF) ||   // radicals, ideographic description
        (cp >= 0x3000 && cp <= 0x303F) ||   // CJK symbols and punctuation
        (cp >= 0x3040 && cp <= 0x30FF) ||   // hiragana, katakana
        (cp >= 0x3100 && cp <= 0x31FF) ||   // bopomofo, kana extensions
        (cp >= 0x3200 && cp <= 0x33FF) ||   // enclosed, compatibility
        (cp >= 0x3400 && cp <= 0x4DBF) ||   // extension A
        (cp >= 0x4E00 && cp <= 0x9FFF) ||   // unified ideographs
        (cp >= 0xAC00 && cp <= 0xD7AF) ||   // hangul syllables
        (cp >= 0xF900 && cp <= 0xFAFF) ||   // compatibility ideographs
        (cp >= 0xFE30 && cp <= 0xFE4F) ||   // compatibility forms
        (cp >= 0xFF00 && cp <= 0xFFEF) ||   // full-width and half-width forms
        (cp >= 0x20000 && cp <= 0x3FFFF);   // supplementary ideographs

    /// <summary>Kinsoku: characters that must not begin a line.</summary>
    public static bool IsNoStart(int cp)
    {
        switch (cp)
        {
            case '!': case ')': case ',': case '.': case ':': case ';': case '?': case ']': case '}': case '%':
            case 0x00BB: case 0x2019: case 0x201D: case 0x2026: case 0x2025: case 0x203C: case 0x2047: case 0x2048: case 0x2049:
            case 0x3001: case 0x3002: case 0x3005: case 0x3009: case 0x300B: case 0x300D: case 0x300F: case 0x3011:
            case 0x3015: case 0x3017: case 0x3019: case 0x301B: case 0x301C: case 0x301E: case 0x301F: case 0x303B:
            case 0x309B: case 0x309C: case 0x309D: case 0x309E: case 0x30A0: case 0x30FB: case 0x30FC: case 0x30FD: case 0x30FE:
            case 0xFF01: case 0xFF09: case 0xFF0C: case 0xFF0E: case 0xFF1A: case 0xFF1B: case 0xFF1F: case 0xFF3D:
            case 0xFF5D: case 0xFF60: case 0xFF61: case 0xFF63: case 0xFF64: case 0xFF65: case 0xFF70: case 0xFF9E: case 0xFF9F:
            case 0x060C: case 0x061B: case 0x061F: case 0x06D4:
                return true;
        }
        // Small hiragana and katakana.
        return cp is 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087
            or 0x308E or 0x3095 or 0x3096 or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3
            or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6 || (cp >= 0x31F0 && cp <= 0x31FF)
            || (cp >= 0xFF67 && cp <= 0xFF6F);
    }

    /// <summary>Kinsoku: characters that must not end a line.</summary>
    public static bool IsNoEnd(int cp) => cp is '(' or '[' or '{' or 0x00AB or 0x2018 or 0x201C
        or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301A or 0x301D
        or 0xFF08 or 0xFF3B or 0xFF5B or 0xFF5F or 0xFF62;

    /// <summary>
    /// True when a line that began at <paramref name="lineStart"/> may end before index <paramref name="i"/>
    /// of <paramref name="cps"/> (one codepoint per UTF-16 unit). Adds to <see cref="CanBreakBetween"/>
    /// that opening punctuation keeps the spaces after it ("« Été »" never leaves "«" alone at a line end).
    /// </summary>
    public static bool CanBreakBefore(ReadOnlySpan<int> cps, int lineStart, int i)
    {
        if (i <= lineStart || i >= cps.Length) return false;
        if (!CanBreakBetween(cps[i - 1], cps[i])) return false;
        if (!IsBreakingSpace(cps[i - 1])) return true;
        int k = i - 1;
        while (k > lineStart && IsBreakingSpace(cps[k - 1])) k--;
        return k == lineStart || !IsNoEnd(cps[k - 1]);
    }

    /// <summary>
    /// True when a line may start at the character <paramref name="cp"/> that follows
    /// <paramref name="prev"/> (both codepoints, <paramref name="prev"/> being the last character of the
    /// previous cluster).
    /// </summary>
    public static bool CanBreakBetween(int prev, int cp)
    {
        if (IsBreakingSpace(cp)) return false;       // spaces stay at the end of the line they follow
        // Closing punctuation never starts a line, even after a space ("Prêt ?" keeps its "?").
        if (IsNoStart(cp)) return false;
        if (IsBreakingSpace(prev)) return true;
        if (IsNoEnd(prev)) return false;
        if (IsCjk(prev) || IsCjk(cp)) return true;
        // After a hyphen between letters ("well-known" may wrap as "well-" / "known").
        if ((prev == '-' || prev == 0x2010) && char.IsLetter((char)Math.Min(cp, 0xFFFF))) return true;
        return false;
    }
}
