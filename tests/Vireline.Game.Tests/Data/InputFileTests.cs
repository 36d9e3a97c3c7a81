/*
 * Checks how InputFile treats each kind of path a caller may hand it, from plain files to pipes,
 * devices, folders and broken links. Files names a kind with its expected refusal and message,
 * Make creates it in the temporary folder, and the theory reads it with a limit of 5 bytes.
 * Accepted files must come back whole, and refused ones must give the same reason through both
 * TryReadAll and ReadAll.
 */
using System.Diagnostics;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

/// <summary>Files handed to the import and the packer: only a regular file of bounded size is read, and nothing waits.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Makes the named kind of file and returns its path.</summary>
    private string Make(string kind)
    {
        // The slash is replaced because a kind such as "link to /dev/zero" would otherwise point
        // into subfolders that do not exist.
        var path = temp[kind.Replace('/', '_') + ".png"];
        switch (kind)
        {
            case "regular": File.WriteAllBytes(path, [1, 2, 3, 4, 5]); break;
            case "link to a regular file":
                File.WriteAllBytes(temp["target.png"], [1, 2, 3, 4, 5]);
                File.CreateSymbolicLink(path, temp["target.png"]);
                break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "fifo": ExternalTool.RunOk("mkfifo", [path]); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "oversized":
                // Six bytes is one more than the limit of 5, while the regular file holds exactly
                // 5, so the two rows pin both sides of the boundary.
                using (var f = File.Create(path)) f.SetLength(6);
                break;
            case "missing": break;
            case "dangling link": File.CreateSymbolicLink(path, temp["nothing-there"]); break;
        }
        return path;
    }

    /// <summary>
    /// Each row holds the kind, the refusal and the message text that follows the path; accepted
    /// kinds have no message to compare.
    /// </summary>
    public static TheoryData<string, InputFile.Refusal, string> Files() => new()
    {
        { "regular", InputFile.Refusal.None, "" },
        { "link to a regular file", InputFile.Refusal.None, "" },
        { "empty", InputFile.Refusal.None, "" },
        { "fifo", InputFile.Refusal.NotRegular, "is a named pipe (FIFO), not a regular file" },
        { "link to /dev/zero", InputFile.Refusal.NotRegular, "is a character device, not a regular file" },
        { "folder", InputFile.Refusal.NotRegular, "is a folder, not a regular file" },
        { "oversized", InputFile.Refusal.TooLarge, "is 6 bytes, more than the 5 allowed" },
        { "missing", InputFile.Refusal.Missing, "does not exist" },
        { "dangling link", InputFile.Refusal.Missing, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_a_regular_file_within_the_limit_is_read_and_nothing_waits(string kind, InputFile.Refusal expected, string reason)
    {
        var path = Make(kind);
        var clock = Stopwatch.StartNew();
        // A FIFO with no writer would block an ordinary open for ever; the read runs apart so a hang fails the test.
        var read = Task.Run(() => (InputFile.TryReadAll(path, maxBytes: 5, out var refusal, out var why), refusal, why));
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)), $"{kind}: the read did not return");
        var (bytes, refusal, why) = read.Result;

        Assert.Equal(expected, refusal);
        // Bytes are non-null exactly when nothing was refused, so an empty file must yield an
        // empty array and not null.
        Assert.Equal(expected == InputFile.Refusal.None, bytes is not null);
        if (expected == InputFile.Refusal.None) Assert.Equal(File.ReadAllBytes(path), bytes);
        else
        {
            Assert.Equal($"{path} {reason}", why);
            Assert.DoesNotContain('\n', why);
            // Assert.Throws wants exactly IOException, so a derived type such as
            // FileNotFoundException for the missing file would fail here.
            Assert.Equal(why, Assert.Throws<IOException>(() => InputFile.ReadAll(path, 5)).Message);
        }
    }
}
