using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Vireline.GamePlay;

/// <summary>
/// Span fill over one exact-colour region of the zone map, 4-connected. The draw mask's alpha is the
/// visited mark: a pixel is taken when its zone colour equals the seed's and its alpha differs from
/// the target, and taking it sets the alpha to the target. So a fill costs time in proportion to the
/// region, never to the picture, and needs no visited array. The work stack and the span list are
/// kept between fills; they grow only when a region needs more than any before it.
/// </summary>
internal sealed unsafe class FillScanner
{
    private const uint AlphaBits = 0xFF00_0000u;

    private readonly bool vectors;
    private int[] stack = new int[4 * 1024];
    private int stackTop;
    private int[] spans = new int[3 * 1024];

    /// <summary>Creates a scanner; <paramref name="useVectors"/> false forces the scalar path.</summary>
    public FillScanner(bool useVectors = true)
    {
        vectors = useVectors && Vector256.IsHardwareAccelerated;
    }

    /// <summary>Number of spans recorded by the last recording fill.</summary>
    public int SpanCount { get; private set; }

    /// <summary>Bounding box of the pixels the last fill took (inclusive); meaningless when it took nothing.</summary>
    public int MinX { get; private set; }
    public int MinY { get; private set; }
    public int MaxX { get; private set; }
    public int MaxY { get; private set; }

    /// <summary>
    /// Fills the region of the seed (x, y). The caller guarantees the seed is inside the picture and
    /// eligible (its alpha differs from <paramref name="target"/>). Returns the number of pixels taken.
    /// </summary>
    /// <param name="zone">zone map as 32-bit words, one per pixel</param>
    /// <param name="mask">draw mask as 32-bit words (RGBA bytes, alpha in the top byte)</param>
    /// <param name="zoneMask">the bits of a zone word that hold red, green and blue</param>
    /// <param name="record">keep the spans for <see cref="WritePacked"/></param>
    /// <param name="keepBits">the mask bits a taken pixel keeps (the alpha byte is always set)</param>
    /// <param name="setBits">bits written into a taken pixel besides the target alpha (within the bits not kept)</param>
    public int Fill(uint* zone, uint* mask, int width, int height, int x, int y,
        uint zoneMask, byte target, bool record, uint keepBits = ~AlphaBits, uint setBits = 0)
    {
        var r = new Region(zoneMask, zone[(long)y * width + x] & zoneMask, (uint)target << 24,
            keepBits & ~AlphaBits, (setBits & ~keepBits & ~AlphaBits) | (uint)target << 24);
        stackTop = 0;
        SpanCount = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        int count = 0;

        Push(x, x, y, 1, height);
        Push(x, x, y - 1, -1, height);
        while (stackTop > 0)
        {
            stackTop -= 4;
            int x1 = stack[stackTop], x2 = stack[stackTop + 1], row = stack[stackTop + 2], dy = stack[stackTop + 3];
            long rowBase = (long)row * width;
            uint* zr = zone + rowBase;
            uint* mr = mask + rowBase;

            int xs = x1;
            if (r.Eligible(zr, mr, xs))
            {
                xs = ScanLeft(ref r, zr, mr, xs);
                if (xs < x1) Push(xs, x1 - 1, row - dy, -dy, height);
            }
            while (x1 <= x2)
            {
                int end = ScanRight(ref r, zr, mr, x1, width);
                if (end > xs)
                {
                    SetRun(ref r, mr, xs, end);
                    count += end - xs;
                    if (record) AddSpan(row, xs, end - 1);
                    if (xs < minX) minX = xs;
                    if (end - 1 > maxX) maxX = end - 1;
                    if (row < minY) minY = row;
                    if (row > maxY) maxY = row;
                    Push(xs, end - 1, row + dy, dy, height);
                    if (end - 1 > x2) Push(x2 + 1, end - 1, row - dy, -dy, height);
                }
                x1 = Skip(ref r, zr, mr, end + 1, x2);
                xs = x1;
            }
        }

        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
        return count;
    }

    /// <summary>
    /// Writes the pixels of the recorded spans as packed (x | y &lt;&lt; 16) words, the memory form of
    /// a pixel point of two 16-bit coordinates. <paramref name="destination"/> holds exactly the count.
    /// </summary>
    public void WritePacked(Span<uint> destination)
    {
        int k = 0;
        var step = Vector256.Create(8u);
        var lanes = Vector256.Create(0u, 1u, 2u, 3u, 4u, 5u, 6u, 7u);
        fixed (uint* dst = destination)
        {
            for (int s = 0; s < SpanCount; s++)
            {
                int y = spans[3 * s], x0 = spans[3 * s + 1], x1 = spans[3 * s + 2];
                uint word = (uint)(ushort)y << 16 | (ushort)x0;
                int n = x1 - x0 + 1;
                int i = 0;
                if (vectors && n >= 8)
                {
                    var v = Vector256.Create(word) + lanes;
                    for (; i + 8 <= n; i += 8)
                    {
                        v.Store(dst + k + i);
                        v += step;
                    }
                    word += (uint)i;
                }
                for (; i < n; i++) dst[k + i] = word++;
                k += n;
            }
        }
    }

