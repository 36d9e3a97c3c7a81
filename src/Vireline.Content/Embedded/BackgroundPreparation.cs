using System.Diagnostics;
using Vireline.Content.Packing;
using Vireline.Content.Site;

namespace Vireline.Content.Embedded;

/// <summary>
/// Prepares the game's own pictures while the game runs. The configuration documents are written first,
/// so the site can be served at once; then the pictures are packed one queue entry at a time: the first
/// page of the gallery first, then everything else in catalogue order. A picture being opened jumps the
/// queue, a tile on screen goes before the pictures nobody looks at. Each finished picture is recorded at
/// once, so a preparation stopped half-way (the player quit) resumes where it stopped; every file is
/// written next to its place and moved in, so a reader never sees half of one.
/// </summary>
/// <remarks>
/// The first page is packed with <see cref="BuildOptions.parallelism"/> workers, the rest with
/// <see cref="backgroundParallelism"/>, so the game stays smooth while it plays. Events are raised on
/// worker threads.
/// </remarks>
public sealed class BackgroundPreparation : IPicturePreparation
{
    /// <summary>Pictures of the first category that make the gallery's first page.</summary>
    public const int FirstPageSize = 9;

    private readonly string site;
    private readonly CatalogueDescription catalogue;
    private readonly BuildOptions options;
    private readonly object gate = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly LinkedList<string> queue = new();
    private readonly List<string> opening = new();
    private readonly HashSet<string> firstPage = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource firstPageReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<BuildReport> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;

    // Where the first page's time goes, logged once it is ready: the steps before packing, then each picture.
    private readonly Stopwatch clock = new();
    private readonly List<string> firstPageSteps = new();
    private bool firstPageLogged;

    /// <summary>Workers once the first page is ready.</summary>
    public int backgroundParallelism = 1;

    /// <summary>Raised (on a worker thread) for every picture that became ready, packed or found current.</summary>
    public event Action<string>? Prepared;

    /// <summary>Raised (on a worker thread) with pictures done and in all, after each picture.</summary>
    public event Action<int, int>? Progress;

    /// <summary>A preparation of <paramref name="catalogue"/> in <paramref name="site"/>; nothing runs before <see cref="Start"/>.</summary>
    public BackgroundPreparation(string site, CatalogueDescription catalogue, BuildOptions? options = null)
    {
        this.site = site;
        this.catalogue = catalogue;
        this.options = options ?? new BuildOptions();
    }

    /// <summary>Completes once the first page's pictures exist (or could not be made), or the preparation ended.</summary>
    public Task FirstPage => firstPageReady.Task;

    /// <summary>Completes when the preparation ends: every picture packed or current, or stopped, or failed.</summary>
    public Task<BuildReport> Completion => completion.Task;

    /// <summary>
    /// The order pictures are prepared in when nobody asks for one: the first category's first
    /// <see cref="FirstPageSize"/> pictures and the first-start welcome picture, then the catalogue's order
    /// (categories, then the daily feed).
    /// </summary>
    public static List<string> Order(CatalogueDescription catalogue, out HashSet<string> firstPage)
    {
        var all = (catalogue.categories ?? []).SelectMany(c => c.pictures ?? []).Concat(catalogue.daily?.pictures ?? []).Select(p => p.name);
        firstPage = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in (catalogue.categories ?? []).FirstOrDefault()?.pictures?.Take(FirstPageSize) ?? []) firstPage.Add(p.name);
        if (all.Contains(ConfigUtility.FirstLevel)) firstPage.Add(ConfigUtility.FirstLevel);
        var page = firstPage;
        return all.Where(page.Contains).Concat(all.Where(n => !page.Contains(n))).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Share of the first page's pictures that exist (1 when there is nothing to wait for).</summary>
    public float FirstPageFraction
    {
        get
        {
            lock (gate) return firstPage.Count == 0 ? (FirstPage.IsCompleted ? 1f : 0f) : firstPage.Count(n => !pending.Contains(n)) / (float)firstPage.Count;
        }
    }

    /// <inheritdoc />
    public bool IsPending(string level)
    {
        lock (gate) return pending.Contains(level);
    }

    /// <inheritdoc />
    public void Prioritise(string level, bool opening)
    {
        lock (gate)
        {
            if (!pending.Contains(level)) return;
            if (opening)
            {
                this.opening.Remove(level);
                this.opening.Insert(0, level);
                return;
            }
            if (this.opening.Contains(level)) return;
            var node = queue.Find(level);
            if (node is null) return;
            queue.Remove(node);
            queue.AddFirst(node);
        }
    }

    /// <summary>Starts the preparation on worker threads (once); <paramref name="cancel"/> stops it between pictures.</summary>
    public BackgroundPreparation Start(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return this;
        var thread = new Thread(() => Run(cancel)) { IsBackground = true, Name = "Picture preparation" };
        thread.Start();
        return this;
    }

    private void Run(CancellationToken cancel)
    {
        clock.Restart();
        var report = new BuildReport();
        try
        {
            using (EmbeddedSite.AcquireLock(site, cancel)) Prepare(report, cancel);
        }
        catch (OperationCanceledException)
        {
            report.errors.Add("the preparation was stopped");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report.errors.Add(e.Message);
        }
        finally
        {
            lock (gate) { pending.Clear(); queue.Clear(); opening.Clear(); }
            report.elapsed = clock.Elapsed;
            // The end is known before the first page is: whoever waits for the page then sees how it ended.
            completion.TrySetResult(report);
            firstPageReady.TrySetResult();
            // Packing leaves much garbage behind: give it back to the system now that the game plays on.
            Vireline.Engine.Services.MemoryRelease.Now();
        }
    }

