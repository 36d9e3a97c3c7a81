namespace Vireline.Formats.Catalogue;

/// <summary>One library category: its name names its level list and is the locale key of its tab.</summary>
public class CategoryConfigEntity
{
    /// <summary>Category name.</summary>
    public string n = "";
}
