/*
 * Works out from the file system what the given path is and runs the matching checks, which record
 * into one shared list that is sorted at the end. For a site the documents are read first, one
 * after another, and the picture names they list are gathered in a dictionary; then the picture
 * folders are checked in parallel. A problem is recorded as a violation and the walk goes on with
 * whatever is still usable. Package and thumbnail contents are judged by PackageChecker; the code
 * here finds the files and hands over their bytes.
 */
using System.Globalization;
using System.Text;
using Vireline.Content.Packing;
using Vireline.Content.Site;

namespace Vireline.Content.Checking;

/// <summary>
/// Verifies a whole content site (documents, check files, level lists, every listed picture), a folder of
/// picture folders as <c>pack</c> writes them, one picture folder, or one package file.
/// </summary>
public static class SiteChecker
{
    /// <summary>Checks whatever <paramref name="path"/> is and returns the violations found, sorted by place.</summary>
    public static List<Violation> Check(string path, CheckOptions? options = null)
    {
        options ??= new CheckOptions();
        var violations = new ViolationList();
        // The order of these tests matters: a site is also an ordinary directory, so its config
        // folder has to be looked for before the general directory case.
        if (File.Exists(path))
        {
            var level = Path.GetFileNameWithoutExtension(path);
            CheckPackageFile(path, level, Path.GetFileName(path), options, violations);
        }
        else if (Directory.Exists(Path.Combine(path, SiteLayout.ConfigFolder)))
            CheckSite(path, options, violations);
        else if (Directory.Exists(path))
        {
            // Without the trimming, "pics/cat/" would give an empty name, and without the full
            // path "." would give "."; with both steps the first gives "cat".
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
            // A picture folder is recognised by a package named after the folder itself; any other
            // directory is taken as a folder of picture folders.
            if (File.Exists(Path.Combine(path, PackageLayout.PackageFile(name))))
                CheckPictureFolder(path, name, name, options, violations);
            else
            {
                // Subfolders without a package of their own name are passed over with no
                // violation, since no list says here which pictures to expect.
                var folders = Directory.GetDirectories(path).Select(Path.GetFileName).Where(n => n is not null && File.Exists(Path.Combine(path, n, PackageLayout.PackageFile(n)))).ToList();
                if (folders.Count == 0) violations.Add(path, "neither a site (no \"a\" folder) nor a folder of picture packages");
                Parallel.ForEach(folders, n => CheckPictureFolder(Path.Combine(path, n!), n!, n!, options, violations));
            }
        }
        else violations.Add(path, "no such file or folder");
        // The parallel checks add in whatever order they finish, so sorting is what keeps the
        // output the same from run to run.
        return violations.Sorted();
    }

    static void CheckPackageFile(string file, string level, string place, CheckOptions options, ViolationList violations)
    {
        byte[] bytes;
        // A read failure becomes a violation, so one unreadable package does not end the parallel
        // loop over the others.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { violations.Add(place, "cannot be read: " + e.Message); return; }
        PackageChecker.Check(bytes, level, place, options, violations);
    }

    /// <summary>
    /// The package and the thumbnail are tested independently, so an existing but empty folder
    /// yields two "missing" violations.
    /// </summary>
    static void CheckPictureFolder(string folder, string level, string place, CheckOptions options, ViolationList violations)
    {
        var package = Path.Combine(folder, PackageLayout.PackageFile(level));
        var thumb = Path.Combine(folder, PackageLayout.ThumbnailFile(level));
        if (!File.Exists(package)) violations.Add(place + "/" + PackageLayout.PackageFile(level), "missing");
        else CheckPackageFile(package, level, place + "/" + PackageLayout.PackageFile(level), options, violations);
        if (!File.Exists(thumb)) violations.Add(place + "/" + PackageLayout.ThumbnailFile(level), "missing");
        else PackageChecker.CheckThumbnail(File.ReadAllBytes(thumb), place + "/" + PackageLayout.ThumbnailFile(level), violations);
    }

