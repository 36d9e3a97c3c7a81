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

    private static bool IsThree => GameModule.Instance?.isThree ?? false;

    /// <summary>Takes the feed and shows it at the remembered position.</summary>
    public void SetData()
    {
        dailyEntityList = PlayerModule.Instance?.GetDailyLevelList() ?? new List<DailyLevelData>();
        if (vScroller is null) return;
        vScroller.Delegate = this;
        vScroller.cellViewWillRecycle = RecycleCellView;
        vScroller.scrollerScrolled = OnScrollerScrolled;
        vScroller.ReloadData(GameModule.Instance?.curDailyOffset ?? 0);
    }

    public int GetNumberOfCells(RecyclingScroller s) => dailyEntityList.Count == 0 ? 1 : dailyEntityList.Count;

    public float GetCellViewSize(RecyclingScroller s, int i)
    {
        if (dailyEntityList.Count == 0) return RuntimeDef.LoadCellSize;
        if (i == 0) return RuntimeDef.DailyTopCellHeight;
        if (dailyEntityList[i].l > DailyLevelData.MonthHeaderBase) return RuntimeDef.TextCellHeight;
        return IsThree ? RuntimeDef.BroadLevelCellHeight : RuntimeDef.NormalLevelCellHeight;
    }

    private static LevelData? Level(int index) =>
        index is >= 0 and < DailyLevelData.MonthHeaderBase ? PlayerModule.Instance?.GetDailyLevel(index) : null;

    public RecyclingCellView GetCellView(RecyclingScroller s, int i, int cellIndex)
    {
        if (dailyEntityList.Count == 0) return s.GetCellView(loadingCellViewPrefab!);
        var row = dailyEntityList[i];
        if (i == 0)
        {
            var first = (DailyLevelFirstView)s.GetCellView(firstCellViewPrefab!);
            first.transform.localScale = System.Numerics.Vector3.One;
            first.SetData(Level(row.l)?.n ?? "");
            first.Show();
            return first;
        }
        if (row.l > DailyLevelData.MonthHeaderBase)
        {
            var header = (TextCellView)s.GetCellView(textCellViewPrefab!);
            header.transform.localScale = System.Numerics.Vector3.One;
            header.SetData(GalleryDates.MonthName(row.l - DailyLevelData.MonthHeaderBase, GalleryDates.PlayerCulture()));
            return header;
        }
        if (IsThree)
        {
            var three = (DailyLevelCellThreeView)s.GetCellView(cellViewThreePrefab!);
            three.transform.localScale = System.Numerics.Vector3.One;
            three.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            three.SetData(Level(row.l), Level(row.m), Level(row.r), row.ld, row.md, row.rd);
            return three;
        }
        var two = (DailyLevelCellView)s.GetCellView(cellViewPrefab!);
        two.transform.localScale = System.Numerics.Vector3.One;
        two.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        two.SetData(Level(row.l), Level(row.r), row.ld, row.rd);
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
