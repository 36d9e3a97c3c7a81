/*
 * Checks when the frame loop rests, wakes and presents while drawing on demand. The usual path is
 * to call Settle until the loop has rested, note FullRests or PresentedFrames, cause one change,
 * step a frame and compare the counters. An unchanged FullRests shows that the frame came without
 * sleeping a whole rest first, and a raised PresentedFrames shows that it was drawn. The nested
 * behaviours supply clicks, tweens and timed waits, and Swatch supplies something to draw. Tests
 * of work queued for a rest wait on an event in real time, since the backend's clock says nothing
 * about when that work has run.
 */
using System.Collections;
using System.Numerics;

namespace Vireline.Engine.Tests.Core;

/// <summary>
/// The frame loop drawing on demand, stepped on the headless backend whose rests move its clock:
/// at rest it sleeps and presents nothing; input, a tween, work posted from another thread and a
/// routine waiting on time each get their frame at once (or at their time), never a rest later.
/// </summary>
[Collection("Engine")]
public sealed class RedrawOnDemandTests
{
    private readonly HeadlessBackend app;

    public RedrawOnDemandTests()
    {
        app = HeadlessBackend.StartEngine();
        // Set after the engine has started; tests of the other mode turn it off again before they
        // step.
        FrameLoop.redrawOnDemand = true;
    }

    /// <summary>Notes the frames in which the left button went down; a click starts a one-second tween.</summary>
    private sealed class ClickWatcher : Behaviour
    {
        public readonly List<int> pressFrames = new();
        public float value;
        public bool tweenOnClick;

