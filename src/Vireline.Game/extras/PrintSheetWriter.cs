using SkiaSharp;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>What writing a print sheet gave: the file and its page count, or why it failed.</summary>
public sealed record PrintSheetResult(bool ok, string? path, int pages, string? error);

/// <summary>
/// Writes a picture's print sheet as a PDF: the line art at full resolution with every zone's number at
/// its anchor, sized from the zone and never below a size legible on paper, and a key of numbered colour
/// swatches; optionally a second page with the finished picture in colour.
/// </summary>
public static class PrintSheetWriter
{
    /// <summary>Colour of the numbers on the sheet: dark enough to read, lighter than the lines.</summary>
    public static readonly SKColor NumberColor = new(70, 70, 78);

    /// <summary>The print sheet file name of a picture.</summary>
    public static string FileName(string level, bool colored) => PictureExport.FileTitle(level) + (colored ? " colored" : "") + " sheet.pdf";

    /// <summary>Starts writing on a pool thread.</summary>
    public static BackgroundJob<PrintSheetResult> WriteAsync(PictureLayers layers, string title, string path, PaperSize paper, bool withColored) =>
        new(progress => Write(layers, title, path, paper, withColored, progress));

    /// <summary>Writes the PDF to <paramref name="path"/> (through a temporary file); failures become the result.</summary>
    public static PrintSheetResult Write(PictureLayers layers, string title, string path, PaperSize paper, bool withColored, Action<float>? progress = null)
    {
        try
        {
            var layout = PrintSheetLayout.For(paper, layers.lineArt.width, layers.lineArt.height, layers.mark.sketches.Count);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            int pages = 0;
            AtomicFile.Write(path, stream =>
            {
                using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
                var metadata = new SKDocumentPdfMetadata { Title = title, Creator = Application.productName, RasterDpi = 300 };
                using var doc = SKDocument.CreatePdf(stream, metadata) ?? throw new InvalidOperationException("PDF output is not available");
                var canvas = doc.BeginPage(paper.width, paper.height);
                DrawTitle(canvas, typeface, layout, title);
                DrawImage(canvas, layers.lineArt, layout.picture, whiteUnder: true);
                progress?.Invoke(0.4f);
                DrawNumbers(canvas, typeface, layers.mark, layout);
                DrawKey(canvas, typeface, layers.mark, layout);
                doc.EndPage();
                pages++;
                progress?.Invoke(0.7f);
                if (withColored)
                {
                    canvas = doc.BeginPage(paper.width, paper.height);
                    DrawTitle(canvas, typeface, layout, title);
                    DrawImage(canvas, layers.colored, layout.picture, whiteUnder: false);
                    doc.EndPage();
                    pages++;
                }
                doc.Close();
            });
            progress?.Invoke(1f);
            return new PrintSheetResult(true, path, pages, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error("[PrintSheet] " + e.Message);
            return new PrintSheetResult(false, null, 0, e.Message);
        }
    }

    static void DrawTitle(SKCanvas canvas, SKTypeface typeface, PrintSheetLayout layout, string title)
    {
        // A title in a script the sheet's face lacks (Japanese, Arabic) is set in a face of the desktop that has it.
        using var font = new SKFont(typeface, PrintSheetLayout.TitleSize);
        using var other = font.ContainsGlyphs(title) ? null : title.EnumerateRunes().Where(r => !font.ContainsGlyphs(r.ToString()))
            .Select(r => SKFontManager.Default.MatchCharacter(r.Value)).FirstOrDefault(t => t is not null);
        if (other is not null) font.Typeface = other;
        using var paint = new SKPaint { Color = new SKColor(40, 40, 48), IsAntialias = true };
        canvas.DrawText(title, layout.margin, layout.margin + PrintSheetLayout.TitleSize, SKTextAlign.Left, font, paint);
    }

    static void DrawImage(SKCanvas canvas, DecodedImage img, SKRect dest, bool whiteUnder)
    {
        // Rows flipped to top-down for Skia; the line art keeps its alpha so the paper shows through.
        int w = img.width, h = img.height, stride = w * 4;
        var topDown = new byte[img.rgba.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(img.rgba, (h - 1 - y) * stride, topDown, y * stride, stride);
        if (!whiteUnder)
            for (int i = 3; i < topDown.Length; i += 4) topDown[i] = 255;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(topDown);
        using var image = SKImage.FromPixels(info, data, stride) ?? throw new InvalidOperationException("the picture cannot be drawn");
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
    }

    static void DrawNumbers(SKCanvas canvas, SKTypeface typeface, PaintMarkData mark, PrintSheetLayout layout)
    {
        using var font = new SKFont(typeface, 10) { Subpixel = true };
        using var paint = new SKPaint { Color = NumberColor, IsAntialias = true };
        foreach (var zone in mark.zones)
        {
            if (zone == null) continue;
            var text = zone.sketchId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            font.Size = layout.NumberSize(zone.diameter, text.Length);
            var at = layout.ToPage(zone.centerX, zone.centerY);
            // Centred on the anchor: half the digits' cap height below it is the baseline.
            float capHeight = font.Metrics.CapHeight > 0 ? font.Metrics.CapHeight : font.Size * 0.72f;
            canvas.DrawText(text, at.X, at.Y + capHeight / 2, SKTextAlign.Center, font, paint);
        }
    }

    static void DrawKey(SKCanvas canvas, SKTypeface typeface, PaintMarkData mark, PrintSheetLayout layout)
    {
        using var font = new SKFont(typeface, PrintSheetLayout.KeyNumberSize);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.75f, Color = new SKColor(60, 60, 68) };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(40, 40, 48) };
        var sketches = mark.sketches.Where(s => s != null).OrderBy(s => s.id).ToList();
        for (int i = 0; i < sketches.Count; i++)
        {
            var s = sketches[i];
            var cell = layout.Swatch(i);
            fill.Color = new SKColor((byte)s.r, (byte)s.g, (byte)s.b);
            canvas.DrawRect(cell, fill);
            canvas.DrawRect(cell, border);
            var label = s.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            canvas.DrawText(label, cell.MidX, cell.Bottom + PrintSheetLayout.KeyNumberSize + 2, SKTextAlign.Center, font, ink);
        }
    }
}
