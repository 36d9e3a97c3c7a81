using System.IO.Compression;
using System.Text.Json;
using Vireline.UI;

namespace Vireline.Bundler;

/// <summary>
/// Packs the asset folder into the resource bundles the game reads from its streaming-assets folder:
/// "prefab.assetbundle" (templates under prefab/, scenes under scenes/, textures under textures/ with
/// every SVG drawing rendered to PNG) and "locale.assetbundle" (one string table per language).
/// Every JSON file is checked (templates and scenes also for their form and the templates they name,
/// see TemplateReferences), and every string table must hold exactly the keys of the English one,
/// so a missing translation fails the build instead of showing English to a player.
/// </summary>
public static class BundleBuilder
{
    /// <summary>The table every other table is compared with.</summary>
    public const string ReferenceTable = "locale_en";

    // Zip entries carry this time so that unchanged assets give byte-identical bundles.
    private static readonly DateTimeOffset FixedTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes both bundles; problems are added to <paramref name="errors"/> and no bundle with errors is written.</summary>
    public static void Build(string assetsDir, string outDir, List<string> errors)
    {
        if (!Directory.Exists(assetsDir))
        {
            errors.Add($"no asset folder '{assetsDir}'");
            return;
        }
        Directory.CreateDirectory(outDir);

        var prefab = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var templates = new Dictionary<string, Dictionary<string, JsonElement>> { ["prefab"] = new(StringComparer.Ordinal), ["scenes"] = new(StringComparer.Ordinal) };
        foreach (var (folder, roots) in templates)
            foreach (var file in Files(assetsDir, folder, "*.json"))
            {
                var bytes = File.ReadAllBytes(file);
                if (!CheckJson(file, bytes, errors)) continue;
                prefab[folder + "/" + Path.GetFileName(file)] = bytes;
                using var doc = JsonDocument.Parse(bytes);
                roots[Path.GetFileNameWithoutExtension(file)] = doc.RootElement.Clone();
            }
        // Templates naming templates: every name known, no cycle, every override fits what it overrides.
        TemplateReferences.Check(templates["prefab"], templates["scenes"], errors);
        foreach (var file in Files(assetsDir, "textures", "*.*"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            switch (Path.GetExtension(file).ToLowerInvariant())
            {
                case ".svg":
                    if (SvgRenderer.RenderPng(file, errors) is { } png) prefab["textures/" + name + ".png"] = png;
                    break;
                case ".png":
                    prefab["textures/" + name + ".png"] = File.ReadAllBytes(file);
                    break;
            }
        }

        var locale = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var keys = new Dictionary<string, HashSet<string>>();
        foreach (var file in Files(assetsDir, "locale", "*.json"))
        {
            var bytes = File.ReadAllBytes(file);
            var table = ReadTable(file, bytes, errors);
            if (table is null) continue;
            keys[Path.GetFileNameWithoutExtension(file)] = table;
            locale[Path.GetFileName(file)] = bytes;
        }
        if (!keys.TryGetValue(ReferenceTable, out var reference)) errors.Add($"locale: the table {ReferenceTable}.json is missing");
        else
            foreach (var (name, table) in keys)
            {
                foreach (var missing in reference.Except(table).Order()) errors.Add($"locale/{name}.json: no text for '{missing}'");
                foreach (var extra in table.Except(reference).Order()) errors.Add($"locale/{name}.json: '{extra}' is not a key of {ReferenceTable}");
            }

        if (errors.Count > 0) return;
        WriteZip(Path.Combine(outDir, "prefab.assetbundle"), prefab);
        WriteZip(Path.Combine(outDir, "locale.assetbundle"), locale);
    }

    private static IEnumerable<string> Files(string root, string folder, string pattern)
    {
        var dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal) : [];
    }

    private static bool CheckJson(string file, byte[] bytes, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: not a JSON object");
                return false;
            }
            // A member written twice silently loses one of its values; say so instead.
            int before = errors.Count;
            CheckDuplicates(file, doc.RootElement, "", errors);
            return errors.Count == before;
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: {e.Message}");
        }
        return false;
    }

    private static void CheckDuplicates(string file, JsonElement e, string path, List<string> errors)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) CheckDuplicates(file, item, $"{path}[{i++}]", errors);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            if (!seen.Add(m.Name)) errors.Add($"{file}: '{m.Name}' appears twice in {(path.Length == 0 ? "the top object" : path)}");
            CheckDuplicates(file, m.Value, path + "/" + m.Name, errors);
        }
    }

    private static HashSet<string>? ReadTable(string file, byte[] bytes, List<string> errors)
    {
        if (!CheckJson(file, bytes, errors)) return null;
        using var doc = JsonDocument.Parse(bytes);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            if (m.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(m.Value.GetString()))
                errors.Add($"{file}: '{m.Name}' must be a non-empty string");
            keys.Add(m.Name);
        }
        return keys;
    }

    private static void WriteZip(string path, SortedDictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var level = name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                using var es = entry.Open();
                es.Write(bytes);
            }
        }
        var zipped = ms.ToArray();
        // Unchanged: keep the old file and its time, so nothing downstream re-copies.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(zipped)) return;
        Vireline.Engine.Services.AtomicFile.WriteAllBytes(path, zipped);
    }
}
