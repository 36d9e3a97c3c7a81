namespace Vireline.Engine.Core;

/// <summary>The drawing surface's size in pixels and its density, as the window backend reports them.</summary>
public static class Screen
{
    /// <summary>Density used when the backend cannot tell.</summary>
    public const float FallbackDpi = 96f;

    private static IWindowBackend? backend;

    /// <summary>Width of the drawing surface in pixels.</summary>
    public static int width => Math.Max(1, backend?.Width ?? 1);

    /// <summary>Height of the drawing surface in pixels.</summary>
    public static int height => Math.Max(1, backend?.Height ?? 1);

    /// <summary>Dots per inch of the monitor, or <see cref="FallbackDpi"/> when unknown or implausible.</summary>
    public static float dpi
    {
        get
        {
            float d = backend?.Dpi ?? 0;
            return float.IsFinite(d) && d >= 20 && d <= 2000 ? d : FallbackDpi;
        }
    }

    /// <summary>The mouse cursor's shape.</summary>
    public static CursorShape cursor
    {
        get => backend?.Cursor ?? CursorShape.Default;
        set { if (backend is not null) backend.Cursor = value; }
    }

    /// <summary>Raised at the start of a frame when the surface's size changed since the last frame.</summary>
    public static event Action? sizeChanged;

    private static int lastWidth, lastHeight;

    internal static void Attach(IWindowBackend? b)
    {
        backend = b;
        lastWidth = width;
        lastHeight = height;
        sizeChanged = null;
    }

    /// <summary>Raises <see cref="sizeChanged"/> when the size differs from the last check.</summary>
    internal static void CheckSize()
    {
        int w = width, h = height;
        if (w == lastWidth && h == lastHeight) return;
        lastWidth = w;
        lastHeight = h;
        try { sizeChanged?.Invoke(); }
        catch (Exception e) { Log.Error("[Screen] sizeChanged handler: " + e); }
    }
}
