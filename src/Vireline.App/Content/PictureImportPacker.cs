using Vireline.Content.Embedded;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Module;

namespace Vireline.App.Content;

/// <summary>
/// The game's import window packing through the content toolchain's own importer: the picture goes into
/// the "My pictures" category of a folder laid out like a site (as the <c>import</c> verb does), at
/// <c>size</c> pixels on the longer side. The game's own folder for this is <see cref="OwnPictureFolder"/>,
/// which no server serves.
/// </summary>
public sealed class PictureImportPacker(string site, int size = 2048) : IPictureImportPacker
{
    /// <summary>
    /// The packer for the player's own pictures in the data folder; pictures an earlier version put into the
    /// served site are moved out of it first.
    /// </summary>
    public static PictureImportPacker ForDataFolder()
    {
        var data = Application.persistentDataPath;
        var own = OwnPictureFolder.Of(data);
        try
        {
            int moved = OwnPictureFolder.MoveOutOfSite(EmbeddedSite.SiteFolder(data), own);
            if (moved > 0) Log.Info($"[PictureImport] {moved} own pictures moved out of the served site");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PictureImport] the own pictures could not be moved out of the served site: " + e.Message);
        }
        return new(own);
    }

    /// <inheritdoc />
    public DecodedImage? Preview(byte[] bytes, int size, out string error)
    {
        var image = Vireline.Content.Imaging.ImageCodec.Load(bytes, size, out error);
        if (image is null) return null;
        int w = image.width, h = image.height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint p = image.pixels[y * w + x];
                int o = ((h - 1 - y) * w + x) * 4;
                rgba[o] = (byte)RgbaImage.R(p); rgba[o + 1] = (byte)RgbaImage.G(p); rgba[o + 2] = (byte)RgbaImage.B(p); rgba[o + 3] = (byte)RgbaImage.A(p);
            }
        return new DecodedImage(w, h, rgba);
    }

    /// <inheritdoc />
    public LevelConfig? OwnPictures()
    {
        try
        {
            var state = BuildState.Load(site);
            if (state.imports.Count > 0)
                return new LevelConfig { cid = SiteLayout.MyPicturesCategory, data = state.imports.Select(l => new LevelData { n = l.n, b = l.b, u = l.u }).ToList() };
            return SiteDocuments.Read<LevelConfig>(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory)) ?? new LevelConfig { cid = SiteLayout.MyPicturesCategory };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Warning("[PictureImport] the own pictures cannot be read: " + e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public string? OwnPictureFile(string level, bool thumbnail)
    {
        if (!ContentNames.IsSafe(level)) return null;
        var file = SiteLayout.Full(site, thumbnail ? SiteLayout.Thumbnail(level) : SiteLayout.Package(level));
        return File.Exists(file) ? file : null;
    }

    /// <inheritdoc />
    public string Pack(string imagePath, int colors, Action<float> progress, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        progress(0.1f);
        try
        {
            var level = PictureImporter.Import(site, imagePath, null, new PackOptions { colors = colors, size = size });
            progress(1f);
            return level;
        }
        catch (InvalidDataException e) when (e.Message.Contains("million pixels", StringComparison.Ordinal))
        {
            throw new ImportRefusedException(PictureImport.TooLargeMessage);
        }
    }
}
