namespace Vireline.Formats.Catalogue;

/// <summary>The category configuration document ("cc.dat"): the library's categories in tab order.</summary>
public class CategoryConfig
{
    /// <summary>Categories in tab order.</summary>
    public List<CategoryConfigEntity> data = new();
}
