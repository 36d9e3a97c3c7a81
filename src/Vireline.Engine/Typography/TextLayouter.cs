/*
 * Lays out text in two stages joined by the pending list. Paragraph, called for each stretch
 * between explicit breaks, resolves levels, scripts and faces, shapes whole runs and records lines
 * as index ranges; ApplyEllipsis may then drop or shorten those lines, and Place turns what is
 * left into positioned quads in the caller's result. Breaking, trimming and placing all reuse the
 * glyphs and advances of that one shaping pass. The steps communicate through instance arrays
 * indexed by UTF-16 position in the whole string, so their order matters and one instance can run
 * only one Layout at a time.
 */
using HarfBuzzSharp;

namespace Vireline.Engine.Typography;

/// <summary>
/// Turns a string and a style into a <see cref="TextLayout"/>: paragraphs at explicit breaks,
/// bidirectional levels, runs by level, face and script, HarfBuzz shaping per run, line breaking at
/// the box width, visual reordering, alignment, and glyph quads from the atlases. All working memory
/// is kept between calls, so laying out again allocates nothing once the buffers have grown.
/// </summary>
internal sealed class TextLayouter : IDisposable
{
    /// <summary>Slack when comparing a line to the box width, so that a box exactly as wide as the
    /// measured text never wraps it because of rounding.</summary>
    private const float WidthSlack = 0.05f;

    private const char Ellipsis = '\u2026';

    /// <summary>
    /// A half-open range of UTF-16 indexes with one face, script and level. The glyph range points
    /// into shaped and is filled in by Shape, after BuildRuns has made the run.
    /// </summary>
    private struct Run
    {
        public int start, end;
        public FontFace face;
        public Script script;
        public byte level;
        public int glyphStart, glyphCount;
    }

    /// <summary>
    /// One shaped glyph in pixels. The cluster is an index into the whole string, not the run,
    /// which lets Place compare it directly with line and piece bounds; dy grows upwards, so Place
    /// subtracts it.
    /// </summary>
    private struct ShapedGlyph
    {
        public uint glyph;
        public int cluster;
        public float advance, dx, dy;
    }

    /// <summary>
    /// A line in logical order, before placing. The run range covers the line's whole paragraph;
    /// BuildPieces narrows it to the runs that overlap start to end.
    /// </summary>
    private struct PendingLine
    {
        public int start, end, runFirst, runEnd;
        public float width;
        public byte paragraphLevel;
        public bool ellipsis;
    }

    /// <summary>
    /// The part of one run that falls on one line, as a half-open range of string indexes.
    /// </summary>
    private struct Piece
    {
        public int run, start, end;
    }

    private readonly FontLibrary fonts;
    private readonly TextEngine engine;
    /// <summary>
    /// Shared by Shape and EnsureEllipsisGlyph. Each reads its results out before the next
    /// ClearContents, so nothing may hold on to the buffer's spans.
    /// </summary>
    private readonly HarfBuzzSharp.Buffer buffer = new();
    private readonly Dictionary<string, Language> hbLanguages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> normalizedLanguages = new(StringComparer.Ordinal);

    /// <summary>
    /// These seven arrays run in parallel, one slot per UTF-16 unit, and Ensure replaces them
    /// together. Slots past the current text can hold values from an earlier call.
    /// </summary>
    private int[] cps = new int[64];
    private BidiClass[] types = new BidiClass[64];
    private byte[] levels = new byte[64];
    private FontFace?[] faces = new FontFace?[64];
    private Script[] scripts = new Script[64];
    /// <summary>
    /// The slot at a cluster's first index holds the advance of the whole cluster and its other
    /// slots hold 0, so summing a range that starts and ends on cluster boundaries gives its width.
    /// </summary>
    private float[] advances = new float[64];
    private bool[] clusterStarts = new bool[64];

    private Run[] runs = new Run[8];
    private int runCount;
    private ShapedGlyph[] shaped = new ShapedGlyph[64];
    private int shapedCount;
    private PendingLine[] pending = new PendingLine[4];
    private int pendingCount;
    private Piece[] pieces = new Piece[8];
    private byte[] pieceLevels = new byte[8];
    private int[] pieceOrder = new int[8];

