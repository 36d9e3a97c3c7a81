/*
 * Draws the demo pictures in code, so no image files are needed. Art lists three Shapes and one
 * PhotoLike, which differ by id and seed. Shapes paints vector figures from a seeded random
 * sequence, while PhotoLike computes pixels from ValueNoise and copies them onto the canvas.
 * Neither keeps state between calls, so the same seed and size give the same picture again.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Vireline.Content.Imaging;
using Vireline.Content.Site;

namespace Vireline.Content.Demo;

/// <summary>
/// Small generated pictures used by the demo catalogue, the tests and the bench: flat vector shapes and a
/// photo-like field of smooth colour noise.
/// </summary>
public sealed class DemoArt : ICodeArtProvider
{
    /// <inheritdoc />
    public IEnumerable<ICodeArt> Art =>
    [
        new Shapes("demo-shapes", 1),
        new Shapes("demo-shapes-2", 2),
        new Shapes("demo-shapes-3", 3),
        new PhotoLike("demo-photo", 7),
    ];

    /// <summary>Overlapping circles, rectangles and stars in a few flat colours.</summary>
    public sealed class Shapes(string id, int seed) : ICodeArt
    {
        public string Id => id;

        public void Draw(SKCanvas canvas, int size)
        {
            // The sequence is consumed in a fixed order per figure: colour, centre x, centre y,
            // radius. An added or moved call changes the figures after it.
            var rng = new Random(seed);
            SKColor[] colours = [new(231, 76, 60), new(46, 134, 193), new(244, 208, 63), new(39, 174, 96), new(142, 68, 173), new(230, 126, 34)];
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            paint.Color = new SKColor(250, 240, 225);
            canvas.DrawRect(0, 0, size, size, paint);
            for (int k = 0; k < 9; k++)
            {
                paint.Color = colours[rng.Next(colours.Length)];
                float cx = (float)rng.NextDouble() * size, cy = (float)rng.NextDouble() * size;
                // The radius lies between 0.08 and 0.22 of the size, about 41 to 113 pixels at
                // 512. Centres may fall near an edge, where the canvas clips the figure.
                float r = size * (0.08f + 0.14f * (float)rng.NextDouble());
                // Nine rounds give three circles, three rectangles and three stars, later ones
                // painted over earlier ones.
                switch (k % 3)
                {
                    case 0: canvas.DrawCircle(cx, cy, r, paint); break;
                    case 1: canvas.DrawRect(cx - r, cy - r * 0.6f, 2 * r, 1.2f * r, paint); break;
                    default:
                        using (var path = Star(cx, cy, r, r * 0.45f, 5)) canvas.DrawPath(path, paint);
                        break;
                }
            }
        }

        /// <summary>
        /// Builds a closed outline with alternating outer and inner corners; the caller must
        /// dispose the path.
        /// </summary>
        static SKPath Star(float cx, float cy, float outer, float inner, int points)
        {
            var path = new SKPath();
            for (int i = 0; i < points * 2; i++)
            {
                // Corners are π/points apart, 36° for five points. The quarter turn back puts
                // corner 0 straight above the centre, because y grows downwards.
                double a = Math.PI * i / points - Math.PI / 2;
                float r = i % 2 == 0 ? outer : inner;
                var p = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
                if (i == 0) path.MoveTo(p); else path.LineTo(p);
            }
            path.Close();
            return path;
        }
    }

    /// <summary>Smooth multi-octave colour noise with soft gradients: a stand-in for a photograph.</summary>
    public sealed class PhotoLike(string id, int seed) : ICodeArt
    {
        public string Id => id;

        public void Draw(SKCanvas canvas, int size)
        {
            var image = Generate(size, size, seed);
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var bitmap = new SKBitmap(info);
            // The bytes are copied without conversion, so the pixel layout and size of the
            // RgbaImage must match the bitmap's.
            MemoryMarshal.AsBytes(image.pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
            canvas.DrawBitmap(bitmap, 0, 0);
        }

        /// <summary>The photo-like pixels themselves (deterministic for a seed).</summary>
        public static RgbaImage Generate(int width, int height, int seed)
        {
            var image = new RgbaImage(width, height);
            var noise = new ValueNoise(seed);
            // The longer side spans 0 to 1, so features keep their relative place and size when
            // the resolution changes.
            double scale = 1.0 / Math.Max(width, height);
            // Rows can run in parallel without a lock: each writes only its own pixels, and the
            // noise only reads its seed.
            Parallel.For(0, height, y =>
            {
                for (int x = 0; x < width; x++)
                {
                    double u = x * scale, v = y * scale;
                    double n1 = noise.Fbm(u * 7, v * 7, 6, 0);
                    double n2 = noise.Fbm(u * 9 + 11, v * 9 - 7, 6, 1);
                    double n3 = noise.Fbm(u * 12 - 3, v * 12 + 5, 5, 2);
                    // Hard-edged "objects" where a slow field crosses a threshold, like things in front of a background.
                    double obj = noise.Fbm(u * 5 + 2, v * 5 + 9, 4, 4);
                    // Turns the slow field into a narrow ramp: 0.52 gives 0, 0.53 gives 0.4, and
                    // 0.545 or more gives 1. It then blends the background colour (r0, g0, b0)
                    // into the object colour (r1, g1, b1).
                    double edge = Math.Clamp((obj - 0.52) * 40, 0, 1);
                    // Centred on zero, so the factor 14 below shifts a channel by at most 7 either
                    // way.
                    double grain = noise.Fbm(u * 300, v * 300, 2, 3) - 0.5;
                    double r0 = 255 * (0.15 + 0.85 * n1) * (0.6 + 0.4 * v), g0 = 255 * (0.1 + 0.8 * n2 * (0.5 + 0.5 * n1)), b0 = 255 * (0.2 + 0.7 * n3) * (1.0 - 0.4 * v);
                    double r1 = 255 * (0.9 - 0.5 * n3), g1 = 255 * (0.75 - 0.4 * n1), b1 = 255 * (0.3 + 0.3 * n2);
                    int r = Clamp(r0 + (r1 - r0) * edge + 14 * grain);
                    int g = Clamp(g0 + (g1 - g0) * edge + 14 * grain);
                    int b = Clamp(b0 + (b1 - b0) * edge + 14 * grain);
                    image.pixels[x + y * width] = RgbaImage.Pack(r, g, b);
                }
            });
            return image;
        }

        /// <summary>
        /// Grain can push a channel past its range, for example 262, which must be cut to 255
        /// before packing.
        /// </summary>
        static int Clamp(double v) => Math.Clamp((int)Math.Round(v), 0, 255);
    }

    /// <summary>Hash-based value noise with smooth interpolation.</summary>
    sealed class ValueNoise(int seed)
    {
        double Lattice(int x, int y, int channel)
        {
            // Integer overflow is part of the mixing and must wrap; checked arithmetic would throw
            // here.
            uint h = (uint)(x * 374761393 + y * 668265263 + channel * 1442695041 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (double)0xFFFFFF;
        }

        double Noise(double x, double y, int channel)
        {
            // Floor is needed because offsets make coordinates negative: -0.5 gives cell -1 and
            // fraction 0.5, where a plain cast would give cell 0 and fraction -0.5.
            int xi = (int)Math.Floor(x), yi = (int)Math.Floor(y);
            double fx = x - xi, fy = y - yi;
            // The weights flatten out at both cell borders, which hides the grid lines; 0.25
            // becomes about 0.156.
            double sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
            double a = Lattice(xi, yi, channel), b = Lattice(xi + 1, yi, channel);
            double c = Lattice(xi, yi + 1, channel), d = Lattice(xi + 1, yi + 1, channel);
            return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
        }

        public double Fbm(double x, double y, int octaves, int channel)
        {
            double sum = 0, amp = 0.5, norm = 0;
            for (int o = 0; o < octaves; o++)
            {
                // Sixteen lattice channels are set aside per field, so fields stay independent up
                // to 16 octaves.
                sum += amp * Noise(x, y, channel * 16 + o);
                norm += amp;
                amp *= 0.5; x *= 2.03; y *= 2.03;
            }
            // Dividing by the summed weights keeps the result in 0 to 1 for any positive octave
            // count; six octaves sum to 0.984.
            return sum / norm;
        }
    }
}
