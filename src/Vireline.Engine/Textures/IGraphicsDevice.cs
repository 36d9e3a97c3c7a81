namespace Vireline.Engine.Textures;

/// <summary>How <see cref="IGraphicsDevice.Draw"/> combines source and target pixels.</summary>
public enum BlitBlend
{
    /// <summary>The source replaces the target's pixels (alpha included).</summary>
    Replace,
    /// <summary>Straight-alpha "over": the source is laid on top of the target.</summary>
    AlphaBlend,
}

/// <summary>
/// Where textures, render targets and shaders live. The window backend implements it on the GPU;
/// <see cref="CpuGraphicsDevice"/> does the same work on the CPU for tests and headless runs.
/// Every call comes from the main thread. Pixel blocks passed in or out are RGBA bytes, tightly
/// packed, rows bottom-up (row 0 is the bottom row), the frame every texture uses.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>A short name for logs ("cpu", "opengl").</summary>
    string Name { get; }

    /// <summary>Creates (or recreates, after a size change) the device object of <paramref name="texture"/>
    /// and fills it with <paramref name="rgba"/> (width · height · 4 bytes); sets its BackendHandle.</summary>
    void UploadTexture(Texture2D texture, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Creates (or recreates, after a size change) the device object of <paramref name="texture"/> at its size
    /// without filling it: its pixels are undefined until an upload fills them. Sets its BackendHandle. Making
    /// the storage is most of a first upload's cost on some devices, so a caller can do it ahead.
    /// </summary>
    void AllocateTexture(Texture2D texture);

    /// <summary>Replaces the block (x, y, width, height) of an uploaded texture with <paramref name="rgba"/>.</summary>
    void UpdateTextureRect(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Applies a changed filter or wrap mode to the device object.</summary>
    void SetSampler(Texture texture);

    /// <summary>Frees the device object of a texture or render target and clears its BackendHandle.</summary>
    void DestroyTexture(Texture texture);

    /// <summary>Creates the device object of a render target, cleared to transparent black.</summary>
    void CreateRenderTarget(RenderTexture target);

    /// <summary>Fills a whole render target with <paramref name="color"/>.</summary>
    void ClearRenderTarget(RenderTexture target, Color32 color);

    /// <summary>
    /// Draws <paramref name="sourceUv"/> of <paramref name="source"/> (0..1, v = 0 at the bottom row),
    /// sampled with the source's own filter and wrap modes and tinted, into <paramref name="destRect"/>
    /// of <paramref name="target"/> (pixels from the bottom-left). A material replaces the default
    /// drawing where the device can run shaders; the CPU device records it and draws the default.
    /// </summary>
    void Draw(RenderTexture target, Texture source, Rect destRect, Rect sourceUv, Color32 tint,
        BlitBlend blend, Material? material);

    /// <summary>Copies the block (x, y, width, height) of a render target into <paramref name="rgba"/>.</summary>
    void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Compiles a shader (sets its BackendHandle); false with a reason when it does not compile.</summary>
    bool CompileShader(Shader shader, out string? error);

    /// <summary>Frees a compiled shader.</summary>
    void DestroyShader(Shader shader);
}
