using SkiaSharp;
using Vireline.Content.Site;

namespace Vireline.Content.Samples;

/// <summary>
/// One sample picture: a drawing function and the seed that fixes its layout and colours. The same id and seed
/// always give the same pixels.
/// </summary>
public abstract class SampleArt(string id, int seed) : ICodeArt
{
    /// <inheritdoc />
    public string Id => id;

    /// <summary>The seed of this picture's choices.</summary>
    public int Seed => seed;

    /// <inheritdoc />
    public void Draw(SKCanvas canvas, int size)
    {
        using var painter = new FlatPainter(canvas, size);
        Paint(painter, new SampleRandom((ulong)seed * 7919UL + (ulong)id.Length));
    }

    /// <summary>Draws the picture in the painter's 2048-unit square.</summary>
    protected abstract void Paint(FlatPainter p, SampleRandom rng);

    /// <summary>The colours the picture uses (drawn at a small size to find out).</summary>
    public IReadOnlyCollection<SKColor> Colours()
    {
        var info = new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        using var painter = new FlatPainter(surface.Canvas, 64);
        Paint(painter, new SampleRandom((ulong)seed * 7919UL + (ulong)id.Length));
        return painter.Used.ToArray();
    }
}
