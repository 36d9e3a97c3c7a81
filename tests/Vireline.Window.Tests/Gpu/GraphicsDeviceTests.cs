/*
 * Checks the graphics device by drawing textures into render targets and reading the pixels back.
 * Pattern makes sources in which a flip or shift would be visible, ReadAll fetches the result, and
 * AssertNear compares it with the source, an edited copy or the CPU device's output.
 * Graphics.device is shared global state that decides where textures and targets live, so a test
 * that swaps it must put gpu.Device back in a finally block, or later tests would draw on the
 * wrong device. ReadAll also serves the other GPU tests that render off-screen.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Window.Tests.Gpu;

/// <summary>The GPU graphics device: uploads, render targets, blending, sampling and shaders, read back exactly.</summary>
[Collection(GpuCollection.Name)]
public sealed class GraphicsDeviceTests
{
    /// <summary>
    /// As a tint, full white leaves the texture's own colours and alpha unchanged.
    /// </summary>
    private static readonly Color32 Opaque = new(255, 255, 255, 255);
    private readonly GpuWindow gpu;

    public GraphicsDeviceTests(GpuWindow gpu) => this.gpu = gpu;

    /// <summary>A texture whose every pixel differs, alpha included, in a fixed pattern.</summary>
    internal static Texture2D Pattern(int w, int h, bool opaque = false)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Point, name = "pattern" };
        // Channel values wrap at 256: x = 7 gives a red of 7 * 37 + 11 = 270, stored as 14. Unless
        // opaque is set, alpha stays between 40 and 254, so blending by mistake would alter every
        // pixel of a copy.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 37 + 11), (byte)(y * 53 + 7), (byte)(x * y * 13 + 101),
                    opaque ? (byte)255 : (byte)(40 + (x * 7 + y * 29) % 215)));
        // The texture ends up with whichever device is current at this moment, so callers set
        // Graphics.device before calling Pattern.
        t.Apply();
        return t;
    }

    internal static Color32[] ReadAll(RenderTexture rt)
    {
        // Four bytes per pixel in red, green, blue, alpha order, bottom row first: pixel (x, y) is
        // result[x + y * width]. The target must belong to the current Graphics.device, which does
        // the reading.
        var bytes = new byte[rt.width * rt.height * 4];
        Graphics.device.ReadPixels(rt, 0, 0, rt.width, rt.height, bytes);
        var result = new Color32[rt.width * rt.height];
        for (int i = 0; i < result.Length; i++) result[i] = new Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
        return result;
    }

    private static void AssertNear(Color32[] expected, Color32[] actual, int tolerance, string what)
    {
        // Checked first because the loop indexes both arrays by the length of expected.
        Assert.Equal(expected.Length, actual.Length);
        int worst = 0, at = -1;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(expected[i].r - actual[i].r), Math.Abs(expected[i].g - actual[i].g)),
                Math.Max(Math.Abs(expected[i].b - actual[i].b), Math.Abs(expected[i].a - actual[i].a)));
            // The strict comparison keeps the first pixel with the largest difference, and at
            // stays -1 when the arrays are identical.
            if (d > worst) { worst = d; at = i; }
        }
        // The message is built even when the assertion holds, so it has to cope with at being -1.
        Assert.True(worst <= tolerance, $"{what}: pixel {at} is {(at >= 0 ? actual[at] : default)}, expected {(at >= 0 ? expected[at] : default)} (off by {worst})");
    }

    [WindowFact]
    public void TextureCopiedIntoARenderTargetReadsBackByteForByteBottomRowFirst()
    {
        var source = Pattern(7, 5);
        var target = new RenderTexture(7, 5);
        try
        {
            Graphics.Blit(source, target);

            // Zero tolerance on a source with varied alpha shows that Blit replaces the target's
            // pixels, alpha included, and does not blend them.
            AssertNear(source.GetPixels32(), ReadAll(target), 0, "copy");
            // Guards against passing by way of the CPU path: the texture must hold a handle of the
            // GPU device.
            Assert.IsNotType<CpuSurface>(source.BackendHandle);
        }
        finally
        {
            source.Destroy();
            target.Destroy();
        }
    }

    [WindowFact]
    public void ApplyRectUploadsOnlyTheChangedBlock()
    {
        var source = Pattern(16, 16);
        var target = new RenderTexture(16, 16);
        try
        {
            // Taken before the edit below, because the expected image has to keep the old colour
            // at (0, 0).
            var expected = source.GetPixels32();
            // Changed on the CPU but never uploaded: must not appear.
            source.SetPixel32(0, 0, new Color32(1, 2, 3, 4));
            for (int y = 4; y < 7; y++)
                for (int x = 9; x < 14; x++)
                {
                    var c = new Color32((byte)(x * 9), 200, (byte)(y * 20), 255);
                    source.SetPixel32(x, y, c);
                    expected[x + y * 16] = c;
                }
            // Must match the loops above: x 9 to 13 is 5 columns and y 4 to 6 is 3 rows.
            source.ApplyRect(9, 4, 5, 3);
            Graphics.Blit(source, target);

            AssertNear(expected, ReadAll(target), 0, "partial upload");
        }
        finally
        {
            source.Destroy();
            target.Destroy();
        }
    }

    [WindowFact]
    public void BlendingAndStretchingMatchTheCpuDevice()
    {
        var cpu = new CpuGraphicsDevice();
        var results = new List<Color32[]>();
        // The order fixes the indices used at the end: results[0] is the GPU's image and
        // results[1] the CPU's.
        foreach (var device in new IGraphicsDevice[] { gpu.Device, cpu })
        {
            // Set before the textures and the target are made, so that they belong to the device
            // under test.
            Graphics.device = device;
            var under = Pattern(24, 16, opaque: true);
            var over = Pattern(6, 4);
            over.filterMode = FilterMode.Bilinear;
            var target = new RenderTexture(24, 16);
            try
            {
                Graphics.Blit(under, target);
                // Straight-alpha "over", tinted, pixel-exact size: rounding is the only difference.
                Graphics.DrawTexture(target, new Rect(2, 3, 6, 4), over, new Color32(255, 128, 255, 200));
                // Stretched 3x with bilinear sampling into a transparent corner.
                target.Clear(new Color32(0, 0, 0, 0));
                Graphics.Blit(under, target);
                // The 6 by 4 source becomes 18 by 12, so most target pixels fall between texel
                // centres and bilinear weights decide their colour.
                Graphics.DrawTexture(target, new Rect(6, 2, 18, 12), over, Opaque);
                results.Add(ReadAll(target));
            }
            finally
            {
                under.Destroy();
                over.Destroy();
                target.Destroy();
                // Restored last, so the three objects are destroyed while the device that made
                // them is still current.
                Graphics.device = gpu.Device;
            }
        }
        // GPU bilinear weights are 8-bit fixed point; a few levels of difference are expected.
        AssertNear(results[1], results[0], 3, "GPU against CPU");
    }

    [WindowFact]
    public void MaterialDrawsThroughItsShaderWithEveryPropertyKind()
    {
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D maskTex;
            uniform float strength;
            uniform vec4 offset;
            uniform vec4 paint;
            out vec4 finalColor;
            void main()
            {
                vec4 m = texture(maskTex, fragTexCoord);
                finalColor = vec4(paint.rgb * strength + offset.rgb * m.r, 1.0);
            }
            """;
        var material = new Material(new Shader("test/paint", null, fragment));
        var source = Pattern(4, 4, opaque: true);
        var mask = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        // Red is 1 in the two left columns and 0 in the two right ones, which switches the
        // shader's offset term on and off.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                mask.SetPixel32(x, y, x < 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255));
        mask.Apply();
        material.SetTexture("maskTex", mask);
        material.SetFloat("strength", 0.5f);
        material.SetVector("offset", new Vector4(0, 0.25f, 0, 0));
        material.SetColor("paint", new Color(1f, 0.4f, 0.2f, 1f));
        var target = new RenderTexture(4, 4);
        try
        {
            // The shader does not sample texture0, so the source cannot show through. If the
            // material were ignored, pixel 0 would be the pattern's (11, 7, 101).
            Graphics.Blit(source, target, material);
            var pixels = ReadAll(target);

            // Paint at half strength is (0.5, 0.2, 0.1), or about (128, 51, 26). Where the mask is
            // 1, the offset adds 0.25 to green, about 64 more.
            Assert.True(Screenshot.Near(new Color32(128, 64 + 51, 26, 255), pixels[0], 2), $"left half: {pixels[0]}");
            Assert.True(Screenshot.Near(new Color32(128, 51, 26, 255), pixels[3], 2), $"right half: {pixels[3]}");
        }
        finally
        {
            source.Destroy();
            mask.Destroy();
            target.Destroy();
            Graphics.device.DestroyShader(material.shader);
        }
    }

    [WindowFact]
    public void BrokenShaderReportsItsErrorAndDrawingFallsBackToThePlainCopy()
    {
        var shader = new Shader("test/broken", null, "#version 330\nvoid main() { this is not glsl; }");
        // Compiled directly to get at the error text, which has to name the shader so that a
        // failure can be traced to it.
        Assert.False(gpu.Device.CompileShader(shader, out var error));
        Assert.Contains("test/broken", error);
        Assert.Null(shader.BackendHandle);

        var source = Pattern(3, 3, opaque: true);
        var target = new RenderTexture(3, 3);
        try
        {
            // A material whose shader has no backend handle must still draw, as if no material had
            // been given, and must not throw.
            Graphics.Blit(source, target, new Material(shader));
            AssertNear(source.GetPixels32(), ReadAll(target), 0, "fallback copy");
        }
        finally
        {
            source.Destroy();
            target.Destroy();
        }
    }

    [WindowFact]
    public void TextureMadeBeforeTheDeviceIsUploadedWhenFirstDrawn()
    {
        // Stands in for a texture created before the window exists. The finally block restores the
        // GPU device even if Pattern throws.
        Graphics.device = new CpuGraphicsDevice();
        Texture2D early;
        try
        {
            early = Pattern(5, 5);
        }
        finally
        {
            Graphics.device = gpu.Device;
        }
        // Created after the switch back, so the target lives on the GPU while the texture is still
        // a CPU surface.
        var target = new RenderTexture(5, 5);
        try
        {
            // Confirms the starting state; without it the test could pass with a texture that was
            // already on the GPU.
            Assert.IsType<CpuSurface>(early.BackendHandle);
            Graphics.Blit(early, target);
            AssertNear(early.GetPixels32(), ReadAll(target), 0, "late upload");
        }
        finally
        {
            early.Destroy();
            target.Destroy();
        }
    }
}
