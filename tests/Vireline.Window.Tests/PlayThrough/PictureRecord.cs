using System.IO.Compression;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>One zone of a picture as its package's mark record describes it (anchor rows from the top).</summary>
public sealed record ZoneRecord(int uid, int colour, int centerX, int centerY, int diameter);

/// <summary>One palette colour and its zones in hint order.</summary>
public sealed record ColourRecord(int id, Color32 rgb, int[] zones);

/// <summary>
/// What a player could learn about a picture without the game: its package as the content site serves
/// it, read with nothing but a zip reader and a JSON parser (so the test does not lean on the game's own
/// readers), plus its level list entry.
/// </summary>
public sealed class PictureRecord
{
    private PictureRecord(string level, int width, int height, IReadOnlyList<ZoneRecord> zones, IReadOnlyList<ColourRecord> colours)
    {
        Level = level;
        Width = width;
        Height = height;
        Zones = zones;
        Colours = colours;
        ZoneById = zones.ToDictionary(z => z.uid);
    }

    public string Level { get; }
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<ZoneRecord> Zones { get; }

    /// <summary>The colours in palette order (by number).</summary>
    public IReadOnlyList<ColourRecord> Colours { get; }
    public IReadOnlyDictionary<int, ZoneRecord> ZoneById { get; }

    public Color32 ColourOf(ZoneRecord zone) => Colours.First(c => c.id == zone.colour).rgb;

    /// <summary>Reads the package <c>dat/L/L.dat</c> of the site under <paramref name="site"/>.</summary>
    public static PictureRecord Read(string site, string level)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(site, "dat", level, level + ".dat"));
        JsonDocument mark;
        using (var s = zip.GetEntry($"{level}/{level}_mark.json")!.Open()) mark = JsonDocument.Parse(s);
        int width, height;
        using (var s = zip.GetEntry($"{level}/{level}_line.png")!.Open()) (width, height) = PngSize(s);

        var zones = mark.RootElement.GetProperty("zones").EnumerateArray().Select(z => new ZoneRecord(
            z.GetProperty("uid").GetInt32(), z.GetProperty("sketchId").GetInt32(),
            z.GetProperty("centerX").GetInt32(), z.GetProperty("centerY").GetInt32(), z.GetProperty("diameter").GetInt32())).ToList();
        var colours = mark.RootElement.GetProperty("sketches").EnumerateArray().Select(c => new ColourRecord(
            c.GetProperty("id").GetInt32(),
            new Color32((byte)c.GetProperty("r").GetInt32(), (byte)c.GetProperty("g").GetInt32(), (byte)c.GetProperty("b").GetInt32(), 255),
            c.GetProperty("zones").EnumerateArray().Select(e => e.GetInt32()).ToArray())).OrderBy(c => c.id).ToList();
        mark.Dispose();
        return new PictureRecord(level, width, height, zones, colours);
    }

    /// <summary>The pictures of the site's first library category a player sees on the first day, in list order.</summary>
    public static IReadOnlyList<string> FirstCategoryOnFirstDay(string site)
    {
        using var categories = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site, "a", "cc", "cc.dat")));
        var first = categories.RootElement.GetProperty("data")[0].GetProperty("n").GetString()!;
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site, "a", "lc", first + ".dat")));
        return list.RootElement.GetProperty("data").EnumerateArray()
            .Where(e => !e.TryGetProperty("u", out var u) || u.GetInt32() <= 0)
            .Select(e => e.GetProperty("n").GetString()!).ToList();
    }

    private static (int, int) PngSize(Stream png)
    {
        var head = new byte[24];
        png.ReadExactly(head);
        int Be(int at) => head[at] << 24 | head[at + 1] << 16 | head[at + 2] << 8 | head[at + 3];
        return (Be(16), Be(20));
    }
}

/// <summary>
/// The painting screen's orthographic view: picture pixel x (rows y from the top) sits at world
/// (x − W/2, H − 1 − y − H/2); a camera centred at (cx, cy) showing a half-height of <c>half</c> world units
/// maps that to the window. These are the transforms the painting guide documents.
/// </summary>
public readonly record struct PictureView(int screenWidth, int screenHeight, int pictureWidth, int pictureHeight, float cx, float cy, float half)
{
    /// <summary>Screen pixels per picture pixel.</summary>
    public float Scale => screenHeight / (2f * half);

    /// <summary>The view the painting screen opens with: the whole picture above the palette.</summary>
    public static PictureView WholePicture(int screenWidth, int screenHeight, int pictureWidth, int pictureHeight)
    {
        float aspect = screenWidth / (float)screenHeight;
        float half = MathF.Max(MathF.Max(pictureHeight * 0.5f, pictureWidth * 0.5f / aspect) * 1.35f, 8f);
        return new PictureView(screenWidth, screenHeight, pictureWidth, pictureHeight, 0, -half * 0.12f, half);
    }

    /// <summary>The view of a finished picture, under the ending bar.</summary>
    public static PictureView Finished(int screenWidth, int screenHeight, int pictureWidth, int pictureHeight)
    {
        float aspect = screenWidth / (float)screenHeight;
        // The finished picture fills the window across, or down with room for the ending panel, lifted in proportion.
        float half = MathF.Max(8f, MathF.Max(pictureWidth * 0.5f / aspect * 1.04f, pictureHeight * 0.5f * 1.35f));
        return new(screenWidth, screenHeight, pictureWidth, pictureHeight, 0, -half * 300f / 1700f, half);
    }

    /// <summary>Where a zone's anchor appears in the window (y from the top), rounded to whole pixels.</summary>
    public (int x, int y) Anchor(ZoneRecord zone)
    {
        float wx = zone.centerX - pictureWidth / 2f;
        float wy = pictureHeight - 1 - zone.centerY - pictureHeight / 2f;
        float k = Scale;
        return ((int)MathF.Round(screenWidth / 2f + (wx - cx) * k), (int)MathF.Round(screenHeight / 2f - (wy - cy) * k));
    }

    /// <summary>True when the zone shows at least <paramref name="pixels"/> screen pixels across, so its colour can be read back.</summary>
    public bool Readable(ZoneRecord zone, float pixels = 6f) => zone.diameter * Scale >= pixels;
}
