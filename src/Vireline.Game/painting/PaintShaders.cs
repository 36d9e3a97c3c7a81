using System.Reflection;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's shaders: the draw mask in each of the four highlight modes and the fill
/// effect. The sources ship inside the assembly; materials carry each mode's two pattern colours.
/// </summary>
public static class PaintShaders
{
    /// <summary>Number of highlight modes.</summary>
    public const int ModeCount = 4;

    /// <summary>Screen pixels of one pattern period.</summary>
    public const float PatternScale = 14f;

    private static readonly string[] ModeSources = { "highlight_flat", "highlight_stripes", "highlight_checker", "highlight_dots" };

    /// <summary>The "_EvenColor" of each mode (opaque).</summary>
    public static readonly Color32[] EvenColors =
    {
        new(100, 100, 100, 255), new(128, 128, 128, 255), new(112, 150, 206, 255), new(221, 87, 127, 255),
    };

    /// <summary>The "_OddColor" of each mode (opaque).</summary>
    public static readonly Color32[] OddColors =
    {
        new(100, 100, 100, 255), new(190, 190, 190, 255), new(198, 216, 240, 255), new(254, 190, 209, 255),
    };

    private static readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    /// <summary>A mode clamped to 0..3 (a stored preference may hold anything).</summary>
    public static int ClampMode(int mode) => mode is >= 0 and < ModeCount ? mode : 2;

    /// <summary>The shader of a highlight mode.</summary>
    public static Shader HighlightShader(int mode) => Load(ModeSources[ClampMode(mode)]);

    /// <summary>The fill effect's shader.</summary>
    public static Shader FillEffectShader => Load("fill_effect");

    /// <summary>The four draw-mask materials, indexed by highlight mode.</summary>
    public static Material[] CreateDrawMaterials()
    {
        var result = new Material[ModeCount];
        for (int mode = 0; mode < ModeCount; mode++)
        {
            var m = new Material(HighlightShader(mode)) { name = "DrawMask" + mode };
            m.SetColor("_EvenColor", EvenColors[mode]);
            m.SetColor("_OddColor", OddColors[mode]);
            m.SetFloat("_PatternScale", PatternScale);
            result[mode] = m;
        }
        return result;
    }

    /// <summary>The template material of the fill effect (copied per effect).</summary>
    public static Material CreateFillEffectMaterial()
    {
        var m = new Material(FillEffectShader) { name = "FillEffect" };
        m.SetFloat("_PatternScale", PatternScale);
        m.SetFloat("_FillRate", 0f);
        return m;
    }

    /// <summary>The GLSL source of a shipped shader, by file name without extension.</summary>
    public static string Source(string name)
    {
        var asm = typeof(PaintShaders).Assembly;
        using var stream = asm.GetManifestResourceStream("Vireline.Shaders." + name + ".frag")
            ?? throw new InvalidOperationException("missing shader resource " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Shader Load(string name)
    {
        lock (shaders)
        {
            if (shaders.TryGetValue(name, out var s)) return s;
            s = new Shader("Vireline/" + name, null, Source(name));
            shaders[name] = s;
            Shader.Register(s);
            return s;
        }
    }
}
