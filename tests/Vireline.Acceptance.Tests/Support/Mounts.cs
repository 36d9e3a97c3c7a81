using System.Diagnostics;

namespace Vireline.Acceptance.Support;

/// <summary>A folder made to fail (a small tmpfs, a read-only bind, read-only modes); undone when disposed.</summary>
internal sealed class Mounts : IDisposable
{
    private readonly Action undo;

    private Mounts(string how, Action undo)
    {
        How = how;
        this.undo = undo;
    }

    /// <summary>What was done to the folder.</summary>
    public string How { get; }

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args[1..]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)} failed: {err}");
    }

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (as mount's size option) over <paramref name="dir"/>; needs root.</summary>
    public static Mounts Tmpfs(string dir, string size)
    {
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir);
        return new Mounts("tmpfs " + size, () => Run("umount", "-l", dir));
    }

    /// <summary>Binds <paramref name="dir"/> over itself read-only; needs root, fails for root too.</summary>
    public static Mounts ReadOnlyBind(string dir)
    {
        Directory.CreateDirectory(dir);
        Run("mount", "--bind", dir, dir);
        try { Run("mount", "-o", "remount,ro,bind", dir); }
        catch { Run("umount", "-l", dir); throw; }
        return new Mounts("read-only bind mount", () => Run("umount", "-l", dir));
    }

    /// <summary>Takes the write bits off <paramref name="dir"/> (enough for a user other than root).</summary>
    public static Mounts ChmodReadOnly(string dir)
    {
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Mounts("read-only mode bits", () => File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    /// <summary>True when this process runs as root, which mounting needs.</summary>
    public static bool IsRoot => OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t");

    public void Dispose() => undo();
}

/// <summary>A test that mounts a file system; reported as skipped, with the reason, when not run as root.</summary>
public sealed class MountingFactAttribute : FactAttribute
{
    public MountingFactAttribute()
    {
        if (!Mounts.IsRoot) Skip = "needs root to mount a small tmpfs (run the tests as root, as test.sh on a fresh machine does)";
    }
}
