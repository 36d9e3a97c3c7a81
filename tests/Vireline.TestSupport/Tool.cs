using System.Diagnostics;

namespace Vireline.TestSupport;

/// <summary>Result of running an outside tool.</summary>
public sealed record ToolResult(int exitCode, string stdout, string stderr)
{
    public bool ok => exitCode == 0;
}

/// <summary>Runs outside programs (xdotool, ImageMagick, Xvfb) without a shell, for the window tests and benches.</summary>
public static class Tool
{
    /// <summary>True when <paramref name="name"/> is an executable file on PATH.</summary>
    public static bool Exists(string name) => Find(name) is not null;

    /// <summary>The full path of <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs <paramref name="file"/> to completion (killed after <paramref name="timeout"/>).</summary>
    public static ToolResult Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null,
        TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        p.StandardInput.Close();
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in time");
        }
        return new ToolResult(p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>Runs xdotool on <paramref name="display"/>; throws with its error output when it fails.</summary>
    public static string XDoTool(string display, params string[] args)
    {
        var r = Run("xdotool", args, new Dictionary<string, string?> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(15));
        if (!r.ok) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({r.exitCode}): {r.stderr.Trim()}");
        return r.stdout;
    }
}
