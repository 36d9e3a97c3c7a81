using Vireline.App;
using Vireline.Engine;

namespace Vireline.Window.Tests;

/// <summary>The remembered window size, on a private preference store.</summary>
[Collection(PreferencesCollection.Name)]
public sealed class WindowSizeStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vireline-size-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(folder, Preferences.FileName);

    public WindowSizeStoreTests()
    {
        Directory.CreateDirectory(folder);
        Preferences.UseStore(new PreferenceStore(StorePath));
    }

    public void Dispose()
    {
        Preferences.UseStore(null);
        GameProcess.TryDelete(folder);
    }

    [Fact]
    public void SavedSizeIsReadBackByTheNextRun()
    {
        WindowSizeStore.Save(new Vector2Int(612, 877));

        // A new store on the same file stands for the next run.
        Preferences.UseStore(new PreferenceStore(StorePath));
        Assert.Equal(new Vector2Int(612, 877), WindowSizeStore.Load());
    }

    [Fact]
    public void NothingSavedGivesNoSize() => Assert.Null(WindowSizeStore.Load());

    [Theory]
    [InlineData(20, 900)]
    [InlineData(600, 199)]
    [InlineData(99999, 900)]
    public void SizeOutsideTheAcceptedRangeIsNeitherSavedNorLoaded(int w, int h)
    {
        WindowSizeStore.Save(new Vector2Int(w, h));
        Assert.Null(WindowSizeStore.Load());

        Preferences.SetInt(WindowSizeStore.WidthKey, w);
        Preferences.SetInt(WindowSizeStore.HeightKey, h);
        Assert.Null(WindowSizeStore.Load());
    }
}

/// <summary>Tests that replace the process-wide preference store run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PreferencesCollection
{
    public const string Name = "preferences";
}
