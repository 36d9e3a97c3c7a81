/*
 * Runs BackgroundPreparation over eight code-drawn pictures and watches it through its Prepared
 * event, its FirstPage and Completion tasks and the files it leaves on disk. The tests create a
 * temporary site folder, attach any handler before Start and await the report through Finish.
 * Packing one picture at a time makes the order of events predictable, and the assertions on order
 * and on stopping rely on that. EmbeddedSite.EnsureAsync provides an uninterrupted build, either
 * to start from or to compare with.
 */
using System.Collections.Concurrent;
using Vireline.Content.Embedded;
using Vireline.Content.Packing;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Site;

/// <summary>
/// The game's own pictures prepared while it plays: queue order, queue jumping, stopping half-way and
/// resuming, and what a reader of the site can see meanwhile.
/// </summary>
public class BackgroundPreparationTests
{
    /// <summary>
    /// Three drawings serve eight pictures, because only the picture names have to be distinct
    /// here.
    /// </summary>
    private static readonly string[] Arts = ["demo-shapes", "demo-shapes-2", "demo-shapes-3"];

    // Three pictures on the first page (category "A"), five more behind it.
    private static CatalogueDescription Catalogue() => new()
    {
        categories =
        [
            new CategoryDescription { name = "A", pictures = Pictures("a", 3) },
            new CategoryDescription { name = "B", pictures = Pictures("b", 5) },
        ],
        daily = new DailyDescription { startDaysBeforeBuild = 1 },
        pack = new PackDefaults { size = 64, colors = 6 },
    };

    /// <summary>
    /// The index wraps round Arts, so b3 uses demo-shapes again (3 % 3 = 0) and b4 uses
    /// demo-shapes-2 (4 % 3 = 1).
    /// </summary>
    private static List<PictureDescription> Pictures(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new PictureDescription { name = prefix + i, art = Arts[i % Arts.Length] }).ToList();

    /// <summary>
    /// Yields catalogue order, a0 to a2 and then b0 to b4. The half-way test compares a filtered
    /// result with a literal list, so it depends on this order.
    /// </summary>
    private static IEnumerable<string> Names(CatalogueDescription c) => c.categories.SelectMany(k => k.pictures).Select(p => p.name);

    /// <summary>
    /// Both limits are one, so pictures finish one after another. The handlers that append to a
    /// plain List or raise a counter take no lock and depend on this.
    /// </summary>
    private static BackgroundPreparation Preparation(string site, CatalogueDescription catalogue) =>
        new(site, catalogue, new BuildOptions { parallelism = 1 }) { backgroundParallelism = 1 };

    /// <summary>
    /// A preparation that hangs ends in a TimeoutException after two minutes instead of blocking
    /// the test run.
    /// </summary>
    private static Task<BuildReport> Finish(BackgroundPreparation preparation) => preparation.Completion.WaitAsync(TimeSpan.FromMinutes(2));

    /// <summary>
    /// Temporary files are recognised by the leading dot of their file name. Before the dat folder
    /// exists the result is empty, where GetFiles would throw.
    /// </summary>
    private static string[] TemporaryFiles(string site) =>
        Directory.Exists(SiteLayout.Full(site, "dat"))
            ? Directory.GetFiles(SiteLayout.Full(site, "dat"), "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f).StartsWith('.')).ToArray()
            : [];

    [Fact]
    public async Task The_first_page_comes_first_an_opened_picture_jumps_the_queue_and_a_tile_on_screen_follows_it()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = Catalogue();
        var preparation = Preparation(site, catalogue);
        var order = new List<(string name, bool firstPageDone)>();
        bool pendingBeforeOpening = false;
        // Subscribing before Start means the event for a0 cannot be missed.
        preparation.Prepared += name =>
        {
            // The flag is read at the moment of the event. For a2 it must already be true, so
            // FirstPage has to complete before a2's own event is raised.
            order.Add((name, preparation.FirstPage.IsCompleted));
            // Only the first event goes on to reorder the queue; the later ones are just recorded.
            if (order.Count != 1) return;
            // While a0 is packed, the player scrolls to b4 and opens b3.
            pendingBeforeOpening = preparation.IsPending("b3");
            // b4 is asked for before b3, yet b3 is expected first: opening a picture outranks a
            // tile that is merely on screen, whatever the order of the calls.
            preparation.Prioritise("b4", opening: false);
            preparation.Prioritise("b3", opening: true);
        };

        var report = await Finish(preparation.Start());

        Assert.True(report.Ok, string.Join("\n", report.errors));
        Assert.True(pendingBeforeOpening);
        // a0 was finished before the queue changed, then come the opened b3 and the visible b4,
        // and the rest keep catalogue order.
        Assert.Equal(["a0", "b3", "b4", "a1", "a2", "b0", "b1", "b2"], order.Select(o => o.name));
        // The start-up screen waits for a0…a2 only: the first page is there once a2 is.
        Assert.Equal([false, false, false, false, true, true, true, true], order.Select(o => o.firstPageDone));
        Assert.Equal(8, report.packed);
        Assert.False(preparation.IsPending("b3"));
        Assert.True(EmbeddedSite.IsCurrent(site, catalogue));
    }

