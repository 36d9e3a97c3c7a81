using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

public class DailyFeedTests
{
    // Rows written as text: "T5" first row, "H12" month header, "4@2 3@1" picture row (index@day, "_@27" empty cell).
    private static string Describe(List<DailyLevelData> rows)
    {
        var parts = new List<string>();
        for (int k = 0; k < rows.Count; k++)
        {
            var r = rows[k];
            if (k == 0) { parts.Add("T" + r.l); continue; }
            if (r.l >= DailyLevelData.MonthHeaderBase) { parts.Add("H" + (r.l - DailyLevelData.MonthHeaderBase)); continue; }
            var cells = new List<string> { Cell(r.l, r.ld) };
            if (r.md != -1 || r.m != -1) cells.Add(Cell(r.m, r.md));
            if (r.rd != -1 || r.r != -1) cells.Add(Cell(r.r, r.rd));
            parts.Add(string.Join(" ", cells));
        }
        return string.Join(" | ", parts);
    }

    private static string Cell(int index, int day) => (index < 0 ? "_" : index.ToString()) + "@" + day;

    private static string Feed(string today, string start, int size, bool three)
    {
        var rows = new List<DailyLevelData>();
        Assert.True(DailyFeed.TryParseStart(start, out var sd));
        DailyFeed.Build(rows, sd, size, DateTime.ParseExact(today, "yyyy-MM-dd", null), () => three);
        return Describe(rows);
    }

    [Theory]
    [InlineData("2026-12-03", "28/11/2026", 10, false, "T5 | H12 | 4@2 3@1 | H11 | 2@30 1@29 | 0@28 _@27")]
    [InlineData("2026-12-03", "28/11/2026", 6, true, "T5 | H12 | 4@2 3@1 | H11 | 2@30 1@29 0@28")]
    [InlineData("2026-12-18", "14/12/2026", 10, false, "T4 | H12 | 3@17 2@16 | 1@15 0@14")]
    // A start date in the future: today's row (picture 0) and one header.
    [InlineData("2026-12-18", "25/12/2026", 10, false, "T0 | H12")]
    // Fewer pictures than days: the newest is today's, the older ones on the preceding days.
    [InlineData("2026-12-18", "13/12/2026", 3, false, "T2 | H12 | 1@17 0@16")]
    // First of the month: yesterday's month is the previous one; a lone first-day row; the year turns.
    [InlineData("2027-01-01", "28/12/2026", 10, false, "T4 | H12 | 3@31 2@30 | 1@29 0@28")]
    [InlineData("2027-01-03", "28/12/2026", 10, true, "T6 | H1 | 5@2 4@1 | H12 | 3@31 2@30 1@29 | 0@28 _@27 _@26")]
    [InlineData("2026-03-02", "27/02/2026", 10, false, "T3 | H3 | 2@1 | H2 | 1@28 0@27")]
    [InlineData("2026-03-02", "26/02/2026", 10, true, "T4 | H3 | 3@1 | H2 | 2@28 1@27 0@26")]
    // Start today: only today's row and the header of yesterday's month.
    [InlineData("2026-05-01", "01/05/2026", 10, true, "T0 | H4")]
    public void Feed_runs_from_today_back_to_the_start_date(string today, string start, int size, bool three, string expected)
        => Assert.Equal(expected, Feed(today, start, size, three));

    [Fact]
    public void Layout_is_read_for_every_row()
    {
        int calls = 0;
        var rows = new List<DailyLevelData>();
        DailyFeed.TryParseStart("28/11/2026", out var sd);
        DailyFeed.Build(rows, sd, 10, new DateTime(2026, 12, 3), () => { calls++; return false; });
        Assert.True(calls >= 3);
    }

    [Theory]
    [InlineData("2026-11-28")]
    [InlineData("28-11-2026")]
    [InlineData("31/02/2026")]
    [InlineData("")]
    [InlineData(null)]
    public void Start_dates_not_of_the_form_day_month_year_are_refused(string? sd)
        => Assert.False(DailyFeed.TryParseStart(sd, out _));

    [Fact]
    public void Rows_start_with_every_cell_empty()
    {
        var row = new DailyLevelData();
        Assert.Equal(new[] { -1, -1, -1, -1, -1, -1 }, new[] { row.l, row.ld, row.m, row.md, row.r, row.rd });
    }
}
