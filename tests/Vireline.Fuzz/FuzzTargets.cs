using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Fuzz;

/// <summary>
/// The fuzzed readers. Each takes one input and runs it through the game's reader the way the game
/// does; any exception that leaves a target is a crash (the readers promise to turn bad input into a result).
/// </summary>
internal static class FuzzTargets
{
    /// <summary>Target names and what they run.</summary>
    public static readonly Dictionary<string, Action<byte[]>> All = new()
    {
        ["archive"] = Archive,
        ["json"] = Json,
        ["package"] = Package,
        ["zonemap"] = ZoneMap,
    };

    private static readonly string Scratch = Path.Combine(
        Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "vireline-fuzz-" + Environment.ProcessId);

    private const string Mark =
        "{\"zones\":[{\"centerX\":4,\"centerY\":8,\"diameter\":6,\"sketchId\":1,\"uid\":1},{\"centerX\":12,\"centerY\":8,\"diameter\":6,\"sketchId\":2,\"uid\":2}]," +
        "\"sketches\":[{\"r\":200,\"g\":40,\"b\":40,\"id\":1,\"zones\":[1]},{\"r\":40,\"g\":40,\"b\":200,\"id\":2,\"zones\":[2]}]}";

    static FuzzTargets()
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(Scratch);
        ArchiveUtility.MaxExtractBytes = 8 * 1024 * 1024;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Scratch, true); } catch (IOException) { }
        };
    }

    private static string ScratchFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Scratch, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Every stored archive kind read from an enciphered file, as at launch and when a picture opens.</summary>
    private static void Archive(byte[] input)
    {
        var path = ScratchFile("arc", input);
        var pp = ArchiveUtility.LoadArchive<PaintProgress>(path, true);
        if (pp is not null)
        {
            pp.finishedZones ??= new List<int>();
            pp.ToHash();
            pp.HasCompleted(JsonMapping.TryFromJson<PaintMarkData>(Mark));
        }
        ArchiveUtility.LoadArchive<PlayerStatArchive>(path, true);
        ArchiveUtility.LoadArchive<Dictionary<string, int>>(path, true);
        ArchiveUtility.LoadArchive<List<string>>(path, true)?.RemoveAll(n => n is null);
        ArchiveUtility.LoadStringFile(path);
    }

    /// <summary>The JSON mapping of every stored and downloaded record, the body decoding before it, and the preference file.</summary>
    private static void Json(byte[] input)
    {
        string text;
        try
        {
            text = ContentBody.DecodeText(input);
        }
        catch (InvalidDataException)
        {
            // The documented answer to a damaged gzip body.
            return;
        }
        JsonMapping.TryFromJson<PaintProgress>(text);
        JsonMapping.TryFromJson<PlayerStatArchive>(text);
        JsonMapping.TryFromJson<Dictionary<string, int>>(text);
        JsonMapping.TryFromJson<List<string>>(text);
        JsonMapping.TryFromJson<GameConfig>(text);
        JsonMapping.TryFromJson<CategoryConfig>(text);
        JsonMapping.TryFromJson<DailyConfig>(text);
        JsonMapping.TryFromJson<LevelConfig>(text);
        var mark = JsonMapping.TryFromJson<PaintMarkData>(text);
        if (mark is not null)
        {
            mark.zones ??= new List<PaintZone>();
            mark.sketches ??= new List<PaintSketch>();
            mark.GetZoneCenterPoint(1, 16);
            mark.GetSketchOfIndex(1);
            var engine = new PaintEngine();
            if (engine.Init(mark, "fuzz", 16, 16)) engine.DecodeZoneMap(new byte[4 * 16 * 16], TextureFormat.RGBA32, null);
        }
        var prefs = ScratchFile("prefs.json", input);
        new PreferenceStore(prefs).GetInt("volume");
        File.Delete(prefs + ".damaged");
        var errors = new List<string>();
        DeploymentSettings.Load(prefs, errors);
    }

    /// <summary>A picture package extracted into a cache folder.</summary>
    private static void Package(byte[] input)
    {
        var zip = ScratchFile("dat", input);
        var output = Path.Combine(Scratch, "out");
        ArchiveUtility.TryDecompressZip(zip, output);
        ArchiveUtility.DelDir(output);
    }

    /// <summary>An image decoded as the zone map of the corpus' 16×16 picture, then filled.</summary>
    private static void ZoneMap(byte[] input)
    {
        var tex = new Texture2D(2, 2);
        try
        {
            if (!tex.LoadImage(input)) return;
            if ((long)tex.width * tex.height > 4096L * 4096) return;
            var engine = new PaintEngine();
            var mark = JsonMapping.TryFromJson<PaintMarkData>(Mark)!;
            if (!engine.Init(mark, "fuzz", tex.width, tex.height)) return;
            if (!engine.DecodeZoneMap(tex, null)) return;
            engine.DrawZone(1, 255);
            engine.PointToZoneId(0, 0);
            engine.FloodFill(tex.width / 2, tex.height / 2, 0);
        }
        finally
        {
            tex.Destroy();
        }
    }
}
