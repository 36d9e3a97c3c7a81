namespace Vireline.Formats.Catalogue;

/// <summary>The daily configuration document ("dc.dat"): one picture per day from a start date.</summary>
public class DailyConfig
{
    /// <summary>Start date, "dd/MM/yyyy"; entry k of <see cref="data"/> belongs to this date + k days.</summary>
    public string sd = "";
    /// <summary>The pictures, one per day.</summary>
    public List<LevelData> data = new();
}
