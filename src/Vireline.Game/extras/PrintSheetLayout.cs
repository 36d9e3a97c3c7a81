using System.Numerics;
using SkiaSharp;

namespace Vireline.Extras;

/// <summary>Where things go on a print sheet, in PDF points from the top-left corner of the page.</summary>
public sealed class PrintSheetLayout
{
    /// <summary>Size of the title text.</summary>
    public const float TitleSize = 12f;
    /// <summary>Smallest number size that stays legible on paper (about 1.8 mm).</summary>
    public const float MinNumberSize = 5f;
    /// <summary>Largest number size: big zones need no poster digits.</summary>
    public const float MaxNumberSize = 16f;
    /// <summary>Side of a colour swatch of the key.</summary>
    public const float SwatchSize = 22f;
    /// <summary>Size of the numbers under the swatches.</summary>
    public const float KeyNumberSize = 9f;
    const float SwatchPitchX = 34f, SwatchPitchY = 40f;

    /// <summary>Page margin.</summary>
    public float margin = 36f;
    /// <summary>The picture's rectangle on the page.</summary>
    public SKRect picture;
    /// <summary>Points per picture pixel.</summary>
    public float scale;
    /// <summary>The colour key's rectangle.</summary>
    public SKRect key;
    /// <summary>Swatches per key row.</summary>
    public int perRow;

    /// <summary>Lays out a sheet for a picture of <paramref name="w"/> × <paramref name="h"/> pixels with <paramref name="colors"/> colours.</summary>
    public static PrintSheetLayout For(PaperSize paper, int w, int h, int colors)
    {
        if (w <= 0 || h <= 0) throw new ArgumentException("the picture is empty");
        var l = new PrintSheetLayout();
        float usable = paper.width - 2 * l.margin;
        l.perRow = Math.Max(1, (int)((usable + SwatchPitchX - SwatchSize) / SwatchPitchX));
        int rows = Math.Max(1, (colors + l.perRow - 1) / l.perRow);
        float keyHeight = rows * SwatchPitchY;
        float top = l.margin + TitleSize + 10f;
        float bottom = paper.height - l.margin - keyHeight - 12f;
        float availH = Math.Max(10f, bottom - top);
        l.scale = Math.Min(usable / w, availH / h);
        float pw = w * l.scale, ph = h * l.scale;
        float left = l.margin + (usable - pw) / 2;
        l.picture = new SKRect(left, top, left + pw, top + ph);
        l.key = new SKRect(l.margin, l.picture.Bottom + 12f, paper.width - l.margin, l.picture.Bottom + 12f + keyHeight);
        return l;
    }

    /// <summary>The page point of a picture pixel (x from the left, y from the top).</summary>
    public Vector2 ToPage(float x, float y) => new(picture.Left + (x + 0.5f) * scale, picture.Top + (y + 0.5f) * scale);

    /// <summary>The number size of a zone with this label diameter (picture pixels) and digit count.</summary>
    public float NumberSize(int diameter, int digits)
    {
        // Digits about 0.6 em wide: the number fills about half the zone's inscribed circle.
        float onPaper = Math.Max(0, diameter) * scale;
        float size = onPaper * 0.5f / Math.Max(1f, 0.6f * Math.Max(1, digits) * 0.8f);
        return Math.Clamp(size, MinNumberSize, MaxNumberSize);
    }

    /// <summary>The swatch square of the key's <paramref name="i"/>-th colour.</summary>
    public SKRect Swatch(int i)
    {
        float x = key.Left + i % perRow * SwatchPitchX, y = key.Top + i / perRow * SwatchPitchY;
        return new SKRect(x, y, x + SwatchSize, y + SwatchSize);
    }
}
