using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// What a graphic needs to draw itself: the frame's draw list, the mapping from its rectangle's local
/// space to screen pixels, its canvas's scale and the opacity inherited from its groups.
/// </summary>
public readonly struct UiDrawContext
{
    /// <summary>The frame's draw list.</summary>
    public readonly DrawList list;
    /// <summary>Local space (y up) to screen pixels (top-left origin, y down).</summary>
    public readonly Matrix3x2 toScreen;
    /// <summary>Screen pixels per reference unit of the canvas.</summary>
    public readonly float canvasScale;
    /// <summary>Opacity multiplier from enclosing groups.</summary>
    public readonly float alpha;
    /// <summary>Round corners of unrotated quads to whole pixels, so edges and thin lines stay sharp.</summary>
    public readonly bool pixelSnap;

    public UiDrawContext(DrawList list, Matrix3x2 toScreen, float canvasScale, float alpha, bool pixelSnap = false)
    {
        this.list = list;
        this.toScreen = toScreen;
        this.canvasScale = canvasScale;
        this.alpha = alpha;
        // Only an axis-aligned mapping keeps snapped quads rectangular.
        this.pixelSnap = pixelSnap && toScreen.M12 == 0 && toScreen.M21 == 0;
    }

    /// <summary>True when the mapping mirrors (its winding must be reversed to stay front-facing).</summary>
    public bool IsMirrored => toScreen.GetDeterminant() > 0;

    /// <summary>Maps a local point to screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    private Vector2 Corner(Vector2 local)
    {
        var p = Vector2.Transform(local, toScreen);
        return pixelSnap ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;
    }

    /// <summary>Adds local-space quads tinted with <paramref name="color"/>.</summary>
    public void AddQuads(ReadOnlySpan<UiQuad> quads, Texture? texture, Color color, Material? material)
    {
        color.a *= alpha;
        Color32 c = color;
        if (c.a == 0 && material is null) return;
        bool mirrored = IsMirrored;
        foreach (ref readonly var q in quads)
        {
            var d = new DrawQuad { texture = texture, material = material, color = c };
            if (!mirrored)
            {
                d.p0 = Corner(q.p0); d.p1 = Corner(q.p1); d.p2 = Corner(q.p2); d.p3 = Corner(q.p3);
                d.uv0 = FlipV(q.uv0); d.uv1 = FlipV(q.uv1); d.uv2 = FlipV(q.uv2); d.uv3 = FlipV(q.uv3);
            }
            else
            {
                d.p0 = Corner(q.p0); d.p1 = Corner(q.p3); d.p2 = Corner(q.p2); d.p3 = Corner(q.p1);
                d.uv0 = FlipV(q.uv0); d.uv1 = FlipV(q.uv3); d.uv2 = FlipV(q.uv2); d.uv3 = FlipV(q.uv1);
            }
            list.AddQuad(in d);
        }
    }

    /// <summary>The screen-space bounds of a local rectangle.</summary>
    public Rect ScreenBounds(Rect local)
    {
        var a = ToScreen(new Vector2(local.xMin, local.yMin));
        var b = ToScreen(new Vector2(local.xMax, local.yMin));
        var c = ToScreen(new Vector2(local.xMax, local.yMax));
        var d = ToScreen(new Vector2(local.xMin, local.yMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // UiQuad texture rows run bottom-up; the draw list's run top-down.
    private static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);
}
