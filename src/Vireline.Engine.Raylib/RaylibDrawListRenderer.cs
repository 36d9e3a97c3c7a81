using Raylib_cs;
using Vireline.Engine;
using Material = Vireline.Engine.Textures.Material;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Executes a frame's <see cref="DrawList"/> through rlgl's batch: quads go into one batch that only
/// breaks when the texture or material changes, clips become scissor rectangles, materials switch
/// to their shader with their properties bound.
/// </summary>
public sealed class RaylibDrawListRenderer
{
    private readonly RaylibGraphicsDevice device;
    private Material? boundMaterial;
    private int boundVersion;
    private GpuShader? boundShader;
    // The open run of quads: one rlBegin for many quads while texture and material stay the same.
    private bool inRun;
    private uint runTexture;
    private Color32 runColor;
    private int quadsInBatch;

    /// <summary>Quads drawn before the batch is flushed; raylib's default batch holds 8,192.</summary>
    private const int BatchQuads = 8000;

    public RaylibDrawListRenderer(RaylibGraphicsDevice device) => this.device = device;

    /// <summary>Draws every command of <paramref name="list"/> in order. Call between BeginDrawing and EndDrawing.</summary>
    public void Execute(DrawList list)
    {
        // Whatever was queued before is drawn first, so the count below starts from an empty batch.
        Rlgl.DrawRenderBatchActive();
        quadsInBatch = 0;
        uint whiteTexture = Rlgl.GetTextureIdDefault();
        int clipDepth = 0;
        RaylibGraphicsDevice.UseOverBlending();
        // Quads arrive in either winding (mirrored sprites); culling would drop half of them.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.kind)
            {
                case DrawCommandKind.Quad:
                    DrawQuad(in command.quad, whiteTexture);
                    break;
                case DrawCommandKind.PushClip:
                    EndRun();
                    clipDepth++;
                    SetScissor(command.clip);
                    break;
                case DrawCommandKind.PopClip:
                    EndRun();
                    clipDepth = Math.Max(0, clipDepth - 1);
                    if (clipDepth == 0) Raylib_cs.Raylib.EndScissorMode();
                    else SetScissor(command.clip);
                    break;
            }
        }
        EndRun();
        // The batch is drawn lazily; flush it while this pass's state is still in force.
        Rlgl.DrawRenderBatchActive();
        UnbindMaterial();
        if (clipDepth > 0) Raylib_cs.Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void DrawQuad(in DrawQuad q, uint whiteTexture)
    {
        uint id = whiteTexture;
        if (q.texture is not null)
        {
            id = device.TextureId(q.texture);
            if (id == 0) return;
        }
        if (!ReferenceEquals(q.material, boundMaterial) || (q.material is not null && q.material.Version != boundVersion))
        {
            EndRun();
            BindMaterial(q.material);
        }
        if (!inRun || id != runTexture)
        {
            EndRun();
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
            inRun = true;
            runTexture = id;
            runColor = q.color;
        }
        else if (q.color != runColor)
        {
            Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
            runColor = q.color;
        }

        // rlgl expects top-left, bottom-left, bottom-right, top-right; GL's t runs from the bottom row.
        Rlgl.TexCoord2f(q.uv0.X, 1f - q.uv0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
        Rlgl.TexCoord2f(q.uv3.X, 1f - q.uv3.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
        Rlgl.TexCoord2f(q.uv2.X, 1f - q.uv2.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
        Rlgl.TexCoord2f(q.uv1.X, 1f - q.uv1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);

        // Flushed before it can overflow (raylib flushes on its own too, which only makes this early).
        if (++quadsInBatch >= BatchQuads) FlushBatch();
    }

    /// <summary>Draws the batch now; the run and the material's extra samplers start again after it.</summary>
    private void FlushBatch()
    {
        EndRun();
        Rlgl.DrawRenderBatchActive();
        quadsInBatch = 0;
        if (boundShader is not null && boundMaterial is not null) device.BindProperties(boundMaterial, boundShader);
    }

    private void EndRun()
    {
        if (!inRun) return;
        Rlgl.End();
        inRun = false;
    }

    private void BindMaterial(Material? material)
    {
        UnbindMaterial();
        if (material is null) return;
        boundMaterial = material;
        boundVersion = material.Version;
        if (device.BeginMaterial(material)) boundShader = material.shader.BackendHandle as GpuShader;
    }

    private void UnbindMaterial()
    {
        if (boundShader is not null) Raylib_cs.Raylib.EndShaderMode();
        boundShader = null;
        boundMaterial = null;
    }

    private static void SetScissor(Rect clip)
    {
        int x = (int)MathF.Floor(clip.xMin), y = (int)MathF.Floor(clip.yMin);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }
}
