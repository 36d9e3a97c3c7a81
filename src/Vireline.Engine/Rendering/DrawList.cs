using System.Numerics;

namespace Vireline.Engine.Rendering;

/// <summary>One textured, tinted quad in screen pixels (origin top-left, y down).</summary>
public struct DrawQuad
{
    /// <summary>Texture to sample, or null for a flat colour.</summary>
    public Texture? texture;
    /// <summary>Shader and properties, or null for the default textured-and-tinted drawing.</summary>
    public Material? material;
    /// <summary>Corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates of the corners, 0..1 with v = 0 at the texture's top row.</summary>
    public Vector2 uv0, uv1, uv2, uv3;
    public Color32 color;
}

/// <summary>Kinds of commands in a <see cref="DrawList"/>.</summary>
public enum DrawCommandKind { Quad, PushClip, PopClip }

/// <summary>One recorded command.</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    public DrawQuad quad;
    /// <summary>For <see cref="DrawCommandKind.PushClip"/>: the clip rectangle in screen pixels, already
    /// intersected with the enclosing clip.</summary>
    public Rect clip;
}

/// <summary>
/// What one frame draws, in order, in screen pixels: world content first (already transformed by
/// the camera), then the screen-space UI. The window backend executes it; the headless backend keeps
/// it so tests can look at what would be drawn. Reused from frame to frame without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[1024];
    private readonly Stack<Rect> clips = new();

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    /// <summary>Number of clips pushed and not yet popped.</summary>
    public int ClipDepth => clips.Count;

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    public void Clear()
    {
        Count = 0;
        clips.Clear();
    }

    /// <summary>Adds an axis-aligned quad covering <paramref name="dest"/> with the texture region
    /// <paramref name="uv"/> (x, y, width, height in 0..1, y = 0 at the top row).</summary>
    public void AddRect(Rect dest, Texture? texture, Rect uv, Color32 color, Material? material = null)
    {
        var q = new DrawQuad
        {
            texture = texture,
            material = material,
            color = color,
            p0 = new Vector2(dest.xMin, dest.yMin),
            p1 = new Vector2(dest.xMax, dest.yMin),
            p2 = new Vector2(dest.xMax, dest.yMax),
            p3 = new Vector2(dest.xMin, dest.yMax),
            uv0 = new Vector2(uv.xMin, uv.yMin),
            uv1 = new Vector2(uv.xMax, uv.yMin),
            uv2 = new Vector2(uv.xMax, uv.yMax),
            uv3 = new Vector2(uv.xMin, uv.yMax),
        };
        AddQuad(in q);
    }

    public void AddQuad(in DrawQuad quad)
    {
        if (quad.color.a == 0 && quad.material is null) return;
        if (quad.texture is { IsDestroyed: true }) return;
        ref var c = ref Next();
        c.kind = DrawCommandKind.Quad;
        c.quad = quad;
    }

    /// <summary>Clips later commands to <paramref name="rect"/> (within any enclosing clip) until the
    /// matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        if (clips.Count > 0) rect = Intersect(clips.Peek(), rect);
        clips.Push(rect);
        ref var c = ref Next();
        c.kind = DrawCommandKind.PushClip;
        c.clip = rect;
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        clips.Pop();
        ref var c = ref Next();
        c.kind = DrawCommandKind.PopClip;
        c.clip = clips.Count > 0 ? clips.Peek() : default;
    }

    private ref DrawCommand Next()
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
