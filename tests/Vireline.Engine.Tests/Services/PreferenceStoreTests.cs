/*
 * Checks that PreferenceStore keeps typed values across a save and a reopen, and that neither a
 * damaged file nor a failed save costs the user more than it must. A reopen is simulated by
 * building a second store on the same path, so what it returns can come only from disk. Each test
 * instance has its own temporary folder, removed in Dispose.
 */
namespace Vireline.Engine.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-prefs-");
    private string PathOf(string name = "preferences.json") => Path.Combine(folder.FullName, name);

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void ValuesSurviveASaveAndReopen()
    {
        var store = new PreferenceStore(PathOf());
        Assert.False(store.HasKey("sound"));
        // The stored value will also be -1, so the reopened store is asked with a default of 5 to
        // tell a stored -1 from a missing key.
        Assert.Equal(-1, store.GetInt("rate", -1));
        store.SetInt("sound", 1);
        store.SetInt("rate", -1);
        store.SetFloat("volume", 0.25f);
        store.SetString("lang", "locale_de");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var again = new PreferenceStore(PathOf());
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal(-1, again.GetInt("rate", 5));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("locale_de", again.GetString("lang"));
        Assert.True(again.HasKey("rate"));
    }

    [Fact]
    public void DeleteAndKindReplacement()
    {
        var store = new PreferenceStore(PathOf());
        store.SetInt("k", 3);
        store.SetString("k", "text");
        // A key holds one kind at a time: SetString drops the integer 3, so GetInt falls back to
        // its default of 7.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("text", store.GetString("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        store.SetInt("a", 1);
        store.DeleteAll();
        store.Save();
        Assert.False(new PreferenceStore(PathOf()).HasKey("a"));
    }

    /// <summary>
    /// Besides broken syntax, valid JSON of the wrong shape counts as damaged: an array at the
    /// root, text where an integer belongs, a number where a section belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"sound\": \"loud\"}}")]
    [InlineData("{\"int\": 5}")]
    [InlineData("")]
    public void ADamagedFileGivesAnEmptyStoreAndIsSetAside(string content)
    {
        File.WriteAllText(PathOf(), content);
        var warnings = new List<string>();
        // Sinks are shared by the whole process, so other threads may log through this one; hence
        // the lock here and the match on this test's path below.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.AddSink(sink);
        try
        {
            var store = new PreferenceStore(PathOf());
            Assert.False(store.HasKey("sound"));
            lock (warnings) Assert.Contains(warnings, w => w.Contains("damaged") && w.Contains(PathOf()));
            // The damaged content is kept byte for byte under another name, which leaves the
            // normal path free for the next save.
            Assert.Equal(content, File.ReadAllText(PathOf("preferences.json.damaged")));
            store.SetInt("sound", 0);
            Assert.True(store.Save());
            Assert.Equal(0, new PreferenceStore(PathOf()).GetInt("sound", 1));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWhole()
    {
        var store = new PreferenceStore(PathOf());
        store.SetInt("sound", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(PathOf());
        // A disk that fails after the temporary file is written and before it replaces the old one.
        AtomicFile.beforeRename = p => { if (p == PathOf()) throw new IOException("No space left on device"); };
        // The value differs from the saved 1, so the final read shows which of the two reached the
        // disk.
        store.SetInt("sound", 0);
        // The hook is static and would outlive this test, so it is cleared even when the assertion
        // fails.
        try { Assert.False(store.Save()); }
        finally { AtomicFile.beforeRename = null; }
        Assert.Equal(["preferences.json"], Directory.GetFiles(folder.FullName).Select(Path.GetFileName));
        // Still dirty after the failure, so a later Save knows there is something left to write.
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(PathOf()));
        Assert.Equal(1, new PreferenceStore(PathOf()).GetInt("sound"));
    }

    [Fact]
    public void SavingLeavesNoTemporaryFileAndCreatesTheFolder()
    {
        var nested = Path.Combine(folder.FullName, "config", "vireline", "preferences.json");
        var store = new PreferenceStore(nested);
        store.SetInt("fill", 1);
        Assert.True(store.Save());
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }
}
