/*
 * Runs popup windows through opening, closing and destruction in a stepped application, and checks
 * positions, scales, tween ids and hook counts along the way. A test makes its own UiFixture,
 * builds a window with NewPopup and calls Show, Hide or HideForce. It then steps ui.app, because
 * tweens move only as frames pass. Checks placed straight after a call show what happens at once;
 * checks after a step show what the frames brought about. CountingPopup supplies the counts that
 * tell a single destruction from a repeated one.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

/// <summary>A popup that counts its hooks.</summary>
public sealed class CountingPopup : UIPopupWindow
{
    /// <summary>
    /// Both start at zero for each window and are raised only by the two overrides below, so a test
    /// can compare them with exact counts.
    /// </summary>
    public int beforeHide, destroyed;

    protected override void BeforeHide() => beforeHide++;

    protected override void OnDestroy()
    {
        // Counting comes on top of the base teardown; without the base call, that teardown would
        // be skipped for the windows under test.
        destroyed++;
        base.OnDestroy();
    }
}

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters here
/// because Tweens is static and one test reads its total count.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PopupWindowTests
{
    /// <summary>
    /// Builds a full-canvas root with a Container child. The root is switched off before the
    /// component is added and takes its requested state last, so a window asked for as active is
    /// not switched on before popupType, container and interval are set.
    /// </summary>
    private static CountingPopup NewPopup(UiFixture ui, UIPopupWindow.PopupType type, bool active, float interval = 0.2f)
    {
        var root = new ScreenObject("Popup", typeof(RectTransform));
        root.SetActive(false);
        root.SetParent(ui.canvas.screenObject, false);
        RectExtension.StretchFull((RectTransform)root.transform, 0, 0, 0, 0);
        var box = new ScreenObject("Container", typeof(RectTransform));
        box.SetParent(root, false);
        var popup = root.AddComponent<CountingPopup>();
        popup.popupType = type;
        popup.container = box.transform;
        popup.interval = interval;
        root.SetActive(active);
        return popup;
    }

    [Fact]
    public void Scale_opens_from_nothing_to_full_size_and_closes_to_a_fifth_then_destroys()
    {
        using var ui = new UiFixture();
        var p = NewPopup(ui, UIPopupWindow.PopupType.Scale, active: false);
        p.Show();
        Assert.True(p.screenObject.activeSelf);
        Assert.Equal(Vector3.Zero, p.container!.localScale);
        Assert.True(Tweens.IsTweening(p.ShowTweenId));
        // Six frames must fall inside the 0.2 s opening. The range is wide so that the check needs
        // only a scale clearly between the ends, not one exact easing curve.
        ui.app.StepFrames(6);
        var mid = p.container.localScale.X;
        Assert.InRange(mid, 0.05f, 0.95f);
        // A further 0.2 s on top of the six frames takes the opening past its end, so exact
        // equality with One and Zero can be expected.
        ui.app.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, p.container.localScale);
        Assert.Equal(Vector3.Zero, p.container.localPosition);

        p.Hide();
        Assert.Equal(1, p.beforeHide);
        Assert.True(Tweens.IsTweening(p.HideTweenId));
        ui.app.StepFrames(3);
        Assert.False(p.isDestroyed);
        // Closing shrinks from 1 towards 0.2, so a part-way scale lies strictly between them.
        Assert.True(p.container.localScale.X < 1f && p.container.localScale.X > 0.2f);
        ui.app.StepSeconds(0.25f);
        Assert.True(p.isDestroyed);
        Assert.Equal(1, p.destroyed);
    }

    [Fact]
    public void Left_slides_in_from_the_right_in_local_space_and_out_to_world_540()
    {
        using var ui = new UiFixture();
        var p = NewPopup(ui, UIPopupWindow.PopupType.Left, active: false);
        p.Show();
        Assert.True(p.screenObject.activeSelf);
        Assert.Equal(new Vector3(1080, 0, 0), p.container!.localPosition);
        Assert.False(Tweens.IsTweening(p.ShowTweenId));   // the sliding opening carries no id
        ui.app.StepSeconds(0.3f);
        Assert.Equal(0f, p.container.localPosition.X, 3);
        p.Hide();
        // Taken in world space right after Hide, because the way out is measured in world
        // coordinates while the way in was local.
        float last = p.container.position.X;
        ui.app.StepFrames(4);
        Assert.True(p.container.position.X > last);
        ui.app.StepSeconds(0.3f);
        Assert.True(p.isDestroyed);
    }

    [Fact]
    public void Right_slides_in_from_the_left_without_switching_the_window_on_and_out_to_world_minus_540()
    {
        using var ui = new UiFixture();
        // Stored active because Show leaves the active state of a Right window alone, as the last
        // lines of this test show.
        var p = NewPopup(ui, UIPopupWindow.PopupType.Right, active: true);
        p.Show();
        Assert.Equal(new Vector3(-1080, 0, 0), p.container!.localPosition);
        ui.app.StepSeconds(0.3f);
        Assert.Equal(0f, p.container.localPosition.X, 3);
        p.Hide();
        ui.app.StepFrames(2);
        ui.app.StepSeconds(0.05f);
        Assert.True(p.container.position.X < 0);
        ui.app.StepSeconds(0.3f);
        Assert.True(p.isDestroyed);

        // Stored inactive, a Right window stays off: its template is expected to be stored active.
        var off = NewPopup(ui, UIPopupWindow.PopupType.Right, active: false);
        off.Show();
        Assert.False(off.screenObject.activeSelf);
    }

    [Fact]
    public void Hide_of_an_inactive_window_runs_only_the_hook()
    {
        using var ui = new UiFixture();
        var p = NewPopup(ui, UIPopupWindow.PopupType.Scale, active: false);
        p.Hide();
        ui.app.StepSeconds(0.5f);
        // Half a second is well beyond the 0.2 s interval, so a close that had started would have
        // destroyed the window by now.
        Assert.Equal((1, false), (p.beforeHide, p.isDestroyed));
        p.HideForce();
        ui.app.StepFrame();
        Assert.Equal((2, false), (p.beforeHide, p.isDestroyed));
    }

    [Fact]
    public void Destroying_a_window_while_it_closes_kills_its_tweens_and_it_is_destroyed_once()
    {
        using var ui = new UiFixture();
        var p = NewPopup(ui, UIPopupWindow.PopupType.Scale, active: false);
        p.Show();
        ui.app.StepSeconds(0.3f);
        p.Hide();
        p.Hide();   // a second close while closing changes nothing
        ui.app.StepFrames(2);
        Assert.True(Tweens.IsTweening(p.HideTweenId));
        ScreenObject.Destroy(p.screenObject);
        ui.app.StepFrame();
        Assert.True(p.isDestroyed);
        Assert.False(Tweens.IsTweening(p.HideTweenId));
        ui.app.StepSeconds(0.5f);
        // The wait outlasts the closing time, so a surviving tween that destroyed the window again
        // would raise the count to 2.
        Assert.Equal(1, p.destroyed);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Destroying_a_window_while_it_opens_kills_the_opening()
    {
        using var ui = new UiFixture();
        var p = NewPopup(ui, UIPopupWindow.PopupType.Scale, active: false);
        p.Show();
        ui.app.StepFrames(2);
        p.HideForce();
        ui.app.StepFrame();
        Assert.True(p.isDestroyed);
        Assert.False(Tweens.IsTweening(p.ShowTweenId));
        // The total covers tweens without an id too, which the check on ShowTweenId cannot see.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Closing_while_opening_closes_from_where_the_window_is()
    {
        using var ui = new UiFixture();
        // The doubled interval keeps the opening unfinished after 14 frames, with the scale still
        // between 0.4 and 0.9.
        var p = NewPopup(ui, UIPopupWindow.PopupType.Scale, active: false, interval: 0.4f);
        p.Show();
        ui.app.StepFrames(14);
        Assert.InRange(p.container!.localScale.X, 0.4f, 0.9f);
        p.Hide();
        // Checked with no frame in between: Hide itself must stop the opening, or two tweens would
        // drive the same scale.
        Assert.False(Tweens.IsTweening(p.ShowTweenId));
        float previous = p.container!.localScale.X;
        for (int i = 0; i < 10; i++)
        {
            ui.app.StepFrame();
            if (p.isDestroyed) break;
            // The small allowance absorbs float rounding; a jump back to full size before
            // shrinking would fail here.
            Assert.True(p.container.localScale.X <= previous + 1e-5f, "the window grew while closing");
            previous = p.container.localScale.X;
        }
    }
}
