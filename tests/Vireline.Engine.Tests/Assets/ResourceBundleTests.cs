/*
 * Writes small zip archives to a temporary folder and loads them through ResourceBundle, checking
 * lookup by path or short name, results on missing or damaged input, refusal of entry names that
 * lead outside, and asynchronous loading. MakeBundle produces the archives, while Png and Wav
 * build real media to put in them; the sound tests borrow Wav too. xUnit creates a new instance
 * per test case, so each case has its own folder, which Dispose removes.
 */
using System.IO.Compression;
using System.Text;

namespace Vireline.Engine.Tests.Assets;

[Collection("Graphics")]
public sealed class ResourceBundleTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-bundle-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// Returns the path of a finished archive: the using declaration closes the zip on return,
    /// which is when its directory is written. The random file name lets one test make several
    /// bundles.
    /// </summary>
    private string MakeBundle(params (string name, byte[] bytes)[] entries)
    {
        var path = Path.Combine(folder.FullName, Guid.NewGuid().ToString("N") + ".assetbundle");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // A zip in Create mode allows one open entry at a time, so this stream must close
            // before the next CreateEntry.
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
        return path;
    }

    private static byte[] Png()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels32([new Color32(10, 20, 30, 255), new Color32(0, 0, 0, 0)]);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file whose length is frames / frequency: 8000 frames at 8000 Hz
    /// last 1 second. Samples alternate between plus and minus half scale.
    /// </summary>
    internal static byte[] Wav(int frames, int frequency = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 36 header bytes plus 2 per frame, so
        // 16036 for 8000 frames.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The casts matter, because BinaryWriter picks the field width from the argument type and
        // these header fields are 2 bytes wide.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 2 == 0 ? 16384 : -16384));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void AssetsLoadByPathOrName()
    {
        // The JSON entry begins with a byte order mark, which the texts expected below lack, so
        // LoadText has to drop it.
        var path = MakeBundle(
            ("locale/locale_en.json", Encoding.UTF8.GetBytes("\uFEFF{\"OK\":\"OK\"}")),
            ("textures/heart_fill.png", Png()),
            ("sfx/fireworks.wav", Wav(8000)),
            ("raw/data.bytes", [1, 2, 3]));
        var bundle = ResourceBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        Assert.Equal(["locale/locale_en.json", "textures/heart_fill.png", "sfx/fireworks.wav", "raw/data.bytes"], bundle!.GetAllAssetNames());
        Assert.Equal("{\"OK\":\"OK\"}", bundle.LoadText("locale_en"));
        // The upper-case folder shows that lookup ignores case.
        Assert.Equal("{\"OK\":\"OK\"}", bundle.LoadText("LOCALE/locale_en.json"));
        Assert.Equal([1, 2, 3], bundle.LoadBytes("data"));

        var tex = bundle.LoadTexture("heart_fill");
        Assert.NotNull(tex);
        Assert.Equal("heart_fill", tex!.name);
        // The loaded texture is not readable, so the pixel check goes to the CPU device's surface
        // instead.
        Assert.False(tex.isReadable);
        Assert.Equal(new Color32(10, 20, 30, 255), CpuGraphicsDevice.SurfaceOf(tex)!.GetPixel(0, 0));

        var clip = bundle.LoadAudioClip("fireworks");
        Assert.NotNull(clip);
        Assert.Equal("fireworks", clip!.name);
        Assert.Equal(1f, clip.length, 3);

        Assert.Single(bundle.LoadAllTextures());
        Assert.Single(bundle.LoadAllAudioClips());
        // Keys are short names without folder or extension, and the .bytes entry does not count as
        // text.
        Assert.Equal(["locale_en"], bundle.LoadAllTexts().Keys);

        bundle.Unload();
        // Assets already loaded outlive the bundle; only its list of names is emptied.
        Assert.Equal(1f, clip.length, 3);
        Assert.Empty(bundle.GetAllAssetNames());
    }

    [Fact]
    public void MissingAssetsAndFilesGiveNullWithAWarning()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        // Sinks belong to the shared log, so the finally block must remove this one or it would go
        // on collecting from later tests.
        Log.AddSink(sink);
        try
        {
            var bundle = ResourceBundle.LoadFromFile(MakeBundle(("a.txt", "x"u8.ToArray())))!;
            Assert.Null(bundle.LoadText("nothing"));
            Assert.Null(bundle.LoadTexture("a")); // not an image
            Assert.Null(bundle.LoadAudioClip("a"));
            Assert.Null(ResourceBundle.LoadFromFile(Path.Combine(folder.FullName, "none.assetbundle")));
            var notZip = Path.Combine(folder.FullName, "bad.assetbundle");
            File.WriteAllText(notZip, "this is not a zip");
            Assert.Null(ResourceBundle.LoadFromFile(notZip));
            lock (warnings)
            {
                Assert.Contains(warnings, w => w.Contains("no asset 'nothing'"));
                Assert.Contains(warnings, w => w.Contains("none.assetbundle"));
                Assert.Contains(warnings, w => w.Contains("bad.assetbundle"));
            }
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("C:/windows/x.txt")]
    [InlineData("..\\escape.txt")]
    public void EntriesThatLeaveTheBundleAreRefused(string hostile)
    {
        // The bad entry comes first, so the good one is found only if loading skips the bad name
        // and carries on.
        var bundle = ResourceBundle.LoadFromFile(MakeBundle((hostile, "evil"u8.ToArray()), ("good.txt", "fine"u8.ToArray())))!;
        Assert.Equal(["good.txt"], bundle.GetAllAssetNames());
        // Neither the short name nor the full stored name may reach the refused entry.
        Assert.Null(bundle.LoadText("escape"));
        Assert.Null(bundle.LoadText(hostile));
        Assert.Equal("fine", bundle.LoadText("good"));
    }

    [Fact]
    public void LoadsAsynchronously()
    {
        var op = ResourceBundle.LoadFromFileAsync(MakeBundle(("x.txt", "async"u8.ToArray())));
        // The operation's bundle is read only after pumping it to completion. A missing file also
        // completes, with a null bundle rather than an exception.
        Pump.Until(op);
        Assert.Equal("async", op.bundle!.LoadText("x"));
        var missing = ResourceBundle.LoadFromFileAsync(Path.Combine(folder.FullName, "nope"));
        Pump.Until(missing);
        Assert.Null(missing.bundle);
    }
}
