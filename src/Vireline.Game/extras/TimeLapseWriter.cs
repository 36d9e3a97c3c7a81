using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using Vireline.Engine;
using Vireline.GamePlay;
using Color = SixLabors.ImageSharp.Color;
using Image = SixLabors.ImageSharp.Image;

namespace Vireline.Extras;

/// <summary>What writing a time-lapse gave: the file, its frame count and size, or why it failed.</summary>
public sealed record TimeLapseResult(bool ok, string? path, int frames, long bytes, string? error);

/// <summary>
/// Writes the replay of a painted picture as an animated GIF: the blank line art, every painted zone
/// appearing in painting order over about seven seconds, then the finished picture held for a second.
/// One global palette taken from the finished and the blank picture, and every frame after the first
/// holds only the pixels it changes (the rest transparent over the kept frame), so files stay small.
/// </summary>
public static class TimeLapseWriter
{
    /// <summary>Longer side of the frames in pixels.</summary>
    public const int Size = 720;
    /// <summary>Most frames in which zones appear.</summary>
    public const int MaxPaintFrames = 70;
    /// <summary>Time over which the zones appear, in hundredths of a second.</summary>
    public const int PaintCentis = 650;
    /// <summary>Time the blank picture shows first, in hundredths of a second.</summary>
    public const int OpeningCentis = 50;
    /// <summary>Time the finished picture is held at the end, in hundredths of a second.</summary>
    public const int HoldCentis = 100;

    /// <summary>The time-lapse file name of a picture, saved beside its exported picture.</summary>
    public static string FileName(string level) => PictureExport.FileTitle(level) + " timelapse.gif";

    /// <summary>Starts writing on a pool thread; the job's progress runs from 0 to 1.</summary>
    public static BackgroundJob<TimeLapseResult> WriteAsync(PictureLayers layers, IReadOnlyList<int> order, string path) =>
        new(progress => Write(layers, order, path, progress));

    /// <summary>Writes the GIF to <paramref name="path"/> (through a temporary file); failures become the result.</summary>
    public static TimeLapseResult Write(PictureLayers layers, IReadOnlyList<int> order, string path, Action<float>? progress = null)
    {
        try
        {
            var plan = TimeLapseFrames.Build(layers, order, Size);
            progress?.Invoke(0.1f);
            using var gif = Encode(plan, p => progress?.Invoke(0.1f + 0.6f * p));
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var palette = BuildPalette(plan);
            var encoder = new GifEncoder
            {
                ColorTableMode = GifColorTableMode.Global,
                Quantizer = new PaletteQuantizer(palette, new QuantizerOptions { Dither = null, MaxColors = palette.Length }),
            };
            AtomicFile.Write(path, stream =>
            {
                gif.SaveAsGif(stream, encoder);
                progress?.Invoke(0.95f);
            });
            progress?.Invoke(1f);
            return new TimeLapseResult(true, path, gif.Frames.Count, new FileInfo(path).Length, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("[TimeLapse] " + e.Message);
            return new TimeLapseResult(false, null, 0, 0, e.Message);
        }
    }

    static Image<Rgba32> Encode(TimeLapseFrames plan, Action<float> progress)
    {
        int w = plan.width, h = plan.height;
        var image = Image.LoadPixelData<Rgba32>(plan.blank, w, h);
        var root = image.Frames.RootFrame.Metadata.GetGifMetadata();
        root.FrameDelay = OpeningCentis;
        root.DisposalMethod = GifDisposalMethod.NotDispose;
        image.Metadata.GetGifMetadata().RepeatCount = 0;

        var delta = new byte[w * h * 4];
        int steps = plan.steps.Count;
        for (int s = 0; s < steps; s++)
        {
            Array.Clear(delta);
            bool last = s == steps - 1;
            bool any = plan.Reveal(s, delta);
            if (!any && !last)
            {
                // Nothing new in this step: the previous frame shows longer instead.
                image.Frames[^1].Metadata.GetGifMetadata().FrameDelay += plan.steps[s].delay;
                continue;
            }
            if (!any)
            {
                // Even an unchanged last frame is kept: it carries the final hold.
                delta[0] = plan.finished[0]; delta[1] = plan.finished[1]; delta[2] = plan.finished[2]; delta[3] = 255;
            }
            using var frameImage = Image.LoadPixelData<Rgba32>(delta, w, h);
            var frame = image.Frames.AddFrame(frameImage.Frames.RootFrame);
            var meta = frame.Metadata.GetGifMetadata();
            meta.FrameDelay = plan.steps[s].delay;
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
            progress((s + 1f) / steps);
        }
        return image;
    }

    // 255 colours from the finished and the blank picture, plus the transparent entry the deltas use.
    static Color[] BuildPalette(TimeLapseFrames plan)
    {
        int w = plan.width, h = plan.height;
        var both = new byte[w * h * 8];
        plan.finished.CopyTo(both, 0);
        plan.blank.CopyTo(both, w * h * 4);
        using var source = Image.LoadPixelData<Rgba32>(both, w, h * 2);
        var options = new QuantizerOptions { Dither = null, MaxColors = 255 };
        using var quantizer = new WuQuantizer(options).CreatePixelSpecificQuantizer<Rgba32>(Configuration.Default);
        using var indexed = quantizer.BuildPaletteAndQuantizeFrame(source.Frames.RootFrame, source.Frames.RootFrame.Bounds());
        var colors = new List<Color>();
        foreach (var c in indexed.Palette.Span)
            if (c.A != 0) colors.Add(Color.FromRgba(c.R, c.G, c.B, 255));
        colors.Add(Color.Transparent);
        return colors.ToArray();
    }
}
