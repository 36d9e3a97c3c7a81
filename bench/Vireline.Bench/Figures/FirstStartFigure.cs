using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vireline.Bench.Figures;

/// <summary>
/// A player's first start, in the real window: the built game started on a fresh data folder under its
/// own Xvfb display, timed from the process start until the start-up screen gives way to the gallery (the
/// game logs that the first page's pictures exist and serves them), against a second start on the same
/// folder, where the first page is already packed, timed the same way in the same run. Each run packs
/// afresh; the medians of RUNS runs are printed:
/// <c>first_start_s=.. second_start_s=.. first_to_second=.. prepare_s=.. first_page=N workers=N runs=N</c>,
/// prepare_s being the game's own time from the start of the preparation to the first page.
/// </summary>
public sealed partial class FirstStartFigure : IBenchFigure
{
    /// <summary>What the game logs once the first page exists, just before it opens the gallery.</summary>
    private const string FirstPageReady = "[ContentPreparation] first page ready";

    public string Name => "first-start";

    public string Usage => "GAME [RUNS=3]: a fresh data folder until the gallery shows (the first page packed), against a second start on it";

    public int Run(string[] args)
    {
        if (args.Length < 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: first-start GAME [RUNS]  (GAME: the built game, e.g. src/Vireline.App/bin/Release/net10.0/Vireline)");
            return 2;
        }
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) && r >= 1 ? r : 3;

        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        using var display = FrameBenchDisplay.Open();
        if (display is null)
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
            return 1;
        }
        var firsts = new List<double>();
        var seconds = new List<double>();
        var prepares = new List<double>();
        int pictures = 0, workers = 0;
        for (int i = 0; i < runs; i++)
        {
            string temp = Path.Combine(Path.GetTempPath(), $"vireline-bench-first-start-{Environment.ProcessId}-{i}");
            Directory.CreateDirectory(temp);
            try
            {
                var first = Start(args[0], temp, display.Name);
                if (first is null) return 1;
                var second = Start(args[0], temp, display.Name);
                if (second is null) return 1;
                firsts.Add(first.Value.seconds);
                seconds.Add(second.Value.seconds);
                var m = PreparedLine().Match(first.Value.log);
                if (m.Success)
                {
                    pictures = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    workers = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                    prepares.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        double f = Median(firsts), s = Median(seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first_start_s={f:0.00} second_start_s={s:0.00} first_to_second={f / s:0.00} prepare_s={(prepares.Count > 0 ? Median(prepares) : double.NaN):0.00} " +
            $"first_page={pictures} workers={workers} runs={runs}"));
        return 0;
    }

    [GeneratedRegex(@"first page \((\d+) pictures, (\d+) workers\) ready at ([0-9.]+) s")]
    private static partial Regex PreparedLine();

    /// <summary>
    /// Starts the game on <paramref name="temp"/>'s data folder and times it until the first page is ready,
    /// then asks it to quit (as a logout does) and waits for it; null (with the log's end printed) when it
    /// does not get there in two minutes.
    /// </summary>
    private static (double seconds, string log)? Start(string game, string temp, string display)
    {
        var psi = new ProcessStartInfo(Path.GetFullPath(game)) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(temp, "data"));
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = temp;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "share");
        var log = new StringBuilder();
        double at = -1;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        void Line(string? text)
        {
            if (text is null) return;
            lock (log)
            {
                log.AppendLine(text);
                if (at < 0 && text.Contains(FirstPageReady, StringComparison.Ordinal)) at = clock.Elapsed.TotalSeconds;
            }
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            while (clock.Elapsed.TotalSeconds < 120 && !process.HasExited)
            {
                lock (log) if (at >= 0) break;
                Thread.Sleep(10);
            }
            // The gallery opens in the frames after the line; let it, so the next start meets a folder as a player leaves it.
            Thread.Sleep(1000);
        }
        finally
        {
            try
            {
                if (!process.HasExited)
                {
                    using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
                    if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException) { }
        }
        string text;
        lock (log) text = log.ToString();
        if (at < 0)
        {
            Console.Error.WriteLine("the first page was not ready in 120 s\n" + string.Join('\n', text.Split('\n').TakeLast(8)));
            return null;
        }
        return (at, text);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
