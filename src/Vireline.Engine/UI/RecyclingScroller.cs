using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>
/// A recycling scroll list on top of a <see cref="ScrollRect"/> on the same object: only the cells in
/// view exist as views; views leaving the view go back to a pool per template and are handed out
/// again for cells coming into view. The owner is the data source (<see cref="Delegate"/>). The scroll
/// position runs from 0 at the start (top of a vertical list, left of a horizontal one) to
/// <see cref="ScrollSize"/>; normalised positions divide by it. Steady scrolling allocates nothing.
/// </summary>
public sealed class RecyclingScroller : Behaviour
{
    // Run-time state belongs to each list itself: a cloned list starts empty and subscribes anew.
    [NonSerialized] private readonly RecyclingLayout layout = new();
    [NonSerialized] private readonly List<RecyclingCellView> activeViews = new();
    [NonSerialized] private readonly Dictionary<RecyclingCellView, Stack<RecyclingCellView>> pools = new();
    [NonSerialized] private readonly Action<Vector2> onScrollChanged;
    private ScrollRect? scroll;
    [NonSerialized] private Tween? jumpTween;
    [NonSerialized] private float lastPosition = float.NaN, lastViewSize = float.NaN;
    [NonSerialized] private bool configured;
    [NonSerialized] private bool refreshing;

    public RecyclingScroller() => onScrollChanged = _ => OnScrollMoved();

    /// <summary>Vertical (top to bottom) or horizontal (left to right).</summary>
    public ScrollDirection scrollDirection = ScrollDirection.Vertical;

    /// <summary>Gap between cells.</summary>
    public float spacing;

    /// <summary>Space inside the list's edges (along the axis: before the first and after the last cell).</summary>
    public UiPadding padding;

    /// <summary>The data source.</summary>
    public IRecyclingScrollerDelegate? Delegate;

    /// <summary>Called for each view just before it goes back to its pool.</summary>
    public Action<RecyclingCellView>? cellViewWillRecycle;

    /// <summary>Called whenever the list moved, with the scroll position and the scrollable size.</summary>
    public Action<RecyclingScroller, float, float>? scrollerScrolled;

    /// <summary>
    /// A horizontal list that starts at its right edge and runs leftwards, for right-to-left languages:
    /// cell 0 sits at the right and scrolling forward moves towards the left.
    /// </summary>
    public bool rightToLeft;

    private bool Reversed => rightToLeft && scrollDirection == ScrollDirection.Horizontal;

    /// <summary>The scroll view underneath.</summary>
    public ScrollRect scrollRect => scroll ??= GetComponent<ScrollRect>() ?? screenObject.AddComponent<ScrollRect>();

    /// <summary>Number of cells as of the last reload.</summary>
    public int NumberOfCells => layout.Count;

    /// <summary>Length of the visible window along the axis.</summary>
    public float ScrollRectSize
    {
        get
        {
            var r = scrollRect.viewRect.rect;
            return scrollDirection == ScrollDirection.Vertical ? r.height : r.width;
        }
    }

    /// <summary>How far the list can scroll.</summary>
    public float ScrollSize => layout.ScrollSize(ScrollRectSize);

    /// <summary>The scroll position, 0 at the start; setting it clamps to the list's ends and stops any fling.</summary>
    public float ScrollPosition
    {
        get
        {
            var content = scrollRect.content;
            if (content is null) return 0;
            if (scrollDirection == ScrollDirection.Vertical) return content.anchoredPosition.Y;
            return Reversed ? content.anchoredPosition.X : -content.anchoredPosition.X;
        }
        set
        {
            EnsureConfigured();
            var content = scrollRect.content!;
            float p = Math.Clamp(float.IsFinite(value) ? value : 0, 0, ScrollSize);
            var a = content.anchoredPosition;
            content.anchoredPosition = scrollDirection == ScrollDirection.Vertical ? new Vector2(a.X, p) : new Vector2(Reversed ? p : -p, a.Y);
            scrollRect.StopMovement();
            RefreshVisible(force: false);
            ReportScroll();
        }
    }

