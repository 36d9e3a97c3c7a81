using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vireline.TestSupport;

namespace Vireline.Bench.Figures;

/// <summary>
/// The game at rest and its memory, in the real window: starts the built game on a fresh data folder
/// under its own Xvfb display, drives it with xdotool as a player would, and reads the process's CPU
/// time and resident memory. CPU: the share of one core used over SECONDS of wall time while nothing
/// moves, in the gallery and on the painting screen. Memory (resident, MB): the gallery, a picture
/// open, back in the gallery, and back in the gallery after 20 more opens.
/// <c>gallery_cpu_pct=.. paint_cpu_pct=.. rss_gallery_mb=.. rss_open_mb=.. rss_back_mb=.. rss_after20_mb=.. opens=N</c>
/// </summary>
public sealed class RestFigure : IBenchFigure
{
    // Places in the game's default 540 x 960 window, in its pixels from the top-left: the second
    // picture's tile, an empty spot of the gallery that a popup's backdrop dims, and the close buttons
    // of the rating request and of the first start's welcome.
    private const int TileX = 270, TileY = 229;
    private const int EmptyX = 270, EmptyY = 800;
    private static readonly (int x, int y)[] PopupCloses = { (474, 299), (474, 264) };

    public string Name => "rest";

    public string Usage => "GAME [SECONDS] [OPENS]: CPU at rest (gallery, painting screen) and resident memory over picture opens of the built game GAME";

    public int Run(string[] args)
    {
        if (args.Length < 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: rest GAME [SECONDS] [OPENS]  (GAME: the built game, e.g. src/Vireline.App/bin/Release/net10.0/Vireline)");
            return 2;
        }
        double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 1 ? s : 10;
        int opens = args.Length > 2 && int.TryParse(args[2], out var o) && o >= 0 ? o : 20;

        using var display = OpenOwnDisplay();
        if (display is null) return 1;
        string temp = Path.Combine(Path.GetTempPath(), "vireline-bench-rest-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        var log = new StringBuilder();
        var psi = new ProcessStartInfo(Path.GetFullPath(args[0])) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(temp, "data"));
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["HOME"] = temp;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "share");
        // A first start packs the embedded pictures: let one run do that, then measure a start as a player's every day is.
        if (!Prepare(psi, display.Name)) return 1;
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var x = new Xdo(display.Name);
            string? window = null;
            if (!WaitFor(() => (window = x.FindWindow("Vireline")) is not null, 60))
                return Fail("the game's window did not appear", log);
            if (!WaitFor(() => Logged(log, "pictures ready"), 240))
                return Fail("the gallery's pictures were not ready", log);
            Settle(game);
            ClosePopups(x, window!, game);
            Shot(display.Name, "gallery");
            double galleryCpu = CpuShare(game, seconds);
            long rssGallery = Rss(game);

            x.Click(window!, TileX, TileY);
            Settle(game, minimum: 2);
            Shot(display.Name, "paint");
            double paintCpu = CpuShare(game, seconds);
            long rssOpen = Rss(game);

            x.Escape(window!);
            Settle(game, minimum: 1.5);
            ClosePopups(x, window!, game);
            Shot(display.Name, "back");
            long rssBack = Rss(game);

