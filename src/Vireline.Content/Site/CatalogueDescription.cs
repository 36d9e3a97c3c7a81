using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vireline.Content.Site;

/// <summary>
/// A content maker's description of a whole site: categories with their pictures, the daily feed, the
/// notifications and the packer's defaults. Written by hand as JSON (comments and trailing commas allowed).
/// </summary>
public sealed class CatalogueDescription
{
    /// <summary>Library categories in tab order.</summary>
    public List<CategoryDescription> categories = new();
    /// <summary>The picture-a-day feed.</summary>
    public DailyDescription daily = new();
    /// <summary>The daily local notifications.</summary>
    public List<NotificationDescription> notifications = new();
    /// <summary>Packer settings for every picture that does not set its own.</summary>
    public PackDefaults pack = new();

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads a description; null with the reason when the text is not one.</summary>
    public static CatalogueDescription? Parse(string json, out string error)
    {
        error = "";
        try
        {
            var result = JsonSerializer.Deserialize<CatalogueDescription>(json, Json);
            if (result is null) error = "the catalogue is null";
            return result;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The description as indented JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>One library category.</summary>
public sealed class CategoryDescription
{
    /// <summary>The category name: names its level list and is the locale key of its tab title.</summary>
    public string name = "";
    /// <summary>Pictures in display order.</summary>
    public List<PictureDescription> pictures = new();
}

/// <summary>One picture: where it comes from, how it is listed and how it is packed.</summary>
public sealed class PictureDescription
{
    /// <summary>Level name (letters, digits, '_', '-', '.').</summary>
    public string name = "";
    /// <summary>A PNG, JPEG or SVG file, relative to the catalogue file.</summary>
    public string? image;
    /// <summary>Or the id of a picture drawn by code.</summary>
    public string? art;
    /// <summary>Badge: 1 hot, 2 special, 3 wallpaper, 0 none.</summary>
    public int badge;
    /// <summary>Release day: listed from this many days after the player's first launch (0: from the start).</summary>
    public int release;
    /// <summary>Palette size for this picture.</summary>
    public int? colors;
    /// <summary>Longer side in pixels for this picture.</summary>
    public int? size;
}

/// <summary>The daily feed: entry k is the picture of the start day plus k days.</summary>
public sealed class DailyDescription
{
    /// <summary>The first day, "dd/MM/yyyy" or "yyyy-MM-dd"; when absent, <see cref="startDaysBeforeBuild"/> decides.</summary>
    public string? start;
    /// <summary>The first day as this many days before the day of the build.</summary>
    public int startDaysBeforeBuild;
    /// <summary>One picture per day.</summary>
    public List<PictureDescription> pictures = new();
}

/// <summary>One daily notification.</summary>
public sealed class NotificationDescription
{
    /// <summary>Hour of the day, 0…23, local time.</summary>
    public int hour;
    /// <summary>Minute, 0…59.</summary>
    public int minute;
    /// <summary>Locale key of the title.</summary>
    public string title = "";
    /// <summary>Locale key of the body.</summary>
    public string body = "";
}

/// <summary>Packer settings shared by the pictures of a catalogue.</summary>
public sealed class PackDefaults
{
    /// <summary>Longer side in pixels.</summary>
    public int size = 2048;
    /// <summary>Palette size.</summary>
    public int colors = 24;
    /// <summary>Smallest zone area in pixels (null: the packer's default for the size).</summary>
    public int? minArea;
    /// <summary>Smallest inscribed-circle diameter in pixels.</summary>
    public double? minDiameter;
    /// <summary>Outline width in pixels.</summary>
    public double? lineWidth;
}
