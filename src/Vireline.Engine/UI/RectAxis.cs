namespace Vireline.Engine.UI;

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis { Horizontal = 0, Vertical = 1 }