    // The ellipsis glyph of the current layout, shaped once per layout that needs it.
    private bool reportedNoFont;
    /// <summary>
    /// Null means the ellipsis has not been shaped for the current layout; the glyph and advance
    /// below count only when this is set.
    /// </summary>
    private FontFace? ellipsisFace;
    private uint ellipsisGlyph;
    private float ellipsisAdvance;

    public TextLayouter(FontLibrary fonts, TextEngine engine)
    {
        this.fonts = fonts;
        this.engine = engine;
    }

    public void Layout(string text, in TextStyle requested, TextLayout result)
    {
        // Resetting first means that the early return for a missing font leaves an empty layout
        // instead of the previous content.
        result.Reset(text, requested);
        var style = requested;
        // A box of infinite, NaN or negative size is no box.
        if (!(float.IsFinite(style.boxWidth) && style.boxWidth > 0)) style.boxWidth = 0;
        if (!(float.IsFinite(style.boxHeight) && style.boxHeight > 0)) style.boxHeight = 0;
        // Rounds to whole pixels within 1 to 1024: 15.6 becomes 16, while 0, a negative size and
        // NaN all become 1.
        float px = float.IsFinite(style.pixelSize) ? Math.Clamp(MathF.Round(style.pixelSize), 1f, 1024f) : 1f;
        int pixelSize = (int)px;
        string language = Normalized(style.language);
        var chain = fonts.Chain(language, style.bold);
        if (chain is null)
        {
            // The flag limits this message to one per layouter, as Layout may be called again and
            // again without a font.
            if (!reportedNoFont) Log.Error("[TextEngine] no usable font on this system: text is not drawn (install fontconfig and fonts-noto-core)");
            reportedNoFont = true;
            return;
        }
        // Line metrics come from the primary face alone, so a fallback face used for some
        // characters does not change the height of their line.
        var primary = chain.primary;
        float scale = primary.PixelsPerUnit(px);
        float ascent = primary.ascentUnits * scale, descent = primary.descentUnits * scale;
        float natural = ascent + descent + Math.Max(0f, primary.leadingUnits * scale);
        // A spacing of 0, as in a default TextStyle, counts as 1. With ascent 15, descent 4,
        // leading 1 and spacing 1.5, natural is 20 and the line height is 30.
        float spacing = style.lineSpacing > 0 && float.IsFinite(style.lineSpacing) ? style.lineSpacing : 1f;
        float lineHeight = natural * spacing;
        bool wrap = style.wrap && style.boxWidth > 0;
        var lang = HbLanguage(language);

        int n = text.Length;
        Ensure(n);
        Decode(text);
        runCount = 0;
        shapedCount = 0;
        pendingCount = 0;
        // The cached ellipsis depends on this call's chain and pixel size, so it cannot carry over
        // from the last layout.
        ellipsisFace = null;
        brokeWord = false;

        int paraStart = 0;
        // The exit test comes after Paragraph, so an empty string still gives one line, and "a\n"
        // gives two: the range 0 to 1, then the empty range at 2.
        while (true)
        {
            int paraEnd = paraStart, breakLength = 0;
            while (paraEnd < n && (breakLength = BreakLength(text, paraEnd)) == 0) paraEnd++;
            Paragraph(text, paraStart, paraEnd, style.direction, chain, lang, px, wrap, style.boxWidth);
            if (paraEnd >= n) break;
            paraStart = paraEnd + breakLength;
        }

        if (style.ellipsis) ApplyEllipsis(style, chain, lang, px, lineHeight);
        Place(result, style, pixelSize, lineHeight, ascent, natural);
        // Comes after Place, because that is where the atlases are asked for glyphs.
        engine.FlushAtlases();
    }

    // ---- paragraphs and runs ----------------------------------------------------------------------

