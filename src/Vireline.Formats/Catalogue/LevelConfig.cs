namespace Vireline.Formats.Catalogue;

/// <summary>The level list of one category (category name + ".dat").</summary>
public class LevelConfig
{
    /// <summary>The category name the list belongs to (it is stored under this name).</summary>
    public string cid = "";
    /// <summary>The pictures in display order.</summary>
    public List<LevelData> data = new();
}
