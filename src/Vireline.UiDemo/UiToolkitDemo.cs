using System.Numerics;
using Vireline.Engine;

namespace Vireline.UiDemo;

/// <summary>
/// A small screen built only from the interface toolkit, for looking at it in the window: a
/// nine-slice card with a title, labels in Arabic and Japanese, a button, a radial progress dial and
/// a clipped recycling list of colour swatches with numbered labels. Everything is generated
/// (textures drawn in code), so it needs no assets.
/// </summary>
public static class UiToolkitDemo
{
    /// <summary>Builds the demo under a new canvas and returns the canvas.</summary>
    public static Canvas Build(int cellCount = 60)
    {
        var root = new ScreenObject("UiToolkitDemo", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        var canvasRect = canvas.rectTransform;

        var card9 = RoundedRect(64, 24, new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0));
        var cardSprite = Sprite.Create(card9, new Vector4(24, 24, 24, 24));

        var background = Element("Background", canvasRect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        background.screenObject.AddComponent<Image>().color = new Color(0.93f, 0.94f, 0.97f);

        // The card: a nine-slice image stretched wide, with a title and two labels.
        var card = Element("Card", canvasRect, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(-120, 560));
        var cardImage = card.screenObject.AddComponent<Image>();
        cardImage.sprite = cardSprite;
        cardImage.type = ImageType.Sliced;
        cardImage.color = Color.white;

        var bandRect = Element("Band", card, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 12));
        var band = bandRect.screenObject.AddComponent<Image>();
        band.sprite = Sprite.Create(RoundedRect(16, 6, new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0)), new Vector4(6, 6, 6, 6));
        band.type = ImageType.Sliced;
        band.color = new Color(0.36f, 0.55f, 0.95f);

