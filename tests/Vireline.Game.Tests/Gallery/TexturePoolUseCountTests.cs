using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Gallery;

/// <summary>
/// The pool's use counts as tiles use them: whatever a tile does (refresh, a cancelled wait, a load that
/// arrives after the tile moved on), every use it counted is given back when it lets go, so no texture
/// stays pinned in the pool.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TexturePoolUseCountTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly List<string> events = new();
    private readonly FakeFetcher fetcher;
    private readonly ImageLoadModule loader;
    private readonly Dictionary<string, CellThumbnail> tiles = new();

    public TexturePoolUseCountTests()
    {
        fetcher = new FakeFetcher(events);
        loader = ImageLoadModule.Instance!;
        loader.Init();
    }

    public void Dispose()
    {
        fetcher.Dispose();
        game.Dispose();
    }

    private CellThumbnail Tile(string name)
    {
        if (!tiles.TryGetValue(name, out var tile))
            tiles[name] = tile = new CellThumbnail(100 + tiles.Count, _ => events.Add("shown " + name));
        return tile;
    }

    private void Show(string tile, string level)
    {
        Tile(tile).Prepare(level);
        Tile(tile).Request();
    }

    private void Arrive(string level)
    {
        fetcher.For("server " + level).Succeed();
        for (int i = 0; i < 2; i++) game.app.StepFrame();
    }

    // Ten other tiles with loads in flight, so the next request has to wait for a slot.
    private const int Slots = 10;

    private void Run(string script)
    {
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "show": Show(w[1], w[2]); break;
                case "refresh": Show(w[1], Tile(w[1]).task!.level); break;
                case "hide": Tile(w[1]).Release(); break;
                case "arrive": Arrive(w[1]); break;
                case "busy":
                    for (int i = 0; i < Slots; i++) Show("busy" + i, "X" + i);
                    break;
                case "idle":
                    for (int i = 0; i < Slots; i++) { Arrive("X" + i); Tile("busy" + i).Release(); }
                    break;
                case "settle": Settle(); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }
    }

    // Every load still on the way arrives.
    private void Settle()
    {
        foreach (var f in fetcher.started.Where(f => !f.isDone).ToList()) f.Succeed();
        for (int i = 0; i < 3; i++) game.app.StepFrame();
    }

    private string Counts() => string.Join(" ", loader.curUseHash.Where(p => !p.Key.StartsWith('X')).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    [Theory]
    // A tile shown again while it shows its picture (the list refreshed) counts one use, not one per refresh.
    [InlineData("show t A; arrive A; refresh t; refresh t; refresh t", "A=1")]
    // Refreshed while its load is still on the way: the one load counts once.
    [InlineData("show t A; refresh t; arrive A", "A=1")]
    // Two tiles with the same picture, one refreshed: one use each.
    [InlineData("show t A; arrive A; show u A; refresh t", "A=2")]
    // A tile that moves to another picture gives back the first one's use.
    [InlineData("show t A; arrive A; show t B; arrive B", "B=1")]
    // Cancelled while waiting for a slot, after an earlier load of its own: it must never start later.
    [InlineData("show t A; arrive A; hide t; busy; show t B; hide t; idle; settle", "")]
    // Cancelled while waiting, then shown the pooled picture: the late slot starts nothing that counts twice.
    [InlineData("show t A; arrive A; show t Z; busy; show t B; hide t; show t A; idle; settle", "A=1")]
    // Its load arrives after it moved on (a slow network): the late texture counts nothing.
    [InlineData("show t A; hide t; show t B; arrive A; arrive B", "B=1")]
    // Let go while the load is on the way, the load then arrives.
    [InlineData("show t A; hide t; arrive A", "")]
    public void Every_use_a_tile_counted_is_given_back_when_it_lets_go(string script, string whileShown)
    {
        Run(script);
        Assert.Equal(whileShown, Counts());

        foreach (var tile in tiles.Values) tile.Release();
        // Whatever is still on the way arrives now and must count nothing.
        Settle();
        Assert.Empty(loader.curUseHash);
        Assert.Empty(loader.waitingTaskList.KeysInOrder());
        Assert.Empty(loader.runningTaskList);
    }

    [Fact]
    public void An_idle_texture_can_be_evicted_after_many_refreshes_of_its_tile()
    {
        Run("show t A; arrive A; refresh t; refresh t; hide t");
        var a = loader.GetTexture("A")!;
        for (int i = 0; i < loader.poolSize; i++) loader.AddTexture("K" + i, new Texture2D(2, 2) { name = "K" + i });
        Assert.True(a.IsDestroyed);
        Assert.False(loader.IsInPool("A"));
    }
}
