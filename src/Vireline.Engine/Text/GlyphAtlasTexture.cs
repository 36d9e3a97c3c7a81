namespace Vireline.Engine;

/// <summary>Stand-in texture for atlas pages until the engine's 2D texture is available.</summary>
internal sealed class GlyphAtlasTexture : Texture
{
    public GlyphAtlasTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int UploadCount { get; private set; }

    public void Upload(byte[] pixels, int x, int y, int w, int h) => UploadCount++;
}
