using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

/// <summary>One text engine shared by the text tests (they run in one collection: the engine is main-thread only).</summary>
public sealed class TextFixture : IDisposable
{
    public TextEngine engine { get; } = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Fails with the package to install when a font family the test needs is missing.</summary>
    public void Require(string family, string package)
    {
        if (!engine.HasFontFamily(family))
            Assert.Fail($"The font family \"{family}\" is not installed; install the Debian package {package} (test.sh does).");
    }

    public void RequireCjk() => Require("Noto Sans CJK JP", "fonts-noto-cjk");

    public void RequireArabic() => Require("Noto Sans Arabic", "fonts-noto-core");

    /// <summary>The text of each line of a layout.</summary>
    public static string[] LineTexts(TextLayout layout)
    {
        var result = new string[layout.lineCount];
        for (int i = 0; i < layout.lineCount; i++)
        {
            var l = layout.lines[i];
            result[i] = layout.text.Substring(l.start, l.length);
        }
        return result;
    }

    /// <summary>Union of the quads a layout emits into a fresh draw list at <paramref name="origin"/>.</summary>
    public static Rect EmittedBounds(TextLayout layout, Vector2 origin)
    {
        var list = new DrawList();
        layout.Emit(list, origin, new Color32(255, 255, 255, 255));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in list.Commands)
        {
            if (c.kind != DrawCommandKind.Quad) continue;
            foreach (var p in new[] { c.quad.p0, c.quad.p1, c.quad.p2, c.quad.p3 })
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

[CollectionDefinition("Text")]
public sealed class TextCollection : ICollectionFixture<TextFixture> { }