        Label(card, "Title", "Vireline interface toolkit", 56, TextAnchor.UpperLeft, null, new Vector2(48, -70), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));
        Label(card, "Arabic", "مرحبا بك في معرض الألوان", 52, TextAnchor.UpperLeft, "ar", new Vector2(48, -170), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));
        Label(card, "Japanese", "ぬりえギャラリーへようこそ", 52, TextAnchor.UpperLeft, "ja", new Vector2(48, -270), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));

        // A button and a radial dial.
        var buttonRect = Element("Button", card, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(48, 48), new Vector2(420, 120));
        var buttonImage = buttonRect.screenObject.AddComponent<Image>();
        buttonImage.sprite = cardSprite;
        buttonImage.type = ImageType.Sliced;
        buttonImage.color = new Color(0.36f, 0.55f, 0.95f);
        buttonRect.screenObject.AddComponent<Button>();
        Label(buttonRect, "Caption", "Continue", 48, TextAnchor.MiddleCenter, null, Vector2.Zero, Vector2.Zero, Color.white, stretch: true);

        var dialRect = Element("Dial", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 40), new Vector2(140, 140));
        var dialBack = dialRect.screenObject.AddComponent<Image>();
        dialBack.sprite = Sprite.Create(Disc(64));
        dialBack.color = new Color(0.85f, 0.87f, 0.92f);
        var fillRect = Element("Fill", dialRect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var dial = fillRect.screenObject.AddComponent<Image>();
        dial.sprite = dialBack.sprite;
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        dial.fillOrigin = (int)Origin360.Top;
        dial.fillAmount = 0.68f;
        dial.color = new Color(0.2f, 0.75f, 0.5f);

        // The clipped recycling list.
        var listRect = Element("List", canvasRect, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -330), new Vector2(-120, -780));
        var listImage = listRect.screenObject.AddComponent<Image>();
        listImage.sprite = cardSprite;
        listImage.type = ImageType.Sliced;
        listImage.color = Color.white;
        listRect.screenObject.AddComponent<RectMask>();
        listRect.screenObject.AddComponent<ScrollRect>();
        var scroller = listRect.screenObject.AddComponent<RecyclingScroller>();
        scroller.spacing = 16;
        scroller.padding = new UiPadding(24, 24, 24, 24);

        var template = Element("SwatchCell", canvasRect, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 120));
        var cell = template.screenObject.AddComponent<DemoSwatchCell>();
        var cellBack = template.screenObject.AddComponent<Image>();
        cellBack.sprite = cardSprite;
        cellBack.type = ImageType.Sliced;
        cellBack.color = new Color(0.96f, 0.97f, 0.99f);
        var swatchRect = Element("Swatch", template, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(88, 88));
        cell.swatch = swatchRect.screenObject.AddComponent<Image>();
        cell.swatch.sprite = Sprite.Create(Disc(64));
        cell.number = Label(template, "Number", "", 44, TextAnchor.MiddleLeft, null, new Vector2(130, 0), new Vector2(300, 100), new Color(0.12f, 0.13f, 0.18f), middle: true);
        cell.caption = Label(template, "Caption", "", 36, TextAnchor.MiddleRight, null, new Vector2(-24, 0), new Vector2(420, 100), new Color(0.4f, 0.42f, 0.5f), middle: true, right: true);
        template.screenObject.SetActive(false);

        var source = root.AddComponent<DemoSwatchSource>();
        source.template = cell;
        source.count = cellCount;
        scroller.Delegate = source;
        scroller.ReloadData();
        return canvas;
    }

    private static RectTransform Element(string name, RectTransform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, aMin, aMax, pivot, pos, size);

    private static Text Label(RectTransform parent, string name, string s, float size, TextAnchor anchor, string? language,
        Vector2 pos, Vector2 sizeDelta, Color color, bool stretch = false, bool middle = false, bool right = false)
    {
        RectTransform rt;
        if (stretch) rt = Element(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        else if (middle)
            rt = right
                ? Element(name, parent, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), pos, sizeDelta)
                : Element(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), pos, sizeDelta);
        else rt = Element(name, parent, new Vector2(0, 1), Vector2.One, new Vector2(0, 1), pos, sizeDelta);
        var t = rt.screenObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.alignment = anchor;
        t.language = language;
        t.color = color;
        return t;
    }

    /// <summary>A white rounded rectangle with anti-aliased corners of <paramref name="radius"/> pixels.</summary>
    internal static Texture2D RoundedRect(int size, int radius, Color32 fill, Color32 outside)
    {
        var tex = new Texture2D(size, size) { name = "RoundedRect" };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            px[y * size + x] = new Color32(fill.r, fill.g, fill.b, (byte)(fill.a * a + outside.a * (1 - a)));
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>A white anti-aliased disc.</summary>
    internal static Texture2D Disc(int size) => RoundedRect(size, size / 2, new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0));
}

/// <summary>The demo list's data: a colour wheel of swatches.</summary>
internal sealed class DemoSwatchSource : Behaviour, IRecyclingScrollerDelegate
{
    public DemoSwatchCell? template;
    public int count;

    public int GetNumberOfCells(RecyclingScroller scroller) => count;

    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => 120;

    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var v = (DemoSwatchCell)scroller.GetCellView(template!);
        v.Show(dataIndex);
        return v;
    }
}

/// <summary>One row of the demo list: a swatch, its number and a caption.</summary>
internal sealed class DemoSwatchCell : RecyclingCellView
{
    private static readonly string[] numbers = Enumerable.Range(0, 1000).Select(i => (i + 1).ToString()).ToArray();
    private static readonly string[] captions = { "Sky", "Leaf", "Sun", "Rose", "Sea", "Stone", "Plum", "Sand" };
    public Image? swatch;
    public Text? number, caption;

    public void Show(int index)
    {
        float hue = index * 0.137f % 1f;
        if (swatch is not null) swatch.color = Hsv(hue, 0.6f, 0.92f);
        if (number is not null) number.text = numbers[index % numbers.Length];
        if (caption is not null) caption.text = captions[index % captions.Length];
    }

    private static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(Math.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - Math.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - Math.Abs(h * 6 - 4), 0, 1);
        return new Color(((r - 1) * s + 1) * v, ((g - 1) * s + 1) * v, ((b - 1) * s + 1) * v);
    }
}