    private void Prepare(BuildReport report, CancellationToken cancel)
    {
        if (EmbeddedSite.IsCurrent(site, catalogue))
        {
            report.reused = BuildState.Load(site).pictures.Count;
            return;
        }
        var pictures = SiteBuilder.Validate(catalogue, site, report.errors);
        if (!report.Ok) return;
        RemoveTemporaryFiles(site);
        Step("checked");

        var state = BuildState.Load(site);
        var known = new Dictionary<string, string>(state.pictures, StringComparer.Ordinal);
        var order = Order(catalogue, out var page).Where(pictures.ContainsKey).ToList();
        // Pictures with both files from an earlier start are served as they are while they are checked.
        var missing = order.Where(n => !Exists(n) || !known.ContainsKey(n)).ToList();
        lock (gate)
        {
            foreach (var n in missing) { pending.Add(n); queue.AddLast(n); }
            foreach (var n in order.Except(missing)) queue.AddLast(n);
            foreach (var n in page.Where(pending.Contains)) firstPage.Add(n);
        }
        if (firstPage.Count == 0) firstPageReady.TrySetResult();

        SiteBuilder.WriteDocuments(site, catalogue, options.today, state.imports);
        Step("documents written");
        int done = 0, total = order.Count;
        var saveGate = new object();
        var failures = new List<string>();

        void Work(bool firstPageOnly)
        {
            while (!cancel.IsCancellationRequested)
            {
                if (firstPageOnly && FirstPage.IsCompleted) return;
                var name = Next();
                if (name is null) return;
                var began = clock.Elapsed;
                try
                {
                    var (hash, packed) = SiteBuilder.BuildPicture(name, pictures[name], catalogue.pack, site, site, known, options.force, null, () => Volatile.Read(ref done), total);
                    lock (saveGate)
                    {
                        if (packed) report.packed++; else report.reused++;
                        state.pictures[name] = hash;
                        state.Save(site);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    lock (saveGate) failures.Add($"{name}: {e.Message}");
                }
                if (!FirstPage.IsCompleted)
                    Step($"{name} from {began.TotalSeconds:0.00}");
                Finished(name);
                Progress?.Invoke(Interlocked.Increment(ref done), total);
                // Packing a picture leaves hundreds of megabytes of garbage; while the game plays, it goes
                // back after each picture instead of piling up until the collector gets round to it. The
                // player may be painting meanwhile: the collection runs beside the game instead of pausing
                // it (the full release follows when the whole preparation ends).
                if (FirstPage.IsCompleted) Vireline.Engine.Services.MemoryRelease.WithoutPause();
            }
        }

        int extra = Math.Max(0, Math.Max(1, options.parallelism) - Math.Max(1, backgroundParallelism));
        var workers = Enumerable.Range(0, Math.Max(1, options.parallelism))
            .Select(i => new Thread(() => Work(firstPageOnly: i < extra)) { IsBackground = true, Name = "Picture preparation " + i })
            .ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        report.errors.AddRange(failures.OrderBy(f => f, StringComparer.Ordinal));
        cancel.ThrowIfCancellationRequested();
        if (!report.Ok) return;

        SiteBuilder.Complete(site, catalogue, pictures, state, options, report);
    }

    private bool Exists(string name) =>
        File.Exists(SiteLayout.Full(site, SiteLayout.Package(name))) && File.Exists(SiteLayout.Full(site, SiteLayout.Thumbnail(name)));

    private string? Next()
    {
        lock (gate)
        {
            if (opening.Count > 0)
            {
                var first = opening[0];
                opening.RemoveAt(0);
                queue.Remove(first);
                return first;
            }
            if (queue.First is null) return null;
            var name = queue.First.Value;
            queue.RemoveFirst();
            return name;
        }
    }

    private void Finished(string name)
    {
        bool pageDone;
        lock (gate)
        {
            pending.Remove(name);
            opening.Remove(name);
            pageDone = firstPage.All(n => !pending.Contains(n));
        }
        if (pageDone)
        {
            firstPageReady.TrySetResult();
            LogFirstPage();
        }
        Prepared?.Invoke(name);
    }

    // One step of the way to the first page, with the seconds since the preparation started.
    private void Step(string what)
    {
        lock (gate) firstPageSteps.Add($"{what} to {clock.Elapsed.TotalSeconds:0.00} s");
    }

    private void LogFirstPage()
    {
        string steps;
        lock (gate)
        {
            if (firstPageLogged) return;
            firstPageLogged = true;
            steps = string.Join("; ", firstPageSteps);
        }
        Vireline.Engine.Services.Log.Info($"[BackgroundPreparation] first page ({firstPage.Count} pictures, {Math.Max(1, options.parallelism)} workers) ready at {clock.Elapsed.TotalSeconds:0.00} s: {steps}");
    }

    /// <summary>Deletes temporary files a stopped or killed writer left in the picture folders.</summary>
    public static int RemoveTemporaryFiles(string site)
    {
        var dat = SiteLayout.Full(site, SiteLayout.LevelFolder);
        if (!Directory.Exists(dat)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(dat, "*" + PackageWriter.TemporarySuffix + "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            int at = name.LastIndexOf(PackageWriter.TemporarySuffix, StringComparison.Ordinal);
            if (at < 0 || !name[(at + PackageWriter.TemporarySuffix.Length)..].All(char.IsAsciiDigit)) continue;
            try { File.Delete(file); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }
}
