namespace Vireline.Engine.Textures;

/// <summary>A decoded image: RGBA bytes, unpremultiplied, rows bottom-up.</summary>
public sealed record DecodedImage(int width, int height, byte[] rgba)
{
    /// <summary>True once the bytes were reordered in place into the texture loader's ARGB32.</summary>
    internal bool isLoaderFormat { get; set; }
}
