using Vireline.App;
using Vireline.Engine;

namespace Vireline.Window.Tests;

public sealed class WindowSizeStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vireline-size-" + Guid.NewGuid().ToString("N"));

    public WindowSizeStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose() => GameProcess.TryDelete(folder);

    [Fact]
    public void SavedSizeIsLoadedByTheNextRunAndNoTemporaryFileRemains()
    {
        new WindowSizeStore(folder).Save(new Vector2Int(612, 877));

        Assert.Equal(new Vector2Int(612, 877), new WindowSizeStore(folder).Load());
        Assert.Equal(new[] { WindowSizeStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("10x10")]
    [InlineData("540x960x3")]
    public void UnreadableFileGivesNoSize(string content)
    {
        File.WriteAllText(Path.Combine(folder, WindowSizeStore.FileName), content);

        Assert.Null(new WindowSizeStore(folder).Load());
    }

    [Fact]
    public void WithoutDataFolderNothingIsRememberedAndNothingFails()
    {
        var store = new WindowSizeStore(null);
        store.Save(new Vector2Int(540, 960));

        Assert.Null(store.Load());
    }

    [Fact]
    public void SizeOutsideTheAcceptedRangeIsNotSaved()
    {
        new WindowSizeStore(folder).Save(new Vector2Int(20, 20));

        Assert.False(File.Exists(Path.Combine(folder, WindowSizeStore.FileName)));
    }
}
