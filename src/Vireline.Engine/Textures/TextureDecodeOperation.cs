namespace Vireline.Engine.Textures;

/// <summary>A texture decode in flight; <see cref="texture"/> is set when it is done.</summary>
public sealed class TextureDecodeOperation : AsyncOperation
{
    /// <summary>The decoded texture, or null when the bytes were not an image.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Why no texture resulted, or null.</summary>
    public string? error { get; private set; }

    internal void Complete(DecodedImage? image, bool readable, string name)
    {
        try
        {
            if (image is null)
            {
                error = "the data is not a PNG or JPEG image";
                return;
            }
            var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = name };
            tex.TakeDecoded(image, readable);
            texture = tex;
        }
        catch (Exception e)
        {
            error = "the texture could not be created: " + e.Message;
            Log.Error("[TextureDecoder] " + error);
        }
        finally
        {
            // Whatever happened, a routine waiting for this operation must go on.
            Finish();
        }
    }
}
