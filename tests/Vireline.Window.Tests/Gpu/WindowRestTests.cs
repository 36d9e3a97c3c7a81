using System.Diagnostics;
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Window.Tests.Gpu;

/// <summary>
/// The window resting between frames drawn on demand: asleep on its X11 connection, it stays asleep
/// while nothing arrives, and wakes for a click (read in order, where it happened) or for a wake from
/// another thread (work posted to the main thread).
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class WindowRestTests
{
    private readonly GpuWindow gpu;

    public WindowRestTests(GpuWindow gpu) => this.gpu = gpu;

    /// <summary>Reads and drops what is queued, so a rest starts with nothing waiting.</summary>
    private void Drain()
    {
        var events = new List<InputEvent>();
        for (int i = 0; i < 20; i++)
        {
            gpu.Window!.PollEvents(events);
            Thread.Sleep(5);
        }
    }

    [WindowFact]
    public void A_rest_with_nothing_arriving_lasts_its_whole_time()
    {
        var window = gpu.Window!;
        Drain();
        var clock = Stopwatch.StartNew();
        bool arrived = window.WaitForEvents(0.3, returnOnEvent: true);
        Assert.False(arrived);
        Assert.True(clock.Elapsed.TotalSeconds >= 0.29, $"the rest ended after {clock.Elapsed.TotalSeconds:0.000} s");
    }

    [WindowFact]
    public void A_wake_from_another_thread_ends_a_long_rest()
    {
        var window = gpu.Window!;
        Drain();
        var waker = Task.Run(async () =>
        {
            await Task.Delay(100);
            window.Wake();
        });
        var clock = Stopwatch.StartNew();
        bool arrived = window.WaitForEvents(20, returnOnEvent: true);
        waker.Wait();
        Assert.True(arrived);
        Assert.True(clock.Elapsed.TotalSeconds < 10, "the wake ended the rest");
        // The wake is used up: rests sleep again (work posted elsewhere in this process may wake one
        // of them, but a wake that stayed would end every one at once).
        Assert.Contains(false, Enumerable.Range(0, 5).Select(_ => window.WaitForEvents(0.05, returnOnEvent: true)).ToList());
    }

    [WindowFact]
    public void A_click_ends_a_long_rest_and_is_read_where_and_in_the_order_it_happened()
    {
        var window = gpu.Window!;
        string id = gpu.WindowId();
        Tool.XDoTool(gpu.DisplayName, "mousemove", "--window", id, "70", "90");
        Drain();
        var clicker = Task.Run(async () =>
        {
            await Task.Delay(150);
            Tool.XDoTool(gpu.DisplayName, "mousedown", "1", "mouseup", "1");
        });
        var clock = Stopwatch.StartNew();
        bool arrived = window.WaitForEvents(20, returnOnEvent: true);
        clicker.Wait();
        Assert.True(arrived);
        Assert.True(clock.Elapsed.TotalSeconds < 10, "the click ended the rest");

        var events = new List<InputEvent>();
        var deadline = Stopwatch.StartNew();
        while (!events.Any(e => e.kind == InputEventKind.MouseUp) && deadline.Elapsed.TotalSeconds < 3)
        {
            window.PollEvents(events);
            Thread.Sleep(5);
        }
        var buttons = events.Where(e => e.kind is InputEventKind.MouseDown or InputEventKind.MouseUp).ToList();
        Assert.Equal(new[] { InputEventKind.MouseDown, InputEventKind.MouseUp }, buttons.Select(e => e.kind));
        Assert.All(buttons, e => Assert.Equal(new Vector2(70, 90), e.position));
    }
}
