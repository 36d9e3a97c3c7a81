namespace Vireline.Engine.Textures;

/// <summary>
/// Decodes PNG and JPEG bytes on a worker thread; the texture is created and uploaded on the main
/// thread (through <see cref="MainThread.Post"/>) when the frame loop next drains its queue.
/// </summary>
public static class TextureDecoder
{
    /// <summary>Starts decoding <paramref name="bytes"/>; the operation's texture is null when they are
    /// not an image. A non-readable texture keeps no CPU copy after its upload.</summary>
    public static TextureDecodeOperation Decode(byte[] bytes, bool readable = true, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var op = new TextureDecodeOperation();
        Task.Run(() =>
        {
            DecodedImage? image = TextureCodec.TryDecode(bytes, out var decoded)
                ? readable ? Texture2D.ToLoaderFormat(decoded) : decoded
                : null;
            MainThread.Post(() => op.Complete(image, readable, name));
        });
        return op;
    }
}
