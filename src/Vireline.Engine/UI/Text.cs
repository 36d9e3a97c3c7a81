using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// A text label: font size in reference units, colour with alpha, alignment in its rectangle,
/// wrapping at the rectangle's width, explicit line breaks and line spacing. Text is laid out at its
/// on-screen pixel size (font size × canvas scale) so glyphs stay crisp at any window size, and the
/// preferred sizes are measured from the same layout that is drawn. Any of the game's languages
/// renders, Arabic shaped right to left.
/// </summary>
public sealed class Text : Graphic
{
    private string textValue = "";

    /// <summary>Language tag used when a label sets none (the localisation sets it to the player's language).</summary>
    public static string? defaultLanguage { get; set; }

    /// <summary>The string shown; "\n" breaks lines.</summary>
    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Font size in reference units.</summary>
    public float fontSize = 40f;

    /// <summary>Where the lines sit in the rectangle. Left and right follow the reading direction: in an
    /// Arabic paragraph "left" is its start, the right side (see <see cref="alignByReadingDirection"/>).</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>When false, left and right are taken literally whatever the text's direction.</summary>
    public bool alignByReadingDirection = true;

    /// <summary>Wrap lines at the rectangle's width; when false lines run past it.</summary>
    public bool wrap = true;

    /// <summary>Multiplies the natural line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Use the bold face.</summary>
    public bool bold;

    /// <summary>End text that does not fit the rectangle with "…".</summary>
    public bool ellipsis;

    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits its rectangle,
    /// so long translations stay inside their buttons.</summary>
    public bool bestFit;

    /// <summary>Smallest font size best fit may use, in reference units.</summary>
    public float minFontSize = 20f;

    /// <summary>
    /// A one-line label (<see cref="wrap"/> off) that is too long for its rectangle and would be cut
    /// (<see cref="ellipsis"/>) or shrunk (<see cref="bestFit"/>) first breaks into as many lines as the
    /// rectangle's height holds at the full size; it is cut or shrunk only when that does not fit
    /// either (a single word wider than the rectangle, too little height).
    /// </summary>
    public bool wrapBeforeFitting = true;

    // The size best fit chose, and what it was chosen for.
    [NonSerialized] private float fittedSize = -1;
    [NonSerialized] private string? fittedText;
    [NonSerialized] private Vector4 fittedFor;
    [NonSerialized] private string? fittedLanguage;
    [NonSerialized] private bool fittedBold;

    /// <summary>Language tag of this label ("ja", "zh-Hans", "ar", ...), or null for <see cref="defaultLanguage"/>.</summary>
    public string? language;

    public Text() { raycastTarget = false; }

    /// <summary>Width the text needs on one line per explicit line (reference units).</summary>
    public float preferredWidth
    {
        get
        {
            float s = CanvasScale();
            var style = BaseStyle(s);
            return TextEngine.Shared.Layout(textValue, style).size.X / s;
        }
    }

    /// <summary>Height the text needs when wrapped at the rectangle's width (reference units).</summary>
    public float preferredHeight
    {
        get
        {
            float s = CanvasScale();
            var style = BaseStyle(s);
            if (wrap && rectTransform is { } rt && rt.rect.width > 0)
            {
                style.boxWidth = rt.rect.width * s;
                style.wrap = true;
            }
            return TextEngine.Shared.Layout(textValue, style).size.Y / s;
        }
    }

    /// <summary>The layout as drawn in the current rectangle, in screen pixels.</summary>
    public TextLayout? CurrentLayout()
    {
        if (rectTransform is not { } rt) return null;
        GrowButton(rt, CanvasScale());
        return LayoutIn(rt.rect, CanvasScale());
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        if (textValue.Length == 0 || rectTransform is not { } rt) return;
        float s = context.canvasScale > 0 ? context.canvasScale : 1f;
        GrowButton(rt, s);
        var r = rt.rect;
        var layout = LayoutIn(r, s);
        var c = DrawColor;
        c.a *= context.alpha;
        if (c.a <= 0f) return;
        // Layout pixels (y down from the box's top-left) → local units → screen.
        var toLocal = new Matrix3x2(1f / s, 0, 0, -1f / s, r.xMin, r.yMax);
        layout.Emit(context.list, toLocal * context.toScreen, c);
    }

