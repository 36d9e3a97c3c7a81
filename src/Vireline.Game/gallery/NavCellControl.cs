using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>The library's strip of category tabs, each as wide as its title.</summary>
public sealed class NavCellControl : Behaviour, IRecyclingScrollerDelegate
{
    /// <summary>The pager the tabs drive.</summary>
    public LevelListControl? levelListControl;
    /// <summary>A text used only to measure titles.</summary>
    public Text? preText;
    /// <summary>The strip.</summary>
    public RecyclingScroller? hScroller;
    /// <summary>The tab view template.</summary>
    public NavCellView? cellViewPrefab;
    /// <summary>The tabs.</summary>
    [NonSerialized] public List<NavCellData> data = new();
    /// <summary>The selected tab.</summary>
    [NonSerialized] public int curIndex;
    /// <summary>Narrowest tab.</summary>
    public float minWidth = 150f;

    protected override void Awake() => Hook();

    private void Hook()
    {
        if (hScroller is null) return;
        hScroller.rightToLeft = GalleryDirection.Mirrored;
        hScroller.Delegate = this;
        hScroller.cellViewWillRecycle = RecycleCellView;
    }

    /// <summary>Builds one tab per category and shows the strip from its start.</summary>
    public void Init()
    {
        Hook();
        data.Clear();
        curIndex = GameModule.Instance?.curCategoryIndex ?? 0;
        var cats = PlayerModule.Instance?.categoryConfig?.data;
        if (cats is not null)
            for (int i = 0; i < cats.Count; i++)
                data.Add(new NavCellData { index = i, n = cats[i].n, isSelected = i == curIndex });
        hScroller?.ReloadData(0);
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => data.Count;

    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => TabWidth(MeasureTitle(data[dataIndex].n), minWidth);

    /// <summary>A tab's width for a title of <paramref name="titleWidth"/>.</summary>
    public static float TabWidth(float titleWidth, float minWidth) => Math.Max(titleWidth + 80f, minWidth);

    private float MeasureTitle(string key)
    {
        if (preText is null) return 0;
        preText.text = key.ToLocale();
        return preText.preferredWidth;
    }

    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var view = (NavCellView)scroller.GetCellView(cellViewPrefab!);
        view.transform.localScale = System.Numerics.Vector3.One;
        view.navCellClickDelegate = OnClickNavCellBtnDelegate;
        var p = view.transform.localPosition;
        view.transform.localPosition = p with { Z = 0 };
        view.name = data[dataIndex].n;
        view.SetData(data[dataIndex]);
        return view;
    }

    /// <summary>Called when the strip recycles a tab view.</summary>
    public void RecycleCellView(RecyclingCellView view) => (view as NavCellView)?.RecyleCell();

    /// <summary>A tab press: select it and jump the pager there.</summary>
    public void OnClickNavCellBtnDelegate(int value)
    {
        if (value == curIndex) return;
        SetDefaultSelected(value);
        levelListControl?.ChangeChapterPageNoTween(value, null);
    }

    /// <summary>Selects a tab, records it, and slides the strip to show it.</summary>
    public void SetDefaultSelected(int index)
    {
        Select(index);
        if (GameModule.Instance is { } gm) gm.curCategoryIndex = curIndex;
        hScroller?.JumpToDataIndex(index, 1, 1, true, Ease.Linear, 0.2f);
    }

    /// <summary>Selects a tab at once, without recording it.</summary>
    public void SetDefaultSelectedFirst(int index)
    {
        Select(index);
        hScroller?.JumpToDataIndex(curIndex, 1, 1, true, Ease.Linear, 0f);
    }

    private void Select(int index)
    {
        curIndex = index >= 0 && index < data.Count ? index : 0;
        for (int i = 0; i < data.Count; i++) data[i].isSelected = i == curIndex;
        hScroller?.RefreshActiveCellViews();
    }

    /// <summary>Scrolls a tab into view when it is off screen.</summary>
    public void CheckMoveToTarget(int index, bool isLeft, bool immediate)
    {
        if (hScroller is null || hScroller.GetCellViewAtDataIndex(index) is not null) return;
        if (isLeft) hScroller.JumpToDataIndex(index, 0, 0, false, Ease.Linear, 0.2f);
        else hScroller.JumpToDataIndex(index, 1, 1, false, Ease.Linear, 0.2f);
    }

    /// <summary>Keeps the tab two places before or after the selected one in view.</summary>
    public void CheckNeighborInScreen(bool isLeft)
    {
        int target = isLeft ? curIndex - 2 : curIndex + 2;
        if (target < 0 || target >= data.Count) target = curIndex;
        CheckMoveToTarget(target, isLeft, false);
    }
}
