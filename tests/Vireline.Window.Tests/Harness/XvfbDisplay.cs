namespace Vireline.Window.Tests.Harness;

/// <summary>
/// The private virtual X display (<see cref="VirtualDisplay"/>) of the tests of one collection, stopped
/// at the end; none when window tests are skipped.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>Size of the virtual screen.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 1024;

    private readonly VirtualDisplay? server;

    public XvfbDisplay()
    {
        // Skipped tests never touch the display; under CI a missing tool fails here, loudly.
        if (WindowTestEnvironment.SkipReason is not null) return;
        var missing = WindowTestEnvironment.MissingTools;
        if (missing.Count > 0)
            throw new InvalidOperationException("window tests cannot run: missing " + string.Join(", ", missing));
        server = VirtualDisplay.Start(ScreenWidth, ScreenHeight);
        Name = server.Name;
    }

    /// <summary>The DISPLAY value (":N"), or empty when window tests are skipped.</summary>
    public string Name { get; } = "";

    /// <summary>Process id of the Xvfb server, or 0.</summary>
    public int ProcessId => server?.ProcessId ?? 0;

    public void Dispose() => server?.Dispose();
}

/// <summary>Every test that uses the shared display runs in this collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
