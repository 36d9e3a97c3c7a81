using System.Numerics;
using Vireline.Engine;
using static Vireline.Engine.UI.UiBuild;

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

        var cardSprite = Pill(64, 24, "RoundedRect");

        AddImage(Stretched("Background", canvasRect), null, new Color(0.93f, 0.94f, 0.97f));

        // The card: a nine-slice image stretched wide, with a title and two labels.
        var card = Element("Card", canvasRect, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(-120, 560));
        AddImage(card, cardSprite, Color.white, ImageType.Sliced);

        var bandRect = Element("Band", card, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 12));
        AddImage(bandRect, Pill(16, 6, "RoundedRect"), new Color(0.36f, 0.55f, 0.95f), ImageType.Sliced);

        Label(card, "Title", "Vireline interface toolkit", 56, TextAnchor.UpperLeft, null, new Vector2(48, -70), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));
        Label(card, "Arabic", "مرحبا بك في معرض الألوان", 52, TextAnchor.UpperLeft, "ar", new Vector2(48, -170), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));
        Label(card, "Japanese", "ぬりえギャラリーへようこそ", 52, TextAnchor.UpperLeft, "ja", new Vector2(48, -270), new Vector2(-96, 80), new Color(0.12f, 0.13f, 0.18f));

        // A button and a radial dial.
        var buttonRect = Element("Button", card, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(48, 48), new Vector2(420, 120));
        MakeButton(buttonRect, cardSprite, ImageType.Sliced, new Color(0.36f, 0.55f, 0.95f), "Caption", "Continue", 48, Color.white);

        var dialRect = Element("Dial", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 40), new Vector2(140, 140));
        var dialBack = AddImage(dialRect, Sprite.Create(Disc(64, "RoundedRect")), new Color(0.85f, 0.87f, 0.92f));
        var dial = AddImage(Stretched("Fill", dialRect), dialBack.sprite, new Color(0.2f, 0.75f, 0.5f), ImageType.Filled);
        dial.fillMethod = FillMethod.Radial360;
        dial.fillOrigin = (int)Origin360.Top;
        dial.fillAmount = 0.68f;

        // The clipped recycling list.
        var listRect = Element("List", canvasRect, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -330), new Vector2(-120, -780));
        AddImage(listRect, cardSprite, Color.white, ImageType.Sliced);
        listRect.screenObject.AddComponent<RectMask>();
        listRect.screenObject.AddComponent<ScrollRect>();
        var scroller = listRect.screenObject.AddComponent<RecyclingScroller>();
        scroller.spacing = 16;
        scroller.padding = new UiPadding(24, 24, 24, 24);

        var template = Element("SwatchCell", canvasRect, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 120));
        var cell = template.screenObject.AddComponent<DemoSwatchCell>();
        AddImage(template, cardSprite, new Color(0.96f, 0.97f, 0.99f), ImageType.Sliced);
        var swatchRect = Element("Swatch", template, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(88, 88));
        cell.swatch = AddImage(swatchRect, Sprite.Create(Disc(64, "RoundedRect")), Color.white);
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

    // A text on its own element: along the top from the left (the card's lines), or in the middle of the
    // left or right side (a row's number and caption).
    private static Text Label(RectTransform parent, string name, string s, float size, TextAnchor anchor, string? language,
        Vector2 pos, Vector2 sizeDelta, Color color, bool middle = false, bool right = false)
    {
        var rt = !middle ? Element(name, parent, new Vector2(0, 1), Vector2.One, new Vector2(0, 1), pos, sizeDelta)
            : right ? Element(name, parent, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), pos, sizeDelta)
            : Element(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), pos, sizeDelta);
        var t = AddText(rt, s, size, anchor, color);
        t.language = language;
        return t;
    }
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
