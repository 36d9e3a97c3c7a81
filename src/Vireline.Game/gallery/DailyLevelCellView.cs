using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A daily row of two tiles.</summary>
public sealed class DailyLevelCellView : RecyclingCellView
{
    /// <summary>The tiles.</summary>
    public DailyLevelSingleCell? leftCell, rightCell;
    /// <summary>The slots' pictures, or null.</summary>
    [NonSerialized] public LevelData? leftLevel, rightLevel;
    /// <summary>The slots' days of the month.</summary>
    [NonSerialized] public int leftDay, rightDay;

    /// <summary>Stores the row and shows it.</summary>
    public void SetData(LevelData? level1, LevelData? level2, int day1, int day2, GalleryGrid? grid = null)
    {
        (leftLevel, rightLevel, leftDay, rightDay) = (level1, level2, day1, day2);
        grid?.Place(new[] { leftCell, rightCell }, GalleryDirection.Mirrored);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        DailySlots.Show(leftCell, leftLevel, leftDay);
        DailySlots.Show(rightCell, rightLevel, rightDay);
    }

    /// <summary>Empties the filled slots before reuse.</summary>
    public void CellWillRecycle()
    {
        if (leftLevel is not null) leftCell?.Hide();
        if (rightLevel is not null) rightCell?.Hide();
    }
}
