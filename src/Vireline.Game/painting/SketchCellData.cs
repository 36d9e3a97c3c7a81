using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>One palette cell: the colour, its painted share and whether it is selected.</summary>
public sealed class SketchCellData
{
    /// <summary>The colour's id.</summary>
    public int sketchId;
    /// <summary>Selected.</summary>
    public bool isSelected;
    /// <summary>Painted share of the colour's zones (0..1).</summary>
    public float progress;
    /// <summary>The colour, opaque.</summary>
    public Color color;
}
