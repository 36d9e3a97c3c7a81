using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The only place where records become files and back: JSON archives (optionally enciphered), check
/// files, raw byte files, removal, the MD5 check value and zip extraction. Every write goes through a
/// temporary file renamed into place.
/// </summary>
public static class ArchiveUtility
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Most bytes one package extraction may write; a picture package is a few megabytes.</summary>
    public static long MaxExtractBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Most entries one package may hold.</summary>
    public static int MaxExtractEntries { get; set; } = 4096;

    /// <summary>
    /// Called when an archive cannot be written; the game posts the localised disk warning on the
    /// message bus. Replaced by the module layer at start-up; logs by default.
    /// </summary>
    public static Action ReportDiskWarning { get; set; } = () => Log.Warning("[ArchiveUtility] an archive could not be written.");

    /// <summary>Writes <paramref name="data"/> as a JSON archive to <paramref name="archive"/> in <paramref name="dir"/>; the disk warning is reported on failure.</summary>
    public static void SaveArchive<T>(T data, string dir, string archive, bool encryp)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var text = JsonMapping.ToJson(data);
            if (encryp) text = DESEncryption(text, DeploymentSettings.Current.ArchivePassPhrase);
            AtomicFile.WriteAllBytes(Path.Join(dir, archive), Utf8NoBom.GetBytes(text));
        }
        catch (Exception e) when (IsStorageOrMappingError(e))
        {
            Log.Warning("[ArchiveUtility] SaveArchive failed. e = " + e.Message);
            ReportDiskWarning();
        }
    }

    /// <summary>Reads a JSON archive; null when it is missing, unreadable, not deciphered or does not map.</summary>
    public static T? LoadArchive<T>(string archiveFilePath, bool encryp) where T : class
    {
        try
        {
            if (!File.Exists(archiveFilePath)) return null;
            var text = File.ReadAllText(archiveFilePath, Encoding.UTF8);
            if (encryp) text = DESDecryption(text, DeploymentSettings.Current.ArchivePassPhrase);
            return JsonMapping.FromJson<T>(text);
        }
        catch (Exception e) when (IsStorageOrMappingError(e) || e is FormatException or CryptographicException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// <see cref="LoadArchive{T}"/> for the player's own archives: a file that is there but cannot be read
    /// back is moved aside to its name + ".damaged" (replacing an older such copy) before the caller starts
    /// afresh, so the player's record is never overwritten unseen. Null when missing or damaged.
    /// </summary>
    public static T? LoadArchiveOrSetAside<T>(string archiveFilePath, bool encryp) where T : class
    {
        var record = LoadArchive<T>(archiveFilePath, encryp);
        if (record is not null) return record;
        try
        {
            if (!File.Exists(archiveFilePath)) return null;
            File.Move(archiveFilePath, archiveFilePath + DamagedSuffix, overwrite: true);
            Log.Warning($"[ArchiveUtility] '{archiveFilePath}' cannot be read; kept as '{Path.GetFileName(archiveFilePath)}{DamagedSuffix}', starting afresh");
        }
        catch (Exception e) when (IsStorageError(e))
        {
            Log.Warning($"[ArchiveUtility] could not set the damaged '{archiveFilePath}' aside: {e.Message}");
        }
        return null;
    }

    /// <summary>What a damaged archive's name is extended with when it is set aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Writes an enciphered JSON archive; a failure is not reported to the player (the next download
    /// writes it again). False when the file could not be written, so that a caller writes no check
    /// value that would vouch for the old copy.
    /// </summary>
    public static bool SaveJsonFile<T>(T data, string dir, string archive)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var text = DESEncryption(JsonMapping.ToJson(data), DeploymentSettings.Current.ArchivePassPhrase);
            AtomicFile.WriteAllBytes(Path.Join(dir, archive), Utf8NoBom.GetBytes(text));
            return true;
        }
        catch (Exception e) when (IsStorageOrMappingError(e))
        {
            Log.Warning("[ArchiveUtility] SaveJsonFile failed. e = " + e.Message);
            return false;
        }
    }

    /// <summary>Reads an enciphered JSON archive; null when it cannot be read.</summary>
    public static T? LoadJsonFile<T>(string path) where T : class => LoadArchive<T>(path, true);

    /// <summary>Writes a text file (null writes an empty file); failures are ignored.</summary>
    public static void SaveStringFile(string dir, string archive, string? data)
    {
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(Path.Join(dir, archive), Utf8NoBom.GetBytes(data ?? ""));
        }
        catch (Exception e) when (IsStorageError(e))
        {
        }
    }

    /// <summary>The whole text of a file; "" when it is missing or unreadable.</summary>
    public static string LoadStringFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
        }
        catch (Exception e) when (IsStorageError(e) || e is DecoderFallbackException)
        {
            return "";
        }
    }

    /// <summary>Writes image bytes to <paramref name="file"/> in <paramref name="dir"/>; a failure is logged and the old file stays.</summary>
    public static void SavePng(byte[] itemBGBytes, string dir, string file)
    {
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(Path.Join(dir, file), itemBGBytes);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            Log.Warning("[ArchiveUtility] SavePng, e = " + e);
        }
    }

    /// <summary>
    /// Writes a downloaded package to <paramref name="zipPath"/> in <paramref name="dir"/>; a failure is logged
    /// and the old file stays. Returns the failure, or null when the package was written.
    /// </summary>
    public static Exception? SaveZip(byte[] bytes, string dir, string zipPath)
    {
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(Path.Join(dir, zipPath), bytes);
            return null;
        }
        catch (Exception e) when (IsStorageError(e))
        {
            Log.Error("[ArchiveUtility] SaveZip failed. e = " + e.Message);
            return e;
        }
    }

    /// <summary>Deletes the file if it exists; errors reach the caller.</summary>
    public static void DelArchive(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Deletes a folder with everything below it, if it exists; errors are logged.</summary>
    public static void DelDir(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            Log.Warning("[ArchiveUtility] DelDir e = " + e);
        }
    }

    /// <summary>The check value: lower-case hex MD5 of the UTF-8 bytes; null for a null or empty text.</summary>
    public static string? MD5(string? input) => ArchiveCipher.MD5(input);

    /// <summary>Enciphers a text with the archive cipher under the pass phrase <paramref name="key"/> (Base64 result).</summary>
    public static string DESEncryption(string input, string key) => ArchiveCipher.Encrypt(input, key);

    /// <summary>Deciphers Base64 cipher text made by <see cref="DESEncryption"/>; throws when it is not one.</summary>
    public static string DESDecryption(string input, string key) => ArchiveCipher.Decrypt(input, key);

    /// <summary>
    /// Extracts every entry of the zip archive <paramref name="input"/> below <paramref name="output"/>,
    /// creating folders and replacing files. Throws <see cref="InvalidDataException"/> for an entry whose
    /// path would leave the folder <paramref name="within"/> (the output folder when not given) or would
    /// replace the file <paramref name="keep"/> (nothing is extracted then), and when the archive would
    /// write more than <see cref="MaxExtractBytes"/>; other errors reach the caller too. Passwords are not supported.
    /// </summary>
    public static void DecompressZip(string input, string output, string? pw = null, string? within = null, string? keep = null)
    {
        if (!string.IsNullOrEmpty(pw))
            throw new NotSupportedException("Password-protected packages are not supported.");
        var outputRoot = Path.GetFullPath(output);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(within ?? output));
        var rootWithSep = root + Path.DirectorySeparatorChar;
        var kept = keep is null ? null : Path.GetFullPath(keep);
        using var zip = ZipFile.OpenRead(input);
        if (zip.Entries.Count > MaxExtractEntries)
            throw new InvalidDataException($"The package holds {zip.Entries.Count} entries, more than {MaxExtractEntries}.");

        // Check every path first so a hostile package writes nothing at all.
        var targets = new List<(ZipArchiveEntry entry, string path, bool isDir)>(zip.Entries.Count);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.Length == 0 || name.StartsWith('/') || name.Contains('\0') || Path.IsPathRooted(name))
                throw new InvalidDataException($"The package entry '{entry.FullName}' has an absolute or empty path.");
            var full = Path.GetFullPath(Path.Join(outputRoot, name));
            bool isDir = name.EndsWith('/');
            var check = isDir ? Path.TrimEndingDirectorySeparator(full) : full;
            if (!check.StartsWith(rootWithSep, StringComparison.Ordinal) && !(isDir && check == root))
                throw new InvalidDataException($"The package entry '{entry.FullName}' would leave the output folder.");
            if (kept is not null && string.Equals(check, kept, StringComparison.Ordinal))
                throw new InvalidDataException($"The package entry '{entry.FullName}' would replace '{Path.GetFileName(kept)}'.");
            targets.Add((entry, full, isDir));
        }

        long budget = MaxExtractBytes;
        Directory.CreateDirectory(root);
        foreach (var (entry, path, isDir) in targets)
        {
            if (isDir)
            {
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var source = entry.Open();
            // Count what is actually inflated; the sizes in the archive's directory are not trusted.
            budget -= AtomicFile.WriteFromStream(path, source, budget);
        }
    }

    /// <summary><see cref="DecompressZip"/> that logs instead of throwing; false when anything failed.</summary>
    public static bool TryDecompressZip(string input, string output) => TryDecompressZip(input, output, null, null, out _);

    /// <summary>
    /// <see cref="DecompressZip"/> confined to <paramref name="within"/> and sparing <paramref name="keep"/>,
    /// logging instead of throwing; false with the <paramref name="failure"/> when anything failed.
    /// </summary>
    public static bool TryDecompressZip(string input, string output, string? within, string? keep, out Exception? failure)
    {
        failure = null;
        try
        {
            DecompressZip(input, output, null, within, keep);
            return true;
        }
        catch (Exception e) when (IsStorageError(e) || e is InvalidDataException or NotSupportedException)
        {
            Log.Warning("[ArchiveUtility] DecompressZip failed. e = " + e.Message);
            failure = e;
            return false;
        }
    }

    /// <summary>Address of a level's package on the content server.</summary>
    public static string LevelDataUrl(string level) => RuntimeDef.LevelUrl + level + "/" + PackageLayout.PackageFile(level);

    /// <summary>Address of a level's thumbnail on the content server.</summary>
    public static string LevelPngUrl(string level) => RuntimeDef.LevelUrl + level + "/" + PackageLayout.ThumbnailFile(level);

    /// <summary>Whether a storage error means that the disk (or the player's quota on it) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
            if (x is IOException && (x.HResult is 28 or 122 || (x.HResult & 0xFFFF) is 39 or 112 && x.HResult < 0)) return true;
        }
        return false;
    }

    private static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    private static bool IsStorageOrMappingError(Exception e) => IsStorageError(e) || e is JsonException;
}
