using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// Shows a sprite (or a flat colour without one) in its rectangle: stretched, nine-sliced so corners
/// stay crisp at any size, or partly filled (horizontally, vertically or radially) by
/// <see cref="fillAmount"/>.
/// </summary>
public class Image : Graphic
{
    private float fillAmountValue = 1f;

    /// <summary>The picture shown; null draws the colour alone.</summary>
    public Sprite? sprite;

    /// <summary>Stretched, nine-sliced or filled.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>Draw the centre piece of a sliced image.</summary>
    public bool fillCenter = true;

    /// <summary>Radius of rounded corners of a simple image in reference units; 0 for square corners.</summary>
    public float cornerRadius;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>Reference units per sprite pixel of the nine-slice borders, inverted: 2 halves the corners.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Which way a filled image grows.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as a number.</summary>
    public int fillOrigin;

    /// <summary>Direction of a radial fill.</summary>
    public bool fillClockwise = true;

    /// <summary>Shown share of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>The sprite's own size in reference units (its pixel size).</summary>
    public Vector2 preferredSize => sprite is null ? Vector2.Zero : sprite.rect.size;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || rectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, sprite.rect.height);
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        if (rectTransform is not { } rt) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        Span<UiQuad> quads = stackalloc UiQuad[ImageGeometry.RoundedQuadCount(RawImage.CornerSegments)];
        int n;
        switch (type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true }:
            {
                var px = sprite.border;
                float k = pixelsPerUnitMultiplier > 0 ? 1f / pixelsPerUnitMultiplier : 1f;
                float tw = Math.Max(1, sprite.texture.width), th = Math.Max(1, sprite.texture.height);
                var uvBorder = new Vector4(px.X / tw, px.Y / th, px.Z / tw, px.W / th);
                n = ImageGeometry.Sliced(r, uv, px * k, uvBorder, fillCenter, quads);
                break;
            }
            case ImageType.Filled:
                r = Fit(r);
                n = fillMethod switch
                {
                    FillMethod.Horizontal => ImageGeometry.LinearFill(r, uv, true, fillOrigin == (int)OriginHorizontal.Right, fillAmountValue, quads),
                    FillMethod.Vertical => ImageGeometry.LinearFill(r, uv, false, fillOrigin == (int)OriginVertical.Top, fillAmountValue, quads),
                    _ => ImageGeometry.Radial360(r, uv, (Origin360)Math.Clamp(fillOrigin, 0, 3), fillClockwise, fillAmountValue, quads),
                };
                break;
            default:
                n = cornerRadius > 0
                    ? ImageGeometry.RoundedRect(Fit(r), uv, cornerRadius, RawImage.CornerSegments, quads)
                    : ImageGeometry.Simple(Fit(r), uv, quads);
                break;
        }
        context.AddQuads(quads[..n], sprite?.texture, DrawColor, material);
    }

    private Rect Fit(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.rect.width <= 0 || sprite.rect.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * rectTransform!.pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * rectTransform!.pivot.Y, r.width, h);
    }
}
