using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Acceptance.Corpus;

/// <summary>
/// Feeds one corpus file to the reader the game uses for that kind of input and describes what came
/// of it in one line that starts with the result word ("read", "refused", "loaded", ...). The work
/// folder holds copies and extraction targets; it is the data folder while a reader runs.
/// </summary>
internal static class CorpusReaders
{
    /// <summary>Budget of one package extraction in the corpus table (the huge-entry case goes past it).</summary>
    public const long PackageBudget = 2 * 1024 * 1024;

    /// <summary>Most entries of one package in the corpus table.</summary>
    public const int PackageEntries = 32;

    /// <summary>The reader's verdict on <paramref name="file"/>, a path below the corpus' kind folder <paramref name="kind"/>.</summary>
    public static string Read(string kind, string file, string work) => kind switch
    {
        "archives" => Archive(file),
        "checks" => Check(file),
        "configs" => Config(file),
        "levels" => LevelList(file),
        "packages" => Package(file, work),
        "marks" => Mark(File.ReadAllBytes(file), CorpusMaker.ZoneMapPng()),
        "images" => Image(file),
        "zonemaps" => Mark(System.Text.Encoding.UTF8.GetBytes(CorpusMaker.ValidMark), File.ReadAllBytes(file)),
        "prefs" => Prefs(file, work),
        "imports" => Import(file),
        _ => throw new ArgumentException($"no reader for the corpus kind '{kind}'"),
    };

    private static string Archive(string file)
    {
        // The file name's first word says which stored record the game keeps in such a file.
        var record = Path.GetFileName(file).Split('-')[0];
        switch (record)
        {
            case "pp":
                var pp = ArchiveUtility.LoadArchive<PaintProgress>(file, true);
                if (pp is null) return "refused: no progress record";
                pp.finishedZones ??= new List<int>();
                pp.ToHash();
                return $"read: {pp.finishedZones.Count} finished zones, {pp.usedTime} s";
            case "s":
                var s = ArchiveUtility.LoadArchive<PlayerStatArchive>(file, true);
                return s is null ? "refused: no statistics" : $"read: first login {s.firstLoginTime:O}, {s.openCount} opens";
            case "p":
                var p = ArchiveUtility.LoadArchive<Dictionary<string, int>>(file, true);
                return p is null ? "refused: no percentages" : $"read: {p.Count} pictures, {p.Count(kv => kv.Value == 100)} finished";
            case "f":
                var f = ArchiveUtility.LoadArchive<List<string>>(file, true);
                if (f is null) return "refused: no favourites";
                f.RemoveAll(n => n is null);
                return $"read: {f.Count} favourites";
            default:
                throw new ArgumentException($"archive '{file}' does not name its record (pp-, s-, p-, f-)");
        }
    }

    private static string Check(string file)
    {
        var stored = ArchiveUtility.LoadStringFile(file);
        return stored == ArchiveUtility.MD5(CorpusMaker.CheckedText)
            ? "matches: the stored document is used"
            : $"differs: the document is downloaded again (stored value of {stored.Length} chars)";
    }

