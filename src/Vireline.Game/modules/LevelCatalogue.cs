using Vireline.Utility;

namespace Vireline.Module;

/// <summary>The release-day rule: which pictures of a level list are listed today, and in which order.</summary>
public static class LevelCatalogue
{
    /// <summary>Whole UTC days from the first launch's date to today's date (0 on the day of the first launch).</summary>
    public static int DaysSinceFirstLaunch(DateTime firstLoginTimeUtc, DateTime utcNow) => (utcNow.Date - firstLoginTimeUtc.Date).Days;

    /// <summary>Whether a picture is released on day <paramref name="days"/> after the first launch.</summary>
    public static bool IsReleased(LevelData d, int days) => d.u <= 0 || days >= d.u;

    /// <summary>
    /// The listed pictures of <paramref name="data"/>: released and unfinished ones in list order, then
    /// released and finished ones in list order. Entries without a usable level name are left out.
    /// </summary>
    public static List<LevelData> Unlocked(IReadOnlyList<LevelData>? data, int days, Func<string, int> progressOf)
    {
        var open = new List<LevelData>();
        var finished = new List<LevelData>();
        if (data == null) return open;
        foreach (var d in data)
        {
            // Names become cache folders and file names; a name that could leave its folder is not listed.
            if (d == null || !ContentNames.IsSafe(d.n) || !IsReleased(d, days)) continue;
            if (progressOf(d.n) >= 100) finished.Add(d);
            else open.Add(d);
        }
        open.AddRange(finished);
        return open;
    }
}
