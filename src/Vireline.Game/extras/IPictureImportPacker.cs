using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Extras;

/// <summary>
/// The picture packer as the import window uses it. The content toolchain provides the implementation
/// (the same packer that builds the catalogue); the game sets it once at start-up in <see cref="GameServices.PictureImportPacker"/>.
/// </summary>
public interface IPictureImportPacker
{
    /// <summary>Decodes a PNG, JPEG or SVG file's bytes to a preview of at most <paramref name="size"/> pixels (rows bottom-up), or null with the reason.</summary>
    DecodedImage? Preview(byte[] bytes, int size, out string error);

    /// <summary>Packs the picture into the player's own pictures with at most <paramref name="colors"/> colours; returns its level name. Throws on failure.</summary>
    string Pack(string imagePath, int colors, Action<float> progress, CancellationToken cancel);

    /// <summary>The player's own pictures as the importer recorded them in the data folder, newest first, or null when none can be read.</summary>
    LevelConfig? OwnPictures() => null;

    /// <summary>Where an own picture's package (or, with <paramref name="thumbnail"/>, its thumbnail) lies in the data folder, or null.</summary>
    string? OwnPictureFile(string level, bool thumbnail) => null;
}
