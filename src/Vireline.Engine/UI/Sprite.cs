using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// A region of a texture for images to show, with optional nine-slice borders. The region and the
/// borders are in texture pixels counted from the texture's bottom-left corner (rows bottom-up, as
/// textures hold their pixels).
/// </summary>
public sealed class Sprite
{
    /// <summary>The texture the region belongs to.</summary>
    public Texture texture { get; }

    /// <summary>The region in texture pixels, from the bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>A name for logs and lookups.</summary>
    public string name { get; set; } = "";

    public Sprite(Texture texture, Rect rect, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width < 0 || rect.height < 0) throw new ArgumentOutOfRangeException(nameof(rect), "a sprite's region has a negative size");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            throw new ArgumentOutOfRangeException(nameof(border), "nine-slice borders cannot be negative");
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        name = texture.name;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.width, texture.height), border);

    /// <summary>A sprite of a region (pixels from the bottom-left) with optional borders.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector4 border = default) => new(texture, rect, border);

    /// <summary>True when any border is set, so sliced drawing has something to keep.</summary>
    public bool HasBorder => border != Vector4.Zero;

    /// <summary>The region as texture coordinates 0..1 with v = 0 at the bottom row.</summary>
    public Rect UvRect
    {
        get
        {
            float w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
            return new Rect(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
        }
    }
}
