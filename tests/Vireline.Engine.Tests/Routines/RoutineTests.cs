/*
 * Checks how routines started on a behaviour run, wait, nest, stop and fail. Runner supplies two
 * iterator methods whose log shows how far they came, and ManualOperation gives a wait that ends
 * on the test's command. StartRoutine runs the iterator to its first wait at once, and StepFrame
 * or StepSeconds then moves it on, so the tests start a routine, step, and compare the log or the
 * handle's isDone, wasStopped and failed.
 */
using System.Collections;

namespace Vireline.Engine.Tests.Routines;

/// <summary>An operation finished by the test.</summary>
public sealed class ManualOperation : AsyncOperation
{
    /// <summary>
    /// Makes the finishing step callable, so that the test picks the moment at which a waiting
    /// routine may go on.
    /// </summary>
    public void Complete() => Finish();
}

public sealed class Runner : Behaviour
{
    public readonly List<string> log = new();

    /// <summary>
    /// Has no end of its own: it logs once per resume until it is stopped, so isDone on its handle
    /// can only come from outside.
    /// </summary>
    public IEnumerator CountCoroutine()
    {
        for (int i = 0; ; i++)
        {
            log.Add($"count {i}");
            yield return null;
        }
    }

    /// <summary>
    /// Yields the given waits in turn and logs the frame number after each resume. With one wait
    /// the log reads start, after n, end.
    /// </summary>
    public IEnumerator Steps(params object?[] waits)
    {
        log.Add("start");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"after {Time.frameCount}");
        }
        log.Add("end");
    }
}

[Collection("Engine")]
public sealed class RoutineTests
{
    private readonly HeadlessBackend app;
    private readonly Runner runner;

