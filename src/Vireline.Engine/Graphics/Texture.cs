namespace Vireline.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// Base of every texture the renderer can draw: 2D textures with pixels and render targets.
/// The window backend keeps its GPU object in <see cref="BackendHandle"/>.
/// </summary>
public abstract class Texture
{
    /// <summary>Width in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>A name for logs and debugging.</summary>
    public string name { get; set; } = "";

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The backend's GPU object, or null while none exists (always null headless).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True once destroyed; a destroyed texture is never drawn.</summary>
    public bool IsDestroyed { get; protected set; }
}
