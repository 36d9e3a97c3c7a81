/*
 * Feeds random mixed-script strings and random styles to the layout engine and checks rules that
 * must hold whatever the input. Seeds supplies the theory's seeds, the test builds 25 strings and
 * styles from each, and Check lays each one out and tests its lines, glyphs and total size. No
 * exact positions are compared, so the rules do not depend on the metrics of the installed fonts.
 */
using System.Text;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

/// <summary>Seeded random strings mixing every script of the game, spaces, breaks, marks and
/// supplementary characters: layout must hold its invariants for all of them.</summary>
[Collection("Text")]
public class TextInvariantTests
{
    /// <summary>
    /// The pieces are joined without separators, so marks, joiners and line breaks end up next to
    /// any script. Changing the number or order of entries changes which strings all the seeds
    /// produce.
    /// </summary>
    private static readonly string[] Pieces =
    {
        "paint", "Fläche", "été", "ção", "¿Sí?", "日本語", "画", "。", "「", "」", "カタカナ", "ー", "繁體", "简体",
        "مرحبا", "بالعالم", "\u064E", "١٢٣", "123", "4.5%", "-", "(", ")", " ", " ", "  ", "\n", "\r\n", "\t",
        "\u200D", "\u00A0", "e\u0301", char.ConvertFromUtf32(0x20BB7), char.ConvertFromUtf32(0x1F600), "\u2026", "!",
    };

    private readonly TextFixture fx;

    public TextInvariantTests(TextFixture fx) => this.fx = fx;

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(0, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomMixedTextKeepsTheLayoutInvariants(int seed)
    {
        // A fixed seed repeats the same cases on each run, so a failure can be reproduced from its
        // seed.
        var random = new Random(seed);
        var languages = new[] { "en", "ja", "zh-Hant", "zh-Hans", "ar", "de", null };
        for (int round = 0; round < 25; round++)
        {
            var sb = new StringBuilder();
            // The upper bound is exclusive: 0 to 13 pieces, and 0 gives the empty string, which
            // must lay out as well.
            int count = random.Next(0, 14);
            for (int i = 0; i < count; i++) sb.Append(Pieces[random.Next(Pieces.Length)]);
            string text = sb.ToString();
            // The random calls run in the order written here, so reordering the fields changes the
            // generated styles. A box side is 0, meaning no limit, in about a third of the cases.
            var style = new TextStyle(random.Next(8, 60), languages[random.Next(languages.Length)])
            {
                boxWidth = random.Next(0, 3) == 0 ? 0 : random.Next(20, 400),
                boxHeight = random.Next(0, 3) == 0 ? 0 : random.Next(20, 300),
                wrap = random.Next(2) == 0,
                alignment = (TextAlignment)random.Next(3),
                verticalAlignment = (TextVerticalAlignment)random.Next(3),
                ellipsis = random.Next(4) == 0,
                lineSpacing = 0.8f + (float)random.NextDouble(),
            };
            Check(text, style);
        }
    }

    private void Check(string text, TextStyle style)
    {
        var layout = fx.engine.Layout(text, style);
        // Added to the assertions as their message, so a failure shows the text and the main style
        // values.
        string where = $"text \"{text}\" style size {style.pixelSize} box {style.boxWidth}x{style.boxHeight} wrap {style.wrap}";

        // Empty text still has one line, which the read of lines[0] at the end relies on.
        Assert.True(layout.lineCount >= 1, where);
        int previousEnd = 0;
        foreach (var line in layout.lines)
        {
            // Lines follow the text in order, never overlap, and never split a surrogate pair.
            Assert.True(line.start >= previousEnd, where);
            Assert.True(line.start + line.length <= text.Length, where);
            // A line may start at the very end of the text, as after a final newline, where there
            // is no character to look at.
            if (line.start < text.Length) Assert.False(char.IsLowSurrogate(text[line.start]), where);
            previousEnd = line.start + line.length;
            Assert.True(float.IsFinite(line.x) && float.IsFinite(line.y) && line.width >= 0, where);
            // Wrapped lines fit unless a single cluster is wider than the box.
            if (style.wrap && style.boxWidth > 0 && !layout.truncated && line.width > style.boxWidth + 0.05f)
                Assert.True(line.glyphCount <= 2 || IsOneCluster(text, line), where);
        }
        foreach (var g in layout.glyphs)
        {
            Assert.True(g.rect.width > 0 && g.rect.height > 0, where);
            Assert.True(g.uv.xMin >= 0 && g.uv.xMax <= 1 && g.uv.yMin >= 0 && g.uv.yMax <= 1, where);
            // The value -1 marks the ellipsis; any other cluster must be a valid index into the
            // text.
            Assert.True(g.cluster == -1 || (g.cluster >= 0 && g.cluster < text.Length), where);
        }
        // A box may be too narrow for even a shortened line, so an overflow is accepted when some
        // line is down to two characters or fewer.
        if (style.ellipsis && style.boxWidth > 0)
            Assert.True(layout.size.X <= style.boxWidth + 0.05f || layout.lines.ToArray().Any(l => l.length <= 2), where);
        // Lines share one height, so the block is the line count times the first line's height,
        // compared to two decimals.
        Assert.Equal(layout.lineCount * layout.lines[0].height, layout.size.Y, 2);
    }

    private static bool IsOneCluster(string text, TextLine line)
    {
        // Two units or fewer count as one cluster, which covers a surrogate pair or a letter with
        // one mark. A longer line counts only if its first text element spans all of it, such as
        // "e" followed by two combining marks.
        var s = text.AsSpan(line.start, line.length);
        return s.Length <= 2 || System.Globalization.StringInfo.GetNextTextElementLength(s) == s.Length;
    }
}
