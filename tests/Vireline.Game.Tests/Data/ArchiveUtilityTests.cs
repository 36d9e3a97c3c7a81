using System.Text;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

[Collection(StaticStateCollection.Name)]
public sealed class ArchiveUtilityTests : IDisposable
{
    private readonly TempDir temp = new();
    private int warnings;

    public ArchiveUtilityTests()
    {
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        GameServices.Current.ReportDiskWarning = () => warnings++;
    }

    public void Dispose()
    {
        GameServices.Reset();
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        temp.Dispose();
    }

    private static PaintProgress SampleProgress()
    {
        var p = new PaintProgress { usedTime = 42, usedTips = 2 };
        p.AddFilled(5);
        p.AddFilled(1);
        return p;
    }

    [Fact]
    public void Encrypted_archive_round_trips_and_the_file_deciphers_with_openssl()
    {
        var dir = temp["data/game/c0130"];
        ArchiveUtility.SaveArchive(SampleProgress(), dir, "pp.arc", true);
        Assert.Equal(0, warnings);

        var back = ArchiveUtility.LoadArchive<PaintProgress>(Path.Combine(dir, "pp.arc"), true)!;
        Assert.Equal(new[] { 5, 1 }, back.finishedZones);
        Assert.Equal((42, 2), (back.usedTime, back.usedTips));

        var (key, iv) = ArchiveCipher.DeriveKeyAndIv(DeploymentSettings.DefaultArchivePassPhrase);
        var fileText = File.ReadAllText(Path.Combine(dir, "pp.arc"));
        var plain = ExternalTool.RunOk("openssl", new[]
        {
            "enc", "-d", "-des-cbc", "-provider", "legacy", "-provider", "default",
            "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-nosalt",
        }, Convert.FromBase64String(fileText));
        Assert.Equal("{\"finishedZones\":[5,1],\"usedTime\":42,\"usedTips\":2}", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void Archive_enciphered_by_openssl_loads()
    {
        var json = "{\"cid\":\"animals\",\"data\":[{\"n\":\"a1\",\"b\":0,\"u\":0}]}";
        var (key, iv) = ArchiveCipher.DeriveKeyAndIv(DeploymentSettings.DefaultArchivePassPhrase);
        var cipher = ExternalTool.RunOk("openssl", new[]
        {
            "enc", "-des-cbc", "-provider", "legacy", "-provider", "default", "-base64", "-A",
            "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-nosalt",
        }, Encoding.UTF8.GetBytes(json));
        File.WriteAllBytes(temp["animals.dat"], cipher);
        var lc = ArchiveUtility.LoadJsonFile<LevelConfig>(temp["animals.dat"])!;
        Assert.Equal("a1", lc.data.Single().n);
    }

    [Fact]
    public void Plain_archive_is_the_json_text_without_byte_order_mark()
    {
        ArchiveUtility.SaveArchive(new LevelData { n = "x", b = 1, u = 2 }, temp.Path, "plain", false);
        var bytes = File.ReadAllBytes(temp["plain"]);
        Assert.Equal("{\"n\":\"x\",\"b\":1,\"u\":2}", Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Archive_read_with_the_other_cipher_setting_is_none(bool writeEncrypted, bool readEncrypted)
    {
        ArchiveUtility.SaveArchive(SampleProgress(), temp.Path, "pp.arc", writeEncrypted);
        Assert.Null(ArchiveUtility.LoadArchive<PaintProgress>(temp["pp.arc"], readEncrypted));
    }

    [Theory]
    [InlineData("")]
    [InlineData("!!!! not base64")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAA=")]
    public void Damaged_archive_loads_as_none(string content)
    {
        File.WriteAllText(temp["s_arc"], content);
        Assert.Null(ArchiveUtility.LoadArchive<PlayerStatArchive>(temp["s_arc"], true));
    }

    [Fact]
    public void Truncated_archive_loads_as_none()
    {
        ArchiveUtility.SaveArchive(SampleProgress(), temp.Path, "pp.arc", true);
        var text = File.ReadAllText(temp["pp.arc"]);
        File.WriteAllText(temp["pp.arc"], text[..(text.Length / 2)]);
        Assert.Null(ArchiveUtility.LoadArchive<PaintProgress>(temp["pp.arc"], true));
    }

    [Fact]
    public void Missing_archive_and_json_null_load_as_none()
    {
        Assert.Null(ArchiveUtility.LoadArchive<PaintProgress>(temp["none"], true));
        ArchiveUtility.SaveArchive<PaintProgress?>(null, temp.Path, "null", true);
        Assert.Null(ArchiveUtility.LoadArchive<PaintProgress>(temp["null"], true));
    }

    [Fact]
    public void The_pass_phrase_is_a_setting()
    {
        var settings = DeploymentSettings.Load(WriteSettings("{\"archivePassPhrase\":\"a different phrase\"}"), new List<string>());
        DeploymentSettings.Current = settings;
        ArchiveUtility.SaveArchive(SampleProgress(), temp.Path, "pp.arc", true);
        Assert.NotNull(ArchiveUtility.LoadArchive<PaintProgress>(temp["pp.arc"], true));
        var text = File.ReadAllText(temp["pp.arc"]);
        Assert.Contains("usedTime", ArchiveCipher.Decrypt(text, "a different phrase"));

        DeploymentSettings.Current = DeploymentSettings.Defaults();
        Assert.Null(ArchiveUtility.LoadArchive<PaintProgress>(temp["pp.arc"], true));
    }

    private string WriteSettings(string json)
    {
        File.WriteAllText(temp["settings.json"], json);
        return temp["settings.json"];
    }

    [Fact]
    public void Failed_write_keeps_the_previous_good_copy_and_reports_the_disk_warning()
    {
        var dir = temp["player"];
        ArchiveUtility.SaveArchive(SampleProgress(), dir, "pp.arc", true);
        var good = File.ReadAllText(Path.Combine(dir, "pp.arc"));

        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            if (CanWriteInto(dir)) return; // running as a user that ignores permissions; nothing to observe
            ArchiveUtility.SaveArchive(new PaintProgress { usedTime = 1 }, dir, "pp.arc", true);
        }
        finally
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(1, warnings);
        Assert.Equal(good, File.ReadAllText(Path.Combine(dir, "pp.arc")));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Failed_write_of_the_file_keeps_the_previous_good_copy_and_reports_the_disk_warning()
    {
        ArchiveUtility.SaveArchive(SampleProgress(), temp.Path, "pp.arc", true);
        var good = File.ReadAllText(temp["pp.arc"]);
        AtomicFile.beforeRename = _ => throw new IOException("No space left on device");
        try
        {
            ArchiveUtility.SaveArchive(new PaintProgress { usedTime = 1 }, temp.Path, "pp.arc", true);
        }
        finally
        {
            AtomicFile.beforeRename = null;
        }
        Assert.Equal(1, warnings);
        Assert.Equal(good, File.ReadAllText(temp["pp.arc"]));
        Assert.Equal(new[] { "pp.arc" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Folder_that_cannot_be_created_reports_the_disk_warning_once()
    {
        File.WriteAllText(temp["blocker"], "a file where a folder should be");
        ArchiveUtility.SaveArchive(SampleProgress(), temp["blocker/sub"], "pp.arc", true);
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_copy_and_no_stray_file_is_read()
    {
        ArchiveUtility.SaveArchive(SampleProgress(), temp.Path, "pp.arc", true);
        var good = File.ReadAllText(temp["pp.arc"]);
        // An interrupted write leaves at most a hidden temporary beside the archive, never a torn archive.
        var stream = new ThrowingStream(bytesBeforeFailure: 3);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteFromStream(temp["pp.arc"], stream, 1 << 20));
        Assert.Equal(good, File.ReadAllText(temp["pp.arc"]));
        Assert.Equal(new[] { "pp.arc" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Png_and_zip_write_failures_are_logged_with_their_tags_and_keep_the_old_file()
    {
        var lines = new List<string>();
        Action<Vireline.Engine.Services.LogLevel, string> sink = (_, line) => { lock (lines) lines.Add(line); };
        Vireline.Engine.Services.Log.AddSink(sink);
        try
        {
            File.WriteAllText(temp["blocker"], "x");
            ArchiveUtility.SavePng(new byte[] { 1 }, temp["blocker/d"], "thumbnail.png");
            ArchiveUtility.SaveZip(new byte[] { 1 }, temp["blocker/d"], "dat");
        }
        finally
        {
            Vireline.Engine.Services.Log.RemoveSink(sink);
        }
        Assert.Contains(lines, l => l.StartsWith("[ArchiveUtility] SavePng, e = "));
        Assert.Contains(lines, l => l.StartsWith("[ArchiveUtility] SaveZip failed. e = "));
        Assert.Equal(0, warnings);
    }

    [Fact]
    public void String_files_are_written_whole_and_read_back_exactly()
    {
        ArchiveUtility.SaveStringFile(temp["config"], "gc.ck", "0123456789abcdef0123456789abcdef\n");
        Assert.Equal("0123456789abcdef0123456789abcdef\n", ArchiveUtility.LoadStringFile(temp["config/gc.ck"]));
        ArchiveUtility.SaveStringFile(temp["config"], "gc.ck", null);
        Assert.Equal(0, new FileInfo(temp["config/gc.ck"]).Length);
        Assert.Equal("", ArchiveUtility.LoadStringFile(temp["config/missing.ck"]));
    }

    [Fact]
    public void Removal_of_files_and_folders()
    {
        ArchiveUtility.SaveZip(new byte[] { 1, 2 }, temp["cache/c1"], "dat");
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(temp["cache/c1/dat"]));
        ArchiveUtility.DelArchive(temp["cache/c1/dat"]);
        ArchiveUtility.DelArchive(temp["cache/c1/dat"]);
        Assert.False(File.Exists(temp["cache/c1/dat"]));
        ArchiveUtility.DelDir(temp["cache"]);
        ArchiveUtility.DelDir(temp["cache"]);
        Assert.False(Directory.Exists(temp["cache"]));
    }

    [Fact]
    public void Level_addresses_are_built_on_the_level_base()
    {
        var settings = DeploymentSettings.Defaults();
        Assert.True(settings.TrySetContentOrigin("http://127.0.0.1:8123", out _));
        DeploymentSettings.Current = settings;
        Assert.Equal("http://127.0.0.1:8123/dat/c0130/c0130.dat", ArchiveUtility.LevelDataUrl("c0130"));
        Assert.Equal("http://127.0.0.1:8123/dat/c0130/c0130.png", ArchiveUtility.LevelPngUrl("c0130"));
    }

    /// <summary>What is in the player's archive file, and what loading it leaves beside it.</summary>
    public static TheoryData<string, bool, bool> StoredArchives() => new()
    {
        { "sound", true, false },
        { "one flipped byte", false, true },
        { "cut short", false, true },
        { "the JSON null", false, true },
        { "missing", false, false },
    };

    [Theory]
    [MemberData(nameof(StoredArchives))]
    public void A_damaged_archive_is_kept_aside_before_the_game_starts_afresh(string stored, bool read, bool setAside)
    {
        var path = temp["player/p_arc"];
        ArchiveUtility.SaveArchive(new Dictionary<string, int> { ["c0001"] = 40, ["c0002"] = 100 }, temp["player"], "p_arc", true);
        ArchiveUtility.SaveArchive(new Dictionary<string, int> { ["old"] = 1 }, temp["player"], "older", true);
        File.Copy(temp["player/older"], path + ".damaged");
        var text = File.ReadAllText(path);
        switch (stored)
        {
            case "one flipped byte": text = text[..10] + (text[10] == 'A' ? 'B' : 'A') + text[11..]; break;
            case "cut short": text = text[..(text.Length / 2)]; break;
            case "the JSON null": text = ArchiveUtility.DESEncryption("null", DeploymentSettings.DefaultArchivePassPhrase); break;
        }
        if (stored == "missing") File.Delete(path);
        else File.WriteAllText(path, text);

        var back = ArchiveUtility.LoadArchiveOrSetAside<Dictionary<string, int>>(path, true);

        Assert.Equal(read, back is not null);
        Assert.Equal(read, File.Exists(path));
        // The damaged file is kept byte for byte (replacing an older damaged copy); a sound one is left alone.
        Assert.Equal(setAside ? text : File.ReadAllText(temp["player/older"]), File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void The_sweep_removes_only_what_an_interrupted_write_left()
    {
        var data = temp["data"];
        Directory.CreateDirectory(temp["data/game/c0001"]);
        Directory.CreateDirectory(temp["data/cache/c0002"]);
        var left = new[] { "data/game/c0001/.pp.arc.0123456789ab.tmp", "data/cache/c0002/.dat.ba9876543210.tmp", "data/.s_arc.00000000ffff.tmp" };
        var kept = new[] { "data/game/c0001/pp.arc", "data/.hidden.tmp", "data/cache/c0002/.dat.XYZ.tmp", "data/cache/c0002/dat.0123456789ab.tmp",
            "data/game/c0001/.pp.arc.0123456789abc.tmp", "data/picture.tmp" };
        foreach (var f in left.Concat(kept)) File.WriteAllText(temp[f], f);
        // A writer's own temporary file is swept too once its write was cut off.
        AtomicFile.beforeRename = _ => throw new IOException("cut off");
        try { Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(temp["data/game/c0001/pp.arc"], new byte[] { 1 })); }
        finally { AtomicFile.beforeRename = null; }

        Assert.Equal(left.Length, AtomicFile.SweepTemporaryFiles(data));
        foreach (var f in left) Assert.False(File.Exists(temp[f]), f);
        foreach (var f in kept) Assert.Equal(f, File.ReadAllText(temp[f]));
        Assert.Equal(0, AtomicFile.SweepTemporaryFiles(data));
        Assert.Equal(0, AtomicFile.SweepTemporaryFiles(temp["nowhere"]));
    }

    [Fact]
    public void A_full_disk_is_told_apart_from_other_storage_errors()
    {
        var full = Record.Exception(() =>
        {
            using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            f.Write(new byte[16]);
            f.Flush();
        });
        Assert.IsAssignableFrom<IOException>(full);
        Assert.True(ArchiveUtility.IsDiskFull(full!));
        Assert.True(ArchiveUtility.IsDiskFull(new InvalidDataException("wrapped", full)));
        File.WriteAllText(temp["blocker"], "x");
        var other = Record.Exception(() => Directory.CreateDirectory(temp["blocker/d"]));
        Assert.False(ArchiveUtility.IsDiskFull(other!));
        Assert.False(ArchiveUtility.IsDiskFull(new FileNotFoundException("gone")));
        Assert.False(ArchiveUtility.IsDiskFull(new InvalidDataException("not a zip")));
    }

    private static bool CanWriteInto(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    private sealed class ThrowingStream(int bytesBeforeFailure) : Stream
    {
        private int left = bytesBeforeFailure;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (left <= 0) throw new IOException("the device went away");
            int n = Math.Min(left, count);
            Array.Fill(buffer, (byte)'x', offset, n);
            left -= n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
