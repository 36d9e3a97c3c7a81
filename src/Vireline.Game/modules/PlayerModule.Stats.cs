using System.Globalization;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>The player's statistics ("s_arc") and the counters of this run and visit.</summary>
public sealed partial class PlayerModule
{
    /// <summary>The statistics in use.</summary>
    public PlayerStatArchive? statArchive;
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
}
