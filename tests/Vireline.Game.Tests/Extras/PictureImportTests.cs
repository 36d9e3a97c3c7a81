/*
 * Exercises the import of a player's own picture: classify, preview, pack, and list it in the
 * content site. PictureImport takes no target folder, so the constructor puts a packer for a
 * temporary site into the shared GameServices, and the tests then read the site's documents back
 * from disk. Failures come back as a message in the result rather than as an exception. The last
 * test covers the background job, whose completion waits for the main-thread queue to be drained.
 */
using Vireline.App.Content;
using System.Text;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Module;

namespace Vireline.Game.Tests.Extras;

/// <summary>
/// Shares a collection with the other tests that change static state, so that they do not run in
/// parallel and swap each other's services.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PictureImportTests : IDisposable
{
    private readonly ExtrasFixture.TempFolder tmp = ExtrasFixture.Temp();
    private readonly string site;

    public PictureImportTests()
    {
        site = tmp.File("site");
        GameServices.Current.PictureImportPacker = new PictureImportPacker(site, size: 192);
    }

    public void Dispose()
    {
        // Services are reset first, so that no packer bound to the deleted folder is left for the
        // next test.
        GameServices.Reset();
        tmp.Dispose();
    }

    // Four coloured quarters with a dark disc in the middle: a handful of clear zones.
    static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Compares squared distances: the radius is a quarter of the width. For 96 by 80
                // the limit is 96 * 96 / 16 = 576, a disc of radius 24 around (48, 40).
                bool disc = (x - w / 2) * (x - w / 2) + (y - h / 2) * (y - h / 2) < w * w / 16;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = disc ? ((byte)30, (byte)30, (byte)60)
                    : x < w / 2 ? (y < h / 2 ? ((byte)230, (byte)80, (byte)60) : ((byte)60, (byte)170, (byte)90))
                    : (y < h / 2 ? ((byte)250, (byte)210, (byte)60) : ((byte)70, (byte)120, (byte)220));
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    const string Svg = """
        <?xml version="1.0" encoding="UTF-8"?>
        <svg xmlns="http://www.w3.org/2000/svg" width="120" height="90" viewBox="0 0 120 90">
          <rect width="120" height="90" fill="#f4d35e"/>
          <circle cx="40" cy="45" r="25" fill="#ee964b"/>
          <rect x="75" y="20" width="30" height="50" fill="#0d3b66"/>
        </svg>
        """;

    string Write(string name, byte[] bytes)
    {
        var path = tmp.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The number is the colour count asked for. One row per input kind: lossless, lossy and
    /// vector.
    /// </summary>
    public static TheoryData<string, int> Pictures => new() { { "photo.png", 12 }, { "photo.jpg", 24 }, { "drawing.svg", 36 } };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_packed_into_my_pictures(string file, int colors)
    {
        var bytes = Path.GetExtension(file) switch
        {
            ".png" => TextureCodec.EncodePng(96, 80, Pixels(96, 80)),
            ".jpg" => TextureCodec.EncodeJpeg(96, 80, Pixels(96, 80), 90),
            _ => Encoding.UTF8.GetBytes(Svg),
        };
        var path = Write(file, bytes);

        var preview = PictureImport.LoadPreview(path, out var message);
        Assert.Null(message);
        // The longer side is what must match PreviewSize, whatever the proportions of the source,
        // here 96 by 80 or 120 by 90.
        Assert.Equal(PictureImport.PreviewSize, Math.Max(preview!.width, preview.height));

        var progress = new List<float>();
        var result = PictureImport.Import(path, colors, progress.Add);

        Assert.True(result.ok, result.message);
        // Only the start is fixed, such as my-photo for photo.png, because the level name may
        // carry a suffix after it.
        Assert.StartsWith("my-" + Path.GetFileNameWithoutExtension(file), result.level);
        Assert.True(File.Exists(SiteLayout.Full(site, $"{SiteLayout.LevelFolder}/{result.level}/{result.level}.dat")));
        var list = SiteDocuments.Read<LevelConfig>(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory));
        // Being packed is not enough: the level must head the list of its category, and that
        // category must head the category list, or the gallery data would not lead to it.
        Assert.Equal(result.level, list!.data[0].n);
        var categories = SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories);
        Assert.Equal(SiteLayout.MyPicturesCategory, categories!.data[0].n);
        Assert.Equal(1f, progress[^1]);
        // A sequence equal to its own sorted copy never goes down. Repeated values are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()));
    }

    [Fact]
    public void A_second_picture_is_listed_first()
    {
        // The order of the two imports is the point here, since the later one must come out on top
        // of the list.
        var a = PictureImport.Import(Write("a.png", TextureCodec.EncodePng(64, 64, Pixels(64, 64))), 12);
        var b = PictureImport.Import(Write("b.png", TextureCodec.EncodePng(72, 64, Pixels(72, 64))), 12);
        Assert.True(a.ok && b.ok);
        var list = SiteDocuments.Read<LevelConfig>(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory))!;
        Assert.Equal([b.level, a.level], list.data.Select(l => l.n));
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "notes.txt", Encoding.UTF8.GetBytes("just some words, not a picture"), PictureImport.NotAnImageMessage },
        { "empty.png", [], PictureImport.NotAnImageMessage },
        // A PNG signature with nothing after it: the packer cannot read it.
        { "broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], PictureImport.NotAnImageMessage },
        { "page.html", Encoding.UTF8.GetBytes("<html><body>hi</body></html>"), PictureImport.NotAnImageMessage },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_picture_gets_a_clear_message_and_changes_nothing(string name, byte[] bytes, string expected)
    {
        var path = Write(name, bytes);
        // The preview and the import each check the file for themselves, so both must refuse it
        // with the same message.
        Assert.Null(PictureImport.LoadPreview(path, out var previewMessage));
        Assert.Equal(expected, previewMessage);
        var result = PictureImport.Import(path, 24);
        Assert.False(result.ok);
        Assert.Equal(expected, result.message);
        // Passes when the level folder was not created and also when it exists but is empty.
        Assert.False(Directory.Exists(SiteLayout.Full(site, SiteLayout.LevelFolder)) && Directory.EnumerateFileSystemEntries(SiteLayout.Full(site, SiteLayout.LevelFolder)).Any());
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_before_reading_it()
    {
        var path = tmp.File("huge.png");
        using (var f = File.Create(path))
        {
            f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            // Stretches the file to one byte over the limit without writing a body. The signature
            // is a valid PNG one, so the length is what must decide the classification.
            f.SetLength(PictureImport.MaxFileBytes + 1);
        }
        Assert.Equal(ImportFileKind.TooLarge, PictureImport.Classify(path));
        Assert.Equal(PictureImport.TooLargeMessage, PictureImport.Import(path, 24).message);
        // A path that does not exist has its own message, distinct from the ones for size and for
        // format.
        Assert.Equal(PictureImport.MissingMessage, PictureImport.Import(tmp.File("gone.png"), 24).message);
    }

    [Fact]
    public async Task Packing_runs_off_the_main_thread_and_finishes_on_it()
    {
        var path = Write("bg.png", TextureCodec.EncodePng(64, 64, Pixels(64, 64)));
        var job = PictureImport.StartAsync(path, 12);
        int? finishedOn = null;
        // Attaching the handler after the start is early enough, because completion is not raised
        // until the queue is drained below.
        job.Completed += _ => finishedOn = Environment.CurrentManagedThreadId;
        await job.task.WaitAsync(TimeSpan.FromSeconds(60));
        // The work is done by now, yet the handler must not have run on the worker thread.
        Assert.Null(finishedOn);
        // Whichever thread drains the main-thread queue runs the completion.
        int drainer = Environment.CurrentManagedThreadId;
        // The thread id is read after the await, as the continuation may resume on another thread
        // than the one that started the job.
        MainThread.Drain();
        Assert.Equal(drainer, finishedOn);
        Assert.True(job.result!.ok, job.result.message);
    }
}
