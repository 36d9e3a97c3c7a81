using System.IO.Compression;
using System.Text;

namespace Vireline.Engine.Assets;

/// <summary>
/// A zip file of named assets (texts, bytes, PNG/JPEG textures, WAV clips) shipped in the
/// streaming-assets folder. Assets are found by their path inside the zip or by their file name
/// without extension ("heart_fill" for "textures/heart_fill.png"), ignoring case. Entries whose
/// names would leave the bundle's root (absolute, "..", drive letters) are refused. A missing asset
/// loads as null with a warning. Loading reads the whole file; the assets are decoded on demand.
/// </summary>
public sealed class ResourceBundle
{
    /// <summary>Upper bound of the total unpacked size, against damaged or hostile files.</summary>
    public const long MaxUnpackedBytes = 512L << 20;

    private readonly Dictionary<string, byte[]> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> pathByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> paths = new();
    private bool unloaded;

    private ResourceBundle(string name) => this.name = name;

    /// <summary>The bundle's file name.</summary>
    public string name { get; }

    /// <summary>Reads the bundle at <paramref name="path"/>; null, with a warning, when it is missing or not a valid zip.</summary>
    public static ResourceBundle? LoadFromFile(string path)
    {
        var error = TryRead(path, out var bundle);
        if (error is not null) Log.Warning($"[ResourceBundle] cannot load '{path}': {error}");
        return bundle;
    }

    /// <summary>Reads a bundle from memory; null, with a warning, when the bytes are not a valid zip.</summary>
    public static ResourceBundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var error = TryParse(new MemoryStream(bytes, writable: false), name, out var bundle);
        if (error is not null) Log.Warning($"[ResourceBundle] cannot load '{name}': {error}");
        return bundle;
    }

    /// <summary>Reads the bundle on a worker thread; the operation completes on the main thread.</summary>
    public static ResourceBundleLoadOperation LoadFromFileAsync(string path)
    {
        var op = new ResourceBundleLoadOperation();
        Task.Run(() =>
        {
            var error = TryRead(path, out var bundle);
            MainThread.Post(() =>
            {
                if (error is not null) Log.Warning($"[ResourceBundle] cannot load '{path}': {error}");
                op.Complete(bundle);
            });
        });
        return op;
    }

    /// <summary>The path of every asset, in the order of the zip.</summary>
    public string[] GetAllAssetNames() => unloaded ? [] : paths.ToArray();

    /// <summary>True when an asset of that path or name exists.</summary>
    public bool Contains(string assetName) => Find(assetName, quiet: true) is not null;

    /// <summary>The asset's bytes, or null (with a warning) when there is none.</summary>
    public byte[]? LoadBytes(string assetName) => Find(assetName, quiet: false) is { } p ? (byte[])byPath[p].Clone() : null;

    /// <summary>The asset as UTF-8 text (a byte-order mark is dropped), or null when there is none.</summary>
    public string? LoadText(string assetName)
    {
        if (Find(assetName, quiet: false) is not { } p) return null;
        var bytes = byPath[p];
        int skip = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The asset decoded as a texture named by its asset name, or null when there is none or it
    /// is not an image. Non-readable unless asked: the pixels then live only on the graphics device.</summary>
    public Texture2D? LoadTexture(string assetName, bool readable = false)
    {
        if (Find(assetName, quiet: false) is not { } p) return null;
        var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = NameOf(p) };
        if (tex.LoadImage(byPath[p], markNonReadable: !readable)) return tex;
        tex.Destroy();
        Log.Warning($"[ResourceBundle] '{p}' in '{name}' is not an image");
        return null;
    }

    /// <summary>The asset read as a WAV clip named by its asset name, or null.</summary>
    public AudioClip? LoadAudioClip(string assetName)
    {
        if (Find(assetName, quiet: false) is not { } p) return null;
        return AudioClip.FromWav(NameOf(p), byPath[p]);
    }

    /// <summary>Every image asset as a texture, named by asset name.</summary>
    public List<Texture2D> LoadAllTextures(bool readable = false)
    {
        var result = new List<Texture2D>();
        foreach (var p in paths.Where(p => HasExtension(p, ".png", ".jpg", ".jpeg")))
            if (LoadTexture(p, readable) is { } t) result.Add(t);
        return result;
    }

    /// <summary>Every WAV asset as a clip, named by asset name.</summary>
    public List<AudioClip> LoadAllAudioClips()
    {
        var result = new List<AudioClip>();
        foreach (var p in paths.Where(p => HasExtension(p, ".wav")))
            if (LoadAudioClip(p) is { } c) result.Add(c);
        return result;
    }

    /// <summary>Every text asset (".txt", ".json"), by asset name.</summary>
    public Dictionary<string, string> LoadAllTexts()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in paths.Where(p => HasExtension(p, ".txt", ".json")))
            result[NameOf(p)] = LoadText(p)!;
        return result;
    }

    /// <summary>Frees the bundle's bytes; assets loaded from it stay valid.</summary>
    public void Unload()
    {
        unloaded = true;
        byPath.Clear();
        pathByName.Clear();
        paths.Clear();
    }

    /// <summary>The asset name of a path: its file name without extension.</summary>
    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);

    /// <summary>The normalised entry name, or null when it would leave the bundle's root.</summary>
    internal static string? SafeEntryName(string entryName)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Contains('\0')) return null;
        var n = entryName.Replace('\\', '/');
        if (n.StartsWith('/') || (n.Length >= 2 && n[1] == ':')) return null;
        var parts = n.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(s => s is "." or "..")) return null;
        return string.Join('/', parts);
    }

    private string? Find(string assetName, bool quiet)
    {
        if (unloaded)
        {
            if (!quiet) Log.Warning($"[ResourceBundle] '{name}' is unloaded; '{assetName}' not loaded");
            return null;
        }
        var key = assetName?.Replace('\\', '/').Trim('/') ?? "";
        if (byPath.ContainsKey(key)) return key;
        if (pathByName.TryGetValue(key, out var p)) return p;
        if (!quiet) Log.Warning($"[ResourceBundle] '{name}' has no asset '{assetName}'");
        return null;
    }

    private static bool HasExtension(string path, params string[] extensions) =>
        extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    private static string? TryRead(string path, out ResourceBundle? bundle)
    {
        bundle = null;
        try
        {
            if (!File.Exists(path)) return "no such file";
            using var fs = File.OpenRead(path);
            return TryParse(fs, Path.GetFileName(path), out bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string? TryParse(Stream stream, string name, out ResourceBundle? bundle)
    {
        bundle = null;
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            var b = new ResourceBundle(name);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue; // a folder
                var safe = SafeEntryName(entry.FullName);
                if (safe is null)
                {
                    Log.Warning($"[ResourceBundle] '{name}': refused entry '{entry.FullName}' outside the bundle");
                    continue;
                }
                if (b.byPath.ContainsKey(safe)) continue;
                total += entry.Length;
                if (entry.Length > MaxUnpackedBytes || total > MaxUnpackedBytes) return "the bundle unpacks to more than the allowed size";
                var bytes = new byte[entry.Length];
                using (var es = entry.Open()) es.ReadExactly(bytes);
                b.byPath[safe] = bytes;
                b.paths.Add(safe);
                b.pathByName.TryAdd(NameOf(safe), safe);
            }
            bundle = b;
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or NotSupportedException)
        {
            return "not a valid zip: " + e.Message;
        }
    }
}
