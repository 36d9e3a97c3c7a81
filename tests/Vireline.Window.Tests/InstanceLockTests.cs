using System.Diagnostics;
using Vireline.App;

namespace Vireline.Window.Tests;

/// <summary>
/// The data folder's lock tells a folder held by another copy of the game from one it cannot use at all:
/// a full disk is named as such, with the folder, and the game ends cleanly instead of claiming that
/// another copy runs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InstanceLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vireline-lock-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly XvfbDisplay display;

    public InstanceLockTests(XvfbDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_held_folder_is_told_apart_from_one_that_cannot_be_used()
    {
        var data = Path.Combine(dir, "data");
        using (var first = InstanceLock.TryAcquire(data, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(InstanceLock.TryAcquire(data, out var held));
            Assert.Null(held);
        }
        using (var again = InstanceLock.TryAcquire(data, out _)) Assert.NotNull(again);

        File.WriteAllText(Path.Combine(dir, "a-file"), "in the way");
        Assert.Null(InstanceLock.TryAcquire(Path.Combine(dir, "a-file", "data"), out var blocked));
        Assert.StartsWith($"Vireline cannot use the data folder '{Path.Combine(dir, "a-file", "data")}':", blocked);
    }

    [RootFact]
    public void On_a_full_disk_the_game_says_so_names_the_folder_and_exits()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", data);
        try
        {
            using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                try { while (true) filler.Write(new byte[4096]); }
                catch (IOException) { }
            }
            Assert.Null(InstanceLock.TryAcquire(data, out var problem));
            Assert.Equal($"Vireline cannot start: the disk that holds the data folder '{data}' is full. Free some space there and start it again.", problem);

            // The whole game, started on that folder: the same line, status 1, and no window is asked for.
            var (file, prefix) = GameProcess.FindExecutable();
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in prefix.Concat(["--data-dir", data])) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(60_000), "the game did not end");
            Assert.Equal(1, game.ExitCode);
            Assert.Equal(problem, stderr.Result.Trim());

            File.Delete(Path.Combine(data, "filler"));
            using var taken = InstanceLock.TryAcquire(data, out var after);
            Assert.NotNull(taken);
            Assert.Null(after);
        }
        finally
        {
            Run("umount", "-l", data);
        }
    }

    private static void Run(params string[] args)
    {
        using var p = Process.Start(args[0], args[1..]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>A test that mounts a small tmpfs and starts the game; reported as skipped, with the reason, when not run as root or without Xvfb.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t"))
            Skip = "needs root to mount a small tmpfs (run the tests as root, as test.sh on a fresh machine does)";
        else Skip = WindowTestEnvironment.SkipReason;
    }
}