            for (int i = 0; i < opens; i++)
            {
                x.Click(window!, TileX, TileY);
                Settle(game, minimum: 1.5);
                x.Escape(window!);
                Settle(game, minimum: 1);
                ClosePopups(x, window!, game);
            }
            GC.KeepAlive(game);
            Settle(game, minimum: 2);
            long rssAfter = Rss(game);
            if (game.HasExited) return Fail($"the game ended (exit {game.ExitCode})", log);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gallery_cpu_pct={galleryCpu * 100:0.0} paint_cpu_pct={paintCpu * 100:0.0} seconds={seconds:0} " +
                $"rss_gallery_mb={rssGallery >> 20} rss_open_mb={rssOpen >> 20} rss_back_mb={rssBack >> 20} rss_after{opens}_mb={rssAfter >> 20} opens={opens}"));
            return 0;
        }
        finally
        {
            try
            {
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                    game.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Closes what popup dims the gallery (a welcome, a rating request), trying each close button.</summary>
    private static void ClosePopups(Xdo x, string window, Process game)
    {
        foreach (var (cx, cy) in PopupCloses)
        {
            if (!x.IsDim(window, EmptyX, EmptyY)) return;
            x.Click(window, cx, cy);
            Settle(game, minimum: 0.8);
        }
    }

    /// <summary>Starts the game once until its pictures are ready, then asks it to quit (as a logout does).</summary>
    private static bool Prepare(ProcessStartInfo psi, string display)
    {
        var log = new StringBuilder();
        using var first = Process.Start(psi)!;
        first.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        first.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        bool ready = WaitFor(() => Logged(log, "pictures ready"), 300);
        Settle(first, minimum: 1);
        using (var term = Process.Start("kill", ["-TERM", first.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
        if (!first.WaitForExit(30_000)) first.Kill(entireProcessTree: true);
        if (!ready) Fail("the first start did not prepare the pictures", log);
        return ready;
    }

    /// <summary>With $BENCH_REST_SHOTS set, a screenshot of the display into that folder (to check where the clicks went).</summary>
    private static void Shot(string display, string name)
    {
        var dir = Environment.GetEnvironmentVariable("BENCH_REST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Outside("import", ["-window", "root", Path.Combine(dir, name + ".png")], display);
    }

    /// <summary>Runs an outside tool on <paramref name="display"/>; null when it is not installed or does not finish in 10 s.</summary>
    private static ToolResult? Outside(string file, string[] args, string display)
    {
        try { return Tool.Run(file, args, new Dictionary<string, string?> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException) { return null; }
    }

    /// <summary>A display of its own, so the window's place and size are the game's defaults.</summary>
    private static FrameBenchDisplay? OpenOwnDisplay()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        var d = FrameBenchDisplay.Open();
        if (d is null) Environment.SetEnvironmentVariable("DISPLAY", before);
        return d;
    }

    private static int Fail(string why, StringBuilder log)
    {
        string tail;
        lock (log) tail = string.Join('\n', log.ToString().Split('\n').TakeLast(8));
        Console.Error.WriteLine(why + "\n" + tail);
        return 1;
    }

    private static bool Logged(StringBuilder log, string text)
    {
        lock (log) return log.ToString().Contains(text, StringComparison.Ordinal);
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>Waits at least <paramref name="minimum"/> seconds, then until the game used under 10 % of a core for half a second (at most 30 s).</summary>
    private static void Settle(Process game, double minimum = 0.5)
    {
        Thread.Sleep(TimeSpan.FromSeconds(minimum));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30 && !game.HasExited && CpuShare(game, 0.5) > 0.10) { }
    }

    /// <summary>CPU seconds of the game over <paramref name="seconds"/> of wall time, as a share of one core.</summary>
    private static double CpuShare(Process game, double seconds)
    {
        game.Refresh();
        var cpu0 = game.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        game.Refresh();
        return (game.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    private static long Rss(Process game)
    {
        game.Refresh();
        return game.WorkingSet64;
    }

    /// <summary>xdotool on one display: a press and release 80 ms apart (a plain click is often lost).</summary>
    private sealed class Xdo(string display)
    {
        public string? FindWindow(string title)
        {
            var output = Run("search", "--name", "^" + title + "$");
            return output?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }

        public void Click(string window, int x, int y)
        {
            Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            Run("mousedown", "1");
            Thread.Sleep(80);
            Run("mouseup", "1");
        }

        /// <summary>True when the window's pixel (x, y) is dark: a popup's backdrop over the light gallery.</summary>
        public bool IsDim(string window, int x, int y)
        {
            var text = Outside("import", ["-window", window, "-crop", $"1x1+{x}+{y}", "-depth", "8", "txt:-"], display)?.stdout ?? "";
            // "0,0: (253,246,236)  #FDF6EC  srgb(...)"
            int open = text.IndexOf('(', text.IndexOf(':') + 1), close = open < 0 ? -1 : text.IndexOf(')', open);
            if (close < 0) return false;
            var parts = text[(open + 1)..close].Split(',');
            return parts.Length >= 3 && parts.Take(3).Sum(v => (int)double.Parse(v, CultureInfo.InvariantCulture)) < 3 * 180;
        }

        /// <summary>The Escape key, typed with the pointer over the window (keys go to the window under it).</summary>
        public void Escape(string window)
        {
            Run("mousemove", "--window", window, "270", "700");
            Thread.Sleep(100);
            Run("key", "Escape");
            Thread.Sleep(300);
        }

        private string? Run(params string[] args)
        {
            var r = Outside("xdotool", args, display);
            return r is { ok: true } ? r.stdout : null;
        }
    }
}
