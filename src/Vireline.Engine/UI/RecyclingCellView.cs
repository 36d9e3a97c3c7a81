namespace Vireline.Engine.UI;

/// <summary>
/// Base of the views a recycling list shows: one per visible cell, taken from a pool of views made
/// from the same template and handed back when its cell scrolls out of sight.
/// </summary>
public class RecyclingCellView : Behaviour
{
    /// <summary>A name for the kind of view (for the owner's own bookkeeping).</summary>
    public string cellIdentifier = "";

    /// <summary>The data index the view shows now, −1 while pooled.</summary>
    public int dataIndex { get; internal set; } = -1;

    /// <summary>The cell index the view shows now (equal to the data index: the list does not loop).</summary>
    public int cellIndex { get; internal set; } = -1;

    /// <summary>True while the view shows a cell.</summary>
    public bool active { get; internal set; }

    /// <summary>The template this view was made from; views go back to that template's pool.</summary>
    internal RecyclingCellView? template;

    /// <summary>Redraws the view from its data; called by <see cref="RecyclingScroller.RefreshActiveCellViews"/>.</summary>
    public virtual void RefreshCellView() { }
}
