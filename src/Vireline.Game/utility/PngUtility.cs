using System.Buffers;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Utility;

/// <summary>
/// Image operations of the painting screen besides the pixel engine: scaled copies, the in-progress
/// thumbnail, the mask image of one zone for the fill effect, and the colour conversions.
/// Rows run bottom-up, pixel index x + y · width. Main thread only.
/// </summary>
public static class PngUtility
{
    /// <summary>Width of one zone id's band of colour codes (the zone colour code's band).</summary>
    public const int ZoneCodeStep = ZoneColorCode.Band;

    /// <summary>Largest side of an effect mask: fills never cover more than the picture.</summary>
    private const int MaxMaskSide = PaintEngine.MaxSide;

    /// <summary>Most pixels a texture may have.</summary>
    private const long MaxTexturePixels = 16384L * 16384L;

    /// <summary>
    /// A readable RGBA copy of <paramref name="source"/> scaled to newWidth × newHeight by drawing it
    /// into a temporary render target (the source's own filtering applies; it need not be readable).
    /// Null (logged) when the source is missing or the size is not positive.
    /// </summary>
    public static Texture2D? ResizeTexture(Texture? source, int newWidth, int newHeight)
    {
        if (source is null || source.IsDestroyed)
            return Refuse("ResizeTexture", "no source texture");
        if (newWidth <= 0 || newHeight <= 0 || (long)newWidth * newHeight > MaxTexturePixels)
            return Refuse("ResizeTexture", $"size {newWidth} x {newHeight} is not a texture size");

        var previous = RenderTexture.active;
        var target = RenderTexture.GetTemporary(newWidth, newHeight);
        try
        {
            target.filterMode = FilterMode.Point;
            RenderTexture.active = target;
            Graphics.Blit(source, target);
            var result = new Texture2D(newWidth, newHeight, TextureFormat.RGBA32, false)
            {
                filterMode = FilterMode.Point,
                name = source.name,
            };
            result.ReadPixels(new Rect(0, 0, newWidth, newHeight), 0, 0);
            result.Apply();
            return result;
        }
        finally
        {
            RenderTexture.active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>
    /// The exact area average of an RGBA image (4 bytes a pixel, rows in either order: they keep theirs)
    /// scaled to newWidth × newHeight: each new pixel is the mean of the source area it covers, a pixel
    /// on the area's edge weighted by the share it covers, colours weighted by their alpha as laying the
    /// image over something mixes them. Thin lines stay continuous, as dark as their share of each pixel;
    /// a wholly transparent area gives transparent black. Thread-safe (the painting screen scales its
    /// thumbnails on the worker that decoded the picture). Null (logged) for sizes that are not an image.
    /// </summary>
    public static byte[]? AreaAverage(ReadOnlySpan<byte> rgba, int width, int height, int newWidth, int newHeight)
    {
        if (width <= 0 || height <= 0 || newWidth <= 0 || newHeight <= 0
            || (long)newWidth * newHeight > MaxTexturePixels || rgba.Length < 4L * width * height)
        {
            Log.Error($"[PngUtility] AreaAverage: {width} x {height} ({rgba.Length} bytes) to {newWidth} x {newHeight} is not an image scaling");
            return null;
        }
        var columns = AreaSpans(width, newWidth);
        var rows = AreaSpans(height, newHeight);
        var result = new byte[4 * newWidth * newHeight];
        // One new row at a time: the source rows it covers are averaged across, then summed by their weights.
        var across = new float[4 * newWidth];
        var sum = new float[4 * newWidth];
        for (int ny = 0; ny < newHeight; ny++)
        {
            Array.Clear(sum);
            for (int k = rows.start[ny], end = rows.start[ny + 1]; k < end; k++)
            {
                AverageAcross(rgba.Slice(4 * width * rows.source[k], 4 * width), columns, across);
                float wy = rows.weight[k];
                for (int i = 0; i < sum.Length; i++) sum[i] += wy * across[i];
            }
            var output = result.AsSpan(4 * newWidth * ny, 4 * newWidth);
            for (int nx = 0; nx < newWidth; nx++)
            {
                int o = 4 * nx;
                float a = sum[o + 3];
                if (a <= 0f) continue;
                // The sums are alpha-weighted: dividing by the alpha sum gives the colour, the alpha the mean.
                float toColour = 1f / a;
                output[o] = ToByte(sum[o] * toColour);
                output[o + 1] = ToByte(sum[o + 1] * toColour);
                output[o + 2] = ToByte(sum[o + 2] * toColour);
                output[o + 3] = ToByte(a);
            }
        }
        return result;
    }

    // Which source pixels make each new pixel along one axis, and by what share: new pixel n covers
    // [n · scale, (n + 1) · scale) of the source; its entries are start[n] .. start[n + 1] − 1.
    private readonly record struct Spans(int[] start, int[] source, float[] weight);

    private static Spans AreaSpans(int size, int newSize)
    {
        double scale = (double)size / newSize;
        var start = new int[newSize + 1];
        var source = new List<int>(size + 2 * newSize);
        var weight = new List<float>(size + 2 * newSize);
        for (int n = 0; n < newSize; n++)
        {
            start[n] = source.Count;
            double from = n * scale, to = Math.Min(size, (n + 1) * scale);
            for (int s = (int)from; s < size && s < to; s++)
            {
                double share = Math.Min(to, s + 1) - Math.Max(from, s);
                if (share <= 1e-9) continue;
                source.Add(s);
                weight.Add((float)(share / scale));
            }
        }
        start[newSize] = source.Count;
        return new Spans(start, source.ToArray(), weight.ToArray());
    }

    // One source row averaged into the new columns: per new pixel the alpha-weighted red, green and blue sums and the alpha sum.
    private static void AverageAcross(ReadOnlySpan<byte> row, in Spans columns, Span<float> across)
    {
        var start = columns.start;
        var source = columns.source;
        var weight = columns.weight;
        for (int nx = 0, o = 0; o < across.Length; nx++, o += 4)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int k = start[nx], end = start[nx + 1]; k < end; k++)
            {
                int p = 4 * source[k];
                float wa = weight[k] * row[p + 3];
                r += wa * row[p];
                g += wa * row[p + 1];
                b += wa * row[p + 2];
                a += wa;
            }
            across[o] = r;
            across[o + 1] = g;
            across[o + 2] = b;
            across[o + 3] = a;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>
    /// The in-progress thumbnail: the coloured picture, white wherever the draw mask is not
    /// transparent (unpainted zones), with the line art blended on top; opaque, ARGB32, bilinear.
    /// All three inputs must be readable and width × height; otherwise null (logged).
    /// </summary>
    public static Texture2D? MergePreview(Texture2D? colorTex, Texture2D? drawTex, Texture2D? lineTex, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return Refuse("MergePreview", $"size {width} x {height} is not positive");
        if (!Readable(colorTex, width, height, "coloured picture", out var why)
            || !Readable(drawTex, width, height, "draw mask", out why)
            || !Readable(lineTex, width, height, "line art", out why))
            return Refuse("MergePreview", why);

        int count = width * height;
        var result = new Texture2D(width, height, TextureFormat.ARGB32, false) { name = "Preview" };
        var output = MemoryMarshal.Cast<byte, uint>(result.GetRawTextureDataSpan());
        var pool = ArrayPool<uint>.Shared;
        uint[]? colourCopy = null, drawCopy = null, lineCopy = null;
        try
        {
            var colour = Words(colorTex!, count, pool, ref colourCopy, out bool colourArgb);
            var draw = Words(drawTex!, count, pool, ref drawCopy, out bool drawArgb);
            var line = Words(lineTex!, count, pool, ref lineCopy, out bool lineArgb);
            Compose(colour, colourArgb, draw, drawArgb, line, lineArgb, output);
        }
        finally
        {
            if (colourCopy is not null) pool.Return(colourCopy);
            if (drawCopy is not null) pool.Return(drawCopy);
            if (lineCopy is not null) pool.Return(lineCopy);
        }
        result.Apply();
        result.filterMode = FilterMode.Bilinear;
        return result;
    }

    /// <summary>
    /// The mask image of one fill for its effect: a texture covering minPt..maxPt, transparent black
    /// except opaque white at each point (points relative to minPt; points outside the box are
    /// skipped). Point filtering, clamped. An empty or inverted box gives one transparent pixel.
    /// </summary>
    public static Texture2D GenerateTexutreByPointArray(Vector2Int minPt, Vector2Int maxPt, Point[]? pointArray)
    {
        long w = (long)maxPt.x - minPt.x + 1, h = (long)maxPt.y - minPt.y + 1;
        if (w <= 0 || h <= 0 || w > MaxMaskSide || h > MaxMaskSide || w * h > MaxTexturePixels)
        {
            Log.Warning($"[PngUtility] GenerateTexutreByPointArray: box {minPt}..{maxPt} holds no pixel of a picture");
            w = h = 1;
            pointArray = null;
        }
        var tex = new Texture2D((int)w, (int)h, TextureFormat.RGBA32, false, false) { name = "FillMask" };
        if (pointArray is not null)
        {
            var pixels = MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureDataSpan());
            int iw = (int)w, ih = (int)h;
            foreach (var p in pointArray)
                if ((uint)p.x < (uint)iw && (uint)p.y < (uint)ih)
                    pixels[p.x + p.y * iw] = 0xFFFF_FFFFu;
        }
        tex.Apply();
        tex.wrapMode = TextureWrapMode.Clamp;
        tex.filterMode = FilterMode.Point;
        return tex;
    }

    /// <summary>The opaque colour of three 8-bit components.</summary>
    public static Color RGB2Color(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The zone id carried by a zone-map colour; 0 for black and near-black codes below 3000.</summary>
    public static int RGB2ZoneUid(int r, int g, int b) => ZoneColorCode.Decode(r, g, b);

    /// <summary>
    /// Per pixel: the mask's colour where its alpha is above 0, else the picture's; then the line
    /// colour laid over it by the line's alpha, result opaque, written as ARGB words. Floating point
    /// as the colours' own arithmetic does it, so results equal composing colour arrays.
    /// Input words are RGBA or (flag set) ARGB pixels read little-endian.
    /// </summary>
    internal static void Compose(ReadOnlySpan<uint> colour, bool colourArgb, ReadOnlySpan<uint> draw, bool drawArgb,
        ReadOnlySpan<uint> line, bool lineArgb, Span<uint> argbOut, bool vectors = true)
    {
        int i = 0;
        if (vectors && Vector256.IsHardwareAccelerated)
            i = ComposeVectors(colour, colourArgb, draw, drawArgb, line, lineArgb, argbOut);
        for (; i < argbOut.Length; i++)
        {
            // Bring every word to RGBA: red in the low byte, alpha in the high one.
            uint d = drawArgb ? draw[i] >> 8 | draw[i] << 24 : draw[i];
            uint c = d >> 24 != 0 ? d : colourArgb ? colour[i] >> 8 | colour[i] << 24 : colour[i];
            uint l = lineArgb ? line[i] >> 8 | line[i] << 24 : line[i];
            uint la = l >> 24;
            uint rgb;
            if (la == 0)
            {
                rgb = c & 0x00FF_FFFFu;
            }
            else if (la == 255)
            {
                rgb = l & 0x00FF_FFFFu;
            }
            else
            {
                float a = la / 255f, keep = 1f - a;
                rgb = Blend(c & 0xFF, l & 0xFF, keep, a)
                      | Blend(c >> 8 & 0xFF, l >> 8 & 0xFF, keep, a) << 8
                      | Blend(c >> 16 & 0xFF, l >> 16 & 0xFF, keep, a) << 16;
            }
            argbOut[i] = rgb << 8 | 0xFFu; // bytes: alpha 255, red, green, blue
        }
    }

    /// <summary>
    /// <see cref="Compose"/> eight pixels at a time; returns how many pixels it did. Blocks wholly
    /// clear of lines or wholly under opaque lines are copied; the blend is the same float arithmetic
    /// for every lane of a mixed block (at line alpha 0 and 255 it yields the picture's and the
    /// line's bytes exactly), so no lane needs a branch.
    /// </summary>
    private static int ComposeVectors(ReadOnlySpan<uint> colour, bool colourArgb, ReadOnlySpan<uint> draw, bool drawArgb,
        ReadOnlySpan<uint> line, bool lineArgb, Span<uint> argbOut)
    {
        int n = argbOut.Length & ~7;
        var byteMask = Vector256.Create(0xFFu);
        var rgbMask = Vector256.Create(0x00FF_FFFFu);
        var scale = Vector256.Create(255f);
        var one = Vector256.Create(1f);
        for (int i = 0; i < n; i += 8)
        {
            var d = ToRgba(Vector256.Create(draw.Slice(i, 8)), drawArgb);
            var pic = ToRgba(Vector256.Create(colour.Slice(i, 8)), colourArgb);
            var c = Vector256.ConditionalSelect(Vector256.Equals(d >> 24, Vector256<uint>.Zero), pic, d);
            var l = ToRgba(Vector256.Create(line.Slice(i, 8)), lineArgb);
            var la = l >> 24;
            Vector256<uint> rgb;
            if (la == Vector256<uint>.Zero)
            {
                rgb = c & rgbMask;
            }
            else if (la == byteMask)
            {
                rgb = l & rgbMask;
            }
            else
            {
                var a = Vector256.ConvertToSingle(la.AsInt32()) / scale;
                var keep = one - a;
                rgb = Channel(c, l, 0, keep, a, byteMask, scale)
                      | Channel(c, l, 8, keep, a, byteMask, scale) << 8
                      | Channel(c, l, 16, keep, a, byteMask, scale) << 16;
            }
            (rgb << 8 | byteMask).CopyTo(argbOut.Slice(i, 8));
        }
        return n;
    }

    private static Vector256<uint> ToRgba(Vector256<uint> words, bool argb) => argb ? words >> 8 | words << 24 : words;

    private static Vector256<uint> Channel(Vector256<uint> c, Vector256<uint> l, int shift, Vector256<float> keep,
        Vector256<float> a, Vector256<uint> byteMask, Vector256<float> scale)
    {
        var cf = Vector256.ConvertToSingle((c >> shift & byteMask).AsInt32());
        var lf = Vector256.ConvertToSingle((l >> shift & byteMask).AsInt32());
        var v = Vector256.Round((cf / scale * keep + lf / scale * a) * scale);
        v = Vector256.Min(Vector256.Max(v, Vector256<float>.Zero), scale);
        return Vector256.ConvertToInt32(v).AsUInt32();
    }

    private static uint Blend(uint c, uint l, float keep, float la)
    {
        float v = c / 255f * keep + l / 255f * la;
        return (uint)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
    }

    /// <summary>
    /// The texture's pixels as 32-bit words without a copy when it holds RGBA or ARGB bytes;
    /// other layouts are converted into a pooled RGBA buffer.
    /// </summary>
    private static ReadOnlySpan<uint> Words(Texture2D tex, int count, ArrayPool<uint> pool, ref uint[]? copy, out bool argb)
    {
        argb = tex.format == TextureFormat.ARGB32;
        if (tex.format is TextureFormat.RGBA32 or TextureFormat.ARGB32)
            return MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureDataSpan())[..count];
        copy = pool.Rent(count);
        tex.GetPixels32(0, 0, tex.width, tex.height, MemoryMarshal.Cast<uint, Color32>(copy.AsSpan(0, count)));
        return copy.AsSpan(0, count);
    }

    private static bool Readable(Texture2D? tex, int width, int height, string role, out string why)
    {
        why = "";
        if (tex is null || tex.IsDestroyed) why = $"no {role}";
        else if (!tex.isReadable) why = $"the {role} is not readable";
        else if (tex.width != width || tex.height != height) why = $"the {role} is {tex.width} x {tex.height}, not {width} x {height}";
        return why.Length == 0;
    }

    private static Texture2D? Refuse(string operation, string why)
    {
        Log.Error($"[PngUtility] {operation}: {why}");
        return null;
    }
}
