/*
 * Packs one picture into an existing or new site and puts it at the top of the player's own
 * category. The image is read and decoded first; then, under the site lock, the name is settled,
 * the package is written, and the level list, category list and build state follow. The state's
 * import list is the source for the player's level list, and a later catalogue build reads the
 * same list to keep these pictures.
 */
using System.Security.Cryptography;
using Vireline.Content.Cli;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Site;

/// <summary>Adds a player's own picture to the local "My pictures" category of a site.</summary>
public static class PictureImporter
{
    /// <summary>Packs <paramref name="imagePath"/> into <paramref name="site"/> and lists it first in the player's category; returns its level name.</summary>
    public static string Import(string site, string imagePath, string? name, PackOptions options)
    {
        var bytes = InputFile.ReadAll(imagePath, InputFile.MaxPictureBytes);
        var image = ImageCodec.Load(bytes, options.size, out var error) ?? throw new InvalidDataException($"{imagePath}: {error}");
        using var siteLock = Embedded.EmbeddedSite.AcquireLock(site, CancellationToken.None);
        var state = BuildState.Load(site);
        // The six hash digits come from the file's bytes, so importing the same unchanged file
        // again gives the same name and replaces the earlier entry.
        name ??= "my-" + PackVerb.PlainName(Path.GetFileNameWithoutExtension(imagePath)).ToLowerInvariant() + "-" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..6];
        if (name.Length > ContentNames.MaxLength) name = name[..ContentNames.MaxLength];
        if (!ContentNames.IsSafe(name)) throw new ArgumentException($"\"{name}\" is not a plain picture name");
        if (state.pictures.ContainsKey(name)) throw new ArgumentException($"\"{name}\" is a picture of the catalogue; choose another name");

        var picture = PicturePacker.Pack(image, options);
        PackageWriter.WritePictureFolder(SiteLayout.Full(site, SiteLayout.LevelFolder), name, picture);
        // Removing before inserting moves a repeated import to the front instead of listing it
        // twice.
        state.imports.RemoveAll(l => l.n == name);
        state.imports.Insert(0, new LevelData { n = name });

        var categories = SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories) ?? new CategoryConfig();
        categories.data.RemoveAll(c => c?.n == SiteLayout.MyPicturesCategory);
        categories.data.Insert(0, new CategoryConfigEntity { n = SiteLayout.MyPicturesCategory });
        // The level list is written before the category document that refers to it.
        SiteDocuments.Write(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory),
            new LevelConfig { cid = SiteLayout.MyPicturesCategory, data = state.imports.Select(l => new LevelData { n = l.n, b = l.b, u = l.u }).ToList() });
        SiteDocuments.Write(site, SiteLayout.Categories, categories);
        state.Save(site);
        return name;
    }
}
