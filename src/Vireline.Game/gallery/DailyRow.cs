using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>A row of the daily list: today's picture, a month heading, or a run of earlier days.</summary>
public sealed class DailyRow
{
    /// <summary>Today's picture index on the first row; −1 elsewhere.</summary>
    public int today = -1;
    /// <summary>The month (1 to 12) of a heading row; −1 elsewhere.</summary>
    public int month = -1;
    /// <summary>Picture indices of a row of days, newest first.</summary>
    public int[] levels = Array.Empty<int>();
    /// <summary>Days of the month of <see cref="levels"/>.</summary>
    public int[] days = Array.Empty<int>();

    /// <summary>
    /// Regroups the feed's rows (built for two or three per row) into rows of <paramref name="columns"/> days:
    /// today first, each month under its heading, no row spanning two months.
    /// </summary>
    public static List<DailyRow> Regroup(IReadOnlyList<DailyLevelData> feed, int columns)
    {
        columns = Math.Max(1, columns);
        var rows = new List<DailyRow>();
        var pending = new List<(int level, int day)>();
        void Flush()
        {
            for (int i = 0; i < pending.Count; i += columns)
            {
                var run = pending.Skip(i).Take(columns).ToArray();
                rows.Add(new DailyRow { levels = run.Select(p => p.level).ToArray(), days = run.Select(p => p.day).ToArray() });
            }
            pending.Clear();
        }
        for (int i = 0; i < feed.Count; i++)
        {
            var r = feed[i];
            if (i == 0)
            {
                rows.Add(new DailyRow { today = r.l });
                continue;
            }
            if (r.l > DailyLevelData.MonthHeaderBase)
            {
                Flush();
                rows.Add(new DailyRow { month = r.l - DailyLevelData.MonthHeaderBase });
                continue;
            }
            if (r.l >= 0) pending.Add((r.l, r.ld));
            if (r.m >= 0) pending.Add((r.m, r.md));
            if (r.r >= 0) pending.Add((r.r, r.rd));
        }
        Flush();
        return rows;
    }
}
