namespace Vireline.Engine.UI;

/// <summary>Which way a recycling list scrolls.</summary>
public enum ScrollDirection { Vertical, Horizontal }
