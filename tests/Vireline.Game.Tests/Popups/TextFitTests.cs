/*
 * Drives the gallery and the painting screen through their states and lists the labels that do not
 * fit. Cases supplies both theories, and each test puts the screen in a state, lets frames pass
 * and calls Misfits, which looks at the live Text objects at that moment. Findings collect in one
 * list that is asserted at the end, so a misfit in an early state does not hide those in later
 * ones. The steps depend on each other: progress recorded midway prepares the panels and notices
 * scanned after it, and windows are closed between states.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Gallery;
using Vireline.Game.Tests.Locale;
using Vireline.Game.Tests.PaintScreen;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

/// <summary>
/// Every label of the gallery, its panels and its windows, in all ten languages at the usual window
/// and at the smallest supported one, laid out and measured by the real text engine: no label may end
/// in "…", be drawn smaller than its size, or run out of its box.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>
    /// Ten languages times two window sizes give twenty cases; the first two are English at 540 by
    /// 960 and English at 400 by 700.
    /// </summary>
    public static TheoryData<SystemLanguage, int, int> Cases()
    {
        var data = new TheoryData<SystemLanguage, int, int>();
        var languages = new[]
        {
            SystemLanguage.English, SystemLanguage.French, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese,
            SystemLanguage.German, SystemLanguage.Arabic, SystemLanguage.Japanese, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional,
        };
        foreach (var l in languages)
        {
            data.Add(l, 540, 960);
            data.Add(l, 400, 700);
        }
        return data;
    }

    // The labels on screen that do not fit, with where they are.
    internal static List<string> Misfits(string where)
    {
        var found = new List<string>();
        foreach (var text in GalleryHarness.Live<Text>())
        {
            // Misfits scans the whole screen, so labels that are hidden, disabled or blank have to
            // be passed over here.
            if (!text.screenObject.activeInHierarchy || !text.enabled || text.text.Trim().Length == 0) continue;
            // An alpha up to 0.01 counts as invisible. A width of zero or less leaves no box to
            // measure against, and the scale below divides by it.
            if (text.color.a <= 0.01f || text.rectTransform is not { } rt || rt.rect.width <= 0) continue;
            var layout = text.CurrentLayout();
            if (layout is null) continue;
            // Line breaks are written as a visible \n so that each finding stays on one line of
            // the failure message.
            string name = Path(text.screenObject) + " \"" + text.text.Replace("\n", "\\n") + "\"";
            // The layout may use other units than the rect: a layout box 300 wide for a rect 200
            // wide gives a scale of 1.5. Without a layout width the two are taken as equal.
            float scale = layout.boxSize.X > 0 && rt.rect.width > 0 ? layout.boxSize.X / rt.rect.width : 1;
            // The first matching reason wins, so a label adds at most one line per scan. A
            // best-fit label set at 40 passes when drawn at 39.5 and is reported at 39.4. At scale
            // 1.5 with font size 40, a rect of 200 x 50 allows a text width of 200 * 1.5 + 1 = 301
            // and a height of (50 + 10) * 1.5 + 1 = 91.
            if (layout.truncated) found.Add($"{where}: {name} is cut");
            else if (layout.brokeWord) found.Add($"{where}: {name} splits a word across lines");
            else if (text.bestFit && text.drawnFontSize < text.fontSize - 0.5f) found.Add($"{where}: {name} shrunk to {text.drawnFontSize:0} from {text.fontSize:0}");
            // A line a little taller than a tight box is not cut; a quarter of the font size more would show.
            else if (layout.size.X > rt.rect.width * scale + 1 || layout.size.Y > (rt.rect.height + text.fontSize / 4) * scale + 1)
                found.Add($"{where}: {name} runs out of its box ({layout.size.X / scale:0} x {layout.size.Y / scale:0} in {rt.rect.width:0} x {rt.rect.height:0})");
        }
        return found;
    }

    /// <summary>
    /// Gives the object's own name and up to three ancestors, outermost first: the last object of
    /// A/B/C/D/E is reported as B/C/D/E.
    /// </summary>
    private static string Path(ScreenObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null && parts.Count < 4; p = p.parent) parts.Insert(0, p.name);
        return string.Join("/", parts);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_in_every_panel_and_window(SystemLanguage language, int width, int height)
    {
        using var g = new GalleryHarness(width, height, 96f);
        // Set before Launch, so that the gallery starts up in the language under test.
        Application.UseSystemLanguage(language);
        var flow = g.Launch();
        g.UseHarnessClock();
        var found = new List<string>();
        void Check(string where)
        {
            // Something just opened gets three frames before its labels are measured.
            g.Frames(3);
            found.AddRange(Misfits(where));
        }
        void CloseWindows()
        {
            // A window left open would be scanned again under the name of the next state, since
            // Misfits does not limit itself to one window.
            foreach (var p in GalleryHarness.Live<UIPopupWindow>()) p.HideForce();
            g.Frames(2);
        }
        var parent = GameModule.Instance!.uiCanvasTrans;
        var player = PlayerModule.Instance!;

        // Nothing is opened for this check: it scans what Launch leaves on screen, and closing
        // that uncovers the library.
        Check("welcome");
        CloseWindows();
        Check("library");
        flow.SwitchDailyPanel();
        Check("daily");
        flow.SwitchWorksPanel();
        var works = GalleryHarness.Live<WorksPanelCtrl>().Single();
        Check("works, empty");
        // Leaves f2 started, f3 finished and f4 a favourite, one picture for each of the tabs
        // visited next. It has to follow the check of the empty panel; f2 and f3 serve again for
        // the notices below.
        player.UpdateLevelProgress("f2", 30);
        player.UpdateLevelProgress("f3", 10);
        player.FinishLevel("f3");
        player.AddOrRemoveFavList("f4");
        works.SwitchInProgress();
        Check("in progress");
        works.SwitchFinished();
        Check("finished");
        works.SwitchCollection();
        Check("favourites");

        GalleryPopups.PopOptionWindow(parent);
        Check("options");
        // Single throws unless exactly one such window is live, so this also checks that the
        // option window did open.
        GalleryHarness.Live<UIOptionWindow>().Single().OnClearBtn();
        Check("clear-cache confirmation");
        CloseWindows();

        GalleryPopups.PopNotifyWithTexture(parent, "f2", NotifyType.Progress);
        Check("notice of a started picture");
        GalleryHarness.Live<UINotifyWithTexture>().Single().OnRepaintBtn();
        Check("repaint confirmation");
        CloseWindows();
        GalleryPopups.PopNotifyWithTexture(parent, "f3", NotifyType.Finish);
        Check("notice of a finished picture");
        GalleryHarness.Live<UINotifyWithTexture>().Single().OnDeleteBtn();
        Check("delete confirmation");
        CloseWindows();

        var rate = GalleryPopups.PopRateDialog(parent)!;
        Check("rate dialog");
        // Stars count from 1 and the buttons from 0, so one star presses starButtons[0] and five
        // press starButtons[4]. The same dialog stays open throughout and is scanned after each
        // press.
        for (int stars = 1; stars <= 5; stars++)
        {
            rate.starButtons[stars - 1].onClick.Invoke();
            Check($"rate dialog at {stars} stars");
        }
        CloseWindows();

        // The caller translates the text before passing it, so ToLocale has to run after the
        // language is set.
        PrefabModule.Instance!.PopWarningDialog(parent, "LOAD_ERROR".ToLocale(), false);
        Check("warning");
        CloseWindows();
        PrefabModule.Instance.PopFloatWarning(parent, 5f, "FAVORITES_REMOVE".ToLocale());
        Check("floating message");

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_the_painting_screen_fits(SystemLanguage language, int width, int height)
    {
        using var h = new PaintHarness(width, height);
        // The folder and the language are set before the two Init calls, so that the modules load
        // the shipped bundles in the language under test.
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        Application.UseSystemLanguage(language);
        LocaleModule.Instance!.Init();
        PrefabModule.Instance!.Init();
        // A two by two checkerboard: cells (0,0) and (1,1) get 1, cells (1,0) and (0,1) get 2.
        var pic = new TestPicture(2, 2, 64, (c, r) => 1 + (c + r) % 2);
        h.Serve("f1", pic);
        Assert.True(h.Open("f1"));
        h.app.StepFrames(5);
        var found = Misfits("painting");

        h.PaintAll(pic);
        Assert.True(h.paint!.IsFinished);
        h.game.RunUntil(() => h.paint.paintUICtrl!.endingPanel!.activeInHierarchy);
        // The ending panel has only just become active here. A label still faded out would be
        // passed over by Misfits, so two more seconds go by before the scan.
        h.app.StepSeconds(2f);
        found.AddRange(Misfits("completion"));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
