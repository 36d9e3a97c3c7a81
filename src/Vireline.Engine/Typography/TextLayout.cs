using System.Numerics;

namespace Vireline.Engine.Typography;

/// <summary>
/// A string laid out by <see cref="TextEngine"/>: its lines, its glyph quads (in layout pixels, the
/// text box's top-left corner at (0, 0)) and its measured sizes. <see cref="Emit(DrawList, Vector2, Color32, Rect?)"/>
/// adds the quads to a draw list. A result from <see cref="TextEngine.Layout"/> is shared through the
/// layout cache and must not be refilled; make your own with <c>new TextLayout()</c> for
/// <see cref="TextEngine.LayoutInto"/>.
/// </summary>
public sealed class TextLayout
{
    private TextGlyph[] glyphArray = new TextGlyph[16];
    private TextLine[] lineArray = new TextLine[2];

    /// <summary>The string this layout shows.</summary>
    public string text { get; internal set; } = "";

    /// <summary>The style it was laid out with.</summary>
    public TextStyle style { get; internal set; }

    /// <summary>Preferred size: the widest line's advance width and the sum of the line heights. A box
    /// of this size shows the text exactly as laid out here (with no further wrapping).</summary>
    public Vector2 size { get; internal set; }

    /// <summary>The box the lines were aligned in: the style's box where it has one, else <see cref="size"/>.</summary>
    public Vector2 boxSize { get; internal set; }

    /// <summary>The union of every glyph quad (empty for text with no visible glyph).</summary>
    public Rect inkBounds { get; internal set; }

    /// <summary>True when the first paragraph runs right to left.</summary>
    public bool isRightToLeft { get; internal set; }

    /// <summary>True when lines were dropped or shortened with an ellipsis to fit the box.</summary>
    public bool truncated { get; internal set; }

    /// <summary>True when a word wider than the box had to be split across lines.</summary>
    public bool brokeWord { get; internal set; }

    public int glyphCount { get; private set; }

    public int lineCount { get; private set; }

    public ReadOnlySpan<TextGlyph> glyphs => glyphArray.AsSpan(0, glyphCount);

    public ReadOnlySpan<TextLine> lines => lineArray.AsSpan(0, lineCount);

    /// <summary>
    /// Adds the glyph quads to <paramref name="list"/> with the box's top-left corner at
    /// <paramref name="origin"/> (screen pixels, rounded to whole pixels so glyphs stay crisp), tinted
    /// by <paramref name="color"/> (alpha included), clipped to <paramref name="clip"/> when given.
    /// </summary>
    public void Emit(DrawList list, Vector2 origin, Color32 color, Rect? clip = null)
    {
        var o = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        if (clip is { } c) list.PushClip(c);
        var q = new DrawQuad { color = color };
        for (int i = 0; i < glyphCount; i++)
        {
            ref readonly var g = ref glyphArray[i];
            q.texture = g.texture;
            float x0 = o.X + g.rect.x, y0 = o.Y + g.rect.y, x1 = x0 + g.rect.width, y1 = y0 + g.rect.height;
            q.p0 = new Vector2(x0, y0);
            q.p1 = new Vector2(x1, y0);
            q.p2 = new Vector2(x1, y1);
            q.p3 = new Vector2(x0, y1);
            SetUv(ref q, g.uv);
            list.AddQuad(in q);
        }
        if (clip is not null) list.PopClip();
    }

    /// <summary>
    /// Adds the glyph quads to <paramref name="list"/> through <paramref name="transform"/>, which maps
    /// layout pixels to screen pixels (rotation, scale, translation), tinted and optionally clipped. A
    /// transform that only moves the text snaps to whole pixels like the origin form.
    /// </summary>
    public void Emit(DrawList list, Matrix3x2 transform, Color32 color, Rect? clip = null)
    {
        if (IsUnitScaleTranslation(transform))
        {
            // Only a move: keep glyphs on whole pixels exactly as the origin form does.
            Emit(list, transform.Translation, color, clip);
            return;
        }
        if (clip is { } c) list.PushClip(c);
        var q = new DrawQuad { color = color };
        for (int i = 0; i < glyphCount; i++)
        {
            ref readonly var g = ref glyphArray[i];
            q.texture = g.texture;
            float x0 = g.rect.x, y0 = g.rect.y, x1 = x0 + g.rect.width, y1 = y0 + g.rect.height;
            q.p0 = Vector2.Transform(new Vector2(x0, y0), transform);
            q.p1 = Vector2.Transform(new Vector2(x1, y0), transform);
            q.p2 = Vector2.Transform(new Vector2(x1, y1), transform);
            q.p3 = Vector2.Transform(new Vector2(x0, y1), transform);
            SetUv(ref q, g.uv);
            list.AddQuad(in q);
        }
        if (clip is not null) list.PopClip();
    }

    private static bool IsUnitScaleTranslation(in Matrix3x2 m)
    {
        const float e = 1e-4f;
        return MathF.Abs(m.M11 - 1f) < e && MathF.Abs(m.M22 - 1f) < e && MathF.Abs(m.M12) < e && MathF.Abs(m.M21) < e;
    }

    private static void SetUv(ref DrawQuad q, Rect uv)
    {
        q.uv0 = new Vector2(uv.xMin, uv.yMin);
        q.uv1 = new Vector2(uv.xMax, uv.yMin);
        q.uv2 = new Vector2(uv.xMax, uv.yMax);
        q.uv3 = new Vector2(uv.xMin, uv.yMax);
    }

    internal void Reset(string source, in TextStyle layoutStyle)
    {
        text = source;
        style = layoutStyle;
        glyphCount = 0;
        lineCount = 0;
        size = default;
        boxSize = default;
        inkBounds = default;
        isRightToLeft = false;
        truncated = false;
        brokeWord = false;
    }

    internal ref TextGlyph AddGlyph()
    {
        if (glyphCount == glyphArray.Length) Array.Resize(ref glyphArray, glyphArray.Length * 2);
        return ref glyphArray[glyphCount++];
    }

    internal ref TextLine AddLine()
    {
        if (lineCount == lineArray.Length) Array.Resize(ref lineArray, lineArray.Length * 2);
        lineArray[lineCount] = default;
        return ref lineArray[lineCount++];
    }

    internal ref TextGlyph GlyphAt(int i) => ref glyphArray[i];

    internal ref TextLine LineAt(int i) => ref lineArray[i];

    internal void TruncateGlyphs(int count) => glyphCount = Math.Min(glyphCount, count);

    internal void TruncateLines(int count) => lineCount = Math.Min(lineCount, count);
}
