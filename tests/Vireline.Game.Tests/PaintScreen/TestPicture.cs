/*
 * Generates a paintable picture whose right answers a test can compute. The constructor lays out
 * the zones and fills the mark data; the PNG methods then draw the zone, colour and line images
 * from the same grid arithmetic, and Package zips them with the mark as JSON. Grid rows and mark
 * centres count from the top, while pixel buffers and the Vector2Int helpers count from the
 * bottom.
 */
using System.IO.Compression;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

/// <summary>
/// A generated picture: a grid of rectangular zones separated by one-pixel black lines, each zone's
/// colour chosen by <c>colourOf(column, row)</c>. Produces the four package files and the zip.
/// </summary>
internal sealed class TestPicture
{
    public readonly int cols, rows, cell, width, height;
    public readonly int[,] colour;
    public readonly PaintMarkData mark = new();
    public static readonly Color32[] Palette =
    {
        new(220, 60, 60, 255), new(60, 160, 80, 255), new(60, 90, 210, 255), new(240, 200, 40, 255),
        new(150, 80, 190, 255), new(40, 40, 40, 255), new(250, 240, 200, 255), new(30, 180, 190, 255),
    };

    /// <param name="cols">zones across</param>
    /// <param name="rows">zones down</param>
    /// <param name="cell">pixels per zone side, the line included</param>
    /// <param name="colourOf">colour id (1-based) of the zone at (column, row from the top)</param>
    public TestPicture(int cols, int rows, int cell, Func<int, int, int> colourOf)
    {
        this.cols = cols;
        this.rows = rows;
        this.cell = cell;
        // Lines lie on multiples of cell, and the extra pixel closes the last zone: 3 cells of 13
        // give 40 pixels.
        width = cols * cell + 1;
        height = rows * cell + 1;
        colour = new int[cols, rows];
        // Sorted, so the sketches come out by ascending id whatever order the grid meets them in.
        var sketches = new SortedDictionary<int, PaintSketch>();
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            int id = colourOf(c, r);
            colour[c, r] = id;
            int uid = Uid(c, r);
            mark.zones.Add(new PaintZone
            {
                uid = uid,
                sketchId = id,
                centerX = c * cell + 1 + (cell - 1) / 2,
                centerY = r * cell + 1 + (cell - 1) / 2,
                diameter = 250,
            });
            if (!sketches.TryGetValue(id, out var s))
            {
                // Ids start at 1 and wrap after eight colours, so id 9 looks like id 1; an id of 0
                // would index -1 and throw.
                var p = Palette[(id - 1) % Palette.Length];
                s = new PaintSketch { id = id, r = p.r, g = p.g, b = p.b };
                sketches[id] = s;
            }
            s.zones.Add(uid);
        }
        mark.sketches.AddRange(sketches.Values);
    }

    public int ZoneCount => cols * rows;

    /// <summary>
    /// Numbered along the rows from 1: in a grid of three columns, zone (1, 1) is 1 + 1 + 3 = 5.
    /// </summary>
    public int Uid(int c, int r) => 1 + c + r * cols;

    /// <summary>The centre pixel of a zone in the bottom-up frame.</summary>
    public Vector2Int Center(int c, int r) => new(c * cell + 1 + (cell - 1) / 2, height - 1 - (r * cell + 1 + (cell - 1) / 2));

    /// <summary>A line pixel next to a zone's left edge (bottom-up frame).</summary>
    public Vector2Int LineLeftOf(int c, int r) => new(c * cell, Center(c, r).y);

    public bool IsLine(int x, int yTop) => x % cell == 0 || yTop % cell == 0;

    /// <summary>
    /// Meant for pixels off the lines. With cell 20, x = 19 gives 18 / 20 = 0 and x = 21 gives 20 /
    /// 20 = 1.
    /// </summary>
    public (int c, int r) ZoneAt(int x, int yTop) => ((x - 1) / cell, (yTop - 1) / cell);

    public byte[] ZonePng()
    {
        var rgba = new byte[width * height * 4];
        for (int yTop = 0; yTop < height; yTop++)
        for (int x = 0; x < width; x++)
        {
            // Flips the row, since the buffer handed to the encoder starts with the bottom one.
            int o = ((height - 1 - yTop) * width + x) * 4;
            rgba[o + 3] = 255;
            if (IsLine(x, yTop)) continue;
            var (c, r) = ZoneAt(x, yTop);
            // The code depends on the uid, not the colour, so zones of one colour stay distinct.
            // It is stored low byte first in red, green, blue: uid 1 gives 3007, stored as 191,
            // 11, 0. It fits 24 bits up to uid 5592.
            int v = Uid(c, r) * 3000 + 7;
            rgba[o] = (byte)(v & 255);
            rgba[o + 1] = (byte)((v >> 8) & 255);
            rgba[o + 2] = (byte)(v >> 16);
        }
        return TextureCodec.EncodePng(width, height, rgba);
    }

    public byte[] ColorPng()
    {
        var rgba = new byte[width * height * 4];
        for (int yTop = 0; yTop < height; yTop++)
        for (int x = 0; x < width; x++)
        {
            int o = ((height - 1 - yTop) * width + x) * 4;
            rgba[o + 3] = 255;
            // Skipped pixels keep red, green and blue at 0 with full alpha, so lines are opaque
            // black.
            if (IsLine(x, yTop)) continue;
            var (c, r) = ZoneAt(x, yTop);
            var p = Palette[(colour[c, r] - 1) % Palette.Length];
            rgba[o] = p.r;
            rgba[o + 1] = p.g;
            rgba[o + 2] = p.b;
        }
        return TextureCodec.EncodePng(width, height, rgba);
    }

    public byte[] LinePng()
    {
        var rgba = new byte[width * height * 4];
        for (int yTop = 0; yTop < height; yTop++)
        for (int x = 0; x < width; x++)
        {
            // The reverse of the other images: everything but the lines stays transparent, so the
            // layers beneath show through.
            if (!IsLine(x, yTop)) continue;
            int o = ((height - 1 - yTop) * width + x) * 4;
            rgba[o + 3] = 255;
        }
        return TextureCodec.EncodePng(width, height, rgba);
    }

    /// <summary>
    /// Serialises the mark's current state, so a test may edit zones first; the images do not
    /// follow such edits.
    /// </summary>
    public string MarkJson() => JsonMapping.ToJson(mark);

    /// <summary>The package zip; <paramref name="omit"/> leaves files out, <paramref name="replace"/> swaps a file's bytes.</summary>
    public byte[] Package(string level, string[]? omit = null, Dictionary<string, byte[]>? replace = null)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["_line.png"] = LinePng(),
            ["_color.jpg"] = ColorPng(),
            ["_zone.jpg"] = ZonePng(),
            ["_mark.json"] = System.Text.Encoding.UTF8.GetBytes(MarkJson()),
        };
        // Replacement comes before omission, so a suffix named in both is left out; an unknown
        // suffix adds an entry.
        if (replace is not null) foreach (var (k, v) in replace) files[k] = v;
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (suffix, bytes) in files)
            {
                if (omit is not null && omit.Contains(suffix)) continue;
                var e = zip.CreateEntry(level + "/" + level + suffix, CompressionLevel.Fastest);
                // Closed at the end of each pass, because a zip being created allows only one open
                // entry at a time.
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        // Read after the archive is disposed, which writes the zip's directory; leaveOpen keeps
        // the stream usable until then.
        return ms.ToArray();
    }
}