    private TextLayout LayoutIn(Rect r, float scale)
    {
        var style = BoxStyle(r, scale);
        var layout = TextEngine.Shared.Layout(textValue, style);
        if (alignByReadingDirection || !layout.isRightToLeft || style.alignment == TextAlignment.Center) return layout;
        // Literal sides for a right-to-left paragraph: the layout's sides follow the reading direction.
        style.alignment = style.alignment == TextAlignment.Left ? TextAlignment.Right : TextAlignment.Left;
        return TextEngine.Shared.Layout(textValue, style);
    }

    // A text shown in a right-to-left interface reads from the right when it has right-to-left letters
    // or no letters at all (digits, signs).
    private static bool ReadsRightToLeftIn(string text)
    {
        bool letters = false;
        foreach (char c in text)
        {
            if ((c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF)) return true;
            if (char.IsLetter(c)) letters = true;
        }
        return !letters;
    }

    /// <summary>True for the language tags of scripts read from right to left (Arabic, Hebrew, Persian, Urdu).</summary>
    public static bool IsRightToLeftLanguage(string? language)
    {
        if (string.IsNullOrEmpty(language)) return false;
        var primary = language.Split('-', '_')[0];
        return primary is "ar" or "he" or "fa" or "ur";
    }

    private float CanvasScale()
    {
        var c = canvas;
        float s = c is null ? 1f : c.rootCanvas.scaleFactor;
        return s > 0 ? s : 1f;
    }

    /// <summary>The font size drawn: <see cref="fontSize"/>, or less when best fit shrank it.</summary>
    public float drawnFontSize
    {
        get
        {
            if (!bestFit || rectTransform is not { } rt) return fontSize;
            return FittedSize(rt.rect, CanvasScale());
        }
    }

    /// <summary>Space kept above and below a caption that made its button taller, in reference units.</summary>
    public const float GrowPadding = 12f;

    // How much taller this caption made its button.
    [NonSerialized] private float grownBy;