    /// <summary>A content document as a download gives it: decoded, mapped, then the names checked.</summary>
    private static bool TryDecode<T>(string file, out T? record, out string why) where T : class
    {
        record = null;
        string text;
        try
        {
            text = ContentBody.DecodeText(File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            why = "refused: " + e.Message;
            return false;
        }
        record = JsonMapping.TryFromJson<T>(text);
        why = record is null ? "refused: the document does not map" : "";
        return record is not null;
    }

    private static string Config(string file)
    {
        var name = Path.GetFileName(file);
        if (name.StartsWith("settings-", StringComparison.Ordinal))
        {
            var errors = new List<string>();
            DeploymentSettings.Load(file, errors);
            return $"read: {errors.Count} errors" + (errors.Count > 0 ? " (" + string.Join("; ", errors) + ")" : "");
        }
        if (name.StartsWith("cate-", StringComparison.Ordinal))
        {
            if (!TryDecode<CategoryConfig>(file, out var c, out var why)) return why;
            var data = c!.data ?? new List<CategoryConfigEntity>();
            int unsafeNames = data.RemoveAll(e => e is null || !ContentNames.IsSafe(e.n));
            return $"read: {data.Count} categories, {unsafeNames} left out";
        }
        if (name.StartsWith("daily-", StringComparison.Ordinal))
        {
            if (!TryDecode<DailyConfig>(file, out var d, out var why)) return why;
            return $"read: {d!.data?.Count ?? 0} daily pictures from '{d.sd}'";
        }
        if (name.StartsWith("game-", StringComparison.Ordinal))
        {
            if (!TryDecode<GameConfig>(file, out var g, out var why)) return why;
            return $"read: {g!.nc?.Count ?? 0} notifications";
        }
        throw new ArgumentException($"configuration '{file}' does not name its record");
    }

    private static string LevelList(string file)
    {
        if (!TryDecode<LevelConfig>(file, out var lc, out var why)) return why;
        if (!ContentNames.IsSafe(lc!.cid)) return $"refused: category id '{lc.cid}' is not a plain name";
        var data = lc.data ?? new List<LevelData>();
        int dropped = data.RemoveAll(l => l is null || !ContentNames.IsSafe(l.n));
        return $"read: {data.Count} pictures, {dropped} left out";
    }

    private static string Package(string file, string work)
    {
        var savedBytes = ArchiveUtility.MaxExtractBytes;
        var savedEntries = ArchiveUtility.MaxExtractEntries;
        ArchiveUtility.MaxExtractBytes = PackageBudget;
        ArchiveUtility.MaxExtractEntries = PackageEntries;
        try
        {
            var cache = LevelPackage.CacheDir;
            bool ok = ArchiveUtility.TryDecompressZip(file, cache);
            var escaped = Directory.EnumerateFiles(work, "*", SearchOption.AllDirectories)
                .Where(p => !p.StartsWith(Path.GetFullPath(cache), StringComparison.Ordinal)).ToList();
            if (escaped.Count > 0) return "ESCAPED: " + string.Join(", ", escaped);
            if (!ok) return "refused: the package was not extracted";
            return LevelPackage.HasExtractedFiles(CorpusMaker.Level)
                ? "extracted: all four files of the picture"
                : "incomplete: extracted, but the picture's files are missing (the loading reports a failure)";
        }
        finally
        {
            ArchiveUtility.MaxExtractBytes = savedBytes;
            ArchiveUtility.MaxExtractEntries = savedEntries;
        }
    }

    /// <summary>The painting screen's order: map image, mark record, engine size, zone map decode.</summary>
    private static string Mark(byte[] markBytes, byte[] mapBytes)
    {
        var mark = JsonMapping.TryFromJson<PaintMarkData>(System.Text.Encoding.UTF8.GetString(markBytes));
        if (mark is null) return "refused: the mark record does not map";
        if (!mark.Validate(out var why)) return "refused: " + why;
        var tex = new Texture2D(2, 2);
        try
        {
            if (!tex.LoadImage(mapBytes)) return "refused: the zone map is not an image";
            var engine = new PaintEngine();
            if (!engine.Init(mark, CorpusMaker.Level, CorpusMaker.Side, CorpusMaker.Side)) return "refused: " + engine.LastError;
            if (!engine.DecodeZoneMap(tex, null)) return "refused: " + engine.LastError;
            // A zone of the record is filled the way a click does it; unknown ids must do nothing.
            foreach (var z in mark.zones) if (z is not null) engine.DrawZone(z.uid, 255);
            return $"loaded: {mark.ZoneCount} zones over {engine.width} x {engine.height}";
        }
        finally
        {
            tex.Destroy();
        }
    }

    private static string Image(string file)
    {
        var tex = new Texture2D(2, 2);
        try
        {
            return tex.LoadImage(File.ReadAllBytes(file)) ? $"loaded: {tex.width} x {tex.height}" : "refused: not an image the loader reads";
        }
        finally
        {
            tex.Destroy();
        }
    }

    /// <summary>
    /// A picture as the game's import reads it: the file checked and read, then decoded by the packer's
    /// reader with the file's own folder as the working folder, so a relative address would find its target.
    /// Anything drawn is something the document fetched from outside.
    /// </summary>
    private static string Import(string file)
    {
        var bytes = Vireline.Extras.PictureImport.ReadFile(file, out var message);
        if (bytes is null) return "refused: " + message;
        var previous = Environment.CurrentDirectory;
        Vireline.Content.Imaging.RgbaImage? image;
        string error;
        try
        {
            Environment.CurrentDirectory = Path.GetDirectoryName(file)!;
            image = Vireline.Content.Imaging.ImageCodec.Load(bytes, 20, out error);
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
        if (image is null) return "refused: " + error;
        int drawn = image.pixels.Count(p => (p & 0x00FF_FFFFu) != 0x00FF_FFFFu);
        return drawn == 0 ? $"loaded: {image.width} x {image.height}, nothing from outside drawn" : $"DREW-OUTSIDE: {drawn} pixels";
    }

    private static string Prefs(string file, string work)
    {
        var copy = Path.Join(work, "preferences.json");
        File.Copy(file, copy, overwrite: true);
        var store = new PreferenceStore(copy);
        if (File.Exists(copy + ".damaged"))
            return $"set-aside: damaged file moved away, store empty ({(store.HasKey("volume") ? "has" : "no")} keys)";
        return $"read: volume {store.GetInt("volume", -1)}, zoom {store.GetFloat("zoom", -1)}, lang '{store.GetString("lang", "-")}'";
    }
}