    private void Push(int x1, int x2, int y, int dy, int height)
    {
        if ((uint)y >= (uint)height) return;
        if (stackTop + 4 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[stackTop] = x1;
        stack[stackTop + 1] = x2;
        stack[stackTop + 2] = y;
        stack[stackTop + 3] = dy;
        stackTop += 4;
    }

    private void AddSpan(int y, int x0, int x1)
    {
        int at = 3 * SpanCount;
        if (at + 3 > spans.Length) Array.Resize(ref spans, spans.Length * 2);
        spans[at] = y;
        spans[at + 1] = x0;
        spans[at + 2] = x1;
        SpanCount++;
    }

    /// <summary>Smallest l ≤ x with every pixel of l..x eligible; x itself is eligible.</summary>
    private int ScanLeft(ref Region r, uint* zr, uint* mr, int x)
    {
        int l = x;
        if (vectors)
        {
            while (l >= 8)
            {
                uint bad = ~r.EligibleBits(zr, mr, l - 8) & 0xFFu;
                if (bad != 0) return l - 8 + (32 - BitOperations.LeadingZeroCount(bad));
                l -= 8;
            }
        }
        while (l > 0 && r.Eligible(zr, mr, l - 1)) l--;
        return l;
    }

    /// <summary>First index ≥ x that is not eligible, or the width.</summary>
    private int ScanRight(ref Region r, uint* zr, uint* mr, int x, int width)
    {
        if (vectors)
        {
            while (x + 8 <= width)
            {
                uint bad = ~r.EligibleBits(zr, mr, x) & 0xFFu;
                if (bad != 0) return x + BitOperations.TrailingZeroCount(bad);
                x += 8;
            }
        }
        while (x < width && r.Eligible(zr, mr, x)) x++;
        return x;
    }

    /// <summary>First eligible index in x..x2, or a value above x2 when there is none.</summary>
    private int Skip(ref Region r, uint* zr, uint* mr, int x, int x2)
    {
        if (vectors)
        {
            while (x + 7 <= x2)
            {
                uint good = r.EligibleBits(zr, mr, x);
                if (good != 0) return x + BitOperations.TrailingZeroCount(good);
                x += 8;
            }
        }
        while (x <= x2 && !r.Eligible(zr, mr, x)) x++;
        return x;
    }

    /// <summary>Sets the alpha of pixels from..end−1 to the target (and the fill's other set bits), the kept bits untouched.</summary>
    private void SetRun(ref Region r, uint* mr, int from, int end)
    {
        int i = from;
        if (vectors)
        {
            for (; i + 8 <= end; i += 8)
            {
                var v = Vector256.Load(mr + i);
                ((v & r.VKeep) | r.VSet).Store(mr + i);
            }
        }
        for (; i < end; i++) mr[i] = (mr[i] & r.Keep) | r.Set;
    }

    /// <summary>The constants of one fill, kept together so the helpers inline over them.</summary>
    private readonly struct Region
    {
        public readonly uint ZoneMask, Key, Target, Keep, Set;
        public readonly Vector256<uint> VZoneMask, VKey, VTarget, VAlpha, VKeep, VSet;

        public Region(uint zoneMask, uint key, uint target, uint keep, uint set)
        {
            ZoneMask = zoneMask;
            Key = key;
            Target = target;
            Keep = keep;
            Set = set;
            VZoneMask = Vector256.Create(zoneMask);
            VKey = Vector256.Create(key);
            VTarget = Vector256.Create(target);
            VAlpha = Vector256.Create(AlphaBits);
            VKeep = Vector256.Create(keep);
            VSet = Vector256.Create(set);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Eligible(uint* zr, uint* mr, int x) =>
            (zr[x] & ZoneMask) == Key && (mr[x] & AlphaBits) != Target;

        /// <summary>One bit per pixel of x..x+7: set where the pixel is eligible.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint EligibleBits(uint* zr, uint* mr, int x)
        {
            var sameColour = Vector256.Equals(Vector256.Load(zr + x) & VZoneMask, VKey);
            var atTarget = Vector256.Equals(Vector256.Load(mr + x) & VAlpha, VTarget);
            return Vector256.AndNot(sameColour, atTarget).ExtractMostSignificantBits();
        }
    }
}
