using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vireline.Bench.Figures;

/// <summary>
/// A display for window benchmarks: the desktop's own when DISPLAY is set, otherwise a private
/// Xvfb started for the run and stopped by its process id afterwards.
/// </summary>
internal sealed partial class FrameBenchDisplay : IDisposable
{
    private readonly Process? server;

    private FrameBenchDisplay(Process? server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY in use.</summary>
    public string Name { get; }

    /// <summary>True when the run started its own Xvfb.</summary>
    public bool IsVirtual => server is not null;

    /// <summary>The display to draw on, or null (with the reason printed) when there is none.</summary>
    public static FrameBenchDisplay? Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new FrameBenchDisplay(null, current);

        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no DISPLAY and no Xvfb to start: install xvfb or run on a desktop");
            return null;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result?.Trim(), out int n))
        {
            p.Kill();
            Console.Error.WriteLine("Xvfb did not start");
            return null;
        }
        var name = ":" + n;
        // The native window library reads the C environment, not .NET's copy of it.
        setenv("DISPLAY", name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", name);
        return new FrameBenchDisplay(p, name);
    }

    public void Dispose()
    {
        if (server is null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
