using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Gallery;

/// <summary>The works panel's list: the selected tab's pictures in rows, each tab at its own remembered position.</summary>
public sealed class WorksLevelCellControl : Behaviour, IRecyclingScrollerDelegate
{
    /// <summary>The list.</summary>
    public RecyclingScroller? vScroller;
    /// <summary>Two-tile row template.</summary>
    public WorksLevelCellView? cellViewPrefab;
    /// <summary>Three-tile row template.</summary>
    public WorksLevelCellThreeView? cellViewThreePrefab;
    /// <summary>The tab's pictures.</summary>
    [NonSerialized] public WorksLevelCellData data = new();
    /// <summary>The tab shown.</summary>
    [NonSerialized] public WorksType worksType;
    /// <summary>The list's scroll rectangle.</summary>
    public ScrollRect? scrollRect;

    /// <summary>The list's grid, from its width when it was last loaded.</summary>
    [NonSerialized] public GalleryGrid grid = GalleryGrid.For(RuntimeDef.StandardResolution.X);

    private int PerRow => grid.Columns;

    // A list whose width changed since it was laid out (the canvas's first layout pass, a resized
    // window) lays its rows out again for the new width, at the same place.
    protected override void LateUpdate()
    {
        if (vScroller is null || vScroller.Delegate != this) return;
        if (GalleryGrid.ForList(vScroller) == grid) return;
        grid = GalleryGrid.ForList(vScroller);
        vScroller.ReloadData(vScroller.NormalizedScrollPosition);
    }

    /// <summary>Sets the tab.</summary>
    public void Init(WorksType _worksType) => worksType = _worksType;

    protected override void Start()
    {
        if (vScroller is null) return;
        vScroller.Delegate = this;
        vScroller.cellViewWillRecycle = RecycleCellView;
        vScroller.scrollerScrolled = OnScrollerScrolled;
        scrollRect ??= vScroller.scrollRect;
        RefreshView();
    }

    /// <summary>Rebuilds the list from the player's current lists at the tab's position.</summary>
    public void RefreshView()
    {
        data = new WorksLevelCellData();
        data.Init(worksType);
        if (vScroller is null) return;
        vScroller.ClearRecycled();
        grid = GalleryGrid.ForList(vScroller);
        vScroller.ReloadData(StoredOffset());
    }

    /// <summary>Shows another tab at its remembered position.</summary>
    public void SwitchType(WorksType _worksType)
    {
        if (_worksType == worksType) return;
        worksType = _worksType;
        RefreshView();
    }

    /// <summary>Glides the list back to its top.</summary>
    public void ResetScroll()
    {
        if (vScroller is null || vScroller.NumberOfCells == 0) return;
        scrollRect?.StopMovement();
        vScroller.JumpToDataIndex(0, 0, 0, true, Ease.OutCubic, 0.3f);
    }

    /// <summary>The scroll slot of the tab.</summary>
    public int GetIndexByType() => worksType switch { WorksType.Finished => 1, WorksType.Collection => 2, _ => 0 };

    private float StoredOffset()
    {
        var offsets = GameModule.Instance?.curWorkOffset;
        int slot = GetIndexByType();
        return offsets is not null && slot < offsets.Length ? offsets[slot] : 0f;
    }

    public int GetNumberOfCells(RecyclingScroller s) => RowSlots.RowCount(data.levelList.Count, PerRow);

    public float GetCellViewSize(RecyclingScroller s, int i) => grid.RowHeight;

    public RecyclingCellView GetCellView(RecyclingScroller s, int row, int cellIndex)
    {
        var list = data.levelList;
        string At(int k) => row * PerRow + k < list.Count ? list[row * PerRow + k] : "";
        var name = worksType.ToString() + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PerRow > 2)
        {
            var three = (WorksLevelCellThreeView)s.GetCellView(cellViewThreePrefab!);
            three.transform.localScale = System.Numerics.Vector3.One;
            three.name = name;
            three.SetData(Enumerable.Range(0, PerRow).Select(At).ToArray(), worksType, grid);
            return three;
        }
        var two = (WorksLevelCellView)s.GetCellView(cellViewPrefab!);
        two.transform.localScale = System.Numerics.Vector3.One;
        two.name = name;
        two.SetData(At(0), At(1), worksType, grid);
        return two;
    }

    /// <summary>Called when the list recycles a row.</summary>
    public void RecycleCellView(RecyclingCellView view)
    {
        (view as WorksLevelCellView)?.CellWillRecycle();
        (view as WorksLevelCellThreeView)?.CellWillRecycle();
        RowSlots.MoveAway(view);
    }

    /// <summary>Remembers the tab's scroll position.</summary>
    public void OnScrollerScrolled(RecyclingScroller s, float position, float scrollSize)
    {
        var offsets = GameModule.Instance?.curWorkOffset;
        int slot = GetIndexByType();
        if (offsets is null || slot >= offsets.Length) return;
        offsets[slot] = position <= 0 || scrollSize <= 0 ? 0 : position / scrollSize;
    }
}
