/*
 * Tests a scroll model on its own, with no scene: geometry goes in as two rectangles, input as
 * drag, wheel or velocity calls, and the result is read from position and velocity. Time passes
 * only through Step, so a test decides how many 1/60 s frames a fling, a spring or a wheel glide
 * gets. VerticalList builds the model most tests share, and Drag plays a whole gesture on it,
 * release included. Position.Y is 0 at the top of the list and grows towards the end, at 4000 for
 * that list.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

public class ScrollModelTests
{
    private const float Dt = 1f / 60f;

    // A vertical list: view 1000 high, content 5000 high hanging from the view's top at position 0.
    private static ScrollModel VerticalList(ScrollMovementType type = ScrollMovementType.Elastic)
    {
        var m = new ScrollModel { horizontal = false, vertical = true, movementType = type };
        // Both rectangles have their top edge at y = 500. The content is 4000 taller than the
        // view, so position.Y runs from 0 to 5000 - 1000 = 4000, the end used in the tests below.
        m.SetGeometry(new Rect(-250, -500, 500, 1000), new Rect(-250, 500 - 5000, 500, 5000));
        return m;
    }

    // Drags the pointer from y0 by dy in n frames, stepping the model like the frame loop does.
    private static void Drag(ScrollModel m, float y0, float dy, int frames)
    {
        m.BeginDrag(new Vector2(0, y0));
        for (int i = 1; i <= frames; i++)
        {
            // The pointer position is computed from the start, not summed up, so the last frame
            // lands exactly on y0 + dy. Each move is followed by a step, which gives the movement
            // a duration and so a speed.
            m.Drag(new Vector2(0, y0 + dy * i / frames));
            m.Step(Dt);
        }
        m.EndDrag();
    }

    [Fact]
    public void Content_follows_the_drag_inside_the_range()
    {
        var m = VerticalList();
        Drag(m, 0, 300, 10);
        Assert.Equal(300f, m.position.Y, 3);
        Assert.Equal(0f, m.position.X);
    }

    [Fact]
    public void A_fling_keeps_moving_and_slows_down_by_the_deceleration_rate()
    {
        var m = VerticalList();
        Drag(m, 0, 600, 6); // 600 units in 0.1 s
        float released = m.position.Y;
        float v0 = m.velocity.Y;
        // 600 units in 6 frames of 1/60 s is 6000 units per second. The release velocity may be
        // lower, down to 2000, but not higher.
        Assert.InRange(v0, 2000f, 6000f);

        m.Step(Dt);
        float v1 = m.velocity.Y;
        // The rate is the share of velocity left after one second, so a single step multiplies by
        // rate^(1/60).
        Assert.Equal(v0 * MathF.Pow(m.decelerationRate, Dt), v1, 1);

        // The loop gives up after 600 steps, ten seconds. Pure exponential decay would take far
        // longer to reach zero, so the exact zero expected next needs a cut-off at low speed.
        for (int i = 0; i < 600 && m.velocity != Vector2.Zero; i++) m.Step(Dt);
        Assert.Equal(Vector2.Zero, m.velocity);
        // Distance of an exponentially decaying velocity: v0 / -ln(rate), within the discretisation.
        float expected = v0 / -MathF.Log(m.decelerationRate);
        // The distance counts from the release, so it includes the single step taken above.
        Assert.InRange(m.position.Y - released, expected * 0.9f, expected * 1.05f);
    }

    [Fact]
    public void Setting_the_velocity_starts_a_fling()
    {
        var m = VerticalList();
        m.velocity = new Vector2(0, 100);
        m.Step(Dt);
        Assert.True(m.position.Y > 0);
        Assert.True(m.velocity.Y < 100);
    }

    [Fact]
    public void Pulling_past_the_top_resists_and_springs_back()
    {
        var m = VerticalList();
        Drag(m, 0, -400, 8); // pull down past the start
        Assert.True(m.position.Y < 0, "an elastic edge lets the content go past");
        Assert.True(m.position.Y > -400, "but less far than the finger");
        // The finger is 400 past the edge of a view 1000 high. RubberDelta is given the overshoot
        // as a positive number, and the sign is put back because the top edge lies on the negative
        // side.
        Assert.Equal(-ScrollModel.RubberDelta(400, 1000), m.position.Y, 2);

        for (int i = 0; i < 60; i++) m.Step(Dt); // one second
        Assert.Equal(0f, m.position.Y, 0);
        Assert.True(Math.Abs(m.position.Y) < 0.5f);
        Assert.Equal(Vector2.Zero, m.velocity);
    }

    [Fact]
    public void A_fling_past_the_end_springs_back_to_the_end()
    {
        var m = VerticalList();
        m.position = new Vector2(0, 3900); // 100 from the end (scrollable 4000)
        m.velocity = new Vector2(0, 5000);
        float furthest = 0;
        for (int i = 0; i < 120; i++)
        {
            m.Step(Dt);
            furthest = Math.Max(furthest, m.position.Y);
        }
        Assert.True(furthest > 4000, "the fling overshoots the end");
        Assert.True(Math.Abs(m.position.Y - 4000) < 0.5f, $"and comes back to it, at {m.position.Y}");
    }

    [Fact]
    public void A_clamped_view_never_leaves_its_range()
    {
        var m = VerticalList(ScrollMovementType.Clamped);
        Drag(m, 0, -400, 8);
        Assert.Equal(0f, m.position.Y);
        // At this speed one step would cover 1e6 / 60, about 16667 units, four times the whole
        // range. The limit therefore has to hold within a single step.
        m.velocity = new Vector2(0, 1e6f);
        for (int i = 0; i < 30; i++)
        {
            m.Step(Dt);
            Assert.InRange(m.position.Y, -0.01f, 4000.01f);
        }
        Assert.Equal(4000f, m.position.Y, 2);
    }

    [Fact]
    public void Normalized_position_maps_both_ends()
    {
        var m = VerticalList();
        Assert.Equal(1f, m.verticalNormalizedPosition, 4); // top shown
        m.verticalNormalizedPosition = 0f;
        Assert.Equal(4000f, m.position.Y, 2);
        // The vertical value counts from the bottom: 1 is the top and 0 the end, so 0.25 gives (1
        // - 0.25) * 4000 = 3000.
        m.verticalNormalizedPosition = 0.25f;
        Assert.Equal(3000f, m.position.Y, 2);

        var h = new ScrollModel { vertical = false };
        h.SetGeometry(new Rect(0, 0, 100, 50), new Rect(0, 0, 500, 50));
        h.horizontalNormalizedPosition = 1f;
        // Horizontally 1 is the right end. Showing it moves the content left by 500 - 100 = 400,
        // hence the negative position.
        Assert.Equal(-400f, h.position.X, 3);
        Assert.Equal(1f, h.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Wheel_scrolling_stops_at_the_ends()
    {
        var m = VerticalList();
        // ScrollBy takes effect at once, without a step, and stops at the edge even though this
        // list is elastic.
        m.ScrollBy(new Vector2(0, -500));
        Assert.Equal(0f, m.position.Y);
        m.ScrollBy(new Vector2(0, 10000));
        Assert.Equal(4000f, m.position.Y, 2);
    }

    [Fact]
    public void Wheel_steps_glide_in_and_stop_at_the_end()
    {
        var m = VerticalList();
        m.AddWheel(new Vector2(0, 300));
        m.Step(Dt);
        // AddWheel only queues the distance; the steps pay it out, so after one frame part of the
        // 300 is still to come.
        Assert.InRange(m.position.Y, 50f, 299f);
        for (int i = 0; i < 30; i++) m.Step(Dt);
        Assert.Equal(300f, m.position.Y, 2);
        Assert.False(m.isGliding);
        m.AddWheel(new Vector2(0, 1e5f));
        // Five steps are enough to use up the 4000 - 300 = 3700 units left. The remainder of the
        // 1e5 must be dropped there, or isGliding would stay true.
        for (int i = 0; i < 5; i++) m.Step(Dt);
        Assert.Equal(4000f, m.position.Y, 2);
        Assert.False(m.isGliding, "the end swallows the rest");
    }

    [Fact]
    public void Content_shorter_than_the_view_rests_at_the_top()
    {
        var m = new ScrollModel { horizontal = false };
        m.SetGeometry(new Rect(0, 0, 100, 1000), new Rect(0, 800, 100, 200));
        // Content 200 high in a view 1000 high has nowhere to scroll, so any offset counts as past
        // the edge and the steps bring it back to 0.
        m.position = new Vector2(0, -300);
        for (int i = 0; i < 120; i++) m.Step(Dt);
        Assert.True(Math.Abs(m.position.Y) < 0.5f);
    }
}
