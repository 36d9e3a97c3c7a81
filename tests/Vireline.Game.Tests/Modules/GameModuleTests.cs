/*
 * Checks how GameModule picks its layout, loads its settings and reports errors, and how long
 * singleton modules live. Tests that touch a module first create a GameHarness, which starts a
 * headless engine and forgets earlier modules, so the first use of Instance starts from nothing.
 * After a scene load or an object's destruction they step a frame before looking at the outcome.
 * Both classes belong to one xUnit collection and so do not run in parallel with each other, since
 * modules and preferences are static state.
 */
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

[Collection(StaticStateCollection.Name)]
public sealed class GameModuleTests
{
    /// <summary>
    /// The diagonal is the pixel diagonal divided by the density: 1080 by 1920 gives about 2202.9
    /// pixels, so 6.88 inches at 320 and 7.34 at 300. The first two rows therefore hold the cutoff
    /// between those sizes.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 320f, 6.88f, false)]
    [InlineData(1080, 1920, 300f, 7.34f, true)]
    [InlineData(1920, 1080, 96f, 22.95f, true)]
    public void Screen_diagonal_decides_the_three_cell_layout(int w, int h, float dpi, float inches, bool three)
    {
        Assert.Equal(inches, GameModule.ScreenDiagonalInches(w, h, dpi), 2);
        Assert.Equal(three, GameModule.IsBroadScreen(w, h, dpi));
    }

    [Fact]
    public void Zero_dots_per_inch_counts_as_a_large_screen()
    {
        // Float division by zero gives infinity instead of throwing, so the screen passes any size
        // limit.
        Assert.True(float.IsPositiveInfinity(GameModule.ScreenDiagonalInches(1080, 1920, 0f)));
        Assert.True(GameModule.IsBroadScreen(1080, 1920, 0f));
    }

    [Fact]
    public void Init_resets_navigation_and_reads_the_settings_with_their_defaults()
    {
        using var game = new GameHarness(dpi: 300f);
        var gm = GameModule.Instance!;
        gm.curLevel = "x";
        gm.curCategoryIndex = 4;
        gm.curGalleryType = GalleryType.Works;
        gm.failCount = 3;
        gm.loadError = -1;
        gm.Init();
        Assert.Equal(("", 0, GalleryType.Library, WorksType.InProgress), (gm.curLevel, gm.curCategoryIndex, gm.curGalleryType, gm.curWorkType));
        // Init leaves these two alone. Each launch calls Init again, and the failure count has to
        // last across relaunches to reach its limit.
        Assert.Equal((3, -1), (gm.failCount, gm.loadError));
        Assert.True(gm.isThree);
        Assert.Equal((true, true, true, 2, true), (gm.enableSound, gm.enbaleVibrate, gm.fillAnim, gm.highlight, gm.firstEnterLevel));

        // Stored values take the place of the defaults on the next Init: 0 reads as sound off, and
        // highlight goes from 2 to 3.
        Preferences.SetInt(RuntimeDef.SoundKey, 0);
        Preferences.SetInt(RuntimeDef.HighlightKey, 3);
        gm.Init();
        Assert.Equal((false, 3), (gm.enableSound, gm.highlight));
    }

    [Fact]
    public void First_opened_picture_clears_the_flag_for_good()
    {
        using var game = new GameHarness();
        var gm = GameModule.Instance!;
        gm.Init();
        gm.OnEnterLevel();
        Assert.False(gm.firstEnterLevel);
        Assert.Equal(0, Preferences.GetInt(RuntimeDef.FirstEnterLevelKey, 1));
        // This Init reads the flag back from the preferences, so it shows that the change was
        // stored and not just held in the field.
        gm.Init();
        Assert.False(gm.firstEnterLevel);
    }

    [Fact]
    public void One_error_report_per_launch()
    {
        using var game = new GameHarness();
        var gm = GameModule.Instance!;
        gm.Init();
        gm.PopConfigError();
        // The second call adds neither a failure nor another scene load, so one launch with
        // several errors relaunches once.
        gm.PopConfigError();
        Assert.Equal(1, gm.failCount);
        game.app.StepFrame();
        Assert.Equal(new[] { "launch" }, game.launches);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class SingletonTests
{
    [Fact]
    public void A_module_is_created_once_on_a_named_object_that_survives_scene_loads()
    {
        using var game = new GameHarness();
        var a = MessageModule.Instance!;
        Assert.Same(a, MessageModule.Instance);
        Assert.Equal("Singleton_Vireline.Module.MessageModule", a.screenObject.name);
        Assert.Equal("MessageModule", a.identify);
        SceneManager.LoadScene(1);
        game.app.StepFrame();
        Assert.Equal(new[] { "gallery" }, game.launches);
        Assert.False(a.isDestroyed);
        Assert.Same(a, MessageModule.Instance);
        Assert.NotSame((object)a, GameModule.Instance);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_module_is_never_created_again()
    {
        using var game = new GameHarness();
        var a = GameModule.Instance!;
        ScreenObject.Destroy(a.screenObject);
        game.app.StepFrame();
        // Null here means that the accessor remembers the destruction. Callers must expect null
        // from Instance, also after the frame loop has shut down.
        Assert.Null(GameModule.Instance);
        Assert.Empty(ScreenObject.FindObjectsOfType<GameModule>(true));
    }

    [Fact]
    public void An_object_placed_beforehand_is_used_and_with_two_none_is_created()
    {
        using var game = new GameHarness();
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, l) => lines.Add(l);
        Log.AddSink(sink);
        try
        {
            var placed = new ScreenObject("placed").AddComponent<MessageModule>();
            Assert.Same(placed, MessageModule.Instance);
            Assert.Contains("[Singleton] Using instance already created: placed", lines);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // Forgets the known instance but leaves the "placed" object alive, so adding "second"
        // makes two candidates. Instance then takes the first one found, and the count stays at 2.
        SingletonRegistry.ResetAll();
        new ScreenObject("second").AddComponent<MessageModule>();
        var first = ScreenObject.FindObjectsOfType<MessageModule>(true)[0];
        Assert.Same(first, MessageModule.Instance);
        Assert.Equal(2, ScreenObject.FindObjectsOfType<MessageModule>(true).Length);
    }

    [Fact]
    public void Quitting_the_application_ends_every_module_accessor()
    {
        using var game = new GameHarness();
        Assert.NotNull(PlayerModule.Instance);
        FrameLoop.Shutdown();
        Assert.Null(PlayerModule.Instance);
    }
}