    // A button's caption (filling the button) that needs more lines than the button is high makes the
    // button taller, about its centre, rather than being cut or shrunk; it gives the height back when
    // its text gets shorter.
    private void GrowButton(RectTransform rt, float scale)
    {
        if (wrap || !wrapBeforeFitting || !(ellipsis || bestFit) || textValue.Length == 0) return;
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.One) return;
        if (rt.parent is not RectTransform button || button.screenObject.GetComponent<Button>() is null) return;
        var r = rt.rect;
        float natural = r.height - grownBy;
        float target = 0;
        int px = (int)MathF.Max(1f, MathF.Round(fontSize * scale));
        string? lang = language ?? defaultLanguage;
        if (r.width > 0 && OverflowsOneLine(px, r with { height = float.MaxValue / 4 }, scale, lang))
        {
            var wrapped = TextEngine.Shared.Layout(textValue, new TextStyle(px, lang)
            {
                lineSpacing = lineSpacing, bold = bold, boxWidth = r.width * scale, wrap = true,
            });
            // Taller only when the lines do not fit the button as it is, then with some room around them.
            if (!wrapped.brokeWord && wrapped.size.X <= r.width * scale + 0.5f && wrapped.size.Y / scale > natural + 0.5f)
                target = wrapped.size.Y / scale + 2 * GrowPadding - natural;
        }
        if (Math.Abs(target - grownBy) < 0.5f) return;
        button.sizeDelta += new Vector2(0, target - grownBy);
        grownBy = target;
    }

    // Whether the label is drawn on several lines at its full size (see wrapBeforeFitting).
    [NonSerialized] private string? wrapText;
    [NonSerialized] private Vector4 wrapFor;
    [NonSerialized] private string? wrapLanguage;
    [NonSerialized] private bool wrapBold, wrapFits;

    private bool WrapsToFit(Rect r, float scale)
    {
        if (wrap || !wrapBeforeFitting || !(ellipsis || bestFit) || r.width <= 0 || textValue.Length == 0) return false;
        var key = new Vector4(r.width, r.height, scale, fontSize * 31 + lineSpacing * 1000);
        string? lang = language ?? defaultLanguage;
        if (string.Equals(wrapText, textValue, StringComparison.Ordinal) && wrapFor == key
            && string.Equals(wrapLanguage, lang, StringComparison.Ordinal) && wrapBold == bold) return wrapFits;
        (wrapText, wrapFor, wrapLanguage, wrapBold) = (textValue, key, lang, bold);
        int px = (int)MathF.Max(1f, MathF.Round(fontSize * scale));
        if (!OverflowsOneLine(px, r, scale, lang)) return wrapFits = false; // fits as it is
        return wrapFits = Fits(px, r, scale, wrapped: true);
    }

    // Whether the text on one line at px pixels is wider than the box (or would end in "…" there).
    private bool OverflowsOneLine(int px, Rect r, float scale, string? lang)
    {
        var single = TextEngine.Shared.Layout(textValue, new TextStyle(px, lang)
        {
            lineSpacing = lineSpacing, bold = bold, boxWidth = r.width * scale, boxHeight = r.height * scale, ellipsis = true,
        });
        return single.truncated || single.size.X > r.width * scale + 0.5f || single.size.Y > r.height * scale + 0.5f;
    }

    // The largest whole pixel size from the font size down to the minimum at which the text fits.
    private float FittedSize(Rect r, float scale)
    {
        if (WrapsToFit(r, scale)) return fontSize;
        var key = new Vector4(r.width, r.height, scale, fontSize * 31 + minFontSize + (wrap ? 0.5f : 0) + lineSpacing * 1000);
        string? lang = language ?? defaultLanguage;
        if (fittedSize > 0 && string.Equals(fittedText, textValue, StringComparison.Ordinal) && fittedFor == key
            && string.Equals(fittedLanguage, lang, StringComparison.Ordinal) && fittedBold == bold) return fittedSize;
        fittedText = textValue;
        fittedFor = key;
        fittedLanguage = lang;
        fittedBold = bold;
        int hi = (int)MathF.Max(1f, MathF.Round(fontSize * scale));
        int lo = (int)MathF.Max(1f, MathF.Round(MathF.Min(minFontSize, fontSize) * scale));
        if (Fits(hi, r, scale)) return fittedSize = fontSize;
        // Binary search for the largest fitting pixel size; the minimum is used when none fits.
        while (lo < hi - 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, r, scale)) lo = mid; else hi = mid;
        }
        return fittedSize = lo / scale;
    }

    private bool Fits(int pixels, Rect r, float scale, bool wrapped = false)
    {
        var style = new TextStyle(pixels, language ?? defaultLanguage) { lineSpacing = lineSpacing, bold = bold };
        if ((wrap || wrapped) && r.width > 0)
        {
            style.boxWidth = r.width * scale;
            style.wrap = true;
        }
        var layout = TextEngine.Shared.Layout(textValue, style);
        var size = layout.size;
        // Breaking a label onto more lines is a fit only at word boundaries.
        if (wrapped && layout.brokeWord) return false;
        return size.X <= r.width * scale + 0.5f && size.Y <= r.height * scale + 0.5f;
    }

    private TextStyle BaseStyle(float scale, float? sizeOverride = null)
    {
        var style = new TextStyle(MathF.Max(1f, (sizeOverride ?? fontSize) * scale), language ?? defaultLanguage)
        {
            lineSpacing = lineSpacing,
            bold = bold,
        };
        return style;
    }

    private TextStyle BoxStyle(Rect r, float scale)
    {
        var style = BaseStyle(scale, bestFit ? FittedSize(r, scale) : null);
        style.boxWidth = r.width * scale;
        style.boxHeight = r.height * scale;
        bool wrapped = WrapsToFit(r, scale);
        style.wrap = (wrap || wrapped) && r.width > 0;
        style.ellipsis = ellipsis && !wrapped;
        // In a right-to-left language a label starts at the right even where a line opens with digits
        // or Latin letters ("25" under a month, "Wi-Fi؟"), so all its lines line up on the same side;
        // a label wholly in Latin letters (a file path, a version) keeps its own direction.
        if (IsRightToLeftLanguage(language ?? defaultLanguage) && ReadsRightToLeftIn(textValue)) style.direction = TextDirection.RightToLeft;
        int a = (int)alignment;
        style.alignment = (a % 3) switch { 0 => TextAlignment.Left, 1 => TextAlignment.Center, _ => TextAlignment.Right };
        style.verticalAlignment = (a / 3) switch { 0 => TextVerticalAlignment.Top, 1 => TextVerticalAlignment.Middle, _ => TextVerticalAlignment.Bottom };
        return style;
    }
}
