using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Shared slot rules of the rows.</summary>
internal static class RowSlots
{
    public static void Show(LevelSingleCell? cell, LevelData? d)
    {
        if (cell is null) return;
        if (d is not null) cell.Show(d);
        else cell.Hide();
    }

    /// <summary>The pictures of row <paramref name="row"/> at <paramref name="n"/> per row; null beyond the end.</summary>
    public static T?[] Slots<T>(IReadOnlyList<T> list, int row, int n) where T : class
    {
        var slots = new T?[n];
        for (int k = 0; k < n; k++)
        {
            int i = row * n + k;
            slots[k] = i < list.Count ? list[i] : null;
        }
        return slots;
    }

    /// <summary>Rows needed for <paramref name="count"/> pictures at <paramref name="n"/> per row.</summary>
    public static int RowCount(int count, int n) => count <= 0 ? 0 : (count + n - 1) / n;

    /// <summary>Moves a recycled view out of sight.</summary>
    public static void MoveAway(RecyclingCellView view) =>
        view.transform.position += new System.Numerics.Vector3(10000, 10000, 0);
}
