/*
 * Turns each row of "expected.tsv" into one test case that runs the named corpus file through
 * CorpusReaders and compares the start of the returned line with the expected word. Each case has
 * its own temporary folder and switches the process-wide log, data folder and settings before the
 * reader runs. A second test holds the table and the folder to the same set of files, so a corpus
 * file cannot go untested.
 */
using Vireline.Acceptance.Support;
using Vireline.Engine;
using Vireline.Utility;
using Xunit.Abstractions;

namespace Vireline.Acceptance.Corpus;

/// <summary>
/// The bad-input table: every corpus file goes through the game's own reader for its kind; each gives
/// the result listed in "expected.tsv" (logged with what the game wrote to its log) and none throws.
/// </summary>
public sealed class CorpusTests(ITestOutputHelper output)
{
    private static string CorpusDir => Path.Join(AppContext.BaseDirectory, "corpus");

    /// <summary>Rows of "expected.tsv": file below the corpus, expected result word, what is wrong with it.</summary>
    public static TheoryData<string, string, string> Rows()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var line in File.ReadAllLines(Path.Join(CorpusDir, "expected.tsv")))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            // A row needs at least two tab-separated cells; the third, the description, may be
            // left out.
            rows.Add(cells[0], cells[1], cells.Length > 2 ? cells[2] : "");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_file_gives_its_result_through_the_game_reader(string file, string expected, string what)
    {
        using var temp = new TempDir();
        var logged = new List<string>();
        Action<LogLevel, string> sink = (level, message) => { lock (logged) logged.Add($"{level}: {message}"); };
        Log.AddSink(sink);
        Log.ConsoleEnabled = false;
        Application.UseDataDirectory(temp["data"]);
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        string result;
        try
        {
            // The first folder of the path picks the reader, so "levels/x.dat" goes to the reader
            // for "levels".
            var kind = file.Split('/')[0];
            // The first run only catches an exception; a clean file is read again for its text,
            // over whatever the first run left in the work folder.
            var ex = Record.Exception(() => CorpusReaders.Read(kind, Path.Join(CorpusDir, file), temp.Path));
            result = ex is null ? CorpusReaders.Read(kind, Path.Join(CorpusDir, file), temp.Path) : "THREW " + ex;
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.ConsoleEnabled = true;
            Application.UseDataDirectory(null);
        }
        output.WriteLine($"{file} ({what}): {result}");
        foreach (var l in logged) output.WriteLine("  log " + l);

        Assert.False(result.StartsWith("THREW", StringComparison.Ordinal), result);
        // Either outcome passes for "loaded-or-refused"; such a row only demands that nothing is
        // thrown.
        var accepted = expected == "loaded-or-refused" ? new[] { "loaded", "refused" } : new[] { expected };
        Assert.True(accepted.Any(a => result.StartsWith(a, StringComparison.Ordinal)),
            $"{file}: expected '{expected}', got '{result}'");
    }

    [Fact]
    public void Every_corpus_file_is_in_the_table()
    {
        var listed = Rows().Select(r => (string)r[0]).ToHashSet(StringComparer.Ordinal);
        // Files directly in the corpus folder, such as the table itself, have no slash in their
        // relative path and are not counted.
        var present = Directory.EnumerateFiles(CorpusDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(CorpusDir, p).Replace('\\', '/'))
            .Where(p => p.Contains('/'))
            .ToList();
        Assert.Empty(present.Where(p => !listed.Contains(p)));
        Assert.Empty(listed.Where(p => !present.Contains(p)));
    }
}
