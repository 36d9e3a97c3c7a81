using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Window.Tests.Gpu;

/// <summary>
/// The fill effect drawn by the GPU from the draw mask against the effect it replaced, which drew a
/// mask built from the fill's list of pixels: on a fixture whose box also holds a zone clicked
/// before, lines and an unpainted zone, both must give the same pixels at every stage of the circle.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class FillEffectShaderTests
{
    private const int W = 40, H = 30, Scale = 4, Target = 128;
    private readonly GpuWindow gpu;

    public FillEffectShaderTests(GpuWindow gpu) => this.gpu = gpu;

    /// <summary>The replaced effect's main(): a mask of its own over the box, _Size the box's size.</summary>
    private const string PointMaskMain = """
        void main()
        {
            float inside = texture(texture0, fragTexCoord).a;
            if (inside < 0.5) { finalColor = vec4(0.0); return; }
            vec2 size = max(_Size.xy, vec2(1.0));
            float d = length((fragTexCoord - _Center.xy) * size) / max(size.x, size.y);
            float radius = _FillRate * 0.5;
            float w = max(fwidth(d), 1e-4);
            float outside = smoothstep(radius - w, radius + w, d);
            finalColor = vec4(pattern(), outside) * fragColor * colDiffuse;
        }
        """;

    /// <summary>A ring zone (code 3000) around a disk zone (code 6000) clicked before it, a line between them, another zone (9000) outside.</summary>
    private static byte[] Map()
    {
        var rgba = new byte[4 * W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            float r = MathF.Sqrt((x - 19.5f) * (x - 19.5f) + (y - 14.5f) * (y - 14.5f));
            int code = r < 5 ? 6000 : r < 6 ? 0 : r < 12 ? 3000 : 9000;
            int at = 4 * (x + y * W);
            rgba[at] = (byte)code;
            rgba[at + 1] = (byte)(code >> 8);
            rgba[at + 2] = (byte)(code >> 16);
            rgba[at + 3] = 255;
        }
        return rgba;
    }

    private static PaintEngine Engine()
    {
        var e = new PaintEngine();
        Assert.True(e.Init(new PaintMarkData(), "gpu", W, H));
        Assert.True(e.DecodeZoneMap(Map(), TextureFormat.RGBA32, null), e.LastError);
        return e;
    }

    private static Material Effect(Shader shader, float fillRate, int mode)
    {
        var m = new Material(shader);
        m.SetFloat("_PatternScale", PaintShaders.PatternScale);
        m.SetFloat("_Mode", mode);
        m.SetFloat(CircleEffectCtrl.FillRateProperty, fillRate);
        m.SetColor(CircleEffectCtrl.EvenColorProperty, PaintShaders.EvenColors[mode]);
        m.SetColor(CircleEffectCtrl.OddColorProperty, PaintShaders.OddColors[mode]);
        return m;
    }

    private Color32[] Render(Texture texture, Rect uv, Material material, Vector2Int size)
    {
        var list = new DrawList();
        list.AddRect(new Rect(0, 0, size.x * Scale, size.y * Scale), texture, uv, new Color32(255, 255, 255, 255), material);
        var target = new RenderTexture(Target, Target);
        try
        {
            gpu.Window!.RenderToTarget(list, target, new Color32(0, 0, 0, 255));
            return GraphicsDeviceTests.ReadAll(target);
        }
        finally
        {
            target.Destroy();
        }
    }

    public static readonly TheoryData<float, int> Stages = new()
    {
        // fill rate (0 at the click, 3 at the end), highlight mode
        { 0f, 2 }, { 0.4f, 2 }, { 0.9f, 1 }, { 1.6f, 3 }, { 0.9f, 0 },
    };

    [WindowTheory]
    [MemberData(nameof(Stages))]
    public void The_effect_drawn_from_the_draw_mask_matches_the_one_drawn_from_a_list_of_pixels(float fillRate, int mode)
    {
        var click = new Vector2Int(19, 4); // on the ring, below the disk
        // The effect drawn from a list of pixels, on an engine that painted the same zones the old way.
        var old = Engine();
        Vector2Int min0 = new(W, H), max0 = new(0, 0);
        Assert.NotEmpty(old.PaintZoneFloodFill(19, 14, ref min0, ref max0));
        min0 = new(W, H);
        max0 = new(0, 0);
        var points = old.PaintZoneFloodFill(click.x, click.y, ref min0, ref max0);
        var size = new Vector2Int(max0.x - min0.x + 1, max0.y - min0.y + 1);
        var relative = points.Select(p => new Point((short)(p.x - min0.x), (short)(p.y - min0.y))).ToArray();
        var pointMask = PngUtility.GenerateTexutreByPointArray(new Vector2Int(0, 0), new Vector2Int(size.x - 1, size.y - 1), relative);

        // The effect drawn from the draw mask, after the clicks' fills.
        var now = Engine();
        Vector2Int min1 = new(W, H), max1 = new(0, 0);
        Assert.True(now.PaintZone(19, 14, ref min1, ref max1) > 0);
        min1 = new(W, H);
        max1 = new(0, 0);
        Assert.Equal(points.Length, now.PaintZone(click.x, click.y, ref min1, ref max1));
        Assert.Equal((min0, max0), (min1, max1));
        var drawMask = new Texture2D(W, H, TextureFormat.RGBA32, false, false) { filterMode = FilterMode.Point };
        drawMask.LoadRawTextureData(now.rawDrawBuffer!);
        drawMask.Apply();

        var source = PaintShaders.Source("fill_effect");
        var oldShader = new Shader("Vireline.Tests/fill_effect_points", null, source[..source.IndexOf("void main()", StringComparison.Ordinal)] + PointMaskMain);
        try
        {
            var oldMaterial = Effect(oldShader, fillRate, mode);
            oldMaterial.SetVector(CircleEffectCtrl.CenterProperty, new Vector4((float)(click.x - min0.x) / size.x, (float)(click.y - min0.y) / size.y, 0, 0));
            oldMaterial.SetVector(CircleEffectCtrl.SizeProperty, new Vector4(size.x, size.y, 0, 0));
            var expected = Render(pointMask, new Rect(0, 0, 1, 1), oldMaterial, size);

            var newMaterial = Effect(PaintShaders.FillEffectShader, fillRate, mode);
            newMaterial.SetVector(CircleEffectCtrl.CenterProperty, new Vector4((float)click.x / W, (float)click.y / H, 0, 0));
            newMaterial.SetVector(CircleEffectCtrl.SizeProperty, new Vector4(W, H, size.x, size.y));
            newMaterial.SetFloat(CircleEffectCtrl.ZoneCodeProperty, now.ZoneCodeAt(click.x, click.y));
            var uv = new Rect((float)min1.x / W, (float)(H - min1.y - size.y) / H, (float)size.x / W, (float)size.y / H);
            var actual = Render(drawMask, uv, newMaterial, size);

            Assert.True(expected.Count(c => c.r + c.g + c.b > 0) > 100, "the fixture shows the pattern");
            int differing = 0;
            for (int i = 0; i < expected.Length; i++)
            {
                var a = expected[i];
                var b = actual[i];
                if (Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a))) > 2) differing++;
            }
            Assert.Equal(0, differing);
        }
        finally
        {
            pointMask.Destroy();
            drawMask.Destroy();
        }
    }
}
