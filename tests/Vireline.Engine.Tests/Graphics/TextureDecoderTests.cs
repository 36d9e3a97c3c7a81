/*
 * Checks that encoded images are decoded away from the calling thread and completed by draining
 * the main-thread queue. Both tests start a decode, pump that queue through DrainUntil and then
 * inspect the finished operation.
 */
namespace Vireline.Engine.Tests.Textures;

[Collection("Graphics")]
public class TextureDecoderTests
{
    private static void DrainUntil(AsyncOperation op)
    {
        // After ten seconds the loop gives up without failing, so the caller's own isDone
        // assertion reports the timeout.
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
        // The queue has not been drained since Decode was called, so the operation must still be
        // open here.
        Assert.False(op.isDone);
        DrainUntil(op);
        Assert.True(op.isDone);
        Assert.NotNull(op.texture);
        Assert.Equal("Thumb", op.texture!.name);
        Assert.False(op.texture.isReadable);
        Assert.Equal(new Color32(5, 6, 7, 8), CpuGraphicsDevice.SurfaceOf(op.texture)!.GetPixel(2, 1));
    }

    [Fact]
    public void GarbageGivesNoTextureAndAnError()
    {
        var op = TextureDecoder.Decode([1, 2, 3]);
        DrainUntil(op);
        Assert.True(op.isDone);
        Assert.Null(op.texture);
        Assert.NotNull(op.error);
    }
}
