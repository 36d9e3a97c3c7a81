/*
 * Tests ImageLoadModule with a fake fetcher, so each load stays in flight until the test finishes
 * it with Succeed, Fail or Undecodable. Requester plays the part of a gallery tile: Show asks for
 * a level, Hide cancels and releases it. Fetch starts and deliveries go into the one events list,
 * which is how tests check their relative order. After finishing a fetch a test steps frames
 * before it looks at the result, because the loader completes its work as the game runs.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Gallery;

/// <summary>The thumbnail queue: admission, waiting order, cancellation and the three sources, with fetches finished by hand.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ImageLoadQueueTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly List<string> events = new();
    private readonly FakeFetcher fetcher;
    private readonly ImageLoadModule loader;

    /// <summary>
    /// Field initialisers run before this body, so the game harness already exists when the
    /// module's Instance is read.
    /// </summary>
    public ImageLoadQueueTests()
    {
        fetcher = new FakeFetcher(events);
        loader = ImageLoadModule.Instance!;
        loader.Init();
    }

    public void Dispose()
    {
        fetcher.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Owns one task and reuses it for each request, as a recycled tile would. The number n is the
    /// task's key, so the queue is keyed by requester and not by level.
    /// </summary>
    private sealed class Requester
    {
        public readonly ImageLoadTask task;
        public readonly List<Texture2D> received = new();

        public Requester(int n, List<string> events)
        {
            task = new ImageLoadTask(n.ToString(), 1, tex =>
            {
                received.Add(tex);
                events.Add($"deliver {n} {tex.name}");
            });
        }

        public void Show(string level)
        {
            // The level is set on the shared task before the request. If the task is already
            // waiting, its entry therefore picks up the new level too.
            task.level = level;
            task.module!.LoadPreviewImage(task);
        }

        public void Hide()
        {
            // UnMarkUse releases whatever level the task holds now, so Hide must be called before
            // Show moves the task to another level.
            task.Cancel();
            task.module!.UnMarkUse(task.level);
        }
    }

    private List<Requester> Requesters(int count) => Enumerable.Range(1, count).Select(n => new Requester(n, events)).ToList();

    private void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++) game.app.StepFrame();
    }

    /// <summary>
    /// Keys of the waiting tasks in slot order, joined by spaces. They are requester numbers, so
    /// "11 13" means requesters 11 and 13.
    /// </summary>
    private string Waiting => string.Join(" ", loader.waitingTaskList.KeysInOrder());

    [Fact]
    public void Eleven_requesters_start_ten_loads_and_the_eleventh_starts_before_the_first_callback()
    {
        // Ten loads may run at once, so L1 to L10 start and requester 11 waits.
        var r = Requesters(11);
        for (int i = 0; i < 11; i++) r[i].Show("L" + (i + 1));

        Assert.Equal(10, fetcher.started.Count);
        Assert.Equal(10, loader.runningTaskList.Count);
        Assert.Equal("11", Waiting);

        // Clearing here leaves just the events caused by finishing L1. The slot is handed to L11
        // before requester 1 gets its picture, and the running count stays at ten.
        events.Clear();
        fetcher.For("server L1").Succeed();
        Frames();
        Assert.Equal(new[] { "fetch server L11", "deliver 1 L1" }, events);
        Assert.Empty(loader.waitingTaskList.KeysInOrder());
        Assert.Equal(10, loader.runningTaskList.Count);
        Assert.True(loader.IsInPool("L1"));
        Assert.True(loader.IsInHash("L1"));
    }

    [Fact]
    public void Waiting_entries_keep_slot_order_and_a_newcomer_takes_the_freed_slot()
    {
        var r = Requesters(14);
        for (int i = 0; i < 13; i++) r[i].Show("L" + (i + 1));
        Assert.Equal("11 12 13", Waiting);

        // Indexes are one below the keys: r[11] is requester 12. Hiding it leaves a hole between
        // 11 and 13, which requester 14 then fills, giving "11 14 13" and not "11 13 14".
        r[11].Hide();
        Assert.Equal("11 13", Waiting);
        r[13].Show("L14");
        Assert.Equal("11 14 13", Waiting);

        // Asking again while waiting keeps the one entry, which follows the requester's new level.
        r[10].Show("L99");
        Assert.Equal("11 14 13", Waiting);

        events.Clear();
        // Finishing L2 frees one running slot. The front entry, requester 11, takes it and loads
        // L99, the level it last asked for, not L11.
        fetcher.For("server L2").Succeed();
        Frames();
        Assert.Equal("fetch server L99", events[0]);
        Assert.Equal("14 13", Waiting);
    }

    [Fact]
    public void Asking_again_for_the_level_in_flight_starts_no_second_load_and_it_delivers_even_after_a_cancel()
    {
        var r = Requesters(1)[0];
        r.Show("A");
        // Hiding marks the running task cancelled, and asking for the same level again clears that
        // mark. The fetch already in flight then serves the second request, so one fetch gives one
        // delivery.
        r.Hide();
        Assert.True(r.task.isCanceled);
        r.Show("A");
        Assert.False(r.task.isCanceled);
        Assert.Single(fetcher.started);

        fetcher.For("server A").Succeed();
        Frames();
        Assert.Single(r.received);
        Assert.Equal("A", r.received[0].name);
    }

    [Fact]
    public void A_load_cancelled_in_flight_destroys_its_texture_saves_nothing_and_frees_its_slot()
    {
        var r = Requesters(11);
        for (int i = 0; i < 11; i++) r[i].Show("L" + (i + 1));
        // Cancelling does not stop the fetch. The result still arrives and is thrown away on
        // completion: no delivery, no pool entry and no cache file, but the slot passes to L11.
        r[0].Hide();
        var tex = fetcher.For("server L1").Succeed();
        Frames();

        Assert.True(tex.IsDestroyed);
        Assert.Empty(r[0].received);
        Assert.False(loader.IsInPool("L1"));
        Assert.False(File.Exists(Path.Join(ImageLoadModule.CachePath + "L1", "L1.png")));
        Assert.Contains("fetch server L11", events);
        Assert.True(fetcher.For("server L1").disposed);
    }

    [Fact]
    public void A_waiting_task_that_never_ran_leaves_the_queue_on_cancel_and_never_loads()
    {
        var r = Requesters(11);
        for (int i = 0; i < 11; i++) r[i].Show("L" + (i + 1));
        Assert.False(r[10].task.isRunning);
        // A waiting task has no fetch to wait for, so cancelling removes its entry straight away.
        // Freeing a slot afterwards must not bring it back.
        r[10].Hide();
        Assert.Empty(loader.waitingTaskList.KeysInOrder());

        fetcher.For("server L1").Succeed();
        Frames();
        Assert.DoesNotContain("fetch server L11", events);
    }

    [Fact]
    public void A_requester_that_switches_level_discards_the_earlier_load_and_gets_the_new_one()
    {
        var r = Requesters(1)[0];
        r.Show("A");
        r.Hide();
        r.Show("B");
        // The cancelled load of A keeps its slot until its fetch ends, so one requester holds two
        // running entries for a while.
        Assert.Equal(2, loader.runningTaskList.Count);

        // A's result must not reach the requester, whose task now stands for B, so its texture is
        // destroyed instead.
        var a = fetcher.For("server A").Succeed();
        Frames();
        Assert.True(a.IsDestroyed);
        Assert.False(loader.IsInPool("A"));
        Assert.Empty(r.received);

        fetcher.For("server B").Succeed();
        Frames();
        Assert.Equal(new[] { "B" }, r.received.Select(t => t.name));
        Assert.Empty(loader.runningTaskList);
    }

    [Fact]
    public void An_empty_level_does_nothing()
    {
        var r = Requesters(1)[0];
        r.Show("");
        Assert.Empty(fetcher.started);
        Assert.Empty(loader.runningTaskList);
        Assert.Empty(r.received);
    }

    [Fact]
    public void A_pooled_picture_is_delivered_inside_the_request_and_counted()
    {
        var r = Requesters(2);
        r[0].Show("A");
        fetcher.For("server A").Succeed();
        Frames();
        events.Clear();
        // No frame is stepped after this request, so the delivery has to happen inside Show. Both
        // requesters get the same texture object, and the use count for A goes from 1 to 2.
        r[1].Show("A");
        Assert.Equal(new[] { "deliver 2 A" }, events);
        Assert.Equal(2, loader.curUseHash["A"]);
        Assert.Same(r[0].received[0], r[1].received[0]);
    }

    /// <summary>
    /// The order is the player's own thumbnail, then the cache, then the server. The first row has
    /// both files on disk and must still pick the player's.
    /// </summary>
    [Theory]
    [InlineData(true, true, "player P")]
    [InlineData(false, true, "cache P")]
    [InlineData(true, false, "player P")]
    [InlineData(false, false, "server P")]
    public void The_first_existing_source_is_read(bool player, bool cache, string expected)
    {
        if (player) TestPng.Write(Path.Join(ImageLoadModule.DataGamePath + "P", "thumbnail.png"), TestPng.Bytes(2, 2));
        if (cache) TestPng.Write(Path.Join(ImageLoadModule.CachePath + "P", "P.png"), TestPng.Bytes(2, 2));
        Requesters(1)[0].Show("P");
        Assert.Equal(new[] { "fetch " + expected }, events);
    }

    [Fact]
    public void A_download_is_saved_to_the_cache_and_read_from_there_next_time()
    {
        var r = Requesters(1)[0];
        r.Show("D");
        var fetch = fetcher.For("server D");
        fetch.Succeed();
        Frames();
        var cached = Path.Join(ImageLoadModule.CachePath + "D", "D.png");
        Assert.Equal(fetch.bytes, File.ReadAllBytes(cached));

        r.Hide();
        // Hide releases the use but the texture can stay in the pool, which would answer the next
        // request without a fetch. Removing it forces the loader back to the file on disk.
        loader.RemoveTexture("D");
        r.Show("D");
        Assert.Equal("fetch cache D", events.Last());
    }

    [Theory]
    [InlineData(true, "cache U")]
    [InlineData(false, "server U")]
    public void An_undecodable_local_file_is_deleted_and_the_next_request_falls_through(bool hasCache, string next)
    {
        var playerFile = Path.Join(ImageLoadModule.DataGamePath + "U", "thumbnail.png");
        TestPng.Write(playerFile, new byte[] { 9, 9, 9 });
        if (hasCache) TestPng.Write(Path.Join(ImageLoadModule.CachePath + "U", "U.png"), TestPng.Bytes(2, 2));
        var r = Requesters(1)[0];
        r.Show("U");
        // The failed decode is what deletes the player's file. With it gone, the second request
        // moves on to the cache if there is a file there, otherwise to the server.
        fetcher.For("player U").Undecodable();
        Frames();
        Assert.False(File.Exists(playerFile));
        Assert.Empty(r.received);
        Assert.Empty(loader.runningTaskList);

        r.Show("U");
        Assert.Equal("fetch " + next, events.Last());
    }

    [Fact]
    public void A_network_error_stores_nothing_and_the_next_request_asks_the_server_again()
    {
        var r = Requesters(1)[0];
        r.Show("N");
        fetcher.For("server N").Fail();
        Frames();
        Assert.Empty(r.received);
        // Not even the level's folder is created on a failed download, so nothing on disk can be
        // mistaken for a cached picture next time.
        Assert.False(Directory.Exists(ImageLoadModule.CachePath + "N"));
        Assert.Empty(loader.runningTaskList);
        r.Show("N");
        Assert.Equal(2, events.Count(e => e == "fetch server N"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_level_name_that_would_leave_its_folder_is_refused_and_frees_its_slot(string level)
    {
        var r = Requesters(1)[0];
        // The level name becomes part of a folder path, so names with separators or ".." are
        // refused before a fetch starts. The running list must be empty too, or each refusal would
        // use up one of the ten slots.
        r.Show(level);
        Assert.Empty(fetcher.started);
        Assert.Empty(loader.runningTaskList);
    }

    [Theory]
    [InlineData(2, "TopbarPreview")]
    [InlineData(3, "CatePreview")]
    public void Preview_images_use_the_url_as_key_and_their_own_cache_folder(int type, string folder)
    {
        const string url = "http://127.0.0.1:9/img/banner.jpg";
        var task = new ImageLoadTask("7", type, tex => events.Add("deliver " + tex.name)) { level = url };
        // The pool is keyed by the full URL, while the fetch and the cache file use its last part
        // without the extension: banner.jpg is saved as banner.png.
        loader.LoadPreviewImage(task);
        Assert.Equal("fetch server banner", events.Single());
        fetcher.started[0].Succeed();
        Frames();
        Assert.Equal("deliver " + url, events.Last());
        Assert.True(loader.IsInPool(url));
        var saved = Path.Join(Application.persistentDataPath, "data/config", folder, "banner.png");
        Assert.True(File.Exists(saved));

        loader.RemoveTexture(url);
        loader.LoadPreviewImage(task);
        Assert.Equal("fetch cache banner", events.Last());
    }

    [Fact]
    public void Clear_all_forgets_loads_in_flight_which_still_deliver_into_the_empty_pool()
    {
        var r = Requesters(1)[0];
        r.Show("C");
        // Clearing empties the running list but leaves the fetch itself alive, so its later
        // success is still delivered and put in the pool.
        loader.ClearAll();
        Assert.Empty(loader.runningTaskList);
        fetcher.For("server C").Succeed();
        Frames();
        Assert.Single(r.received);
        Assert.True(loader.IsInPool("C"));
    }

    [Fact]
    public void Removing_a_record_drops_its_texture_through_the_player_module_hook()
    {
        var r = Requesters(1)[0];
        r.Show("R");
        var tex = fetcher.For("server R").Succeed();
        Frames();
        // Goes through the service hook and not the loader directly, which checks that the two are
        // connected. The texture, the pool entry and the use count must go together.
        GameServices.Current.RemoveTexture!("R");
        Assert.True(tex.IsDestroyed);
        Assert.False(loader.IsInPool("R"));
        Assert.False(loader.IsInHash("R"));
    }
}
