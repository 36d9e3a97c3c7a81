using System.Collections;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Extras;

/// <summary>Reads a picture's layers for the exports from its extracted package files.</summary>
public static class PictureLayersLoader
{
    /// <summary>Reads the line art, finished picture, zone map and mark record; null with the reason when one is missing or unreadable.</summary>
    public static PictureLayers? FromFiles(string line, string color, string zone, string mark, out string error)
    {
        error = "";
        try
        {
            if (!Decode(line, out var l, ref error) || !Decode(color, out var c, ref error) || !Decode(zone, out var z, ref error)) return null;
            var m = JsonMapping.TryFromJson<PaintMarkData>(File.ReadAllText(mark));
            if (m is null) { error = Path.GetFileName(mark) + " is not a mark record"; return null; }
            m.zones ??= new();
            m.sketches ??= new();
            if (l.width != c.width || l.height != c.height) { error = "the picture's layers differ in size"; return null; }
            return new PictureLayers(c, l, z, m);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    static bool Decode(string path, out DecodedImage image, ref string error)
    {
        if (TextureCodec.TryDecode(File.ReadAllBytes(path), out image)) return true;
        error = Path.GetFileName(path) + " is not an image";
        return false;
    }

    /// <summary>Makes sure the level's package is extracted, then reads its layers on a pool thread; <paramref name="done"/> gets null when that fails.</summary>
    public static IEnumerator Obtain(string level, Action<PictureLayers?> done)
    {
        if (!LevelPackage.HasExtractedFiles(level))
            yield return LevelPackage.ObtainCoroutine(level, _ => { });
        var job = new BackgroundJob<PictureLayers?>(_ =>
        {
            var layers = FromFiles(LevelPackage.LineFile(level), LevelPackage.ColorFile(level), LevelPackage.ZoneFile(level), LevelPackage.MarkFile(level), out var error);
            if (layers is null) Log.Warning($"[PictureLayers] {level}: {error}");
            return layers;
        });
        yield return job;
        done(job.result);
    }
}
