using Vireline.Content.Site;

namespace Vireline.Content.Embedded;

/// <summary>
/// Where the player's own imported pictures live: a folder of the data folder beside the game's served site,
/// never inside it, so the embedded content server cannot hand them to anyone. The game reads them from
/// here directly.
/// </summary>
public static class OwnPictureFolder
{
    /// <summary>The own pictures' folder below a persistent data folder.</summary>
    public static string Of(string persistentDataPath) => Path.Combine(persistentDataPath, "mypictures");

    /// <summary>
    /// Moves pictures that an earlier version imported into the served <paramref name="site"/> over to
    /// <paramref name="own"/>, and takes their category and list out of the site's documents. Returns how many moved.
    /// </summary>
    public static int MoveOutOfSite(string site, string own)
    {
        if (BuildState.Load(site).imports.Count == 0) return 0;
        using var siteLock = EmbeddedSite.AcquireLock(site, CancellationToken.None);
        using var ownLock = EmbeddedSite.AcquireLock(own, CancellationToken.None);
        var siteState = BuildState.Load(site);
        var ownState = BuildState.Load(own);
        int moved = 0;
        foreach (var picture in siteState.imports.ToList())
        {
            if (!ContentNames.IsSafe(picture.n)) { siteState.imports.Remove(picture); continue; }
            var from = SiteLayout.Full(site, SiteLayout.LevelFolder + "/" + picture.n);
            var to = SiteLayout.Full(own, SiteLayout.LevelFolder + "/" + picture.n);
            if (Directory.Exists(from))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                if (Directory.Exists(to)) Directory.Delete(from, recursive: true);
                else Directory.Move(from, to);
            }
            if (!ownState.imports.Any(l => l.n == picture.n)) ownState.imports.Add(picture);
            // Saved after each picture, so that a stop half-way loses none of them.
            ownState.Save(own);
            siteState.imports.Remove(picture);
            siteState.Save(site);
            moved++;
        }
        SiteDocuments.Delete(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory));
        if (SiteDocuments.Read<CategoryConfig>(site, SiteLayout.Categories) is { } categories
            && categories.data.RemoveAll(c => c?.n == SiteLayout.MyPicturesCategory) > 0)
            SiteDocuments.Write(site, SiteLayout.Categories, categories);
        return moved;
    }
}
