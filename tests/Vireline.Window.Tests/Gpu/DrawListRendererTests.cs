/*
 * Draws small lists of quads into a 32 by 32 off-screen target and checks the colours that come
 * back. Each test passes a callback to Render, which fills a DrawList, has the window's renderer
 * execute it and returns a pixel lookup in the list's own y-down coordinates. Single lookups test
 * edges and stacking order, while Count tests areas, so a stray or missing pixel shows up too. The
 * window belongs to the collection fixture and outlives a test, whereas the textures and shaders a
 * test creates are its own to destroy.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Window.Tests.Gpu;

/// <summary>A frame's draw list executed by the GPU renderer, off-screen, checked pixel by pixel.</summary>
[Collection(GpuCollection.Name)]
public sealed class DrawListRendererTests
{
    /// <summary>
    /// The tests also write this side length into literal coordinates, such as the last pixel 31
    /// and the edge 32, so a new value means changing those as well.
    /// </summary>
    private const int Size = 32;
    private static readonly Rect Whole = new(0, 0, 1, 1);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private readonly GpuWindow gpu;

    public DrawListRendererTests(GpuWindow gpu) => this.gpu = gpu;

    /// <summary>Renders <paramref name="fill"/>'s commands and returns a lookup by (x, y) with y down.</summary>
    private Func<int, int, Color32> Render(Action<DrawList> fill)
    {
        var list = new DrawList();
        fill(list);
        var target = new RenderTexture(Size, Size);
        try
        {
            // Black fills the target first, so a pixel that still reads Black was not covered by a
            // quad.
            gpu.Window!.RenderToTarget(list, target, Black);
            // The pixels are read into an array before the target is destroyed, which lets the
            // returned lookup be used after this method ends.
            var pixels = GraphicsDeviceTests.ReadAll(target);
            // Rows are stored bottom first, so y is flipped: (0, 0) reads index 31 * 32 = 992.
            // Keep x below Size, since x = 32 at y = 1 gives 992 as well.
            return (x, y) => pixels[x + (Size - 1 - y) * Size];
        }
        finally
        {
            target.Destroy();
        }
    }

    /// <summary>
    /// Compares without a tolerance, so it suits flat colours and not blended or filtered ones.
    /// </summary>
    private static int Count(Func<int, int, Color32> px, Color32 color)
    {
        int n = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (px(x, y) == color) n++;
        return n;
    }

    /// <summary>
    /// The green quad starts at its top right corner and goes left, then down, which is
    /// counter-clockwise on screen. Culling by winding would drop one of the two quads.
    /// </summary>
    [WindowFact]
    public void FlatQuadsLandWhereTheySayInEitherWinding()
    {
        var px = Render(list =>
        {
            list.AddRect(new Rect(0, 0, 16, 8), null, Whole, Red);
            // Mirrored: corners listed the other way round.
            list.AddQuad(new DrawQuad
            {
                color = Green,
                p0 = new Vector2(32, 24), p1 = new Vector2(16, 24), p2 = new Vector2(16, 32), p3 = new Vector2(32, 32),
            });
        });

        Assert.Equal(Red, px(0, 0));
        Assert.Equal(Red, px(15, 7));
        // Right and bottom edges are exclusive: the red rectangle covers x 0 to 15 and y 0 to 7,
        // so x = 16 and y = 8 are the first positions outside it.
        Assert.Equal(Black, px(16, 0));
        Assert.Equal(Black, px(0, 8));
        Assert.Equal(Green, px(31, 31));
        Assert.Equal(Green, px(16, 24));
        Assert.Equal(16 * 8, Count(px, Red));
        Assert.Equal(16 * 8, Count(px, Green));
    }

    [WindowFact]
    public void TextureCoordinatesStartAtTheTopRow()
    {
        // Rows bottom-up: row 1 is the top row.
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        texture.SetPixels32(new[] { Blue, Blue, Red, Red });
        texture.Apply();
        try
        {
            // Two texel rows stretched over 32 pixels give 16 pixels each, so with point sampling
            // the colour changes exactly between y = 15 and y = 16.
            var whole = Render(list => list.AddRect(new Rect(0, 0, Size, Size), texture, Whole, new Color32(255, 255, 255, 255)));
            Assert.Equal(Red, whole(5, 0));
            Assert.Equal(Red, whole(5, 15));
            Assert.Equal(Blue, whole(5, 16));
            Assert.Equal(Blue, whole(5, 31));

            // A height of 0.5 from v = 0 selects the top texel row alone, so the red row has to
            // fill the whole target.
            var topHalf = Render(list => list.AddRect(new Rect(0, 0, Size, Size), texture, new Rect(0, 0, 1, 0.5f), new Color32(255, 255, 255, 255)));
            Assert.Equal(Size * Size, Count(topHalf, Red));

            var tinted = Render(list => list.AddRect(new Rect(0, 0, Size, Size), texture, Whole, new Color32(255, 0, 255, 255)));
            Assert.Equal(new Color32(255, 0, 0, 255), tinted(3, 3));
            Assert.Equal(new Color32(0, 0, 255, 255), tinted(3, 30));
        }
        finally
        {
            texture.Destroy();
        }
    }

    [WindowFact]
    public void ClipsConfineDrawingAndNestInsideEachOther()
    {
        var full = new Rect(0, 0, Size, Size);
        var px = Render(list =>
        {
            list.PushClip(new Rect(4, 4, 16, 16));
            list.AddRect(full, null, Whole, Red);
            list.PushClip(new Rect(12, 12, 16, 16)); // intersected: 12..20
            list.AddRect(full, null, Whole, Green);
            list.PopClip();
            list.PopClip();
            // Lies outside both clips, so it appears only if the two pops have lifted them.
            list.AddRect(new Rect(28, 28, 4, 4), null, Whole, Blue);
        });

        Assert.Equal(Black, px(3, 3));
        Assert.Equal(Red, px(4, 4));
        Assert.Equal(Red, px(11, 19));
        Assert.Equal(Green, px(12, 12));
        Assert.Equal(Green, px(19, 19));
        Assert.Equal(Black, px(20, 20));
        Assert.Equal(8 * 8, Count(px, Green));
        // The outer clip lets 256 red pixels through and green then covers 64 of them, leaving
        // 192.
        Assert.Equal(16 * 16 - 8 * 8, Count(px, Red));
        Assert.Equal(16, Count(px, Blue));
    }

    [WindowFact]
    public void QuadsWithAMaterialUseItsShaderAndTheRestDrawPlain()
    {
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform vec4 paint;
            out vec4 finalColor;
            void main() { finalColor = paint; }
            """;
        var material = new Material(new Shader("test/flat", null, fragment));
        material.SetColor("paint", new Color(0f, 0f, 1f, 1f));
        try
        {
            var px = Render(list =>
            {
                // The plain quad sits between two that use the material, so the renderer has to
                // leave the custom shader and return to it within one list. The shader ignores the
                // quad's colour, which is why Red comes out as Blue where it runs.
                list.AddRect(new Rect(0, 0, 8, 8), null, Whole, Red, material);
                list.AddRect(new Rect(8, 0, 8, 8), null, Whole, Red);
                list.AddRect(new Rect(16, 0, 8, 8), null, Whole, Red, material);
            });

            Assert.Equal(Blue, px(2, 2));
            Assert.Equal(Red, px(10, 2));
            Assert.Equal(Blue, px(18, 2));
        }
        finally
        {
            Graphics.device.DestroyShader(material.shader);
        }
    }

    [WindowFact]
    public void MoreQuadsThanOneBatchHoldsAreAllDrawnAndKeepTheirMaterial()
    {
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D maskTex;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(maskTex, vec2(0.5)).rgb, 1.0); }
            """;
        var mask = new Texture2D(1, 1) { filterMode = FilterMode.Point };
        mask.SetPixel32(0, 0, Green);
        mask.Apply();
        var material = new Material(new Shader("test/mask", null, fragment));
        material.SetTexture("maskTex", mask);
        try
        {
            // Ten layers of one-pixel quads (10,240 of them); the last three, through the material, span a batch flush.
            var px = Render(list =>
            {
                // Layers 7 to 9 are quads 7168 to 10239 and carry the material. The top layer's
                // own colour is Blue, so a quad that lost the material after a flush would show
                // blue, and one that lost its mask texture would not show the mask's green.
                for (int layer = 0; layer < 10; layer++)
                    for (int y = 0; y < Size; y++)
                        for (int x = 0; x < Size; x++)
                            list.AddRect(new Rect(x, y, 1, 1), null, Whole, layer % 2 == 0 ? Red : Blue, layer >= 7 ? material : null);
            });

            Assert.Equal(Size * Size, Count(px, Green));
        }
        finally
        {
            mask.Destroy();
            Graphics.device.DestroyShader(material.shader);
        }
    }

    [WindowFact]
    public void TranslucentQuadsBlendOverWhatIsBelow()
    {
        var px = Render(list =>
        {
            list.AddRect(new Rect(0, 0, Size, Size), null, Whole, new Color32(200, 100, 0, 255));
            list.AddRect(new Rect(0, 0, Size, Size), null, Whole, new Color32(0, 0, 255, 64));
        });

        var c = px(10, 10);
        // Source alpha is 64 / 255, about 0.251, so red is 200 * 0.749 = 150, green 100 * 0.749 =
        // 75 and blue 255 * 0.251 = 64. The expected alpha stays 255 (64 + 255 * 0.749); the
        // tolerance of 2 absorbs rounding.
        Assert.True(Screenshot.Near(new Color32(150, 75, 64, 255), c, 2), c.ToString());
    }
}
