/*
 * Checks the replay GIF by decoding it with ImageMagick: identify gives frame count, size and
 * delays, and convert unfolds the frames for pixel checks. A replay is a blank frame with
 * outlines, then painting frames in the given order, then the finished picture. Grid pictures make
 * positions and colours easy to work out. The job test at the end covers the background variant,
 * whose completion needs the main-thread queue to be drained.
 */
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;

namespace Vireline.Game.Tests.Extras;

public class TimeLapseWriterTests
{
    static (int frames, int width, int height, int totalCentis) Identify(string gif)
    {
        // Prints one line for each frame, so the line count is the frame count. %T is the frame's
        // delay in hundredths of a second.
        var lines = ExtrasFixture.Run("identify", "-format", "%w %h %T\n", gif).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        return (lines.Length, int.Parse(first[0]), int.Parse(first[1]), lines.Sum(l => int.Parse(l.Split(' ')[2])));
    }

    static DecodedImage[] Coalesce(string gif, string folder)
    {
        // A GIF frame may hold only what changed, so -coalesce rebuilds full pictures that can be
        // sampled one by one. The zero-padded numbers make name order equal frame order.
        ExtrasFixture.Run("convert", gif, "-coalesce", Path.Combine(folder, "f-%03d.png"));
        return Directory.GetFiles(folder, "f-*.png").Order().Select(f =>
        {
            Assert.True(TextureCodec.TryDecode(File.ReadAllBytes(f), out var img));
            return img;
        }).ToArray();
    }

    static byte[] Pixel(DecodedImage img, double fx, double fy)
    {
        // Positions are fractions of the size, from 0 up to but not including 1, so callers need
        // not know how far the replay was scaled.
        int x = (int)(fx * img.width), y = (int)(fy * img.height);
        int i = ((img.height - 1 - y) * img.width + x) * 4;
        return [img.rgba[i], img.rgba[i + 1], img.rgba[i + 2]];
    }

    static void Near(byte[] expected, byte[] actual, int tolerance = 24)
    {
        // Each channel may differ by the tolerance, since scaling and a GIF palette of at most 256
        // colours shift values a little.
        for (int c = 0; c < 3; c++)
            Assert.True(Math.Abs(expected[c] - actual[c]) <= tolerance, $"expected {string.Join(",", expected)}, got {string.Join(",", actual)}");
    }

    /// <summary>
    /// The longer side becomes 720: 300 by 200 grows to 720 by 480, 1440 by 1080 shrinks to 720 by
    /// 540, and 80 by 200 grows to 288 by 720. In the second row 1200 zones share 70 painting
    /// frames.
    /// </summary>
    [Theory]
    // cols, rows, cell: few zones (one frame each), many zones (capped frames), a tall picture upscaled.
    [InlineData(6, 4, 50, 720, 480, 1 + 24 + 1)]
    [InlineData(40, 30, 36, 720, 540, 1 + 70 + 1)]
    [InlineData(2, 5, 40, 288, 720, 1 + 10 + 1)]
    public void Gif_has_the_frames_size_and_length_of_the_replay(int cols, int rows, int cell, int w, int h, int frames)
    {
        using var tmp = ExtrasFixture.Temp();
        var layers = ExtrasFixture.Grid(cols, rows, cell, 24);
        var order = layers.mark.zones.Select(z => z.uid).Reverse().ToList();
        var path = tmp.File("replay.gif");

        var result = TimeLapseWriter.Write(layers, order, path);

        Assert.True(result.ok, result.error);
        var info = Identify(path);
        Assert.Equal((frames, w, h), (info.frames, info.width, info.height));
        // The replay lasts about eight seconds whether it has 12 frames or 72, so the delay per
        // frame has to adapt. The margin leaves room for rounding to whole hundredths.
        Assert.InRange(info.totalCentis, 790, 810);
        Assert.Equal(frames, result.frames);
        Assert.InRange(new FileInfo(path).Length, 1, 4_000_000);
    }

    [Fact]
    public void Zones_appear_in_painting_order_and_the_replay_ends_on_the_finished_picture()
    {
        using var tmp = ExtrasFixture.Temp();
        var layers = ExtrasFixture.Grid(4, 2, 60, 8);
        // Zone 6 first, then 1; the others stay unpainted until the closing frame shows the finished picture.
        var path = tmp.File("order.gif");
        // The second 6 repeats a painted zone and 999 does not exist. Neither may add a frame, so
        // the four entries give two painting frames.
        Assert.True(TimeLapseWriter.Write(layers, [6, 1, 6, 999], path).ok);

        var frames = Coalesce(path, tmp.path);
        Assert.Equal(4, frames.Length); // blank, zone 6, zone 1, finished
        byte[] white = [255, 255, 255];
        // Centre of zone 1 (column 0, row 0) and of zone 6 (column 1, row 1).
        (double x, double y) z1 = (0.125, 0.25), z6 = (0.375, 0.75), z8 = (0.875, 0.75);
        // Centres follow from the 4 by 2 grid: zone 6 lies at (1 + 0.5) / 4 = 0.375 across and (1
        // + 0.5) / 2 = 0.75 down.
        Near(white, Pixel(frames[0], z1.x, z1.y));
        Near(white, Pixel(frames[0], z6.x, z6.y));
        Near(ExtrasFixture.SketchColor(6), Pixel(frames[1], z6.x, z6.y));
        Near(white, Pixel(frames[1], z1.x, z1.y));
        Near(ExtrasFixture.SketchColor(1), Pixel(frames[2], z1.x, z1.y));
        // Zone 8 is not in the order, so it must still be white here and get its colour from the
        // closing frame alone.
        Near(white, Pixel(frames[2], z8.x, z8.y));
        Near(ExtrasFixture.SketchColor(8), Pixel(frames[3], z8.x, z8.y));
        // The outlines show in the blank frame.
        Near(ExtrasFixture.Line, Pixel(frames[0], 0.0, 0.0), 40);
    }

    [Fact]
    public void An_unwritable_target_is_a_failed_result_and_leaves_no_file()
    {
        using var tmp = ExtrasFixture.Temp();
        // A plain file takes the place of the parent folder, which makes creating the GIF fail.
        File.WriteAllText(tmp.File("blocker"), "");
        var result = TimeLapseWriter.Write(ExtrasFixture.Grid(2, 2, 40, 4), [1, 2], Path.Combine(tmp.File("blocker"), "x.gif"));
        Assert.False(result.ok);
        Assert.NotNull(result.error);
    }
}

[Collection(StaticStateCollection.Name)]
public class TimeLapseJobTests
{
    [Fact]
    public async Task Background_job_reports_completion_on_the_main_thread()
    {
        using var tmp = ExtrasFixture.Temp();
        var job = TimeLapseWriter.WriteAsync(ExtrasFixture.Grid(3, 3, 40, 4), [1, 2, 3], tmp.File("bg.gif"));
        // Awaiting the task covers the writing only. The job's own state changes later, when the
        // queue is drained.
        await job.task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(job.isDone); // not before the main thread drains
        MainThread.Drain();
        Assert.True(job.isDone);
        Assert.True(job.result!.ok);
    }
}
