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
        (server, Name) = Start();
    }

    /// <summary>The DISPLAY value (":N"), or empty when window tests are skipped.</summary>
    public string Name { get; } = "";

    /// <summary>Process id of the Xvfb server, or 0.</summary>
    public int ProcessId => server?.Id ?? 0;

    /// <summary>
    /// Starts Xvfb and lets it pick a free display number itself (<c>-displayfd</c>): choosing one
    /// here and starting it after would race with other test processes doing the same. It must not
    /// reset when its last client leaves, or the next game started would find no display.
    /// </summary>
    private static (Process, string) Start()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();

        var numberLine = p.StandardOutput.ReadLineAsync();
        if (!numberLine.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(numberLine.Result?.Trim(), out int n))
        {
            Stop(p);
            lock (errors) throw new InvalidOperationException("Xvfb did not report its display: " + errors);
        }
        var name = ":" + n;

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited)
                lock (errors) throw new InvalidOperationException($"Xvfb {name} exited: {errors}");
            if (Tool.Run("xdpyinfo", new[] { "-display", name }, timeout: TimeSpan.FromSeconds(5)).ok) return (p, name);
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
