using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>The pictures of one works tab: the player data module's own list, not a copy.</summary>
public sealed class WorksLevelCellData
{
    /// <summary>The tab.</summary>
    public WorksType worksType;
    /// <summary>Its level names.</summary>
    public List<string> levelList = new();

    /// <summary>Takes the tab's list from the player data module.</summary>
    public void Init(WorksType _worksType)
    {
        worksType = _worksType;
        var player = PlayerModule.Instance;
        levelList = player is null ? new List<string>() : _worksType switch
        {
            WorksType.InProgress => player.inProgressList,
            WorksType.Finished => player.finishedList,
            _ => player.GetFavList(),
        };
    }
}