    /// <summary>The scroll position divided by the scrollable size (0 when nothing scrolls).</summary>
    public float NormalizedScrollPosition
    {
        get
        {
            float size = ScrollSize;
            return size <= 0 ? 0 : Math.Clamp(ScrollPosition / size, 0, 1);
        }
    }

    /// <summary>The views showing cells now, in data order.</summary>
    public IReadOnlyList<RecyclingCellView> ActiveCellViews => activeViews;

    /// <summary>Number of pooled views waiting for reuse.</summary>
    public int RecycledCount
    {
        get
        {
            int n = 0;
            foreach (var p in pools.Values) n += p.Count;
            return n;
        }
    }

    /// <summary>Start and length of cell <paramref name="dataIndex"/> along the axis.</summary>
    public float GetCellStart(int dataIndex) => layout.CellStart(dataIndex);

    protected override void Awake() => EnsureConfigured();

    protected override void OnDestroy()
    {
        jumpTween?.Kill();
        if (scroll is not null) scroll.onValueChanged.RemoveListener(onScrollChanged);
    }

    protected override void LateUpdate()
    {
        if (jumpTween is { isActive: true } && scrollRect.isDragging)
        {
            jumpTween.Kill();
            jumpTween = null;
        }
        RefreshVisible(force: false);
    }

