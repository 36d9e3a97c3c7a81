using System.Diagnostics;

namespace Vireline.Content.Tests.Support;

/// <summary>Runs tools we did not write (md5sum, openssl, nginx) for cross-checks.</summary>
public static class Processes
{
    /// <summary>Runs a program to completion; returns its exit code and standard output.</summary>
    public static (int code, string stdout, string stderr) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException(file + " did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The full path of a program on PATH (or in the usual system folders), or null.</summary>
    public static string? Find(string name)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(["/usr/sbin", "/usr/bin", "/sbin", "/usr/local/sbin"]);
        foreach (var d in dirs)
        {
            if (d.Length == 0) continue;
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
