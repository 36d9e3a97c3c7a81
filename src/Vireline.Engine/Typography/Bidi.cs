using HarfBuzzSharp;

namespace Vireline.Engine.Typography;

/// <summary>Bidirectional character types (the subset that matters without explicit embeddings).</summary>
internal enum BidiClass : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

/// <summary>
/// The Unicode bidirectional algorithm for UI strings: paragraph direction from the first strong
/// character, weak and neutral type resolution (W1–W7, N1–N2), implicit levels (I1–I2) and line
/// reordering (L2). Explicit embedding and isolate controls are treated as boundary neutrals; the
/// marks LRM, RLM and ALM count as strong characters. Mirrored brackets come from HarfBuzz, which
/// mirrors them in right-to-left runs.
/// </summary>
internal static class Bidi
{
    /// <summary>The bidi class of a codepoint, from its block and general category.</summary>
    public static BidiClass Classify(int cp)
    {
        switch (cp)
        {
            case '\t': case 0x1F: case 0x0B: return BidiClass.S;
            case '\n': case '\r': case 0x1C: case 0x1D: case 0x1E: case 0x85: case 0x2029: return BidiClass.B;
            case ' ': case 0x0C: case 0x2028: return BidiClass.WS;
            case '+': case '-': case 0x207A: case 0x207B: case 0x208A: case 0x208B: case 0x2212: case 0xFB29:
            case 0xFE62: case 0xFE63: case 0xFF0B: case 0xFF0D:
                return BidiClass.ES;
            case '#': case '$': case '%': case 0xA2: case 0xA3: case 0xA4: case 0xA5: case 0xB0: case 0xB1:
            case 0x2030: case 0x2031: case 0x2032: case 0x2033: case 0x2034: case 0x212E: case 0x2213:
            case 0x066A: case 0xFE5F: case 0xFE69: case 0xFE6A: case 0xFF03: case 0xFF04: case 0xFF05:
                return BidiClass.ET;
            case ',': case '.': case '/': case ':': case 0xA0: case 0x060C: case 0x202F: case 0x2044:
            case 0xFE50: case 0xFE52: case 0xFE55: case 0xFF0C: case 0xFF0E: case 0xFF0F: case 0xFF1A:
                return BidiClass.CS;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
        }
        if (cp >= '0' && cp <= '9') return BidiClass.EN;
        if (cp >= 0x06F0 && cp <= 0x06F9) return BidiClass.EN;
        if (cp >= 0xFF10 && cp <= 0xFF19) return BidiClass.EN;
        if (cp >= 0x2070 && cp <= 0x2079 && cp != 0x2071 && cp != 0x2072 && cp != 0x2073) return BidiClass.EN;
        if (cp >= 0x2080 && cp <= 0x2089) return BidiClass.EN;
        if ((cp >= 0x0660 && cp <= 0x0669) || cp == 0x066B || cp == 0x066C || (cp >= 0x0600 && cp <= 0x0605)
            || cp == 0x06DD || cp == 0x08E2)
            return BidiClass.AN;

        var cat = UnicodeFunctions.Default.GetGeneralCategory(cp);
        switch (cat)
        {
            case UnicodeGeneralCategory.NonSpacingMark:
            case UnicodeGeneralCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeGeneralCategory.Format:
            case UnicodeGeneralCategory.Control:
                return BidiClass.BN;
            case UnicodeGeneralCategory.SpaceSeparator:
                return BidiClass.WS;
            case UnicodeGeneralCategory.CurrencySymbol:
                return BidiClass.ET;
        }

        // Hebrew, N'Ko, Samaritan, Mandaic and their presentation forms are right-to-left letters.
        if ((cp >= 0x0590 && cp <= 0x05FF) || (cp >= 0x07C0 && cp <= 0x085F) || (cp >= 0xFB1D && cp <= 0xFB4F))
            return BidiClass.R;
        // Arabic, Syriac, Thaana and the Arabic presentation forms.
        if ((cp >= 0x0600 && cp <= 0x07BF) || (cp >= 0x0860 && cp <= 0x08FF) || (cp >= 0xFB50 && cp <= 0xFDFF)
            || (cp >= 0xFE70 && cp <= 0xFEFF))
        {
            // Symbols and punctuation of the Arabic blocks keep their neutral nature (e.g. U+061F "؟").
            return IsLetterOrMark(cat) ? BidiClass.AL : BidiClass.ON;
        }

        return cat switch
        {
            UnicodeGeneralCategory.UppercaseLetter or UnicodeGeneralCategory.LowercaseLetter
                or UnicodeGeneralCategory.TitlecaseLetter or UnicodeGeneralCategory.ModifierLetter
                or UnicodeGeneralCategory.OtherLetter or UnicodeGeneralCategory.SpacingMark
                or UnicodeGeneralCategory.LetterNumber or UnicodeGeneralCategory.PrivateUse
                or UnicodeGeneralCategory.Unassigned => BidiClass.L,
            UnicodeGeneralCategory.DecimalNumber => BidiClass.L,
            _ => BidiClass.ON,
        };
    }

