namespace Vireline.Engine;

/// <summary>Shows a whole texture (or the part <see cref="uvRect"/> names) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; null draws the colour alone.</summary>
    public Texture? texture;

    /// <summary>The part of the texture shown, 0..1 with v = 0 at the bottom row.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void Draw(in UiDrawContext context)
    {
        if (rectTransform is not { } rt) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        Span<UiQuad> q = stackalloc UiQuad[1];
        ImageGeometry.Simple(r, uvRect, q);
        context.AddQuads(q, texture, DrawColor, material);
    }
}
