namespace Vireline.Engine.Typography;

/// <summary>
/// Everything that decides how a string is laid out: pixel size, language, box, wrapping, alignment
/// and line spacing. A plain value: equal styles give equal layouts, which is what the layout cache
/// keys on.
/// </summary>
public struct TextStyle : IEquatable<TextStyle>
{
    /// <summary>Font size in screen pixels (font size × canvas scale); rounded to whole pixels.</summary>
    public float pixelSize;

    /// <summary>BCP-47 tag of the text's language ("en", "ja", "zh-Hans", "zh-Hant", "ar", ...), or null.
    /// It picks the glyph forms of Han characters (Japanese, simplified or traditional Chinese).</summary>
    public string? language;

    /// <summary>Width of the text box in pixels; 0 or less means as wide as the widest line.</summary>
    public float boxWidth;

    /// <summary>Height of the text box in pixels; 0 or less means as tall as the lines.</summary>
    public float boxHeight;

    /// <summary>Wrap lines at <see cref="boxWidth"/> (needs a positive box width).</summary>
    public bool wrap;

    public TextAlignment alignment;

    public TextVerticalAlignment verticalAlignment;

    /// <summary>Multiplies the height of every line (1 = the font's natural line height).</summary>
    public float lineSpacing;

    /// <summary>Use the bold face.</summary>
    public bool bold;

    public TextDirection direction;

    /// <summary>When the text does not fit the box, drop the lines below the box height and end the last
    /// line kept, and any line wider than the box, with "…".</summary>
    public bool ellipsis;

    /// <summary>A style of the given pixel size: no box, no wrapping, top-left, natural line spacing.</summary>
    public TextStyle(float pixelSize, string? language = null)
    {
        this.pixelSize = pixelSize;
        this.language = language;
        lineSpacing = 1f;
    }

    // float.Equals (not ==) so that a NaN field still finds its own cache entry.
    public readonly bool Equals(TextStyle o) => pixelSize.Equals(o.pixelSize) && boxWidth.Equals(o.boxWidth)
        && boxHeight.Equals(o.boxHeight) && wrap == o.wrap && alignment == o.alignment
        && verticalAlignment == o.verticalAlignment && lineSpacing.Equals(o.lineSpacing) && bold == o.bold
        && direction == o.direction && ellipsis == o.ellipsis && string.Equals(language, o.language, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is TextStyle o && Equals(o);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(pixelSize);
        h.Add(boxWidth);
        h.Add(boxHeight);
        h.Add(lineSpacing);
        h.Add((int)alignment | (int)verticalAlignment << 2 | (int)direction << 4 | (wrap ? 64 : 0) | (bold ? 128 : 0) | (ellipsis ? 256 : 0));
        h.Add(language is null ? 0 : StringComparer.Ordinal.GetHashCode(language));
        return h.ToHashCode();
    }

    public static bool operator ==(TextStyle a, TextStyle b) => a.Equals(b);
    public static bool operator !=(TextStyle a, TextStyle b) => !a.Equals(b);
}
