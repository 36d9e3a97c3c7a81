namespace Vireline.Engine.Raylib;

/// <summary>The framebuffer and colour texture behind a <see cref="RenderTexture"/>.</summary>
internal sealed class GpuRenderTarget
{
    public Raylib_cs.RenderTexture2D target;
    public int width => target.Texture.Width;
    public int height => target.Texture.Height;
}
