/*
 * Drives PlayerModule against real files in the harness's persistent folder and checks what it
 * remembers between launches. A test takes the module from NewPlayer with its clocks replaced,
 * calls LoadArchive to create or read the three encrypted archives (statistics, percentages,
 * favourites), and changes state through the module's own methods. A further LoadArchive stands
 * for the next launch, so what holds after it came from disk. Percentages set by
 * UpdateLevelProgress need SaveProgressArchive before that reload, while favourites and counters
 * are expected to survive without it.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Modules;

/// <summary>
/// The module instance, GameServices.Current and Preferences are static, and xUnit does not run
/// tests of one collection in parallel with each other, so these cases cannot disturb one another's
/// state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayerArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case starts with its own harness
    /// and with the clock at its initial value.
    /// </summary>
    private readonly GameHarness game = new();
    /// <summary>
    /// Thirty minutes before midnight UTC, so a change of day is only a small step away. The clock
    /// lambdas read this field when called, so assigning it moves time for a player already handed
    /// out.
    /// </summary>
    private DateTime now = new(2026, 12, 22, 23, 30, 0, DateTimeKind.Utc);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Only swaps the clocks and does not load the archive, which lets some tests check behaviour
    /// without one. It has to run before LoadArchive, because a new archive takes its first login
    /// time from the clock.
    /// </summary>
    private PlayerModule NewPlayer()
    {
        var player = PlayerModule.Instance!;
        player.utcNow = () => now;
        // The local time depends on the time zone of the machine, so the expected values in these
        // tests are UTC ones.
        player.localNow = () => now.ToLocalTime();
        return player;
    }

    private string PlayerFile(string name) => Path.Combine(game.Persistent, "data", "player", name);

    [Fact]
    public void First_launch_creates_the_three_archives_with_the_creation_values()
    {
        var player = NewPlayer();
        player.LoadArchive();
        // The second argument is the failure message, so a failing run names the missing archive.
        foreach (var f in new[] { "s_arc", "p_arc", "f_arc" }) Assert.True(File.Exists(PlayerFile(f)), f);
        // Reads the file instead of asking the player, which shows that the creation values were
        // written and not merely held in memory.
        var stat = ArchiveUtility.LoadArchive<PlayerStatArchive>(PlayerFile("s_arc"), true)!;
        Assert.Equal((1, 3, true, 0), (stat.openCount, stat.tipsNumber, stat.isFirst, stat.finishCount));
        // DateTime equality compares ticks and ignores the kind, so this literal without a kind
        // equals the UTC clock value.
        Assert.Equal(new DateTime(2026, 12, 22, 23, 30, 0), stat.firstLoginTime);
        Assert.Equal(DateTime.MinValue, stat.lastDailyTime);
        // An empty archive is still a valid encrypted document: an object for the percentages and
        // an array for the favourites, not an empty file.
        Assert.Equal("{}", ArchiveCipher.Decrypt(File.ReadAllText(PlayerFile("p_arc")), DeploymentSettings.DefaultArchivePassPhrase));
        Assert.Equal("[]", ArchiveCipher.Decrypt(File.ReadAllText(PlayerFile("f_arc")), DeploymentSettings.DefaultArchivePassPhrase));
        Assert.Equal((1, 3, true), (player.OpenCount, player.TipsNumber, player.IsFirst));
    }

    [Theory]
    [InlineData("s_arc")]
    [InlineData("p_arc")]
    [InlineData("f_arc")]
    public void A_damaged_archive_is_replaced_by_a_fresh_one_and_the_others_are_kept(string damaged)
    {
        var player = NewPlayer();
        player.LoadArchive();
        // Puts a value into each archive that a fresh one would not hold (percentage 40, favourite
        // c2, open count 7), so the checks below can tell which file was replaced.
        player.UpdateLevelProgress("c1", 40);
        player.SaveProgressArchive();
        player.AddOrRemoveFavList("c2");
        player.OpenCount = 7;
        File.WriteAllText(PlayerFile(damaged), "garbage that is not cipher text");

        // Without this step a fresh first login time would equal the stored one, and the check on
        // FirstLoginTime could not tell a replaced archive from a kept one.
        now = now.AddDays(3);
        player.LoadArchive();
        // A kept archive gives 7 and not 8, so LoadArchive itself does not add to the open count.
        Assert.Equal(damaged == "s_arc" ? 1 : 7, player.OpenCount);
        Assert.Equal(damaged == "s_arc" ? now : new DateTime(2026, 12, 22, 23, 30, 0), player.FirstLoginTime);
        Assert.Equal(damaged == "p_arc" ? 0 : 40, player.GetLevelProgress("c1"));
        Assert.Equal(damaged != "f_arc", player.IsLevelFav("c2"));
        Assert.NotNull(ArchiveUtility.LoadArchive<PlayerStatArchive>(PlayerFile("s_arc"), true));
        // The damaged file is kept beside the fresh one, untouched; the sound ones get no such copy.
        Assert.Equal("garbage that is not cipher text", File.ReadAllText(PlayerFile(damaged + ".damaged")));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PlayerFile(damaged))!, "*.damaged"));
    }

    [Fact]
    public void Stored_statistics_missing_members_keep_zero_values()
    {
        // LoadArchive has not run yet, so the folder may not exist and the write below would fail.
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerFile("s_arc"))!);
        File.WriteAllText(PlayerFile("s_arc"), ArchiveCipher.Encrypt("{\"finishCount\":4,\"future\":1}", DeploymentSettings.DefaultArchivePassPhrase));
        var player = NewPlayer();
        player.LoadArchive();
        // Members absent from the stored text take the default of their type, not the creation
        // values 1, 3 and true, which belong to a new file only. The unknown member "future" is
        // ignored and does not make the archive count as damaged.
        Assert.Equal((4, 0, 0, false), (player.FinishCount, player.OpenCount, player.TipsNumber, player.IsFirst));
    }

    /// <summary>
    /// The lists shown to the player follow the order of the map, so a save and reload must not
    /// reshuffle it. The expected order rests on how the map reuses freed slots; exchanging it for
    /// another collection type can change the result.
    /// </summary>
    [Fact]
    public void Percentages_keep_map_order_across_removals_and_launches()
    {
        var player = NewPlayer();
        player.LoadArchive();
        foreach (var (level, p) in new[] { ("a", 10), ("b", 20), ("c", 30), ("d", 40) }) player.UpdateLevelProgress(level, p);
        player.RemoveRecord("b", false);
        player.RemoveRecord("d", false);
        player.UpdateLevelProgress("e", 50);   // takes d's freed slot (freed last)
        player.UpdateLevelProgress("f", 60);   // takes b's
        player.UpdateLevelProgress("g", 70);   // after the last entry
        // c already has an entry, so finishing raises 30 to 100 in place and c stays third in the
        // text.
        player.FinishLevel("c");
        player.SaveProgressArchive();
        var text = ArchiveCipher.Decrypt(File.ReadAllText(PlayerFile("p_arc")), DeploymentSettings.DefaultArchivePassPhrase);
        Assert.Equal("{\"a\":10,\"f\":60,\"c\":100,\"e\":50,\"g\":70}", text);

        player.LoadArchive();
        // After the reload the state follows from the percentage: 100 moves c to the finished
        // list, the lower ones stay in progress in map order, and an unknown or empty name is
        // Normal.
        Assert.Equal(new[] { "a", "f", "e", "g" }, player.GetInProgressList());
        Assert.Equal(new[] { "c" }, player.GetFinishedList());
        Assert.Equal(LevelState.Finished, player.GetLevelState("c"));
        Assert.Equal(LevelState.InProgress, player.GetLevelState("a"));
        Assert.Equal(LevelState.Normal, player.GetLevelState("zz"));
        Assert.Equal(LevelState.Normal, player.GetLevelState(""));
    }

    /// <summary>
    /// Values out of range are ignored and not clamped: 250 leaves 0, not 100. The two limits are
    /// refused as well, so a picture reaches 100 through FinishLevel or RepairLevelProgress
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-3)]
    [InlineData(250)]
    public void Percentages_outside_1_to_99_change_nothing(int value)
    {
        var player = NewPlayer();
        player.LoadArchive();
        player.UpdateLevelProgress("a", value);
        Assert.Equal(0, player.GetLevelProgress("a"));
        Assert.Empty(player.GetInProgressList());
    }

    [Fact]
    public void A_picture_finished_by_its_first_zone_has_no_percentage_until_repaired()
    {
        var player = NewPlayer();
        player.LoadArchive();
        // No UpdateLevelProgress came before, so there is no entry to raise to 100. The finished
        // state lives in memory only and is gone after the reload, although the finish was
        // counted.
        player.FinishLevel("one");
        player.SaveProgressArchive();
        Assert.Equal(1, player.FinishCount);
        Assert.Equal(LevelState.Finished, player.GetLevelState("one"));

        player.LoadArchive();
        Assert.Equal(LevelState.Normal, player.GetLevelState("one"));
        player.RepairLevelProgress("one");
        Assert.Equal(100, player.GetLevelProgress("one"));
        // The repair counts as a finish too, so the count goes from 1 to 2 for the same picture.
        Assert.Equal(2, player.FinishCount);
        // No SaveProgressArchive comes before this reload, so the repair has to write the
        // percentage itself.
        player.LoadArchive();
        Assert.Equal(LevelState.Finished, player.GetLevelState("one"));
        Assert.True(player.IsLevelFinished("one"));
    }

    [Fact]
    public void Removing_a_record_deletes_its_progress_and_optionally_its_package_but_keeps_the_favourite()
    {
        var player = NewPlayer();
        player.LoadArchive();
        var removedTextures = new List<string>();
        GameServices.Current.RemoveTexture = removedTextures.Add;
        player.UpdateLevelProgress("c5", 30);
        player.AddOrRemoveFavList("c5");
        // Plants one-byte files so that there is something to delete; only their presence matters
        // here, not their content.
        ArchiveUtility.SaveZip(new byte[] { 1 }, PlayerModule.CacheDir + "c5", "dat");
        ArchiveUtility.SavePng(new byte[] { 1 }, PlayerModule.PngDir + "c5", "thumbnail.png");

        player.RemoveRecord("c5", false);
        Assert.True(File.Exists(PlayerModule.CacheDir + "c5/dat"));
        Assert.False(Directory.Exists(PlayerModule.PngDir + "c5"));
        Assert.True(player.IsLevelFav("c5"));
        Assert.Equal(0, player.GetLevelProgress("c5"));
        Assert.Equal(new[] { "c5" }, removedTextures);

        // The progress entry is already gone at this point, yet the package is still deleted, so
        // removal of the package must not depend on finding a record.
        player.RemoveRecord("c5", true);
        Assert.False(Directory.Exists(PlayerModule.CacheDir + "c5"));
    }

    [Fact]
    public void Favourites_go_to_the_front_and_toggle()
    {
        var player = NewPlayer();
        player.LoadArchive();
        player.AddOrRemoveFavList("a");
        player.AddOrRemoveFavList("b");
        player.AddOrRemoveFavList("c");
        Assert.Equal(new[] { "c", "b", "a" }, player.GetFavList());
        player.AddOrRemoveFavList("a");
        Assert.Equal(new[] { "c", "b" }, player.GetFavList());
        Assert.False(player.IsLevelFav("a"));
        player.AddOrRemoveFavList("a");
        // A favourite added again goes to the front and does not return to its former place at the
        // end.
        Assert.Equal(new[] { "a", "c", "b" }, player.GetFavList());
        Assert.Equal(3, player.FavLevelCount);

        player.LoadArchive();
        Assert.Equal(new[] { "a", "c", "b" }, player.GetFavList());
        Assert.True(player.IsLevelFav("b"));
    }

    /// <summary>
    /// A null preference means the key is absent. Without a rate value two finishes are enough.
    /// With rate 0 the count must be at least five above the last stored one: 7 - 2 = 5 passes, 6 -
    /// 2 = 4 does not, and an absent last value counts as 0. Only a pass with rate 0 stores a new
    /// last value.
    /// </summary>
    public static TheoryData<int?, int, int?, bool, int?> RateCases => new()
    {
        // rate pref, finishCount, lastrate pref, expected, lastrate afterwards
        { null, 2, null, true, null },
        { null, 1, null, false, null },
        { 3, 50, null, false, null },
        { 0, 7, 2, true, 7 },
        { 0, 6, 2, false, 2 },
        { 0, 5, null, true, 5 },
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void Rate_dialog_rule(int? rate, int finishCount, int? lastRate, bool expected, int? lastRateAfter)
    {
        var player = NewPlayer();
        player.LoadArchive();
        // Sets the count directly, so the rule can be tried at 50 finishes without finishing 50
        // pictures.
        player.statArchive!.finishCount = finishCount;
        if (rate is { } r) Preferences.SetInt(RuntimeDef.RateKey, r);
        if (lastRate is { } l) Preferences.SetInt(RuntimeDef.LastRateKey, l);
        Assert.Equal(expected, player.CanShowRateDialog());
        Assert.Equal(lastRateAfter, Preferences.HasKey(RuntimeDef.LastRateKey) ? Preferences.GetInt(RuntimeDef.LastRateKey) : null);
        // The first call stored the current count as the last one, so the difference is now 0.
        // With no rate value nothing is stored, hence the condition.
        if (expected && rate == 0) Assert.False(player.CanShowRateDialog());   // once
    }

    [Fact]
    public void Rate_dialog_without_archive_is_not_shown()
    {
        var player = NewPlayer();
        Assert.False(player.CanShowRateDialog());
    }

    [Fact]
    public void Random_pick_of_the_pictures_in_progress()
    {
        var player = NewPlayer();
        player.LoadArchive();
        Assert.Equal("", player.RandPickInProcess());
        player.UpdateLevelProgress("only", 5);
        Assert.Equal("only", player.RandPickInProcess());
        player.UpdateLevelProgress("second", 5);
        // With two entries the last one is left out of the draw, so only the first can come up; a
        // sole entry is still picked, as shown above.
        for (int i = 0; i < 50; i++) Assert.Equal("only", player.RandPickInProcess());
        player.UpdateLevelProgress("third", 5);
        // Two hundred draws between two candidates make it practically impossible to miss one by
        // chance.
        var seen = Enumerable.Range(0, 200).Select(_ => player.RandPickInProcess()).ToHashSet();
        Assert.Equal(new HashSet<string> { "only", "second" }, seen);
        Assert.Equal("third", player.GetInProgressLevelName(2));
        // Index 3 equals the number of entries; both this and a negative index give an empty name
        // and do not throw.
        Assert.Equal("", player.GetInProgressLevelName(3));
        Assert.Equal("", player.GetInProgressLevelName(-1));
    }

    [Fact]
    public void Daily_visit_flag_turns_at_utc_midnight()
    {
        var player = NewPlayer();
        Assert.True(player.CheckDaily());   // without archive
        player.LoadArchive();
        Assert.True(player.CheckDaily());
        player.UpdateLastDailyTime();
        Assert.False(player.CheckDaily());
        // The rule compares calendar days, not elapsed time: the visit was at 23:30, 23:59:59 is
        // still the same day, and one second later the flag turns after only thirty minutes.
        now = new DateTime(2026, 12, 22, 23, 59, 59, DateTimeKind.Utc);
        Assert.False(player.CheckDaily());
        now = new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(player.CheckDaily());
        // Loading does not record a visit; only UpdateLastDailyTime does, and its value survives
        // the next load.
        player.LoadArchive();
        Assert.True(player.CheckDaily());
        player.UpdateLastDailyTime();
        player.LoadArchive();
        Assert.False(player.CheckDaily());
        Assert.Equal(new DateTime(2026, 12, 23), player.statArchive!.lastDailyTime);
    }

    [Fact]
    public void Counters_and_session_timer()
    {
        var player = NewPlayer();
        Assert.Equal(0, player.QuitCount);
        player.QuitCount = 5;                 // without archive nothing happens
        player.LoadArchive();
        player.AddQuitLevelCount();
        player.AddQuitLevelCount();
        player.AddEnterLevelCount();
        player.AddFinishLevelCount();
        // Each quit raises both the session field and the stored QuitCount. The total is 2 and not
        // 7, which confirms that the assignment of 5 before loading was dropped.
        Assert.Equal((2, 1, 1, 2), (player.quitLevelCount, player.enterLevelCount, player.finishLevelCount, player.QuitCount));
        player.LoadArchive();
        Assert.Equal(2, player.QuitCount);
        player.ResetSessionTimer();
        now = now.AddSeconds(90.9);
        // The interval is cut to whole seconds, not rounded: 90.9 gives 90.
        Assert.Equal(90, player.GetSessionInterval());
    }

    [Fact]
    public void A_failed_save_posts_the_localised_disk_warning()
    {
        MessageModule.Instance!.Init();
        // Other keys come back unchanged, so a wrong key would show up in the collected text.
        GameServices.Current.ResolveLocale = key => key == "DISK_WARNING" ? "The disk is full" : key;
        var texts = new List<string>();
        MessageModule.Instance.AddMessageHandler(MessageNames.WarningDialog, (_, e) => texts.Add((string)((OneEventArgs)e!).arg!));
        var player = NewPlayer();
        player.LoadArchive();
        var dir = Path.Combine(game.Persistent, "data", "player");
        Directory.Delete(dir, true);
        // A file with the folder's name makes a write below that path fail without relying on
        // permissions, which a privileged user could bypass.
        File.WriteAllText(dir, "a file where the player folder should be");
        player.AddOrRemoveFavList("a");
        Assert.Equal(new[] { "The disk is full" }, texts);
        Assert.True(player.IsLevelFav("a"));   // the state in memory stays
    }
}
