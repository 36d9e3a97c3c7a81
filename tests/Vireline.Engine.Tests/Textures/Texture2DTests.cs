/*
 * Checks Texture2D from image bytes to device pixels: decoding and encoding PNG and JPEG, raw byte
 * orders, block access, uploads, reserved storage and destruction. PngWriter supplies PNG input
 * that the engine's own encoder had no part in. Tests follow a texture's two copies, the CPU
 * pixels read with GetPixels32 and the device surface reached through CpuGraphicsDevice.SurfaceOf,
 * and check when one is updated or dropped. Texture rows run bottom-up, while PngWriter takes them
 * top-down.
 */
namespace Vireline.Engine.Tests.Textures;

[Collection("Graphics")]
public class Texture2DTests
{
    private static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    [Fact]
    public void EveryZoneCodeSurvivesPngDecoding()
    {
        // Both ends of every zone's colour band: 3000·id and 3000·id + 2999, packed as R + 256·G + 65536·B.
        // The top band of the last id ends at the largest 24-bit value.
        const int maxId = 5592;
        var codes = new List<int> { 0 };
        // The last band is cut short: 3000 · 5592 + 2999 = 16778999 is above 0xFFFFFF = 16777215.
        for (int id = 1; id <= maxId; id++) { codes.Add(3000 * id); codes.Add(Math.Min(3000 * id + 2999, 0xFFFFFF)); }
        // The division rounds up: 11185 codes at 128 a row need 88 rows. The unused end of the
        // last row stays black and is not checked.
        int w = 128, h = (codes.Count + w - 1) / w;
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < codes.Count; i++)
        {
            // The lowest byte goes to red: code 3000 becomes R 184, G 11, B 0, and 184 + 256 · 11
            // = 3000.
            rgb[i * 3] = (byte)codes[i];
            rgb[i * 3 + 1] = (byte)(codes[i] >> 8);
            rgb[i * 3 + 2] = (byte)(codes[i] >> 16);
        }
        var png = PngWriter.Write(w, h, rgb, alpha: false);

        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(png));
        Assert.Equal((w, h), (tex.width, tex.height));
        Assert.Equal(TextureFormat.ARGB32, tex.format);
        var raw = tex.GetRawTextureData();
        for (int i = 0; i < codes.Count; i++)
        {
            int x = i % w, rowFromTop = i / w;
            // The first code is in the file's top row, which is row 87 of the texture, so its
            // offset is 87 · 128 · 4 = 44544.
            int o = (x + (h - 1 - rowFromTop) * w) * 4;   // rows bottom-up in the texture
            // ARGB32 puts alpha first, so red is at o + 1, and the byte at o must be 255 because
            // the file has no alpha.
            int v = raw[o + 1] + 256 * raw[o + 2] + 65536 * raw[o + 3];
            Assert.True(codes[i] == v, $"code {codes[i]} decoded as {v} at pixel {i}");
            Assert.Equal(255, raw[o]);
        }
    }

    [Fact]
    public void ColourSpaceChunksDoNotAlterTheStoredValues()
    {
        // A gamma of 1.0 with chromaticities would change every mid-tone if the decoder converted colours.
        var rgb = new byte[] { 1, 2, 3, 100, 128, 200, 250, 251, 252 };
        // PngWriter places these chunks before IDAT, where PNG requires them, so a decoder meets
        // them before any pixel.
        var png = PngWriter.Write(3, 1, rgb, alpha: false, ("gAMA", [0, 1, 0x86, 0xA0]), ("cHRM", [0,0,0x7A,0x26, 0,0,0x80,0x84, 0,0,0xFA,0,0,0,0x80,0xE8, 0,0,0x75,0x30, 0,0,0xEA,0x60, 0,0,0x3A,0x98, 0,0,0x17,0x6F]));
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(new Color32(100, 128, 200, 255), tex.GetPixel32(1, 0));
        Assert.Equal(new Color32(250, 251, 252, 255), tex.GetPixel32(2, 0));
    }

    [Fact]
    public void DecodedRowsRunBottomUp()
    {
        // 2x2: top row red, green; bottom row blue, white (file order is top-down).
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(PngWriter.Write(2, 2, rgba, alpha: true)));
        Assert.Equal(C(0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(C(255, 255, 255, 128), tex.GetPixel32(1, 0));
        Assert.Equal(C(255, 0, 0), tex.GetPixel32(0, 1));
        Assert.Equal(C(0, 255, 0), tex.GetPixel32(1, 1));
    }

    [Fact]
    public void TranslucentPixelsDecodeUnpremultiplied()
    {
        // Very low alphas expose premultiplying: 200 at alpha 1 would shrink to 1 and come back as
        // 255, and any colour at alpha 0 would be lost.
        var rgba = new byte[] { 200, 100, 50, 1, 17, 33, 99, 7, 255, 255, 255, 0, 10, 20, 30, 254 };
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(PngWriter.Write(4, 1, rgba, alpha: true)));
        // The image has a single row, so file order and texture order agree and the bytes compare
        // directly.
        Assert.Equal(rgba, tex.GetPixels32().SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray());
    }

    [Fact]
    public void JpegDecodesWithinTolerance()
    {
        var src = new Texture2D(64, 48, TextureFormat.RGB24, false);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                src.SetPixel32(x, y, C((byte)(x * 4), (byte)(y * 5), 128));
        var jpg = src.EncodeToJPG(95);
        // FF D8 is the start-of-image marker that opens a JPEG.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(jpg));
        Assert.Equal((64, 48), (tex.width, tex.height));
        var a = src.GetPixels32();
        var b = tex.GetPixels32();
        for (int i = 0; i < a.Length; i++)
        {
            Assert.InRange(Math.Abs(a[i].r - b[i].r), 0, 8);
            Assert.InRange(Math.Abs(a[i].g - b[i].g), 0, 8);
            Assert.InRange(Math.Abs(a[i].b - b[i].b), 0, 8);
            // JPEG has no alpha, so decoded pixels must be opaque.
            Assert.Equal(255, b[i].a);
        }
    }

    /// <summary>
    /// The last case begins like a real PNG, with the signature and the length of the first chunk,
    /// and then breaks off, so checking the signature alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void UndecodableBytesLeaveTheTextureUnchanged(byte[] bytes)
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel32(1, 1, C(9, 8, 7, 6));
        Assert.False(tex.LoadImage(bytes));
        // A successful load would have set the size and turned the format into ARGB32, so an
        // unchanged RGBA32 shows nothing was replaced.
        Assert.Equal((3, 2, TextureFormat.RGBA32), (tex.width, tex.height, tex.format));
        Assert.Equal(C(9, 8, 7, 6), tex.GetPixel32(1, 1));
    }

    [Fact]
    public void TruncatedImagesAreRefused()
    {
        var src = new Texture2D(64, 64);
        // Noise hardly compresses, so cutting the file in half lands in the pixel data. The fixed
        // seed keeps the bytes the same on each run.
        var rnd = new Random(5);
        src.SetPixels32(Enumerable.Range(0, 64 * 64).Select(_ => C((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256))).ToArray());
        foreach (var whole in new[] { src.EncodeToPNG(), src.EncodeToJPG(90) })
        {
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(whole));
            // A decoder might return a partly filled image here; the load must fail instead and
            // leave the earlier one's size in place.
            Assert.False(tex.LoadImage(whole[..(whole.Length / 2)]));
            Assert.Equal((64, 64), (tex.width, tex.height));
        }
    }

    [Fact]
    public void PngEncodingRoundTripsEveryByte()
    {
        var tex = new Texture2D(7, 5);
        var rnd = new Random(3);
        var colors = Enumerable.Range(0, 35).Select(_ => C((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256))).ToArray();
        tex.SetPixels32(colors);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        // Both arrays are bottom-up, so equality also shows that encoder and decoder flip the rows
        // consistently, and that colours under low alpha survive.
        Assert.Equal(colors, back.GetPixels32());
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 })]
    [InlineData(TextureFormat.BGRA32, new byte[] { 30, 20, 10, 40 })]
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30 })]
    [InlineData(TextureFormat.Alpha8, new byte[] { 40 })]
    public void RawDataFollowsTheFormatsByteOrder(TextureFormat format, byte[] expectedFirstPixel)
    {
        var tex = new Texture2D(2, 2, format, false);
        tex.SetPixel32(0, 0, C(10, 20, 30, 40));
        var raw = tex.GetRawTextureData();
        // Rows are packed without padding: RGB24 at 2x2 takes 4 · 3 = 12 bytes, not 16.
        Assert.Equal(4 * format.BytesPerPixel(), raw.Length);
        Assert.Equal(expectedFirstPixel, raw[..expectedFirstPixel.Length]);

        var copy = new Texture2D(2, 2, format, false);
        copy.LoadRawTextureData(raw);
        // Compared with the first texture and not with the colour set, because RGB24 loses alpha
        // and Alpha8 loses colour.
        Assert.Equal(tex.GetPixels32(), copy.GetPixels32());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(37)]
    public void ArgbConversionsKeepEveryChannelAtAnyPixelCount(int count)
    {
        // Counts below, at and past the vector width: the whole-vector part and the tail must agree.
        var rnd = new Random(count);
        // Seeding with the count gives each case its own bytes, repeatable from run to run.
        var rgba = new byte[count * 4];
        rnd.NextBytes(rgba);
        var argb = new byte[count * 4];
        TextureFormatInfo.FromRgba(TextureFormat.ARGB32, rgba, argb, count);
        // Alpha moves from the end of each pixel to the front, and R, G and B each shift up by one
        // byte.
        for (int i = 0; i < count; i++)
            Assert.Equal(new[] { rgba[4 * i + 3], rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2] }, argb[(4 * i)..(4 * i + 4)]);

        var back = new byte[count * 4];
        TextureFormatInfo.ToRgba(TextureFormat.ARGB32, argb, back, count);
        Assert.Equal(rgba, back);

        // The loader converts its decode buffer in place.
        var inPlace = (byte[])rgba.Clone();
        // Source and destination are the same array, so each pixel must be read before its bytes
        // are overwritten.
        TextureFormatInfo.FromRgba(TextureFormat.ARGB32, inPlace, inPlace, count);
        Assert.Equal(argb, inPlace);
    }

    [Fact]
    public void RawDataOfTheWrongLengthIsRefused()
    {
        var tex = new Texture2D(4, 4);
        // 4 · 4 pixels of 4 bytes make 64, so one byte too few and one too many are both refused.
        Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[63]));
        Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[65]));
    }

    [Fact]
    public void BlocksAreIndexedFromTheirCorner()
    {
        var tex = new Texture2D(4, 3);
        var block = new[] { C(1, 0, 0), C(2, 0, 0), C(3, 0, 0), C(4, 0, 0) };
        // The arguments are x, y, width and height, and the block fills row by row from its lowest
        // row: index 2 begins the second row, at (1, 2).
        tex.SetPixels32(1, 1, 2, 2, block);
        Assert.Equal(C(1, 0, 0), tex.GetPixel32(1, 1));
        Assert.Equal(C(2, 0, 0), tex.GetPixel32(2, 1));
        Assert.Equal(C(3, 0, 0), tex.GetPixel32(1, 2));
        Assert.Equal(default, tex.GetPixel32(0, 0));
        Assert.Equal(block, tex.GetPixels32(1, 1, 2, 2));
        // Columns 3 and 4 are asked for but the width is 4, so the block is refused rather than
        // clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixels32(3, 1, 2, 2, block));

        var colors = tex.GetPixels(1, 1, 2, 2);
        // Index 1 of the block is pixel (2, 1), whose red byte 2 reads as 2/255 in floating point.
        Assert.Equal(2f / 255f, colors[1].r, 5);
    }

    [Fact]
    public void ApplyUploadsAndApplyRectUpdatesOnlyTheBlock()
    {
        var tex = new Texture2D(8, 8);
        tex.Apply();
        // The same surface object is checked through the whole test, so later uploads must write
        // into it and not replace it.
        var surface = CpuGraphicsDevice.SurfaceOf(tex)!;
        Assert.NotNull(surface);

        tex.SetPixel32(2, 3, C(255, 0, 0));
        tex.SetPixel32(7, 7, C(0, 255, 0));  // changed but outside the applied block
        // The block spans columns 1 to 3 and rows 2 to 4: it takes in (2, 3) and leaves out (7,
        // 7).
        tex.ApplyRect(1, 2, 3, 3);
        Assert.Equal(C(255, 0, 0), surface.GetPixel(2, 3));
        Assert.Equal(default, surface.GetPixel(7, 7));

        // The change at (7, 7) stayed in the CPU copy, and a full Apply still sends it.
        tex.Apply();
        Assert.Equal(C(0, 255, 0), surface.GetPixel(7, 7));
    }

    [Fact]
    public void ApplyRectBeforeAnyUploadUploadsEverything()
    {
        var tex = new Texture2D(4, 4, TextureFormat.ARGB32, false);
        tex.SetPixel32(3, 3, C(1, 2, 3, 4));
        // The block holds just pixel (0, 0), yet (3, 3) must arrive too: with no device copy yet,
        // a partial upload would leave the rest undefined.
        tex.ApplyRect(0, 0, 1, 1);
        Assert.Equal(C(1, 2, 3, 4), CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(3, 3));
    }

    [Fact]
    public void UploadsFromTheCallersBufferKeepNoCpuCopyAndSendOnlyTheBlock()
    {
        var buffer = new byte[4 * 4 * 4];
        // Sets the red byte alone: for (1, 2) the index is (1 + 2 · 4) · 4 = 36.
        void Put(int x, int y, byte r) => buffer[(x + y * 4) * 4] = r;
        Put(3, 3, 9);
        var tex = new Texture2D(4, 4);

        // Before the device holds the texture, a block upload sends everything.
        tex.UploadRectFrom(buffer, 0, 0, 1, 1);
        var surface = CpuGraphicsDevice.SurfaceOf(tex)!;
        Assert.Equal(9, surface.GetPixel(3, 3).r);
        // The pixels stay in the caller's buffer, so the texture has nothing to read back from.
        Assert.False(tex.isReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels32());

        Put(1, 2, 50);
        Put(3, 0, 60); // changed, but outside the block sent
        // The buffer holds the whole texture, not just the block. Columns 0 to 1 and rows 1 to 2
        // are sent, which includes (1, 2) but not (3, 0).
        tex.UploadRectFrom(buffer, 0, 1, 2, 2);
        Assert.Equal((50, 0), (surface.GetPixel(1, 2).r, surface.GetPixel(3, 0).r));

        tex.UploadFrom(buffer);
        Assert.Equal(60, surface.GetPixel(3, 0).r);
        // Each call counts as one upload, whether it sent a block or everything.
        Assert.Equal(3, tex.UploadCount);
    }

    /// <summary>
    /// The first buffer is one byte short of the 64 needed. The second has the right length, but
    /// the texture is ARGB32, and that alone is reason to refuse.
    /// </summary>
    [Theory]
    [InlineData(63, TextureFormat.RGBA32)]
    [InlineData(64, TextureFormat.ARGB32)]
    public void UploadsFromABufferThatDoesNotFitAreRefused(int length, TextureFormat format)
    {
        var tex = new Texture2D(4, 4, format, false);
        Assert.ThrowsAny<Exception>(() => tex.UploadFrom(new byte[length]));
        Assert.ThrowsAny<Exception>(() => tex.UploadRectFrom(new byte[length], 0, 0, 1, 1));
        // A refused buffer must not be counted as an upload, whole or by block.
        Assert.Equal(0, tex.UploadCount);
    }

    [Fact]
    public void NonReadableTexturesKeepTheirDevicePixelsOnly()
    {
        var src = new Texture2D(2, 1);
        src.SetPixels32([C(1, 2, 3), C(4, 5, 6)]);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(src.EncodeToPNG(), markNonReadable: true));
        Assert.False(tex.isReadable);
        Assert.Equal((2, 1), (tex.width, tex.height));
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels32());
        // The test calls no Apply: loading as non-readable has to send the pixels to the device
        // before the CPU copy goes.
        Assert.Equal(C(4, 5, 6), CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(1, 0));
    }

    /// <summary>
    /// These names pick the branch of the switch in the test below, so a new one needs a case
    /// there, or nothing is uploaded and the test fails.
    /// </summary>
    public static readonly TheoryData<string> ReservedFills = new() { "pixels", "decoded", "decoded in loader format" };

    [Theory]
    [MemberData(nameof(ReservedFills))]
    public void ReservedStorageIsFilledInPlaceByAnUploadOfItsSize(string fill)
    {
        var tex = Texture2D.Reserve(3, 2, "Reserved");
        // Kept to prove later that the upload filled this storage instead of making new storage.
        var storage = tex.BackendHandle;
        Assert.NotNull(storage);
        Assert.False(tex.isReadable);
        Assert.Equal((3, 2), (tex.width, tex.height));
        var rgba = new byte[3 * 2 * 4];
        // The values run from 1 to 162 without wrapping and are all different, so a swapped
        // channel or a misplaced pixel shows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + 1);
        // Pixel (2, 1) starts at byte (2 + 1 · 3) · 4 = 20.
        Color32 expected = C(rgba[20], rgba[21], rgba[22], rgba[23]); // pixel (2, 1), rows bottom-up
        // Read after Reserve, so the check below counts the fill alone, whatever reserving did to
        // the counter.
        int uploads = tex.UploadCount;

        switch (fill)
        {
            case "pixels": tex.UploadFrom(rgba); break;
            case "decoded": tex.UploadDecoded(new DecodedImage(3, 2, rgba)); break;
            case "decoded in loader format":
                // ToLoaderFormat changes the image it is given, so it gets a clone and rgba keeps
                // its order.
                var image = new DecodedImage(3, 2, (byte[])rgba.Clone());
                Texture2D.ToLoaderFormat(image);
                tex.UploadDecoded(image);
                break;
        }

        Assert.Same(storage, tex.BackendHandle);
        Assert.Equal(expected, CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(2, 1));
        Assert.Equal(uploads + 1, tex.UploadCount);
        Assert.False(tex.isReadable);
    }

    [Fact]
    public void ReservedStorageOfAnotherSizeIsMadeAgainForTheImage()
    {
        var tex = Texture2D.Reserve(4, 4);
        var rgba = new byte[2 * 3 * 4];
        // Sets red and alpha of the last pixel, which is (1, 2) in a 2x3 image.
        rgba[^4] = 9; rgba[^1] = 255;
        tex.UploadDecoded(new DecodedImage(2, 3, rgba));
        Assert.Equal((2, 3), (tex.width, tex.height));
        // Fetched after the upload, because the 4x4 storage cannot hold a 2x3 image and is
        // replaced.
        var surface = CpuGraphicsDevice.SurfaceOf(tex)!;
        Assert.Equal((2, 3), (surface.width, surface.height));
        Assert.Equal(C(9, 0, 0, 255), surface.GetPixel(1, 2));
        tex.Destroy();
        Assert.Null(tex.BackendHandle);
    }

    [Fact]
    public void DestroyFreesPixelsAndDeviceCopy()
    {
        var tex = new Texture2D(2, 2);
        tex.Apply();
        tex.Destroy();
        // A second Destroy must do nothing and not throw, so owners need not track who called it
        // first.
        tex.Destroy();
        Assert.True(tex.IsDestroyed);
        Assert.Null(tex.BackendHandle);
        // Once destroyed, reading a pixel throws instead of returning an empty colour.
        Assert.Throws<ObjectDisposedException>(() => tex.GetPixel(0, 0));
    }

    /// <summary>
    /// Texel centres lie at u 0.25 and 0.75. At 0.5 both weigh half, giving 15. At 0 the read falls
    /// halfway between texel 0 and its left neighbour: Clamp repeats texel 0 and gives 10, Repeat
    /// wraps to the 20 and gives 15.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0.0f, 10)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 15)]
    [InlineData(TextureWrapMode.Repeat, 0.0f, 15)]
    public void BilinearReadsFollowTheWrapMode(TextureWrapMode wrap, float u, int expectedRed)
    {
        var tex = new Texture2D(2, 1) { wrapMode = wrap };
        tex.SetPixels32([C(10, 0, 0), C(20, 0, 0)]);
        Assert.Equal(expectedRed / 255f, tex.GetPixelBilinear(u, 0.5f).r, 4);
    }

    /// <summary>
    /// Channels a format does not store come back as 255: alpha for RGB24, and the three colours
    /// for Alpha8.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 10, 20, 30, 40)]
    [InlineData(TextureFormat.ARGB32, 10, 20, 30, 40)]
    [InlineData(TextureFormat.BGRA32, 10, 20, 30, 40)]
    [InlineData(TextureFormat.RGB24, 10, 20, 30, 255)]
    [InlineData(TextureFormat.Alpha8, 255, 255, 255, 40)]
    public void EveryFormatUploadsAsRgba(TextureFormat format, byte r, byte g, byte b, byte a)
    {
        var tex = new Texture2D(3, 2, format, false);
        tex.SetPixel32(2, 1, C(10, 20, 30, 40));
        tex.Apply();
        Assert.Equal(C(r, g, b, a), CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(2, 1));
        tex.SetPixel32(0, 0, C(10, 20, 30, 40));
        // A block upload converts the format separately from the full Apply above, so it is
        // checked with a pixel of its own.
        tex.ApplyRect(0, 0, 1, 1);
        Assert.Equal(C(r, g, b, a), CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(0, 0));
        // The CPU read must agree with the device, including the channels filled with 255.
        Assert.Equal(C(r, g, b, a), tex.GetPixel32(0, 0));
    }

    [Fact]
    public void MaterialCopiesAreIndependent()
    {
        var original = new Material(new Shader("Fx", null, "void main() {}"));
        original.SetColor("_EvenColor", Color.white);
        // The copy takes over the property values but shares the shader object itself.
        var copy = new Material(original);
        copy.SetColor("_EvenColor", Color.black);
        // Set on the copy alone; if both shared one property table, the original would report
        // having it too.
        copy.SetVector("_Center", new System.Numerics.Vector4(1, 2, 0, 0));
        Assert.Equal(Color.white, original.GetColor("_EvenColor"));
        Assert.False(original.HasProperty("_Center"));
        Assert.Equal(Color.black, copy.GetColor("_EvenColor"));
        Assert.Same(original.shader, copy.shader);
    }
}
