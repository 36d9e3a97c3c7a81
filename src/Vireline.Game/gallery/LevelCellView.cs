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
    public void SetData(LevelData? left, LevelData? right, GalleryGrid? grid = null)
    {
        leftLevelData = left;
        rightLevelData = right;
        grid?.Place(new[] { leftCell, rightCell }, GalleryDirection.Mirrored);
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
