/*
 * Tests the static tween manager by feeding it time by hand, with no engine or frame loop. A test
 * creates tweens over the fields of a Box, advances them with Run or a direct Tweens.Update, and
 * checks values, callback counts and ActiveCount. Update takes the scaled step first and the
 * unscaled step second, which lets a test pause game time alone. Because the manager is shared,
 * the class belongs to a collection that is not run in parallel, and it clears the tweens before
 * and after each test.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Tweening;

[Collection(TweenCollection.Name)]
public class TweenTests : IDisposable
{
    private sealed class Box { public float value; public Vector3 v; }

    /// <summary>
    /// xUnit creates a new instance for each test. Clearing here as well as in Dispose keeps tweens
    /// left by other test classes out of the ActiveCount and KillAll counts.
    /// </summary>
    public TweenTests() => Tweens.KillAll();
    public void Dispose() => Tweens.KillAll();

    private static void Run(float seconds, float step = 0.05f, bool unscaledOnly = false)
    {
        // The small margin absorbs the rounding error of adding up t, so that 0.5 s is 10 steps of
        // 0.05 and not 11. A length that is no multiple of the step is rounded up: 1.01 s makes 21
        // steps, or 1.05 s.
        for (float t = 0; t < seconds - 1e-5f; t += step)
            Tweens.Update(unscaledOnly ? 0f : step, step);
    }

    [Fact]
    public void A_tween_moves_its_value_with_the_ease_and_ends_exactly()
    {
        var box = new Box { value = 10 };
        int completed = 0;
        Tweens.To(() => box.value, x => box.value = x, 20, 1f).SetEase(Ease.InQuad).OnComplete(() => completed++);
        Run(0.5f);
        // InQuad at half time is 0.5² = 0.25, so the value is 10 + 10 × 0.25 = 12.5.
        Assert.Equal(12.5f, box.value, 3);
        Assert.Equal(0, completed);
        // This takes the total to 1.1 s; the overshoot must neither carry the value past 20 nor
        // complete the tween twice.
        Run(0.6f);
        Assert.Equal(20f, box.value);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_delay_ends()
    {
        var box = new Box { value = 0 };
        Tweens.To(() => box.value, x => box.value = x, 100, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.25f);
        box.value = 50; // changed during the delay
        Run(0.25f);
        // The getter is read only once the delay is over, so the tween runs from 50 to 100 and is
        // at 75 half a second later. A start value taken at creation would give 0 here and 50
        // there.
        Assert.Equal(50f, box.value, 3);
        Run(0.5f);
        Assert.Equal(75f, box.value, 3);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale()
    {
        var scaled = new Box();
        var real = new Box();
        Tweens.To(() => scaled.value, x => scaled.value = x, 1, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real.value, x => real.value = x, 1, 1f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        Run(0.5f, unscaledOnly: true); // game paused: time scale 0
        Assert.Equal(0f, scaled.value);
        Assert.Equal(0.5f, real.value, 3);
    }

    /// <summary>
    /// Halfway, the linear tween is at 5. A plain kill leaves it there without OnComplete; a
    /// completing kill moves it to 10 and calls OnComplete once. OnKill runs once in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_by_id_with_or_without_completing(bool complete, float expectedValue, int expectedCompletions)
    {
        var box = new Box();
        int completed = 0, killed = 0;
        Tweens.To(() => box.value, x => box.value = x, 10, 1f).SetEase(Ease.Linear).SetId("Show42")
            .OnComplete(() => completed++).OnKill(() => killed++);
        Run(0.5f);
        // The id is put together at run time, so it is a different string object from the one
        // given to SetId: ids must match by content, not by reference.
        Assert.Equal(1, Tweens.Kill("Show" + 42, complete));
        Assert.Equal(expectedValue, box.value, 3);
        Assert.Equal(expectedCompletions, completed);
        Assert.Equal(1, killed);
        // More time must change nothing, which shows that the killed tween is really out of the
        // update.
        Run(1f);
        Assert.Equal(expectedValue, box.value, 3);
        Assert.Equal(expectedCompletions, completed);
        Assert.Equal(0, Tweens.Kill("Show42"));
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_running()
    {
        var a = new Box();
        var b = new Box();
        Tweens.To(() => a.value, x => a.value = x, 1, 1f).SetTarget(a);
        Tweens.To(() => a.v, x => a.v = x, Vector3.One, 1f).SetTarget(a);
        Tweens.To(() => b.value, x => b.value = x, 1, 1f).SetTarget(b);
        Assert.True(Tweens.IsTweening(a));
        // Two tweens share the target a, one for each field, and a single call must end both and
        // count both.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Run(1.01f);
        Assert.Equal(0f, a.value);
        Assert.Equal(1f, b.value);
    }

    [Fact]
    public void Completion_that_kills_itself_or_others_runs_once()
    {
        var box = new Box();
        var other = new Box();
        int completed = 0, killed = 0;
        Tweens.To(() => other.value, x => other.value = x, 1, 5f).SetId("other");
        // The callback asks for a completing kill of the tween that is just completing. Without a
        // guard against re-entry, that would call OnComplete again, without end. It also removes
        // another tween while the manager is in the middle of an update.
        Tweens.To(() => box.value, x => box.value = x, 1, 0.1f).SetId("me")
            .OnComplete(() => { completed++; Tweens.Kill("me", true); Tweens.Kill("other"); })
            .OnKill(() => killed++);
        Run(0.2f);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Assert.False(Tweens.IsTweening("other"));
    }

    [Fact]
    public void A_sequence_plays_appended_tweens_in_turn_and_joined_ones_together()
    {
        var fill = new Box();
        var scale = new Box { value = 1 };
        var side = new Box();
        var log = new List<string>();
        Tweens.Sequence()
            .Append(Tweens.To(() => fill.value, x => fill.value = x, 1, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("fill")))
            .Append(Tweens.To(() => scale.value, x => scale.value = x, 0, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("scale")))
            .Join(Tweens.To(() => side.value, x => side.value = x, 2, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1, Tweens.ActiveCount); // the parts are driven by the sequence only

        // The timeline is fill from 0 to 0.2 s, then scale and side together from 0.2 to 0.4 s,
        // then the callback and the sequence's own OnComplete.
        Run(0.1f);
        Assert.Equal(0.5f, fill.value, 3);
        Assert.Equal(1f, scale.value); // not started yet
        // At 0.3 s in total the second step is half done: scale has gone from 1 to 0.5 and side
        // from 0 to 1.
        Run(0.2f);
        Assert.Equal(1f, fill.value);
        Assert.Equal(0.5f, scale.value, 3);
        Assert.Equal(1f, side.value, 3);
        // Three steps reach 0.45 s, just past the end. The log order also shows that a part's
        // OnComplete comes before the callback appended after it.
        Run(0.15f);
        Assert.Equal(0f, scale.value);
        Assert.Equal(new[] { "fill", "scale", "callback", "done" }, log);
    }

    [Fact]
    public void A_long_frame_runs_every_step_of_a_sequence_in_order()
    {
        var log = new List<string>();
        var box = new Box();
        Tweens.Sequence()
            .Append(Tweens.To(() => box.value, x => { box.value = x; }, 1, 0.2f).OnComplete(() => log.Add("a")))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("b"))
            .Append(Tweens.To(() => box.value, x => box.value = x, 5, 0.2f).OnComplete(() => log.Add("c")));
        // One step of 10 s covers the whole 0.2 + 0.3 + 0.2 = 0.7 s. Both tweens write the same
        // field, so the final 5 depends on the second being applied last.
        Tweens.Update(10f, 10f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(5f, box.value);
    }

    [Fact]
    public void Killing_a_sequence_without_completing_stops_its_parts()
    {
        var box = new Box();
        int completed = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box.value, x => box.value = x, 1, 1f).SetEase(Ease.Linear).OnComplete(() => completed++));
        seq.SetId("seq");
        // The part has no id of its own; it must stop at 0.5 because the sequence that drives it
        // is killed.
        Run(0.5f);
        Tweens.Kill("seq");
        Run(1f);
        Assert.Equal(0.5f, box.value, 3);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Kill_all_with_completion_finishes_everything()
    {
        var a = new Box();
        var b = new Box();
        int completed = 0;
        Tweens.To(() => a.value, x => a.value = x, 3, 1f).OnComplete(() => completed++);
        Tweens.To(() => b.value, x => b.value = x, 4, 2f).SetDelay(1f).OnComplete(() => completed++);
        // Neither tween has had an update, and the second is still waiting out its delay, yet both
        // must reach their end values and call OnComplete.
        Assert.Equal(2, Tweens.KillAll(complete: true));
        Assert.Equal(3f, a.value);
        Assert.Equal(4f, b.value);
        Assert.Equal(2, completed);
        Tweens.Update(0.1f, 0.1f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_failing_setter_ends_only_its_own_tween()
    {
        var box = new Box();
        // The setter's exception is expected, so console logging is off for the run. The switch is
        // static and is put back in finally so that later tests keep their output.
        Log.ConsoleEnabled = false;
        try
        {
            Tweens.To(() => 0f, _ => throw new ObjectDisposedException("target"), 1, 1f);
            Tweens.To(() => box.value, x => box.value = x, 1, 0.1f);
            Run(0.2f);
        }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(1f, box.value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_zero_length_tween_ends_on_its_first_update()
    {
        var box = new Box();
        Tweens.To(() => box.value, x => box.value = x, 9, 0f);
        // Creating a tween writes nothing, even at zero length; the value changes only in Update.
        Assert.Equal(0f, box.value);
        Tweens.Update(0.016f, 0.016f);
        Assert.Equal(9f, box.value);
    }

    [Fact]
    public void Tweens_created_during_an_update_start_with_the_next_one()
    {
        var box = new Box();
        Tweens.To(() => 0f, _ => { }, 1, 0.01f).OnComplete(() =>
            Tweens.To(() => box.value, x => box.value = x, 1, 0.1f).SetEase(Ease.Linear));
        // The outer tween ends within this step. The one made in its callback gets none of the
        // step's remaining time, and the next 0.05 s brings it to 0.05 / 0.1 = 0.5.
        Tweens.Update(0.05f, 0.05f);
        Assert.Equal(0f, box.value);
        Tweens.Update(0.05f, 0.05f);
        Assert.Equal(0.5f, box.value, 3);
    }

    [Fact]
    public void Killing_a_part_by_its_target_with_completion_finishes_the_whole_sequence()
    {
        var view = new Box { value = 0.3f };
        var scale = new Box { value = 1f };
        bool done = false;
        Tweens.Sequence()
            .Append(Tweens.To(() => view.value, x => view.value = x, 1, 0.2f).SetTarget(view))
            .Append(Tweens.To(() => scale.value, x => scale.value = x, 0, 0.2f).SetTarget(scale))
            .OnComplete(() => done = true);
        Run(0.1f);
        // Only the first part is running at 0.1 s, but a part still waiting its turn already
        // counts as tweening its target.
        Assert.True(Tweens.IsTweening(scale));
        // The part cannot be finished apart from its sequence, so the kill completes the whole:
        // view also jumps to its end value of 1, and the count is one.
        Assert.Equal(1, Tweens.Kill(scale, complete: true));
        Assert.True(done);
        Assert.Equal(1f, view.value);
        Assert.Equal(0f, scale.value);
    }
}
