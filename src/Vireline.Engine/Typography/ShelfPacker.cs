namespace Vireline.Engine.Typography;

/// <summary>
/// Packs rectangles into a fixed-size page in horizontal shelves: each rectangle goes on the
/// lowest-waste shelf tall enough for it, or opens a new shelf below the last one. Glyphs of one
/// size have similar heights, so shelves waste little and packing stays O(shelves).
/// </summary>
internal sealed class ShelfPacker
{
    private struct Shelf
    {
        public int y, height, usedWidth;
    }

    private readonly List<Shelf> shelves = new();
    private int nextShelfY;

    public ShelfPacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "page size must be positive");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> rectangle; false when the page is full.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height < h || s.usedWidth + w > width) continue;
            int waste = s.height - h;
            // A shelf much taller than the glyph wastes its height for every later glyph too.
            if (waste > h && i != shelves.Count - 1) continue;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        if (best < 0)
        {
            if (nextShelfY + h > height) return false;
            shelves.Add(new Shelf { y = nextShelfY, height = h, usedWidth = 0 });
            nextShelfY += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.usedWidth;
        y = shelf.y;
        shelf.usedWidth += w;
        shelves[best] = shelf;
        return true;
    }
}
