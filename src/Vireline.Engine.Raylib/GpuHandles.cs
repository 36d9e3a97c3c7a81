namespace Vireline.Engine.Raylib;

/// <summary>The GL texture behind a <see cref="Texture2D"/>.</summary>
internal sealed class GpuTexture
{
    public uint id;
    public int width, height;
    /// <summary>Mipmap levels on the GPU, the full-size image included (1: none).</summary>
    public int mipmaps = 1;
}

/// <summary>The framebuffer and colour texture behind a <see cref="RenderTexture"/>.</summary>
internal sealed class GpuRenderTarget
{
    public Raylib_cs.RenderTexture2D target;
    public int width => target.Texture.Width;
    public int height => target.Texture.Height;
}

/// <summary>A compiled shader program and the uniform locations looked up so far.</summary>
internal sealed class GpuShader
{
    public Raylib_cs.Shader shader;
    public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
            locations[name] = loc;
        }
        return loc;
    }
}
