using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// Image operations of the painting screen besides the pixel engine: scaled copies, the in-progress
/// thumbnail, the mask image of one zone for the fill effect, and the colour conversions.
/// </summary>
public static class PngUtility
{
    /// <summary>Width of one zone id's band of colour codes.</summary>
    public const int ZoneCodeStep = 3000;

    /// <summary>The opaque colour of three 8-bit components.</summary>
    public static Color RGB2Color(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The zone id carried by a zone-map colour; 0 for black and near-black codes below 3000.</summary>
    public static int RGB2ZoneUid(int r, int g, int b) => (r + 256 * g + 65536 * b) / ZoneCodeStep;
}