    private void Paragraph(string text, int ps, int pe, TextDirection direction, FontChain chain, Language lang,
        float px, bool wrap, float maxWidth)
    {
        int runFirst = runCount;
        byte paragraphLevel = 0;
        if (pe > ps)
        {
            for (int i = ps; i < pe; i++)
                types[i] = char.IsLowSurrogate(text[i]) ? BidiClass.BN : Bidi.Classify(cps[i]);
            // An explicit direction sets the level outright; otherwise the level is derived from
            // the character classes just stored.
            paragraphLevel = direction switch
            {
                TextDirection.LeftToRight => (byte)0,
                TextDirection.RightToLeft => (byte)1,
                _ => Bidi.ParagraphLevel(types.AsSpan(ps, pe - ps), 0),
            };
            Bidi.ResolveLevels(types.AsSpan(ps, pe - ps), paragraphLevel, levels.AsSpan(ps, pe - ps));
            AssignScriptsAndFaces(text, ps, pe, chain);
            // Runs are cut where level, face or script changes, so all three must be settled
            // first. Shaping then comes before line breaking, which needs the advances.
            BuildRuns(ps, pe);
            for (int r = runFirst; r < runCount; r++) Shape(text, ref runs[r], lang, px);
        }

        if (pe == ps)
        {
            // An empty paragraph still takes up a line, so blank lines keep their height.
            AddPending(ps, ps, runFirst, runCount, paragraphLevel, 0f);
            return;
        }

        int lineStart = ps;
        // Each round moves forward, since FindLineEnd returns an index past lineStart; otherwise a
        // very narrow box would loop forever.
        while (lineStart < pe)
        {
            int end = pe;
            if (wrap) end = FindLineEnd(lineStart, pe, maxWidth);
            // Trailing spaces are left out of the shown range and the width, so they do not shift
            // centred or right-aligned text, but the next line starts after them. If "ab cd"
            // breaks at 3, the line shows 0 to 2 and the next begins at 3.
            int visibleEnd = end;
            while (visibleEnd > lineStart && LineBreaking.IsBreakingSpace(cps[visibleEnd - 1])) visibleEnd--;
            AddPending(lineStart, visibleEnd, runFirst, runCount, paragraphLevel, Width(lineStart, visibleEnd));
            lineStart = end;
        }
    }

    /// <summary>
    /// Fills scripts in a first pass and faces in a second. The low half of a surrogate pair copies
    /// the high half, so a run never splits a pair.
    /// </summary>
    private void AssignScriptsAndFaces(string text, int ps, int pe, FontChain chain)
    {
        var unicode = UnicodeFunctions.Default;
        Script current = Script.Invalid;
        int firstUnresolved = -1;
        for (int i = ps; i < pe; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > ps)
            {
                scripts[i] = scripts[i - 1];
                continue;
            }
            var s = unicode.GetScript(cps[i]);
            if (IsWeakScript(s))
            {
                // Nothing before this character has a script to lend, so the index is kept and
                // filled in by the first character that has one. In "(a" the bracket becomes Latin
                // once the letter is reached.
                if (current == Script.Invalid) { if (firstUnresolved < 0) firstUnresolved = i; }
                scripts[i] = current;
            }
            else
            {
                current = s;
                scripts[i] = s;
                if (firstUnresolved >= 0)
                {
                    for (int k = firstUnresolved; k < i; k++) scripts[k] = s;
                    firstUnresolved = -1;
                }
            }
        }
        // No character in the paragraph had a script of its own, as in "123", so all of it is
        // shaped as Latin.
        if (firstUnresolved >= 0)
            for (int k = firstUnresolved; k < pe; k++) scripts[k] = Script.Latin;

