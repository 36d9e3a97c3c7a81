namespace Vireline.Engine.UI;

/// <summary>Shows a whole texture (or the part <see cref="uvRect"/> names) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Steps per rounded corner.</summary>
    internal const int CornerSegments = 8;

    /// <summary>The texture shown; null draws the colour alone.</summary>
    public Texture? texture;

    /// <summary>The part of the texture shown, 0..1 with v = 0 at the bottom row.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Radius of rounded corners in reference units (rounded thumbnails); 0 for square corners.</summary>
    public float cornerRadius;

    protected internal override void Draw(in UiDrawContext context)
    {
        if (rectTransform is not { } rt) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        Span<UiQuad> q = stackalloc UiQuad[ImageGeometry.RoundedQuadCount(CornerSegments)];
        int n = cornerRadius > 0 ? ImageGeometry.RoundedRect(r, uvRect, cornerRadius, CornerSegments, q) : ImageGeometry.Simple(r, uvRect, q);
        context.AddQuads(q[..n], texture, DrawColor, material);
    }
}
