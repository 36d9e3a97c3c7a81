using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>One category page of the library.</summary>
public sealed class LevelListData
{
    /// <summary>Category index.</summary>
    public int index;
    /// <summary>Category name.</summary>
    public string category = "";
    /// <summary>The category's pictures in display order.</summary>
    public List<LevelData> levelList = new();

    /// <summary>Sets the page's category.</summary>
    public void Init(int _index, string _category)
    {
        index = _index;
        category = _category;
    }

    /// <summary>Takes the category's current list (empty while it downloads).</summary>
    public void LoadLevel() =>
        levelList = Vireline.Extras.MyPicturesLibrary.WithAddCard(category, PlayerModule.Instance?.GetLevelList(category) ?? new List<LevelData>());
}
