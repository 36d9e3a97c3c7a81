namespace Vireline.Engine.Typography;

/// <summary>One glyph quad of a laid-out text: where it is drawn and which part of which atlas page
/// it shows.</summary>
public struct TextGlyph
{
    /// <summary>The atlas page (white with coverage in alpha, so the tint colour applies).</summary>
    public Texture texture;

    /// <summary>The quad in layout pixels: (0, 0) is the top-left corner of the text box.</summary>
    public Rect rect;

    /// <summary>The atlas region, 0..1, v = 0 at the page's top row.</summary>
    public Rect uv;

    /// <summary>Index in the source string of the first UTF-16 unit this glyph draws.</summary>
    public int cluster;

    internal uint glyphId;
    internal FontFace face;
}
