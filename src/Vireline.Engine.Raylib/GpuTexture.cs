namespace Vireline.Engine.Raylib;

/// <summary>The GL texture behind a <see cref="Texture2D"/>.</summary>
internal sealed class GpuTexture
{
    public uint id;
    public int width, height;
    /// <summary>Mipmap levels on the GPU, the full-size image included (1: none).</summary>
    public int mipmaps = 1;
}
