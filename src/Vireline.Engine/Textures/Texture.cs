namespace Vireline.Engine.Textures;

/// <summary>
/// How a texture is sampled between texels. <see cref="Trilinear"/> also keeps a chain of halved copies
/// (each texel the average of four) and blends the two copies nearest the drawn size, so a texture
/// drawn smaller than its pixels averages every pixel it covers instead of skipping most of them.
/// </summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// Base of every texture the renderer can draw: 2D textures with pixels and render targets.
/// The window backend keeps its GPU object in <see cref="BackendHandle"/>.
/// </summary>
public abstract class Texture
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Clamp;

    /// <summary>Width in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>A name for logs and debugging.</summary>
    public string name { get; set; } = "";

    /// <summary>Sampling between texels; the device is told at once when it changes.</summary>
    public FilterMode filterMode
    {
        get => filter;
        set
        {
            if (filter == value) return;
            filter = value;
            if (BackendHandle is not null) Graphics.device.SetSampler(this);
        }
    }

    /// <summary>Sampling outside 0..1; the device is told at once when it changes.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrap;
        set
        {
            if (wrap == value) return;
            wrap = value;
            if (BackendHandle is not null) Graphics.device.SetSampler(this);
        }
    }

    /// <summary>The size of one texel in 0..1 texture coordinates.</summary>
    public System.Numerics.Vector2 texelSize =>
        new(width > 0 ? 1f / width : 0f, height > 0 ? 1f / height : 0f);

    /// <summary>The backend's GPU object, or null while none exists (headless: the device's CPU copy).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True once destroyed; a destroyed texture is never drawn.</summary>
    public bool IsDestroyed { get; protected set; }

    /// <summary>Frees the texture's pixels and its device object. Safe to call twice.</summary>
    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (BackendHandle is not null) Graphics.device.DestroyTexture(this);
        BackendHandle = null;
    }

    public override string ToString() => $"{GetType().Name} '{name}' {width}x{height}";
}
