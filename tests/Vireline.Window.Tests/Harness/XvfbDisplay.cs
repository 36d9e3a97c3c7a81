using System.Diagnostics;

namespace Vireline.Window.Tests;

/// <summary>
/// A private virtual X display for the tests of one collection: started on a free display number,
/// ready once <c>xdpyinfo</c> answers, and stopped by its process id at the end.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>Size of the virtual screen.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 1024;

    private readonly Process? server;

    public XvfbDisplay()
    {
        // Skipped tests never touch the display; under CI a missing tool fails here, loudly.
        if (WindowTestEnvironment.SkipReason is not null) return;
        var missing = WindowTestEnvironment.MissingTools;
        if (missing.Count > 0)
            throw new InvalidOperationException("window tests cannot run: missing " + string.Join(", ", missing));

        Exception? last = null;
        for (int n = FirstCandidate(); n < FirstCandidate() + 200; n++)
        {
            if (IsTaken(n)) continue;
            try
            {
                server = Start(n);
                Name = ":" + n;
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                last = e; // another process grabbed the number first: try the next
            }
        }
        throw new InvalidOperationException("no free X display number for Xvfb", last);
    }

    /// <summary>The DISPLAY value (":N"), or empty when window tests are skipped.</summary>
    public string Name { get; } = "";

    /// <summary>Process id of the Xvfb server, or 0.</summary>
    public int ProcessId => server?.Id ?? 0;

    private static int FirstCandidate() => 90 + Environment.ProcessId % 50;

    private static bool IsTaken(int n) => File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}");

    private static Process Start(int n)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ":" + n, "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited)
            {
                p.Dispose();
                throw new InvalidOperationException($"Xvfb :{n} exited at once (display in use?)");
            }
            var probe = Tool.Run("xdpyinfo", new[] { "-display", ":" + n }, timeout: TimeSpan.FromSeconds(5));
            if (probe.ok) return p;
            Thread.Sleep(50);
        }
        Stop(p);
        throw new TimeoutException($"Xvfb :{n} did not become ready");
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

    public void Dispose()
    {
        if (server is not null) Stop(server);
    }
}

/// <summary>Every test that uses the shared display runs in this collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
