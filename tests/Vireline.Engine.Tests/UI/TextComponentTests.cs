/*
 * Checks the text component by comparing what it measures with what is drawn. Make puts a label on
 * the canvas, Glyphs steps a frame and returns the quads of its draw list, and Bounds turns them
 * into an ink rectangle. Measured sizes and font sizes are in reference units, while quads and
 * layouts are in pixels, so the tests convert with the canvas scale factor. Side bearings and
 * rounding make ink differ slightly from advance widths, hence the ranges instead of exact values.
 */
using System.Numerics;
using Vireline.Engine;
using Label = Vireline.Engine.UI.Text;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextComponentTests
{
    private readonly UiScene scene = new(540, 960);

    /// <summary>
    /// Labels stay on the canvas once made, and all sit at its centre unless moved. A test that
    /// measures ink should therefore make just one, because the quads are not told apart by label.
    /// </summary>
    private Label Make(string s, Vector2 size, float fontSize = 40, TextAnchor a = TextAnchor.UpperLeft, string? lang = null)
    {
        var t = UiScene.With<Label>(UiScene.Box("label", scene.Root, Vector2.Zero, size));
        t.text = s;
        t.fontSize = fontSize;
        t.alignment = a;
        t.language = lang;
        return t;
    }

    private List<DrawQuad> Glyphs()
    {
        // The draw list belongs to the last frame, so a frame has to run after the label was
        // changed.
        scene.app.StepFrame();
        return scene.app.LastDrawList!.Commands.ToArray().Where(c => c.kind == DrawCommandKind.Quad).Select(c => c.quad).ToList();
    }

    /// <summary>
    /// Takes p0 and p3 as the left corners and p1 and p2 as the right ones, with y growing from p0
    /// to p3. An empty list throws, so text that draws nothing fails the test here.
    /// </summary>
    private static Rect Bounds(List<DrawQuad> q)
    {
        float x0 = q.Min(g => MathF.Min(g.p0.X, g.p3.X)), x1 = q.Max(g => MathF.Max(g.p1.X, g.p2.X));
        float y0 = q.Min(g => MathF.Min(g.p0.Y, g.p1.Y)), y1 = q.Max(g => MathF.Max(g.p2.Y, g.p3.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void Preferred_width_is_what_is_drawn_in_reference_units()
    {
        var t = Make("Paint by numbers", new Vector2(1000, 100));
        var quads = Glyphs();
        Assert.NotEmpty(quads);
        var ink = Bounds(quads);
        float s = scene.canvas.scaleFactor;
        // The ink lies inside the measured advance (side bearings apart) and starts at the box's left.
        Assert.InRange(ink.width / s, t.preferredWidth * 0.85f, t.preferredWidth + 2 / s);
        var box = scene.DrawRect(t.rectTransform!);
        Assert.InRange(ink.x - box.x, -1f, 4f);
        Assert.True(t.preferredHeight > 30 && t.preferredHeight < 80, $"one line of 40-unit text: {t.preferredHeight}");
    }

    [Fact]
    public void Wrapping_at_the_width_adds_lines_and_explicit_breaks_count()
    {
        var t = Make("one two three four five six seven eight nine ten", new Vector2(300, 600));
        // The height of a single short line serves as the unit for the checks below, which keeps
        // them independent of the font's line spacing.
        float one = Make("one", new Vector2(300, 600)).preferredHeight;
        Assert.True(t.preferredHeight > 2.5f * one, $"wrapped into several lines: {t.preferredHeight} vs {one}");
        var broken = Make("a\nb\nc", new Vector2(300, 600));
        Assert.Equal(3 * one, broken.preferredHeight, 0);
        // The preferred width is that of the unwrapped line, so it may exceed the 300 of the box.
        Assert.True(Make("a much longer line of text", new Vector2(300, 600)).preferredWidth > 300);
    }

    [Fact]
    public void Text_is_laid_out_at_its_pixel_size_and_stays_crisp_at_other_window_sizes()
    {
        var t = Make("Hello", new Vector2(600, 100), 40);
        float wSmall = Bounds(Glyphs()).width;
        // Twice the window in both directions doubles the scale factor, so the ink should be about
        // twice as wide.
        scene.app.Resize(1080, 1920);
        float wLarge = Bounds(Glyphs()).width;
        Assert.InRange(wLarge / wSmall, 1.8f, 2.2f);
        // At this window size one unit is one pixel, so the 40-unit font is laid out at 40 pixels.
        // A layout kept from the small window would still show half of that.
        Assert.Equal(40f * 1f, t.CurrentLayout()!.style.pixelSize, 0);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    public void Alignment_places_the_line_in_the_box(TextAnchor a, float k)
    {
        var t = Make("Gallery", new Vector2(800, 100), 40, a);
        var ink = Bounds(Glyphs());
        var box = scene.DrawRect(t.rectTransform!);
        float free = box.width - t.preferredWidth * scene.canvas.scaleFactor;
        // The ink should start after the share k of the free width: none for left, half for
        // centre, all for right. The few pixels of slack cover side bearings.
        Assert.InRange(ink.x - box.x, k * free - 3, k * free + 4);
    }

    [Fact]
    public void Arabic_and_Japanese_labels_draw_and_alpha_tints_them()
    {
        var ar = Make("مرحبا بك", new Vector2(800, 100), 40, TextAnchor.UpperLeft, "ar");
        var ja = Make("塗り絵ギャラリー", new Vector2(800, 100), 40, TextAnchor.UpperLeft, "ja");
        ja.rectTransform!.anchoredPosition = new Vector2(0, -300);
        ar.color = new Color(0, 0, 0, 0.5f);
        var quads = Glyphs();
        // Half opacity becomes 0.5 * 255 = 127.5, rounded up to 128. Only the Arabic label has
        // this colour, so a match proves that its glyphs were drawn.
        Assert.Contains(quads, q => q.color.a == 128);
        // Seven Arabic letters and eight Japanese characters make 15 quads at one each; the lower
        // limit leaves room for letters that share a glyph.
        Assert.True(quads.Count >= 10);
        Assert.True(ar.CurrentLayout()!.isRightToLeft);
    }

    [Theory]
    [InlineData(true, 1f)]   // by reading direction: an Arabic line starts at the right
    [InlineData(false, 0f)]  // literally: "left" is the left side
    public void Right_to_left_lines_align_by_reading_direction_unless_told_otherwise(bool byDirection, float k)
    {
        var t = Make("مرحبا", new Vector2(800, 100), 40, TextAnchor.UpperLeft, "ar");
        // The alignment is UpperLeft in both cases; this flag alone decides whether that means the
        // line's start, on the right for Arabic, or the left side of the box.
        t.alignByReadingDirection = byDirection;
        var ink = Bounds(Glyphs());
        var box = scene.DrawRect(t.rectTransform!);
        float free = box.width - t.preferredWidth * scene.canvas.scaleFactor;
        Assert.InRange(ink.x - box.x, k * free - 3, k * free + 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Best_fit_shrinks_long_translations_into_their_box_and_no_further(bool wrap)
    {
        var t = Make("Herunterladen abgeschlossen", new Vector2(300, 70), 60);
        t.wrap = wrap;
        t.bestFit = true;
        t.minFontSize = 10;
        float s = scene.canvas.scaleFactor;
        // An upper limit just under 60 proves that the text was shrunk at all.
        Assert.InRange(t.drawnFontSize, 10f, 59.9f);
        var layout = t.CurrentLayout()!;
        Assert.True(layout.size.X <= 300 * s + 0.5f && layout.size.Y <= 70 * s + 0.5f, $"fits: {layout.size}");
        // One pixel larger would not fit.
        var bigger = Make("Herunterladen abgeschlossen", new Vector2(300, 70), t.drawnFontSize + 1 / s);
        // Best fit stays off here, so this label is laid out at exactly the size asked for. One
        // pixel is 1 / s units, which is 2 at half scale.
        bigger.wrap = wrap;
        var b = bigger.CurrentLayout()!.size;
        // Uses the same half-pixel tolerance as the fit above. It is enough for the larger text to
        // be too wide or too high.
        Assert.False(b.X <= 300 * s + 0.5f && b.Y <= 70 * s + 0.5f, "the largest size that fits was taken");

        var small = Make("OK", new Vector2(300, 120), 60);
        small.bestFit = true;
        // Best fit only shrinks: a short text with room to spare keeps its 60.
        Assert.Equal(60f, small.drawnFontSize);
        var tiny = Make("Herunterladen abgeschlossen", new Vector2(20, 10), 60);
        tiny.bestFit = true;
        tiny.minFontSize = 30;
        // The text does not fit a 20 × 10 box even at 30, yet the minimum wins over fitting.
        Assert.Equal(30f, tiny.drawnFontSize, 1);
    }
}
