using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A library row of three or more tiles, for lists wider than two columns.</summary>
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
    /// <summary>Every tile of the row in reading order: the three of the template, then copies for wider grids.</summary>
    [NonSerialized] public List<LevelSingleCell?> cells = new();
    /// <summary>Every slot's picture, or null.</summary>
    [NonSerialized] public LevelData?[] levels = Array.Empty<LevelData?>();

    /// <summary>Stores the row's pictures and shows them.</summary>
    public void SetData(LevelData? level1, LevelData? level2, LevelData? level3) => SetData(new[] { level1, level2, level3 }, null);

    /// <summary>Stores a row of <paramref name="slots"/> and shows it laid out on <paramref name="grid"/>.</summary>
    public void SetData(LevelData?[] slots, GalleryGrid? grid)
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        GalleryGrid.Grow(cells, slots.Length);
        levels = slots;
        leftLevel = slots.Length > 0 ? slots[0] : null;
        midLevel = slots.Length > 1 ? slots[1] : null;
        rightLevel = slots.Length > 2 ? slots[2] : null;
        grid?.Place(cells, GalleryDirection.Mirrored);
        RefreshCellView();
    }

    /// <summary>Shows the stored pictures again.</summary>
    public override void RefreshCellView()
    {
        if (cells.Count == 0) cells.AddRange(new[] { leftCell, midCell, rightCell });
        for (int i = 0; i < cells.Count; i++)
            if (cells[i] is { } c && c.screenObject.activeSelf) RowSlots.Show(c, i < levels.Length ? levels[i] : null);
    }

    /// <summary>Empties the filled slots before the list reuses the row.</summary>
    public void CellWillRecycle()
    {
        for (int i = 0; i < cells.Count && i < levels.Length; i++)
            if (levels[i] is not null) cells[i]?.Hide();
    }
}
