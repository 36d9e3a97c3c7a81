using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// One quad of interface geometry in a rectangle's local space (y up), corners in the order top-left,
/// top-right, bottom-right, bottom-left (or the same winding for cut shapes), with texture
/// coordinates whose v = 0 is the texture's bottom row.
/// </summary>
public struct UiQuad
{
    /// <summary>Corners in local space.</summary>
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates of the corners (v = 0 at the bottom row).</summary>
    public Vector2 uv0, uv1, uv2, uv3;

    /// <summary>An axis-aligned quad over <paramref name="r"/> showing the uv region <paramref name="uv"/>.</summary>
    public static UiQuad FromRect(Rect r, Rect uv) => new()
    {
        p0 = new Vector2(r.xMin, r.yMax), p1 = new Vector2(r.xMax, r.yMax),
        p2 = new Vector2(r.xMax, r.yMin), p3 = new Vector2(r.xMin, r.yMin),
        uv0 = new Vector2(uv.xMin, uv.yMax), uv1 = new Vector2(uv.xMax, uv.yMax),
        uv2 = new Vector2(uv.xMax, uv.yMin), uv3 = new Vector2(uv.xMin, uv.yMin),
    };
}
