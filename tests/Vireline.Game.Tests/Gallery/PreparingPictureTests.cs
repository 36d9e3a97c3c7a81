/*
 * Checks how tiles and the painting screen behave while a picture is still being prepared in the
 * background. ScriptedPreparation replaces the real service: a test marks pictures as pending,
 * lets the code poll, then calls Finish to make them available. Thumbnail tests step game time
 * past the poll interval and read a shared event list. The painting test needs a second thread,
 * because opening a picture blocks until it is ready.
 */
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Game.Tests.PaintScreen;
using Vireline.Module;

namespace Vireline.Game.Tests.Gallery;

/// <summary>A preparation the test controls: which pictures are still pending, and who asked for which.</summary>
internal sealed class ScriptedPreparation : IPicturePreparation
{
    /// <summary>
    /// Locked on use, as Finish may come from a worker task while the game thread asks IsPending.
    /// </summary>
    public readonly HashSet<string> pending = new(StringComparer.Ordinal);
    public readonly List<string> asked = new();

    public bool IsPending(string level)
    {
        lock (pending) return pending.Contains(level);
    }

    /// <summary>
    /// Records the request without reordering anything; the prefix tells a picture being opened
    /// from one merely shown.
    /// </summary>
    public void Prioritise(string level, bool opening)
    {
        lock (asked) asked.Add((opening ? "open " : "show ") + level);
    }

    /// <summary>
    /// Ends the wait for a picture. It announces nothing: waiting code notices at its next poll.
    /// </summary>
    public void Finish(string level)
    {
        lock (pending) pending.Remove(level);
    }
}

