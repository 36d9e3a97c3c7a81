namespace Vireline.Engine.UI;

/// <summary>What a scroll view does when its content is pulled past an edge.</summary>
public enum ScrollMovementType
{
    /// <summary>The content can be moved past the edges without limit.</summary>
    Unrestricted,
    /// <summary>The content stretches past an edge with resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
