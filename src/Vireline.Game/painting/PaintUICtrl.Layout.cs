/*
 * Builds the painting screen's overlay in code and turns it round for right-to-left languages.
 * PaintScene calls Build, which creates the canvas, adds this controller to it, and fills the
 * controller's public fields while attaching its click handlers. If the gallery is mirrored,
 * MirrorForRightToLeft must come next, because it works on the finished tree. Build leaves the
 * panels active; Start, Init and the finish methods in the other half of the class decide what is
 * visible. Textures drawn here are recorded through Own and destroyed in OnDestroy.
 */
using System.Numerics;
using Vireline.Engine;
using static Vireline.Engine.UI.UiBuild;

namespace Vireline.GamePlay;

public sealed partial class PaintUICtrl
{
    private static readonly Color Ink = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly Color Accent = new(0.36f, 0.55f, 0.95f, 1f);
    private static readonly Color Panel = new(1f, 1f, 1f, 0.96f);

    /// <summary>
    /// Lays the overlay out for a language read from right to left: back buttons at the right with their
    /// arrow pointing right, the hint at the right, the palette and the completion icons running from the
    /// right, the progress bar filling from the right. The picture itself is never mirrored. False when it
    /// was mirrored already.
    /// </summary>
    public bool MirrorForRightToLeft()
    {
        // This has to run once only: a second pass would move everything back to the left while
        // the flag and glyphs still said mirrored.
        if (!LayoutMirror.Apply(transform)) return false;
        // AdjustSketchBar, called from Start, lays the hint button out again from scratch. Without
        // this flag it would put the hint back in the left corner.
        mirrored = true;
        if (sketchCellControl?.hScroller is { } strip) strip.rightToLeft = true;
        if (progressBar is not null) progressBar.fillOrigin = (int)OriginHorizontal.Right;
        // Finds back buttons by their exact text, so both the play panel's and the ending panel's
        // are swapped. Inactive objects are included so that the result doesn't depend on which
        // panel is showing.
        foreach (var t in screenObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.text == BackGlyph) t.text = BackGlyphRightToLeft;
        return true;
    }

    // Whether the overlay reads from the right (see MirrorForRightToLeft).
    private bool mirrored;

    /// <summary>
    /// A back button must be built with this constant; one with any other arrow text is missed by
    /// the swap in MirrorForRightToLeft.
    /// </summary>
    private const string BackGlyph = "\u2190";
    private const string BackGlyphRightToLeft = "\u2192";

    /// <summary>Builds the overlay's canvas and every element in code; returns the controller.</summary>
    public static PaintUICtrl Build(out Canvas canvas)
    {
        var root = new ScreenObject("PaintUI", typeof(RectTransform));
        // Handed out because PaintScene opens popups on this canvas when its caller supplies none.
        canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // The controller has to exist before the first texture is drawn, since Own stores textures
        // in its list.
        var ui = root.AddComponent<PaintUICtrl>();
        var rect = canvas.rectTransform;

        var card = Sprite.Create(ui.Own(RoundedRect(64, 24, "Rounded")), new Vector4(24, 24, 24, 24));
        var disc = Sprite.Create(ui.Own(Disc(128, "Rounded")));
        // The engine's shared white texture, so it doesn't go through Own: DestroyOwnTextures must
        // not destroy it.
        var white = Sprite.Create(Texture2D.whiteTexture);

        // Bottom band behind the palette.
        ui.bottomBgRect = Element("BottomBg", rect, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 200));
        var band = ui.bottomBgRect.screenObject.AddComponent<Image>();
        band.sprite = white;
        band.color = Panel;

