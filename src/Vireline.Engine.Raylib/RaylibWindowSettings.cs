using Vireline.Engine;

namespace Vireline.Engine.Raylib;

/// <summary>How the native window is opened.</summary>
public sealed class RaylibWindowSettings
{
    /// <summary>Window title, unless set the product's name; tests find the window by it.</summary>
    public string title = Application.productName;

    /// <summary>Client size in screen points.</summary>
    public Vector2Int size = new(540, 960);

    /// <summary>Smallest size the player can drag the window to.</summary>
    public Vector2Int minSize = new(200, 200);

    /// <summary>Frames per second the loop is held to; 0 runs unlimited (benchmarks).</summary>
    public int targetFrameRate = 60;

    public bool resizable = true;

    /// <summary>Render at the monitor's pixel density while sizes stay in points.</summary>
    public bool highDpi = true;

    /// <summary>Waits for the monitor's refresh; off for benchmarks.</summary>
    public bool vsync;

    /// <summary>Opens the window unmapped: off-screen drawing only (tests, benchmarks).</summary>
    public bool hidden;
}
