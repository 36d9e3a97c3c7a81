using Vireline.Engine;

namespace Vireline.App;

/// <summary>What the command line asked for; null members mean "use the default".</summary>
public sealed class AppOptions
{
    /// <summary>Folder for all player data, the preferences and the log (<c>--data-dir</c>).</summary>
    public string? dataDir;

    /// <summary>Window size in screen points (<c>--window WxH</c>).</summary>
    public Vector2Int? windowSize;

    /// <summary>Show the interface toolkit's demo screen instead of the game (<c>--ui-demo</c>).</summary>
    public bool uiDemo;

    /// <summary>Content origin for the configurations and pictures (<c>--content-origin URL</c>).</summary>
    public string? contentOrigin;

    /// <summary>Show only the start-up screen instead of the game (<c>--placeholder</c>).</summary>
    public bool placeholder;

    /// <summary>Prepare the pictures into this folder and exit, for packaging (<c>--prepare-site DIR</c>).</summary>
    public string? prepareSite;
}
