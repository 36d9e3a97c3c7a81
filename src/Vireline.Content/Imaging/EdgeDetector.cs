namespace Vireline.Content.Imaging;

/// <summary>
/// Edges of a picture: a grey copy blurred lightly (5 × 5 Gaussian, σ 1), Sobel gradients, and Canny's thinning
/// (non-maximum suppression across the gradient) and hysteresis (weak edges kept where they join strong ones).
/// The thresholds apply to the L1 gradient norm |gx| + |gy| of the 0..255 grey copy, as is common.
/// </summary>
public static class EdgeDetector
{
    /// <summary>The grey copy (Rec. 601 weights), 0..255, blurred by a 5 × 5 Gaussian with σ 1.</summary>
    public static float[] BlurredGrey(RgbaImage image)
    {
        int w = image.width, h = image.height;
        var grey = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                uint p = image.pixels[y * w + x];
                grey[y * w + x] = 0.299f * RgbaImage.R(p) + 0.587f * RgbaImage.G(p) + 0.114f * RgbaImage.B(p);
            }
        });
        ReadOnlySpan<float> k = [0.05448868f, 0.24420134f, 0.40261995f, 0.24420134f, 0.05448868f];
        float[] kernel = k.ToArray();
        var tmp = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float s = 0;
                for (int t = -2; t <= 2; t++) s += kernel[t + 2] * grey[y * w + Math.Clamp(x + t, 0, w - 1)];
                tmp[y * w + x] = s;
            }
        });
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float s = 0;
                for (int t = -2; t <= 2; t++) s += kernel[t + 2] * tmp[Math.Clamp(y + t, 0, h - 1) * w + x];
                grey[y * w + x] = s;
            }
        });
        return grey;
    }

    /// <summary>Sobel gradients of a grey picture (edges repeated at the frame).</summary>
    public static (float[] gx, float[] gy) Gradients(float[] grey, int w, int h)
    {
        var gx = new float[w * h];
        var gy = new float[w * h];
        Parallel.For(0, h, y =>
        {
            int ym = Math.Max(0, y - 1) * w, y0 = y * w, yp = Math.Min(h - 1, y + 1) * w;
            for (int x = 0; x < w; x++)
            {
                int xm = Math.Max(0, x - 1), xp = Math.Min(w - 1, x + 1);
                gx[y0 + x] = grey[ym + xp] + 2 * grey[y0 + xp] + grey[yp + xp] - grey[ym + xm] - 2 * grey[y0 + xm] - grey[yp + xm];
                gy[y0 + x] = grey[yp + xm] + 2 * grey[yp + x] + grey[yp + xp] - grey[ym + xm] - 2 * grey[ym + x] - grey[ym + xp];
            }
        });
        return (gx, gy);
    }

    /// <summary>Canny edges of <paramref name="image"/>: true where an edge pixel lies.</summary>
    public static bool[] Canny(RgbaImage image, float low = 100, float high = 200)
    {
        int w = image.width, h = image.height;
        var (gx, gy) = Gradients(BlurredGrey(image), w, h);
        var mag = new float[w * h];
        for (int i = 0; i < mag.Length; i++) mag[i] = MathF.Abs(gx[i]) + MathF.Abs(gy[i]);
        // 0 none, 1 weak, 2 strong.
        var kind = new byte[w * h];
        const float Tan22 = 0.41421356f;
        Parallel.For(1, h - 1, y =>
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                float m = mag[i];
                if (m <= low) continue;
                float ax = MathF.Abs(gx[i]), ay = MathF.Abs(gy[i]);
                float a, b;
                if (ay <= ax * Tan22) { a = mag[i - 1]; b = mag[i + 1]; }
                else if (ax <= ay * Tan22) { a = mag[i - w]; b = mag[i + w]; }
                else if ((gx[i] > 0) == (gy[i] > 0)) { a = mag[i - w - 1]; b = mag[i + w + 1]; }
                else { a = mag[i - w + 1]; b = mag[i + w - 1]; }
                // Ties keep the first pixel of a plateau only, so edges stay one pixel thin.
                if (m > a && m >= b) kind[i] = m > high ? (byte)2 : (byte)1;
            }
        });
        var edge = new bool[w * h];
        var stack = new Stack<int>();
        for (int i = 0; i < kind.Length; i++)
        {
            if (kind[i] != 2 || edge[i]) continue;
            edge[i] = true;
            stack.Push(i);
            while (stack.TryPop(out int j))
            {
                int x = j % w, y = j / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int n = yy * w + xx;
                        if (kind[n] == 0 || edge[n]) continue;
                        edge[n] = true;
                        stack.Push(n);
                    }
            }
        }
        return edge;
    }
}
