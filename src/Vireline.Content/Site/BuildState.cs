using System.Text.Json;
using Vireline.Content.Packing;

namespace Vireline.Content.Site;

/// <summary>
/// The builder's memory of a site, kept in ".build/" beside the served files: the content hash each picture
/// was packed from, a stamp of the whole catalogue, and the player's imported pictures.
/// </summary>
public sealed class BuildState
{
    /// <summary>Picture name → content hash of its source and settings.</summary>
    public Dictionary<string, string> pictures = new(StringComparer.Ordinal);
    /// <summary>Hash of the catalogue and the toolchain of the last complete build.</summary>
    public string stamp = "";
    /// <summary>The day the last complete build ran for ("yyyy-MM-dd").</summary>
    public string day = "";
    /// <summary>Pictures imported by the player, newest first.</summary>
    public List<LevelData> imports = new();

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    static string PathOf(string site) => Path.Combine(site, SiteLayout.StateFolder, "state.json");

    /// <summary>Loads the state of a site (an empty state when there is none or it is unreadable).</summary>
    public static BuildState Load(string site)
    {
        try
        {
            var path = PathOf(site);
            if (!File.Exists(path)) return new BuildState();
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllText(path), Json) ?? new BuildState();
            state.pictures = new Dictionary<string, string>(state.pictures ?? new(), StringComparer.Ordinal);
            state.imports ??= new();
            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new BuildState();
        }
    }

    /// <summary>Saves the state atomically.</summary>
    public void Save(string site)
    {
        var path = PathOf(site);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PackageWriter.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }
}
