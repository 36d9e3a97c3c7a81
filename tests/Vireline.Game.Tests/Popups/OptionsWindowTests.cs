/*
 * Opens the real settings window on a UiFixture canvas and checks what it shows, what it stores
 * and how it redraws itself. The tests call the window's button handlers directly, then read the
 * outcome from Preferences, the live modules and child objects found by name. xUnit builds a new
 * instance for each test case, so each gets its own fixture with GameModule initialised, and
 * Dispose undoes the static vibration state afterwards.
 */
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class OptionsWindowTests : IDisposable
{
    private sealed class Pad(bool connected) : IControllerRumble
    {
        public string Name => "pad";
        public bool Rumble(long milliseconds) => connected;
        public bool HasController => connected;
    }

    private readonly UiFixture ui = new();

    public OptionsWindowTests() => GameModule.Instance!.Init();

    /// <summary>
    /// The rumble pad is held in static state that outlives this instance, so it must be reset or
    /// the next test would open its window with this test's Pad.
    /// </summary>
    public void Dispose()
    {
        VibrationUtility.Reset();
        ui.Dispose();
    }

    /// <summary>
    /// Runs 0.3 seconds of app time before returning, so callers read a window that has been
    /// through its first frames.
    /// </summary>
    private UIOptionWindow Open()
    {
        var window = GalleryPopups.PopOptionWindow(ui.canvasTrans)!;
        ui.app.StepSeconds(0.3f);
        return window;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibration_is_offered_only_while_a_controller_can_rumble_and_the_card_closes_up(bool connected)
    {
        // Set before the window opens, so the row is laid out with this pad in place.
        VibrationUtility.rumble = new Pad(connected);
        var window = Open();
        Assert.Equal(connected, window.vibrationRow!.activeSelf);
        var rings = (RectTransform)window.card!.screenObject.Find("Rings")!.transform;
        var sound = (RectTransform)window.card.screenObject.Find("Sound")!.transform;
        // Without the vibration row the rows below move up into its place, and the card is shorter.
        float gap = sound.anchoredPosition.Y - rings.anchoredPosition.Y;
        // One row step is the row height plus 14. With rows 100 high, a gap of 228 gives 228 / 114
        // = 2 when vibration sits between Sound and Rings, and 114 gives 1 when it is hidden.
        // Rounding absorbs float error.
        Assert.Equal(connected ? 2 : 1, (int)MathF.Round(gap / (sound.sizeDelta.Y + 14)));
        Assert.True(window.card.sizeDelta.Y < 1920);
    }

    [Fact]
    public void The_switches_store_their_setting_and_show_it_again_next_time()
    {
        var window = Open();
        Assert.True(window.ringsOn!.activeSelf && window.fillOn!.activeSelf);
        window.OnRingsBtn();
        window.OnFillBtn();
        // The fallback is 1, so a key that was never written would read as on and fail; only a
        // stored 0 passes.
        Assert.Equal((0, 0), (Preferences.GetInt(LastZonesCtrl.PreferenceKey, 1), Preferences.GetInt(RuntimeDef.FillKey, 1)));
        Assert.False(LastZonesCtrl.SettingOn);
        Assert.False(GameModule.Instance!.fillAnim);
        window.HideForce();

        // A second window, opened after the first is gone, can only show the switches off by
        // reading the setting back.
        var again = Open();
        Assert.True(again.ringsOff!.activeSelf && again.fillOff!.activeSelf);
        Assert.False(again.ringsOn!.activeSelf || again.fillOn!.activeSelf);
    }

    [Fact]
    public void The_four_highlight_styles_are_named_and_previewed_in_their_own_colours()
    {
        var window = Open();
        var cells = window.highlightSelector!.childs;
        Assert.Equal(["Solid", "Stripes", "Checks", "Dots"], cells.Select(c => c.screenObject.Find("Caption")!.GetComponent<Text>()!.text));
        for (int mode = 0; mode < 4; mode++)
        {
            var px = UIHighlightSelector.PreviewPixels(mode);
            var (even, odd) = (Vireline.GamePlay.PaintShaders.EvenColors[mode], Vireline.GamePlay.PaintShaders.OddColors[mode]);
            // Each preview holds exactly its mode's two colours, both of them wherever they differ.
            Assert.All(px, p => Assert.True(p.Equals(even) || p.Equals(odd)));
            // Solid uses a single colour, so its preview has one distinct pixel value; the other
            // three must show both.
            Assert.Equal(mode == 0 ? 1 : 2, px.Distinct().Count());
            Assert.NotNull(cells[mode].screenObject.Find("Preview")!.GetComponent<Image>()!.sprite);
        }
        // Pixels are joined into text because arrays compare by reference; four distinct strings
        // mean no two previews match over their first 400 pixels.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(m => string.Join(",", UIHighlightSelector.PreviewPixels(m).Take(400))).Distinct().Count());
    }

    [Fact]
    public void A_language_chosen_here_relabels_the_window_at_once_overrides_the_desktop_and_goes_back()
    {
        var window = Open();
        // Fetched once, before any change, so later checks prove that this same label is rewritten
        // in place.
        var title = window.card!.screenObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);
        Assert.Contains("English", window.languageText!.text);

        // The choices run: the desktop's, then every table in order (English, Japanese, ...).
        window.StepLanguage(1);
        Assert.Equal(("locale_en", "English"), (LocaleModule.Instance!.ChosenLocale, window.languageText.text));
        window.ChooseLanguage(LocaleType.German);
        Assert.Equal("Einstellungen", title.text);
        Assert.Equal("Deutsch", window.languageText.text);
        Assert.Equal(LocaleType.German, Preferences.GetString(LocaleModule.PreferenceKey, ""));

        // Back past the first choice wraps to the last; stepping forward from there is the desktop's again.
        window.ChooseLanguage(LocaleType.Portuguese);
        window.StepLanguage(1);
        // Portuguese is the last choice, so one step forward lands on the desktop entry, held as a
        // null ChosenLocale, and one step back returns to Portuguese.
        Assert.Null(LocaleModule.Instance.ChosenLocale);
        Assert.Equal(("locale_en", "Settings"), (LocaleModule.Instance.curLocale, title.text));
        window.StepLanguage(-1);
        Assert.Equal(LocaleType.Portuguese, LocaleModule.Instance.ChosenLocale);
    }
}
