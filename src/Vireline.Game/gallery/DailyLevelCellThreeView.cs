using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A daily row of three or more tiles, for lists wider than two columns.</summary>
public sealed class DailyLevelCellThreeView : RecyclingCellView
{
    /// <summary>The tiles.</summary>
    public DailyLevelSingleCell? leftCell, midCell, rightCell;
    /// <summary>The slots' pictures, or null.</summary>
    [NonSerialized] public LevelData? leftLevel, midLevel, rightLevel;
    /// <summary>The slots' days of the month.</summary>
    [NonSerialized] public int leftDay, midDay, rightDay;
    /// <summary>Every tile of the row in reading order: the three of the template, then copies for wider grids.</summary>
    [NonSerialized] public List<DailyLevelSingleCell?> cells = new();
    /// <summary>Every slot's picture (null for none) and day.</summary>
    [NonSerialized] public (LevelData? level, int day)[] slots = Array.Empty<(LevelData?, int)>();

    /// <summary>Stores the row and shows it.</summary>
    public void SetData(LevelData? level1, LevelData? level2, LevelData? level3, int day1, int day2, int day3) =>
        SetData(new[] { (level1, day1), (level2, day2), (level3, day3) }, null);

    /// <summary>Stores a row of <paramref name="row"/> and shows it laid out on <paramref name="grid"/>.</summary>
    public void SetData((LevelData? level, int day)[] row, GalleryGrid? grid)
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        GalleryGrid.Grow(cells, row.Length);
        slots = row;
        (leftLevel, leftDay) = row.Length > 0 ? row[0] : (null, -1);
        (midLevel, midDay) = row.Length > 1 ? row[1] : (null, -1);
        (rightLevel, rightDay) = row.Length > 2 ? row[2] : (null, -1);
        grid?.Place(cells, GalleryDirection.Mirrored);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        for (int i = 0; i < cells.Count; i++)
            if (cells[i] is { } c && c.screenObject.activeSelf)
                DailySlots.Show(c, i < slots.Length ? slots[i].level : null, i < slots.Length ? slots[i].day : -1);
    }

    /// <summary>Empties the filled slots before reuse.</summary>
    public void CellWillRecycle()
    {
        for (int i = 0; i < cells.Count && i < slots.Length; i++)
            if (slots[i].level is not null) cells[i]?.Hide();
    }
}
