using System.Collections;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

public sealed partial class PlayerModule
{
    /// <summary>The listed pictures of each category, built by the release-day rule.</summary>
    public Dictionary<string, List<LevelData>> unlockLevelDict = new();
    /// <summary>The rows of the daily feed.</summary>
    public List<DailyLevelData>? dailyLevelList;
    /// <summary>Local time of the last build of the daily feed.</summary>
    public DateTime lastDailyBuildTime;

    /// <summary>The extracted files of a picture that <see cref="ClearCache(string)"/> removes.</summary>
    private static readonly string[] TransientCacheFiles = { "line.png", "color.jpg", "zone.jpg", "mark.json", "ver" };

    /// <summary>
    /// The category's listed pictures. Without a list in memory the stored list is used, or a download
    /// starts and an empty list is returned; a list is compared with the server once per UTC day.
    /// </summary>
    public List<LevelData> GetLevelList(string cate)
    {
        if (!ContentNames.IsSafe(cate)) return new List<LevelData>();
        if (!unlockLevelDict.ContainsKey(cate))
        {
            var stored = ArchiveUtility.LoadJsonFile<LevelConfig>(Path.Join(ConfigDir, cate + ".dat"));
            if (stored is null)
            {
                StartRoutine(LevelRemoteLoad(cate));
                return new List<LevelData>();
            }
            BuildUnlockLevels(stored);
        }
        StartRoutine(LevelRemoteUpdate(cate));
        return unlockLevelDict.TryGetValue(cate, out var list) ? list : new List<LevelData>();
    }

    /// <summary>Builds the category's listed pictures: released and unfinished first, then released and finished.</summary>
    public void BuildUnlockLevels(LevelConfig lc)
    {
        var cid = lc.cid ?? "";
        if (!unlockLevelDict.TryGetValue(cid, out var list))
        {
            list = new List<LevelData>();
            unlockLevelDict[cid] = list;
        }
        list.Clear();
        if (lc.data is null || lc.data.Count == 0) return;
        int days = LevelCatalogue.DaysSinceFirstLaunch(statArchive?.firstLoginTime ?? utcNow(), utcNow());
        var listed = LevelCatalogue.Unlocked(lc.data, days, GetLevelProgress);
        if (listed.Count > 0) unlockLevelDict[cid] = listed;
    }

    /// <summary>The category's entry at <paramref name="index"/>, or null.</summary>
    public LevelData? GetLevelData(string cate, int index) =>
        unlockLevelDict.TryGetValue(cate, out var list) && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>The picture's state; never <see cref="LevelState.Locked"/>.</summary>
    public LevelState GetLevelState(string level)
    {
        if (string.IsNullOrEmpty(level)) return LevelState.Normal;
        if (finishedList.Contains(level)) return LevelState.Finished;
        if (inProgressList.Contains(level)) return LevelState.InProgress;
        return LevelState.Normal;
    }

    /// <summary>The daily feed, rebuilt on the first request of each local day; never null.</summary>
    public List<DailyLevelData> GetDailyLevelList()
    {
        if (localNow().Date != lastDailyBuildTime.Date || dailyLevelList is null || dailyLevelList.Count == 0)
            BuildDailyLevelList();
        return dailyLevelList is { Count: > 0 } ? dailyLevelList : new List<DailyLevelData>();
    }

    /// <summary>Rebuilds the daily feed from the daily configuration for today's local date.</summary>
    public void BuildDailyLevelList()
    {
        dailyLevelList ??= new List<DailyLevelData>();
        dailyLevelList.Clear();
        if (dailyConfig is null) return;
        var now = localNow();
        if (!DailyFeed.TryParseStart(dailyConfig.sd, out var start))
        {
            // The feed stays empty rather than showing pictures under made-up dates.
            Log.Warning($"[PlayerModule] daily start date '{dailyConfig.sd}' is not of the form dd/MM/yyyy.");
            lastDailyBuildTime = now;
            return;
        }
        DailyFeed.Build(dailyLevelList, start, dailyConfig.data?.Count ?? 0, now.Date, () => GameModule.Instance?.isThree ?? false);
        lastDailyBuildTime = now;
    }

    /// <summary>Entry <paramref name="index"/> of the daily configuration, or null.</summary>
    public LevelData? GetDailyLevel(int index)
    {
        var data = dailyConfig?.data;
        return data is not null && index >= 0 && index < data.Count ? data[index] : null;
    }

    /// <summary>Deletes every downloaded package and cached thumbnail.</summary>
    public void ClearCache() => ArchiveUtility.DelDir(CacheDir);

    /// <summary>Deletes the transient files of a picture's cache folder.</summary>
    public void ClearCache(string level)
    {
        if (!ContentNames.IsSafe(level)) return;
        foreach (var file in TransientCacheFiles)
        {
            try { ArchiveUtility.DelArchive(Path.Join(CacheDir + level, file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[PlayerModule] ClearCache: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Hands <paramref name="callback"/> the path of the picture's coloured image, taken from the cached
    /// package or downloaded, or "" when the package cannot be had.
    /// </summary>
    public IEnumerator LoadLogoPngAssetAsync(string level, Action<string> callback)
    {
        if (!ContentNames.IsSafe(level))
        {
            callback("");
            yield break;
        }
        var folder = CacheDir + level;
        var zipPath = Path.Join(folder, "dat");
        var pngPath = Path.Join(folder, level + "_color.jpg");
        if (File.Exists(zipPath))
        {
            LevelPackage.Extract(zipPath, level, out _);
            callback(pngPath);
            ClearCache(level);
            yield break;
        }
        using (var request = ContentRequest.GetPackage(ArchiveUtility.LevelDataUrl(level), zipPath))
        {
            yield return request.SendWebRequest();
            if (!ContentRequest.Succeeded(request))
            {
                callback("");
            }
            else
            {
                LevelPackage.Extract(zipPath, level, out _);
                callback(pngPath);
            }
        }
        ClearCache(level);
    }
}
