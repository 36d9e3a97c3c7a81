using System.Diagnostics;
using System.Text;

namespace Vireline.Window.Tests.Harness;

/// <summary>
/// The real game executable run as a player would run it, on a test display with its own data
/// folder and home, driven by real X input events from xdotool.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    /// <summary>The window's title, by which it is found.</summary>
    public const string WindowTitle = "Vireline";

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string home;
    private string? windowId;
    private bool ownsDataDir;

    private GameProcess(Process process, string display, string dataDir, string home)
    {
        this.process = process;
        Display = display;
        DataDir = dataDir;
        this.home = home;
    }

    /// <summary>The DISPLAY the game runs on.</summary>
    public string Display { get; }

    /// <summary>The game's data folder (given with --data-dir).</summary>
    public string DataDir { get; }

    /// <summary>The private home folder the game runs with (its Pictures folder is in here).</summary>
    public string Home => home;

    /// <summary>Everything the game printed so far (stdout and stderr interleaved by line).</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>
    /// Starts the game on <paramref name="display"/> (null leaves DISPLAY unset). <paramref name="dataDir"/>
    /// defaults to a fresh temporary folder; <paramref name="window"/> adds <c>--window WxH</c>.
    /// </summary>
    public static GameProcess Start(string? display, string? dataDir = null, string? window = null,
        IEnumerable<string>? extraArgs = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var args = new List<string>();
        bool owned = dataDir is null;
        dataDir ??= NewTempFolder("data");
        args.Add("--data-dir");
        args.Add(dataDir);
        if (window is not null)
        {
            args.Add("--window");
            args.Add(window);
        }
        if (extraArgs is not null) args.AddRange(extraArgs);
        var game = StartRaw(display, args, dataDir, environment);
        game.ownsDataDir = owned;
        return game;
    }

    /// <summary>
    /// Starts the game with exactly <paramref name="args"/> and <paramref name="environment"/> added to the environment
    /// (<paramref name="unset"/> taken out of it); <paramref name="executable"/> runs that file (an installed launcher,
    /// or a wrapper that is given the game's command line in <paramref name="args"/>) instead of the built game.
    /// </summary>
    public static GameProcess StartRaw(string? display, IEnumerable<string> args, string? dataDir = null,
        IReadOnlyDictionary<string, string>? environment = null, string? executable = null, IEnumerable<string>? unset = null)
    {
        var (file, prefix) = executable is null ? FindExecutable() : (executable, Array.Empty<string>());
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);

        // A private home keeps the player's real settings (and sound configuration) out of the test.
        var home = NewTempFolder("home");
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The test picks the embedded catalogue, not whoever runs the suite.
        psi.Environment.Remove(App.Content.EmbeddedContent.CatalogueVariable);
        if (environment is not null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        if (unset is not null)
            foreach (var key in unset) psi.Environment.Remove(key);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;

        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        p.StandardInput.Close();
        var game = new GameProcess(p, display ?? "", dataDir ?? "", home);
        p.OutputDataReceived += (_, e) => game.Append(e.Data);
        p.ErrorDataReceived += (_, e) => game.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Environment variable naming another game executable to test (a published or unpacked one).</summary>
    public const string ExecutableVariable = "VIRELINE_TEST_EXECUTABLE";

    /// <summary>Finds the built executable: <see cref="ExecutableVariable"/>, else beside the tests, else in the app project's build output.</summary>
    public static (string file, string[] prefix) FindExecutable()
    {
        var chosen = Environment.GetEnvironmentVariable(ExecutableVariable);
        if (!string.IsNullOrEmpty(chosen)) return (Path.GetFullPath(chosen), Array.Empty<string>());
        var here = AppContext.BaseDirectory;
        var apphost = Path.Combine(here, "Vireline");
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        var dll = Path.Combine(here, "Vireline.dll");
        if (File.Exists(dll) && File.Exists(Path.Combine(here, "Vireline.runtimeconfig.json")))
            return ("dotnet", new[] { dll });

        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Vireline.App", "bin");
            if (!Directory.Exists(bin)) continue;
            var found = Directory.EnumerateFiles(bin, "Vireline", SearchOption.AllDirectories)
                .Select(f => new FileInfo(f)).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault();
            if (found is not null) return (found.FullName, Array.Empty<string>());
        }
        throw new FileNotFoundException("the Vireline executable was not found; build src/Vireline.App first");
    }

    /// <summary>Waits for the process to end; true when it did within <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the output readers
        return true;
    }

    /// <summary>Asks the game to quit the way a session logout does (SIGTERM).</summary>
    public void RequestQuit()
    {
        if (process.HasExited) return;
        const int SIGTERM = 15;
        if (kill(process.Id, SIGTERM) != 0 && !process.HasExited)
            throw new InvalidOperationException("SIGTERM could not be sent to " + process.Id);
    }

    /// <summary>Ends the game at once (SIGKILL), with no chance to save or clean up.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);

    /// <summary>Waits until the game's window exists and returns its X id.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        if (windowId is not null) return windowId;
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Display };
        while (clock.Elapsed < limit)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"the game exited ({process.ExitCode}) before its window appeared:\n{Output}");
            var r = Tool.Run("xdotool", new[] { "search", "--name", $"^{WindowTitle}$" }, env);
            var id = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (r.ok && id is not null)
            {
                windowId = id;
                return id;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named {WindowTitle} after {limit.TotalSeconds} s:\n{Output}");
    }

    /// <summary>The window's position and size on the screen.</summary>
    public WindowGeometry Geometry()
    {
        var text = Tool.XDoTool(Display, "getwindowgeometry", "--shell", WaitForWindow());
        var values = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim()));
        return new WindowGeometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits until the game has printed <paramref name="text"/>; false when it did not within <paramref name="timeout"/>.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (clock.Elapsed > timeout || process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Waits until the window has drawn frames: two screenshots of a settled window that show something.</summary>
    public void WaitForFirstFrames(TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        while (clock.Elapsed < limit)
        {
            var shot = Screenshot();
            // A window that has not presented yet reads back as black.
            if (shot.Count(shot.Bounds, c => c.r + c.g + c.b > 60) > shot.Width * shot.Height / 2) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("the window never drew a frame:\n" + Output);
    }

    /// <summary>Takes screenshots until one satisfies <paramref name="ready"/> and returns it.</summary>
    public Screenshot WaitForScreenshot(Func<Screenshot, bool> ready, string what, TimeSpan? timeout = null)
    {
        if (TryWaitForScreenshot(ready, timeout ?? TimeSpan.FromSeconds(30), out var shot)) return shot;
        throw new TimeoutException($"the window never showed {what} (last screenshot: {shot.SavePng("timeout")}):\n{Output}");
    }

    /// <summary>Takes screenshots until one satisfies <paramref name="ready"/> (true) or <paramref name="timeout"/>
    /// passes or the game stops (false); <paramref name="shot"/> is the last screenshot either way. Waiting for
    /// a state that must not come (a card, a dialog coming back) with a short timeout checks every
    /// screenshot of that span instead of one taken after a fixed sleep.</summary>
    public bool TryWaitForScreenshot(Func<Screenshot, bool> ready, TimeSpan timeout, out Screenshot shot)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            shot = Screenshot();
            if (ready(shot)) return true;
            if (process.HasExited) return false;
            Thread.Sleep(100);
        } while (clock.Elapsed < timeout);
        return false;
    }

    /// <summary>Waits until <paramref name="path"/> exists, is not empty and keeps its length between two looks
    /// (a writer that is done with it); false when it did not within <paramref name="timeout"/>.</summary>
    public static bool WaitForSteadyFile(string path, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        long last = -1;
        while (clock.Elapsed < timeout)
        {
            long now = File.Exists(path) ? new FileInfo(path).Length : -1;
            if (now > 0 && now == last) return true;
            last = now;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>A picture of the window's client area.</summary>
    public Screenshot Screenshot() => Window.Tests.Harness.Screenshot.Capture(Display, Geometry());

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) inside the window.</summary>
    public void MoveTo(int x, int y) => Tool.XDoTool(Display, "mousemove", "--window", WaitForWindow(), x.ToString(), y.ToString());

    /// <summary>A real click: press, a short hold so a frame sees it, release.</summary>
    public void Click(int x, int y, int button = 1, double holdSeconds = 0.05)
    {
        MoveTo(x, y);
        if (holdSeconds <= 0) Tool.XDoTool(Display, "mousedown", button.ToString(), "mouseup", button.ToString());
        else Tool.XDoTool(Display, "mousedown", button.ToString(), "sleep", Seconds(holdSeconds), "mouseup", button.ToString());
    }

    /// <summary>A press, a drag through <paramref name="path"/> and a release.</summary>
    public void Drag(int x, int y, IEnumerable<(int x, int y)> path, int button = 1)
    {
        MoveTo(x, y);
        var args = new List<string> { "mousedown", button.ToString(), "sleep", "0.05" };
        foreach (var (px, py) in path)
            args.AddRange(new[] { "mousemove", "--window", WaitForWindow(), px.ToString(), py.ToString(), "sleep", "0.03" });
        args.AddRange(new[] { "mouseup", button.ToString() });
        Tool.XDoTool(Display, args.ToArray());
    }

    /// <summary>Turns the wheel at the pointer: positive notches up (button 4), negative down (button 5).</summary>
    public void Wheel(int notches)
    {
        string button = notches > 0 ? "4" : "5";
        for (int i = 0; i < Math.Abs(notches); i++)
            Tool.XDoTool(Display, "mousedown", button, "sleep", "0.02", "mouseup", button, "sleep", "0.02");
    }

    /// <summary>A real key stroke (an X keysym name such as "Escape" or "a"), held briefly.</summary>
    public void Key(string keysym, double holdSeconds = 0.05) =>
        Tool.XDoTool(Display, "keydown", keysym, "sleep", Seconds(holdSeconds), "keyup", keysym);

    /// <summary>Types <paramref name="text"/> as key strokes.</summary>
    public void Type(string text) => Tool.XDoTool(Display, "type", "--delay", "60", text);

    /// <summary>Resizes the window as a window manager would.</summary>
    public void Resize(int width, int height) =>
        Tool.XDoTool(Display, "windowsize", WaitForWindow(), width.ToString(), height.ToString());

    private static string Seconds(double s) => s.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    private static string NewTempFolder(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vireline-test-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                RequestQuit();
                if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        process.Dispose();
        TryDelete(home);
        if (ownsDataDir) TryDelete(DataDir);
    }

    /// <summary>Removes a temporary folder, ignoring failures.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
