/*
 * Checks at which indexes a new line may start, by calling LineBreaking.CanBreakBefore alone, so
 * neither an engine nor fonts are needed. Marked turns the answers for a whole string into one
 * string with bars, which each case compares with the expected one.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

public class LineBreakingTests
{
    /// <summary>The text with "|" at every index where a line may start.</summary>
    private static string Marked(string text)
    {
        // Holds one entry per UTF-16 unit, so an index means the same place in cps and in text.
        // That is only right for characters outside the surrogate range, which all the cases keep
        // to.
        var cps = text.Select(c => (int)c).ToArray();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            if (LineBreaking.CanBreakBefore(cps, 0, i)) sb.Append('|');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("tap a zone", "tap |a |zone")]
    [InlineData("two  spaces", "two  |spaces")]
    [InlineData("no\u00A0break here", "no\u00A0break |here")]
    [InlineData("well-known", "well-|known")]
    [InlineData("-5 points", "-5 |points")]
    [InlineData("Prêt ? Oui !", "Prêt ? |Oui !")]
    [InlineData("Été « Été » Été", "Été |« Été » |Été")]
    [InlineData("(see this)", "(see |this)")]
    [InlineData("色を塗る", "色|を|塗|る")]
    [InlineData("完成。次へ", "完|成。|次|へ")]
    [InlineData("「保存」する", "「保|存」|す|る")]
    [InlineData("チョコレート", "チョ|コ|レー|ト")]
    [InlineData("画Vireline画", "画|Vireline|画")]
    [InlineData("مرحبا بالعالم، نعم", "مرحبا |بالعالم، |نعم")]
    public void BreakOpportunities(string text, string marked)
    {
        Assert.Equal(marked, Marked(text));
    }
}
