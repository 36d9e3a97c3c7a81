/*
 * Builds one engine per test from the shipped bundles, with a chosen language and a canvas, and on
 * disposal puts back the engine-wide settings it changed.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Locale;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Popups;

/// <summary>A fresh engine reading the game's own bundles, with a canvas to open popups on and the log captured.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameHarness game;
    public readonly List<(LogLevel level, string line)> log = new();
    public readonly Canvas canvas;
    /// <summary>
    /// Kept in a field because RemoveSink needs the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public UiFixture(SystemLanguage language = SystemLanguage.English, int width = 1080, int height = 1920)
    {
        game = new GameHarness(width: width, height: height);
        sink = (level, line) => log.Add((level, line));
        // Added before the modules initialise, so errors raised while they load are captured too.
        Log.AddSink(sink);
        Application.UseStreamingAssetsFolder(TestBundle.ShippedStreamingAssets);
        Application.UseSystemLanguage(language);
        PrefabModule.Instance!.Init();
        LocaleModule.Instance!.Init();
        var root = new ScreenObject("PopCanvas", typeof(RectTransform));
        canvas = root.AddComponent<Canvas>();
        game.app.StepFrame();
    }

    public HeadlessBackend app => game.app;

    public Transform canvasTrans => canvas.transform;

    /// <summary>
    /// Filters the log anew at each enumeration, so later errors show up as well.
    /// </summary>
    public IEnumerable<string> Errors => log.Where(l => l.level == LogLevel.Error).Select(l => l.line);

    public void Dispose()
    {
        // These settings are static and would otherwise carry over into the next test.
        Log.RemoveSink(sink);
        Application.UseSystemLanguage(null);
        Text.defaultLanguage = null;
        Tweens.KillAll();
        game.Dispose();
    }
}
