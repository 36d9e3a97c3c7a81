namespace Vireline.Formats.Names;

/// <summary>Where each file of a content site lives, relative to the site's root (the origin).</summary>
public static class SiteLayout
{
    /// <summary>Folder of the configuration documents (the configuration base is the origin + "/a").</summary>
    public const string ConfigFolder = "a";
    /// <summary>Folder of the picture folders (the level base is the origin + "/dat/").</summary>
    public const string LevelFolder = "dat";
    /// <summary>Folder of the builder's own bookkeeping; never served.</summary>
    public const string StateFolder = ".build";
    /// <summary>Name of the local category that holds the player's own pictures.</summary>
    public const string MyPicturesCategory = "MyPictures";

    /// <summary>The game configuration document, without extension.</summary>
    public const string Game = "a/gc/gc";
    /// <summary>The category configuration document, without extension.</summary>
    public const string Categories = "a/cc/cc";
    /// <summary>The daily configuration document, without extension.</summary>
    public const string Daily = "a/dc/dc";

    /// <summary>The level list of category <paramref name="category"/>, without extension.</summary>
    public static string LevelList(string category) => "a/lc/" + category;

    /// <summary>A picture's package, relative to the site.</summary>
    public static string Package(string level) => "dat/" + level + "/" + level + ".dat";

    /// <summary>A picture's thumbnail, relative to the site.</summary>
    public static string Thumbnail(string level) => "dat/" + level + "/" + level + ".png";

    /// <summary>The full path of a site-relative path.</summary>
    public static string Full(string site, string relative) => Path.Combine(site, relative.Replace('/', Path.DirectorySeparatorChar));
}
