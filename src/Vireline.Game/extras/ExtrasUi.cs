using System.Numerics;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Extras;

/// <summary>Small building blocks for the extras' screens, in the game's look (white pills, dark ink, orange accent).</summary>
public static class ExtrasUi
{
    /// <summary>Text colour.</summary>
    public static readonly Color Ink = new(0.16f, 0.16f, 0.2f, 1f);
    /// <summary>Accent colour.</summary>
    public static readonly Color Accent = new(1f, 0.47f, 0.16f, 1f);

    private static Sprite? pill;

    /// <summary>A rounded sprite that stretches (corners kept).</summary>
    public static Sprite Pill()
    {
        if (pill != null) return pill;
        const int size = 64, radius = 28;
        var tex = new Texture2D(size, size) { name = "ExtrasPill", filterMode = FilterMode.Bilinear };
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
        pill = Sprite.Create(tex, new Vector4(radius, radius, radius, radius));
        return pill;
    }

    /// <summary>A UI element under <paramref name="parent"/>.</summary>
    public static RectTransform Element(string name, ScreenObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new ScreenObject(name, typeof(RectTransform));
        o.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A text filling <paramref name="parent"/>.</summary>
    public static Text Label(ScreenObject parent, string name, string text, float size, TextAnchor anchor, Color color)
    {
        var rt = Element(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var t = rt.screenObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        t.wrap = false;
        t.color = color;
        return t;
    }

    /// <summary>A pill button with a label; returns the button and its label.</summary>
    public static (Button button, Text label) PillButton(string name, ScreenObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Color fill, Color ink)
    {
        var rt = Element(name, parent, anchor, anchor, new Vector2(0.5f), pos, size);
        var image = rt.screenObject.AddComponent<Image>();
        image.sprite = Pill();
        image.type = ImageType.Sliced;
        image.color = fill;
        var button = rt.screenObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Label(rt.screenObject, "Label", text, 34, TextAnchor.MiddleCenter, ink);
        return (button, label);
    }

    /// <summary>The current language's text for <paramref name="key"/>, or <paramref name="fallback"/> when the tables lack it.</summary>
    public static string Tr(string key, string fallback)
    {
        var t = key.ToLocale();
        return string.IsNullOrEmpty(t) || t == key ? fallback : t;
    }

    /// <summary><see cref="Tr(string, string)"/> with <paramref name="arg"/> put in place of {0}.</summary>
    public static string Tr(string key, string fallback, object arg)
    {
        try { return string.Format(System.Globalization.CultureInfo.CurrentCulture, Tr(key, fallback), arg); }
        catch (FormatException) { return string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, arg); }
    }

    /// <summary>An import message in the current language (the messages are made in English on the packing thread).</summary>
    public static string TrMessage(string message) => message switch
    {
        PictureImport.NotAnImageMessage => Tr("IMPORT_NOT_AN_IMAGE", message),
        PictureImport.TooLargeMessage => Tr("IMPORT_TOO_LARGE", message),
        PictureImport.MissingMessage => Tr("IMPORT_MISSING", message),
        PictureImport.UnavailableMessage => Tr("IMPORT_UNAVAILABLE", message),
        PictureImport.FailedMessage => Tr("IMPORT_FAILED", message),
        ImportWindowCtrl.ChooseHint => Tr("IMPORT_CHOOSE_HINT", message),
        _ => message,
    };
}
