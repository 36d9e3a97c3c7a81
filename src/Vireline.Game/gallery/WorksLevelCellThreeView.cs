using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A works row of three or more tiles, for lists wider than two columns.</summary>
public sealed class WorksLevelCellThreeView : RecyclingCellView
{
    /// <summary>The tiles.</summary>
    public WorksLevelSingleCell? leftCell, midCell, rightCell;
    /// <summary>The slots' level names; empty for none.</summary>
    [NonSerialized] public string leftLevel = "", midLevel = "", rightLevel = "";
    /// <summary>The tab.</summary>
    [NonSerialized] public WorksType worksType;
    /// <summary>Every tile of the row in reading order: the three of the template, then copies for wider grids.</summary>
    [NonSerialized] public List<WorksLevelSingleCell?> cells = new();
    /// <summary>Every slot's level name; empty for none.</summary>
    [NonSerialized] public string[] levels = Array.Empty<string>();

    /// <summary>Stores the row and shows it.</summary>
    public void SetData(string level1, string level2, string level3, WorksType wt) => SetData(new[] { level1, level2, level3 }, wt, null);

    /// <summary>Stores a row of <paramref name="slots"/> and shows it laid out on <paramref name="grid"/>.</summary>
    public void SetData(string[] slots, WorksType wt, GalleryGrid? grid)
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        GalleryGrid.Grow(cells, slots.Length);
        levels = slots.Select(s => s ?? "").ToArray();
        worksType = wt;
        leftLevel = levels.Length > 0 ? levels[0] : "";
        midLevel = levels.Length > 1 ? levels[1] : "";
        rightLevel = levels.Length > 2 ? levels[2] : "";
        grid?.Place(cells, GalleryDirection.Mirrored);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        for (int i = 0; i < cells.Count; i++)
            if (cells[i] is { } c && c.screenObject.activeSelf) WorksSlots.Show(c, i < levels.Length ? levels[i] : "", worksType);
    }

    /// <summary>Empties the filled slots before reuse.</summary>
    public void CellWillRecycle()
    {
        for (int i = 0; i < cells.Count && i < levels.Length; i++)
            if (levels[i].Length > 0) cells[i]?.Hide();
    }
}
