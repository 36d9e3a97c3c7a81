using System.Text;
using Vireline.Content.Packing;

namespace Vireline.Content.Site;

/// <summary>Writes and reads the JSON documents of a site with their check files (the MD5 of the JSON text).</summary>
public static class SiteDocuments
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="relative"/> + ".dat" (the record's JSON text) and + ".ck" (its check value).
    /// Files whose content would not change are left alone, so their validators stay the same. Returns true when written.
    /// </summary>
    public static bool Write<T>(string site, string relative, T record)
    {
        var json = JsonMapping.ToJson(record);
        var check = ArchiveCipher.MD5(json) ?? "";
        var dat = SiteLayout.Full(site, relative + ".dat");
        var ck = SiteLayout.Full(site, relative + ".ck");
        if (File.Exists(dat) && File.Exists(ck) && File.ReadAllText(ck) == check && File.ReadAllText(dat, Utf8) == json) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(dat)!);
        PackageWriter.WriteAtomically(dat, Utf8.GetBytes(json));
        PackageWriter.WriteAtomically(ck, Encoding.ASCII.GetBytes(check));
        return true;
    }

    /// <summary>Reads a document of the site as its record; null when absent or not a valid document.</summary>
    public static T? Read<T>(string site, string relative) where T : class
    {
        var dat = SiteLayout.Full(site, relative + ".dat");
        try { return File.Exists(dat) ? JsonMapping.TryFromJson<T>(ContentBody.DecodeText(File.ReadAllBytes(dat))) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>Deletes a document and its check file.</summary>
    public static void Delete(string site, string relative)
    {
        File.Delete(SiteLayout.Full(site, relative + ".dat"));
        File.Delete(SiteLayout.Full(site, relative + ".ck"));
    }
}
