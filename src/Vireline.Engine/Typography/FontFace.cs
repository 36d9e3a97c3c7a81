using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Vireline.Engine.Typography;

/// <summary>
/// One typeface found on the system (a single face, also one member of a <c>.ttc</c> collection) with
/// the HarfBuzz font that shapes it. Shaping runs in font units (the HarfBuzz scale is the face's
/// units per em); callers convert to pixels with <see cref="PixelsPerUnit"/>.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly HarfBuzzSharp.Blob blob;
    private readonly HarfBuzzSharp.Face hbFace;
    private readonly Dictionary<int, bool> coverage = new();

    private FontFace(SKTypeface typeface, int collectionIndex, HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face hbFace,
        HarfBuzzSharp.Font hbFont, int id)
    {
        this.typeface = typeface;
        this.collectionIndex = collectionIndex;
        this.blob = blob;
        this.hbFace = hbFace;
        this.hbFont = hbFont;
        this.id = id;
        unitsPerEm = typeface.UnitsPerEm > 0 ? typeface.UnitsPerEm : 1000;
        familyName = typeface.FamilyName ?? "";
        using var probe = new SKFont(typeface, unitsPerEm);
        var m = probe.Metrics;
        // Skia reports the ascent as a negative offset above the baseline.
        ascentUnits = -m.Ascent;
        descentUnits = m.Descent;
        leadingUnits = m.Leading;
    }

    /// <summary>Small number unique per face within one library, used in cache keys.</summary>
    public int id { get; }

    public SKTypeface typeface { get; }

    /// <summary>Index of the face inside its font file (non-zero only for collections).</summary>
    public int collectionIndex { get; }

    public string familyName { get; }

    public int unitsPerEm { get; }

    public HarfBuzzSharp.Font hbFont { get; }

    public float ascentUnits { get; }
    public float descentUnits { get; }
    public float leadingUnits { get; }

    public float PixelsPerUnit(float pixelSize) => pixelSize / unitsPerEm;

    /// <summary>True when the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint)
    {
        if (coverage.TryGetValue(codepoint, out bool has)) return has;
        has = hbFont.TryGetNominalGlyph((uint)codepoint, out uint glyph) && glyph != 0;
        coverage[codepoint] = has;
        return has;
    }

    /// <summary>Wraps a typeface for shaping; null when its font data cannot be read.</summary>
    public static FontFace? Create(SKTypeface typeface, int id)
    {
        SKStreamAsset? stream = null;
        try
        {
            stream = typeface.OpenStream(out int index);
            if (stream is null) return null;
            var blob = stream.ToHarfBuzzBlob();
            stream = null; // the blob owns the stream now
            var face = new HarfBuzzSharp.Face(blob, index);
            if (face.GlyphCount == 0)
            {
                face.Dispose();
                blob.Dispose();
                return null;
            }
            var font = new HarfBuzzSharp.Font(face);
            font.SetFunctionsOpenType();
            int upem = typeface.UnitsPerEm > 0 ? typeface.UnitsPerEm : face.UnitsPerEm;
            font.SetScale(upem, upem);
            return new FontFace(typeface, index, blob, face, font, id);
        }
        catch (Exception e)
        {
            stream?.Dispose();
            Log.Warning("[FontFace] cannot read " + typeface.FamilyName + ": " + e.Message);
            return null;
        }
    }

    public override string ToString() => $"{familyName} ({typeface.FontWeight}, #{collectionIndex})";

    public void Dispose()
    {
        hbFont.Dispose();
        hbFace.Dispose();
        blob.Dispose();
        // The typeface is Skia's shared wrapper (other faces and engines may hold it): not disposed.
    }
}
