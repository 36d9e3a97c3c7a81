/*
 * Checks that PNG bytes passed to TextureDecoder.Decode come back as a texture through an
 * AsyncOperation. Each test starts a decode, pumps the main-thread queue with DrainUntil until the
 * operation is done, then reads the result. Pixels are compared on the device surface, which can
 * be read even when the texture itself is not readable.
 */
namespace Vireline.Engine.Tests.Textures;

[Collection("Graphics")]
public class TextureDecoderTests
{
    /// <summary>
    /// Returns without failing when the ten seconds run out, so a timeout shows only in the
    /// caller's own checks on op.
    /// </summary>
    private static void DrainUntil(AsyncOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < deadline)
        {
            MainThread.Drain();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void DecodesOffThreadAndCompletesOnDrain()
    {
        var src = new Texture2D(3, 2);
        src.SetPixel32(2, 1, new Color32(5, 6, 7, 8));
        var op = TextureDecoder.Decode(src.EncodeToPNG(), readable: false, name: "Thumb");
        // Nothing has drained the queue yet, so the operation must still be open however quickly
        // the decode runs.
        Assert.False(op.isDone);
        DrainUntil(op);
        Assert.True(op.isDone);
        Assert.NotNull(op.texture);
        Assert.Equal("Thumb", op.texture!.name);
        Assert.False(op.texture.isReadable);
        Assert.Equal(new Color32(5, 6, 7, 8), CpuGraphicsDevice.SurfaceOf(op.texture)!.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReadableOrNotTheDeviceGetsTheSamePixelsInTheLoadersFormat(bool readable)
    {
        // A non-readable texture is uploaded straight from the decode; it must match the readable path pixel for pixel.
        var src = new Texture2D(11, 3);
        var rnd = new Random(5);
        var colors = Enumerable.Range(0, 33).Select(_ => new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(1, 256))).ToArray();
        src.SetPixels32(colors);
        var op = TextureDecoder.Decode(src.EncodeToPNG(), readable);
        DrainUntil(op);
        var tex = op.texture!;
        Assert.Equal((11, 3, TextureFormat.ARGB32, readable), (tex.width, tex.height, tex.format, tex.isReadable));
        var surface = CpuGraphicsDevice.SurfaceOf(tex)!;
        // Colours are stored row by row: index 13 is x = 13 % 11 = 2, y = 13 / 11 = 1.
        for (int i = 0; i < colors.Length; i++) Assert.Equal(colors[i], surface.GetPixel(i % 11, i / 11));
        if (readable) Assert.Equal(colors, tex.GetPixels32());
    }

    [Fact]
    public void GarbageGivesNoTextureAndAnError()
    {
        // Three bytes cannot even hold the 8-byte PNG signature. The failure must arrive through
        // op.error, not as an exception out of the drain.
        var op = TextureDecoder.Decode([1, 2, 3]);
        DrainUntil(op);
        Assert.True(op.isDone);
        Assert.Null(op.texture);
        Assert.NotNull(op.error);
    }
}
