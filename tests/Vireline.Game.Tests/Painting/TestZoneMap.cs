using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>
/// Small zone maps drawn as text, one string per row from the top (as in an image viewer). Each
/// character is a colour code: '.' black (no zone), 'n' near-black (code 7, id 0), 'a'..'h' zones 1..8
/// (code 3000 · id), 'A'..'H' the same ids with another exact colour (code 3000 · id + 1).
/// </summary>
internal sealed class TestZoneMap
{
    public readonly int width, height;

    /// <summary>RGBA bytes, rows bottom-up.</summary>
    public readonly byte[] rgba;

    private TestZoneMap(int w, int h, byte[] bytes)
    {
        width = w;
        height = h;
        rgba = bytes;
    }

    public static int Code(char c) => c switch
    {
        '.' => 0,
        'n' => 7,
        >= 'a' and <= 'h' => 3000 * (c - 'a' + 1),
        >= 'A' and <= 'H' => 3000 * (c - 'A' + 1) + 1,
        _ => throw new ArgumentException($"no colour for '{c}'"),
    };

    public static TestZoneMap Parse(params string[] rowsFromTop)
    {
        int h = rowsFromTop.Length, w = rowsFromTop[0].Length;
        var bytes = new byte[4 * w * h];
        for (int top = 0; top < h; top++)
        {
            Assert.Equal(w, rowsFromTop[top].Length);
            int y = h - 1 - top;
            for (int x = 0; x < w; x++)
                SetCode(bytes, 4 * (x + y * w), Code(rowsFromTop[top][x]));
        }
        return new TestZoneMap(w, h, bytes);
    }

    /// <summary>A map of one pixel carrying <paramref name="code"/>.</summary>
    public static TestZoneMap Single(int code)
    {
        var bytes = new byte[4];
        SetCode(bytes, 0, code);
        return new TestZoneMap(1, 1, bytes);
    }

    /// <summary>A map of random codes drawn from a few colours, so regions take odd shapes.</summary>
    public static TestZoneMap Random(Random rng, int w, int h, int colours)
    {
        var codes = new int[colours];
        for (int i = 0; i < colours; i++) codes[i] = i == 0 ? 0 : 3000 * rng.Next(1, 5593) + rng.Next(3000);
        var bytes = new byte[4 * w * h];
        // Blobs: each pixel copies its left or lower neighbour most of the time.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int code;
            int roll = rng.Next(10);
            if (roll < 4 && x > 0) code = CodeAt(bytes, 4 * (x - 1 + y * w));
            else if (roll < 8 && y > 0) code = CodeAt(bytes, 4 * (x + (y - 1) * w));
            else code = codes[rng.Next(colours)];
            SetCode(bytes, 4 * (x + y * w), code);
            bytes[4 * (x + y * w) + 3] = (byte)rng.Next(256); // the unused byte must never matter
        }
        return new TestZoneMap(w, h, bytes);
    }

    /// <summary>
    /// A random map made valid: each 4-connected region of one colour becomes a zone of its own code
    /// (3000 · k), as packed pictures are (the package check reports a split zone); black stays black.
    /// </summary>
    public static TestZoneMap RandomZones(Random rng, int w, int h, int colours)
    {
        var map = Random(rng, w, h, colours);
        var bytes = new byte[map.rgba.Length];
        var done = new bool[w * h];
        var queue = new Queue<int>();
        int next = 1;
        for (int start = 0; start < w * h; start++)
        {
            if (done[start]) continue;
            int code = CodeAt(map.rgba, 4 * start);
            int newCode = code == 0 ? 0 : 3000 * next++;
            Assert.True(next < 5593, "more regions than 24-bit zone codes");
            done[start] = true;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                SetCode(bytes, 4 * i, newCode);
                int x = i % w, y = i / w;
                foreach (int j in new[] { x > 0 ? i - 1 : -1, x + 1 < w ? i + 1 : -1, y > 0 ? i - w : -1, y + 1 < h ? i + w : -1 })
                {
                    if (j < 0 || done[j] || CodeAt(map.rgba, 4 * j) != code) continue;
                    done[j] = true;
                    queue.Enqueue(j);
                }
            }
        }
        return new TestZoneMap(w, h, bytes);
    }

    /// <summary>The same pixels in the image loader's byte order: alpha, red, green, blue.</summary>
    public byte[] ToArgb()
    {
        var argb = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            argb[i] = rgba[i + 3];
            argb[i + 1] = rgba[i];
            argb[i + 2] = rgba[i + 1];
            argb[i + 3] = rgba[i + 2];
        }
        return argb;
    }

    /// <summary>Engine pixel (x, y) of a position counted from the top row.</summary>
    public (int x, int y) FromTop(int x, int top) => (x, height - 1 - top);

    /// <summary>A mark record with one zone per (uid, x, row from top) anchor.</summary>
    public static PaintMarkData Mark(params (int uid, int x, int top)[] anchors)
    {
        var mark = new PaintMarkData();
        foreach (var (uid, x, top) in anchors)
            mark.zones.Add(new PaintZone { uid = uid, centerX = x, centerY = top, sketchId = 1, diameter = 100 });
        return mark;
    }

    /// <summary>An engine initialised over this map (RGBA order) with the given mark record.</summary>
    public PaintEngine Engine(PaintMarkData? mark = null, PaintProgress? progress = null, bool vectors = true)
    {
        var engine = new PaintEngine(vectors);
        Assert.True(engine.Init(mark ?? new PaintMarkData(), "t", width, height));
        Assert.True(engine.DecodeZoneMap((byte[])rgba.Clone(), TextureFormat.RGBA32, progress), engine.LastError);
        return engine;
    }

    private static void SetCode(byte[] bytes, int at, int code)
    {
        bytes[at] = (byte)code;
        bytes[at + 1] = (byte)(code >> 8);
        bytes[at + 2] = (byte)(code >> 16);
        bytes[at + 3] = 255;
    }

    private static int CodeAt(byte[] bytes, int at) => bytes[at] | bytes[at + 1] << 8 | bytes[at + 2] << 16;
}