        // Palette strip.
        var strip = Element("SketchObj", rect, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 150));
        ui.sketchObj = strip.screenObject;
        var stripHit = strip.screenObject.AddComponent<Image>();
        stripHit.sprite = white;
        // At 1% opacity the image can't be seen; it gives the strip a surface over its whole area,
        // including the gaps between cells.
        stripHit.color = new Color(1, 1, 1, 0.01f);
        strip.screenObject.AddComponent<RectMask>();
        strip.screenObject.AddComponent<ScrollRect>();
        var scroller = strip.screenObject.AddComponent<RecyclingScroller>();
        scroller.scrollDirection = ScrollDirection.Horizontal;
        scroller.padding = new UiPadding(24, 24, 0, 0);
        var palette = strip.screenObject.AddComponent<SketchCellControl>();
        palette.hScroller = scroller;
        // The template hangs under the canvas root, not in the strip, so the scroller's own
        // content holds no extra cell.
        palette.cellViewPrefab = BuildCellTemplate(rect, disc, white);
        ui.sketchCellControl = palette;

        // Play panel: progress bar, back, automatic painting.
        var play = Element("PlayPanel", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ui.playPanel = play.screenObject;
        // Sits on the 200-high bottom band: the strip fills 50 to 200 and this bar 200 to 230.
        // AdjustSketchBar repeats these numbers and runs from Start, so a change made only here is
        // overwritten.
        ui.progressRect = Element("Progress", play, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0, 30));
        var track = ui.progressRect.screenObject.AddComponent<Image>();
        track.sprite = white;
        track.color = new Color(0.88f, 0.9f, 0.94f, 1f);
        var fill = Element("Fill", ui.progressRect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ui.progressBar = fill.screenObject.AddComponent<Image>();
        ui.progressBar.sprite = white;
        // Filled horizontally, the image shows the share in fillAmount: ShowProgress turns 42
        // percent into 0.42.
        ui.progressBar.type = ImageType.Filled;
        ui.progressBar.fillMethod = FillMethod.Horizontal;
        ui.progressBar.color = Accent;
        ui.progressBar.fillAmount = 0;
        ui.progressText = Label(ui.progressRect, "ProgressText", "0%", 26, TextAnchor.MiddleCenter, Ink);

        var back = RoundButton("BackBtn", play, disc, new Vector2(0, 1), new Vector2(40, -40), new Vector2(0, 1), BackGlyph, 64);
        back.onClick.AddListener(ui.OnBackBtn);
        ui.autoBtn = RoundButton("AutoBtn", play, disc, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(1, 1), "\u25B6\u25B6", 40);
        ui.autoBtn.onClick.AddListener(ui.AutoPaint);

        // Hint button with the unlimited mark.
        var tips = RoundButton("TipsBtn", rect, disc, Vector2.Zero, new Vector2(50, 250), Vector2.Zero, "?", 60, 100);
        tips.onClick.AddListener(ui.OnTipsBtn);
        ui.tipsBtnObj = tips.screenObject;
        var badge = Element("Infinity", (RectTransform)tips.transform, Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-8, -8), new Vector2(52, 52));
        var badgeImage = badge.screenObject.AddComponent<Image>();
        badgeImage.sprite = disc;
        badgeImage.color = new Color(1f, 0.62f, 0.2f, 1f);
        Label(badge, "Mark", "\u221E", 34, TextAnchor.MiddleCenter, Color.white);
        ui.infinityGo = badge.screenObject;
        // Starts empty, and UpdateTipsNumber hides it and shows the infinity badge instead.
        ui.tipsNumText = Label((RectTransform)tips.transform, "TipsNum", "", 28, TextAnchor.LowerCenter, Ink);

        // Ending panel.
        var end = Element("EndingPanel", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ui.endingPanel = end.screenObject;
        var endBar = Element("Bar", end, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 260));
        var endBack = endBar.screenObject.AddComponent<Image>();
        endBack.sprite = white;
        endBack.color = Panel;
        string[] glyphs = { "\u21BB", "\u2913", "\u21EA", "\u2713" };
        var buttons = new Button[4];
        ui.endingLabels = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres four buttons at a spacing of 230: x is -345, -115, 115 and 345. Captions are
            // 224 wide, so neighbours stay 6 apart; a wider caption needs a wider spacing.
            float x = (i - 1.5f) * 230f;
            buttons[i] = RoundButton("End" + i, endBar, disc, new Vector2(0.5f, 0.5f), new Vector2(x, 34), new Vector2(0.5f), glyphs[i], 64, 150);
            // Each icon says what it does under it.
            var caption = Element("Caption" + i, endBar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), new Vector2(x, -88), new Vector2(224, 76));
            // The text is looked up once, at build time. The index ties together glyph, key,
            // English caption and the handlers attached below, so reordering one means reordering
            // them all.
            ui.endingLabels[i] = Label(caption, "Text", Vireline.Extras.ExtrasUi.Tr(EndingLabelKeys[i], EndingLabels[i]), 30, TextAnchor.MiddleCenter, Ink);
            ui.endingLabels[i].wrap = true;
        }
        buttons[0].screenObject.name = "ReplayBtn";
        buttons[0].onClick.AddListener(ui.OnPlayBtn);
        buttons[1].screenObject.name = "SaveBtn";
        buttons[1].onClick.AddListener(ui.OnSaveBtn);
        ui.saveBtn = buttons[1];
        buttons[2].screenObject.name = "ShareBtn";
        buttons[2].onClick.AddListener(ui.OnShareBtn);
        ui.shareBtn = buttons[2];
        buttons[3].screenObject.name = "ContinueBtn";
        buttons[3].onClick.AddListener(ui.OnContinueBtn);
        // SetFinishBegin hides the play panel together with its back button, so the ending panel
        // needs its own. Both call OnBackBtn, which ignores repeated clicks.
        var endBackBtn = RoundButton("EndBackBtn", end, disc, new Vector2(0, 1), new Vector2(40, -40), new Vector2(0, 1), BackGlyph, 64);
        endBackBtn.onClick.AddListener(ui.OnBackBtn);

        // Click feedback.
        var ring = Element("ClickRing", rect, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(140, 140));
        ui.clickAnimation = ring.screenObject.AddComponent<Image>();
        ui.clickAnimation.sprite = Sprite.Create(ui.Own(Ring(128, 10)));
        // The ring appears right where the player clicked; as a click target it would catch the
        // next click there while still fading.
        ui.clickAnimation.raycastTarget = false;
        ring.screenObject.SetActive(false);

        // Toast.
        var toast = Element("Toast", rect, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 90));
        ui.toastText = toast.screenObject.AddComponent<Text>();
        ui.toastText.fontSize = 40;
        ui.toastText.alignment = TextAnchor.MiddleCenter;
        ui.toastText.color = Ink;
        // ShowToast activates it and Update hides it again when its time is up.
        toast.screenObject.SetActive(false);

        // Loading mask: lets the placeholder show through, keeps clicks off the picture.
        var mask = Element("LoadingMask", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var maskImage = mask.screenObject.AddComponent<Image>();
        maskImage.sprite = white;
        maskImage.color = new Color(1f, 1f, 1f, 0.35f);
        // Stays active, unlike the ring and the toast: Init hides it once the picture is loaded,
        // and OnBackBtn shows it again while leaving.
        ui.loadingMask = mask.screenObject;
        return ui;
    }

    private static SketchCellView BuildCellTemplate(RectTransform parent, Sprite disc, Sprite white)
    {
        var cell = Element("SketchCell", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 150));
        var view = cell.screenObject.AddComponent<SketchCellView>();
        // The disc is 112 across behind a 96 swatch with the same centre, so a selected colour
        // gets a rim 8 wide.
        var background = Element("Selected", cell, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 8), new Vector2(112, 112));
        var bg = background.screenObject.AddComponent<Image>();
        bg.sprite = disc;
        bg.color = Accent;
        view.backgroundObj = background.screenObject;
        var swatch = Element("Swatch", cell, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 8), new Vector2(96, 96));
        view.sketchImage = swatch.screenObject.AddComponent<Image>();
        view.sketchImage.sprite = disc;
        view.button = swatch.screenObject.AddComponent<Button>();
        view.button.targetGraphic = view.sketchImage;
        view.numText = Label(swatch, "Number", "", 40, TextAnchor.MiddleCenter, Color.white);
        var check = Element("Check", swatch, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        Label(check, "Mark", "\u2713", 64, TextAnchor.MiddleCenter, Color.white);
        view.checkObj = check.screenObject;
        var barTrack = Element("BarTrack", cell, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(84, 10));
        var trackImage = barTrack.screenObject.AddComponent<Image>();
        trackImage.sprite = white;
        trackImage.color = new Color(0.88f, 0.9f, 0.94f, 1f);
        var bar = Element("Bar", barTrack, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        view.progressBar = bar.screenObject.AddComponent<Image>();
        view.progressBar.sprite = white;
        view.progressBar.type = ImageType.Filled;
        view.progressBar.fillMethod = FillMethod.Horizontal;
        // The template itself must not show up in the middle of the overlay.
        cell.screenObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// The one anchor serves as both minimum and maximum, so the button keeps its size whatever the
    /// screen's. Corner buttons pass the same corner as pivot, which makes pos the inset from the
    /// edges: (40, -40) at the top left is 40 in and 40 down.
    /// </summary>
    private static Button RoundButton(string name, RectTransform parent, Sprite disc, Vector2 anchor, Vector2 pos, Vector2 pivot, string glyph, float size, float side = 110) =>
        MakeButton(Element(name, parent, anchor, anchor, pivot, pos, new Vector2(side, side)), disc, ImageType.Simple, Color.white, "Glyph", glyph, size, Ink).button;


    // The overlay draws these textures itself; they go with it, or every visit to a picture leaks them.
    private readonly List<Texture2D> ownTextures = new();

    /// <summary>
    /// Returns its argument so a texture can be recorded in the same expression that makes its
    /// sprite.
    /// </summary>
    private Texture2D Own(Texture2D tex)
    {
        ownTextures.Add(tex);
        return tex;
    }

    private void DestroyOwnTextures()
    {
        foreach (var tex in ownTextures) tex.Destroy();
        // Emptied so that a second call finds nothing left to destroy.
        ownTextures.Clear();
    }

    /// <summary>A white anti-aliased ring.</summary>
    private static Texture2D Ring(int size, float thickness)
    {
        var tex = new Texture2D(size, size) { name = "Ring", filterMode = FilterMode.Bilinear };
        var px = new Color32[size * size];
        // The outer radius stops one pixel short of the border, leaving room for the soft edge:
        // size 128 gives 63.
        float r = size * 0.5f - 1;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance from the pixel's centre, hence the halves, to the texture's centre.
            float d = MathF.Sqrt((x + 0.5f - size * 0.5f) * (x + 0.5f - size * 0.5f) + (y + 0.5f - size * 0.5f) * (y + 0.5f - size * 0.5f));
            // The first factor fades the outer edge, the second the inner one, each across one
            // pixel. For size 128 and thickness 10, alpha is 0.5 at distance 63, 1 at 58, 0.5 at
            // 53, and 0 from 52.5 inwards.
            float a = Math.Clamp(r - d + 0.5f, 0f, 1f) * Math.Clamp(d - (r - thickness) + 0.5f, 0f, 1f);
            // Only alpha varies; the colour stays white so that ClickAnimation can tint the ring
            // with the picked colour.
            px[y * size + x] = new Color32(255, 255, 255, (byte)(255 * a));
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
