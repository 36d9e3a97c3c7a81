using System.Collections;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Gallery;

/// <summary>The library's horizontal pager: one page per category, turned by swipes, tabs, wheel and arrow keys.</summary>
public sealed class LevelListControl : Behaviour, IRecyclingScrollerDelegate
{
    /// <summary>The tab strip.</summary>
    public NavCellControl? navCellControl;
    /// <summary>The pager list.</summary>
    public RecyclingScroller? hScroller;
    /// <summary>The page view template.</summary>
    public LevelListView? pageViewPrefab;
    /// <summary>Tween kind of animated page changes.</summary>
    public Ease hScrollerTweenType = Ease.Linear;
    /// <summary>Seconds of an animated page change.</summary>
    public float hScrollerTweenTime = 0.25f;
    /// <summary>The swipe handler on the pager.</summary>
    public ScrollRectPage? page;
    /// <summary>One entry per category.</summary>
    [NonSerialized] public List<LevelListData> data = new();
    /// <summary>The page shown; −1 before the first is chosen.</summary>
    [NonSerialized] public int curIndex = -1;

    protected override void Awake() => Hook();

    private void Hook()
    {
        if (hScroller is not null)
        {
            // Right-to-left languages read the categories from the right, as the tabs above them.
            hScroller.rightToLeft = GalleryDirection.Mirrored;
            hScroller.Delegate = this;
            hScroller.cellViewWillRecycle = RecycleCellView;
        }
        page ??= GetComponent<ScrollRectPage>();
        if (page is not null)
        {
            page.endDragEvent = endDragEvent;
            page.rightToLeft = GalleryDirection.Mirrored;
        }
        UpdatePage();
    }

    /// <summary>Builds the pages and opens the remembered category.</summary>
    public void Init()
    {
        Hook();
        data.Clear();
        var cats = PlayerModule.Instance?.categoryConfig?.data;
        if (cats is not null)
            for (int i = 0; i < cats.Count; i++)
            {
                var d = new LevelListData();
                d.Init(i, cats[i].n);
                data.Add(d);
            }
        hScroller?.ReloadData(0);
        laidOutWidth = hScroller?.ScrollRectSize ?? 0;
        int wanted = GameModule.Instance?.curCategoryIndex ?? 0;
        if (wanted != 0 && screenObject.activeInHierarchy) StartRoutine(OpenLater(wanted));
        else if (wanted != 0) pendingOpen = wanted;
        else SetCurrentChapter(0);
        UpdatePage();
    }

    private int pendingOpen = -1;

    protected override void Start()
    {
        if (pendingOpen >= 0) StartRoutine(OpenLater(pendingOpen));
        pendingOpen = -1;
    }

    private IEnumerator OpenLater(int index)
    {
        yield return null;
        ChangeChapterPageNoTween(index, () => navCellControl?.SetDefaultSelectedFirst(index));
    }

    // The pager's width when its pages were last laid out.
    [NonSerialized] private float laidOutWidth;

    // A pager that changed width (the first layout pass of the canvas, a resized window) lays its
    // pages out again at the new width, on the same category.
    protected override void LateUpdate()
    {
        if (hScroller is null || data.Count == 0) return;
        float width = hScroller.ScrollRectSize;
        if (width <= 0 || Math.Abs(width - laidOutWidth) < 0.5f) return;
        laidOutWidth = width;
        int index = curIndex < 0 ? 0 : curIndex;
        hScroller.ReloadData(0);
        hScroller.JumpToDataIndex(index, 0, 0, true, hScrollerTweenType, 0f);
    }

    protected override void Update()
    {
        // Left and right arrows turn the category, as a swipe would, towards the arrow's side of the strip
        // (not while a popup has the keys).
        if (Vireline.UI.PopupStack.Blocking) return;
        int back = GalleryDirection.Mirrored ? 1 : -1;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) endDragEvent(curIndex + back, _ => { });
        else if (Input.GetKeyDown(KeyCode.RightArrow)) endDragEvent(curIndex - back, _ => { });
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => data.Count;

    // One category per page: a page is exactly as wide as the pager's window.
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) =>
        scroller.ScrollRectSize > 0 ? scroller.ScrollRectSize : RuntimeDef.StandardResolution.X;

    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var view = (LevelListView)scroller.GetCellView(pageViewPrefab!);
        view.transform.localScale = System.Numerics.Vector3.One;
        Tweens.Kill(view.transform, true);
        var p = view.transform.localPosition;
        view.transform.localPosition = p with { Z = 0 };
        var container = view.screenObject.Find("Container");
        if (container is not null) container.transform.localPosition = System.Numerics.Vector3.Zero;
        view.pageWidth = GetCellViewSize(scroller, dataIndex);
        view.SetData(data[dataIndex]);
        view.name = "Page_" + data[dataIndex].category;
        return view;
    }

    /// <summary>Called when the pager recycles a page.</summary>
    public void RecycleCellView(RecyclingCellView view)
    {
        if (view is LevelListView page) page.RecyclePageView();
    }

    /// <summary>A swipe (or wheel, or key) aims at page <paramref name="index"/>; true back when the page exists.</summary>
    public void endDragEvent(int index, Action<bool> callBack)
    {
        bool exists = GetLevelListData(index) is not null;
        callBack(exists);
        if (exists) ChangeChapterPage(index, () => navCellControl?.SetDefaultSelected(index));
    }

    /// <summary>Slides to a page and runs <paramref name="action"/> at once.</summary>
    public void ChangeChapterPage(int index, Action? action) => ChangePage(index, action, hScrollerTweenTime);

    /// <summary>Jumps to a page and runs <paramref name="action"/> at once.</summary>
    public void ChangeChapterPageNoTween(int index, Action? action) => ChangePage(index, action, 0f);

    private void ChangePage(int index, Action? action, float seconds)
    {
        if (GetLevelListData(index) is not null)
        {
            hScroller?.JumpToDataIndex(index, 0, 0, true, hScrollerTweenType, seconds);
            SetCurrentChapter(index);
            action?.Invoke();
        }
        UpdatePage();
    }

    private void UpdatePage()
    {
        if (page is null) return;
        page.curCategoryIndex = curIndex;
        page.categoryCount = data.Count;
    }

    /// <summary>Records the page shown (0 for an index out of range).</summary>
    public void SetCurrentChapter(int index)
    {
        if (index == curIndex) return;
        curIndex = index >= 0 && index < data.Count ? index : 0;
    }

    /// <summary>The page data, or null outside the pages.</summary>
    public LevelListData? GetLevelListData(int index) => index >= 0 && index < data.Count ? data[index] : null;

    /// <summary>Visible pages refresh their visible rows.</summary>
    public void RefreshListView() => hScroller?.RefreshActiveCellViews();

    /// <summary>The current page view, or null when it is not on screen.</summary>
    public LevelListView? CurLevelListView() => hScroller?.GetCellViewAtDataIndex(curIndex) as LevelListView;

    /// <summary>The current page's vertical list, or null.</summary>
    public RecyclingScroller? CurChapterScroller() => CurLevelListView()?.scroller;

    /// <summary>The current page's nested scroll view, or null.</summary>
    public ScrollRectNestedCommon? CurChapterVecScroller() => CurLevelListView()?.scroller?.GetComponent<ScrollRectNestedCommon>();

    /// <summary>The current page's category, or empty.</summary>
    public string CurCategory() => GetLevelListData(curIndex)?.category ?? "";
}
