namespace Vireline.Engine.UI;

/// <summary>Space kept inside a list's edges.</summary>
public struct UiPadding
{
    /// <summary>Insets from each edge in reference units.</summary>
    public float left, right, top, bottom;

    public UiPadding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
}
