using System.Globalization;

namespace Vireline.Module;

/// <summary>
/// Builds the daily feed: today's picture first, then the earlier days back to the start date in rows of
/// two or three cells, a month header before each month's pictures, no row spanning two months.
/// </summary>
public static class DailyFeed
{
    /// <summary>The form of the daily configuration's start date.</summary>
    public const string StartDateFormat = "dd/MM/yyyy";

    /// <summary>Reads a start date of the form "dd/MM/yyyy"; false when it is not one.</summary>
    public static bool TryParseStart(string? sd, out DateTime start) =>
        DateTime.TryParseExact(sd, StartDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out start);

    /// <summary>Index of today's picture: days since the start, capped at the last picture, never below 0.</summary>
    public static int TodayIndex(DateTime start, DateTime today, int size)
    {
        int days = (today.Date - start.Date).Days;
        if (days >= size) days = size - 1;
        return days < 0 ? 0 : days;
    }

    /// <summary>The feed's rows for the local date <paramref name="today"/>; rows are appended to <paramref name="rows"/>.</summary>
    public static void Build(List<DailyLevelData> rows, DateTime start, int size, DateTime today, Func<bool> isThree)
    {
        today = today.Date;
        int count = TodayIndex(start, today, size);
        rows.Add(new DailyLevelData { l = count });
        rows.Add(Header(today.AddDays(-1)));
        int i = 1;
        while (i <= count)
        {
            var row = new DailyLevelData();
            var d1 = today.AddDays(-i);
            row.l = count - i;
            row.ld = d1.Day;
            if (d1.Day == 1)
            {
                rows.Add(row);
                i += 1;
                if (i <= count) rows.Add(Header(d1.AddDays(-1)));
                continue;
            }
            var d2 = today.AddDays(-(i + 1));
            if (!isThree())
            {
                row.r = count - i - 1;
                row.rd = d2.Day;
                rows.Add(row);
                i += 2;
                if (i <= count && d2.Day == 1) rows.Add(Header(d2.AddDays(-1)));
                continue;
            }
            row.m = count - i - 1;
            row.md = d2.Day;
            if (d2.Day == 1)
            {
                rows.Add(row);
                i += 2;
                if (i <= count) rows.Add(Header(d2.AddDays(-1)));
                continue;
            }
            var d3 = today.AddDays(-(i + 2));
            row.r = count - i - 2;
            row.rd = d3.Day;
            rows.Add(row);
            i += 3;
            if (i <= count && d3.Day == 1) rows.Add(Header(d3.AddDays(-1)));
        }
    }

    private static DailyLevelData Header(DateTime dayInMonth) => new() { l = DailyLevelData.MonthHeaderBase + dayInMonth.Month };
}
