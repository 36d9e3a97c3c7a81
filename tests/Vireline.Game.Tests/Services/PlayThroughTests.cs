/*
 * Paints whole pictures through PaintHarness with its recorders off, so sound, vibration and
 * analytics run through the game's own services. Only the far ends are replaced: the audio device
 * and the controller rumble record their calls, and the analytics sink writes to the harness's
 * temporary folder. A test serves a picture, opens it, zooms in, paints all of it and steps the
 * app, then compares the recorded calls and the written lines.
 */
using System.Text.Json;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.PaintScreen;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

/// <summary>A picture painted from start to finish with the real sound, vibration and analytics services.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    private readonly PaintHarness h = new(recorders: false); // the services the game uses, not the harness's recorders
    private readonly RecordingAudioDevice device = new();
    private readonly List<long> rumbles = new();
    private readonly AnalyticsSink sink;

    public PlayThroughTests()
    {
        GameServices.Current.PopWinfx = _ => { };
        Audio.device = device;
        Application.UseStreamingAssetsFolder(null);
        AudioModule.Instance!.Init();
        VibrationUtility.rumble = new RecordingRumble(rumbles);
        // The folder is passed as a function, so the sink can ask for the path when it needs it.
        sink = new AnalyticsSink(() => h.game.temp.Path);
        AnalyticsUtility.sink = sink;
    }

    public void Dispose()
    {
        // The analytics sink writes inside the harness's folder, so it is taken out of use before
        // the harness is disposed.
        AnalyticsUtility.Reset();
        VibrationUtility.Reset();
        Audio.Reset();
        h.Dispose();
    }

    /// <summary>
    /// The file holds one JSON object per line, so each line is parsed by itself and file order is
    /// event order.
    /// </summary>
    private List<JsonElement> Events() =>
        File.ReadAllLines(sink.CurrentPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Flattens the parameters to "name=value" pairs in the order written, so the assertions below
    /// check that order too.
    /// </summary>
    private static string Params(JsonElement e) =>
        string.Join(" ", e.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value));

    [Fact]
    public void Painting_a_picture_plays_its_sounds_vibrates_and_leaves_the_expected_analytics_lines()
    {
        // The colour number depends on the column alone: 1 + c % 2 gives 1, 2, 1 for c = 0, 1, 2.
        var pic = new TestPicture(3, 2, 16, (c, r) => 1 + c % 2);
        h.Serve("f1", pic);
        Assert.True(h.Open("f1"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        // Gives the app time to play out what the last stroke started before the finish is
        // checked.
        h.app.StepSeconds(1.5f);
        Assert.True(h.paint!.IsFinished);
        h.Leave();

        var heard = device.plays.Select(p => p.clip).ToList();
        // Every colour but the last chimes; the last one completes the picture instead.
        Assert.Equal(pic.mark.sketches.Count - 1, heard.Count(c => c == "color_complete"));
        Assert.Equal(1, heard.Count(c => c == "fireworks"));
        Assert.All(device.plays, p => Assert.True(p.volume > 0f));
        // One rumble of 200 ms for each colour except the last, matching the chimes.
        Assert.Equal(Enumerable.Repeat(200L, pic.mark.sketches.Count - 1), rumbles);

        var events = Events();
        Assert.Equal(["level_start", "tutorial_begin", "level_up", "level_end"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("level_name=f1 level=0 flight_number=0 coupon=0", Params(events[0]));
        Assert.Equal("level_name=f1", Params(events[1]));
        // The flight number's value is left open here and in the next line; only its place after
        // the fixed parameters is checked.
        Assert.StartsWith("level_name=f1 flight_number=", Params(events[2]));
        Assert.StartsWith("level_name=f1 level=100 flight_number=", Params(events[3]));
        Assert.All(events, e => Assert.EndsWith("Z", e.GetProperty("time").GetString()));
    }

    [Fact]
    public void With_sound_off_the_picture_s_sounds_are_not_heard()
    {
        GameModule.Instance!.enableSound = false;
        var pic = new TestPicture(2, 1, 16, (c, r) => 1 + c);
        h.Serve("f2", pic);
        Assert.True(h.Open("f2"));
        h.ZoomTo(30);
        h.PaintAll(pic);
        h.app.StepSeconds(1.5f);
        // Without this the next check would pass on an empty list. The sounds do reach the device,
        // but at volume 0.
        Assert.Contains(device.plays, p => p.clip == "fireworks");
        Assert.All(device.plays, p => Assert.Equal(0f, p.volume));
    }

    private sealed class RecordingRumble(List<long> calls) : IControllerRumble
    {
        public string Name => "recording";

        /// <summary>
        /// True tells the caller that a controller took the request; EvdevRumble answers false when
        /// it finds none.
        /// </summary>
        public bool Rumble(long milliseconds)
        {
            calls.Add(milliseconds);
            return true;
        }
    }
}
