using System.Text;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// The play-through's report: one numbered screenshot per step with what was checked on it, written as
/// the run goes (so a failed run keeps the steps up to its failure) to <c>playthrough/report.md</c> beside
/// the tests, and copied with the screenshots to the folder named by VIRELINE_SHOTS when that is set.
/// </summary>
public sealed class PlayReport
{
    public const string Folder = "playthrough";

    private readonly string title;
    private readonly List<string> rows = new();
    private readonly List<string> notes = new();

    public PlayReport(string title)
    {
        this.title = title;
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", Folder);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Write();
    }

    /// <summary>Where the report is written.</summary>
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "screenshots", Folder, "report.md");

    /// <summary>Keeps <paramref name="shot"/> as the next step with the checks made on it.</summary>
    public void Step(Screenshot shot, string name, string checkedText)
    {
        string file = $"{rows.Count + 1:00}-{name}";
        Screenshot.Keep(shot, $"{Folder}/{file}");
        rows.Add($"| {rows.Count + 1} | [{file}.png]({file}.png) | {checkedText.Replace("|", "/")} |");
        Write();
    }

    /// <summary>A line under the table (measurements, the outcome).</summary>
    public void Note(string line)
    {
        notes.Add(line);
        Write();
    }

    private void Write()
    {
        var text = new StringBuilder().AppendLine("# " + title).AppendLine()
            .AppendLine("| step | screenshot | checked |").AppendLine("|---|---|---|");
        foreach (var r in rows) text.AppendLine(r);
        foreach (var n in notes) text.AppendLine().AppendLine(n);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text.ToString());
        var target = Environment.GetEnvironmentVariable("VIRELINE_SHOTS");
        if (string.IsNullOrEmpty(target)) return;
        Directory.CreateDirectory(Path.Combine(target, Folder));
        File.WriteAllText(Path.Combine(target, Folder, "report.md"), text.ToString());
    }
}