/// <summary>Tiles with pictures still being prepared in the background: their thumbnails and their turning loading image.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PreparingThumbnailTests : IDisposable
{
    private readonly GameHarness game = new();
    /// <summary>
    /// Shared by the fetcher and the tiles, so fetches and shown pictures appear in the order they
    /// happened.
    /// </summary>
    private readonly List<string> events = new();
    private readonly FakeFetcher fetcher;
    private readonly ImageLoadModule loader;
    private readonly ScriptedPreparation preparation = new();

    public PreparingThumbnailTests()
    {
        fetcher = new FakeFetcher(events);
        loader = ImageLoadModule.Instance!;
        loader.Init();
        // The service is static and the thumbnail code looks it up there, so it is replaced before
        // any tile asks.
        GameServices.Current.PicturePreparation = preparation;
    }

    public void Dispose()
    {
        fetcher.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Shows a picture as a list cell does: Prepare names it, Request then asks for the load.
    /// </summary>
    private CellThumbnail Tile(string level)
    {
        var tile = new CellThumbnail(7, tex => events.Add("shown " + tex.name));
        tile.Prepare(level);
        tile.Request();
        return tile;
    }

    /// <summary>
    /// Three poll intervals, so at least one poll falls within the wait whatever its phase.
    /// </summary>
    private void Wait() => game.app.StepSeconds(ImageLoadModule.PreparationPollSeconds * 3);

    [Fact]
    public void A_tile_moves_its_pending_picture_up_the_queue_takes_no_load_slot_and_loads_once_it_exists()
    {
        preparation.pending.Add("P");
        Tile("P");
        Wait();
        // One request although several polls have passed: the tile asks for priority once and then
        // just waits.
        Assert.Equal(["show P"], preparation.asked);
        Assert.Empty(fetcher.started);
        // A pending picture must not occupy a load slot, or ready pictures would queue behind it.
        Assert.Empty(loader.runningTaskList);

        preparation.Finish("P");
        Wait();
        Assert.Equal(["fetch server P"], events);
        fetcher.For("server P").Succeed();
        game.app.StepFrames(2);
        Assert.Equal("shown P", events.Last());
        // The tile holds one use, counted after the load and not once per poll.
        Assert.Equal(1, loader.curUseHash["P"]);
    }

    [Theory]
    // Let go while its picture is prepared: nothing loads later, nothing stays counted.
    [InlineData("release", "")]
    // Moved on to a ready picture: that one loads at once, the pending one never.
    [InlineData("Q", "fetch server Q")]
    public void A_tile_that_moves_on_while_its_picture_is_prepared_never_loads_it(string then, string fetches)
    {
        preparation.pending.Add("P");
        var tile = Tile("P");
        if (then == "release") tile.Release();
        else { tile.Prepare(then); tile.Request(); }

        // The picture becomes ready after the tile has left it, which is when a forgotten wait
        // would start a load.
        preparation.Finish("P");
        Wait();
        Assert.Equal(fetches, string.Join(" | ", events));
        Assert.Empty(loader.preparingTaskList);
        Assert.DoesNotContain("P", loader.curUseHash.Keys);
    }

    // Degrees the image is turned from upright.
    private static float Turned(RawImage image) =>
        MathF.Round(2f * MathF.Acos(Math.Clamp(MathF.Abs(image.transform.localRotation.W), 0f, 1f)) * 180f / MathF.PI, 2);

    [Theory]
    // Asked once or again while it turns (a refresh): the same speed, one turn at a time.
    [InlineData(1)]
    [InlineData(3)]
    public void It_turns_while_the_picture_is_pending_and_stands_upright_once_it_exists(int requests)
    {
        preparation.pending.Add("P");
        var host = new ScreenObject("tile").AddComponent<RoutineHost>();
        var image = new ScreenObject("loading").AddComponent<RawImage>();
        var thumb = new CellThumbnail(1, _ => { });
        // Repeated calls must not stack. Three turns at once would reach about 90 degrees in the
        // quarter second below, well outside the accepted range.
        for (int i = 0; i < requests; i++) thumb.SpinWhilePreparing(host, image, () => "P");

        game.app.StepSeconds(0.25f);
        // 120 degrees a second.
        Assert.InRange(Turned(image), 20f, 40f);

        preparation.Finish("P");
        game.app.StepFrames(2);
        // Ending the wait resets the rotation; merely stopping would leave the image at a slant.
        Assert.Equal(0f, Turned(image));
    }

    /// <summary>
    /// The counterpart of the test above: "ready" was never marked pending, so the image must not
    /// start to turn.
    /// </summary>
    [Fact]
    public void A_picture_that_exists_does_not_turn()
    {
        var host = new ScreenObject("tile").AddComponent<RoutineHost>();
        var image = new ScreenObject("loading").AddComponent<RawImage>();
        new CellThumbnail(1, _ => { }).SpinWhilePreparing(host, image, () => "ready");
        game.app.StepSeconds(0.25f);
        Assert.Equal(0f, Turned(image));
    }
}

/// <summary>Opening a picture that is still being prepared.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PreparingPaintingTests : IDisposable
{
    private readonly PaintHarness h = new();
    private readonly ScriptedPreparation preparation = new();

    public PreparingPaintingTests() => GameServices.Current.PicturePreparation = preparation;

    public void Dispose()
    {
        h.Dispose();
    }

    [Fact]
    public void The_painting_screen_puts_the_picture_first_in_the_queue_waits_for_it_and_then_opens_it()
    {
        preparation.pending.Add("w1");
        // Runs on a worker because h.Open below holds the test's thread until the picture opens.
        var finisher = Task.Run(async () =>
        {
            // The package appears only once the picture is prepared.
            while (!preparation.asked.Contains("open w1")) await Task.Delay(10);
            // Keeps the picture pending a little longer after the request, so that the screen
            // really has to wait.
            await Task.Delay(200);
            // Served before Finish, since the screen may fetch the package as soon as it is no
            // longer pending. The cells alternate between 1 and 2 like a chessboard.
            h.Serve("w1", new TestPicture(4, 4, 16, (c, r) => 1 + (c + r) % 2));
            preparation.Finish("w1");
        });

        Assert.True(h.Open("w1"));
        Assert.Equal(["open w1"], preparation.asked);
        Assert.True(finisher.IsCompleted);
        // One request in all shows that the screen did not try the origin while the picture was
        // pending.
        Assert.Single(h.site.Requests, r => r.path.EndsWith("/w1.dat", StringComparison.Ordinal));
    }
}
