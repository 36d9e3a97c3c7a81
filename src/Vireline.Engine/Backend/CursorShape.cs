namespace Vireline.Engine.Backend;

/// <summary>Shapes of the mouse cursor.</summary>
public enum CursorShape { Default, Arrow, IBeam, Crosshair, PointingHand, ResizeHorizontal, ResizeVertical, ResizeAll, NotAllowed, Hidden }
