using Vireline.Engine;

/// <summary>
/// The library's category pager: at the end of a drag it picks the page the drag aims at (a move past
/// <see cref="Threshold"/> turns one page) and lets its owner animate there. Sideways wheel turns and
/// Shift+wheel turn one page per notch.
/// </summary>
public class ScrollRectPage : ScrollRectReEx
{
    /// <summary>Horizontal distance in screen pixels that turns the page.</summary>
    public float Threshold = 200f;
    /// <summary>The page shown; kept current by the owner.</summary>
    public int curCategoryIndex;
    /// <summary>Number of pages; kept current by the owner.</summary>
    public int categoryCount;
    /// <summary>Pages run from right to left (right-to-left languages): a drag to the right aims at the next page.</summary>
    public bool rightToLeft;
    /// <summary>Told the chosen page; calls back true when it takes over, false to let the drag settle.</summary>
    public Action<int, Action<bool>>? endDragEvent;

    /// <summary>The page that a drag from <paramref name="firstX"/> to <paramref name="secondX"/> aims at (may be −1 or the count).</summary>
    public static int TargetPage(float firstX, float secondX, int current, int count, float threshold)
    {
        float d = firstX - secondX;
        if (d < -threshold) return current - 1;
        if (d > threshold) return current + 1;
        if (current == 0 && d < 0) return -1;
        if (current + 1 == count && d > 0) return count;
        return current;
    }

    /// <summary>Chooses the page and hands the end of the drag to the owner.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        var target = rightToLeft
            ? TargetPage(secondX, firstX, curCategoryIndex, categoryCount, Threshold)
            : TargetPage(firstX, secondX, curCategoryIndex, categoryCount, Threshold);
        if (endDragEvent is null)
        {
            // Nobody turns the pages: the drag still has to end, or the view would keep following it.
            EndDragScaled(eventData);
            return;
        }
        endDragEvent(target, handled =>
        {
            if (handled) EndDragStill(eventData);
            else EndDragScaled(eventData);
        });
    }

    /// <summary>A sideways wheel or Shift+wheel turns the page; a plain vertical wheel is left to the lists.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
        int step = WheelPageStep(eventData.scrollDelta, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        if (step == 0) return;
        eventData.Use();
        TurnPage(step);
    }

    /// <summary>Turns one page forward (+1) or back (−1) through the owner, as a finished swipe would.</summary>
    public void TurnPage(int step)
    {
        if (step == 0 || endDragEvent is null) return;
        endDragEvent(curCategoryIndex + Math.Sign(step), _ => { });
    }

    /// <summary>The page step of a wheel movement: sideways notches, or vertical ones with Shift held; 0 for a plain wheel.</summary>
    public static int WheelPageStep(System.Numerics.Vector2 notches, bool shift)
    {
        float amount = Math.Abs(notches.X) > Math.Abs(notches.Y) ? notches.X : shift ? -notches.Y : 0f;
        return amount > 0 ? 1 : amount < 0 ? -1 : 0;
    }
}
