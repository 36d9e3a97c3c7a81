namespace Vireline.Engine.UI;

/// <summary>
/// Where the cells of a recycling list lie along its axis: start and size of every cell with
/// padding and spacing, which cells a scroll position shows, and the positions that jumps aim at.
/// Positions run from 0 at the start of the content (top of a vertical list, left of a horizontal
/// one). Buffers are reused between rebuilds.
/// </summary>
public sealed class RecyclingLayout
{
    private float[] starts = new float[16];
    private float[] sizes = new float[16];

    /// <summary>Gap between neighbouring cells.</summary>
    public float spacing;
    /// <summary>Space before the first cell.</summary>
    public float paddingStart;
    /// <summary>Space after the last cell.</summary>
    public float paddingEnd;

    /// <summary>Number of cells.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a rebuild for <paramref name="count"/> cells; set every size, then call <see cref="Rebuild"/>.</summary>
    public void Resize(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "a list cannot have a negative number of cells");
        if (count > starts.Length)
        {
            int n = Math.Max(count, starts.Length * 2);
            Array.Resize(ref starts, n);
            Array.Resize(ref sizes, n);
        }
        Count = count;
    }

    /// <summary>Sets the size of cell <paramref name="index"/> along the axis (negative sizes count as 0).</summary>
    public void SetSize(int index, float size)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        sizes[index] = float.IsFinite(size) ? Math.Max(0, size) : 0;
    }

    /// <summary>Computes every cell's start from the sizes, padding and spacing.</summary>
    public void Rebuild()
    {
        float p = paddingStart;
        for (int i = 0; i < Count; i++)
        {
            starts[i] = p;
            p += sizes[i] + spacing;
        }
    }

    /// <summary>Where cell <paramref name="index"/> starts along the axis.</summary>
    public float CellStart(int index) => starts[Check(index)];
    /// <summary>Length of cell <paramref name="index"/> along the axis.</summary>
    public float CellSize(int index) => sizes[Check(index)];
    /// <summary>Where cell <paramref name="index"/> ends along the axis.</summary>
    public float CellEnd(int index) => starts[Check(index)] + sizes[index];

    /// <summary>Length of the whole content, padding included.</summary>
    public float ContentSize => Count == 0 ? paddingStart + paddingEnd : starts[Count - 1] + sizes[Count - 1] + paddingEnd;

    /// <summary>How far the content can scroll in a view of <paramref name="viewSize"/>.</summary>
    public float ScrollSize(float viewSize) => Math.Max(0, ContentSize - viewSize);

    /// <summary>
    /// The cells that overlap the window [<paramref name="position"/>, position + viewSize), as an
    /// inclusive range; <paramref name="first"/> &gt; <paramref name="last"/> when none does.
    /// </summary>
    public void VisibleRange(float position, float viewSize, out int first, out int last)
    {
        first = 0; last = -1;
        if (Count == 0 || viewSize <= 0) return;
        float end = position + viewSize;
        // First cell whose end lies beyond the window's start.
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] + sizes[mid] > position) hi = mid; else lo = mid + 1;
        }
        first = lo;
        // Last cell that starts before the window's end.
        lo = first; hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] < end) lo = mid + 1; else hi = mid;
        }
        last = lo - 1;
    }

    /// <summary>
    /// The scroll position that puts the point <paramref name="cellOffset"/> of cell
    /// <paramref name="index"/> (0 its start, 1 its end) at the point <paramref name="scrollerOffset"/>
    /// of the view (0 its start, 1 its end), clamped to the scrollable range. With
    /// <paramref name="useSpacing"/> the spacing on the aligned side is kept between cell and edge.
    /// </summary>
    public float JumpPosition(int index, float viewSize, float scrollerOffset, float cellOffset, bool useSpacing)
    {
        if (Count == 0) return 0;
        index = Math.Clamp(index, 0, Count - 1);
        float point = starts[index] + cellOffset * sizes[index];
        if (useSpacing) point += spacing * (2f * cellOffset - 1f);
        float pos = point - scrollerOffset * viewSize;
        return Math.Clamp(pos, 0, ScrollSize(viewSize));
    }

    private int Check(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return index;
    }
}
