/*
 * Gives a test its own randomly named folder under the system's temporary path, creates it at once
 * and deletes it with its contents on Dispose. The indexer only builds paths inside it and creates
 * nothing.
 */
namespace Vireline.Game.Tests.Data;

/// <summary>A fresh folder removed when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vireline-test-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            // A folder without write permission would block the removal of its entries, so
            // permissions are restored first. Failures in cleanup are swallowed to keep them from
            // hiding the test's own result.
            MakeWritable(Path);
            Directory.Delete(Path, true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void MakeWritable(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
