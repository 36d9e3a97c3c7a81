/*
 * Writes small picture files to a temporary folder and checks whether
 * PaintReadAhead.TryReadPngSize finds a size in them. The invalid files are made by damaging a
 * real PNG at fixed offsets of its head: the 8-byte signature, 4 bytes of chunk length, 4 of chunk
 * type, then width and height.
 */
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>
/// The picture's size read from the head of its PNG before any decode (the opening makes its textures'
/// storage at that size ahead): a real PNG gives its size; anything else gives none rather than a guess.
/// </summary>
public sealed class PngSizeHeadTests : IDisposable
{
    /// <summary>
    /// The runner creates a new instance for each case, so each case gets a folder of its own and
    /// parallel runs cannot collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vireline-png-head-" + Guid.NewGuid().ToString("N"));

    public PngSizeHeadTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private static byte[] Png(int w, int h) => TextureCodec.EncodePng(w, h, new byte[w * h * 4]);

    public static readonly TheoryData<string, int, int> Files = new()
    {
        { "png 5x3", 5, 3 },
        { "png 300x2", 300, 2 },
        { "jpeg", 0, 0 },
        { "png cut in its head", 0, 0 },
        { "png whose first chunk is not the header", 0, 0 },
        { "png of zero width", 0, 0 },
        { "empty", 0, 0 },
        { "missing", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_head_of_a_png_gives_its_size_and_nothing_else_gives_one(string kind, int width, int height)
    {
        var path = Path.Combine(folder, "picture");
        // Cutting after 20 bytes keeps the width at offsets 16 to 19 but loses the height. A null
        // result means that no file is written, which gives the missing case.
        byte[]? bytes = kind switch
        {
            "png 5x3" => Png(5, 3),
            "png 300x2" => Png(300, 2),
            "jpeg" => TextureCodec.EncodeJpeg(5, 3, new byte[5 * 3 * 4], 90),
            "png cut in its head" => Png(5, 3)[..20],
            "png whose first chunk is not the header" => Renamed(Png(5, 3)),
            "png of zero width" => ZeroWidth(Png(5, 3)),
            "empty" => [],
            _ => null,
        };
        if (bytes is not null) File.WriteAllBytes(path, bytes);

        bool found = PaintReadAhead.TryReadPngSize(path, out int w, out int h);

        // A width of 0 in the table stands for "no size expected".
        Assert.Equal(width > 0, found);
        if (found) Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Offset 12 holds the type of the first chunk, so the numbers after it are still intact but no
    /// longer belong to a header chunk.
    /// </summary>
    private static byte[] Renamed(byte[] png)
    {
        "ABCD"u8.CopyTo(png.AsSpan(12));
        return png;
    }

    private static byte[] ZeroWidth(byte[] png)
    {
        // The width takes four bytes from offset 16; clearing them leaves a well-formed header
        // with an impossible size.
        png.AsSpan(16, 4).Clear();
        return png;
    }
}
