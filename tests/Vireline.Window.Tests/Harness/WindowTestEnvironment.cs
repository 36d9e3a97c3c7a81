namespace Vireline.Window.Tests.Harness;

/// <summary>
/// Decides whether window tests can run here. They need Xvfb, xdotool, ImageMagick and a few X
/// utilities; on a developer machine without Xvfb they are skipped with the reason, but under CI
/// they must run, so a missing tool there fails loudly instead of silently skipping.
/// </summary>
public static class WindowTestEnvironment
{
    /// <summary>Tools every window test needs.</summary>
    public static readonly string[] RequiredTools = { "Xvfb", "xdpyinfo", "xdotool", "import", "convert", "xclip", "xprop" };

    /// <summary>True when running under continuous integration (<c>CI=true</c>).</summary>
    public static bool IsCI =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) ||
        Environment.GetEnvironmentVariable("CI") == "1";

    /// <summary>Tools from <see cref="RequiredTools"/> that are not installed.</summary>
    public static IReadOnlyList<string> MissingTools => RequiredTools.Where(t => !Tool.Exists(t)).ToList();

    /// <summary>
    /// Why window tests are skipped, or null when they run: only a machine without Xvfb, outside CI,
    /// skips them. With Xvfb but another tool missing they run and fail, naming the tool.
    /// </summary>
    public static string? SkipReason
    {
        get
        {
            if (IsCI || Tool.Exists("Xvfb")) return null;
            return "window tests need Xvfb (Debian package xvfb; also x11-utils, xdotool, imagemagick, xclip); skipped outside CI";
        }
    }
}

/// <summary>A test that opens real windows under Xvfb; skipped only when Xvfb is missing outside CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowTestEnvironment.SkipReason;
    }
}

/// <summary>A table of cases that open real windows under Xvfb; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowTestEnvironment.SkipReason;
    }
}
