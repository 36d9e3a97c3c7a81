using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>The percentage of every started picture ("p_arc") and the works lists built from it: in progress and finished.</summary>
public sealed partial class PlayerModule
{
    /// <summary>The percentage of every started picture: 1 to 99 in progress, 100 finished.</summary>
    public Dictionary<string, int>? progressDictArchive;
    /// <summary>Pictures in progress.</summary>
    public List<string> inProgressList = new();
    /// <summary>Finished pictures.</summary>
    public List<string> finishedList = new();

    /// <summary>Records a percentage of 1 to 99 for a picture and lists it as in progress; other values are ignored.</summary>
    public void UpdateLevelProgress(string level, int progress)
    {
        if (progress <= 0 || progress >= 100 || progressDictArchive is null || string.IsNullOrEmpty(level)) return;
        progressDictArchive[level] = progress;
        if (!inProgressList.Contains(level)) inProgressList.Add(level);
    }

    /// <summary>The picture's percentage, 0 when it has none.</summary>
    public int GetLevelProgress(string level) =>
        progressDictArchive is not null && !string.IsNullOrEmpty(level) && progressDictArchive.TryGetValue(level, out var p) ? p : 0;

    /// <summary>Whether the picture is finished.</summary>
    public bool IsLevelFinished(string level) => GetLevelProgress(level) == 100;

    /// <summary>Records a completed picture (percentage 100 if it has one) and saves the statistics.</summary>
    public void FinishLevel(string level)
    {
        if (progressDictArchive is not null && progressDictArchive.ContainsKey(level)) progressDictArchive[level] = 100;
        MoveToFinished(level);
        if (statArchive is null) return;
        statArchive.finishCount++;
        SaveStatArchive();
    }

    /// <summary>Records a picture whose saved painting already covers every colour as finished, and saves.</summary>
    public void RepairLevelProgress(string level)
    {
        if (progressDictArchive is not null) progressDictArchive[level] = 100;
        MoveToFinished(level);
        if (statArchive is not null) statArchive.finishCount++;
        SaveStatArchive();
        SaveProgressArchive();
    }

    private void MoveToFinished(string level)
    {
        inProgressList.Remove(level);
        if (!finishedList.Contains(level)) finishedList.Add(level);
    }

    /// <summary>
    /// Forgets a picture's record: its percentage, its place in the lists, its painting progress and
    /// thumbnail, and when <paramref name="delCache"/> its downloaded package. Favourites stay.
    /// </summary>
    public void RemoveRecord(string level, bool delCache)
    {
        if (!ContentNames.IsSafe(level)) return;
        if (progressDictArchive is not null && progressDictArchive.Remove(level)) SaveProgressArchive();
        inProgressList.Remove(level);
        finishedList.Remove(level);
        if (delCache) ArchiveUtility.DelDir(CacheDir + level);
        ArchiveUtility.DelDir(PngDir + level);
        GameServices.Current.RemoveTexture?.Invoke(level);
    }

    /// <summary>The pictures in progress (the list itself).</summary>
    public List<string> GetInProgressList() => inProgressList;
    /// <summary>The finished pictures (the list itself).</summary>
    public List<string> GetFinishedList() => finishedList;
    /// <summary>Number of pictures in progress.</summary>
    public int GetInProgressLevelCount() => inProgressList.Count;
    /// <summary>Number of finished pictures.</summary>
    public int GetFinishedLevelCount() => finishedList.Count;
    /// <summary>Number of pictures in progress (0 without archive).</summary>
    public int InProgressLevelCount => statArchive is null ? 0 : inProgressList.Count;
    /// <summary>Number of finished pictures (0 without archive).</summary>
    public int FinishLevelCount => statArchive is null ? 0 : finishedList.Count;

    /// <summary>The picture in progress at <paramref name="index"/>, "" outside the list.</summary>
    public string GetInProgressLevelName(int index) => index >= 0 && index < inProgressList.Count ? inProgressList[index] : "";

    /// <summary>A picture in progress picked at random from all but the last entry (the only one when there is one).</summary>
    public string RandPickInProcess()
    {
        int index = PlayerRules.PickInProgressIndex(inProgressList.Count, random);
        return index < 0 ? "" : inProgressList[index];
    }
}
