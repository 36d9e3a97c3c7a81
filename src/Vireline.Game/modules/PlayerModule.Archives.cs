using System.Globalization;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

public sealed partial class PlayerModule
{
    /// <summary>The statistics in use.</summary>
    public PlayerStatArchive? statArchive;
    /// <summary>The percentage of every started picture: 1 to 99 in progress, 100 finished.</summary>
    public Dictionary<string, int>? progressDictArchive;
    /// <summary>The favourites, most recent first.</summary>
    public List<string>? favLevelArchive;
    /// <summary>The favourites as a set.</summary>
    public HashSet<string>? favLevelHash;
    /// <summary>Pictures in progress.</summary>
    public List<string> inProgressList = new();
    /// <summary>Finished pictures.</summary>
    public List<string> finishedList = new();
    /// <summary>Cleared by flows that send the player out of the application; consumed on resume.</summary>
    public bool triggerPause;
    /// <summary>Coming returns to the foreground that the scene flows ignore.</summary>
    public int triggerCount;
    /// <summary>Pictures completed since the application started.</summary>
    public int finishLevelCount;
    /// <summary>Pictures opened since the application started.</summary>
    public int enterLevelCount;
    /// <summary>Pictures left since the application started.</summary>
    public int quitLevelCount;
    /// <summary>Start of the current visit (UTC).</summary>
    public DateTime sessionBeginTime;

    /// <summary>Removes a level's texture from the thumbnail pool; set by the image loader.</summary>
    public static Action<string>? RemoveTextureHook { get; set; }

    /// <summary>The player folder.</summary>
    public static string PlayerArchiveDir => PersistentPath + "/data/player";
    /// <summary>Statistics archive.</summary>
    public static string StatArchiveFile => "s_arc";
    /// <summary>Percentages archive.</summary>
    public static string ProgressArchiveFile => "p_arc";
    /// <summary>Favourites archive.</summary>
    public static string FavArchiveFile => "f_arc";
    /// <summary>Root of all downloaded content.</summary>
    public static string CacheDir => PersistentPath + "/cache/";
    /// <summary>Root of the per-picture progress and thumbnails.</summary>
    public static string PngDir => PersistentPath + "/data/game/";
    /// <summary>The player's thumbnail of a picture.</summary>
    public static string PngFile => "thumbnail.png";

    /// <summary>Loads the archives and rebuilds the in-progress and finished lists from the percentages.</summary>
    public void LoadArchive()
    {
        LoadStatArchive();
        finishedList.Clear();
        inProgressList.Clear();
        foreach (var (level, percent) in progressDictArchive!)
        {
            if (percent == 100) finishedList.Add(level);
            else inProgressList.Add(level);
        }
    }

    /// <summary>
    /// Loads the three archives, creating and saving a fresh one for each that is missing or damaged; a
    /// damaged one is first kept beside it as ".damaged".
    /// </summary>
    public void LoadStatArchive()
    {
        statArchive = ArchiveUtility.LoadArchiveOrSetAside<PlayerStatArchive>(Path.Join(PlayerArchiveDir, StatArchiveFile), true);
        if (statArchive is null)
        {
            statArchive = new PlayerStatArchive
            {
                firstLoginTime = utcNow(),
                isFirst = true,
                tipsNumber = 3,
                finishCount = 0,
                openCount = 1,
            };
            SaveStatArchive();
        }
        progressDictArchive = ArchiveUtility.LoadArchiveOrSetAside<Dictionary<string, int>>(Path.Join(PlayerArchiveDir, ProgressArchiveFile), true);
        if (progressDictArchive is null)
        {
            progressDictArchive = new Dictionary<string, int>();
            SaveProgressArchive();
        }
        favLevelArchive = ArchiveUtility.LoadArchiveOrSetAside<List<string>>(Path.Join(PlayerArchiveDir, FavArchiveFile), true);
        if (favLevelArchive is null)
        {
            favLevelArchive = new List<string>();
            SaveFavArchive();
        }
        favLevelArchive.RemoveAll(n => n is null);
        favLevelHash = new HashSet<string>(favLevelArchive);
    }

    /// <summary>Writes "s_arc".</summary>
    public void SaveStatArchive()
    {
        if (statArchive is not null) ArchiveUtility.SaveArchive(statArchive, PlayerArchiveDir, StatArchiveFile, true);
    }

    /// <summary>Writes "p_arc".</summary>
    public void SaveProgressArchive()
    {
        if (progressDictArchive is not null) ArchiveUtility.SaveArchive(progressDictArchive, PlayerArchiveDir, ProgressArchiveFile, true);
    }

    /// <summary>Writes "f_arc".</summary>
    public void SaveFavArchive()
    {
        if (favLevelArchive is not null) ArchiveUtility.SaveArchive(favLevelArchive, PlayerArchiveDir, FavArchiveFile, true);
    }

    /// <summary>When the statistics were created (now without archive).</summary>
    public DateTime FirstLoginTime => statArchive?.firstLoginTime ?? utcNow();

