using Vireline.Engine;

namespace Vireline.Window.Tests.Harness;

/// <summary>An RGBA picture of a window taken from the X server, with helpers to check its pixels.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgba;

    public Screenshot(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}");
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Captures the part of the root window at <paramref name="area"/> (screen pixels) with ImageMagick.</summary>
    public static Screenshot Capture(string display, WindowGeometry area)
    {
        var file = Path.Combine(Path.GetTempPath(), $"vireline-shot-{Guid.NewGuid():N}.rgba");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
            var r = Tool.Run("import", new[]
            {
                "-window", "root", "-crop", $"{area.width}x{area.height}+{area.x}+{area.y}", "+repage",
                "-depth", "8", "rgba:" + file,
            }, env, TimeSpan.FromSeconds(20));
            if (!r.ok) throw new InvalidOperationException("import failed: " + r.stderr.Trim());
            return new Screenshot(area.width, area.height, File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), y counted from the top.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            if ((uint)x >= Width || (uint)y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) outside {Width}x{Height}");
            int i = (y * Width + x) * 4;
            return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>True when every channel of <paramref name="a"/> and <paramref name="b"/> is within <paramref name="tolerance"/>.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>Pixels inside <paramref name="area"/> (clamped to the picture) whose colour is near <paramref name="color"/>.</summary>
    public int Count(RectInt area, Color32 color, int tolerance = 8) => Count(area, c => Near(c, color, tolerance));

    /// <summary>Pixels inside <paramref name="area"/> (clamped to the picture) that satisfy <paramref name="test"/>.</summary>
    public int Count(RectInt area, Func<Color32, bool> test)
    {
        var a = area.ClampTo(Width, Height);
        int n = 0;
        for (int y = a.y; y < a.y + a.height; y++)
            for (int x = a.x; x < a.x + a.width; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>Pixels inside <paramref name="area"/> that differ from the same pixel of <paramref name="other"/>.</summary>
    public int CountDifferent(Screenshot other, RectInt area, int tolerance = 0)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException("screenshots differ in size");
        var a = area.ClampTo(Width, Height);
        int n = 0;
        for (int y = a.y; y < a.y + a.height; y++)
            for (int x = a.x; x < a.x + a.width; x++)
                if (!Near(this[x, y], other[x, y], tolerance)) n++;
        return n;
    }

    /// <summary>The whole picture as an area.</summary>
    public RectInt Bounds => new(0, 0, Width, Height);

    /// <summary>Saves <paramref name="s"/> under <paramref name="name"/> and, when VIRELINE_SHOTS names a
    /// folder, copies it there too (that is how the pictures under docs/ are refreshed).</summary>
    public static void Keep(Screenshot s, string name)
    {
        var png = s.SavePng(name);
        var target = Environment.GetEnvironmentVariable("VIRELINE_SHOTS");
        if (string.IsNullOrEmpty(target)) return;
        var copy = Path.Combine(target, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(png, copy, overwrite: true);
    }

    /// <summary>Writes a PNG (for looking at a failure) next to the test's output.</summary>
    public string SavePng(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var png = Path.Combine(folder, name + ".png");
        var raw = Path.ChangeExtension(png, ".rgba");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(raw, rgba);
        Tool.Run("convert", new[] { "-size", $"{Width}x{Height}", "-depth", "8", "rgba:" + raw, png });
        File.Delete(raw);
        return png;
    }
}

/// <summary>An integer rectangle in pixels, y counted from the top.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    /// <summary>The part of this rectangle that lies inside a <paramref name="w"/> by <paramref name="h"/> picture.</summary>
    public RectInt ClampTo(int w, int h)
    {
        int x0 = Math.Clamp(x, 0, w), y0 = Math.Clamp(y, 0, h);
        int x1 = Math.Clamp(x + width, 0, w), y1 = Math.Clamp(y + height, 0, h);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public static RectInt From(Rect r) =>
        new((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    public RectInt Inflate(int by) => new(x - by, y - by, width + 2 * by, height + 2 * by);
}

/// <summary>Where a window is on the screen, as xdotool reports it.</summary>
public readonly record struct WindowGeometry(int x, int y, int width, int height);
