/*
 * Creates a uniquely named folder under the system's temporary path, resolves relative names
 * inside it through the indexer, and deletes the whole tree on disposal.
 */
namespace Vireline.Acceptance.Support;

/// <summary>A fresh folder removed (made writable first) when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vireline-accept-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            // Removing an entry needs write and search permission on the folder holding it, so
            // folders a test locked are opened to the owner first.
            foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
