/*
 * Supplies the pointer tests with something to hit and something to listen. BoxRaycaster reports
 * which of its rectangles contain a point, and the event system then passes events to the
 * behaviours on those objects. PointerJournal writes down what it receives, while ClickOnly just
 * counts clicks and leaves other events unhandled.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.PlayerInput;

/// <summary>A raycaster over fixed screen rectangles; later boxes are on top of earlier ones.</summary>
public sealed class BoxRaycaster : IRaycaster
{
    private readonly List<(ScreenObject obj, Rect rect)> boxes = new();

    public int sortOrder { get; set; }
    public bool isActiveAndEnabled { get; set; } = true;

    /// <summary>
    /// Returns the raycaster itself so that calls can be chained; their order decides what lies on
    /// top.
    /// </summary>
    public BoxRaycaster Add(ScreenObject obj, Rect rect)
    {
        boxes.Add((obj, rect));
        return this;
    }

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        // Runs from the last box to the first so that the topmost hit is listed first. If boxes 0
        // and 2 contain the point, the results have depths 2 and 0.
        for (int i = boxes.Count - 1; i >= 0; i--)
            if (boxes[i].rect.Contains(screenPosition))
                results.Add(new RaycastResult { screenObject = boxes[i].obj, depth = i });
    }
}

/// <summary>Journals every pointer event it receives as "name:Event".</summary>
public class PointerJournal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Shared by all instances, so it shows the order of events across objects. It outlives a test
    /// and has to be cleared before the next.
    /// </summary>
    public static readonly List<string> journal = new();
    /// <summary>
    /// Belongs to one instance; its indexes match those of the journal only while no other object
    /// writes there.
    /// </summary>
    public readonly List<PointerEventData> received = new();

    private void Note(string what, PointerEventData d)
    {
        journal.Add($"{name}:{what}");
        received.Add(d);
    }

    public void OnPointerDown(PointerEventData d) => Note("Down", d);
    public void OnPointerUp(PointerEventData d) => Note("Up", d);
    public void OnPointerClick(PointerEventData d) => Note("Click", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Note("InitDrag", d);
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag", d);
    public void OnDrag(PointerEventData d) => Note("Drag", d);
    public void OnEndDrag(PointerEventData d) => Note("EndDrag", d);
    public void OnScroll(PointerEventData d) => Note("Scroll", d);
}

/// <summary>Handles only clicks.</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData d) => clicks++;
}
