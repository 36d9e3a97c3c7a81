namespace Vireline.Engine.UI;

/// <summary>What a recycling list asks its owner: how many cells, how long each is, and a view for each.</summary>
public interface IRecyclingScrollerDelegate
{
    /// <summary>Number of cells.</summary>
    int GetNumberOfCells(RecyclingScroller scroller);

    /// <summary>Length of cell <paramref name="dataIndex"/> along the scroll axis, in reference units.</summary>
    float GetCellViewSize(RecyclingScroller scroller, int dataIndex);

    /// <summary>
    /// A view configured for cell <paramref name="dataIndex"/>; take it from
    /// <see cref="RecyclingScroller.GetCellView"/> so that it is reused.
    /// </summary>
    RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
}
