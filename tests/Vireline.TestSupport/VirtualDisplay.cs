using System.Diagnostics;
using System.Text;

namespace Vireline.TestSupport;

/// <summary>
/// A private virtual X display (Xvfb) for window tests and benches: started on a display number it
/// picks itself, ready once <c>xdpyinfo</c> answers, stopped by its process id when disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value (":N").</summary>
    public string Name { get; }

    /// <summary>Process id of the Xvfb server.</summary>
    public int ProcessId => server.Id;

    /// <summary>
    /// Starts Xvfb with one screen of <paramref name="width"/> × <paramref name="height"/> and lets it
    /// pick a free display number (<c>-displayfd</c>): choosing one here and starting it after would race
    /// with other processes doing the same. It does not reset when its last client leaves, or the next
    /// game started would find no display. Throws when Xvfb cannot start or does not become ready; a
    /// missing Xvfb throws <see cref="System.ComponentModel.Win32Exception"/>.
    /// </summary>
    public static VirtualDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();

        var numberLine = p.StandardOutput.ReadLineAsync();
        if (!numberLine.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(numberLine.Result?.Trim(), out int n))
        {
            Stop(p);
            lock (errors) throw new InvalidOperationException("Xvfb did not report its display: " + errors);
        }
        var name = ":" + n;
        // Without xdpyinfo the display is taken as ready once it reported its number.
        if (!Tool.Exists("xdpyinfo")) return new VirtualDisplay(p, name);

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited)
                lock (errors) throw new InvalidOperationException($"Xvfb {name} exited: {errors}");
            if (Tool.Run("xdpyinfo", new[] { "-display", name }, timeout: TimeSpan.FromSeconds(5)).ok) return new VirtualDisplay(p, name);
            Thread.Sleep(50);
        }
        Stop(p);
        throw new TimeoutException($"Xvfb {name} did not become ready");
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        p.Dispose();
    }

    public void Dispose() => Stop(server);
}
