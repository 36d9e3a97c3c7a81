using SkiaSharp;

namespace Vireline.Content.Samples;

/// <summary>
/// Tiles that are coloured together: each tile names the colours it may take, and tiles that share an edge or
/// only a corner get different colours where the choices allow.
/// </summary>
public sealed class TileColouring
{
    readonly List<SKPoint[]> tiles = new();
    readonly List<SKColor[]> choices = new();

    /// <summary>Adds a tile with its allowed colours.</summary>
    public void Add(SKPoint[] tile, params SKColor[] allowed)
    {
        tiles.Add(tile);
        choices.Add(allowed);
    }

    /// <summary>Colours and draws every tile in the order added.</summary>
    public void Draw(FlatPainter p, SampleRandom rng)
    {
        var palette = choices.SelectMany(c => c).Distinct().ToList();
        var index = palette.Select((c, i) => (c, i)).ToDictionary(t => t.c, t => t.i);
        var allowed = choices.Select(c => (IReadOnlyList<int>)c.Select(x => index[x]).ToArray()).ToArray();
        var near = CornerNeighbours.Find(tiles, 4);
        var picks = GraphColouring.Colour(tiles.Count, i => near[i], i => allowed[i], rng);
        for (int i = 0; i < tiles.Count; i++) p.Polygon(tiles[i], palette[picks[i]]);
    }
}