    static void CheckSite(string site, CheckOptions options, ViolationList violations)
    {
        var game = ReadDocument<GameConfig>(site, SiteLayout.Game, violations);
        // If the document could not be used, ReadDocument has already recorded why and the loop
        // runs over nothing. A null list counts as no notifications.
        foreach (var n in game?.nc ?? [])
        {
            if (n is null) { violations.Add(SiteLayout.Game + ".dat", "a notification is null"); continue; }
            // Both ends are inclusive: 0:0 and 23:59 pass, 24:0 does not.
            if (n.h is < 0 or > 23 || n.m is < 0 or > 59) violations.Add(SiteLayout.Game + ".dat", $"notification time {n.h}:{n.m} is not a time of day");
            if (string.IsNullOrEmpty(n.t) || string.IsNullOrEmpty(n.b)) violations.Add(SiteLayout.Game + ".dat", $"notification {n.h}:{n.m} lacks its title or body key");
        }

        // Maps each picture name to the document that listed it first. It must be complete before
        // the parallel loop below starts to enumerate it.
        var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
        var categories = ReadDocument<CategoryConfig>(site, SiteLayout.Categories, violations);
        if (categories is not null && (categories.data is null || categories.data.Count == 0))
            violations.Add(SiteLayout.Categories + ".dat", "lists no category");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in categories?.data ?? [])
        {
            var place = SiteLayout.Categories + ".dat";
            // The name becomes part of the level list's path, so it is tested before any path is
            // made from it.
            if (c is null || !ContentNames.IsSafe(c.n)) { violations.Add(place, $"category name \"{c?.n}\" is not a plain name"); continue; }
            // A repeated category is skipped, or its level list would be read again and its
            // violations reported twice.
            if (!seen.Add(c.n)) { violations.Add(place, $"category \"{c.n}\" is listed twice"); continue; }
            var list = ReadDocument<LevelConfig>(site, SiteLayout.LevelList(c.n), violations);
            if (list is null) continue;
            var lp = SiteLayout.LevelList(c.n) + ".dat";
            if (list.cid != c.n) violations.Add(lp, $"cid \"{list.cid}\" differs from the category name \"{c.n}\", so the game never finds its stored copy");
            if (list.data is null || list.data.Count == 0) violations.Add(lp, "lists no picture");
            AddPictures(list.data, lp, pictures, violations);
        }

        var daily = ReadDocument<DailyConfig>(site, SiteLayout.Daily, violations);
        if (daily is not null)
        {
            var dp = SiteLayout.Daily + ".dat";
            // Day and month both need two digits. The invariant culture matters because "/" in a
            // format otherwise stands for the current culture's date separator.
            if (!DateTime.TryParseExact(daily.sd, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                violations.Add(dp, $"start date \"{daily.sd}\" is not of the form dd/MM/yyyy");
            AddPictures(daily.data, dp, pictures, violations);
        }

        // There is one entry per distinct name, so a picture listed by a category and by the daily
        // feed is checked once.
        Parallel.ForEach(pictures, entry =>
        {
            var folder = SiteLayout.Full(site, SiteLayout.LevelFolder + "/" + entry.Key);
            if (!Directory.Exists(folder)) { violations.Add(SiteLayout.Package(entry.Key), $"missing (listed in {entry.Value})"); return; }
            CheckPictureFolder(folder, entry.Key, SiteLayout.LevelFolder + "/" + entry.Key, options, violations);
        });
    }

    static void AddPictures(List<LevelData>? list, string place, Dictionary<string, string> pictures, ViolationList violations)
    {
        var inList = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in list ?? [])
        {
            if (l is null || !ContentNames.IsSafe(l.n)) { violations.Add(place, $"picture name \"{l?.n}\" is not a plain name"); continue; }
            // The set lives for one call, so a name may appear in several lists but only once in
            // each.
            if (!inList.Add(l.n)) violations.Add(place, $"picture \"{l.n}\" is listed twice");
            // TryAdd keeps the first place: a picture in a category and then in the daily feed
            // stays attributed to the category's list.
            lock (pictures) pictures.TryAdd(l.n, place);
        }
    }

    /// <summary>Reads a document and verifies its check file; null when the document is unusable.</summary>
    static T? ReadDocument<T>(string site, string relative, ViolationList violations) where T : class
    {
        var datPlace = relative + ".dat";
        var ckPlace = relative + ".ck";
        var dat = SiteLayout.Full(site, datPlace);
        var ck = SiteLayout.Full(site, ckPlace);
        if (!File.Exists(dat)) { violations.Add(datPlace, "missing"); return null; }
        string text;
        // Both the checksum comparison and the JSON parsing below work on this decoded text, not
        // on the stored bytes.
        try { text = ContentBody.DecodeText(File.ReadAllBytes(dat)); }
        catch (InvalidDataException e) { violations.Add(datPlace, "damaged gzip body: " + e.Message); return null; }
        // A missing or wrong check file is recorded but does not stop the reading, so the pictures
        // a document lists are still checked.
        if (!File.Exists(ck)) violations.Add(ckPlace, "missing");
        else
        {
            var check = Encoding.UTF8.GetString(File.ReadAllBytes(ck));
            // The file is taken as it stands: 32 digits and a line feed make 33 characters and
            // fail, and the trimming test then adds the hint about white space.
            if (check.Length != 32 || check.Any(c => c is not (>= '0' and <= '9' or >= 'a' and <= 'f')))
                violations.Add(ckPlace, "is not exactly 32 lower-case hexadecimal characters" + (check.TrimEnd() != check ? " (it ends with white space, so it never matches)" : ""));
            else if (check != ArchiveCipher.MD5(text))
                violations.Add(ckPlace, $"holds {check}, but the MD5 of the document's JSON text is {ArchiveCipher.MD5(text)}");
        }
        try
        {
            var record = JsonMapping.FromJson<T>(text);
            // Callers get the same null as for an unreadable document, so they need not report it
            // again.
            if (record is null) violations.Add(datPlace, "the document is null");
            return record;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            violations.Add(datPlace, "not a valid document: " + e.Message);
            return null;
        }
    }
}