        protected override void Update()
        {
            if (!Input.GetMouseButtonDown(0)) return;
            pressFrames.Add(Time.frameCount);
            // With linear easing over one second from 0 to 1, the value equals the seconds the
            // tween has run, so tests can read frame lengths from it.
            if (tweenOnClick) Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>Draws one rectangle whose colour and texture tests change.</summary>
    private sealed class Swatch : IScreenDrawable
    {
        public Color32 color = new(10, 20, 30, 255);
        public Texture? texture;
        public int sortingOrder => 0;
        public bool isVisible => true;
        /// <summary>
        /// Rectangle, texture area and order stay fixed, so any difference between two draws comes
        /// from color or texture.
        /// </summary>
        public void DrawScreen(DrawList list) => list.AddRect(new Rect(0, 0, 10, 10), texture, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>Steps until the loop has rested once with nothing arriving; false if it never does.</summary>
    private bool Settle(int maxFrames = 30)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The count is taken before each step, so a rise belongs to that step; the frame limit
            // turns a loop that never rests into a false result instead of a hang.
            int rests = app.FullRests;
            app.StepFrame();
            if (app.FullRests > rests) return true;
        }
        return false;
    }

    [Fact]
    public void At_rest_the_loop_sleeps_a_heartbeat_and_presents_nothing_new()
    {
        var swatch = new Swatch();
        RenderRegistry.Register(swatch);
        Assert.True(Settle());
        int presented = app.PresentedFrames;
        double before = app.Time;

        for (int i = 0; i < 5; i++) app.StepFrame();

        Assert.Equal(presented, app.PresentedFrames);
        Assert.Equal(FrameLoop.RestHeartbeat, app.LastRestAsked, 6);
        Assert.True(app.Time - before >= 5 * FrameLoop.RestHeartbeat, "each step slept a heartbeat");
    }

    [Fact]
    public void A_click_after_a_rest_is_delivered_in_the_next_frame_and_its_tween_runs_every_frame()
    {
        var watcher = new ScreenObject("watcher").AddComponent<ClickWatcher>();
        watcher.tweenOnClick = true;
        Assert.True(Settle());
        // Taken after settling, so any later rise would mean the click or the tween had to sit out
        // a full rest.
        int rests = app.FullRests;

        app.Click(new Vector2(5, 5));
        app.StepFrame();
        // The list must hold this frame's number alone, so the press came neither late nor twice.
        Assert.Equal(new[] { Time.frameCount }, watcher.pressFrames);
        Assert.Equal(rests, app.FullRests);

        // The tween's first step is one frame long, not the rest that came before the click.
        app.StepFrame();
        // One frame at 60 a second moves the value by about 0.017; counting the preceding rest as
        // tween time would push it higher.
        Assert.InRange(watcher.value, 0.001f, 0.05f);
        int framesUntilDone = 0;
        while (watcher.value < 1f && framesUntilDone < 200)
        {
            app.StepFrame();
            framesUntilDone++;
        }
        Assert.Equal(rests, app.FullRests);
        // One second at 60 frames a second is about 60 frames, and one of them was already stepped
        // above.
        Assert.InRange(framesUntilDone, 55, 62);
        Assert.True(Settle(), "the loop rests again once the tween ended");
    }

    [Fact]
    public void A_texture_decoded_on_another_thread_arrives_in_the_frame_after_it_is_posted()
    {
        var rgba = new byte[4 * 4 * 4];
        Array.Fill(rgba, (byte)200);
        var png = TextureCodec.EncodePng(4, 4, rgba);
        // Settled before the decode starts, so the posted result is what has to bring the next
        // frame.
        Assert.True(Settle());

        var op = TextureDecoder.Decode(png);
        // Waits in real time until the decoder has posted its result; stepping earlier would make
        // the outcome depend on thread timing.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the decode finished");
        int rests = app.FullRests;
        app.StepFrame();

        Assert.True(op.isDone);
        Assert.NotNull(op.texture);
        Assert.Equal(rests, app.FullRests);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Negative means not resumed yet, and the stepping loop tests for that.
        /// </summary>
        public double resumedAt = -1;

        public IEnumerator WaitThenNote(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.timeAsDouble;
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.9f)]
    public void A_routine_waiting_on_time_rests_until_its_time_and_resumes_then(float seconds)
    {
        var waiter = new ScreenObject("waiter").AddComponent<Waiter>();
        app.StepFrame();
        waiter.StartRoutine(waiter.WaitThenNote(seconds));
        double startedAt = Time.timeAsDouble;

        for (int i = 0; i < 40 && waiter.resumedAt < 0; i++) app.StepFrame();

        Assert.True(waiter.resumedAt >= 0, "the routine resumed");
        // A resume may come up to two 60ths of a second late: for 0.1 s the range is 0.0999 to
        // about 0.1333. The small allowance below covers rounding between float and double.
        Assert.InRange(waiter.resumedAt - startedAt, seconds - 1e-4, seconds + 2f / 60f);
        Assert.True(app.LastRestAsked <= FrameLoop.RestHeartbeat + 1e-9);
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below, so a new name needs a case there
    /// too.
    /// </summary>
    public static readonly TheoryData<string> Changes = new() { "colour", "texture upload", "request", "content lost" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_is_presented_in_the_next_frame(string change)
    {
        var texture = new Texture2D(2, 2);
        // Uploaded before settling, so that the first upload is not itself the change being
        // measured.
        texture.Apply();
        var swatch = new Swatch { texture = texture };
        RenderRegistry.Register(swatch);
        Assert.True(Settle());
        int presented = app.PresentedFrames;

        switch (change)
        {
            case "colour": swatch.color = new Color32(200, 20, 30, 255); break;
            // The swatch keeps the same texture object and colour; the pixels alone differ, so the
            // upload has to be noticed.
            case "texture upload": texture.SetPixel32(0, 0, new Color32(1, 2, 3, 255)); texture.Apply(); break;
            case "request": FrameLoop.RequestRedraw(); break;
            // Nothing drawn has changed here, yet the frame must be presented again because the
            // backend lost its content.
            case "content lost": app.ContentLost = true; FrameLoop.Wake(); break;
        }
        app.StepFrame();

        // Exactly one more: the change is neither skipped nor presented twice.
        Assert.Equal(presented + 1, app.PresentedFrames);
    }

    [Fact]
    public void While_something_moves_frames_keep_the_target_rate_however_fast_they_are_asked_for()
    {
        Application.targetFrameRate = 30;
        float value = 0;
        // Ten seconds long, so it is still moving through all the frames measured.
        Tweens.To(() => value, v => value = v, 1f, 10f);
        app.StepFrame();
        double start = app.Time;

        for (int i = 0; i < 6; i++) app.StepFrame(0.001f);

        Assert.Equal(0, app.FullRests);
        // Six frames at 30 a second take 0.2 s, although each is asked for after 0.001 s; the
        // upper bound of 0.206 s leaves room for those requests on top.
        Assert.InRange(app.Time - start, 6 / 30.0 - 1e-6, 6 / 30.0 + 6 * 0.001 + 1e-6);
    }

    [Fact]
    public void Frames_stepped_without_drawing_on_demand_always_present()
    {
        FrameLoop.redrawOnDemand = false;
        RenderRegistry.Register(new Swatch());
        int presented = app.PresentedFrames;
        app.StepFrames(5);
        // The swatch never changes, yet all five frames are presented.
        Assert.Equal(presented + 5, app.PresentedFrames);
        Assert.Equal(0, app.FullRests);
    }

    [Fact]
    public void Work_asked_for_a_rest_waits_while_frames_run_and_starts_as_the_loop_rests()
    {
        Assert.True(Settle());
        float value = 0;
        // Half a second is about 30 frames, so the tween is still running during the six stepped
        // before Settle.
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        app.StepFrame();
        using var ran = new ManualResetEventSlim();
        FrameLoop.WhenResting(ran.Set);
        for (int i = 0; i < 5; i++)
        {
            app.StepFrame();
            // Allows 20 ms of real time, so work wrongly started on another thread has a chance to
            // show itself.
            Assert.False(ran.Wait(20), $"the work started in busy frame {i}");
        }
        Assert.True(Settle(60), "the loop rests once the tween ended");
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "the work started in the rest");
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Read when the routine resumes, so a wait already under way still runs to its end after
        /// this is set.
        /// </summary>
        public bool stop;

        public IEnumerator Tick(float seconds)
        {
            while (!stop) yield return new WaitForSeconds(seconds);
        }
    }

    [Fact]
    public void Work_asked_for_a_rest_is_not_started_in_rests_shorter_than_its_minimum()
    {
        var ticker = new ScreenObject("ticker").AddComponent<Ticker>();
        app.StepFrame();
        // The next tick is never further off than 0.4 of the minimum, which keeps each rest too
        // short for queued work.
        float tick = (float)FrameLoop.RestWorkMinimum * 0.4f;
        ticker.StartRoutine(ticker.Tick(tick));
        app.StepFrame();
        using var ran = new ManualResetEventSlim();
        FrameLoop.WhenResting(ran.Set);
        for (int i = 0; i < 8; i++)
        {
            app.StepFrame();
            Assert.True(app.LastRestAsked < FrameLoop.RestWorkMinimum, $"frame {i} rested {app.LastRestAsked} s");
            Assert.False(ran.Wait(20), $"the work started in short rest {i}");
        }
        ticker.stop = true;
        // The routine's last wait still ends in a short rest; the heartbeat rest after it is a long one.
        for (int i = 0; i < 3; i++) app.StepFrame();
        Assert.Equal(FrameLoop.RestHeartbeat, app.LastRestAsked, 6);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "the work started in the first long rest");
    }

    [Fact]
    public void Without_drawing_on_demand_work_asked_for_a_rest_starts_at_once()
    {
        FrameLoop.redrawOnDemand = false;
        using var ran = new ManualResetEventSlim();
        FrameLoop.WhenResting(ran.Set);
        // No frame is stepped, so the request itself must start the work.
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
    }
}
