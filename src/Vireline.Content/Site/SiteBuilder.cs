/*
 * Builds a content site in stages: validate the catalogue, pack the pictures in parallel, write
 * the documents, then remove stale pictures and stamp the state. BuildPicture decides for one
 * picture whether its package can be reused, by comparing a hash with the one BuildState kept from
 * an earlier run. Workers share the state under a lock, and their failures are gathered until the
 * loop ends. Documents are written only when no picture failed, so the order of the stages
 * matters. The stamp is set last and marks a complete build.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Site;

/// <summary>
/// Turns a catalogue description into a static content site: the game, category and daily configurations,
/// one level list per category, each with its check file, and a package and thumbnail per picture.
/// A picture is packed only when the hash of its source and settings differs from the last build's.
/// </summary>
public static class SiteBuilder
{
    /// <summary>Builds <paramref name="site"/> from <paramref name="catalogue"/>; image paths are relative to <paramref name="baseDir"/>.</summary>
    public static BuildReport Build(CatalogueDescription catalogue, string baseDir, string site, BuildOptions options,
        IProgress<BuildProgress>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var report = new BuildReport();
        // Validation comes before the folder is created or the state is read, so a faulty
        // catalogue changes nothing on disk.
        var pictures = Validate(catalogue, baseDir, report.errors);
        if (!report.Ok) return Done(report, clock);

        Directory.CreateDirectory(site);
        var state = BuildState.Load(site);
        // Holds reused pictures as well as packed ones. Workers fill it concurrently, and it is
        // merged into the state once the loop has ended.
        var hashes = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        // Pictures read the hashes of the last build from a copy while finished ones are recorded in the state.
        var known = new Dictionary<string, string>(state.pictures, StringComparer.Ordinal);
        // Guards state.pictures and lastSave. Saving serialises the whole dictionary, so no worker
        // may change it meanwhile.
        var saveGate = new object();
        var lastSave = Stopwatch.StartNew();
        int done = 0, total = pictures.Count;
        var failures = new ConcurrentBag<string>();
        progress?.Report(new BuildProgress(0, total, "", "start"));
        try
        {
            // Math.Max is needed because ParallelOptions rejects a degree of 0 and takes -1 as
            // unlimited.
            Parallel.ForEach(pictures, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.parallelism), CancellationToken = cancel }, entry =>
            {
                var (name, picture) = (entry.Key, entry.Value);
                try
                {
                    // The count is passed as a function because other workers raise it while this
                    // picture is being drawn or packed.
                    var result = BuildPicture(name, picture, catalogue.pack, baseDir, site, known, options.force, progress, () => Volatile.Read(ref done), total);
                    hashes[name] = result.hash;
                    if (result.packed) Interlocked.Increment(ref report.packed); else Interlocked.Increment(ref report.reused);
                    if (result.packed)
                    {
                        // A build that is stopped half-way keeps what it packed: the next one starts from there.
                        lock (saveGate)
                        {
                            state.pictures[name] = result.hash;
                            // Each save rewrites the whole state file, so saves are at least five
                            // seconds apart; the save after the loop covers the rest.
                            if (lastSave.Elapsed > TimeSpan.FromSeconds(5)) { state.Save(site); lastSave.Restart(); }
                        }
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
                {
                    // One bad picture does not stop the others, so a single run reports all the
                    // failures it meets. Cancellation is not caught here, which lets it end the
                    // loop.
                    failures.Add($"{name}: {e.Message}");
                }
                // Failed pictures count too, so the progress reaches the total unless the loop is
                // cut short.
                int now = Interlocked.Increment(ref done);
                progress?.Report(new BuildProgress(now, total, name, "done"));
            });
        }
        catch (OperationCanceledException)
        {
            report.errors.Add("the build was cancelled");
        }
        // Workers finish in varying order; sorting keeps the report the same from run to run.
        report.errors.AddRange(failures.OrderBy(f => f, StringComparer.Ordinal));

        // Keep what was packed even when the build stops, so the next run does not pack it again.
        foreach (var (name, hash) in hashes) state.pictures[name] = hash;
        // Returning here leaves the documents, the stamp and the day as the last complete build
        // set them, while the new picture hashes are kept.
        if (!report.Ok) { state.Save(site); return Done(report, clock); }

        // The packages exist by now, so the lists name pictures that are already there. Complete
        // deletes old folders afterwards, when the new lists no longer mention them.
        report.documentsWritten = WriteDocuments(site, catalogue, options.today, state.imports);
        Complete(site, catalogue, pictures, state, options, report);
        return Done(report, clock);
    }

    /// <summary>After every picture is current: drops the pictures no longer listed and stamps the state as complete.</summary>
    internal static void Complete(string site, CatalogueDescription catalogue, Dictionary<string, PictureDescription> pictures, BuildState state, BuildOptions options, BuildReport report)
    {
        // A picture dropped from the catalogue keeps its folder and its entry if the player has
        // imported one under the same name.
        var imported = state.imports.Select(l => l.n).ToHashSet(StringComparer.Ordinal);
        // ToList takes a snapshot, because the loop removes entries from the dictionary it is
        // selecting from.
        foreach (var stale in state.pictures.Keys.Where(n => !pictures.ContainsKey(n) && !imported.Contains(n)).ToList())
        {
            var folder = SiteLayout.Full(site, SiteLayout.LevelFolder + "/" + stale);
            // The name comes from the state file and becomes a path that is deleted recursively,
            // so it has to pass IsSafe first. The entry is dropped whether or not a folder was
            // deleted.
            if (ContentNames.IsSafe(stale) && Directory.Exists(folder)) { Directory.Delete(folder, recursive: true); report.removed++; }
            state.pictures.Remove(stale);
        }
        // Stamp and day are set after the removals and saved with them, so a run interrupted
        // earlier does not pass for a complete one.
        state.stamp = Stamp(catalogue);
        state.day = options.today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        state.Save(site);
    }

    static BuildReport Done(BuildReport report, Stopwatch clock)
    {
        report.elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>
    /// A hash of the catalogue and of the toolchain build: equal stamps mean a site built earlier is current
    /// without looking at any picture.
    /// </summary>
    public static string Stamp(CatalogueDescription catalogue)
    {
        // The module version id differs between builds of changed code, so new drawing or packing
        // code changes the stamp even when the catalogue is the same. The day is not part of the
        // hash; the state keeps it separately.
        var mvid = typeof(SiteBuilder).Assembly.ManifestModule.ModuleVersionId.ToString();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(catalogue.ToJson() + "\n" + mvid + "\n" + PicturePacker.Version)));
    }

    /// <summary>Checks names, sources and values; returns the distinct pictures by name.</summary>
    internal static Dictionary<string, PictureDescription> Validate(CatalogueDescription catalogue, string baseDir, List<string> errors)
    {
        // Problems are collected rather than thrown, so the catalogue's author sees them together.
        // The ?? fallbacks below are needed because an explicit null in the JSON replaces a list's
        // default.
        var pictures = new Dictionary<string, PictureDescription>(StringComparer.Ordinal);
        var categories = new HashSet<string>(StringComparer.Ordinal);
        if (catalogue.categories is null || catalogue.categories.Count == 0) errors.Add("the catalogue has no categories");
        foreach (var c in catalogue.categories ?? [])
        {
            if (!ContentNames.IsSafe(c.name)) errors.Add($"category \"{c.name}\": not a plain name (letters, digits, '_', '-', '.')");
            else if (c.name == SiteLayout.MyPicturesCategory) errors.Add($"category \"{c.name}\": the name is kept for the player's own pictures");
            else if (!categories.Add(c.name)) errors.Add($"category \"{c.name}\": listed twice");
            // The set is new for each category: a picture may appear in several categories, but
            // only once in each.
            var inCategory = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in c.pictures ?? [])
            {
                if (!inCategory.Add(p.name)) errors.Add($"category \"{c.name}\": picture \"{p.name}\" listed twice");
                AddPicture(p, $"category \"{c.name}\"");
            }
        }
        var daily = catalogue.daily ?? new DailyDescription();
        // WriteDocuments unwraps the parsed start day without a check of its own and relies on
        // this one.
        if (daily.start is not null && ParseDay(daily.start) is null) errors.Add($"daily start \"{daily.start}\": not a date (dd/MM/yyyy or yyyy-MM-dd)");
        // The feed has no duplicate test, so one picture may return on several days or also appear
        // in a category.
        foreach (var p in daily.pictures ?? []) AddPicture(p, "daily");
        foreach (var n in catalogue.notifications ?? [])
        {
            if (n.hour is < 0 or > 23 || n.minute is < 0 or > 59) errors.Add($"notification {n.hour}:{n.minute}: not a time of day");
            if (string.IsNullOrWhiteSpace(n.title) || string.IsNullOrWhiteSpace(n.body)) errors.Add($"notification {n.hour}:{n.minute}: title and body keys are required");
        }
        var pack = catalogue.pack ?? new PackDefaults();
        // The defaults are checked even if each picture sets its own size and colors.
        if (pack.size is < 64 or > 8192) errors.Add($"pack size {pack.size}: outside 64…8192");
        if (pack.colors is < 2 or > 64) errors.Add($"pack colors {pack.colors}: outside 2…64");
        return pictures;

        // A bad name or source choice returns early and leaves the picture out. Later problems are
        // recorded but the picture is still added, which does no harm because any error stops
        // Build before packing.
        void AddPicture(PictureDescription p, string where)
        {
            if (!ContentNames.IsSafe(p.name)) { errors.Add($"{where}: picture \"{p.name}\" is not a plain name"); return; }
            // The two null tests are equal when both sources are given or neither is, so this one
            // comparison catches both mistakes.
            if ((p.image is null) == (p.art is null)) { errors.Add($"picture \"{p.name}\": give exactly one of \"image\" and \"art\""); return; }
            if (p.image is not null && !File.Exists(Path.Combine(baseDir, p.image))) errors.Add($"picture \"{p.name}\": no file {p.image}");
            if (p.art is not null && CodeArtRegistry.Find(p.art) is null) errors.Add($"picture \"{p.name}\": no drawing called \"{p.art}\"");
            // A null value matches neither bound, so a picture without its own setting passes here
            // and takes the default later.
            if (p.colors is < 2 or > 64) errors.Add($"picture \"{p.name}\": colors {p.colors} outside 2…64");
            if (p.size is < 64 or > 8192) errors.Add($"picture \"{p.name}\": size {p.size} outside 64…8192");
            if (pictures.TryGetValue(p.name, out var known))
            {
                // Badge and release are left out because they belong to the listing, not the
                // package: one picture can be hot in one category and plain in another. Raw values
                // are compared, so colors 24 in one place and none in another is a conflict even
                // when the default is 24.
                if (known.image != p.image || known.art != p.art || known.colors != p.colors || known.size != p.size)
                    errors.Add($"picture \"{p.name}\": defined twice with different sources or settings");
                return;
            }
            pictures[p.name] = p;
        }
    }

    /// <summary>Reads "dd/MM/yyyy" or "yyyy-MM-dd".</summary>
    public static DateOnly? ParseDay(string text)
    {
        // The day comes before the month in the first format, so 03/04 is 3 April. Both formats
        // need two-digit days and months, and the invariant culture keeps "/" a literal slash.
        foreach (var f in new[] { "dd/MM/yyyy", "yyyy-MM-dd" })
            if (DateOnly.TryParseExact(text, f, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        return null;
    }

    /// <summary>The packer settings of one picture.</summary>
    public static PackOptions OptionsFor(PictureDescription picture, PackDefaults defaults) => new()
    {
        size = picture.size ?? defaults.size,
        colors = picture.colors ?? defaults.colors,
        minArea = defaults.minArea,
        minDiameter = defaults.minDiameter,
        lineWidth = defaults.lineWidth,
    };

    /// <summary>
    /// Runs on several workers at once, so it only reads known and leaves recording the hash to
    /// Build. An unreadable source throws, and Build turns that into a failure for this picture.
    /// </summary>
    internal static (string hash, bool packed) BuildPicture(string name, PictureDescription picture, PackDefaults defaults, string baseDir, string site,
        Dictionary<string, string> known, bool force, IProgress<BuildProgress>? progress, Func<int> done, int total)
    {
        var options = OptionsFor(picture, defaults ?? new PackDefaults());
        RgbaImage? image = null;
        byte[] sourceHash;
        byte[]? fileBytes = null;
        if (picture.image is not null)
        {
            fileBytes = InputFile.ReadAll(Path.Combine(baseDir, picture.image), InputFile.MaxPictureBytes);
            sourceHash = SHA256.HashData(fileBytes);
        }
        else
        {
            progress?.Report(new BuildProgress(done(), total, name, "draw"));
            // Validate has already looked up this id, which is why the result is not tested for
            // null.
            var art = CodeArtRegistry.Find(picture.art!)!;
            // A drawing has no file to hash, so it is rendered on every build and its pixels are
            // hashed. A code change that alters a pixel therefore leads to a new package, and one
            // that alters none does not.
            image = ImageCodec.Render(options.size, options.size, canvas => art.Draw(canvas, options.size));
            sourceHash = SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(image.pixels.AsSpan()));
        }
        // Source, settings and packer version all enter the hash, so a change in any one of them
        // makes the old package stale.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(sourceHash) + "|" + options.Fingerprint + "|" + PicturePacker.Version)));
        // A matching hash is not enough: if the package or the thumbnail has been deleted, the
        // picture is packed again.
        bool present = File.Exists(SiteLayout.Full(site, SiteLayout.Package(name))) && File.Exists(SiteLayout.Full(site, SiteLayout.Thumbnail(name)));
        if (!force && present && known.TryGetValue(name, out var last) && last == hash) return (hash, false);

        progress?.Report(new BuildProgress(done(), total, name, "pack"));
        if (image is null)
        {
            // Files are decoded only at this point, so a reused picture costs no more than reading
            // and hashing its bytes.
            image = ImageCodec.Load(fileBytes!, options.size, out var error);
            if (image is null) throw new InvalidDataException($"{picture.image}: {error}");
        }
        var packed = PicturePacker.Pack(image, options);
        // The hash is returned after the folder is written, so a failed write is never recorded as
        // current.
        PackageWriter.WritePictureFolder(SiteLayout.Full(site, SiteLayout.LevelFolder), name, packed);
        return (hash, true);
    }

    /// <summary>Writes every configuration document and level list; returns how many changed.</summary>
    public static int WriteDocuments(string site, CatalogueDescription catalogue, DateOnly today, List<LevelData> imports)
    {
        // Counts the calls to SiteDocuments.Write that return true; deleted level lists are not
        // counted.
        int written = 0;
        var game = new GameConfig();
        foreach (var n in catalogue.notifications ?? [])
            game.nc.Add(new NotifyContent { h = n.hour, m = n.minute, t = n.title, b = n.body });
        if (SiteDocuments.Write(site, SiteLayout.Game, game)) written++;

        var categories = new CategoryConfig();
        // The player's category goes first, the same place PictureImporter gives it, and is left
        // out when there are no imports.
        if (imports.Count > 0) categories.data.Add(new CategoryConfigEntity { n = SiteLayout.MyPicturesCategory });
        foreach (var c in catalogue.categories ?? []) categories.data.Add(new CategoryConfigEntity { n = c.name });
        if (SiteDocuments.Write(site, SiteLayout.Categories, categories)) written++;

        var daily = catalogue.daily ?? new DailyDescription();
        // With startDaysBeforeBuild 3, entry 0 belongs to the day three days before the build and
        // entry 3 to the build day itself. Such a start moves with the day of each build, while a
        // fixed start does not.
        var start = daily.start is not null ? ParseDay(daily.start)!.Value : today.AddDays(-daily.startDaysBeforeBuild);
        // The day is written as dd/MM/yyyy whichever format the catalogue used.
        var dailyConfig = new DailyConfig { sd = start.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) };
        foreach (var p in daily.pictures ?? []) dailyConfig.data.Add(ToLevelData(p));
        if (SiteDocuments.Write(site, SiteLayout.Daily, dailyConfig)) written++;

        // Collects the names of the lists that belong to this build, so the clean-up at the end
        // can tell which files are left over.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in catalogue.categories ?? [])
        {
            var list = new LevelConfig { cid = c.name };
            foreach (var p in c.pictures ?? []) list.data.Add(ToLevelData(p));
            if (SiteDocuments.Write(site, SiteLayout.LevelList(c.name), list)) written++;
            listed.Add(c.name);
        }
        if (imports.Count > 0)
        {
            var mine = new LevelConfig { cid = SiteLayout.MyPicturesCategory, data = imports.Select(l => new LevelData { n = l.n, b = l.b, u = l.u }).ToList() };
            if (SiteDocuments.Write(site, SiteLayout.LevelList(SiteLayout.MyPicturesCategory), mine)) written++;
            listed.Add(SiteLayout.MyPicturesCategory);
        }
        // Level lists of categories that are gone would only mislead a reader of the site.
        var lc = SiteLayout.Full(site, "a/lc");
        if (Directory.Exists(lc))
        {
            foreach (var file in Directory.GetFiles(lc, "*.dat"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                // The file name without its extension is taken as the category name. The player's
                // list is deleted here too once there are no imports, since its name is then not
                // in the set.
                if (!listed.Contains(name)) SiteDocuments.Delete(site, SiteLayout.LevelList(name));
            }
        }
        return written;
    }

    /// <summary>
    /// Only name, badge and release reach the site; the source and packer settings stay in the
    /// catalogue.
    /// </summary>
    static LevelData ToLevelData(PictureDescription p) => new() { n = p.name, b = p.badge, u = p.release };
}
