using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// Building an interface in code, one call a piece: the generated rounded textures (a rounded square, a
/// disc, a stretchable pill), an element laid out under its parent, an image on it, a text on it or a label
/// filling it, and a button with its caption. Screens keep their own look (colours, sizes, sprites) and
/// build with these.
/// </summary>
public static class UiBuild
{
    /// <summary>
    /// A white square of <paramref name="size"/> pixels whose corners are rounded with <paramref name="radius"/>
    /// pixels (1 to half the side), edges anti-aliased over one pixel (alpha only), sampled bilinearly. A radius of half the size
    /// makes a disc. The caller owns the texture (and destroys it with what it built).
    /// </summary>
    public static Texture2D RoundedRect(int size, int radius, string name = "RoundedRect")
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "a texture needs at least one pixel");
        // The edge is soft over one pixel around the radius: a radius of at least one keeps the inside solid.
        if (radius < 1 || 2 * radius > size) throw new ArgumentOutOfRangeException(nameof(radius), "the corners need a radius from 1 to half the side");
        var tex = new Texture2D(size, size) { name = name, filterMode = FilterMode.Bilinear };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                px[y * size + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(radius - d + 0.5f, 0f, 1f)));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>A white anti-aliased disc filling a square of <paramref name="size"/> pixels.</summary>
    public static Texture2D Disc(int size, string name = "Disc") => RoundedRect(size, size / 2, name);

    /// <summary>
    /// A rounded square whose corners stay round when the image stretches: a nine-slice sprite over
    /// <see cref="RoundedRect"/> with the corners as its borders. Show it with <see cref="ImageType.Sliced"/>.
    /// </summary>
    public static Sprite Pill(int size, int radius, string name = "Pill") =>
        Sprite.Create(RoundedRect(size, radius, name), new Vector4(radius, radius, radius, radius));

    /// <summary>
    /// A new element named <paramref name="name"/> under <paramref name="parent"/>: anchors, pivot, position
    /// of the pivot relative to the anchors, and size beyond the anchors' span, all in reference units.
    /// </summary>
    public static RectTransform Element(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, pivot, position, size);

    /// <summary><see cref="Element(string, RectTransform, Vector2, Vector2, Vector2, Vector2, Vector2)"/> under an object's rectangle.</summary>
    public static RectTransform Element(string name, ScreenObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        Element(name, (RectTransform)parent.transform, anchorMin, anchorMax, pivot, position, size);

    /// <summary>A new element that fills <paramref name="parent"/> exactly (and follows its size).</summary>
    public static RectTransform Stretched(string name, RectTransform parent) =>
        Element(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Puts an image of <paramref name="sprite"/> tinted <paramref name="color"/> on <paramref name="element"/>.</summary>
    public static Image AddImage(RectTransform element, Sprite? sprite, Color color, ImageType type = ImageType.Simple)
    {
        var image = element.screenObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = type;
        image.color = color;
        return image;
    }

    /// <summary>Puts a text on <paramref name="element"/>: its words, size in reference units, alignment and colour (it wraps, as every text does by default).</summary>
    public static Text AddText(RectTransform element, string text, float size, TextAnchor alignment, Color color)
    {
        var t = element.screenObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    /// <summary>A one-line text on a new element <paramref name="name"/> that fills <paramref name="parent"/> (a caption, a glyph, a count).</summary>
    public static Text Label(RectTransform parent, string name, string text, float size, TextAnchor alignment, Color color)
    {
        var t = AddText(Stretched(name, parent), text, size, alignment, color);
        t.wrap = false;
        return t;
    }

    /// <summary><see cref="Label(RectTransform, string, string, float, TextAnchor, Color)"/> filling an object's rectangle.</summary>
    public static Text Label(ScreenObject parent, string name, string text, float size, TextAnchor alignment, Color color) =>
        Label((RectTransform)parent.transform, name, text, size, alignment, color);

    /// <summary>
    /// Makes <paramref name="element"/> a button: an image of <paramref name="sprite"/> in <paramref name="fill"/>
    /// that the button tints, and a centred one-line caption <paramref name="labelName"/> over it.
    /// </summary>
    public static (Button button, Text label) MakeButton(RectTransform element, Sprite sprite, ImageType type, Color fill,
        string labelName, string text, float size, Color ink)
    {
        var image = AddImage(element, sprite, fill, type);
        var button = element.screenObject.AddComponent<Button>();
        button.targetGraphic = image;
        return (button, Label(element, labelName, text, size, TextAnchor.MiddleCenter, ink));
    }
}
