namespace Vireline.Engine.Textures;

/// <summary>
/// The graphics device in use and drawing into render targets. The window backend installs its GPU
/// device at start-up; until then (and in tests) the CPU device does the work.
/// </summary>
public static class Graphics
{
    private static IGraphicsDevice current = new CpuGraphicsDevice();

    /// <summary>The device every texture, render target and shader uses. Set it before creating any.</summary>
    public static IGraphicsDevice device
    {
        get => current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, current)) return;
            // Objects of the old device mean nothing to the new one.
            RenderTexture.ClearTemporaryPool();
            Texture2D.ForgetSharedTextures();
            current = value;
        }
    }

    /// <summary>Restores a fresh CPU device (tests call this to start from a clean state).</summary>
    public static void ResetToCpuDevice() => device = new CpuGraphicsDevice();

    /// <summary>Copies <paramref name="source"/> stretched over the whole of <paramref name="dest"/>,
    /// sampled with the source's filtering; the source need not be readable.</summary>
    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null);

    /// <summary>Like <see cref="Blit(Texture, RenderTexture)"/>, drawn through <paramref name="material"/>.</summary>
    public static void Blit(Texture source, RenderTexture dest, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (source.IsDestroyed || dest.IsDestroyed) return;
        dest.Create();
        current.Draw(dest, source, new Rect(0, 0, dest.width, dest.height), new Rect(0, 0, 1, 1),
            new Color32(255, 255, 255, 255), BlitBlend.Replace, material);
    }

    /// <summary>
    /// Draws <paramref name="source"/> stretched into <paramref name="destRect"/> (pixels from the
    /// bottom-left) of <paramref name="target"/>, laid over what is there, tinted by <paramref name="tint"/>.
    /// </summary>
    public static void DrawTexture(RenderTexture target, Rect destRect, Texture source, Color32 tint,
        Material? material = null) =>
        DrawTexture(target, destRect, source, new Rect(0, 0, 1, 1), tint, material);

    /// <summary>Draws the region <paramref name="sourceUv"/> (0..1, v = 0 at the bottom row) of a texture.</summary>
    public static void DrawTexture(RenderTexture target, Rect destRect, Texture source, Rect sourceUv,
        Color32 tint, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.IsDestroyed || target.IsDestroyed) return;
        target.Create();
        current.Draw(target, source, destRect, sourceUv, tint, BlitBlend.AlphaBlend, material);
    }
}
