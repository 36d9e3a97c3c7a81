namespace Vireline.Formats.Marks;

/// <summary>One palette colour of a picture and the zones painted with it.</summary>
public class PaintSketch
{
    /// <summary>Red, 0 to 255.</summary>
    public int r;
    /// <summary>Green, 0 to 255.</summary>
    public int g;
    /// <summary>Blue, 0 to 255.</summary>
    public int b;
    /// <summary>The colour's number, shown on its palette cell and on its zones' labels.</summary>
    public int id;
    /// <summary>Zone ids of this colour, in the order hints and auto-paint visit them.</summary>
    public List<int> zones = new();
}
