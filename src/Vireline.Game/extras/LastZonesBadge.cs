using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>The look of the last-zones help: the ring texture and the count badge of a palette cell.</summary>
public static class LastZonesBadge
{
    /// <summary>Side of the badge on the cell.</summary>
    public const float Side = 40f;

    /// <summary>Adds a hidden count badge on the top right of a palette cell's swatch; returns its text.</summary>
    public static Text Create(SketchCellView cell)
    {
        var o = new ScreenObject("LastZonesBadge", typeof(RectTransform));
        // Over the swatch's top-right edge, inside the strip (whose mask would cut a badge above the cell).
        o.SetParent(cell.screenObject, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(40f, 44f);
        rt.sizeDelta = new Vector2(Side, Side);
        var bg = o.AddComponent<Image>();
        bg.sprite = Sprite.Create(Disc());
        bg.color = new Color(1f, 120 / 255f, 40 / 255f, 1f);
        bg.raycastTarget = false;
        var label = new ScreenObject("Count", typeof(RectTransform));
        label.SetParent(o, false);
        var lrt = (RectTransform)label.transform;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.fontSize = 26f;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = false;
        text.color = Color.white;
        o.SetActive(false);
        return text;
    }

    /// <summary>Shows <paramref name="left"/> on a badge (its object is the text's parent).</summary>
    public static void Show(Text text, int left)
    {
        var badge = text.transform.parent!.screenObject;
        if (!badge.activeSelf) badge.SetActive(true);
        var s = Digits[Math.Clamp(left, 0, Digits.Length - 1)];
        if (text.text != s) text.text = s;
    }

    /// <summary>Hides the badge (the text's parent: the disc and its count together).</summary>
    public static void Hide(Text text)
    {
        var badge = text.transform.parent!.screenObject;
        if (badge.activeSelf) badge.SetActive(false);
    }

    /// <summary>Whether the badge shows: its disc is on and so is the count written on it.</summary>
    public static bool IsShown(Text text) => text.transform.parent!.screenObject.activeSelf && text.screenObject.activeSelf && text.text.Length > 0;

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static Texture2D? disc;

    private static Texture2D Disc()
    {
        if (disc != null) return disc;
        const int size = 64;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                px[y * size + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(size / 2f - d, 0f, 1f)));
            }
        disc = new Texture2D(size, size) { name = "LastZonesDisc", filterMode = FilterMode.Bilinear };
        disc.SetPixels32(px);
        disc.Apply();
        return disc;
    }

    /// <summary>A white anti-aliased ring (the band from 76 % to 100 % of the radius), tinted by the vertex colour.</summary>
    public static Texture2D RingTexture()
    {
        const int size = 128;
        var px = new Color32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Math.Clamp(c - d, 0f, 1f) * Math.Clamp(d - 0.76f * c, 0f, 1f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(255 * a));
            }
        var tex = new Texture2D(size, size) { name = "LastZonesRing", filterMode = FilterMode.Bilinear };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
