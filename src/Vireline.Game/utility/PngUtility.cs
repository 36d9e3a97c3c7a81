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
