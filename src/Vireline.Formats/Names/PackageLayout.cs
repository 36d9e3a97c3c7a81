namespace Vireline.Formats.Names;

/// <summary>The names of a picture package's entries and of a picture's files on the content site.</summary>
public static class PackageLayout
{
    /// <summary>Side of the gallery thumbnail.</summary>
    public const int ThumbnailSize = 512;

    /// <summary>Entry of the line art inside the package.</summary>
    public static string LineEntry(string level) => level + "/" + level + "_line.png";
    /// <summary>Entry of the coloured picture inside the package.</summary>
    public static string ColorEntry(string level) => level + "/" + level + "_color.jpg";
    /// <summary>Entry of the zone map inside the package.</summary>
    public static string ZoneEntry(string level) => level + "/" + level + "_zone.jpg";
    /// <summary>Entry of the mark record inside the package.</summary>
    public static string MarkEntry(string level) => level + "/" + level + "_mark.json";

    /// <summary>The four entries a package holds, in the order they are written.</summary>
    public static string[] Entries(string level) => [LineEntry(level), ColorEntry(level), ZoneEntry(level), MarkEntry(level)];

    /// <summary>File name of the package in the picture's folder.</summary>
    public static string PackageFile(string level) => level + ".dat";
    /// <summary>File name of the thumbnail in the picture's folder.</summary>
    public static string ThumbnailFile(string level) => level + ".png";
}
