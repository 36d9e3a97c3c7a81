using Vireline.Engine;

namespace Vireline.Extras;

/// <summary>
/// The frames of a time-lapse before encoding: the blank and the finished picture scaled to the frame size
/// (rows top-down), which output pixels belong to which zone, and the steps in which zones appear.
/// </summary>
public sealed class TimeLapseFrames
{
    /// <summary>One frame step: the zones (indices into the painting order) it reveals and its delay.</summary>
    public readonly record struct Step(int from, int to, int delay);

    /// <summary>Frame width in pixels.</summary>
    public int width;
    /// <summary>Frame height in pixels.</summary>
    public int height;
    /// <summary>Line art over white, RGBA top-down.</summary>
    public byte[] blank = [];
    /// <summary>The finished picture, RGBA top-down.</summary>
    public byte[] finished = [];
    /// <summary>The zones to reveal, in painting order, without repeats or unknown ids.</summary>
    public List<int> order = new();
    /// <summary>The frame steps; the last one also shows the whole finished picture and carries the hold.</summary>
    public List<Step> steps = new();

    // Pixels of each zone: zonePixels[zoneStart[id]..zoneStart[id + 1]].
    int[] zoneStart = [];
    int[] zonePixels = [];
    bool finalShown;

    /// <summary>Scales the layers to <paramref name="size"/> on the longer side and plans the steps.</summary>
    public static TimeLapseFrames Build(PictureLayers layers, IReadOnlyList<int> paintOrder, int size)
    {
        var src = layers.colored;
        if (src.width <= 0 || src.height <= 0) throw new ArgumentException("the picture is empty");
        double scale = (double)size / Math.Max(src.width, src.height);
        var f = new TimeLapseFrames
        {
            width = Math.Max(1, (int)Math.Round(src.width * scale)),
            height = Math.Max(1, (int)Math.Round(src.height * scale)),
        };
        f.finished = AreaScale(src, f.width, f.height, null);
        f.blank = AreaScale(layers.lineArt, f.width, f.height, white: true);
        f.IndexZones(layers);

        var seen = new HashSet<int>();
        foreach (var id in paintOrder)
            if (id > 0 && id + 1 < f.zoneStart.Length && seen.Add(id)) f.order.Add(id);
        f.PlanSteps();
        return f;
    }

    void IndexZones(PictureLayers layers)
    {
        int n = width * height, maxId = 0;
        var ids = new int[n];
        var zm = layers.zoneMap;
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(zm.height - 1, (int)((y + 0.5) * zm.height / height));
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Min(zm.width - 1, (int)((x + 0.5) * zm.width / width));
                int id = layers.ZoneAt(sx, sy);
                ids[y * width + x] = id;
                if (id > maxId) maxId = id;
            }
        }
        zoneStart = new int[maxId + 2];
        foreach (var id in ids) zoneStart[id + 1]++;
        for (int i = 1; i < zoneStart.Length; i++) zoneStart[i] += zoneStart[i - 1];
        var fill = (int[])zoneStart.Clone();
        zonePixels = new int[n];
        for (int p = 0; p < n; p++) zonePixels[fill[ids[p]]++] = p;
    }

    void PlanSteps()
    {
        int n = order.Count;
        int frames = Math.Clamp(n, 1, TimeLapseWriter.MaxPaintFrames);
        int done = 0;
        for (int k = 1; k <= frames; k++)
        {
            int upTo = (int)((long)n * k / frames);
            int delay = TimeLapseWriter.PaintCentis * k / frames - TimeLapseWriter.PaintCentis * (k - 1) / frames;
            steps.Add(new Step(done, upTo, delay));
            done = upTo;
        }
        // The finished picture, held.
        steps.Add(new Step(n, n, TimeLapseWriter.HoldCentis));
    }

    /// <summary>
    /// Writes into <paramref name="delta"/> (RGBA top-down, cleared to transparent) the pixels step
    /// <paramref name="s"/> changes; the last step brings every pixel to the finished picture. False when nothing changes.
    /// </summary>
    public bool Reveal(int s, byte[] delta)
    {
        var step = steps[s];
        bool any = false;
        for (int i = step.from; i < step.to; i++)
        {
            int id = order[i];
            for (int j = zoneStart[id]; j < zoneStart[id + 1]; j++)
                any |= Put(delta, zonePixels[j]);
        }
        if (s == steps.Count - 1 && !finalShown)
        {
            finalShown = true;
            // Outlines and zones that were never painted take their finished colour too.
            for (int p = 0; p < width * height; p++)
            {
                int o = p * 4;
                if (delta[o + 3] != 0) continue;
                if (finished[o] == current(p, 0) && finished[o + 1] == current(p, 1) && finished[o + 2] == current(p, 2)) continue;
                any |= Put(delta, p);
            }
        }
        return any;
    }

    // What each output pixel shows so far: false = blank, true = finished.
    bool[]? shown;
    byte current(int p, int c) => (shown != null && shown[p] ? finished : blank)[p * 4 + c];

    bool Put(byte[] delta, int p)
    {
        shown ??= new bool[width * height];
        if (shown[p]) return false;
        shown[p] = true;
        int o = p * 4;
        if (finished[o] == blank[o] && finished[o + 1] == blank[o + 1] && finished[o + 2] == blank[o + 2]) return false;
        delta[o] = finished[o]; delta[o + 1] = finished[o + 1]; delta[o + 2] = finished[o + 2]; delta[o + 3] = 255;
        return true;
    }

    // Box-filtered scaling of a bottom-up image into top-down opaque RGBA; with white set, the image's alpha
    // lays it over white (the line art), otherwise alpha is ignored.
    static byte[] AreaScale(DecodedImage img, int w, int h, bool? white)
    {
        var dst = new byte[w * h * 4];
        var px = img.rgba;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * img.height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * img.height / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * img.width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * img.width / w));
                double r = 0, g = 0, b = 0; int count = 0;
                for (int sy = y0; sy < y1 && sy < img.height; sy++)
                {
                    int row = (img.height - 1 - sy) * img.width;
                    for (int sx = x0; sx < x1 && sx < img.width; sx++)
                    {
                        int i = (row + sx) * 4;
                        if (white == true)
                        {
                            double a = px[i + 3] / 255.0;
                            r += px[i] * a + 255 * (1 - a); g += px[i + 1] * a + 255 * (1 - a); b += px[i + 2] * a + 255 * (1 - a);
                        }
                        else { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
                        count++;
                    }
                }
                int o = (y * w + x) * 4;
                dst[o] = (byte)Math.Round(r / count); dst[o + 1] = (byte)Math.Round(g / count); dst[o + 2] = (byte)Math.Round(b / count); dst[o + 3] = 255;
            }
        }
        return dst;
    }
}
