using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vireline.Engine;
using Vireline.Engine.Raylib;

namespace Vireline.Bench.Figures;

/// <summary>
/// Frame time of the window backend drawing a 2048×2048 texture and 2,000 short text labels in a
/// 540×960 window, against a frame that draws nothing, both measured in the same run and window
/// (frame rate unlimited, no vsync); then the same for the real painting screen on a 2048² picture
/// (a second line, "frame-time paint-screen:"). Under Xvfb when there is no display; the software
/// renderer's speed follows the core count, so only the ratio travels between machines.
/// </summary>
public sealed class FrameTimeFigure : IBenchFigure
{
    private const int Labels = 2000;

    public string Name => "frame-time";

    public string Usage => "[FRAMES]: median frame of a 2048² texture and 2,000 labels, then of the painting screen on a 2048² picture, in a 540x960 window vs an empty frame (default 300 frames)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f >= 10 ? f : 300;
        Log.ConsoleEnabled = false;
        using var display = FrameBenchDisplay.Open();
        if (display is null) return 1;

        var window = RaylibWindow.Open(new RaylibWindowSettings
        {
            title = "Vireline bench", size = new Vector2Int(540, 960), targetFrameRate = 0, resizable = false,
        });
        window.SetTargetFrameRate(0);
        var picture = MakePicture(2048);
        var empty = new DrawList();
        var full = new DrawList();
        int glyphs = Fill(full, picture, window.Width, window.Height);

        // Warm up: the first frames upload the picture and the glyph atlas.
        for (int i = 0; i < 30; i++) window.Present(full, new Color32(255, 255, 255, 255));
        var (emptyMedian, fullMedian) = Medians(frames,
            () => window.Present(empty, new Color32(255, 255, 255, 255)),
            () => window.Present(full, new Color32(255, 255, 255, 255)));
        picture.Destroy();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-time: median {fullMedian * 1e3:0.000} ms for a 2048x2048 texture and {Labels} labels ({glyphs} glyphs) " +
            $"vs empty frame {emptyMedian * 1e3:0.000} ms, ratio {fullMedian / emptyMedian:0.00} " +
            $"({frames} frames each, 540x960, {Environment.ProcessorCount} cores{(display.IsVirtual ? ", Xvfb" : "")})"));
        window.Dispose();

        // The real painting screen: a 2048² picture with its labels, palette and controls, each frame
        // a whole engine frame (update, layout, drawing, present), against an empty present.
        using var bench = PaintScreenBench.Start(gpu: true);
        if (bench.Window is not { } paintWindow) return 1;
        bench.Enter();
        for (int i = 0; i < 30; i++) bench.Frame();
        var (paintEmpty, paintFrame) = Medians(frames,
            () => paintWindow.Present(empty, new Color32(255, 255, 255, 255)),
            bench.Frame);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-time paint-screen: median {paintFrame * 1e3:0.000} ms for the painting screen on a 2048x2048 picture " +
            $"vs empty frame {paintEmpty * 1e3:0.000} ms, ratio {paintFrame / paintEmpty:0.00} ({frames} frames each, 540x960)"));
        return 0;
    }

    private static Texture2D MakePicture(int size)
    {
        var t = new Texture2D(size, size) { name = "bench picture" };
        var row = new Color32[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++) row[x] = new Color32((byte)(x >> 3), (byte)(y >> 3), (byte)((x ^ y) & 255), 255);
            t.SetPixels32(0, y, size, 1, row);
        }
        t.Apply();
        return t;
    }

    /// <summary>The picture scaled to the window, with labels in a grid over it; returns the glyph count.</summary>
    private static int Fill(DrawList list, Texture2D picture, int width, int height)
    {
        list.AddRect(new Rect(0, 0, width, height), picture, new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        var style = new TextStyle(12f);
        int columns = 8, rows = (Labels + columns - 1) / columns, glyphs = 0;
        float cellW = width / (float)columns, cellH = height / (float)rows;
        for (int i = 0; i < Labels; i++)
        {
            var layout = TextEngine.Shared.Layout(string.Create(CultureInfo.InvariantCulture, $"No. {i}"), style);
            glyphs += layout.glyphCount;
            layout.Emit(list, new Vector2(i % columns * cellW + 2, i / columns * cellH), new Color32(20, 20, 40, 255));
        }
        return glyphs;
    }

    /// <summary>
    /// Median frame of <paramref name="baseline"/> and of <paramref name="scene"/>, measured in
    /// alternating blocks of ten frames so both see the same machine load.
    /// </summary>
    private static (double baseline, double scene) Medians(int frames, Action baseline, Action scene)
    {
        const int block = 10;
        var a = new List<double>(frames);
        var b = new List<double>(frames);
        var clock = new Stopwatch();
        while (a.Count < frames)
        {
            for (int i = 0; i < block && a.Count < frames; i++)
            {
                clock.Restart();
                baseline();
                a.Add(clock.Elapsed.TotalSeconds);
            }
            for (int i = 0; i < block && b.Count < frames; i++)
            {
                clock.Restart();
                scene();
                b.Add(clock.Elapsed.TotalSeconds);
            }
        }
        a.Sort();
        b.Sort();
        return (a[a.Count / 2], b[b.Count / 2]);
    }
}
