using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Gallery;

/// <summary>A category page: a vertical list of rows of two or three tiles, or one loading row.</summary>
public sealed class LevelListView : RecyclingCellView, IRecyclingScrollerDelegate
{
    /// <summary>The page's vertical list.</summary>
    public RecyclingScroller? scroller;
    /// <summary>Row template of two tiles.</summary>
    public LevelCellView? cellViewPrefab;
    /// <summary>Row template of three tiles.</summary>
    public LevelCellThreeView? cellViewThreePrefab;
    /// <summary>Loading row template.</summary>
    public LoadingCellView? loadingCellViewPrefab;
    /// <summary>The page's category.</summary>
    [NonSerialized] public LevelListData? data;
    /// <summary>Pictures in the list when it was last loaded.</summary>
    [NonSerialized] public int levelCount;

    [NonSerialized] private MessageHandler<string>? onReload;

    /// <summary>The page's grid, from the page's width when the list was last loaded.</summary>
    [NonSerialized] public GalleryGrid grid = GalleryGrid.For(RuntimeDef.StandardResolution.X);

    /// <summary>The page's width, set by the pager before it shows the page; 0 takes the page's own rectangle.</summary>
    [NonSerialized] public float pageWidth;

    private int PerRow => grid.Columns;

    protected override void Start()
    {
        onReload = ReloadLevelListHandler;
        Messages.ReloadLevel.Subscribe(onReload);
    }

    protected override void OnDestroy()
    {
        if (onReload is not null && MessageModule.Exists) Messages.ReloadLevel.Unsubscribe(onReload);
    }

    /// <summary>Shows a category, reloading its list, at its remembered position.</summary>
    public void SetData(LevelListData? d)
    {
        if (d is null) return;
        data = d;
        d.LoadLevel();
        levelCount = d.levelList.Count;
        if (scroller is null) return;
        scroller.cellViewWillRecycle = RecycleCellView;
        scroller.Delegate = this;
        scroller.scrollerScrolled = OnScrollerScrolled;
        MeasureGrid();
        scroller.ReloadData(StoredOffset());
    }

    private float StoredOffset()
    {
        var offsets = GameModule.Instance?.curCategoryOffsetY;
        return data is not null && offsets is not null && data.index < offsets.Length ? offsets[data.index] : 0f;
    }

    public int GetNumberOfCells(RecyclingScroller s) => levelCount == 0 ? 1 : RowSlots.RowCount(levelCount, PerRow);

    public float GetCellViewSize(RecyclingScroller s, int dataIndex) => levelCount == 0 ? RuntimeDef.LoadCellSize : grid.RowHeight;

    // The page is as wide as the pager's window: its grid follows that width.
    private void MeasureGrid()
    {
        float width = pageWidth > 0 ? pageWidth : transform is RectTransform rt ? rt.rect.width : 0;
        if (width > 0) grid = GalleryGrid.For(width);
    }

    public RecyclingCellView GetCellView(RecyclingScroller s, int row, int cellIndex)
    {
        if (levelCount == 0 || data is null) return s.GetCellView(loadingCellViewPrefab!);
        var slots = RowSlots.Slots(data.levelList, row, PerRow);
        if (PerRow > 2)
        {
            var three = (LevelCellThreeView)s.GetCellView(cellViewThreePrefab!);
            three.transform.localScale = System.Numerics.Vector3.One;
            three.name = data.category + "-" + row;
            three.SetData(slots, grid);
            return three;
        }
        var two = (LevelCellView)s.GetCellView(cellViewPrefab!);
        two.transform.localScale = System.Numerics.Vector3.One;
        two.name = data.category + "-" + row;
        two.SetData(slots[0], slots[1], grid);
        return two;
    }

    /// <summary>Called when the list recycles a row.</summary>
    public void RecycleCellView(RecyclingCellView view)
    {
        (view as LevelCellView)?.CellWillRecycle();
        (view as LevelCellThreeView)?.CellWillRecycle();
        RowSlots.MoveAway(view);
    }

    /// <summary>Remembers the page's scroll position.</summary>
    public void OnScrollerScrolled(RecyclingScroller s, float position, float scrollSize)
    {
        var offsets = GameModule.Instance?.curCategoryOffsetY;
        if (data is null || offsets is null || data.index >= offsets.Length) return;
        offsets[data.index] = position <= 0 || scrollSize <= 0 ? 0 : position / scrollSize;
    }

    /// <summary>Lets go of every row before the pager reuses the page.</summary>
    public void RecyclePageView()
    {
        if (scroller?.scrollRect.content is not { } content) return;
        foreach (var row in content.screenObject.GetComponentsInChildren<RecyclingCellView>(true))
        {
            if (row == this) continue;
            (row as LevelCellThreeView)?.CellWillRecycle();
            (row as LevelCellView)?.CellWillRecycle();
            if (row is LevelCellView or LevelCellThreeView) RowSlots.MoveAway(row);
        }
    }

    /// <summary>The visible rows show their pictures again.</summary>
    public override void RefreshCellView() => scroller?.RefreshActiveCellViews();

    /// <summary>Takes the category's list again; with <paramref name="reset"/> from the top.</summary>
    public void ReloadLevelList(bool reset)
    {
        if (data is null) return;
        data.LoadLevel();
        levelCount = data.levelList.Count;
        var offsets = GameModule.Instance?.curCategoryOffsetY;
        if (reset && offsets is not null && data.index < offsets.Length) offsets[data.index] = 0;
        MeasureGrid();
        scroller?.ReloadData(StoredOffset());
    }

    private void ReloadLevelListHandler(object? sender, string category)
    {
        if (data is not null && category == data.category) ReloadLevelList(true);
    }
}