    public RoutineTests()
    {
        app = HeadlessBackend.StartEngine();
        runner = new ScreenObject("runner", typeof(Runner)).GetComponent<Runner>()!;
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_each_frame()
    {
        // This step brings the frame count to 1, which is why the two resumes below log 2 and 3.
        app.StepFrame();
        var r = runner.StartRoutine(runner.Steps(null, WaitForNextFrame.instance));
        Assert.Equal(new[] { "start" }, runner.log);
        app.StepFrame();
        app.StepFrame();
        // The last resume also runs the rest of the body, so "after 3" and "end" fall in the same
        // frame.
        Assert.Equal(new[] { "start", "after 2", "after 3", "end" }, runner.log);
        Assert.True(r.isDone);
        Assert.False(r.wasStopped);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s takes 30 frames; with a time scale of 0.5 each frame adds half
    /// as much game time, so it takes 60. A scale of 0 in a row means that the time scale is left
    /// alone. One extra frame is allowed for rounding in the summed frame times.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 30)]
    [InlineData(1.0f, 0f, 60)]
    [InlineData(0.5f, 0.5f, 60)]
    public void Waiting_seconds_follows_game_time(float seconds, float timeScaleBelowOne, int expectedFrames)
    {
        if (timeScaleBelowOne > 0) Time.timeScale = timeScaleBelowOne;
        var r = runner.StartRoutine(runner.Steps(new WaitForSeconds(seconds)));
        int frames = 0;
        while (!r.isDone && frames < 1000) { app.StepFrame(1f / 60f); frames++; }
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        // Game time stands still at scale 0, so only a wait on real time can finish here.
        Time.timeScale = 0;
        var r = runner.StartRoutine(runner.Steps(new WaitForSecondsRealtime(0.25f)));
        // After 0.2 s the 0.25 s wait is still open; the next 0.1 s brings the total to 0.3 s and
        // ends it.
        app.StepSeconds(0.2f);
        Assert.False(r.isDone);
        app.StepSeconds(0.1f);
        Assert.True(r.isDone);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_for_an_operation()
    {
        var op = new ManualOperation();
        var inner = runner.StartRoutine(runner.Steps(new WaitForSeconds(0.1f)));
        var outer = runner.StartRoutine(runner.Steps(inner, op));
        // The 0.1 s wait of the inner routine is over by now, so the outer one has moved on to the
        // operation, which is still unfinished.
        app.StepSeconds(0.2f);
        Assert.True(inner.isDone);
        Assert.False(outer.isDone);
        op.Complete();
        app.StepFrame();
        Assert.True(outer.isDone);
    }

    [Fact]
    public void Nested_iterators_run_as_steps_of_the_routine()
    {
        // The child iterator is yielded directly, without StartRoutine. It starts at once, and
        // when it ends the parent goes on in the same frame, with no extra frame between "child
        // done" and "parent done".
        IEnumerator Child() { runner.log.Add("child"); yield return null; runner.log.Add("child done"); }
        IEnumerator Parent() { yield return Child(); runner.log.Add("parent done"); }
        runner.StartRoutine(Parent());
        Assert.Equal(new[] { "child" }, runner.log);
        app.StepFrame();
        Assert.Equal(new[] { "child", "child done", "parent done" }, runner.log);
    }

    [Fact]
    public void Wait_until_checks_its_condition_every_frame()
    {
        bool go = false;
        var r = runner.StartRoutine(runner.Steps(new WaitUntil(() => go)));
        app.StepFrames(5);
        Assert.False(r.isDone);
        go = true;
        app.StepFrame();
        Assert.True(r.isDone);
    }

    [Fact]
    public void Stop_by_handle_by_name_and_all()
    {
        // Two runs of the same iterator method, one started by method call and one by name.
        // Stopping the first by its handle must leave the second running.
        var byHandle = runner.StartRoutine(runner.CountCoroutine());
        var byName = runner.StartRoutine(nameof(Runner.CountCoroutine))!;
        var other = runner.StartRoutine(runner.Steps(new WaitForSeconds(100)));
        runner.StopRoutine(byHandle);
        Assert.True(byHandle.wasStopped);
        Assert.False(byName.isDone);
        runner.StopRoutine(nameof(Runner.CountCoroutine));
        Assert.True(byName.wasStopped);
        Assert.False(other.isDone);
        runner.StopAllRoutines();
        Assert.True(other.wasStopped);
        // With the log emptied after all stops, an entry from the next three frames could only
        // come from a routine that still runs.
        runner.log.Clear();
        app.StepFrames(3);
        Assert.Empty(runner.log);
    }

    [Fact]
    public void A_waiter_resumes_when_the_routine_it_waits_for_is_stopped()
    {
        var endless = runner.StartRoutine(runner.CountCoroutine());
        var waiter = runner.StartRoutine(runner.Steps(endless));
        app.StepFrame();
        // A stopped routine counts as finished for its waiter, which would otherwise wait forever
        // on an endless one.
        endless.Stop();
        app.StepFrame();
        Assert.True(waiter.isDone);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines()
    {
        var a = runner.StartRoutine(runner.CountCoroutine());
        // Deactivating stops the routine within the call, whereas the destroyed owner is checked
        // after a frame step.
        runner.screenObject.SetActive(false);
        Assert.True(a.wasStopped);
        runner.screenObject.SetActive(true);
        var b = runner.StartRoutine(runner.CountCoroutine());
        ScreenObject.Destroy(runner.screenObject);
        app.StepFrame();
        Assert.True(b.wasStopped);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines()
    {
        var a = runner.StartRoutine(runner.CountCoroutine());
        runner.enabled = false;
        app.StepFrame();
        Assert.False(a.isDone);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        runner.screenObject.SetActive(false);
        // A handle is still returned, but it is already done and the body has not run as far as
        // its first log entry.
        var r = runner.StartRoutine(runner.CountCoroutine());
        Assert.True(r.isDone);
        Assert.Empty(runner.log);
    }

    [Fact]
    public void A_failing_routine_ends_without_stopping_the_frame()
    {
        // The yield puts the exception into the frame step rather than into StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        // The switch is static, so the finally block turns console output on again for later
        // tests.
        Log.ConsoleEnabled = false;
        try
        {
            var bad = runner.StartRoutine(Bad());
            var good = runner.StartRoutine(runner.CountCoroutine());
            app.StepFrame();
            Assert.True(bad.failed);
            Assert.False(good.isDone);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void A_condition_that_throws_ends_only_its_routine()
    {
        Log.ConsoleEnabled = false;
        try
        {
            // Here the exception comes from the wait's condition and not from the iterator's body,
            // yet the routine must be marked as failed in the same way.
            var bad = runner.StartRoutine(runner.Steps(new WaitUntil(() => throw new InvalidOperationException("bad wait"))));
            var good = runner.StartRoutine(runner.CountCoroutine());
            app.StepFrame();
            app.StepFrame();
            Assert.True(bad.failed);
            Assert.False(good.isDone);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing()
    {
        // The value -1 would remain if the routine never resumed. One frame has been presented
        // before it starts, so reading 2 proves that it resumed after the second frame was
        // presented, not before.
        int presentedAtResume = -1;
        IEnumerator Body() { yield return WaitForEndOfFrame.instance; presentedAtResume = app.PresentedFrames; }
        app.StepFrame();
        runner.StartRoutine(Body());
        app.StepFrame();
        Assert.Equal(2, presentedAtResume);
    }
}
