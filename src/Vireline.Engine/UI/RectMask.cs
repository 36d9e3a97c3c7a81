namespace Vireline.Engine.UI;

/// <summary>
/// Clips its children to its rectangle (its bounds on screen when rotated); pointers outside the
/// rectangle do not reach them. Masks inside masks clip to the intersection.
/// </summary>
public class RectMask : Behaviour
{
    /// <summary>Whether a graphic on the same object is drawn (a mask can be invisible).</summary>
    internal virtual bool DrawsOwnGraphic => true;
}
