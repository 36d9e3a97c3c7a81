using System.Collections;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Utility;

/// <summary>
/// A picture's package: where it ships, where it is cached, the four files it extracts to, and the
/// routine that makes those files available (shipped package, then cached package, then a download).
/// </summary>
public static class LevelPackage
{
    /// <summary>Root of all downloaded content.</summary>
    public static string CacheDir => PlayerModule.CacheDir;
    /// <summary>A package that ships with the application.</summary>
    public static string LocalZipFile(string level) => Application.streamingAssetsPath + "/Levels/" + level + ".zip";
    /// <summary>The cached package as downloaded.</summary>
    public static string ZipFile(string level) => CacheDir + level + "/dat";
    /// <summary>Extracted line art.</summary>
    public static string LineFile(string level) => CacheDir + PackageLayout.LineEntry(level);
    /// <summary>Extracted coloured picture.</summary>
    public static string ColorFile(string level) => CacheDir + PackageLayout.ColorEntry(level);
    /// <summary>Extracted zone map.</summary>
    public static string ZoneFile(string level) => CacheDir + PackageLayout.ZoneEntry(level);
    /// <summary>Extracted mark record.</summary>
    public static string MarkFile(string level) => CacheDir + PackageLayout.MarkEntry(level);

    /// <summary>Whether all four extracted files are present.</summary>
    public static bool HasExtractedFiles(string level) =>
        File.Exists(LineFile(level)) && File.Exists(ColorFile(level)) && File.Exists(ZoneFile(level)) && File.Exists(MarkFile(level));

    /// <summary>The picture's own cache folder, the only place its package may write to.</summary>
    public static string Folder(string level) => CacheDir + level;

    /// <summary>
    /// Extracts a package of <paramref name="level"/>: entries are named below the cache folder, as the
    /// package layout has them, but every one must land in the picture's own folder and none may replace
    /// the cached package; a package that would write elsewhere is refused whole. False with the failure
    /// when anything went wrong.
    /// </summary>
    public static bool Extract(string zip, string level, out Exception? failure) =>
        ArchiveUtility.TryDecompressZip(zip, CacheDir, Folder(level), ZipFile(level), out failure);

    /// <summary>
    /// Extracts the picture's package into the cache: the shipped package wins, then the cached one; when
    /// neither yields the four files the package is downloaded, stored and extracted. <paramref name="done"/>
    /// receives false when the download failed, the downloaded package was refused or the disk is full
    /// (missing files are found by the loading that follows). A disk that is full never costs the player a
    /// good cached package: it stays for the next visit, and the disk warning is shown.
    /// </summary>
    public static IEnumerator ObtainCoroutine(string level, Action<bool> done)
    {
        if (!ContentNames.IsSafe(level))
        {
            done(false);
            yield break;
        }
        var local = LocalZipFile(level);
        var cached = ZipFile(level);
        Exception? failure;
        if (File.Exists(local) || File.Exists(cached))
        {
            bool extracted = Extract(File.Exists(local) ? local : cached, level, out failure);
            if (extracted && HasExtractedFiles(level))
            {
                done(true);
                yield break;
            }
            if (DiskFull(level, failure))
            {
                // A download would meet the same full disk; the package is sound and stays.
                done(false);
                yield break;
            }
        }

        // Streamed into the cache: the package is never held in memory, and replaces the cached file only once whole.
        using var request = ContentRequest.GetPackage(ArchiveUtility.LevelDataUrl(level), cached);
        yield return request.SendWebRequest();
        if (!ContentRequest.Succeeded(request))
        {
            if (DiskFull(level, request.exception))
            {
                done(false);
                yield break;
            }
            Log.Warning($"[LevelPackage] {level}: {request.error}");
            done(false);
            yield break;
        }
        if (!Extract(cached, level, out failure))
        {
            if (DiskFull(level, failure))
            {
                done(false);
                yield break;
            }
            // A refused package may have written some of its files: none of them is used, and the
            // package itself goes so the next visit downloads it afresh.
            ClearExtracted(level);
            try { ArchiveUtility.DelArchive(cached); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[LevelPackage] " + e.Message);
            }
            done(false);
            yield break;
        }
        done(true);
    }

    // On a full disk the files extracted so far go (they free what space they held), the player is told,
    // and the cached package is left alone.
    private static bool DiskFull(string level, Exception? failure)
    {
        if (failure is null || !ArchiveUtility.IsDiskFull(failure)) return false;
        Log.Error($"[LevelPackage] {level}: the disk is full: {failure.Message}");
        ClearExtracted(level);
        ArchiveUtility.ReportDiskWarning();
        return true;
    }

    /// <summary>Deletes the four extracted files; the cached package stays.</summary>
    public static void ClearExtracted(string level)
    {
        foreach (var path in new[] { LineFile(level), ColorFile(level), ZoneFile(level), MarkFile(level) })
        {
            try { ArchiveUtility.DelArchive(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[LevelPackage] " + e.Message);
            }
        }
    }
}
