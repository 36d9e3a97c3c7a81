using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A daily row of three tiles, for large screens.</summary>
public sealed class DailyLevelCellThreeView : RecyclingCellView
{
    /// <summary>The tiles.</summary>
    public DailyLevelSingleCell? leftCell, midCell, rightCell;
    /// <summary>The slots' pictures, or null.</summary>
    [NonSerialized] public LevelData? leftLevel, midLevel, rightLevel;
    /// <summary>The slots' days of the month.</summary>
    [NonSerialized] public int leftDay, midDay, rightDay;

    /// <summary>Stores the row and shows it.</summary>
    public void SetData(LevelData? level1, LevelData? level2, LevelData? level3, int day1, int day2, int day3)
    {
        (leftLevel, midLevel, rightLevel) = (level1, level2, level3);
        (leftDay, midDay, rightDay) = (day1, day2, day3);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        DailySlots.Show(leftCell, leftLevel, leftDay);
        DailySlots.Show(midCell, midLevel, midDay);
        DailySlots.Show(rightCell, rightLevel, rightDay);
    }

    /// <summary>Empties the filled slots before reuse.</summary>
    public void CellWillRecycle()
    {
        if (leftLevel is not null) leftCell?.Hide();
        if (midLevel is not null) midCell?.Hide();
        if (rightLevel is not null) rightCell?.Hide();
    }
}
