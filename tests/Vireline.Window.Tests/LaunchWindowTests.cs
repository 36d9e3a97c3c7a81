/*
 * Drives the game executable on the virtual X display and judges it from outside, by screenshots,
 * window geometry, exit code, console output and the files it leaves in its data folder. Each test
 * starts a process on the shared display and waits for its window before it measures, clicks or
 * closes anything. Expected places and colours come from LaunchScreen, computed for the window
 * size the test asked for, so a test that changes the size must change both. Input and resizing
 * take effect in another process, so their results are polled for with a time limit instead of
 * being read at once.
 */
using System.Numerics;
using Vireline.App;

namespace Vireline.Window.Tests;

/// <summary>The real executable in a real window on a virtual display, showing its start-up screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchWindowTests
{
    /// <summary>
    /// Owned by the collection fixture, which outlives this class: tests only pass its name on and
    /// must not dispose it.
    /// </summary>
    private readonly XvfbDisplay display;

    /// <summary>These checks are about the window itself, so they run the start-up screen without the game.</summary>
    private static readonly string[] Placeholder = { "--placeholder" };

    public LaunchWindowTests(XvfbDisplay display) => this.display = display;

    /// <summary>
    /// Works on two screenshots of one run: the first proves what is drawn, the difference to the
    /// second proves that only the spinner moves.
    /// </summary>
    [WindowFact]
    public void LaunchScreenShowsBackgroundTitleAndATurningSpinner()
    {
        using var game = GameProcess.Start(display.Name, window: "540x960", extraArgs: Placeholder);
        game.WaitForWindow();
        Assert.Equal((540, 960), (game.Geometry().width, game.Geometry().height));
        // Must be given the same size as the window above, or the areas below would not match what
        // the game draws.
        var (title, centre, radius) = LaunchScreen.Layout(new Vector2(540, 960));
        var titleArea = RectInt.From(title);
        // The first frames show only the background while the fonts are found.
        var first = game.WaitForScreenshot(s => s.Count(titleArea, LaunchScreen.TitleColor, tolerance: 12) > 0, "the title");
        // The square around the spinner's circle, widened by another radius so that everything the
        // spinner draws while turning stays inside it.
        var spinner = RectInt.From(new Engine.Mathematics.Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)).Inflate((int)radius);
        // The result is ignored on purpose: if nothing moved within five seconds, the check on the
        // later screenshot below fails with a clearer message, after both pictures are saved.
        game.TryWaitForScreenshot(s => s.CountDifferent(first, spinner) > 0, TimeSpan.FromSeconds(5), out var later);
        Assert.False(game.HasExited, "the game stopped:\n" + game.Output);
        // Without a sound card the audio library's own complaints stay off the console.
        Assert.DoesNotContain("ALSA lib", game.Output);
        try
        {
            var background = LaunchScreen.Background;
            // The four corners, one pixel in from the edges, and two points on the middle column
            // near the top and bottom, all away from the title and spinner.
            foreach (var (x, y) in new[] { (1, 1), (538, 1), (1, 958), (538, 958), (270, 40), (270, 930) })
                Assert.True(Screenshot.Near(first[x, y], background, 2), $"pixel ({x}, {y}) is {first[x, y]}, not the background {background}");

            // One matching pixel was enough to end the wait; here more than a fifth of the title's
            // area must have its colour, which a stray match cannot reach.
            int titlePixels = first.Count(titleArea, LaunchScreen.TitleColor, tolerance: 12);
            Assert.True(titlePixels > titleArea.width * titleArea.height / 5,
                $"the title area holds only {titlePixels} title-coloured pixels");
            // Title-coloured pixels in the whole picture less those in the title area, which is
            // widened by 2 so that letter edges just over the border do not count as stray.
            int strayTitlePixels = first.Count(first.Bounds, LaunchScreen.TitleColor, tolerance: 12) - first.Count(titleArea.Inflate(2), LaunchScreen.TitleColor, tolerance: 12);
            Assert.Equal(0, strayTitlePixels);

            Assert.True(first.Count(spinner, LaunchScreen.AccentColor, tolerance: 16) > 20, "no spinner drawn");
            Assert.True(later!.CountDifferent(first, spinner) > 20, "the spinner did not move between screenshots");
            // The full-width bands above and below the spinner must be identical in both
            // screenshots, so a title that shifts or flickers fails here.
            Assert.Equal(0, later.CountDifferent(first, new RectInt(0, 0, 540, spinner.y)));
            Assert.Equal(0, later.CountDifferent(first, new RectInt(0, spinner.y + spinner.height, 540, 960)));
        }
        catch
        {
            // Pictures are saved only on failure, and the rethrow keeps the assertion's own
            // message.
            Console.WriteLine("launch screenshot: " + first.SavePng("launch-first") + ", " + later?.SavePng("launch-later"));
            throw;
        }
    }

    [WindowFact]
    public void EveryRealClickIsAnsweredWhereItLandedEvenAShortOne()
    {
        using var game = GameProcess.Start(display.Name, window: "540x960", extraArgs: Placeholder);
        game.WaitForWindow();
        var (title, _, _) = LaunchScreen.Layout(new Vector2(540, 960));
        var before = game.WaitForScreenshot(s => s.Count(RectInt.From(title), LaunchScreen.TitleColor, tolerance: 12) > 0, "the title");
        // Away from the title and the spinner. The last press is released at once: both reach the
        // window together, as a touchpad tap does.
        var clicks = new[] { (90, 120, 0.05), (450, 860, 0.01), (100, 780, 0.0) };
        var background = LaunchScreen.Background;
        // Each 80 by 80 square must be plain background beforehand, for example x 50 to 129 and y
        // 80 to 159 for the click at (90, 120). Otherwise pixels counted afterwards might not come
        // from the click.
        foreach (var (x, y, _) in clicks)
            Assert.Equal(0, before.Count(new RectInt(x - 40, y - 40, 80, 80), c => !Screenshot.Near(c, background, 2)));

        // Sent one after another without waiting for an answer, since one screenshot has to show
        // all three rings before the first fades.
        foreach (var (x, y, hold) in clicks) game.Click(x, y, holdSeconds: hold);
        // A frame or two shows the last ring, well inside the rings' life: wait for a ring at every click.
        int Marked(Screenshot s, int x, int y) => s.Count(new RectInt(x - 40, y - 40, 80, 80), c => !Screenshot.Near(c, background, 2));
        // On a timeout the last screenshot is still judged, so the loop below can name the click
        // that went unanswered.
        game.TryWaitForScreenshot(s => clicks.All(k => Marked(s, k.Item1, k.Item2) > 30), TimeSpan.FromSeconds(2), out var after);

        Assert.False(game.HasExited, "the game stopped after the clicks:\n" + game.Output);
        try
        {
            foreach (var (x, y, hold) in clicks)
            {
                int marked = Marked(after, x, y);
                Assert.True(marked > 30, $"no ring where the {hold * 1000} ms click at ({x}, {y}) landed ({marked} pixels changed)");
            }
        }
        catch
        {
            Console.WriteLine("click screenshot: " + after.SavePng("clicks") + "\n" + game.Output);
            throw;
        }
    }

    /// <summary>
    /// Three runs share one data folder: the first stores a size, the second must restore it, the
    /// third overrides it.
    /// </summary>
    [WindowFact]
    public void WindowSizeIsRememberedAcrossRunsAndQuitIsClean()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-size-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends this run before the next one starts, because the data folder's lock
            // admits only one running copy.
            using (var first = GameProcess.Start(display.Name, dataDir, extraArgs: Placeholder))
            {
                first.WaitForWindow();
                Assert.Equal((540, 960), (first.Geometry().width, first.Geometry().height));
                first.WaitForFirstFrames();
                first.Resize(600, 720);
                // The new size must have arrived before quitting, or the old one could be stored.
                WaitUntil(() => first.Geometry() is { width: 600, height: 720 }, "the window did not take the new size");
                first.RequestQuit();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit when asked");
                Assert.Equal(0, first.ExitCode);
            }
            Assert.True(File.Exists(Path.Combine(dataDir, Engine.Services.Preferences.FileName)), "the preferences were not written to the data folder");

            using (var second = GameProcess.Start(display.Name, dataDir, extraArgs: Placeholder))
            {
                second.WaitForWindow();
                Assert.Equal((600, 720), (second.Geometry().width, second.Geometry().height));
            }

            // An explicit window argument wins over the remembered 600 by 720.
            using (var forced = GameProcess.Start(display.Name, dataDir, window: "480x640", extraArgs: Placeholder))
            {
                forced.WaitForWindow();
                Assert.Equal((480, 640), (forced.Geometry().width, forced.Geometry().height));
            }
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    /// <summary>
    /// 1000 by 2000 fits the 1280 by 1024 screen in width but not in height. Both cases store it as
    /// the remembered size; only the second also asks for it on the command line.
    /// </summary>
    [WindowTheory]
    [InlineData(1000, 2000, false)]
    [InlineData(1000, 2000, true)]
    public void ARememberedSizeTooBigForTheScreenShrinksButAnAskedOneIsKept(int w, int h, bool asked)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-fit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var store = new Engine.Services.PreferenceStore(Path.Combine(dataDir, Engine.Services.Preferences.FileName));
            store.SetInt(WindowSizeStore.WidthKey, w);
            store.SetInt(WindowSizeStore.HeightKey, h);
            Assert.True(store.Save());

            using var game = GameProcess.Start(display.Name, dataDir, window: asked ? $"{w}x{h}" : null, extraArgs: Placeholder);
            game.WaitForWindow();
            // An asked size passes at once; a remembered one may shrink only after the window has
            // appeared.
            WaitUntil(() => asked || game.Geometry().height < h, "the window kept a size larger than the screen");
            var g = game.Geometry();
            if (asked)
            {
                Assert.Equal((w, h), (g.width, g.height));
                return;
            }
            Assert.InRange(g.height, 800, XvfbDisplay.ScreenHeight);
            // Shrinking keeps the shape: 1000 / 2000 is 0.5, so a window 1000 high should be about
            // 500 wide.
            Assert.InRange(g.width / (double)g.height, 0.49, 0.51);
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }

    [WindowFact]
    public void ClosingTheWindowQuitsCleanlyAndKeepsItsSize()
    {
        using var game = GameProcess.Start(display.Name, window: "500x700", extraArgs: Placeholder);
        var id = game.WaitForWindow();
        var (title, _, _) = LaunchScreen.Layout(new Vector2(500, 700));
        game.WaitForScreenshot(s => s.Count(RectInt.From(title), LaunchScreen.TitleColor, tolerance: 12) > 0, "the title");

        // The product logo is the window's icon.
        var icon = Tool.Run("xprop", new[] { "-id", id, "_NET_WM_ICON" }, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.Contains("Icon (64 x 64)", icon.stdout);

        // Closes through the window itself, by its id, where the size test uses RequestQuit; both
        // ways must end with status 0.
        X11Close.Request(display.Name, id);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit when its window was closed");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("[GameApp] quit", game.Output);
        var preferences = File.ReadAllText(Path.Combine(game.DataDir, Engine.Services.Preferences.FileName));
        Assert.Contains(WindowSizeStore.WidthKey, preferences);
        Assert.Contains("500", preferences);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "vireline.log")), "no log file in the data folder");
    }

    /// <summary>
    /// Checks the condition first and then about every 100 ms, so a condition already met costs no
    /// delay; after ten seconds the test fails with the given message.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string failure)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return;
            Thread.Sleep(100);
        }
        Assert.Fail(failure);
    }
}
