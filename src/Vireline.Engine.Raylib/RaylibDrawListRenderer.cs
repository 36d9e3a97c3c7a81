using Raylib_cs;
using Vireline.Engine;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Executes a frame's <see cref="DrawList"/> through rlgl's batch: quads go into one batch that only
/// breaks when the texture changes, clips become scissor rectangles.
/// </summary>
public sealed class RaylibDrawListRenderer
{
    /// <summary>Finds the GL texture id for an engine texture; 0 means "not drawable now".</summary>
    public Func<Texture, uint>? resolveTexture;

    /// <summary>Draws every command of <paramref name="list"/> in order. Call between BeginDrawing and EndDrawing.</summary>
    public void Execute(DrawList list)
    {
        uint whiteTexture = Rlgl.GetTextureIdDefault();
        int clipDepth = 0;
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
                    clipDepth++;
                    SetScissor(command.clip);
                    break;
                case DrawCommandKind.PopClip:
                    clipDepth = Math.Max(0, clipDepth - 1);
                    if (clipDepth == 0) Raylib_cs.Raylib.EndScissorMode();
                    else SetScissor(command.clip);
                    break;
            }
        }
        if (clipDepth > 0) Raylib_cs.Raylib.EndScissorMode();
        // The batch is drawn lazily; flush it while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(in DrawQuad q, uint whiteTexture)
    {
        uint id = whiteTexture;
        if (q.texture is not null)
        {
            id = resolveTexture?.Invoke(q.texture) ?? 0;
            if (id == 0) return;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
        // rlgl expects top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(q.uv0.X, q.uv0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
        Rlgl.TexCoord2f(q.uv3.X, q.uv3.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
        Rlgl.TexCoord2f(q.uv2.X, q.uv2.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
        Rlgl.TexCoord2f(q.uv1.X, q.uv1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
        Rlgl.End();
    }

    private static void SetScissor(Rect clip)
    {
        int x = (int)MathF.Floor(clip.xMin), y = (int)MathF.Floor(clip.yMin);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }
}
