/*
 * Drives the in-process window with xdotool and xclip and checks the events, cursor, frame pacing,
 * size and clipboard it reports. Input tests send commands with XDo, gather events with Collect
 * and narrow them with Only. Events surface only while the window is polled, so a test first moves
 * the pointer where position matters and polls that move away before sending the input it asserts
 * on. The window is shared by the collection, so tests that change the cursor or frame rate set it
 * back in a finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Window.Tests.Gpu;

/// <summary>Real X input sent with xdotool to the in-process window, read back from its event queue.</summary>
[Collection(GpuCollection.Name)]
public sealed class WindowInputTests
{
    private readonly GpuWindow gpu;
    private readonly string windowId;

    public WindowInputTests(GpuWindow gpu)
    {
        this.gpu = gpu;
        // Without a window there is nothing to look up or point at, so setup ends here.
        if (gpu.Window is null)
        {
            windowId = "";
            return;
        }
        // Polls the window while searching, for up to ten seconds, and throws a TimeoutException
        // if it is not found.
        windowId = gpu.WindowId();
        // Keys go to the window under the pointer (no window manager gives focus otherwise).
        XDo("mousemove", "--window", windowId, "160", "120");
        // A predicate that is never true makes Collect poll for the full time. The events are
        // dropped, so the pointer move does not leak into the test.
        Collect(_ => false, 0.1);
    }

    /// <summary>
    /// Commands in one call run back to back in a single xdotool process. Use separate calls when
    /// the window must be polled in between.
    /// </summary>
    private void XDo(params string[] args) => Tool.XDoTool(gpu.DisplayName, args);

    /// <summary>Polls the window until <paramref name="done"/> holds for the events so far (or time runs out).</summary>
    private List<InputEvent> Collect(Func<List<InputEvent>, bool> done, double seconds = 3)
    {
        // One list gathers the events of all polls, so done judges the whole history. On timeout
        // the list is returned as it stands, and the caller's assertions report what is missing.
        var events = new List<InputEvent>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            gpu.Window!.PollEvents(events);
            if (done(events)) break;
            Thread.Sleep(5);
        }
        return events;
    }

    /// <summary>
    /// Keeps the order of arrival, which the sequence assertions depend on.
    /// </summary>
    private static List<InputEvent> Only(List<InputEvent> events, params InputEventKind[] kinds) =>
        events.Where(e => kinds.Contains(e.kind)).ToList();

    [WindowTheory]
    [InlineData("1", MouseButton.Left)]
    [InlineData("3", MouseButton.Right)]
    [InlineData("2", MouseButton.Middle)]
    public void PressReleasedAtOnceArrivesAsBothEventsWhereItHappened(string button, MouseButton expected)
    {
        // X numbers the buttons 1 left, 2 middle and 3 right, hence the order of the inline data.
        XDo("mousemove", "--window", windowId, "40", "200");
        Collect(_ => false, 0.05);
        // Press and release leave together, so the window reads both in one go.
        XDo("mousedown", button, "mouseup", button);
        // The release is the last event of the pair, so once it is seen the press should be in the
        // list too.
        var events = Only(Collect(e => e.Any(x => x.kind == InputEventKind.MouseUp)), InputEventKind.MouseDown, InputEventKind.MouseUp);

        Assert.Equal(new[] { InputEventKind.MouseDown, InputEventKind.MouseUp }, events.Select(e => e.kind));
        Assert.All(events, e => Assert.Equal(expected, e.button));
        Assert.All(events, e => Assert.Equal(new Vector2(40, 200), e.position));
    }

    [WindowFact]
    public void A_release_a_move_and_a_new_click_read_together_keep_their_order()
    {
        XDo("mousemove", "--window", windowId, "60", "60");
        Collect(_ => false, 0.05);
        XDo("mousedown", "1");
        // Reads the first press on its own, so that the batch below starts with its release.
        Collect(e => e.Any(x => x.kind == InputEventKind.MouseDown), 1);
        // Release, move and the next click reach the window in one go, as when a frame is slow.
        XDo("mouseup", "1", "mousemove", "--window", windowId, "200", "150", "mousedown", "1", "mouseup", "1");
        // Two releases are expected, one ending the first click and one ending the second, so
        // stopping at the first would cut the sequence short.
        var events = Only(Collect(e => e.Count(x => x.kind == InputEventKind.MouseUp) >= 2),
            InputEventKind.MouseDown, InputEventKind.MouseUp, InputEventKind.MouseMove);

        // Moved only once the button was up: not a drag from the first click to the second.
        Assert.Equal(new[]
        {
            (InputEventKind.MouseUp, new Vector2(60, 60)),
            (InputEventKind.MouseMove, new Vector2(200, 150)),
            (InputEventKind.MouseDown, new Vector2(200, 150)),
            (InputEventKind.MouseUp, new Vector2(200, 150)),
        }, events.Select(e => (e.kind, e.position)));
    }

    [WindowFact]
    public void EveryWheelNotchCountsEvenWhenTheyArriveTogether()
    {
        XDo("mousemove", "--window", windowId, "100", "100");
        Collect(_ => false, 0.05);
        // X reports wheel notches as button clicks: each 5 is expected as (0, -1) and the 6, a
        // sideways notch, as (1, 0).
        XDo("click", "--repeat", "3", "--delay", "0", "5", "click", "6");
        // Waits for 3 + 1 separate events; notches merged into one larger delta would never reach
        // four and would fail the comparison.
        var wheel = Only(Collect(e => e.Count(x => x.kind == InputEventKind.Wheel) >= 4), InputEventKind.Wheel);

        Assert.Equal(new[] { new Vector2(0, -1), new Vector2(0, -1), new Vector2(0, -1), new Vector2(1, 0) }, wheel.Select(e => e.delta));
    }

    [WindowFact]
    public void KeysAndTypedTextArriveInOrder()
    {
        XDo("key", "a");
        XDo("keydown", "Escape", "sleep", "0.05", "keyup", "Escape");
        XDo("type", "--delay", "20", "Zq!");
        // The exclamation mark is typed last, so its text event marks the end of the input.
        var events = Collect(e => e.Any(x => x.kind == InputEventKind.Text && x.character == '!'));

        var keys = Only(events, InputEventKind.KeyDown, InputEventKind.KeyUp).Select(e => (e.kind, e.key)).ToList();
        // Typing the text produces key events as well, so only the first four, from the two
        // explicit key presses, are compared.
        Assert.Equal(new[]
        {
            (InputEventKind.KeyDown, KeyCode.A), (InputEventKind.KeyUp, KeyCode.A),
            (InputEventKind.KeyDown, KeyCode.Escape), (InputEventKind.KeyUp, KeyCode.Escape),
        }, keys.Take(4));
        // The leading a comes from the first key press, while Escape contributes no text.
        // Characters are compared as integer codes.
        Assert.Equal("aZq!".Select(c => (int)c), Only(events, InputEventKind.Text).Select(e => e.character));
    }

    [WindowFact]
    public void EveryCursorShapeCanBeSetAndHidingHidesIt()
    {
        var window = gpu.Window!;
        try
        {
            foreach (var shape in Enum.GetValues<CursorShape>())
            {
                window.Cursor = shape;
                Assert.Equal(shape, window.Cursor);
                // Asks raylib itself, since the property alone could return the new shape without
                // the window having applied it.
                Assert.Equal(shape == CursorShape.Hidden, (bool)Raylib_cs.Raylib.IsCursorHidden());
            }
        }
        finally
        {
            window.Cursor = CursorShape.Default;
        }
        Assert.False((bool)Raylib_cs.Raylib.IsCursorHidden());
    }

    [WindowFact]
    public void PresentHoldsTheTargetFrameRate()
    {
        var window = gpu.Window!;
        var empty = new DrawList();
        try
        {
            window.SetTargetFrameRate(60);
            var clock = Stopwatch.StartNew();
            // The lists are empty, so the elapsed time comes mainly from the pacing: 30 / 60 = 0.5
            // s, with 0.47 leaving a small margin.
            for (int i = 0; i < 30; i++) window.Present(empty, new Color32(0, 0, 0, 255));
            // Thirty frames at 60 per second cannot take less than half a second (the slow side
            // depends on the machine and is not checked here).
            Assert.True(clock.Elapsed.TotalSeconds > 0.47, $"30 frames took only {clock.Elapsed.TotalSeconds:0.000} s");
        }
        finally
        {
            // Zero is the rate the fixture opens the window with.
            window.SetTargetFrameRate(0);
        }
    }

    [WindowFact]
    public void SizeAndDensityComeFromTheWindowAndMonitor()
    {
        // These are the dimensions GpuWindow asks for when it opens the window.
        Assert.Equal((320, 240), (gpu.Window!.Width, gpu.Window.Height));
        Assert.InRange(gpu.Window.Dpi, 50f, 600f);
    }

    [WindowFact]
    public void ClipboardTextGoesBothWaysWithOtherPrograms()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = gpu.DisplayName };
        gpu.Window!.SetClipboardText("Vireline ✓ 塗り絵");

        // The window answers the paste request while it polls, as it does between frames.
        var paste = Task.Run(() => Tool.Run("xclip", new[] { "-o", "-selection", "clipboard" }, env, TimeSpan.FromSeconds(10)));
        // The clipboard's content is served by the window that owns it, so xclip runs on another
        // thread while this one polls. Waiting for xclip here without polling would leave its
        // request unanswered.
        Collect(_ => paste.IsCompleted, 10);
        Assert.True(paste.Result.ok, paste.Result.stderr);
        Assert.Equal("Vireline ✓ 塗り絵", paste.Result.stdout);

        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        // With -quiet xclip stays in the foreground, so this process remains the clipboard's owner
        // and can be stopped at the end.
        foreach (var a in new[] { "-i", "-selection", "clipboard", "-quiet" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = gpu.DisplayName;
        using var owner = Process.Start(psi)!;
        try
        {
            owner.StandardInput.Write("from outside");
            // Closing the input marks the end of the text; xclip reads up to there before it
            // offers the text to others.
            owner.StandardInput.Close();
            string got = "";
            var clock = Stopwatch.StartNew();
            // xclip takes over the clipboard at some later moment, so the read is repeated until
            // its text appears or five seconds pass.
            while (clock.Elapsed < TimeSpan.FromSeconds(5) && got != "from outside")
            {
                Thread.Sleep(50);
                got = gpu.Window.GetClipboardText();
            }
            Assert.Equal("from outside", got);
        }
        finally
        {
            // xclip keeps running while it owns the clipboard, so it is killed to avoid leaving a
            // process behind.
            if (!owner.HasExited) owner.Kill();
            owner.WaitForExit(5000);
        }
    }
}
