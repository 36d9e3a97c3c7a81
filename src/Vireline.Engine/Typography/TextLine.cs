namespace Vireline.Engine.Typography;

/// <summary>One laid-out line: the part of the source string it shows and where it sits in the box.</summary>
public struct TextLine
{
    /// <summary>First UTF-16 index of the source string on this line.</summary>
    public int start;

    /// <summary>Number of UTF-16 units shown (trailing spaces and the line break excluded).</summary>
    public int length;

    /// <summary>Left edge of the line's advance box, in layout pixels.</summary>
    public float x;

    /// <summary>Top of the line box, in layout pixels.</summary>
    public float y;

    /// <summary>Advance width of the line in pixels.</summary>
    public float width;

    /// <summary>Height of the line box (the font's line height × line spacing).</summary>
    public float height;

    /// <summary>Baseline, in layout pixels from the top of the box.</summary>
    public float baseline;

    /// <summary>True when the line's paragraph runs right to left.</summary>
    public bool rightToLeft;

    /// <summary>Range of this line's glyphs in <see cref="TextLayout.glyphs"/>.</summary>
    public int glyphStart, glyphCount;
}
