using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The palette strip: one cell per colour still to paint, in mark-file order, in a horizontal
/// recycling list. Selecting a cell posts "SketchSelect"; a completed colour's cell shows its check
/// mark, shrinks away and is dropped.
/// </summary>
public sealed class SketchCellControl : Behaviour, IRecyclingScrollerDelegate
{
    /// <summary>The horizontal recycling list.</summary>
    public RecyclingScroller? hScroller;
    /// <summary>The cell template.</summary>
    public SketchCellView? cellViewPrefab;
    /// <summary>The cells in display order.</summary>
    public List<SketchCellData> data = new();
    /// <summary>Position of the selected cell.</summary>
    public int curIndex;
    /// <summary>A removal animation runs; selections through the strip are ignored.</summary>
    public bool inAnim;

    private bool hooked;

    protected override void Start() => Hook();

    private void Hook()
    {
        if (hooked || hScroller is null) return;
        hooked = true;
        hScroller.Delegate = this;
        hScroller.cellViewWillRecycle = RecycleCellView;
    }

    /// <inheritdoc/>
    public int GetNumberOfCells(RecyclingScroller scroller) => data.Count;

    /// <inheritdoc/>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => RuntimeDef.SketchCellWidth;

    /// <inheritdoc/>
    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var view = (SketchCellView)scroller.GetCellView(cellViewPrefab!);
        view.transform.localScale = Vector3.One;
        view.sketchCellBtnDelegate = OnSketchCellDelegate;
        var p = view.transform.localPosition;
        view.transform.localPosition = new Vector3(p.X, p.Y, 0);
        view.screenObject.name = data[dataIndex].sketchId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        view.SetData(data[dataIndex]);
        return view;
    }

    /// <summary>Stops a recycled view's animations and parks it out of sight.</summary>
    public void RecycleCellView(RecyclingCellView view)
    {
        if (view is SketchCellView cell) cell.RecyleCell();
        view.transform.position += new Vector3(10000, 10000, 0);
    }

    /// <summary>Rebuilds the cells for the given colour ids.</summary>
    public void Init(List<int> sketchList, PaintMarkData paintMarkData, PaintProgress paintProgress)
    {
        Hook();
        data.Clear();
        curIndex = 0;
        inAnim = false;
        foreach (int id in sketchList)
        {
            var sketch = paintMarkData.GetSketchOfIndex(id);
            if (sketch is null) continue;
            int done = 0;
            foreach (int z in sketch.zones)
                if (paintProgress.finishedZones.Contains(z)) done++;
            float progress = sketch.zones.Count > 0 ? (float)done / sketch.zones.Count : 0f;
            data.Add(new SketchCellData
            {
                sketchId = sketch.id,
                progress = progress,
                color = PngUtility.RGB2Color(sketch.r, sketch.g, sketch.b),
            });
        }
        hScroller?.ReloadData(0f);
        SetDefaultSelected(0);
    }

    /// <summary>Selects a cell (the first when the index is out of range).</summary>
    public void SetDefaultSelected(int index)
    {
        if (curIndex >= 0 && curIndex < data.Count) data[curIndex].isSelected = false;
        int next = index >= 0 && index < data.Count ? index : 0;
        curIndex = next;
        if (next < data.Count) data[next].isSelected = true;
        hScroller?.RefreshActiveCellViews();
    }

    /// <summary>Sets a cell's progress.</summary>
    public void UpdateProgress(int index, float progress)
    {
        if (index < 0 || index >= data.Count) return;
        data[index].progress = progress;
        hScroller?.GetCellViewAtDataIndex(index)?.RefreshCellView();
    }

    /// <summary>Animates the removal of a cell; <paramref name="onComplete"/> gets true after an animation, false without one.</summary>
    public void RemoveSketchCell(int index, Action<bool> onComplete)
    {
        if (hScroller?.GetCellViewAtDataIndex(index) is not SketchCellView view || !view.screenObject.activeInHierarchy)
        {
            onComplete(false);
            return;
        }
        inAnim = true;
        view.SetDelete(onComplete);
    }

    /// <summary>Drops a removed cell's data and selects <paramref name="cur"/>.</summary>
    public void DeleteCell(int pre, int cur)
    {
        if (pre < 0 || cur < 0 || pre >= data.Count || cur >= data.Count)
        {
            // The last cell, or the only one left: its data still goes.
            if (pre >= 0 && pre < data.Count && (cur < 0 || data.Count == 1))
            {
                data.RemoveAt(pre);
                curIndex = 0;
                hScroller?.ReloadData(hScroller.NormalizedScrollPosition);
            }
            inAnim = false;
            return;
        }
        data.RemoveAt(pre);
        curIndex = Math.Min(cur, data.Count - 1);
        hScroller?.ReloadData(hScroller.NormalizedScrollPosition);
        inAnim = false;
    }

    /// <summary>A colour was chosen by a cell (isJump false) or by a long press on the picture (isJump true).</summary>
    public void OnSketchCellDelegate(int value, bool isJump)
    {
        if (inAnim) return;
        if (curIndex >= 0 && curIndex < data.Count && data[curIndex].sketchId == value) return;
        int index = data.FindLastIndex(d => d.sketchId == value);
        SetDefaultSelected(index);
        if (isJump && index >= 0)
            hScroller?.JumpToDataIndex(index, 1f, 1f, false, Ease.Linear, 0.2f);
        Messages.SketchSelect.Post(this, value);
    }
}
