using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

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
