/*
 * Checks the warning, confirmation and floating popups, the placement of panels and windows, and
 * the completion effect, as PrefabModule creates them. Each test makes its own UiFixture, opens
 * something on its canvas, steps the engine by frames or seconds and then looks at text, sibling
 * order and destruction. Clicks go through screen coordinates worked out by ScreenCentreOf, so
 * they also exercise hit testing. The modules are reached through static instances, which is why
 * the class belongs to the collection for static state.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class WarningTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (100, 200) and
    /// (300, 260) give (200, 230). That point is on the canvas and must be converted before it can
    /// be clicked.
    /// </summary>
    private static Vector2 ScreenCentreOf(UiFixture ui, RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        return ui.canvas.CanvasToScreen(centre);
    }

    [Fact]
    public void The_warning_dialog_shows_the_text_as_given_on_top_covering_its_parent_and_ok_only_closes_it()
    {
        using var ui = new UiFixture();
        // Gives the dialog a sibling to lie above; on an empty canvas the check of the sibling
        // index would prove nothing.
        new ScreenObject("Under", typeof(RectTransform)).SetParent(ui.canvas.screenObject, false);
        var w = PrefabModule.Instance!.PopWarningDialog(ui.canvasTrans, "NOT_A_KEY text", false)!;
        Assert.Equal("NOT_A_KEY text", w.descText!.text);
        Assert.False(w.reopen);
        Assert.Equal(ui.canvas.screenObject.childCount - 1, w.screenObject.GetSiblingIndex());
        var rt = (RectTransform)w.transform;
        // Anchors from zero to one with no offsets stretch the dialog over its parent, whatever
        // the parent's size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax));
        Assert.Equal("OK", w.okBtn!.GetComponentInChildren<Text>()!.text);
        ui.app.StepSeconds(0.3f);

        ui.app.Click(ScreenCentreOf(ui, (RectTransform)w.okBtn.transform));
        ui.app.StepSeconds(0.4f);
        // Closing is all that OK does here: the dialog is gone within 0.4 seconds and no launch
        // was recorded, in contrast to the reopening dialog in the next test.
        Assert.True(w.isDestroyed);
        Assert.Empty(ui.game.launches);
    }

    [Fact]
    public void The_warning_dialog_that_reopens_goes_at_once_and_relaunches()
    {
        using var ui = new UiFixture();
        var w = PrefabModule.Instance!.PopWarningDialog(ui.canvasTrans, "LOAD_ERROR".ToLocale(), true)!;
        ui.app.StepSeconds(0.3f);
        w.OnOkBtn();
        // A single frame has to be enough, where the plain dialog above is given 0.4 seconds to
        // close.
        ui.app.StepFrame();
        Assert.True(w.isDestroyed);
        Assert.Equal(new[] { "launch" }, ui.game.launches);
    }

    [Fact]
    public void The_game_module_opens_its_load_error_through_the_popup_module()
    {
        using var ui = new UiFixture(SystemLanguage.French);
        var gm = GameModule.Instance!;
        gm.Init();
        gm.uiCanvasTrans = ui.canvasTrans;
        // Puts the failure count at the limit for silent relaunches, so that PopConfigError is
        // expected to show the dialog.
        gm.failCount = GameModule.MaxSilentRelaunches;
        // The fixture has already initialised the popup module. Clearing the presenter and the
        // flag makes the second Init install it again, so the dialog found below must have come
        // through that presenter.
        GameServices.Current.WarningDialogPresenter = null;
        PrefabModule.Instance!.isInited = false;
        PrefabModule.Instance!.Init();   // sets the presenter again
        gm.PopConfigError();
        var w = ui.canvas.GetComponentInChildren<UIDialogWarningCtrl>(includeInactive: true)!;
        Assert.Equal("LOAD_ERROR".ToLocale(), w.descText!.text);
        // Comparing with ToLocale alone would also pass if the lookup handed back something
        // untranslated; the French opening words rule that out.
        Assert.StartsWith("Les images", w.descText.text);
        Assert.True(w.reopen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_confirmation_shows_localised_texts_and_runs_its_action_only_when_confirmed(bool confirm)
    {
        using var ui = new UiFixture(SystemLanguage.German);
        int ran = 0;
        var w = PrefabModule.Instance!.PopConfirmWarning(ui.canvasTrans, "DELETE", "DELETE_WARNING", () => ran++)!;
        Assert.Equal("Löschen?", w.titleText!.text);
        Assert.Equal("DELETE_WARNING".ToLocale(), w.descText!.text);
        Assert.Equal(new[] { "Abbrechen", "Ja" }, new[] { w.cancelBtn!, w.confirmBtn! }.Select(b => b.GetComponentInChildren<Text>()!.text));
        ui.app.StepSeconds(0.3f);
        ui.app.Click(ScreenCentreOf(ui, (RectTransform)(confirm ? w.confirmBtn! : w.cancelBtn!).transform));
        // The action must have run one frame after the click. The count is compared again once the
        // dialog is destroyed, so closing may not run it a second time, nor run it after a cancel.
        ui.app.StepFrame();
        Assert.Equal(confirm ? 1 : 0, ran);
        ui.app.StepSeconds(0.3f);
        Assert.True(w.isDestroyed);
        Assert.Equal(confirm ? 1 : 0, ran);
    }

    [Fact]
    public void Float_messages_float_up_fade_and_go_and_two_show_at_once_the_second_on_top()
    {
        using var ui = new UiFixture();
        var prefab = PrefabModule.Instance!;
        var a = prefab.PopFloatWarning(ui.canvasTrans, 1.5f, "first")!;
        ui.app.StepFrame();
        var b = prefab.PopFloatWarning(ui.canvasTrans, 1.5f, "second")!;
        Assert.True(b.screenObject.GetSiblingIndex() > a.screenObject.GetSiblingIndex());
        Assert.Equal(("first", "second"), (a.text!.text, b.text!.text));
        var rt = (RectTransform)b.transform;
        // The message starts at 200 and ends at 600. Halfway through its 1.5 seconds it should be
        // near 200 + 400 / 2 = 400, and the range allows 50 either way.
        Assert.Equal(200f, rt.anchoredPosition.Y, 3);
        ui.app.StepSeconds(0.75f);
        Assert.InRange(rt.anchoredPosition.Y, 350f, 450f);
        // Now 1.55 seconds in, just past the given duration: the rise is complete and the text has
        // nearly reached its final alpha of 0.2.
        ui.app.StepSeconds(0.8f);
        Assert.Equal(600f, rt.anchoredPosition.Y, 2);
        Assert.InRange(b.text.color.a, 0.19f, 0.35f);
        ui.app.StepSeconds(0.1f);
        Assert.Equal(0.2f, b.GetComponent<Image>()!.color.a, 2);
        // At 1.65 seconds the faded message still exists; by 2.05 seconds both must be gone. The
        // first is one frame older than the second.
        Assert.False(b.isDestroyed);
        ui.app.StepSeconds(0.4f);
        Assert.True(a.isDestroyed);
        Assert.True(b.isDestroyed);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Panels_go_below_everything_else_on_their_canvas_and_windows_above()
    {
        using var ui = new UiFixture();
        var prefab = PrefabModule.Instance!;
        new ScreenObject("Tabs", typeof(RectTransform)).SetParent(ui.canvas.screenObject, false);
        var top = prefab.Place<UIDialogWarningCtrl>("DialogWarning", ui.canvasTrans, first: false)!;
        // Goes in at index 0 and pushes the others up: the order becomes bottom, Tabs, top, with
        // indices 0, 1 and 2, so top is still last.
        var bottom = prefab.Place<UIDialogWarningCtrl>("DialogWarning", ui.canvasTrans, first: true)!;
        Assert.Equal(0, bottom.screenObject.GetSiblingIndex());
        Assert.Equal(ui.canvas.screenObject.childCount - 1, top.screenObject.GetSiblingIndex());
        foreach (var w in new[] { top, bottom })
        {
            Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (w.transform.localPosition, w.transform.localScale, w.transform.localRotation));
            Assert.False(w.screenObject.activeSelf);   // shown by the caller once it has its data
        }
    }

    [Fact]
    public void The_completion_effect_plays_at_the_scene_root_and_goes_after_three_seconds()
    {
        using var ui = new UiFixture();
        var fx = PrefabModule.Instance!.PopWinfx(ui.canvasTrans)!;
        // The canvas is passed in, yet the effect has no parent.
        Assert.Null(fx.parent);
        Assert.Equal((new Vector3(0, 600, 0), new Vector3(800)), (fx.transform.localPosition, fx.transform.localScale));
        var burst = fx.GetComponent<ParticleBurst>()!;
        Assert.True(burst.isPlaying);
        // The checks at 2.9 and 3.1 seconds enclose the three-second lifetime from both sides.
        ui.app.StepSeconds(2.9f);
        Assert.False(fx.isDestroyed);
        ui.app.StepSeconds(0.2f);
        Assert.True(fx.isDestroyed);
    }
}
