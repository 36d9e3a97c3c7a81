using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>Where the player's three archives live, and loading and writing them.</summary>
public sealed partial class PlayerModule
{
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
}
