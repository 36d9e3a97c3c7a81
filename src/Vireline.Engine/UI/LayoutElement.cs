namespace Vireline.Engine.UI;

/// <summary>
/// Tells layout groups how big an element wants to be: a preferred size (negative: ask its text or
/// image), a share of the leftover room, or to be left out of the layout.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Leave this element where it is; groups skip it.</summary>
    public bool ignoreLayout;

    /// <summary>Preferred width and height in reference units; negative to measure the content.</summary>
    public float preferredWidth = -1, preferredHeight = -1;

    /// <summary>Share of the leftover room along each axis (0: none).</summary>
    public float flexibleWidth, flexibleHeight;
}
