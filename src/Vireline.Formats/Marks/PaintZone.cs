namespace Vireline.Formats.Marks;

/// <summary>One paintable region of a picture, as listed in the mark record.</summary>
public class PaintZone
{
    /// <summary>Column of the zone's anchor pixel, from the left.</summary>
    public int centerX;
    /// <summary>Row of the anchor pixel, counted from the top row.</summary>
    public int centerY;
    /// <summary>Size of the zone's number label (the label scales by diameter / 250).</summary>
    public int diameter;
    /// <summary>Id of the colour the zone must be painted with; also the number on its label.</summary>
    public int sketchId;
    /// <summary>Zone id, equal to the id encoded in the zone map's pixels of this zone.</summary>
    public int uid;
}
