using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A library row of two tiles.</summary>
public sealed class LevelCellView : RecyclingCellView
{
    /// <summary>Left tile.</summary>
    public LevelSingleCell? leftCell;
    /// <summary>Right tile.</summary>
    public LevelSingleCell? rightCell;
    /// <summary>Left picture, or null.</summary>
    [NonSerialized] public LevelData? leftLevelData;
    /// <summary>Right picture, or null.</summary>
    [NonSerialized] public LevelData? rightLevelData;

    /// <summary>Stores the row's pictures and shows them.</summary>
    public void SetData(LevelData? left, LevelData? right)
    {
        leftLevelData = left;
        rightLevelData = right;
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        RowSlots.Show(leftCell, leftLevelData);
        RowSlots.Show(rightCell, rightLevelData);
    }

    /// <summary>Empties the filled slots before the list reuses the row.</summary>
    public void CellWillRecycle()
    {
        if (leftLevelData is not null) leftCell?.Hide();
        if (rightLevelData is not null) rightCell?.Hide();
    }
}

/// <summary>A library row of three tiles, for large screens.</summary>
public sealed class LevelCellThreeView : RecyclingCellView
{
    /// <summary>Left tile.</summary>
    public LevelSingleCell? leftCell;
    /// <summary>Middle tile.</summary>
    public LevelSingleCell? midCell;
    /// <summary>Right tile.</summary>
    public LevelSingleCell? rightCell;
    /// <summary>The slots' pictures, or null.</summary>
    [NonSerialized] public LevelData? leftLevel, midLevel, rightLevel;

    /// <summary>Stores the row's pictures and shows them.</summary>
    public void SetData(LevelData? level1, LevelData? level2, LevelData? level3)
    {
        leftLevel = level1;
        midLevel = level2;
        rightLevel = level3;
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        RowSlots.Show(leftCell, leftLevel);
        RowSlots.Show(midCell, midLevel);
        RowSlots.Show(rightCell, rightLevel);
    }

    /// <summary>Empties the filled slots before the list reuses the row.</summary>
    public void CellWillRecycle()
    {
        if (leftLevel is not null) leftCell?.Hide();
        if (midLevel is not null) midCell?.Hide();
        if (rightLevel is not null) rightCell?.Hide();
    }
}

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
