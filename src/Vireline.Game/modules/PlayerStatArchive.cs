namespace Vireline.Module;

/// <summary>The player's statistics ("s_arc").</summary>
public class PlayerStatArchive
{
    /// <summary>When the archive was created (UTC); release days count from its date.</summary>
    public DateTime firstLoginTime;
    /// <summary>Kept for the IsFirst property.</summary>
    public bool isFirst;
    /// <summary>Stock of hints (hints are unlimited; nothing changes it).</summary>
    public int tipsNumber;
    /// <summary>Pictures completed.</summary>
    public int finishCount;
    /// <summary>Kept, not changed by any operation.</summary>
    public DateTime lastRewardTime;
    /// <summary>Launch counter, 1 during the first launch.</summary>
    public int openCount;
    /// <summary>UTC date (midnight) of the last visit of the daily panel.</summary>
    public DateTime lastDailyTime;
    /// <summary>Kept, not changed by any operation.</summary>
    public int loginCount;
    /// <summary>Kept, not changed by any operation.</summary>
    public DateTime lastSessionTime;
    /// <summary>Written only through the CurLoginTime property.</summary>
    public DateTime curLoginTime;
    /// <summary>Returns from a picture to the gallery.</summary>
    public int quitCount;
}
