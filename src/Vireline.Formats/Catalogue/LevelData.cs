namespace Vireline.Formats.Catalogue;

/// <summary>One picture of a level list or of the daily configuration.</summary>
public class LevelData
{
    /// <summary>Level name, e.g. "c0130".</summary>
    public string n = "";
    /// <summary>Badge: 1 hot, 2 special, 3 wallpaper, anything else none.</summary>
    public int b;
    /// <summary>Release day: listed from this UTC day after the first launch on; 0 or less from the start.</summary>
    public int u;
}
