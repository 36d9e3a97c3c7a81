namespace Vireline.Engine.UI;

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Start of a horizontal fill.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Start of a vertical fill.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>Start direction of a radial fill, seen from the centre.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
