using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A works row of two tiles.</summary>
public sealed class WorksLevelCellView : RecyclingCellView
{
    /// <summary>The tiles.</summary>
    public WorksLevelSingleCell? leftCell, rightCell;
    /// <summary>The slots' level names; empty for none.</summary>
    [NonSerialized] public string leftLevel = "", rightLevel = "";
    /// <summary>The tab.</summary>
    [NonSerialized] public WorksType worksType;

    /// <summary>Stores the row and shows it.</summary>
    public void SetData(string level1, string level2, WorksType wt, GalleryGrid? grid = null)
    {
        (leftLevel, rightLevel, worksType) = (level1 ?? "", level2 ?? "", wt);
        grid?.Place(new[] { leftCell, rightCell }, GalleryDirection.Mirrored);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        WorksSlots.Show(leftCell, leftLevel, worksType);
        WorksSlots.Show(rightCell, rightLevel, worksType);
    }

    /// <summary>Empties the filled slots before reuse.</summary>
    public void CellWillRecycle()
    {
        if (leftLevel.Length > 0) leftCell?.Hide();
        if (rightLevel.Length > 0) rightCell?.Hide();
    }
}