    private static bool IsLetterOrMark(UnicodeGeneralCategory cat) => cat is UnicodeGeneralCategory.OtherLetter
        or UnicodeGeneralCategory.ModifierLetter or UnicodeGeneralCategory.SpacingMark
        or UnicodeGeneralCategory.UppercaseLetter or UnicodeGeneralCategory.LowercaseLetter;

    /// <summary>Paragraph level (0 left-to-right, 1 right-to-left) from the first strong character;
    /// <paramref name="fallback"/> when there is none.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> types, byte fallback)
    {
        foreach (var t in types)
        {
            if (t == BidiClass.L) return 0;
            if (t == BidiClass.R || t == BidiClass.AL) return 1;
        }
        return fallback;
    }

    /// <summary>
    /// Resolves the embedding level of every character of one paragraph. <paramref name="types"/> holds
    /// the original classes and is overwritten with the resolved ones; <paramref name="levels"/>
    /// receives the levels.
    /// </summary>
    public static void ResolveLevels(Span<BidiClass> types, byte paragraphLevel, Span<byte> levels)
    {
        int n = types.Length;
        var sos = (paragraphLevel & 1) == 0 ? BidiClass.L : BidiClass.R;

        // X9 (simplified): boundary neutrals take the type of what precedes them.
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.BN) types[i] = i > 0 ? types[i - 1] : sos;

        // W1: non-spacing marks take the type of the previous character.
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.NSM) types[i] = i > 0 ? types[i - 1] : sos;

        // W2: European numbers after Arabic letters are Arabic numbers. W3: AL becomes R.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t == BidiClass.L || t == BidiClass.R || t == BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;

        // W4: a single separator between two numbers of the same kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            var t = types[i];
            var a = types[i - 1];
            var b = types[i + 1];
            if (t == BidiClass.ES && a == BidiClass.EN && b == BidiClass.EN) types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && a == b && (a == BidiClass.EN || a == BidiClass.AN)) types[i] = a;
        }

        // W5: terminators next to European numbers become numbers.
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && types[end] == BidiClass.ET) end++;
            bool touchesNumber = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (touchesNumber)
                for (int k = i; k < end; k++) types[k] = BidiClass.EN;
            i = end - 1;
        }

        // W6: remaining separators and terminators are neutral.
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;

        // W7: European numbers in left-to-right context are L.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t == BidiClass.L || t == BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        // N1/N2: runs of neutrals take the direction of both sides when they agree, else the embedding
        // direction. Numbers count as R for this.
        var embedding = sos;
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int end = i;
            while (end < n && IsNeutral(types[end])) end++;
            var before = i > 0 ? StrongForNeutrals(types[i - 1]) : sos;
            var after = end < n ? StrongForNeutrals(types[end]) : sos;
            var resolved = before == after ? before : embedding;
            for (int k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        // I1/I2: implicit levels.
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            byte level = paragraphLevel;
            if ((paragraphLevel & 1) == 0)
            {
                if (t == BidiClass.R) level += 1;
                else if (t == BidiClass.AN || t == BidiClass.EN) level += 2;
            }
            else if (t == BidiClass.L || t == BidiClass.EN || t == BidiClass.AN)
            {
                level += 1;
            }
            levels[i] = level;
        }
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass StrongForNeutrals(BidiClass t) => t == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>
    /// L2: fills <paramref name="order"/> with the visual order (left to right) of items whose levels
    /// are <paramref name="levels"/>: every maximal sequence at or above each odd-or-higher level is
    /// reversed, from the highest level down to the lowest odd one.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        byte max = 0, minOdd = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var l = levels[i];
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order.Slice(i, end - i).Reverse();
                i = end;
            }
        }
    }
}
