using System.Numerics;

namespace Vireline.Engine.Textures;

/// <summary>
/// The graphics device without a GPU: every texture's device copy is a <see cref="CpuSurface"/>,
/// render targets are drawn with point or bilinear sampling on the CPU, shaders and material
/// properties are recorded. Tests and headless runs use it; image-composition code works unchanged.
/// </summary>
public sealed class CpuGraphicsDevice : IGraphicsDevice
{
    private readonly List<(RenderTexture target, Material material)> materialDraws = new();

    /// <summary>How many material draws <see cref="MaterialDraws"/> keeps.</summary>
    public const int MaterialDrawLimit = 256;

    public string Name => "cpu";

    /// <summary>Number of shaders compiled so far.</summary>
    public int CompiledShaders { get; private set; }

    /// <summary>The latest draws that named a material (up to <see cref="MaterialDrawLimit"/>), in order;
    /// the CPU device draws them the default way.</summary>
    public IReadOnlyList<(RenderTexture target, Material material)> MaterialDraws => materialDraws;

    /// <summary>The device copy of <paramref name="texture"/>, or null when it has none.</summary>
    public static CpuSurface? SurfaceOf(Texture texture) => texture.BackendHandle as CpuSurface;

    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        var surface = SurfaceOf(texture);
        if (surface is null || surface.width != texture.width || surface.height != texture.height)
        {
            surface = new CpuSurface(texture.width, texture.height);
            texture.BackendHandle = surface;
        }
        rgba[..surface.rgba.Length].CopyTo(surface.rgba);
        surface.mips = null;
    }

    public void AllocateTexture(Texture2D texture)
    {
        var surface = SurfaceOf(texture);
        if (surface is null || surface.width != texture.width || surface.height != texture.height)
            texture.BackendHandle = new CpuSurface(texture.width, texture.height);
    }

    public void UpdateTextureRect(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var surface = SurfaceOf(texture) ?? throw new InvalidOperationException($"texture '{texture.name}' was never uploaded");
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(surface.rgba.AsSpan((x + (y + row) * surface.width) * 4));
        surface.mips = null;
    }

    public void SetSampler(Texture texture) { }

    public void DestroyTexture(Texture texture) => texture.BackendHandle = null;

    public void CreateRenderTarget(RenderTexture target) =>
        target.BackendHandle = new CpuSurface(target.width, target.height);

    public void ClearRenderTarget(RenderTexture target, Color32 color)
    {
        var s = SurfaceOf(target);
        if (s is null) return;
        s.mips = null;
        for (int o = 0; o < s.rgba.Length; o += 4)
        {
            s.rgba[o] = color.r; s.rgba[o + 1] = color.g; s.rgba[o + 2] = color.b; s.rgba[o + 3] = color.a;
        }
    }

    public void Draw(RenderTexture target, Texture source, Rect destRect, Rect sourceUv, Color32 tint,
        BlitBlend blend, Material? material)
    {
        if (material is not null)
        {
            if (materialDraws.Count == MaterialDrawLimit) materialDraws.RemoveAt(0);
            materialDraws.Add((target, material));
        }
        var dst = SurfaceOf(target);
        var src = SurfaceOf(source);
        if (src is null && source is Texture2D { isReadable: true, IsDestroyed: false } held)
        {
            // As on the GPU device: a readable texture never sent to the device goes there when first drawn.
            held.Apply();
            src = SurfaceOf(source);
        }
        if (dst is null || src is null || destRect.width <= 0 || destRect.height <= 0) return;
        dst.mips = null;
        // Pixels whose centres fall inside the destination rectangle.
        int x0 = Math.Max(0, (int)MathF.Ceiling(destRect.xMin - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(destRect.yMin - 0.5f));
        int x1 = Math.Min(dst.width, (int)MathF.Ceiling(destRect.xMax - 0.5f));
        int y1 = Math.Min(dst.height, (int)MathF.Ceiling(destRect.yMax - 0.5f));
        var t = new Vector4(tint.r, tint.g, tint.b, tint.a) / 255f;
        // Texels of the source one target pixel covers, along the more shrunk side.
        float footprint = Math.Max(Math.Abs(sourceUv.width) * src.width / destRect.width, Math.Abs(sourceUv.height) * src.height / destRect.height);
        var mips = source.filterMode == FilterMode.Trilinear && footprint > 1 ? src.Mips() : null;
        for (int y = y0; y < y1; y++)
        {
            float v = sourceUv.y + (y + 0.5f - destRect.y) / destRect.height * sourceUv.height;
            for (int x = x0; x < x1; x++)
            {
                float u = sourceUv.x + (x + 0.5f - destRect.x) / destRect.width * sourceUv.width;
                var c = (mips is not null ? mips.Sample(u, v, footprint, source.wrapMode)
                    : PixelSampler.Sample(src.rgba, TextureFormat.RGBA32, src.width, src.height, u, v, source.filterMode, source.wrapMode)) * t;
                int o = (x + y * dst.width) * 4;
                if (blend == BlitBlend.AlphaBlend)
                {
                    float sa = c.W / 255f;
                    var d = new Vector4(dst.rgba[o], dst.rgba[o + 1], dst.rgba[o + 2], dst.rgba[o + 3]);
                    float outA = c.W + d.W * (1 - sa);
                    c = new Vector4(c.X * sa + d.X * (1 - sa), c.Y * sa + d.Y * (1 - sa), c.Z * sa + d.Z * (1 - sa), outA);
                }
                dst.rgba[o] = ToByte(c.X);
                dst.rgba[o + 1] = ToByte(c.Y);
                dst.rgba[o + 2] = ToByte(c.Z);
                dst.rgba[o + 3] = ToByte(c.W);
            }
        }
    }

    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<byte> rgba)
    {
        var s = SurfaceOf(source);
        if (s is null) { rgba.Clear(); return; }
        for (int row = 0; row < height; row++)
            s.rgba.AsSpan((x + (y + row) * s.width) * 4, width * 4).CopyTo(rgba.Slice(row * width * 4));
    }

    public bool CompileShader(Shader shader, out string? error)
    {
        if (string.IsNullOrWhiteSpace(shader.fragmentSource) || !shader.fragmentSource.Contains("main"))
        {
            error = $"shader '{shader.name}' has no fragment entry point";
            return false;
        }
        error = null;
        shader.BackendHandle = shader;
        CompiledShaders++;
        return true;
    }

    public void DestroyShader(Shader shader) => shader.BackendHandle = null;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
