using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Vireline.Content.Imaging;

namespace Vireline.Content.Packing;

/// <summary>Writes a packed picture as the game reads it: the zip package and the gallery thumbnail.</summary>
public static class PackageWriter
{
    // Fixed entry times keep a rebuilt package byte-identical, so its ETag only changes with its content.
    static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The mark record of a packed picture, in the game's own record types.</summary>
    public static PaintMarkData ToMarkData(PackedPicture picture)
    {
        var mark = new PaintMarkData();
        foreach (var z in picture.zones)
            mark.zones.Add(new PaintZone { centerX = z.centerX, centerY = z.centerY, diameter = z.diameter, sketchId = z.sketchId, uid = z.uid });
        foreach (var s in picture.sketches)
            mark.sketches.Add(new PaintSketch { r = s.r, g = s.g, b = s.b, id = s.id, zones = [.. s.zones] });
        return mark;
    }

    /// <summary>The package's zip bytes. Images are stored (they are compressed already); the mark record is deflated.</summary>
    public static byte[] Package(string level, PackedPicture picture)
    {
        // The three images are independent; encode them side by side.
        var line = Task.Run(() => ImageCodec.EncodePng(picture.lineArt, keepAlpha: true));
        var color = Task.Run(() => ImageCodec.EncodePng(picture.colored, keepAlpha: false));
        var zone = Task.Run(() => ImageCodec.EncodePng(picture.zoneMap, keepAlpha: false));
        var mark = Encoding.UTF8.GetBytes(JsonMapping.ToJson(ToMarkData(picture)));
        Task.WaitAll(line, color, zone);
        return Zip([
            (PackageLayout.LineEntry(level), line.Result, false),
            (PackageLayout.ColorEntry(level), color.Result, false),
            (PackageLayout.ZoneEntry(level), zone.Result, false),
            (PackageLayout.MarkEntry(level), mark, true),
        ]);
    }

    /// <summary>A zip archive of the given entries.</summary>
    public static byte[] Zip(IEnumerable<(string name, byte[] bytes, bool deflate)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes, deflate) in entries)
            {
                var entry = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The 512 × 512 gallery thumbnail: the line art on white, fitted and centred.</summary>
    public static byte[] Thumbnail(RgbaImage lineArt)
    {
        int size = PackageLayout.ThumbnailSize;
        var info = new SKImageInfo(lineArt.width, lineArt.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap(info);
        // Outlines thin out when scaled down; strengthen their coverage so the thumbnail reads at a glance.
        double factor = Math.Max(1.0, Math.Max(lineArt.width, lineArt.height) / (double)size * 0.55);
        var boosted = new uint[lineArt.pixels.Length];
        for (int i = 0; i < boosted.Length; i++)
        {
            uint p = lineArt.pixels[i];
            int a = (int)Math.Min(255, Math.Round(RgbaImage.A(p) * factor));
            boosted[i] = p & 0x00FFFFFFu | (uint)a << 24;
        }
        MemoryMarshal.AsBytes(boosted.AsSpan()).CopyTo(source.GetPixelSpan());
        using var image = SKImage.FromBitmap(source);
        var (w, h) = ImageCodec.Fit(lineArt.width, lineArt.height, size);
        var thumb = ImageCodec.Render(size, size, canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            float x = (size - w) / 2f, y = (size - h) / 2f;
            canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), sampling, paint);
        });
        return ImageCodec.EncodePng(thumb, keepAlpha: false);
    }

    /// <summary>
    /// Writes DIR/L/L.dat and DIR/L/L.png, each through a temporary file so that a reader never sees half a file.
    /// </summary>
    public static void WritePictureFolder(string outDir, string level, PackedPicture picture)
    {
        if (!ContentNames.IsSafe(level)) throw new ArgumentException($"'{level}' is not a plain picture name", nameof(level));
        var thumb = Task.Run(() => Thumbnail(picture.lineArt));
        var package = Package(level, picture);
        var folder = Path.Combine(outDir, level);
        Directory.CreateDirectory(folder);
        WriteAtomically(Path.Combine(folder, PackageLayout.PackageFile(level)), package);
        WriteAtomically(Path.Combine(folder, PackageLayout.ThumbnailFile(level)), thumb.Result);
    }

    /// <summary>
    /// Writes a file by writing a temporary neighbour and moving it into place. The neighbour's name starts
    /// with a dot, which the content server never serves, so a reader sees the old file, the new one, or none.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes) => Vireline.Engine.Services.AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>The temporary file <see cref="WriteAtomically"/> writes before moving it to <paramref name="path"/>.</summary>
    public static string TemporaryNeighbour(string path) => Vireline.Engine.Services.AtomicFile.TemporaryPath(path);

    /// <summary>What follows the file name in a temporary neighbour's name.</summary>
    public const string TemporarySuffix = ".tmp";
}
