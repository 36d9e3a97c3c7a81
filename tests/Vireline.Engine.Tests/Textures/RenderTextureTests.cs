/*
 * Checks render targets and blits on the CPU graphics device, by drawing into a RenderTexture and
 * comparing the pixels read back. ReadBack is the usual way out: it makes the target active,
 * copies it into a readable texture and clears the active target again. The active target, the
 * temporary pool and the device are static, so the class belongs to the Graphics collection, whose
 * tests xUnit does not run in parallel with each other.
 */
namespace Vireline.Engine.Tests.Textures;

[Collection("Graphics")]
public class RenderTextureTests
{
    private static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    private static Texture2D Checker(FilterMode filter)
    {
        var tex = new Texture2D(2, 2) { filterMode = filter };
        tex.SetPixels32([C(0, 0, 0), C(255, 255, 255), C(255, 255, 255), C(0, 0, 0)]);
        // Dropping the CPU copy means a blit can get the texels only from the device.
        tex.Apply(false, makeNoLongerReadable: true);
        return tex;
    }

    private static Texture2D ReadBack(RenderTexture rt)
    {
        RenderTexture.active = rt;
        var result = new Texture2D(rt.width, rt.height);
        result.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        // The active target is static, so it is reset here to keep it from leaking into the next
        // test.
        RenderTexture.active = null;
        return result;
    }

    [Fact]
    public void PointBlitOfANonReadableTextureCopiesTexels()
    {
        var src = Checker(FilterMode.Point);
        var rt = RenderTexture.GetTemporary(4, 4);
        Graphics.Blit(src, rt);
        var back = ReadBack(rt);
        // Released only after the read: a pooled target may be cleared and handed out again.
        RenderTexture.ReleaseTemporary(rt);
        Assert.Equal(C(0, 0, 0), back.GetPixel32(0, 0));
        Assert.Equal(C(0, 0, 0), back.GetPixel32(1, 1));
        // Each source texel covers a 2x2 block of the target, so (2, 0) falls in texel (1, 0) and
        // (0, 3) in texel (0, 1), both white.
        Assert.Equal(C(255, 255, 255), back.GetPixel32(2, 0));
        Assert.Equal(C(255, 255, 255), back.GetPixel32(0, 3));
        Assert.Equal(C(0, 0, 0), back.GetPixel32(3, 3));
    }

    [Fact]
    public void BilinearBlitBlendsNeighbours()
    {
        var src = Checker(FilterMode.Bilinear);
        var rt = new RenderTexture(1, 1);
        Graphics.Blit(src, rt);
        var c = ReadBack(rt).GetPixel32(0, 0);
        // The single target pixel samples the centre of the checker, where all four texels weigh a
        // quarter: 2 · 255 / 4 = 127.5, rounded either way.
        Assert.InRange(c.r, 127, 128);
        Assert.Equal(255, c.a);
        rt.Destroy();
    }

    [Fact]
    public void DownscaleKeepsOrientation()
    {
        var src = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        var px = new Color32[16];
        px[0] = C(255, 0, 0); // bottom-left red
        px[15] = C(0, 0, 255); // top-right blue
        src.SetPixels32(px);
        src.Apply();
        var rt = RenderTexture.GetTemporary(2, 2);
        rt.filterMode = FilterMode.Point;
        Graphics.Blit(src, rt);
        var back = ReadBack(rt);
        RenderTexture.ReleaseTemporary(rt);
        Assert.Equal(default, back.GetPixel32(0, 0)); // samples texel (1,1), which is empty
        // At equal size each pixel maps to its own texel, so the corners show that the blit
        // neither flips nor mirrors.
        var rt2 = new RenderTexture(4, 4);
        Graphics.Blit(src, rt2);
        var full = ReadBack(rt2);
        Assert.Equal(C(255, 0, 0), full.GetPixel32(0, 0));
        Assert.Equal(C(0, 0, 255), full.GetPixel32(3, 3));
    }

    [Fact]
    public void DrawTextureBlendsOverTheTarget()
    {
        var rt = new RenderTexture(2, 1);
        rt.Clear(C(0, 0, 255));
        var half = new Texture2D(1, 1) { filterMode = FilterMode.Point };
        half.SetPixel32(0, 0, C(255, 0, 0, 128));
        half.Apply();
        // The rectangle covers only the right-hand pixel, so the left one must stay pure blue.
        Graphics.DrawTexture(rt, new Rect(1, 0, 1, 1), half, C(255, 255, 255));
        var back = ReadBack(rt);
        Assert.Equal(C(0, 0, 255), back.GetPixel32(0, 0));
        var c = back.GetPixel32(1, 0);
        // Source alpha is 128/255, so red comes to about 128 and blue keeps about 255 · 127/255 =
        // 127. One step of rounding is allowed either way.
        Assert.InRange(c.r, 127, 129);
        Assert.InRange(c.b, 126, 128);
        Assert.Equal(255, c.a);
    }

    [Fact]
    public void ReadPixelsClipsToBothTextures()
    {
        var rt = new RenderTexture(3, 3);
        rt.Clear(C(9, 9, 9));
        RenderTexture.active = rt;
        var tex = new Texture2D(2, 2);
        // The rectangle runs from (2, 2) to (7, 7) but the target ends at 3, so one pixel is left
        // to copy, and it lands at (1, 1).
        tex.ReadPixels(new Rect(2, 2, 5, 5), 1, 1);
        RenderTexture.active = null;
        Assert.Equal(C(9, 9, 9), tex.GetPixel32(1, 1));
        Assert.Equal(default, tex.GetPixel32(0, 0));
        Assert.Equal(default, tex.GetPixel32(1, 0));
    }

    [Fact]
    public void TemporaryTargetsAreReusedAndCleared()
    {
        // Starts from an empty pool, so a target left by another test cannot be the one handed
        // out.
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(5, 6);
        a.Clear(C(1, 2, 3));
        RenderTexture.active = a;
        RenderTexture.ReleaseTemporary(a);
        // Releasing the active target also deactivates it; otherwise later reads would hit a
        // pooled texture.
        Assert.Null(RenderTexture.active);
        var b = RenderTexture.GetTemporary(5, 6);
        Assert.Same(a, b);
        // The surface is looked at directly, before any draw, to show that the old colour was
        // wiped on reuse.
        Assert.Equal(default, CpuGraphicsDevice.SurfaceOf(b)!.GetPixel(0, 0));
        // Width and height must both match in order: 6x5 has the same pixel count as 5x6 but is
        // another target.
        Assert.NotSame(b, RenderTexture.GetTemporary(6, 5));
        RenderTexture.ClearTemporaryPool();
    }

    [Fact]
    public void MaterialDrawsAreRecordedHeadless()
    {
        var device = (CpuGraphicsDevice)Graphics.device;
        var shader = new Shader("Fill", null, "void main() { }");
        Assert.True(device.CompileShader(shader, out var error));
        Assert.Null(error);
        var material = new Material(shader);
        material.SetFloat("_Radius", 2f);
        var rt = new RenderTexture(1, 1);
        var tex = new Texture2D(1, 1);
        tex.Apply();
        Graphics.Blit(tex, rt, material);
        // The CPU device notes the draw with its material and target, which lets a test confirm it
        // without looking at pixels.
        Assert.Contains(device.MaterialDraws, d => ReferenceEquals(d.material, material) && ReferenceEquals(d.target, rt));
        // A shader body of nothing but spaces fails to compile, and the failure comes with an
        // error text.
        Assert.False(device.CompileShader(new Shader("Bad", null, "  "), out error));
        Assert.NotNull(error);
    }
}