        FontFace? previous = null;
        for (int i = ps; i < pe; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > ps)
            {
                faces[i] = faces[i - 1];
                continue;
            }
            int cp = cps[i];
            FontFace face;
            // Spaces, punctuation and marks stay in the face of the text they follow when it has them,
            // so a run is not cut (and an Arabic word keeps its joining) for a comma or a vowel sign.
            if (previous is not null && (IsWeakScript(unicode.GetScript(cp)) || IsJoinControl(cp)) && previous.Covers(cp))
                face = previous;
            else
                face = chain.Resolve(cp);
            faces[i] = face;
            previous = face;
        }
    }

    /// <summary>
    /// Characters with these scripts take the script of the text around them, so that punctuation
    /// or digits do not cut a run.
    /// </summary>
    private static bool IsWeakScript(Script s) => s == Script.Common || s == Script.Inherited || s == Script.Unknown
        || s == Script.Invalid;

    /// <summary>
    /// The zero-width non-joiner and joiner and the variation selectors act on their neighbours,
    /// which works only when they are shaped in the same run.
    /// </summary>
    private static bool IsJoinControl(int cp) => cp is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F);

    /// <summary>
    /// The range must not be empty. The index runs up to pe itself so that the last run is closed
    /// too: levels 0 0 1 1 with equal faces and scripts give the runs 0 to 2 and 2 to 4.
    /// </summary>
    private void BuildRuns(int ps, int pe)
    {
        int start = ps;
        for (int i = ps + 1; i <= pe; i++)
        {
            if (i < pe && levels[i] == levels[start] && ReferenceEquals(faces[i], faces[start]) && scripts[i] == scripts[start])
                continue;
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run
            {
                start = start, end = i, face = faces[start]!, script = scripts[start], level = levels[start],
            };
            start = i;
        }
    }

    private void Shape(string text, ref Run run, Language lang, float px)
    {
        for (int i = run.start; i < run.end; i++)
        {
            advances[i] = 0;
            clusterStarts[i] = false;
        }
        buffer.ClearContents();
        // Passing the whole string with an offset gives HarfBuzz the surrounding text as context
        // and makes the clusters indexes into the full string.
        buffer.AddUtf16(text, run.start, run.end - run.start);
        // Odd levels run right to left. HarfBuzz returns such glyphs in visual order, so Place can
        // move its pen rightwards for either direction.
        buffer.Direction = (run.level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = run.script;
        buffer.Language = lang;
        // Keeps a base letter and its marks in one cluster, and so on one line.
        buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        run.face.hbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float scale = run.face.PixelsPerUnit(px);
        run.glyphStart = shapedCount;
        run.glyphCount = infos.Length;
        if (shapedCount + infos.Length > shaped.Length)
            Array.Resize(ref shaped, Math.Max(shaped.Length * 2, shapedCount + infos.Length));
        for (int k = 0; k < infos.Length; k++)
        {
            int cluster = (int)infos[k].Cluster;
            float advance = positions[k].XAdvance * scale;
            uint glyph = infos[k].Codepoint;
            if ((uint)cluster < (uint)cps.Length && IsControl(cps[cluster]))
            {
                // Fonts have no glyph for controls: draw nothing; a tab advances like four spaces.
                glyph = InvisibleGlyph;
                // The space advance is in font units and is scaled here; the line code then sees
                // the tab as ordinary width.
                advance = cps[cluster] == '\t' ? 4 * SpaceAdvance(run.face) * scale : 0;
            }
            shaped[shapedCount++] = new ShapedGlyph
            {
                glyph = glyph,
                cluster = cluster,
                advance = advance,
                dx = positions[k].XOffset * scale,
                dy = positions[k].YOffset * scale,
            };
            if ((uint)cluster < (uint)advances.Length)
            {
                // Adds up because several glyphs can share a cluster. For an "fi" ligature at 3
                // and 4 with advance 11, slot 3 gets 11, slot 4 stays 0 and is no cluster start,
                // so a line cannot split it.
                advances[cluster] += advance;
                clusterStarts[cluster] = true;
            }
        }
        // Set even if shaping reported no cluster here, so that a scan for the next cluster stops
        // at the run's edge.
        clusterStarts[run.start] = true;
    }

    /// <summary>
    /// Marks a glyph that AddGlyph skips while its advance still moves the pen.
    /// </summary>
    private const uint InvisibleGlyph = uint.MaxValue;

    private static bool IsControl(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0);

    /// <summary>
    /// In font units. A face without a space glyph gets a quarter em, which makes a tab one em
    /// wide.
    /// </summary>
    private static float SpaceAdvance(FontFace face) =>
        face.hbFont.TryGetNominalGlyph(' ', out uint space) ? face.hbFont.GetHorizontalGlyphAdvance(space) : face.unitsPerEm / 4f;

    // ---- line breaking ----------------------------------------------------------------------------

    // Set when a line had to end inside a word that is wider than the box.
    private bool brokeWord;

    /// <summary>
    /// Walks cluster by cluster and returns the index where the next line starts. With advances of
    /// 10, a width of 35 and "aa bb", the second word would reach 40, so the result is 3 if a break
    /// is allowed there.
    /// </summary>
    private int FindLineEnd(int lineStart, int pe, float maxWidth)
    {
        float width = 0;
        int lastBreak = -1;
        int i = lineStart;
        while (i < pe)
        {
            int next = i + 1;
            while (next < pe && !clusterStarts[next]) next++;
            // Recorded before the width test, so a break right in front of the overflowing cluster
            // can be used.
            if (LineBreaking.CanBreakBefore(cps.AsSpan(0, pe), lineStart, i)) lastBreak = i;
            float a = 0;
            for (int k = i; k < next; k++) a += advances[k];
            // The first cluster is accepted however wide it is, which guarantees progress.
            // Breaking spaces may hang past the edge, because Paragraph trims them.
            if (i > lineStart && !LineBreaking.IsBreakingSpace(cps[i]) && width + a > maxWidth + WidthSlack)
            {
                if (lastBreak > lineStart) return lastBreak;
                brokeWord = true;
                return i;
            }
            width += a;
            i = next;
        }
        return pe;
    }

    private float Width(int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += advances[i];
        return w;
    }

    private void AddPending(int start, int end, int runFirst, int runEnd, byte paragraphLevel, float width)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new PendingLine
        {
            start = start, end = end, runFirst = runFirst, runEnd = runEnd, paragraphLevel = paragraphLevel, width = width,
        };
    }

    // ---- ellipsis ---------------------------------------------------------------------------------

    private void ApplyEllipsis(in TextStyle style, FontChain chain, Language lang, float px, float lineHeight)
    {
        int keep = pendingCount;
        // At least one line stays, even in a box lower than a line. A height of 50 with lines of
        // 20 keeps 2; the slack stops rounding from losing a line that fits exactly.
        if (style.boxHeight > 0)
            keep = Math.Max(1, (int)MathF.Floor((style.boxHeight + WidthSlack) / lineHeight));
        bool dropped = keep < pendingCount;
        if (dropped) pendingCount = keep;
        // Without a box width no line is too wide, so only the last line kept after a drop gets an
        // ellipsis, and it loses no text to make room.
        float maxWidth = style.boxWidth > 0 ? style.boxWidth : float.PositiveInfinity;

        for (int li = 0; li < pendingCount; li++)
        {
            ref var line = ref pending[li];
            bool last = li == pendingCount - 1;
            bool tooWide = line.width > maxWidth + WidthSlack;
            if (!tooWide && !(last && dropped)) continue;
            EnsureEllipsisGlyph(chain, lang, px);
            // Can be negative in a very narrow box; the line then shrinks to the ellipsis alone.
            // With six clusters of 10, a box of 45 and an ellipsis of 8, the room is 37, three
            // clusters stay and the width becomes 38.
            float room = maxWidth - ellipsisAdvance;
            int end = line.end;
            // Drop whole clusters from the end until the rest and the ellipsis fit.
            while (end > line.start && Width(line.start, end) > room + WidthSlack)
            {
                end--;
                while (end > line.start && !clusterStarts[end]) end--;
            }
            while (end > line.start && LineBreaking.IsBreakingSpace(cps[end - 1])) end--;
            line.end = end;
            line.width = Width(line.start, end) + ellipsisAdvance;
            line.ellipsis = true;
        }
    }

    /// <summary>
    /// Shapes the ellipsis at most once per layout. Reusing the buffer is possible because Shape
    /// has already copied its glyphs into shaped.
    /// </summary>
    private void EnsureEllipsisGlyph(FontChain chain, Language lang, float px)
    {
        if (ellipsisFace is not null) return;
        var face = chain.Resolve(Ellipsis);
        buffer.ClearContents();
        buffer.AddUtf16("\u2026");
        buffer.Direction = Direction.LeftToRight;
        buffer.Script = Script.Common;
        buffer.Language = lang;
        face.hbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        ellipsisFace = face;
        ellipsisGlyph = infos.Length > 0 ? infos[0].Codepoint : 0;
        ellipsisAdvance = infos.Length > 0 ? positions[0].XAdvance * face.PixelsPerUnit(px) : 0;
    }

    // ---- placing ----------------------------------------------------------------------------------

    private void Place(TextLayout result, in TextStyle style, int pixelSize, float lineHeight, float ascent, float natural)
    {
        float contentWidth = 0;
        for (int i = 0; i < pendingCount; i++) contentWidth = Math.Max(contentWidth, pending[i].width);
        float contentHeight = pendingCount * lineHeight;
        float boxWidth = style.boxWidth > 0 ? style.boxWidth : contentWidth;
        float boxHeight = style.boxHeight > 0 ? style.boxHeight : contentHeight;
        float vFactor = style.verticalAlignment switch
        {
            TextVerticalAlignment.Middle => 0.5f,
            TextVerticalAlignment.Bottom => 1f,
            _ => 0f,
        };
        // Whole pixels again. A box of 100 with 40 of content starts at 30 when centred; content
        // taller than the box gives a negative top for middle and bottom alignment.
        float top = MathF.Round((boxHeight - contentHeight) * vFactor);

        result.size = new System.Numerics.Vector2(contentWidth, contentHeight);
        result.boxSize = new System.Numerics.Vector2(boxWidth, boxHeight);
        result.isRightToLeft = pendingCount > 0 && pending[0].paragraphLevel == 1;
        // Checking the lines is enough to cover dropped ones too, because a drop also marks the
        // last line kept.
        result.truncated = style.ellipsis && AnyEllipsis();
        result.brokeWord = brokeWord;

        float inkX0 = float.MaxValue, inkY0 = float.MaxValue, inkX1 = float.MinValue, inkY1 = float.MinValue;
        for (int li = 0; li < pendingCount; li++)
        {
            ref var p = ref pending[li];
            bool rtl = p.paragraphLevel == 1;
            // Alignment follows the reading direction: the default puts a right-to-left line at
            // the right edge, and Right puts it at the left. For a line of 120 in a box of 200, x
            // is 80 or 0.
            float hFactor = style.alignment switch
            {
                TextAlignment.Center => 0.5f,
                TextAlignment.Right => rtl ? 0f : 1f,
                _ => rtl ? 1f : 0f,
            };
            float x = MathF.Round((boxWidth - p.width) * hFactor);
            float y = top + li * lineHeight;
            // Extra line spacing is split evenly above and below the text. With a line height of
            // 30, natural 20 and ascent 15, the first baseline is at 20.
            float baseline = MathF.Round(y + (lineHeight - natural) * 0.5f + ascent);

            // This reference points into the result's line array, which another AddLine may
            // replace, so the line must be finished before the next one is added.
            ref var line = ref result.AddLine();
            line.start = p.start;
            line.length = p.end - p.start;
            line.x = x;
            line.y = y;
            line.width = p.width;
            line.height = lineHeight;
            line.baseline = baseline;
            line.rightToLeft = rtl;
            line.glyphStart = result.glyphCount;

            float pen = 0;
            // Right-to-left text ends at the left, so its ellipsis is placed first and pushes the
            // rest to the right.
            if (p.ellipsis && rtl) pen = AddEllipsis(result, pixelSize, x, baseline, pen);
            int pieceCount = BuildPieces(ref p);
            Bidi.VisualOrder(pieceLevels.AsSpan(0, pieceCount), pieceOrder.AsSpan(0, pieceCount));
            for (int oi = 0; oi < pieceCount; oi++)
            {
                ref var piece = ref pieces[pieceOrder[oi]];
                ref var run = ref runs[piece.run];
                var atlas = engine.AtlasFor(run.face, pixelSize);
                // A run can span several lines, so all its glyphs are scanned and those whose
                // cluster lies outside this piece are skipped without moving the pen.
                for (int k = run.glyphStart; k < run.glyphStart + run.glyphCount; k++)
                {
                    ref var sg = ref shaped[k];
                    if (sg.cluster < piece.start || sg.cluster >= piece.end) continue;
                    AddGlyph(result, atlas, run.face, sg.glyph, sg.cluster, x + pen + sg.dx, baseline - sg.dy);
                    pen += sg.advance;
                }
            }
            if (p.ellipsis && !rtl) AddEllipsis(result, pixelSize, x, baseline, pen);
            line.glyphCount = result.glyphCount - line.glyphStart;

            for (int g = line.glyphStart; g < result.glyphCount; g++)
            {
                var r = result.GlyphAt(g).rect;
                inkX0 = Math.Min(inkX0, r.xMin);
                inkY0 = Math.Min(inkY0, r.yMin);
                inkX1 = Math.Max(inkX1, r.xMax);
                inkY1 = Math.Max(inkY1, r.yMax);
            }
        }
        // With no glyph the start values remain, the maximum lies below the minimum and the bounds
        // stay empty.
        result.inkBounds = inkX1 > inkX0 ? new Rect(inkX0, inkY0, inkX1 - inkX0, inkY1 - inkY0) : default;
    }

    private bool AnyEllipsis()
    {
        for (int i = 0; i < pendingCount; i++)
            if (pending[i].ellipsis) return true;
        return false;
    }

    /// <summary>
    /// Needs the ellipsis to be shaped, which holds for each line ApplyEllipsis has marked. Cluster
    /// -1 says that the glyph matches no character of the string.
    /// </summary>
    private float AddEllipsis(TextLayout result, int pixelSize, float x, float baseline, float pen)
    {
        var face = ellipsisFace!;
        AddGlyph(result, engine.AtlasFor(face, pixelSize), face, ellipsisGlyph, -1, x + pen, baseline);
        return pen + ellipsisAdvance;
    }

    /// <summary>
    /// Clips the paragraph's runs to the line, in logical order. A line from 4 to 10 over runs 0 to
    /// 6 and 6 to 12 gives 4 to 6 and 6 to 10. The three arrays grow together because VisualOrder
    /// uses the same count for levels and order.
    /// </summary>
    private int BuildPieces(ref PendingLine p)
    {
        int count = 0;
        for (int r = p.runFirst; r < p.runEnd; r++)
        {
            int s = Math.Max(runs[r].start, p.start), e = Math.Min(runs[r].end, p.end);
            if (e <= s) continue;
            if (count == pieces.Length)
            {
                Array.Resize(ref pieces, count * 2);
                Array.Resize(ref pieceLevels, count * 2);
                Array.Resize(ref pieceOrder, count * 2);
            }
            pieces[count] = new Piece { run = r, start = s, end = e };
            pieceLevels[count] = runs[r].level;
            count++;
        }
        return count;
    }

    private static void AddGlyph(TextLayout result, GlyphAtlas atlas, FontFace face, uint glyphId, int cluster,
        float penX, float baselineY)
    {
        if (glyphId == InvisibleGlyph) return;
        var ag = atlas.Get(glyphId);
        if (ag.page < 0) return;
        var page = atlas.Pages[ag.page];
        ref var g = ref result.AddGlyph();
        g.texture = page.texture;
        // Only the drawn position is rounded; the caller's pen keeps its fraction, so rounding
        // errors do not add up along a line.
        g.rect = new Rect(MathF.Round(penX) + ag.left, MathF.Round(baselineY) + ag.top, ag.width, ag.height);
        // Texture coordinates are fractions of the page: x 64 on a page 512 wide gives 0.125.
        g.uv = new Rect((float)ag.x / page.width, (float)ag.y / page.height, (float)ag.width / page.width,
            (float)ag.height / page.height);
        g.cluster = cluster;
        g.glyphId = glyphId;
        g.face = face;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static int BreakLength(string text, int i)
    {
        char c = text[i];
        // A carriage return and line feed count as one break of length 2; otherwise the pair would
        // produce an extra blank line.
        if (c == '\r') return i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
        return c is '\n' or '\u2028' or '\u2029' or '\u0085' ? 1 : 0;
    }

    /// <summary>
    /// Both halves of a surrogate pair store the full code point, which keeps indexes equal to
    /// string positions. An unpaired surrogate is stored as it is.
    /// </summary>
    private void Decode(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                int cp = char.ConvertToUtf32(c, text[i + 1]);
                cps[i] = cp;
                cps[i + 1] = cp;
                i++;
            }
            else
            {
                cps[i] = c;
            }
        }
    }

    /// <summary>
    /// Old contents are not copied, since each layout fills the slots anew; it must therefore run
    /// before Decode. From 64 slots, a length of 70 gives 128 and a length of 500 gives 500.
    /// </summary>
    private void Ensure(int n)
    {
        if (cps.Length >= n) return;
        int size = Math.Max(n, cps.Length * 2);
        cps = new int[size];
        types = new BidiClass[size];
        levels = new byte[size];
        faces = new FontFace?[size];
        scripts = new Script[size];
        advances = new float[size];
        clusterStarts = new bool[size];
    }

    /// <summary>
    /// Caches by the tag as given, so each distinct spelling is normalized once. Null is answered
    /// first because a dictionary cannot take it as a key.
    /// </summary>
    private string Normalized(string? tag)
    {
        if (tag is null) return "";
        if (normalizedLanguages.TryGetValue(tag, out var n)) return n;
        n = TextLanguage.Normalize(tag);
        normalizedLanguages[tag] = n;
        return n;
    }

    private Language HbLanguage(string normalized)
    {
        if (hbLanguages.TryGetValue(normalized, out var l)) return l;
        l = normalized.Length > 0 ? new Language(normalized) : Language.Default;
        hbLanguages[normalized] = l;
        return l;
    }

    /// <summary>
    /// Releases the native HarfBuzz buffer; the font library and the engine were passed in and are
    /// left alone.
    /// </summary>
    public void Dispose() => buffer.Dispose();
}
