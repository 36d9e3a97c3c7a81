/*
 * Follows game events from the report calls of AnalyticsUtility through a sink into a file with
 * one JSON object per line. The constructor installs a sink with a fixed clock and a temporary
 * folder; most tests then report something and read the file back through Lines. Others swap the
 * sink to reach rotation, write failures or the default location. The social and dependency
 * services finish their work on the main-thread queue, so their results appear after
 * MainThread.Drain. All of this is static state, which Dispose resets.
 */
using System.Text.Json;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

[Collection(StaticStateCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// A fixed time lets whole lines be compared as text; its 456 milliseconds appear as .456Z.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 23, 1, 2, 3, 456, DateTimeKind.Utc);
    private readonly TempDir temp = new();
    private readonly AnalyticsSink sink;

    /// <summary>
    /// The test framework creates a new instance for each case, so each starts with a folder and a
    /// sink of its own.
    /// </summary>
    public AnalyticsTests()
    {
        sink = new AnalyticsSink(() => temp.Path) { utcNow = () => At };
        AnalyticsUtility.sink = sink;
    }

    public void Dispose()
    {
        AnalyticsUtility.Reset();
        SocialService.Reset();
        AnalyticsService.Reset();
        // Runs callbacks still waiting in the queue, so that none of them fires during a later
        // test.
        MainThread.Drain();
        temp.Dispose();
    }

    /// <summary>
    /// A missing file reads as no lines, so a test can ask before anything has been reported.
    /// </summary>
    private string[] Lines() => File.Exists(sink.CurrentPath) ? File.ReadAllLines(sink.CurrentPath) : [];

    /// <summary>
    /// Each row holds a case name, the report to make and the exact line expected. The reports are
    /// delegates, so they run inside the test, after the constructor has installed the sink. Values
    /// such as -1 and int.MaxValue must be written as they are. In the last row the expected text
    /// is a raw literal, so its backslashes are real characters in the file: the line break in the
    /// name is written as an escape and the event stays on one line.
    /// </summary>
    public static TheoryData<string, Action, string> Events => new()
    {
        { "login", AnalyticsUtility.ReportLogin,
            """{"event":"login","params":{},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "start", () => AnalyticsUtility.ReportLevelStart("c0130", 35, 125, 2),
            """{"event":"level_start","params":{"level_name":"c0130","level":35,"flight_number":125,"coupon":2},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "complete", () => AnalyticsUtility.ReportLevelComplete("c0130", 600, 0),
            """{"event":"level_up","params":{"level_name":"c0130","flight_number":600,"coupon":0},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "quit after a failed load", () => AnalyticsUtility.ReportLevelQuit("d0042", 0, -1, -1),
            """{"event":"level_end","params":{"level_name":"d0042","level":0,"flight_number":-1,"coupon":-1},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "quit after completion", () => AnalyticsUtility.ReportLevelQuit("c0130", 100, int.MaxValue, 7),
            """{"event":"level_end","params":{"level_name":"c0130","level":100,"flight_number":2147483647,"coupon":7},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "tutorial", () => AnalyticsUtility.ReportFirstLevelStart("c0130"),
            """{"event":"tutorial_begin","params":{"level_name":"c0130"},"time":"2026-12-23T01:02:03.456Z"}""" },
        { "quoted name", () => AnalyticsUtility.ReportFirstLevelStart("a\"b\\c\nd"),
            """{"event":"tutorial_begin","params":{"level_name":"a\"b\\c\nd"},"time":"2026-12-23T01:02:03.456Z"}""" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_is_one_line_with_its_parameters_in_order(string _, Action report, string expected)
    {
        report();
        Assert.Equal([expected], Lines());
    }

    [Fact]
    public void Parameter_order_and_types_survive_a_JSON_reader()
    {
        AnalyticsUtility.ReportLevelStart("c0130", 100, -1, -1);
        using var doc = JsonDocument.Parse(Lines()[0]);
        var ps = doc.RootElement.GetProperty("params").EnumerateObject().ToArray();
        Assert.Equal(["level_name", "level", "flight_number", "coupon"], ps.Select(p => p.Name));
        Assert.Equal(JsonValueKind.String, ps[0].Value.ValueKind);
        // Everything after the level name must be a JSON number and not a quoted string.
        Assert.All(ps[1..], p => Assert.Equal(JsonValueKind.Number, p.Value.ValueKind));
        Assert.Equal(-1L, ps[2].Value.GetInt64());
        Assert.Equal(At, doc.RootElement.GetProperty("time").GetDateTime().ToUniversalTime());
    }

    [Fact]
    public void Events_append_in_the_order_they_happen()
    {
        AnalyticsUtility.ReportLogin();
        AnalyticsUtility.ReportLevelStart("a", 0, 0, 0);
        AnalyticsUtility.ReportLevelComplete("a", 10, 1);
        AnalyticsUtility.ReportLevelQuit("a", 100, 10, 1);
        Assert.Equal(["login", "level_start", "level_up", "level_end"],
            Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void The_record_stays_within_its_bound_by_rotating_and_drops_the_oldest()
    {
        // Two rotated files and the current one hold at most 3 * 1024 = 3072 bytes. Sixty events
        // of more than 100 bytes each come to over 6000, so the oldest must be dropped.
        var small = new AnalyticsSink(() => temp.Path, maxBytes: 1024, keepFiles: 2) { utcNow = () => At };
        AnalyticsUtility.sink = small;
        for (int i = 0; i < 60; i++) AnalyticsUtility.ReportLevelStart("n" + i.ToString("D3"), i, i, i);

        // Listed from oldest to newest, so that reading them one after another gives the events in
        // the order they were sent.
        var files = new[] { small.RotatedPath(2), small.RotatedPath(1), small.CurrentPath };
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 1024, f));
        Assert.False(File.Exists(small.RotatedPath(3)));
        // Parsing each line also proves that rotation did not split one between two files.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement
            .GetProperty("params").GetProperty("level_name").GetString()).ToArray();
        // Whole lines only, newest last, ending with the last event; the oldest ones were dropped.
        Assert.Equal("n059", kept[^1]);
        Assert.True(kept.Length < 60);
        // The names kept must form an unbroken run up to the last: if 20 remain, they are n040 to
        // n059.
        Assert.Equal(Enumerable.Range(60 - kept.Length, kept.Length).Select(i => "n" + i.ToString("D3")), kept);
    }

    [Fact]
    public void An_overlong_level_name_is_cut_so_a_line_stays_small()
    {
        // The emoji takes two UTF-16 units and begins on the last one allowed. A cut exactly at
        // the limit would leave half a character, so the name is expected to end before it, one
        // unit short of the limit.
        AnalyticsUtility.ReportFirstLevelStart(new string('x', AnalyticsSink.MaxTextLength - 1) + "🎨" + new string('y', 5000));
        var name = JsonDocument.Parse(Assert.Single(Lines())).RootElement.GetProperty("params").GetProperty("level_name").GetString()!;
        Assert.Equal(new string('x', AnalyticsSink.MaxTextLength - 1), name);
    }

    [Fact]
    public void An_unwritable_record_warns_once_and_never_throws()
    {
        // A file occupies the path the sink wants to use as its folder, so writing fails on both
        // reports, while just one warning may be logged.
        var blocked = temp["blocked"];
        File.WriteAllText(blocked, "a file where the folder should be");
        AnalyticsUtility.sink = new AnalyticsSink(() => blocked);
        using var log = new LogCapture();
        AnalyticsUtility.ReportLogin();
        AnalyticsUtility.ReportLogin();
        Assert.Single(log.lines, l => l.level == LogLevel.Warning && l.text.StartsWith("[AnalyticsSink]"));
    }

    [Fact]
    public void A_throwing_sink_does_not_reach_the_caller()
    {
        AnalyticsUtility.sink = new ThrowingSink();
        using var log = new LogCapture();
        // The exception must stop inside AnalyticsUtility, which logs the name of the event that
        // was lost.
        AnalyticsUtility.ReportLevelQuit("a", 1, 2, 3);
        Assert.Contains(log.lines, l => l.text.StartsWith("[AnalyticsUtility] level_end not recorded"));
    }

    [Fact]
    public void The_default_sink_writes_into_the_data_folder()
    {
        using var game = new GameHarness();
        // Drops the sink from the constructor so that the next report uses the default one, which
        // writes under the harness's data folder.
        AnalyticsUtility.Reset();
        AnalyticsUtility.ReportLogin();
        var line = Assert.Single(File.ReadAllLines(Path.Combine(Application.persistentDataPath, AnalyticsSink.FileName)));
        // The default sink runs on the real clock, so the comparison ends before the time value.
        Assert.StartsWith("""{"event":"login","params":{},"time":""", line);
    }

    [Fact]
    public void The_tutorial_event_is_sent_once_per_installation()
    {
        using var game = new GameHarness();
        var gm = GameModule.Instance!;
        for (int launch = 0; launch < 3; launch++)
        {
            // Calling Init again stands for another launch with the same saved data. The first
            // entry has to be remembered across it, or later rounds would send the tutorial event
            // again.
            gm.Init();
            foreach (var level in new[] { "c0130", "c0131" })
            {
                // What the painting screen does once a picture has loaded.
                AnalyticsUtility.ReportLevelStart(level, 0, 0, 0);
                if (gm.firstEnterLevel)
                {
                    AnalyticsUtility.ReportFirstLevelStart(level);
                    // Must follow the report: this call is what ends the first entry, so c0131 and
                    // the later launches skip the branch.
                    gm.OnEnterLevel();
                }
            }
        }
        var tutorial = Lines().Where(l => l.Contains("\"tutorial_begin\"")).ToArray();
        Assert.Equal("c0130", JsonDocument.Parse(Assert.Single(tutorial)).RootElement.GetProperty("params").GetProperty("level_name").GetString());
        // Three launches with two levels each give six starts, against a single tutorial event.
        Assert.Equal(6, Lines().Count(l => l.Contains("\"level_start\"")));
    }

    [Fact]
    public void Social_activation_is_recorded_once_the_service_is_ready()
    {
        // ActivateApp is passed as the callback for when the service is ready. It runs during
        // Drain and records the first activation; the direct call afterwards records the second.
        SocialService.Init(SocialService.ActivateApp);
        Assert.Empty(Lines()); // initialising completes on the main thread
        MainThread.Drain();
        Assert.True(SocialService.IsInitialized);
        SocialService.ActivateApp();
        Assert.Equal(2, Lines().Length);
        Assert.All(Lines(), l => Assert.Equal(
            """{"event":"app_activation","params":{"service":"social"},"time":"2026-12-23T01:02:03.456Z"}""", l));
    }

    [Fact]
    public void Reporting_an_activation_initialises_the_service_once_and_records_every_activation()
    {
        // Two activations are reported before the queue runs and one after. None may be lost while
        // the service is still initialising, so three are expected.
        SocialNetworkUtility.ReportActivation();
        SocialNetworkUtility.ReportActivation();
        MainThread.Drain();
        SocialNetworkUtility.ReportActivation();
        Assert.True(SocialNetworkUtility.IsInitialized);
        Assert.Equal(3, SocialService.activations);
        Assert.Equal(3, Lines().Count(l => l.Contains("\"app_activation\"")));
    }

    [Fact]
    public void The_launch_check_reports_whether_the_data_folder_takes_the_record()
    {
        using var game = new GameHarness();
        DependencyStatus? status = null;
        AnalyticsService.CheckAndFixDependenciesAsync(s => status = s);
        Assert.Null(status); // the launch does not wait for it
        MainThread.Drain();
        Assert.Equal(DependencyStatus.Available, status);

        // A file in place of the data folder makes the second check fail. The status still holds
        // Available from the first one, so the new value shows that the callback ran again.
        var blocked = game.temp["blocked"];
        File.WriteAllText(blocked, "a file where the data folder should be");
        Application.UseDataDirectory(blocked);
        using var log = new LogCapture();
        AnalyticsService.CheckAndFixDependenciesAsync(s => status = s);
        MainThread.Drain();
        Assert.Equal(DependencyStatus.UnavailableOther, status);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.text.StartsWith("[Analytics] the data folder cannot hold"));
    }

    /// <summary>
    /// Stands in for a sink that fails on each event, to test how the caller copes.
    /// </summary>
    private sealed class ThrowingSink : IAnalyticsSink
    {
        public void LogEvent(string eventName, ReadOnlySpan<AnalyticsParameter> parameters) => throw new InvalidOperationException("down");
    }
}
