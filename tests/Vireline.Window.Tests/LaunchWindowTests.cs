using System.Numerics;
using Vireline.App;

namespace Vireline.Window.Tests;

/// <summary>The real executable in a real window on a virtual display.</summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchWindowTests
{
    private readonly XvfbDisplay display;

    public LaunchWindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void LaunchScreenShowsBackgroundTitleAndATurningSpinner()
    {
        using var game = GameProcess.Start(display.Name, window: "540x960");
        game.WaitForWindow();
        Assert.Equal((540, 960), (game.Geometry().width, game.Geometry().height));
        game.WaitForFirstFrames();

        // The launch screen has nothing to press; a real click must neither crash nor stall it.
        game.Click(270, 820);
        var first = game.Screenshot();
        Screenshot? later = null;
        var (title, _, centre, radius) = LaunchPlaceholder.Layout(new Vector2(540, 960));
        var spinner = RectInt.From(new Engine.Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)).Inflate((int)radius);
        for (int attempt = 0; attempt < 4 && (later is null || later.CountDifferent(first, spinner) == 0); attempt++)
        {
            Thread.Sleep(230);
            later = game.Screenshot();
        }
        Assert.False(game.HasExited, "the game stopped after a click:\n" + game.Output);
        try
        {
            var background = LaunchPlaceholder.Background;
            foreach (var (x, y) in new[] { (1, 1), (538, 1), (1, 958), (538, 958), (270, 40), (270, 930) })
                Assert.True(Screenshot.Near(first[x, y], background, 2), $"pixel ({x}, {y}) is {first[x, y]}, not the background {background}");

            var titleArea = RectInt.From(title);
            int titlePixels = first.Count(titleArea, LaunchPlaceholder.TitleColor, tolerance: 12);
            Assert.True(titlePixels > titleArea.width * titleArea.height / 5,
                $"the title area holds only {titlePixels} title-coloured pixels");
            int strayTitlePixels = first.Count(first.Bounds, LaunchPlaceholder.TitleColor, tolerance: 12) - first.Count(titleArea.Inflate(2), LaunchPlaceholder.TitleColor, tolerance: 12);
            Assert.Equal(0, strayTitlePixels);

            Assert.True(first.Count(spinner, LaunchPlaceholder.SpinnerColor, tolerance: 16) > 20, "no spinner drawn");
            Assert.True(later!.CountDifferent(first, spinner) > 20, "the spinner did not move between screenshots");
            Assert.Equal(0, later.CountDifferent(first, new RectInt(0, 0, 540, spinner.y)));
            Assert.Equal(0, later.CountDifferent(first, new RectInt(0, spinner.y + spinner.height, 540, 960)));
        }
        catch
        {
            Console.WriteLine("launch screenshot: " + first.SavePng("launch-first") + ", " + later?.SavePng("launch-later"));
            throw;
        }
    }

    [WindowFact]
    public void WindowSizeIsRememberedAcrossRunsAndQuitIsClean()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-size-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = GameProcess.Start(display.Name, dataDir))
            {
                first.WaitForWindow();
                Assert.Equal((540, 960), (first.Geometry().width, first.Geometry().height));
                first.WaitForFirstFrames();
                first.Resize(600, 720);
                WaitUntil(() => first.Geometry() is { width: 600, height: 720 }, "the window did not take the new size");
                first.RequestQuit();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit when asked");
                Assert.Equal(0, first.ExitCode);
            }
            Assert.Equal("600x720", File.ReadAllText(Path.Combine(dataDir, WindowSizeStore.FileName)).Trim());

            using (var second = GameProcess.Start(display.Name, dataDir))
            {
                second.WaitForWindow();
                Assert.Equal((600, 720), (second.Geometry().width, second.Geometry().height));
            }

            using (var forced = GameProcess.Start(display.Name, dataDir, window: "480x640"))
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
