namespace Vireline.Gallery;

/// <summary>One category tab of the library.</summary>
public sealed class NavCellData
{
    /// <summary>Category index.</summary>
    public int index;
    /// <summary>Category name, also the locale key of its title.</summary>
    public string n = "";
    /// <summary>Preferred width of the title, recorded when a view shows it.</summary>
    public float length;
    /// <summary>This tab is the selected one.</summary>
    public bool isSelected;
}
