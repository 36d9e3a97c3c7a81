namespace Vireline.Engine;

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
            DecodedImage? image = ImageCodec.TryDecode(bytes, out var decoded) ? decoded : null;
            MainThread.Post(() => op.Complete(image, readable, name));
        });
        return op;
    }
}

/// <summary>A texture decode in flight; <see cref="texture"/> is set when it is done.</summary>
public sealed class TextureDecodeOperation : AsyncOperation
{
    /// <summary>The decoded texture, or null when the bytes were not an image.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Why no texture resulted, or null.</summary>
    public string? error { get; private set; }

    internal void Complete(DecodedImage? image, bool readable, string name)
    {
        if (image is null)
        {
            error = "the data is not a PNG or JPEG image";
        }
        else
        {
            var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = name };
            tex.SetDecoded(image);
            tex.Apply(false, !readable);
            texture = tex;
        }
        Finish();
    }
}
