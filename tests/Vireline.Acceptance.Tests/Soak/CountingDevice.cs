/*
 * Wraps the graphics device the soak draws with, so that textures never released show up as a
 * growing count. Calls that create a texture or render target add it to one set, the destroy call
 * takes it out, and the rest pass straight through. SoakRun reads the size of the set after each
 * picture and the grouped listing at the end.
 */
using Vireline.Engine;

namespace Vireline.Acceptance.Soak;

/// <summary>Forwards to the window's graphics device and keeps the set of textures alive on it.</summary>
internal sealed class CountingDevice(IGraphicsDevice inner) : IGraphicsDevice
{
    /// <summary>
    /// Compared by reference, so two textures of equal name and size count as two, while uploading
    /// the same one again still counts once.
    /// </summary>
    private readonly HashSet<Texture> live = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures and render targets created and not yet destroyed.</summary>
    public int Live => live.Count;

    public string Name => inner.Name;

    /// <summary>The live textures grouped by kind, name and size, most first.</summary>
    public IEnumerable<string> Describe() =>
        live.GroupBy(t => $"{t.GetType().Name} '{t.name}' {t.width}x{t.height}").OrderByDescending(g => g.Count()).Select(g => $"{g.Count(),4} {g.Key}");

    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        live.Add(texture);
        inner.UploadTexture(texture, rgba);
    }

    public void AllocateTexture(Texture2D texture)
    {
        live.Add(texture);
        inner.AllocateTexture(texture);
    }

    /// <summary>
    /// Leaves the set alone: it writes into a texture that an upload or allocation has already
    /// entered.
    /// </summary>
    public void UpdateTextureRect(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) =>
        inner.UpdateTextureRect(texture, x, y, width, height, rgba);

    public void SetSampler(Texture texture) => inner.SetSampler(texture);

    /// <summary>
    /// Removing a texture that was never entered, such as one made before this wrapper was
    /// installed, changes nothing and is still forwarded.
    /// </summary>
    public void DestroyTexture(Texture texture)
    {
        live.Remove(texture);
        inner.DestroyTexture(texture);
    }

    public void CreateRenderTarget(RenderTexture target)
    {
        live.Add(target);
        inner.CreateRenderTarget(target);
    }

    public void ClearRenderTarget(RenderTexture target, Color32 color) => inner.ClearRenderTarget(target, color);

    public void Draw(RenderTexture target, Texture source, Rect destRect, Rect sourceUv, Color32 tint, BlitBlend blend, Material? material) =>
        inner.Draw(target, source, destRect, sourceUv, tint, blend, material);

    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<byte> rgba) =>
        inner.ReadPixels(source, x, y, width, height, rgba);

    public bool CompileShader(Shader shader, out string? error) => inner.CompileShader(shader, out error);

    public void DestroyShader(Shader shader) => inner.DestroyShader(shader);
}
