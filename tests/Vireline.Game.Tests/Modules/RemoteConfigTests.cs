/*
 * Tests how configuration documents are checked, downloaded and stored, using a loopback web
 * server whose request log can be compared with the files on disk. The constructor publishes four
 * valid documents, each as a .dat body and a .ck check value, and a test then changes or breaks
 * some of them. Launch starts the modules and steps the application until the player module is
 * ready; a second Launch acts as the next start over the same stored files. Launch fetches gc, cc
 * and dc in that order, while level lists are fetched when GetLevelList asks and arrive as
 * RunUntil steps frames.
 */
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

[Collection(StaticStateCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// serverOnly has no counterpart in the game's record, so the stored copy differs from the
    /// received text. That lets a test tell whether the check value was taken from one or the
    /// other.
    /// </summary>
    private const string Game = "{\"nc\":[{\"h\":19,\"m\":30,\"t\":\"N_T\",\"b\":\"N_B\"}],\"serverOnly\":true}";
    private const string Categories = "{\"data\":[{\"n\":\"animals\"},{\"n\":\"flowers\"}]}";
    private const string Daily = "{\"sd\":\"01/12/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0},{\"n\":\"d1\",\"b\":1,\"u\":0}]}";
    private const string Animals = "{\"cid\":\"animals\",\"data\":[{\"n\":\"a1\",\"b\":1,\"u\":0},{\"n\":\"a2\",\"b\":0,\"u\":2}]}";

    private readonly LoopbackSite site = new();
    private readonly GameHarness game;

    public RemoteConfigTests()
    {
        // The harness needs the origin of a running site, so the site is created first, by its
        // field initialiser.
        game = new GameHarness(site.Origin);
        PublishAll();
    }

    /// <summary>
    /// The game goes first, so that it is not left running against a closed server. In the "down"
    /// case the site has already been disposed by the test, so its Dispose has to accept a second
    /// call.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        site.Dispose();
    }

    /// <summary>
    /// The check value is the MD5 of the plain JSON, also when the body is compressed, because the
    /// game compares it with the text after unpacking. Passing check publishes a value that does
    /// not follow from the body. Publishing the same name again replaces what the site serves. The
    /// compressed form needs a gzip program on the machine.
    /// </summary>
    private void Publish(string folder, string name, string json, bool gzip = false, string? check = null)
    {
        var body = Encoding.UTF8.GetBytes(json);
        site.Put($"/a/{folder}/{name}.dat", gzip ? ExternalTool.RunOk("gzip", new[] { "-c" }, body) : body);
        site.Put($"/a/{folder}/{name}.ck", check ?? ArchiveUtility.MD5(json)!);
    }

    private void PublishAll()
    {
        Publish("gc", "gc", Game);
        Publish("cc", "cc", Categories);
        Publish("dc", "dc", Daily);
        Publish("lc", "animals", Animals);
    }

    /// <summary>
    /// The failure tests use this as well, so IsInited has to become true even when a configuration
    /// could not be obtained; the caller then looks at configError.
    /// </summary>
    private PlayerModule Launch()
    {
        GameModule.Instance!.Init();
        MessageModule.Instance!.Init();
        var player = PlayerModule.Instance!;
        player.Init();
        game.RunUntil(() => player.IsInited);
        return player;
    }

    private string ConfigFile(string name) => Path.Combine(game.Persistent, "data", "config", name);

    [Fact]
    public void First_launch_checks_three_times_downloads_three_documents_and_stores_six_files()
    {
        var player = Launch();
        // The check file is requested even though nothing is stored yet, and a document is
        // finished before the next one starts.
        Assert.Equal(new[] { "/a/gc/gc.ck", "/a/gc/gc.dat", "/a/cc/cc.ck", "/a/cc/cc.dat", "/a/dc/dc.ck", "/a/dc/dc.dat" }, site.Paths);
        // An empty name gives the folder itself. The names are sorted because Directory.GetFiles
        // promises no order.
        Assert.Equal(new[] { "cc.ck", "cc.dat", "dc.ck", "dc.dat", "gc.ck", "gc.dat" },
            Directory.GetFiles(ConfigFile("")).Select(Path.GetFileName).Order());
        Assert.False(GameModule.Instance!.configError);
        Assert.Equal(2, player.CategoryCount);
        Assert.Equal(2, GameModule.Instance.curCategoryOffsetY.Length);
        Assert.Equal("N_T", player.GetNotifyContents()![0].t);
        Assert.Equal("d1", player.GetDailyLevel(1)!.n);
        Assert.NotEmpty(player.GetDailyLevelList());

        // The stored copy is the record as the game maps it; the check file the value of the text received.
        Assert.Equal(ArchiveUtility.MD5(Game), File.ReadAllText(ConfigFile("gc.ck")));
        var stored = ArchiveCipher.Decrypt(File.ReadAllText(ConfigFile("gc.dat")), DeploymentSettings.DefaultArchivePassPhrase);
        Assert.Equal("{\"nc\":[{\"h\":19,\"m\":30,\"t\":\"N_T\",\"b\":\"N_B\"}]}", stored);
    }

    [Fact]
    public void Data_requests_carry_the_two_gzip_headers_and_check_requests_do_not()
    {
        Launch();
        foreach (var r in site.Requests)
        {
            bool data = r.path.EndsWith(".dat");
            // A header that is absent reads as null, so check requests must not send these headers
            // at all.
            Assert.Equal(data ? "gzip" : null, r.headers.GetValueOrDefault("accept-encoding"));
            Assert.Equal(data ? "gzip" : null, r.headers.GetValueOrDefault("user-agent"));
        }
    }

    [Fact]
    public void Second_launch_with_an_unchanged_server_only_checks()
    {
        Launch();
        site.ClearLog();
        var player = Launch();
        // Equal check values mean the stored copies are used, so the two categories below were
        // read from disk.
        Assert.Equal(new[] { "/a/gc/gc.ck", "/a/cc/cc.ck", "/a/dc/dc.ck" }, site.Paths);
        Assert.Equal(2, player.CategoryCount);
        Assert.False(GameModule.Instance!.configError);
    }

    [Fact]
    public void Only_the_changed_daily_document_is_downloaded_again()
    {
        Launch();
        const string newDaily = "{\"sd\":\"02/12/2026\",\"data\":[{\"n\":\"x0\",\"b\":0,\"u\":0}]}";
        // Replaces both the body and the check value; the new check value is what makes the game
        // notice the change.
        Publish("dc", "dc", newDaily);
        site.ClearLog();
        var player = Launch();
        Assert.Equal(new[] { "/a/gc/gc.ck", "/a/cc/cc.ck", "/a/dc/dc.ck", "/a/dc/dc.dat" }, site.Paths);
        Assert.Equal("x0", player.GetDailyLevel(0)!.n);
        Assert.Equal(ArchiveUtility.MD5(newDaily), File.ReadAllText(ConfigFile("dc.ck")));
    }

    [Fact]
    public void Gzip_and_plain_bodies_give_the_same_record_and_check_value()
    {
        Publish("cc", "cc", Categories, gzip: true);
        var player = Launch();
        var gzCheck = File.ReadAllText(ConfigFile("cc.ck"));
        var gzStored = File.ReadAllText(ConfigFile("cc.dat"));
        Assert.Equal(new[] { "animals", "flowers" }, player.categoryConfig!.data.Select(c => c.n));

        Publish("cc", "cc", Categories, gzip: false);
        // The published check value is the same for both forms, so with the stored one still in
        // place the second launch would only check and never fetch the plain body.
        File.Delete(ConfigFile("cc.ck"));
        Launch();
        Assert.Equal(gzCheck, File.ReadAllText(ConfigFile("cc.ck")));
        Assert.Equal(gzStored, File.ReadAllText(ConfigFile("cc.dat")));
    }

    [Fact]
    public void A_check_file_ending_in_a_line_break_never_matches()
    {
        // The comparison is exact, with no trimming. The game stores the MD5 it computed itself,
        // which has no line break, so the two differ at each launch and gc is fetched again, while
        // cc with its clean value is not.
        Publish("gc", "gc", Game, check: ArchiveUtility.MD5(Game) + "\n");
        Launch();
        site.ClearLog();
        Launch();
        Assert.Contains("/a/gc/gc.dat", site.Paths);
        Assert.DoesNotContain("/a/cc/cc.dat", site.Paths);
    }

    [Fact]
    public void A_failed_check_request_falls_back_to_the_download()
    {
        Launch();
        // Only the check file fails; the data file is still served. An unanswered check is treated
        // like a changed document, which costs one download but raises no configuration error.
        site.Put("/a/gc/gc.ck", "boom", status: 500);
        site.ClearLog();
        Launch();
        Assert.Equal(new[] { "/a/gc/gc.ck", "/a/gc/gc.dat", "/a/cc/cc.ck", "/a/dc/dc.ck" }, site.Paths);
        Assert.False(GameModule.Instance!.configError);
    }

    [Fact]
    public void A_damaged_stored_copy_is_downloaded_again()
    {
        Launch();
        // The stored check value still matches the server, so a match alone must not be enough:
        // the copy also has to be readable.
        File.WriteAllText(ConfigFile("cc.dat"), "damaged");
        site.ClearLog();
        var player = Launch();
        Assert.Contains("/a/cc/cc.dat", site.Paths);
        Assert.Equal(2, player.CategoryCount);
    }

    public static TheoryData<string> Failures => new() { "down", "500", "unmapped", "hang", "null" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_configuration_that_cannot_be_obtained_takes_the_error_path(string failure)
    {
        // Apart from "down", the cases leave gc intact and break cc. "unmapped" and "null" are
        // published with matching check values, so they fail because the text yields no record,
        // not because of a mismatch.
        switch (failure)
        {
            case "down": site.Dispose(); break;
            case "500": site.Put("/a/cc/cc.dat", "oops", status: 500); break;
            case "unmapped": Publish("cc", "cc", "{\"data\":[{\"n\":5}]}"); break;
            case "null": Publish("cc", "cc", "null"); break;
            case "hang":
                site.Hang("/a/cc/cc.dat");
                // Cuts the waiting time to one second, since the site does not answer this request
                // and the test would otherwise last as long as the normal timeout.
                UseTimeout(1);
                break;
        }
        var player = Launch();
        var gm = GameModule.Instance!;
        Assert.True(gm.configError);
        Assert.Equal(1, gm.failCount);
        Assert.Contains("launch", game.launches);
        // With the site down the first document already fails, so gameConfig is missing; in the
        // other cases gc loads and the launch stops at cc.
        Assert.Null(failure == "down" ? player.gameConfig : player.categoryConfig);
        // A body that could not be used must not be stored, or the next launch could take it for a
        // good copy.
        Assert.False(File.Exists(ConfigFile("cc.dat")));
    }

    /// <summary>
    /// Has to run before Launch. Load builds a complete new settings object that replaces the
    /// current one, so the file must repeat the site's origin or the requests would go elsewhere.
    /// </summary>
    private void UseTimeout(int seconds)
    {
        var file = Path.Combine(game.temp.Path, "settings.json");
        File.WriteAllText(file, "{\"downloadTimeoutSeconds\":" + seconds + ",\"contentOrigin\":\"" + site.Origin + "\"}");
        var errors = new List<string>();
        DeploymentSettings.Current = DeploymentSettings.Load(file, errors);
        Assert.Empty(errors);
    }

    [Fact]
    public void Five_failed_launches_relaunch_silently_and_the_sixth_shows_the_load_error()
    {
        site.Put("/a/gc/gc.dat", "x", status: 500);
        // The marks around the key show that the dialog text went through the locale lookup.
        GameServices.Current.ResolveLocale = key => "«" + key + "»";
        var gm = GameModule.Instance!;
        for (int i = 1; i <= 5; i++)
        {
            Launch();
            Assert.Equal(i, gm.failCount);
            Assert.Empty(game.dialogs);
        }
        // The sixth failure in a row shows the dialog and sets the counter back to 0, so the
        // seventh counts as 1 again and relaunches without a second dialog.
        Launch();
        Assert.Equal(0, gm.failCount);
        Assert.Equal(new[] { ("«LOAD_ERROR»", true) }, game.dialogs);
        Launch();
        Assert.Equal(1, gm.failCount);
        Assert.Single(game.dialogs);

        // Publishing a good body replaces the failing answer; a successful launch then clears both
        // the error flag and the counter.
        Publish("gc", "gc", Game);
        Launch();
        Assert.False(gm.configError);
        Assert.Equal(0, gm.failCount);
    }

    /// <summary>
    /// The order protects against an interruption between the two writes. New data beside an old
    /// check value only causes one more download, whereas a new check value beside old data would
    /// make the outdated copy look current.
    /// </summary>
    [Fact]
    public void Every_document_is_stored_data_first_and_check_last()
    {
        var written = new List<string>();
        // Records file names in the order they are put in place. The lock is there because the
        // hook may be called from different threads.
        AtomicFile.beforeRename = p => { lock (written) written.Add(Path.GetFileName(p)); };
        try
        {
            var player = Launch();
            // Level lists are fetched on demand and not by Launch, so one is requested here to
            // cover that route too.
            player.GetLevelList("animals");
            game.RunUntil(() => player.GetLevelData("animals", 0) != null);
        }
        finally
        {
            // The hook is static and would otherwise stay active in later tests.
            AtomicFile.beforeRename = null;
        }
        foreach (var doc in new[] { "gc", "cc", "dc", "animals" })
        {
            int data = written.IndexOf(doc + ".dat"), check = written.IndexOf(doc + ".ck");
            Assert.True(data >= 0 && check > data, $"{doc}: written in the order {string.Join(",", written)}");
        }
    }

    [Theory]
    [InlineData("dc")]
    [InlineData("animals")]
    public void A_lost_data_write_leaves_no_check_value_vouching_for_the_old_copy(string doc)
    {
        // Both documents are loaded and stored once first, so that an old copy and its check value
        // exist whichever one the case goes on to replace.
        var player = Launch();
        player.GetLevelList("animals");
        game.RunUntil(() => player.GetLevelData("animals", 0) != null);
        const string newDaily = "{\"sd\":\"02/12/2026\",\"data\":[{\"n\":\"x0\",\"b\":0,\"u\":0}]}";
        const string newAnimals = "{\"cid\":\"animals\",\"data\":[{\"n\":\"z9\",\"b\":0,\"u\":0}]}";
        if (doc == "dc") Publish("dc", "dc", newDaily);
        else Publish("lc", "animals", newAnimals);
        var oldCheck = File.ReadAllText(ConfigFile(doc + ".ck"));

        // The new document arrives but the disk loses its data file.
        AtomicFile.beforeRename = p => { if (Path.GetFileName(p) == doc + ".dat") throw new IOException("lost"); };
        try
        {
            if (doc == "dc") Launch();
            else
            {
                // A level list is compared once a day, so the clock has to move on before the
                // changed document is noticed.
                player.utcNow = () => DateTime.UtcNow.AddDays(1);
                player.GetLevelList("animals");
                // The new list is used in memory even though storing it failed.
                game.RunUntil(() => player.GetLevelData("animals", 0)?.n == "z9");
            }
        }
        finally
        {
            AtomicFile.beforeRename = null;
        }
        Assert.Equal(oldCheck, File.ReadAllText(ConfigFile(doc + ".ck")));

        // Next time the stored copy is not trusted: the new document is downloaded and used.
        site.ClearLog();
        if (doc == "dc")
        {
            player = Launch();
            Assert.Contains("/a/dc/dc.dat", site.Paths);
            Assert.Equal("x0", player.GetDailyLevel(0)!.n);
        }
        else
        {
            // Emptying both dictionaries acts as a new start of the application: the lists in
            // memory and the record of today's comparison are forgotten.
            player.unlockLevelDict.Clear();
            player.levelUTDict.Clear();
            player.GetLevelList("animals");
            // Waits for the request as well as the loading mark, because a request is logged
            // before its answer has been processed.
            game.RunUntil(() => site.Paths.Contains("/a/lc/animals.dat") && !player.IsCateLoading("animals"));
            Assert.Equal("z9", player.GetLevelData("animals", 0)!.n);
        }
        Assert.Equal(ArchiveUtility.MD5(doc == "dc" ? newDaily : newAnimals), File.ReadAllText(ConfigFile(doc + ".ck")));
    }

    [Fact]
    public void Level_list_is_downloaded_on_first_request_announced_and_then_read_from_the_stored_copy()
    {
        var player = Launch();
        var announced = new List<string>();
        MessageModule.Instance!.AddMessageHandler(MessageNames.ReloadLevel, (_, e) => announced.Add((string)((OneEventArgs)e!).arg!));
        site.ClearLog();

        // The call returns at once with an empty list and starts the download; the ReloadLevel
        // message tells the page when to ask again.
        Assert.Empty(player.GetLevelList("animals"));
        game.RunUntil(() => announced.Count == 1);
        // With no stored copy there is nothing to compare, so the check file is skipped, unlike at
        // launch.
        Assert.Equal(new[] { "/a/lc/animals.dat" }, site.Paths);
        Assert.False(player.IsCateLoading("animals"));
        Assert.Equal(new[] { "a1" }, player.GetLevelList("animals").Select(d => d.n));   // a2 releases on day 2
        Assert.True(File.Exists(ConfigFile("animals.dat")));
        Assert.Equal(ArchiveUtility.MD5(Animals), File.ReadAllText(ConfigFile("animals.ck")));

        // Compared today already: no request at all.
        site.ClearLog();
        player.GetLevelList("animals");
        // Steps a few frames to give an unwanted request the chance to appear before the log is
        // checked.
        game.app.StepFrames(5);
        Assert.Empty(site.Paths);

        // A new start of the application: the stored list is shown and checked once.
        player.unlockLevelDict.Clear();
        player.levelUTDict.Clear();
        Assert.Equal(new[] { "a1" }, player.GetLevelList("animals").Select(d => d.n));
        game.RunUntil(() => site.Paths.Count == 1 && !player.IsCateLoading("animals"));
        game.app.StepFrames(3);
        Assert.Equal(new[] { "/a/lc/animals.ck" }, site.Paths);
        // The check value matched, so the list did not change and no second message was sent.
        Assert.Single(announced);
    }

    [Fact]
    public void A_changed_level_list_is_downloaded_again_on_the_daily_check()
    {
        var player = Launch();
        player.GetLevelList("animals");
        game.RunUntil(() => player.GetLevelData("animals", 0) != null);
        Publish("lc", "animals", "{\"cid\":\"animals\",\"data\":[{\"n\":\"z9\",\"b\":0,\"u\":0}]}");
        // Read once, so that the replaced clock stands still and cannot cross another midnight
        // during the test.
        var today = DateTime.UtcNow;
        player.utcNow = () => today.AddDays(1);
        site.ClearLog();
        player.GetLevelList("animals");
        game.RunUntil(() => player.GetLevelData("animals", 0)?.n == "z9");
        Assert.Equal(new[] { "/a/lc/animals.ck", "/a/lc/animals.dat" }, site.Paths);
    }

    /// <summary>
    /// A list is filed under the cid inside the document, not under the requested name. Nothing is
    /// therefore ever found for flowers, neither in memory nor on disk, and each request downloads
    /// again.
    /// </summary>
    [Fact]
    public void A_level_list_whose_cid_differs_is_downloaded_on_every_request()
    {
        Publish("lc", "flowers", "{\"cid\":\"roses\",\"data\":[{\"n\":\"f1\",\"b\":0,\"u\":0}]}");
        var player = Launch();
        site.ClearLog();
        for (int i = 0; i < 2; i++)
        {
            // Drops the entry held in memory for the name, so that the second pass asks afresh.
            player.unlockLevelDict.Remove("flowers");
            Assert.Empty(player.GetLevelList("flowers"));
            game.RunUntil(() => !player.IsCateLoading("flowers"));
        }
        Assert.Equal(new[] { "/a/lc/flowers.dat", "/a/lc/flowers.dat" }, site.Paths);
        Assert.True(File.Exists(ConfigFile("roses.dat")));
        Assert.False(File.Exists(ConfigFile("flowers.dat")));
        Assert.Equal("f1", player.GetLevelData("roses", 0)!.n);
    }

    [Fact]
    public void A_level_list_that_cannot_be_downloaded_leaves_the_page_empty_and_tries_again()
    {
        var player = Launch();
        site.Put("/a/lc/flowers.dat", "x", status: 500);
        site.ClearLog();
        Assert.Empty(player.GetLevelList("flowers"));
        game.RunUntil(() => site.Paths.Count == 1);
        // The request is logged before its failure is handled, so some frames are needed for the
        // outcome to settle.
        game.app.StepFrames(3);
        Assert.True(player.IsCateLoading("flowers"));   // no mark cleared: the next request tries again
        Assert.Empty(player.GetLevelList("flowers"));
        game.RunUntil(() => site.Paths.Count == 2);
        // A missing level list affects only its own page; it does not take the error path that a
        // launch document does.
        Assert.False(GameModule.Instance!.configError);
    }

    [Fact]
    public void Category_and_level_names_that_could_leave_their_folder_are_refused()
    {
        // Only the bad entry is dropped; its neighbours stay, and ok_2 shows that digits and
        // underscores are accepted.
        Publish("cc", "cc", "{\"data\":[{\"n\":\"animals\"},{\"n\":\"../../escape\"},{\"n\":\"ok_2\"}]}");
        // The cid becomes a file name when the list is stored, so it needs the same check as the
        // category names.
        Publish("lc", "animals", "{\"cid\":\"../animals\",\"data\":[{\"n\":\"a1\",\"b\":0,\"u\":0}]}");
        var player = Launch();
        Assert.Equal(new[] { "animals", "ok_2" }, player.categoryConfig!.data.Select(c => c.n));
        Assert.Empty(player.GetLevelList("../../escape"));
        player.GetLevelList("animals");
        game.RunUntil(() => !player.IsCateLoading("animals") && site.Paths.Contains("/a/lc/animals.dat"));
        // This is where data/config/../animals.dat would end up if the cid were used as it stands.
        Assert.False(File.Exists(Path.Combine(game.Persistent, "data", "animals.dat")));
        // The refused list is not kept in memory either.
        Assert.Empty(player.GetLevelList("animals"));
    }
}
