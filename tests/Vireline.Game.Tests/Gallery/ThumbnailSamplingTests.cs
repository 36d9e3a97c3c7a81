using Vireline.Engine;
using Vireline.Gallery;

namespace Vireline.Game.Tests.Gallery;

/// <summary>
/// A line-art thumbnail shrunk into a tile, as the gallery shows it, against the exact area average of
/// the same picture: thin lines must stay continuous and as dark as the lines' share of each pixel.
/// </summary>
[Collection(Data.StaticStateCollection.Name)]
public sealed class ThumbnailSamplingTests
{
    private const int Source = 512;

    // White paper with two-pixel dark lines: a grid every 24 pixels plus a diagonal, like the outlines of a picture.
    private static byte[] LineArt()
    {
        var rgba = new byte[Source * Source * 4];
        for (int y = 0; y < Source; y++)
            for (int x = 0; x < Source; x++)
            {
                bool line = x % 24 < 2 || y % 24 < 2 || Math.Abs(x - y) < 1.5f;
                byte v = line ? (byte)40 : (byte)255;
                int o = (x + y * Source) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                rgba[o + 3] = 255;
            }
        return rgba;
    }

    // Each tile pixel the exact average of the source area it covers (fractional edges weighted).
    private static float[,] AreaAverage(byte[] rgba, int edge)
    {
        var result = new float[edge, edge];
        double scale = (double)Source / edge;
        for (int ty = 0; ty < edge; ty++)
            for (int tx = 0; tx < edge; tx++)
            {
                double x0 = tx * scale, x1 = (tx + 1) * scale, y0 = ty * scale, y1 = (ty + 1) * scale, sum = 0, weight = 0;
                for (int sy = (int)y0; sy < Math.Min(Source, (int)Math.Ceiling(y1)); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(Source, (int)Math.Ceiling(x1)); sx++)
                    {
                        double w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        sum += w * rgba[(sx + sy * Source) * 4];
                        weight += w;
                    }
                }
                result[tx, ty] = (float)(sum / weight);
            }
        return result;
    }

    private static float[,] Drawn(byte[] rgba, int edge, bool asGalleryTile)
    {
        var tex = new Texture2D(Source, Source) { name = "line-art" };
        tex.LoadRawTextureData(rgba);
        tex.Apply();
        var image = new ScreenObject("Preview", typeof(RectTransform)).AddComponent<RawImage>();
        if (asGalleryTile) CellThumbnail.Show(image, tex);
        else image.texture = tex;
        var target = new RenderTexture(edge, edge);
        Graphics.DrawTexture(target, new Rect(0, 0, edge, edge), image.texture!, new Color32(255, 255, 255, 255));
        RenderTexture.active = target;
        var back = new Texture2D(edge, edge);
        back.ReadPixels(new Rect(0, 0, edge, edge), 0, 0);
        RenderTexture.active = null;
        var result = new float[edge, edge];
        for (int y = 0; y < edge; y++)
            for (int x = 0; x < edge; x++) result[x, y] = back.GetPixel32(x, y).r;
        target.Destroy();
        tex.Destroy();
        ScreenObject.DestroyImmediate(image.screenObject);
        return result;
    }

    // The darkest pixel across each grid line, column by column: where a line breaks into dots this
    // comes back near paper white.
    private static float PalestLineCrossing(float[,] tile, int edge)
    {
        float palest = 0;
        double scale = (double)Source / edge;
        for (int line = 24; line < Source - 24; line += 24)
        {
            int row = (int)(line / scale);
            for (int x = 0; x < edge; x++)
            {
                float darkest = 255;
                for (int y = Math.Max(0, row - 1); y <= Math.Min(edge - 1, row + 1); y++) darkest = Math.Min(darkest, tile[x, y]);
                palest = Math.Max(palest, darkest);
            }
        }
        return palest;
    }

    [Theory]
    [InlineData(96)]
    [InlineData(170)]
    [InlineData(200)]
    [InlineData(256)]
    [InlineData(333)]
    public void A_line_art_thumbnail_shrunk_to_a_tile_matches_the_area_average_and_keeps_its_lines(int edge)
    {
        var art = LineArt();
        var reference = AreaAverage(art, edge);
        var tile = Drawn(art, edge, asGalleryTile: true);

        double total = 0, worst = 0;
        for (int y = 0; y < edge; y++)
            for (int x = 0; x < edge; x++)
            {
                double d = Math.Abs(tile[x, y] - reference[x, y]);
                total += d;
                worst = Math.Max(worst, d);
            }
        Assert.InRange(total / (edge * edge), 0, 18);
        Assert.InRange(worst, 0, 110);
        // Every crossing of a grid line stays visibly darker than the paper, as in the reference.
        Assert.InRange(PalestLineCrossing(tile, edge), 0, PalestLineCrossing(reference, edge) + 40);
        Assert.InRange(PalestLineCrossing(tile, edge), 0, 235);
    }

    [Theory]
    [InlineData(96)]
    [InlineData(170)]
    public void The_fixture_shows_the_broken_lines_of_plain_sampling(int edge)
    {
        // Sampling only the four texels nearest each pixel's centre misses most two-pixel lines.
        var tile = Drawn(LineArt(), edge, asGalleryTile: false);
        Assert.True(PalestLineCrossing(tile, edge) > 240, "plain sampling kept the lines; the fixture no longer shows the fault");
    }
}
