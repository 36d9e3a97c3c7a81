/*
 * Sends key presses through the app and checks which popup reacts. Open creates a popup by kind,
 * Tap presses a key, and the tests then step app time so the popup can finish closing before Gone
 * or PopupStack is read. Escape must close just the top popup without doing its action, Enter must
 * press the default button when that is allowed, and gallery shortcuts must stay idle while a
 * popup is open. The last test runs the whole gallery through GalleryHarness instead of a bare
 * UiFixture.
 */
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class PopupKeyTests
{
    /// <summary>
    /// Press and release each get their own frame; without the frame between them, both would
    /// arrive in the same one. Closing takes longer than these two frames, so callers step more
    /// time before checking for it.
    /// </summary>
    private static void Tap(UiFixture ui, KeyCode key)
    {
        ui.app.KeyDown(key);
        ui.app.StepFrame();
        ui.app.KeyUp(key);
        ui.app.StepFrame();
    }

    // Every popup of the game, opened as the game opens it.
    public static readonly TheoryData<string> Kinds = new() { "confirm", "warning", "options", "rate", "welcome", "notice", "import" };

    /// <summary>
    /// The confirmed callback reaches the "confirm" kind alone; the others ignore it. A kind
    /// without its own arm falls through to the import window, so a new entry in Kinds needs an arm
    /// here too.
    /// </summary>
    private static IKeyboardPopup Open(UiFixture ui, string kind, Action? confirmed = null) => kind switch
    {
        "confirm" => PrefabModule.Instance!.PopConfirmWarning(ui.canvasTrans, "DELETE", "DELETE_WARNING", () => confirmed?.Invoke())!,
        "warning" => PrefabModule.Instance!.PopWarningDialog(ui.canvasTrans, "LOAD_ERROR".ToLocale(), false)!,
        "options" => GalleryPopups.PopOptionWindow(ui.canvasTrans)!,
        "rate" => GalleryPopups.PopRateDialog(ui.canvasTrans)!,
        "welcome" => GalleryPopups.PopFirstLevelNotify(ui.canvasTrans)!,
        "notice" => GalleryPopups.PopNotifyWithTexture(ui.canvasTrans, "f1", NotifyType.Finish)!,
        _ => ImportWindowCtrl.Open(ui.canvas.screenObject, ""),
    };

    /// <summary>
    /// Reads the flag through the EngineObject base, so each popup type returned by Open must
    /// derive from it.
    /// </summary>
    private static bool Gone(IKeyboardPopup popup) => ((EngineObject)popup).isDestroyed;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Escape_closes_each_popup_without_doing_its_action(string kind)
    {
        using var ui = new UiFixture();
        bool confirmed = false;
        var popup = Open(ui, kind, () => confirmed = true);
        ui.app.StepSeconds(0.3f);
        // Confirms that the popup under test is the one on top of the stack before the key is
        // sent.
        Assert.Same(popup, PopupStack.Top);
        Tap(ui, KeyCode.Escape);
        ui.app.StepSeconds(0.4f);
        Assert.True(Gone(popup));
        // Being destroyed and leaving the stack are checked separately, since a popup left on the
        // stack would still count as open.
        Assert.False(PopupStack.AnyOpen);
        Assert.False(confirmed);
        Assert.Empty(ui.game.launches);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_popup_then_the_one_below()
    {
        using var ui = new UiFixture();
        var options = GalleryPopups.PopOptionWindow(ui.canvasTrans)!;
        ui.app.StepSeconds(0.3f);
        options.OnClearBtn();
        ui.app.StepSeconds(0.3f);
        // The cast also checks the kind: it throws if the clear button put some other popup on
        // top.
        var confirm = (UIConfirmWarning)PopupStack.Top!;
        Tap(ui, KeyCode.Escape);
        ui.app.StepSeconds(0.4f);
        Assert.True(confirm.isDestroyed);
        // One press must be used up by the confirmation and not carry on to the settings window
        // below it.
        Assert.False(options.isDestroyed);
        Assert.Same(options, PopupStack.Top);
        Tap(ui, KeyCode.Escape);
        ui.app.StepSeconds(0.4f);
        Assert.True(options.isDestroyed);
    }

    [Fact]
    public void Enter_presses_the_default_button_only_when_it_can_be_pressed()
    {
        using var ui = new UiFixture();
        // A counter rather than a flag, so an Enter that confirmed twice would fail the test.
        int confirmed = 0;
        var confirm = Open(ui, "confirm", () => confirmed++);
        ui.app.StepSeconds(0.3f);
        Tap(ui, KeyCode.Return);
        ui.app.StepSeconds(0.4f);
        Assert.Equal(1, confirmed);
        Assert.True(Gone(confirm));

        // The rate dialog's submit waits for a star: Enter does nothing before one is chosen.
        var rate = GalleryPopups.PopRateDialog(ui.canvasTrans)!;
        ui.app.StepSeconds(0.3f);
        Tap(ui, KeyCode.KeypadEnter);
        ui.app.StepSeconds(0.4f);
        Assert.False(rate.isDestroyed);
        // With a star chosen, the Enter that was ignored a moment ago now submits and closes the
        // dialog.
        rate.OnStar3Btn();
        Tap(ui, KeyCode.Return);
        ui.app.StepSeconds(0.4f);
        Assert.True(rate.isDestroyed);
    }

    [Fact]
    public void The_import_window_takes_typed_digits_and_enter_loads_the_typed_path()
    {
        using var ui = new UiFixture();
        // Reports no file chooser, so the outcome does not depend on what the machine running the
        // test has installed.
        GameServices.Current.LocateFileChooser = () => null;
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        ui.app.StepFrame();
        ui.app.Type("/no/such/1024.png");
        ui.app.StepFrame();
        Assert.Equal("/no/such/1024.png", window.typedPath);
        Tap(ui, KeyCode.Return);
        // Enter copies the typed text into path, and the window stays open and goes on blocking
        // what lies beneath.
        Assert.Equal("/no/such/1024.png", window.path);
        Assert.False(window.isDestroyed);
        Assert.True(PopupStack.Blocking);
    }

    [Fact]
    public void Gallery_shortcuts_sleep_under_a_popup_and_wake_when_it_closes()
    {
        using var g = new Vireline.Game.Tests.Gallery.GalleryHarness();
        var flow = g.Launch();
        // Waits until the level is listed, so the welcome popup and the list both exist; Single
        // then fails if there is more than one of either.
        g.game.RunUntil(() => Vireline.Game.Tests.Gallery.GalleryHarness.ShownLevels().Contains("f1"));
        var welcome = Vireline.Game.Tests.Gallery.GalleryHarness.Live<FirstLevelNotify>().Single();
        var list = Vireline.Game.Tests.Gallery.GalleryHarness.Live<LevelListControl>().Single();
        // Remembered before any key is pressed, to show afterwards that the list has not turned
        // its page.
        int page = list.curIndex;
        // The same press and release as Tap, but stepped through the harness's own frames, with
        // two after the release.
        void Press(KeyCode key)
        {
            g.game.app.KeyDown(key);
            g.Frames(1);
            g.game.app.KeyUp(key);
            g.Frames(2);
        }
        foreach (var key in new[] { KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.RightArrow, KeyCode.Alpha1, KeyCode.Alpha0, KeyCode.Alpha2, KeyCode.Alpha4 })
            Press(key);
        Assert.Equal((GalleryType.Library, page), (flow.galleryType, list.curIndex));

        Press(KeyCode.Escape);
        g.game.app.StepSeconds(0.4f);
        Assert.True(welcome.isDestroyed);
        // The Escape that closed the popup must not also move the gallery.
        Assert.Equal(GalleryType.Library, flow.galleryType);
        // Alpha3 had no effect under the popup; that it switches to Works now shows the earlier
        // keys were real shortcuts being held back.
        Press(KeyCode.Alpha3);
        Assert.Equal(GalleryType.Works, flow.galleryType);
    }
}