    /// <summary>
    /// A view for a cell, from <paramref name="template"/>'s pool or freshly cloned from it; call from
    /// the delegate's <see cref="IRecyclingScrollerDelegate.GetCellView"/>.
    /// </summary>
    public RecyclingCellView GetCellView(RecyclingCellView template)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureConfigured();
        var key = template.template ?? template;
        if (pools.TryGetValue(key, out var pool))
        {
            while (pool.Count > 0)
            {
                var v = pool.Pop();
                if (v.isDestroyed || v.isDestroyPending) continue;
                v.screenObject.SetActive(true);
                return v;
            }
        }
        var clone = ScreenObject.Clone(template, scrollRect.content!.screenObject);
        clone.template = key;
        if (!clone.screenObject.activeSelf) clone.screenObject.SetActive(true);
        return clone;
    }

    /// <summary>Rebuilds every view from the data source and scrolls to <paramref name="normalizedPosition"/> (0 start, 1 end).</summary>
    public void ReloadData(float normalizedPosition = 0f)
    {
        EnsureConfigured();
        jumpTween?.Kill();
        jumpTween = null;
        for (int i = activeViews.Count - 1; i >= 0; i--) Recycle(activeViews[i]);
        activeViews.Clear();
        DropStrayViews();

        int count = 0;
        try { count = Math.Max(0, Delegate?.GetNumberOfCells(this) ?? 0); }
        catch (Exception e) { Log.Error($"[RecyclingScroller] counting cells of '{name}' failed, e = {e}"); }
        layout.spacing = spacing;
        bool vertical = scrollDirection == ScrollDirection.Vertical;
        layout.paddingStart = vertical ? padding.top : padding.left;
        layout.paddingEnd = vertical ? padding.bottom : padding.right;
        layout.Resize(count);
        for (int i = 0; i < count; i++)
        {
            float size = 0;
            try { size = Delegate!.GetCellViewSize(this, i); }
            catch (Exception e) { Log.Error($"[RecyclingScroller] size of cell {i} failed, e = {e}"); }
            layout.SetSize(i, size);
        }
        layout.Rebuild();

        var content = scrollRect.content!;
        float length = layout.ContentSize;
        if (vertical) content.sizeDelta = new Vector2(0, length);
        else content.sizeDelta = new Vector2(length, 0);
        scrollRect.SyncGeometry();

        float n = float.IsFinite(normalizedPosition) ? Math.Clamp(normalizedPosition, 0, 1) : 0;
        float p = n * ScrollSize;
        content.anchoredPosition = vertical ? new Vector2(0, p) : new Vector2(Reversed ? p : -p, 0);
        scrollRect.StopMovement();
        RefreshVisible(force: true);
        ReportScroll();
    }

    /// <summary>Asks every visible view to redraw itself.</summary>
    public void RefreshActiveCellViews()
    {
        for (int i = 0; i < activeViews.Count; i++)
        {
            try { activeViews[i].RefreshCellView(); }
            catch (Exception e) { Log.Error($"[RecyclingScroller] refreshing a view failed, e = {e}"); }
        }
    }

    /// <summary>The view showing cell <paramref name="dataIndex"/>, or null when it is not in view.</summary>
    public RecyclingCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        for (int i = 0; i < activeViews.Count; i++)
            if (activeViews[i].dataIndex == dataIndex) return activeViews[i];
        return null;
    }

    /// <summary>Destroys every pooled view (views in use stay).</summary>
    public void ClearRecycled()
    {
        foreach (var pool in pools.Values)
            while (pool.Count > 0)
            {
                var v = pool.Pop();
                if (!v.isDestroyed) ScreenObject.Destroy(v.screenObject);
            }
        pools.Clear();
    }

    /// <summary>
    /// Scrolls so that the point <paramref name="cellOffset"/> of cell <paramref name="dataIndex"/> (0 its
    /// start, 1 its end) meets the point <paramref name="scrollerOffset"/> of the view (0 its start, 1
    /// its end), clamped to the list's ends; with <paramref name="useSpacing"/> the spacing is kept on
    /// the aligned side. Animated with <paramref name="tweenType"/> over <paramref name="tweenTime"/>
    /// seconds of real time, at once when the time is 0. <paramref name="jumpComplete"/> runs at the end.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        Ease tweenType = Ease.Linear, float tweenTime = 0f, Action? jumpComplete = null)
    {
        EnsureConfigured();
        jumpTween?.Kill();
        jumpTween = null;
        if (layout.Count == 0)
        {
            jumpComplete?.Invoke();
            return;
        }
        float target = layout.JumpPosition(dataIndex, ScrollRectSize, scrollerOffset, cellOffset, useSpacing);
        scrollRect.StopMovement();
        if (tweenTime <= 0f || Math.Abs(target - ScrollPosition) < 1e-3f)
        {
            ScrollPosition = target;
            jumpComplete?.Invoke();
            return;
        }
        jumpTween = Tweens.To(() => ScrollPosition, v => ScrollPosition = v, target, tweenTime)
            .SetEase(tweenType).SetUpdate(unscaledTime: true).SetTarget(this).OnComplete(jumpComplete);
    }

    /// <summary>The position a jump with these arguments would end at.</summary>
    public float GetJumpPosition(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true)
        => layout.JumpPosition(dataIndex, ScrollRectSize, scrollerOffset, cellOffset, useSpacing);

    private void EnsureConfigured()
    {
        var sr = scrollRect;
        if (!configured)
        {
            configured = true;
            sr.onValueChanged.AddListener(onScrollChanged);
        }
        sr.vertical = scrollDirection == ScrollDirection.Vertical;
        sr.horizontal = scrollDirection == ScrollDirection.Horizontal;
        if (sr.content is null)
        {
            var obj = new ScreenObject("Content", typeof(RectTransform));
            obj.SetParent(sr.viewRect.screenObject, false);
            sr.content = (RectTransform)obj.transform;
        }
        var c = sr.content;
        if (scrollDirection == ScrollDirection.Vertical)
        {
            if (c.anchorMin != new Vector2(0, 1) || c.anchorMax != Vector2.One || c.pivot != new Vector2(0.5f, 1))
                c.SetLayout(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, c.sizeDelta.Y));
        }
        else
        {
            float side = Reversed ? 1f : 0f;
            if (c.anchorMin != new Vector2(side, 0) || c.anchorMax != new Vector2(side, 1) || c.pivot != new Vector2(side, 0.5f))
                c.SetLayout(new Vector2(side, 0), new Vector2(side, 1), new Vector2(side, 0.5f), Vector2.Zero, new Vector2(c.sizeDelta.X, 0));
        }
    }

    // Views under the content that this list does not track (copied along when the list itself was
    // cloned while showing cells) would stay on screen for ever; they go.
    private void DropStrayViews()
    {
        var content = scrollRect.content;
        if (content is null) return;
        var so = content.screenObject;
        for (int i = so.childCount - 1; i >= 0; i--)
        {
            var v = so.GetChild(i).GetComponent<RecyclingCellView>();
            // Only views made by a list (templates themselves have none) that this list does not pool.
            if (v?.template is null || v.isDestroyPending || activeViews.Contains(v)) continue;
            if (pools.TryGetValue(v.template, out var pool) && pool.Contains(v)) continue;
            ScreenObject.Destroy(v.screenObject);
        }
    }

    private void OnScrollMoved()
    {
        if (refreshing) return;
        RefreshVisible(force: false);
        ReportScroll();
    }

    private void ReportScroll()
    {
        var cb = scrollerScrolled;
        if (cb is null) return;
        try { cb(this, ScrollPosition, ScrollSize); }
        catch (Exception e) { Log.Error($"[RecyclingScroller] scroll callback failed, e = {e}"); }
    }

    // Recycles the views that left the window and fetches views for the cells that entered it.
    private void RefreshVisible(bool force)
    {
        if (Delegate is null || refreshing) return;
        float pos = ScrollPosition, view = ScrollRectSize;
        if (!force && pos == lastPosition && view == lastViewSize) return;
        lastPosition = pos;
        lastViewSize = view;
        refreshing = true;
        try
        {
            layout.VisibleRange(pos, view, out int first, out int last);
            for (int i = activeViews.Count - 1; i >= 0; i--)
            {
                var v = activeViews[i];
                if (v.dataIndex >= first && v.dataIndex <= last && !v.isDestroyed) continue;
                activeViews.RemoveAt(i);
                Recycle(v);
            }
            if (last < first) return;
            if (activeViews.Count == 0)
            {
                for (int i = first; i <= last; i++) AddView(i, atFront: false);
                return;
            }
            int haveFirst = activeViews[0].dataIndex, haveLast = activeViews[^1].dataIndex;
            for (int i = haveFirst - 1; i >= first; i--) AddView(i, atFront: true);
            for (int i = haveLast + 1; i <= last; i++) AddView(i, atFront: false);
        }
        finally { refreshing = false; }
    }

    private void AddView(int dataIndex, bool atFront)
    {
        RecyclingCellView? v;
        try { v = Delegate!.GetCellView(this, dataIndex, dataIndex); }
        catch (Exception e)
        {
            Log.Error($"[RecyclingScroller] view for cell {dataIndex} failed, e = {e}");
            return;
        }
        if (v is null) return;
        if (v.transform.parent != scrollRect.content) v.transform.SetParent(scrollRect.content, false);
        v.dataIndex = dataIndex;
        v.cellIndex = dataIndex;
        v.active = true;
        PlaceView(v, dataIndex);
        if (atFront) activeViews.Insert(0, v); else activeViews.Add(v);
    }

    private void PlaceView(RecyclingCellView v, int dataIndex)
    {
        if (v.transform is not RectTransform rt) return;
        float start = layout.CellStart(dataIndex), size = layout.CellSize(dataIndex);
        if (scrollDirection == ScrollDirection.Vertical)
            rt.SetLayout(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1),
                new Vector2((padding.left - padding.right) / 2f, -start), new Vector2(-(padding.left + padding.right), size));
        else if (Reversed)
            rt.SetLayout(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f),
                new Vector2(-start, (padding.bottom - padding.top) / 2f), new Vector2(size, -(padding.top + padding.bottom)));
        else
            rt.SetLayout(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f),
                new Vector2(start, (padding.bottom - padding.top) / 2f), new Vector2(size, -(padding.top + padding.bottom)));
    }

    private void Recycle(RecyclingCellView v)
    {
        v.active = false;
        if (cellViewWillRecycle is { } cb)
        {
            try { cb(v); }
            catch (Exception e) { Log.Error($"[RecyclingScroller] recycle callback failed, e = {e}"); }
        }
        v.dataIndex = -1;
        v.cellIndex = -1;
        if (v.isDestroyed || v.isDestroyPending) return;
        var key = v.template ?? v;
        if (!pools.TryGetValue(key, out var pool)) pools[key] = pool = new Stack<RecyclingCellView>();
        if (!pool.Contains(v)) pool.Push(v);
        v.screenObject.SetActive(false);
    }
}
