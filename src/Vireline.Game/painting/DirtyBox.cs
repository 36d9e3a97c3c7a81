using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>The union of fill boxes of the draw mask, to upload in one block.</summary>
internal struct DirtyBox
{
    public Vector2Int min, max;

    public DirtyBox(int w, int h)
    {
        min = new Vector2Int(w, h);
        max = new Vector2Int(-1, -1);
    }

    public readonly bool IsEmpty => max.x < min.x || max.y < min.y;

    public void Add(Vector2Int a, Vector2Int b)
    {
        min = new Vector2Int(Math.Min(min.x, a.x), Math.Min(min.y, a.y));
        max = new Vector2Int(Math.Max(max.x, b.x), Math.Max(max.y, b.y));
    }
}
