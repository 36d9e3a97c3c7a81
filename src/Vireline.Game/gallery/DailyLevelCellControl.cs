using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Gallery;

/// <summary>The daily feed's list: today, month headers and rows of daily pictures.</summary>
public sealed class DailyLevelCellControl : Behaviour, IRecyclingScrollerDelegate
{
    /// <summary>The list.</summary>
    public RecyclingScroller? vScroller;
    /// <summary>Row templates: two tiles, three tiles, today, month header, loading.</summary>
    public DailyLevelCellView? cellViewPrefab;
    /// <summary>Three-tile row template.</summary>
    public DailyLevelCellThreeView? cellViewThreePrefab;
    /// <summary>Today view template.</summary>
    public DailyLevelFirstView? firstCellViewPrefab;
    /// <summary>Month header template.</summary>
    public TextCellView? textCellViewPrefab;
    /// <summary>Loading row template.</summary>
    public LoadingCellView? loadingCellViewPrefab;
    /// <summary>The feed's rows.</summary>
    [NonSerialized] public List<DailyLevelData> dailyEntityList = new();
    /// <summary>The list's rows: the feed regrouped into rows of the grid's column count.</summary>
    [NonSerialized] public List<DailyRow> rows = new();
    /// <summary>The list's grid, from its width when it was last loaded.</summary>
    [NonSerialized] public GalleryGrid grid = GalleryGrid.For(RuntimeDef.StandardResolution.X);

    /// <summary>Takes the feed and shows it at the remembered position.</summary>
    public void SetData()
    {
        dailyEntityList = PlayerModule.Instance?.GetDailyLevelList() ?? new List<DailyLevelData>();
        if (vScroller is null) return;
        vScroller.Delegate = this;
        vScroller.cellViewWillRecycle = RecycleCellView;
        vScroller.scrollerScrolled = OnScrollerScrolled;
        grid = GalleryGrid.ForList(vScroller);
        rows = DailyRow.Regroup(dailyEntityList, grid.Columns);
        vScroller.ReloadData(GameModule.Instance?.curDailyOffset ?? 0);
    }

    // A list whose width changed since it was laid out (the canvas's first layout pass, a resized
    // window) regroups and lays its rows out again for the new width, at the same place.
    protected override void LateUpdate()
    {
        if (vScroller is null || vScroller.Delegate != this) return;
        var now = GalleryGrid.ForList(vScroller);
        if (now == grid) return;
        grid = now;
        rows = DailyRow.Regroup(dailyEntityList, grid.Columns);
        vScroller.ReloadData(vScroller.NormalizedScrollPosition);
    }

    public int GetNumberOfCells(RecyclingScroller s) => rows.Count == 0 ? 1 : rows.Count;

    public float GetCellViewSize(RecyclingScroller s, int i)
    {
        if (rows.Count == 0) return RuntimeDef.LoadCellSize;
        if (i == 0) return RuntimeDef.DailyTopCellHeight;
        if (rows[i].month >= 0) return RuntimeDef.TextCellHeight;
        return grid.RowHeight;
    }

    private static LevelData? Level(int index) =>
        index is >= 0 and < DailyLevelData.MonthHeaderBase ? PlayerModule.Instance?.GetDailyLevel(index) : null;

    public RecyclingCellView GetCellView(RecyclingScroller s, int i, int cellIndex)
    {
        if (rows.Count == 0) return s.GetCellView(loadingCellViewPrefab!);
        var row = rows[i];
        if (row.today >= 0 || i == 0)
        {
            var first = (DailyLevelFirstView)s.GetCellView(firstCellViewPrefab!);
            first.transform.localScale = System.Numerics.Vector3.One;
            first.SetData(Level(row.today)?.n ?? "");
            first.Show();
            return first;
        }
        if (row.month >= 0)
        {
            var header = (TextCellView)s.GetCellView(textCellViewPrefab!);
            header.transform.localScale = System.Numerics.Vector3.One;
            header.SetData(GalleryDates.MonthName(row.month, GalleryDates.PlayerCulture()));
            return header;
        }
        var slots = new (LevelData?, int)[grid.Columns];
        for (int k = 0; k < slots.Length; k++) slots[k] = k < row.levels.Length ? (Level(row.levels[k]), row.days[k]) : (null, -1);
        if (grid.Columns > 2)
        {
            var three = (DailyLevelCellThreeView)s.GetCellView(cellViewThreePrefab!);
            three.transform.localScale = System.Numerics.Vector3.One;
            three.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            three.SetData(slots, grid);
            return three;
        }
        var two = (DailyLevelCellView)s.GetCellView(cellViewPrefab!);
        two.transform.localScale = System.Numerics.Vector3.One;
        two.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        two.SetData(slots[0].Item1, slots[1].Item1, slots[0].Item2, slots[1].Item2, grid);
        return two;
    }

    /// <summary>Called when the list recycles a row.</summary>
    public void RecycleCellView(RecyclingCellView view)
    {
        switch (view)
        {
            case DailyLevelFirstView first: first.Hide(); break;
            case DailyLevelCellView two: two.CellWillRecycle(); break;
            case DailyLevelCellThreeView three: three.CellWillRecycle(); break;
            case TextCellView text: text.Hide(); break;
        }
        RowSlots.MoveAway(view);
    }

    /// <summary>Remembers the scroll position.</summary>
    public void OnScrollerScrolled(RecyclingScroller s, float position, float scrollSize)
    {
        if (GameModule.Instance is { } gm) gm.curDailyOffset = position <= 0 || scrollSize <= 0 ? 0 : position / scrollSize;
    }

    /// <summary>Glides back to today.</summary>
    public void ResetScroll() => vScroller?.JumpToDataIndex(0, 0, 0, true, Ease.Linear, 0.3f);

    /// <summary>Visible rows show their pictures again.</summary>
    public void RefreshView() => vScroller?.RefreshActiveCellViews();
}
