/*
 * Checks the palette helpers by measured colour distance more than by exact colour values. The
 * first three tests cover tones of one hue, a set of colours pushed apart and a single colour
 * fitted to its neighbours. The last one joins two steps: CornerNeighbours finds which tiles
 * touch, and GraphColouring uses those lists to give touching tiles different choices.
 */
using SkiaSharp;
using Vireline.Content.Samples;

namespace Vireline.Content.Tests.Samples;

/// <summary>Palette helpers: tones that must sit side by side are kept clearly apart.</summary>
public class SchemeTests
{
    [Theory]
    [InlineData(200f, 0, SchemeMood.Pastel)]
    [InlineData(30f, 2, SchemeMood.Vivid)]
    [InlineData(120f, 4, SchemeMood.Earthy)]
    [InlineData(180f, 1, SchemeMood.Vivid)]
    [InlineData(60f, 3, SchemeMood.Pastel)]
    public void Tones_of_one_hue_step_evenly_from_dark_to_light_whatever_the_hue(float hue, int harmony, SchemeMood mood)
    {
        var scheme = Scheme.Create(hue, harmony, mood);
        for (int h = 0; h < scheme.HueCount; h++)
            for (int level = 1; level < 5; level++)
            {
                var darker = scheme.Tone(h, level - 1);
                var lighter = scheme.Tone(h, level);
                // The difference is signed, so it checks the order too: a tone that came out
                // darker than the one below would give a negative step, outside 7 to 16.
                float step = Vireline.Content.Packing.Lab.FromRgb(lighter.Red, lighter.Green, lighter.Blue).L - Vireline.Content.Packing.Lab.FromRgb(darker.Red, darker.Green, darker.Blue).L;
                Assert.InRange(step, 7, 16);
                Assert.True(Scheme.DeltaE(darker, lighter) >= 7);
            }
    }

    [Fact]
    public void Separate_moves_look_alike_colours_apart_and_keeps_distinct_ones()
    {
        // Entries 0, 1 and 3 are near twins, while entry 2 stands far off. Only the later twins
        // may move: entries 0 and 2 must come back unchanged.
        SKColor[] input = [Scheme.Hsl(200, 50, 85), Scheme.Hsl(205, 50, 86), Scheme.Hsl(30, 80, 50), Scheme.Hsl(200, 50, 84)];
        var output = Scheme.Separate(input, 12);
        Assert.Equal(input[0], output[0]);
        Assert.Equal(input[2], output[2]);
        for (int i = 0; i < output.Length; i++)
            for (int j = i + 1; j < output.Length; j++)
                Assert.True(Scheme.DeltaE(output[i], output[j]) >= 12, $"{i} and {j}: ΔE {Scheme.DeltaE(output[i], output[j]):0.0}");
    }

    [Fact]
    public void Apart_leaves_a_colour_that_is_already_distinct()
    {
        var red = Scheme.Hsl(0, 80, 50);
        Assert.Equal(red, Scheme.Apart([Scheme.Hsl(200, 50, 80)], red));
        Assert.True(Scheme.DeltaE(Scheme.Hsl(200, 50, 80), Scheme.Apart([Scheme.Hsl(200, 50, 80)], Scheme.Hsl(202, 50, 81))) >= 12);
    }

    [Fact]
    public void Touching_tiles_get_different_colours_even_at_corners()
    {
        // A 4 × 4 checkerboard of squares: diagonal neighbours touch only at a corner.
        var tiles = new List<SKPoint[]>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tiles.Add([new(x * 100, y * 100), new(x * 100 + 100, y * 100), new(x * 100 + 100, y * 100 + 100), new(x * 100, y * 100 + 100)]);
        var near = CornerNeighbours.Find(tiles, 4);
        // Tiles are numbered row by row as y * 4 + x. Tile 5 lies inside the grid and touches
        // eight others; tile 0 is a corner and touches tiles 1, 4 and 5.
        Assert.Equal(8, near[5].Count);
        Assert.Equal(3, near[0].Count);
        // Four choices are the fewest that can work, because the four tiles meeting at a corner
        // all touch one another.
        int[] choices = [0, 1, 2, 3];
        var colours = GraphColouring.Colour(tiles.Count, i => near[i], _ => choices, new SampleRandom(1));
        for (int i = 0; i < tiles.Count; i++)
            foreach (int j in near[i]) Assert.NotEqual(colours[i], colours[j]);
    }
}
