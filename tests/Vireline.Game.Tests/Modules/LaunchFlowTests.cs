/*
 * Runs the whole launch against a local site. Loading scene 0 creates a TestLaunch, whose Start
 * initialises the modules and whose Update loads scene 1 once the player module is ready without a
 * configuration error. The test constructor registers that scene and publishes the three
 * configuration files, and each test then steps frames with RunUntil until the scene or the dialog
 * list changes.
 */
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

/// <summary>A launch scene that starts the modules as the game's launch does and hands over when loading is done.</summary>
public sealed class TestLaunch : Behaviour
{
    /// <summary>
    /// Static because every relaunch creates a new TestLaunch. The test constructor sets it to zero
    /// so that counts do not carry over between tests.
    /// </summary>
    public static int starts;

    protected override void Start()
    {
        starts++;
        MessageModule.Instance!.Init();
        GameModule.Instance!.Init();
        PlayerModule.Instance!.Init();
    }

    protected override void Update()
    {
        var player = PlayerModule.Instance;
        var gm = GameModule.Instance;
        // The scene check stops further load requests once the gallery is active.
        if (player is { IsInited: true } && gm is { configError: false } && SceneManager.activeSceneIndex == 0)
            SceneManager.LoadScene(1);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class LaunchFlowTests : IDisposable
{
    private readonly LoopbackSite site = new();
    private readonly GameHarness game;

    public LaunchFlowTests()
    {
        game = new GameHarness(site.Origin);
        TestLaunch.starts = 0;
        // Takes the place of the harness's own scene 0, so it has to add "launch" to the list
        // itself.
        SceneManager.RegisterScene(0, () => { game.launches.Add("launch"); new ScreenObject("launch").AddComponent<TestLaunch>(); });
        Publish("gc", "gc", "{\"nc\":[]}");
        Publish("cc", "cc", "{\"data\":[{\"n\":\"animals\"}]}");
        Publish("dc", "dc", "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0}]}");
    }

    public void Dispose()
    {
        game.Dispose();
        site.Dispose();
    }

    private void Publish(string folder, string name, string json)
    {
        // The .dat file is the gzipped JSON, while the .ck file holds the MD5 of the JSON before
        // compression. Both must be published from the same text to match.
        site.Put($"/a/{folder}/{name}.dat", ExternalTool.RunOk("gzip", new[] { "-c" }, Encoding.UTF8.GetBytes(json)));
        site.Put($"/a/{folder}/{name}.ck", ArchiveUtility.MD5(json)!);
    }

    [Fact]
    public void The_launch_chain_loads_everything_and_hands_over_to_the_gallery()
    {
        SceneManager.LoadScene(0);
        game.RunUntil(() => SceneManager.activeSceneIndex == 1);
        Assert.Equal(new[] { "launch", "gallery" }, game.launches);
        Assert.Equal(1, PlayerModule.Instance!.CategoryCount);
        Assert.Equal(0, GameModule.Instance!.failCount);
        // Six requests are a .dat and a .ck for each of gc, cc and dc.
        Assert.Equal(6, site.Paths.Count);
    }

    [Fact]
    public void A_failing_server_relaunches_five_times_then_tells_the_player_and_recovers_after()
    {
        // Only dc.dat is replaced, so the other configuration files still load and this one alone
        // makes each launch fail.
        site.Put("/a/dc/dc.dat", "down for maintenance", status: 503);
        SceneManager.LoadScene(0);
        game.RunUntil(() => game.dialogs.Count == 1);
        // The first launch plus five relaunches make six starts. The sixth failure shows the
        // dialog instead of relaunching.
        Assert.Equal(6, TestLaunch.starts);
        Assert.Equal(("LOAD_ERROR", true), game.dialogs[0]);
        Assert.Equal(0, SceneManager.activeSceneIndex);

        // The player confirms (the dialog relaunches) once the server is back.
        Publish("dc", "dc", "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0}]}");
        GameModule.Instance!.Relaunch();
        game.RunUntil(() => SceneManager.activeSceneIndex == 1);
        // A successful load sets the failure count back to 0, so a later fault gets its full set
        // of relaunches again.
        Assert.Equal(0, GameModule.Instance.failCount);
        Assert.Equal("d0", PlayerModule.Instance!.GetDailyLevel(0)!.n);
    }

    [Fact]
    public void Every_archive_the_game_writes_deciphers_with_openssl_to_the_record_it_holds()
    {
        // The launch writes the three configuration archives, and the calls after it write the
        // player and progress archives, so every file listed below exists before it is read.
        SceneManager.LoadScene(0);
        game.RunUntil(() => SceneManager.activeSceneIndex == 1);
        var player = PlayerModule.Instance!;
        player.UpdateLevelProgress("c1", 12);
        player.SaveProgressArchive();
        player.AddOrRemoveFavList("c1");
        player.AddQuitLevelCount();
        var progress = new Vireline.GamePlay.PaintProgress { usedTime = 3 };
        progress.AddFilled(4);
        ArchiveUtility.SaveArchive(progress, PlayerModule.PngDir + "c1", "pp.arc", true);

        // Paths are relative to the persistent data folder. The statistics are serialised from the
        // live object, the others are compared with literal JSON, so a change in field order or
        // naming fails here.
        var expected = new Dictionary<string, string>
        {
            ["data/player/s_arc"] = JsonMapping.ToJson(player.statArchive),
            ["data/player/p_arc"] = "{\"c1\":12}",
            ["data/player/f_arc"] = "[\"c1\"]",
            ["data/game/c1/pp.arc"] = "{\"finishedZones\":[4],\"usedTime\":3,\"usedTips\":0}",
            ["data/config/gc.dat"] = "{\"nc\":[]}",
            ["data/config/cc.dat"] = "{\"data\":[{\"n\":\"animals\"}]}",
            ["data/config/dc.dat"] = "{\"sd\":\"01/01/2026\",\"data\":[{\"n\":\"d0\",\"b\":0,\"u\":0}]}",
        };
        var (key, iv) = ArchiveCipher.DeriveKeyAndIv(DeploymentSettings.Current.ArchivePassPhrase);
        foreach (var (file, json) in expected)
        {
            var cipher = File.ReadAllBytes(Path.Combine(game.Persistent, file));
            // The key and IV are passed in hex, so openssl derives nothing itself and expects no
            // salt header. DES is in its legacy provider, which has to be named along with the
            // default one, and -A reads the base64 as a single line.
            var plain = ExternalTool.RunOk("openssl", new[]
            {
                "enc", "-d", "-des-cbc", "-provider", "legacy", "-provider", "default", "-base64", "-A",
                "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-nosalt",
            }, cipher);
            Assert.Equal(json, Encoding.UTF8.GetString(plain));
        }
    }
}
