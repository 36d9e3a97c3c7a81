/*
 * Starts a command-line program for a test, feeds it optional input and collects its exit code,
 * raw output bytes and error text. Run does the work and leaves a non-zero exit code to the
 * caller, while RunOk builds on it and fails the test with the tool's own error text.
 */
using System.Diagnostics;

namespace Vireline.Game.Tests.Data;

/// <summary>Runs a command-line tool we did not write; fails the test clearly when the tool is missing.</summary>
internal static class ExternalTool
{
    public static (int exitCode, byte[] stdout, string stderr) Run(string tool, IEnumerable<string> args, byte[]? stdin = null, string? workDir = null)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workDir != null) info.WorkingDirectory = workDir;
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail($"The tool '{tool}' is not installed; test.sh installs it (Debian package: {PackageOf(tool)}).");
            // Assert.Fail has already thrown here; the rethrow tells the compiler that process is
            // assigned on each path that goes on.
            throw;
        }
        using (process)
        {
            // Both output pipes are drained before input is written, since a tool blocked on a
            // full pipe would never finish reading. The base stream keeps binary output undecoded.
            var stdoutTask = Task.Run(() =>
            {
                using var ms = new MemoryStream();
                process.StandardOutput.BaseStream.CopyTo(ms);
                return ms.ToArray();
            });
            var stderrTask = process.StandardError.ReadToEndAsync();
            if (stdin != null) process.StandardInput.BaseStream.Write(stdin);
            // Closing the input signals its end even when none was given, so a tool that reads to
            // the end does not wait.
            process.StandardInput.Close();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                Assert.Fail($"'{tool}' did not finish within a minute.");
            }
            return (process.ExitCode, stdoutTask.Result, stderrTask.Result);
        }
    }

    public static byte[] RunOk(string tool, IEnumerable<string> args, byte[]? stdin = null, string? workDir = null)
    {
        var (code, stdout, stderr) = Run(tool, args, stdin, workDir);
        Assert.True(code == 0, $"'{tool} {string.Join(' ', args)}' failed with {code}: {stderr}");
        return stdout;
    }

    /// <summary>
    /// Names the package for the missing-tool message; md5sum is listed because its package has
    /// another name, and an unlisted tool is taken as its own package.
    /// </summary>
    private static string PackageOf(string tool) => tool switch
    {
        "openssl" => "openssl",
        "md5sum" => "coreutils",
        "gzip" => "gzip",
        "zip" => "zip",
        _ => tool,
    };
}