    [Fact]
    public async Task The_documents_are_served_before_any_picture_and_list_the_pictures_still_pending()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var preparation = Preparation(site, Catalogue());
        var seen = new List<(bool servable, bool pending)>();
        preparation.Prepared += name =>
        {
            // Only a0's event is sampled, as it is the earliest moment a picture is reported. The
            // single expected entry also shows that a0 was reported once.
            if (name == "a0") seen.Add((File.Exists(SiteLayout.Full(site, SiteLayout.Categories + ".ck")), preparation.IsPending("b4")));
        };
        Assert.True((await Finish(preparation.Start())).Ok);
        Assert.Equal([(true, true)], seen);
    }

    [Fact]
    public async Task Stopped_half_way_it_keeps_whole_pictures_only_and_the_next_start_packs_just_the_rest()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = Catalogue();
        using var stop = new CancellationTokenSource();
        var first = Preparation(site, catalogue);
        int count = 0;
        // Cancelling from inside the third event leaves a0, a1 and a2 finished and stops the run
        // before b0 is completed.
        first.Prepared += _ => { if (++count == 3) stop.Cancel(); };

        var stopped = await Finish(first.Start(stop.Token));

        // Cancellation comes back as a report that is not Ok. The Completion task itself does not
        // throw, or Finish would have failed above.
        Assert.False(stopped.Ok);
        Assert.Equal(3, stopped.packed);
        Assert.False(EmbeddedSite.IsCurrent(site, catalogue));
        // The saved state and the files on disk must name the same three pictures, because the
        // next start decides from them what it can reuse.
        Assert.Equal(["a0", "a1", "a2"], BuildState.Load(site).pictures.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["a0", "a1", "a2"], Names(catalogue).Where(n => File.Exists(SiteLayout.Full(site, SiteLayout.Package(n)))));
        Assert.Empty(TemporaryFiles(site));

        // A writer killed mid-file leaves its temporary neighbour behind.
        var left = PackageWriter.TemporaryNeighbour(SiteLayout.Full(site, SiteLayout.Package("b0")));
        // b0 was not packed, so its folder may be missing, and WriteAllBytes does not create
        // folders.
        Directory.CreateDirectory(Path.GetDirectoryName(left)!);
        File.WriteAllBytes(left, [1, 2, 3]);

        var second = Preparation(site, catalogue);
        var resumed = new List<string>();
        second.Prepared += resumed.Add;
        var report = await Finish(second.Start());

        Assert.True(report.Ok, string.Join("\n", report.errors));
        // Three pictures are taken over and five are packed, which makes up the eight of the
        // catalogue.
        Assert.Equal((5, 3), (report.packed, report.reused));
        // The planted neighbour of b0 must be gone too, so a resumed run has to clear or replace
        // leftovers it did not write itself.
        Assert.Empty(TemporaryFiles(site));
        Assert.True(EmbeddedSite.IsCurrent(site, catalogue));
        // Nothing half-made survives: the resumed site holds exactly what one uninterrupted build makes.
        using var reference = new TempFolder();
        Assert.True((await EmbeddedSite.EnsureAsync(reference.Path, catalogue, null, CancellationToken.None)).Ok);
        foreach (var name in Names(catalogue))
        {
            // A byte-for-byte match needs packing to be deterministic: the same description must
            // give the same file in either folder.
            Assert.Equal(File.ReadAllBytes(SiteLayout.Full(reference.Path, SiteLayout.Package(name))), File.ReadAllBytes(SiteLayout.Full(site, SiteLayout.Package(name))));
            Assert.Equal(File.ReadAllBytes(SiteLayout.Full(reference.Path, SiteLayout.Thumbnail(name))), File.ReadAllBytes(SiteLayout.Full(site, SiteLayout.Thumbnail(name))));
        }
    }

    [Fact]
    public async Task A_prepared_site_needs_nothing_and_waits_for_nothing()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = Catalogue();
        Assert.True((await EmbeddedSite.EnsureAsync(site, catalogue, null, CancellationToken.None)).Ok);

        var preparation = Preparation(site, catalogue);
        var prepared = new ConcurrentBag<string>();
        preparation.Prepared += prepared.Add;
        var report = await Finish(preparation.Start());

        // Nothing is packed, so the Prepared event must stay silent: it announces newly packed
        // pictures, not reused ones.
        Assert.Equal((0, 8), (report.packed, report.reused));
        Assert.Empty(prepared);
        // FirstPage has to complete even when no picture needs work, or a start-up screen awaiting
        // it would hang.
        Assert.True(preparation.FirstPage.IsCompleted);
        Assert.All(Names(catalogue), n => Assert.False(preparation.IsPending(n)));
    }

    [Fact]
    public async Task A_reader_of_the_site_sees_a_whole_package_or_none_and_never_a_temporary_file()
    {
        using var temp = new TempFolder();
        var site = EmbeddedSite.SiteFolder(temp.Path);
        var catalogue = Catalogue();
        // At 256 instead of 64 a picture has sixteen times the pixels, which gives the readers
        // more time to catch a file while it is being made.
        catalogue.pack.size = 256;
        var preparation = Preparation(site, catalogue);
        Directory.CreateDirectory(site);
        await using var server = EmbeddedSite.Serve(site);
        using var http = new HttpClient { BaseAddress = new Uri(server.Origin) };
        var bodies = new ConcurrentDictionary<string, ConcurrentBag<byte[]>>();
        var files = Names(catalogue).SelectMany(n => new[] { SiteLayout.Package(n), SiteLayout.Thumbnail(n) }).ToList();

        preparation.Start();
        // Readers keep asking for every file while the pictures are written.
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            while (!preparation.Completion.IsCompleted)
                foreach (var file in files)
                {
                    using var answer = await http.GetAsync("/" + file);
                    if (answer.IsSuccessStatusCode) bodies.GetOrAdd(file, _ => new()).Add(await answer.Content.ReadAsByteArrayAsync());
                }
        })).ToArray();
        // Others read the files straight from the folder the server serves, as fast as they can.
        var direct = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            while (!preparation.Completion.IsCompleted)
                foreach (var file in files)
                {
                    // A file that does not exist yet is an acceptable answer. Any other exception,
                    // such as a sharing violation, ends the reader task and fails the test when
                    // the tasks are awaited.
                    try { bodies.GetOrAdd(file, _ => new()).Add(File.ReadAllBytes(SiteLayout.Full(site, file))); }
                    catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
                }
        })).ToArray();
        // The preparation is awaited first because the reader loops end only once Completion is
        // done. Awaiting them afterwards also brings out their exceptions.
        Assert.True((await Finish(preparation)).Ok);
        await Task.WhenAll(readers.Concat(direct)).WaitAsync(TimeSpan.FromMinutes(1));

        // Each body seen during the run is compared with the finished file, so a truncated or
        // half-written read shows up as a difference.
        foreach (var (file, seen) in bodies)
        {
            var whole = File.ReadAllBytes(SiteLayout.Full(site, file));
            Assert.All(seen, body => Assert.Equal(whole, body));
        }
        // A temporary neighbour, as a writer has it open, is never served.
        var neighbour = PackageWriter.TemporaryNeighbour(SiteLayout.Full(site, SiteLayout.Package("a0")));
        File.WriteAllBytes(neighbour, [1, 2, 3]);
        var relative = Path.GetRelativePath(site, neighbour).Replace(Path.DirectorySeparatorChar, '/');
        using var refused = await http.GetAsync("/" + relative);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, refused.StatusCode);
    }
}
