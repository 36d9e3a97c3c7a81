using System.Numerics;
using Raylib_cs;
using Vireline.Engine;
using Color = Vireline.Engine.Mathematics.Color;
using Material = Vireline.Engine.Textures.Material;
using Shader = Vireline.Engine.Textures.Shader;
using Texture2D = Vireline.Engine.Textures.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Vireline.Engine.Raylib;

/// <summary>
/// The graphics device on the GPU through raylib and OpenGL 3.3. Textures keep the engine's row
/// order (row 0 at the bottom) in GL's own order, so a texture coordinate t = 0 is the bottom row
/// for uploaded textures and render targets alike. Needs an open window; main thread only.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    // GL blend factors and equation for straight-alpha "over" (colour and alpha blended apart).
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly HashSet<string> reportedShaders = new(StringComparer.Ordinal);

    public string Name => "opengl";

    /// <summary>Blending the engine uses for every draw: colour by alpha, alpha accumulated.</summary>
    internal static void UseOverBlending()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void UseReplaceBlending()
    {
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public unsafe void UploadTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        int w = texture.width, h = texture.height;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"{rgba.Length} bytes for a {w}x{h} texture");
        var gpu = texture.BackendHandle as GpuTexture;
        fixed (byte* p = rgba)
        {
            if (gpu is not null && gpu.width == w && gpu.height == h)
            {
                Rlgl.UpdateTexture(gpu.id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                if (gpu.mipmaps > 1) GenerateMipmaps(gpu);
                return;
            }
            if (gpu is not null) Rlgl.UnloadTexture(gpu.id);
            if (!CreateTexture(texture, p, w, h)) return;
        }
        SetSampler(texture);
    }

    public unsafe void AllocateTexture(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (gpu.width == w && gpu.height == h) return;
            Rlgl.UnloadTexture(gpu.id);
        }
        // Storage without pixels: the driver makes (and on a software renderer clears) it now, so the upload
        // that fills it later only copies.
        if (CreateTexture(texture, null, w, h)) SetSampler(texture);
    }

    // Makes the texture's GPU storage, filled from pixels (or left empty for null); false, logged and without
    // a handle when the driver refuses.
    private static unsafe bool CreateTexture(Texture2D texture, void* pixels, int w, int h)
    {
        uint id = Rlgl.LoadTexture(pixels, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Error($"[RaylibGraphicsDevice] cannot create texture '{texture.name}' {w}x{h}");
            texture.BackendHandle = null;
            return false;
        }
        texture.BackendHandle = new GpuTexture { id = id, width = w, height = h };
        return true;
    }

    public unsafe void UpdateTextureRect(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (texture.BackendHandle is not GpuTexture gpu)
            throw new InvalidOperationException($"texture '{texture.name}' was never uploaded");
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > gpu.width || y + height > gpu.height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {width}x{height} outside {gpu.width}x{gpu.height}");
        fixed (byte* p = rgba)
            Rlgl.UpdateTexture(gpu.id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        if (gpu.mipmaps > 1) GenerateMipmaps(gpu);
    }

    // The halved copies of trilinear sampling, made again from the current pixels.
    private static void GenerateMipmaps(GpuTexture gpu)
    {
        var t = new Raylib_cs.Texture2D { Id = gpu.id, Width = gpu.width, Height = gpu.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.GenTextureMipmaps(ref t);
        gpu.mipmaps = Math.Max(1, t.Mipmaps);
    }

    public void SetSampler(Texture texture)
    {
        if (texture.filterMode == FilterMode.Trilinear && texture.BackendHandle is GpuTexture { mipmaps: <= 1 } plain)
            GenerateMipmaps(plain);
        var t = AsRaylibTexture(texture);
        if (t.Id == 0) return;
        RL.SetTextureFilter(t, texture.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when t.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(t, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void DestroyTexture(Texture texture)
    {
        switch (texture.BackendHandle)
        {
            case GpuTexture gpu:
                Rlgl.UnloadTexture(gpu.id);
                break;
            case GpuRenderTarget rt:
                RL.UnloadRenderTexture(rt.target);
                break;
        }
        texture.BackendHandle = null;
    }

    public void CreateRenderTarget(RenderTexture target)
    {
        if (target.BackendHandle is GpuRenderTarget) return;
        var rt = RL.LoadRenderTexture(target.width, target.height);
        if (!RL.IsRenderTextureValid(rt))
        {
            Log.Error($"[RaylibGraphicsDevice] cannot create render target '{target.name}' {target.width}x{target.height}");
            return;
        }
        target.BackendHandle = new GpuRenderTarget { target = rt };
        SetSampler(target);
        ClearRenderTarget(target, default);
    }

    public void ClearRenderTarget(RenderTexture target, Color32 color)
    {
        if (target.BackendHandle is not GpuRenderTarget rt) return;
        RL.BeginTextureMode(rt.target);
        RL.ClearBackground(new Raylib_cs.Color(color.r, color.g, color.b, color.a));
        RL.EndTextureMode();
    }

    public void Draw(RenderTexture target, Texture source, Rect destRect, Rect sourceUv, Color32 tint,
        BlitBlend blend, Material? material)
    {
        if (target.BackendHandle is not GpuRenderTarget rt) return;
        uint sourceId = TextureId(source);
        if (sourceId == 0 || destRect.width <= 0 || destRect.height <= 0) return;

        RL.BeginTextureMode(rt.target);
        // Pixels count from the bottom-left here, so look at the target with y up.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, rt.width, 0, rt.height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (blend == BlitBlend.Replace) UseReplaceBlending();
        else UseOverBlending();
        bool shaded = material is not null && BeginMaterial(material);
        Rlgl.DisableBackfaceCulling();

        Rlgl.SetTexture(sourceId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
        float u0 = sourceUv.xMin, u1 = sourceUv.xMax, v0 = sourceUv.yMin, v1 = sourceUv.yMax;
        float x0 = destRect.xMin, x1 = destRect.xMax, y0 = destRect.yMin, y1 = destRect.yMax;
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();

        if (shaded) RL.EndShaderMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    public unsafe void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<byte> rgba)
    {
        if (source.BackendHandle is not GpuRenderTarget rt)
        {
            rgba.Clear();
            return;
        }
        if (x < 0 || y < 0 || x + width > rt.width || y + height > rt.height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {width}x{height} outside {rt.width}x{rt.height}");
        Rlgl.DrawRenderBatchActive();
        // GL returns rows from the bottom up, the order the engine keeps.
        var pixels = (byte*)Rlgl.ReadTexturePixels(rt.target.Texture.Id, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null)
        {
            rgba.Clear();
            return;
        }
        try
        {
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + ((y + row) * rt.width + x) * 4, width * 4).CopyTo(rgba.Slice(row * width * 4));
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    public bool CompileShader(Shader shader, out string? error)
    {
        if (shader.BackendHandle is GpuShader)
        {
            error = null;
            return true;
        }
        RaylibLog.BeginCapture();
        var compiled = RL.LoadShaderFromMemory(shader.vertexSource, shader.fragmentSource);
        var captured = RaylibLog.EndCapture();
        // raylib answers a failed compile with its default program instead of an error.
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"shader '{shader.name}' does not compile: " + (captured.Length > 0 ? captured : "no details");
            return false;
        }
        shader.BackendHandle = new GpuShader { shader = compiled };
        error = null;
        return true;
    }

    public void DestroyShader(Shader shader)
    {
        if (shader.BackendHandle is GpuShader gpu) RL.UnloadShader(gpu.shader);
        shader.BackendHandle = null;
    }

    /// <summary>
    /// The GL texture to sample for <paramref name="texture"/>, uploading a readable texture that has
    /// no GPU copy yet (one made before the window opened); 0 when there is nothing to draw.
    /// </summary>
    public uint TextureId(Texture texture)
    {
        if (texture.IsDestroyed) return 0;
        switch (texture)
        {
            case Texture2D t2:
                if (t2.BackendHandle is GpuTexture gpu && gpu.width == t2.width && gpu.height == t2.height) return gpu.id;
                if (!t2.isReadable) return 0;
                t2.Apply();
                return (t2.BackendHandle as GpuTexture)?.id ?? 0;
            case RenderTexture rt:
                if (rt.BackendHandle is not GpuRenderTarget)
                {
                    // Made before this device was installed: its old device copy cannot be drawn here.
                    rt.BackendHandle = null;
                    rt.Create();
                }
                return (rt.BackendHandle as GpuRenderTarget)?.target.Texture.Id ?? 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Switches to the material's shader and binds its properties. False (drawing goes on with the
    /// default shader) when the shader does not compile; each broken shader is reported once.
    /// </summary>
    internal bool BeginMaterial(Material material)
    {
        var shader = material.shader;
        if (shader.BackendHandle is not GpuShader gpu)
        {
            if (reportedShaders.Contains(shader.name)) return false;
            if (!CompileShader(shader, out var error))
            {
                reportedShaders.Add(shader.name);
                Log.Error("[RaylibGraphicsDevice] " + error);
                return false;
            }
            gpu = (GpuShader)shader.BackendHandle!;
        }
        RL.BeginShaderMode(gpu.shader);
        BindProperties(material, gpu);
        return true;
    }

    /// <summary>Uploads every property of <paramref name="material"/> to the bound program.</summary>
    internal void BindProperties(Material material, GpuShader gpu)
    {
        // The concrete dictionary enumerates without allocating; this runs every frame.
        if (material.Properties is Dictionary<string, object> table)
            foreach (var (name, value) in table) Bind(gpu, name, value);
        else
            foreach (var (name, value) in material.Properties) Bind(gpu, name, value);
    }

    private void Bind(GpuShader gpu, string name, object value)
    {
        int loc = gpu.Location(name);
        if (loc < 0) return;
        switch (value)
        {
            case float f:
                RL.SetShaderValue(gpu.shader, loc, f, ShaderUniformDataType.Float);
                break;
            case Vector4 v:
                RL.SetShaderValue(gpu.shader, loc, v, ShaderUniformDataType.Vec4);
                break;
            case Color c:
                RL.SetShaderValue(gpu.shader, loc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
                break;
            case Texture t:
                var rt = AsRaylibTexture(t);
                if (rt.Id == 0) rt.Id = TextureId(t);
                if (rt.Id != 0) RL.SetShaderValueTexture(gpu.shader, loc, rt);
                break;
        }
    }

    private static Raylib_cs.Texture2D AsRaylibTexture(Texture texture) => texture.BackendHandle switch
    {
        GpuTexture g => new Raylib_cs.Texture2D { Id = g.id, Width = g.width, Height = g.height, Mipmaps = g.mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 },
        GpuRenderTarget r => r.target.Texture,
        _ => default,
    };
}