    /// <summary>The first launch's time as "dd/MM/yyyy HH:mm:ss" in the current culture ("" without archive).</summary>
    public string FormatFirstLoginTime =>
        statArchive is null ? "" : statArchive.firstLoginTime.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.CurrentCulture);

    /// <summary>The stored current-login time (now without archive); setting it saves "s_arc".</summary>
    public DateTime CurLoginTime
    {
        get => statArchive?.curLoginTime ?? DateTime.Now;
        set
        {
            if (statArchive is null) return;
            statArchive.curLoginTime = value;
            SaveStatArchive();
        }
    }

    /// <summary>The stored first-run flag; setting it saves "s_arc".</summary>
    public bool IsFirst
    {
        get => statArchive?.isFirst ?? false;
        set
        {
            if (statArchive is null) return;
            statArchive.isFirst = value;
            SaveStatArchive();
        }
    }

    /// <summary>The launch counter; setting it saves "s_arc".</summary>
    public int OpenCount
    {
        get => statArchive?.openCount ?? 0;
        set
        {
            if (statArchive is null) return;
            statArchive.openCount = value;
            SaveStatArchive();
        }
    }

    /// <summary>Returns from a picture to the gallery; setting it saves "s_arc".</summary>
    public int QuitCount
    {
        get => statArchive?.quitCount ?? 0;
        set
        {
            if (statArchive is null) return;
            statArchive.quitCount = value;
            SaveStatArchive();
        }
    }

    /// <summary>The stock of hints.</summary>
    public int TipsNumber => statArchive?.tipsNumber ?? 0;

    /// <summary>Pictures completed.</summary>
    public int FinishCount => statArchive?.finishCount ?? 0;

    /// <summary>Counts a return from a picture to the gallery.</summary>
    public void AddQuitLevelCount()
    {
        quitLevelCount++;
        if (statArchive is null) return;
        statArchive.quitCount++;
        SaveStatArchive();
    }

    /// <summary>Counts a picture completed in this run.</summary>
    public void AddFinishLevelCount() => finishLevelCount++;

    /// <summary>Counts a picture opened in this run.</summary>
    public void AddEnterLevelCount() => enterLevelCount++;

    /// <summary>Whether the daily panel has not been visited yet today (UTC).</summary>
    public bool CheckDaily() => statArchive is null || statArchive.lastDailyTime.Date != utcNow().Date;

    /// <summary>Records today (UTC midnight) as the last visit of the daily panel.</summary>
    public void UpdateLastDailyTime()
    {
        if (statArchive is null) return;
        var today = utcNow().Date;
        if (statArchive.lastDailyTime == today) return;
        statArchive.lastDailyTime = today;
        SaveStatArchive();
    }

    /// <summary>Starts timing the current visit.</summary>
    public void ResetSessionTimer() => sessionBeginTime = utcNow();

    /// <summary>Whole seconds since the visit started.</summary>
    public int GetSessionInterval() => (int)(utcNow() - sessionBeginTime).TotalSeconds;

    /// <summary>Whether the rate dialog may be shown now (asked after a return from a picture).</summary>
    public bool CanShowRateDialog()
    {
        int rate = Preferences.GetInt(RuntimeDef.RateKey, PlayerRules.RateNeverShown);
        int lastRate = Preferences.GetInt(RuntimeDef.LastRateKey, 0);
        bool show = PlayerRules.CanShowRateDialog(rate, statArchive?.finishCount, lastRate, out var newLastRate);
        if (newLastRate is { } value) Preferences.SetInt(RuntimeDef.LastRateKey, value);
        return show;
    }

    /// <summary>Flag read and written by the scene flows around trips out of the application.</summary>
    public bool TriggerPause
    {
        get => triggerPause;
        set => triggerPause = value;
    }

    /// <summary>Returns to the foreground still to be ignored.</summary>
    public int TriggerCount
    {
        get => triggerCount;
        set => triggerCount = value;
    }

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
        RemoveTextureHook?.Invoke(level);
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

    /// <summary>Whether the picture is a favourite.</summary>
    public bool IsLevelFav(string level) => favLevelHash is not null && level is not null && favLevelHash.Contains(level);

    /// <summary>Adds the picture at the front of the favourites, or removes it when it is one; saves "f_arc".</summary>
    public void AddOrRemoveFavList(string level)
    {
        if (string.IsNullOrEmpty(level)) return;
        favLevelArchive ??= new List<string>();
        favLevelHash ??= new HashSet<string>(favLevelArchive);
        if (favLevelHash.Remove(level))
        {
            favLevelArchive.Remove(level);
        }
        else
        {
            favLevelArchive.Insert(0, level);
            favLevelHash.Add(level);
        }
        SaveFavArchive();
    }

    /// <summary>The favourites (the list itself), most recent first.</summary>
    public List<string> GetFavList() => favLevelArchive ?? new List<string>();

    /// <summary>Number of favourites.</summary>
    public int FavLevelCount => favLevelArchive?.Count ?? 0;
}
