/*
 * Checks how a finished TextLayout turns into draw commands. Each test emits a layout into a fresh
 * DrawList, by origin, with a clip or through a matrix, and compares the recorded quads with the
 * layout's glyph rects and uvs. Plain moves snap to whole pixels so that glyph texels meet screen
 * pixels, while a rotation or scale is applied exactly.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextEmitTests
{
    private readonly TextFixture fx;

    public TextEmitTests(TextFixture fx) => this.fx = fx;

    [Fact]
    public void QuadsCarryTheTintAtlasTextureAndRegion()
    {
        var layout = fx.engine.Layout("Hi", new TextStyle(30));
        var list = new DrawList();
        var tint = new Color32(10, 20, 30, 128);
        layout.Emit(list, new Vector2(5, 7), tint);

        var quads = list.Commands.ToArray().Select(c => c.quad).ToArray();
        // The count covers all commands, so an emit without a clip adds nothing but one quad per
        // glyph.
        Assert.Equal(layout.glyphCount, quads.Length);
        for (int i = 0; i < quads.Length; i++)
        {
            var g = layout.glyphs[i];
            Assert.Equal(tint, quads[i].color);
            Assert.Same(g.texture, quads[i].texture);
            Assert.Equal(new Vector2(5 + g.rect.x, 7 + g.rect.y), quads[i].p0);
            // p0 and p2 are opposite corners, the rect's minimum and maximum; uv0 and uv2 pair
            // with them in the same way.
            Assert.Equal(new Vector2(5 + g.rect.xMax, 7 + g.rect.yMax), quads[i].p2);
            Assert.Equal(g.uv.min, quads[i].uv0);
            Assert.Equal(g.uv.max, quads[i].uv2);
        }
    }

    [Fact]
    public void FractionalOriginsSnapToWholePixels()
    {
        var layout = fx.engine.Layout("Hi", new TextStyle(30));
        // The origin (10.4, 20.6) rounds to (10, 21), one part down and one up, so plain
        // truncation would fail.
        var at = TextFixture.EmittedBounds(layout, new Vector2(10.4f, 20.6f));
        var exact = TextFixture.EmittedBounds(layout, new Vector2(10, 21));
        Assert.Equal(exact, at);
    }

    [Fact]
    public void AClipWrapsTheQuads()
    {
        var layout = fx.engine.Layout("Hi", new TextStyle(30));
        var list = new DrawList();
        var clip = new Rect(0, 0, 12, 40);
        layout.Emit(list, Vector2.Zero, new Color32(0, 0, 0, 255), clip);
        var kinds = list.Commands.ToArray().Select(c => c.kind).ToArray();
        Assert.Equal(DrawCommandKind.PushClip, kinds[0]);
        Assert.Equal(clip, list.Commands[0].clip);
        Assert.Equal(DrawCommandKind.PopClip, kinds[^1]);
        Assert.Equal(layout.glyphCount, kinds.Count(k => k == DrawCommandKind.Quad));
        // The pop must balance the push; otherwise the clip would also apply to whatever is drawn
        // next into the same list.
        Assert.Null(list.CurrentClip);
    }

    [Fact]
    public void ATransformRotatesAndScalesEveryCorner()
    {
        var layout = fx.engine.Layout("Go", new TextStyle(30));
        // Matrix3x2 products apply from left to right: scale, then turn, then move. A top edge (w,
        // 0) becomes (2w, 0) and then (0, 2w); the move drops out when two corners are subtracted.
        var transform = Matrix3x2.CreateScale(2f) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(300, 100);
        var list = new DrawList();
        layout.Emit(list, transform, new Color32(255, 255, 255, 255));
        var q = list.Commands[0].quad;
        var g = layout.glyphs[0];
        Assert.Equal(Vector2.Transform(g.rect.min, transform).X, q.p0.X, 3);
        Assert.Equal(Vector2.Transform(g.rect.min, transform).Y, q.p0.Y, 3);
        // Rotated a quarter turn: the glyph's top edge now runs downwards, twice as long.
        var top = q.p1 - q.p0;
        Assert.Equal(0f, top.X, 3);
        Assert.Equal(2 * g.rect.width, top.Y, 3);
    }

    [Fact]
    public void ATransformThatOnlyMovesSnapsToWholePixels()
    {
        var layout = fx.engine.Layout("Go", new TextStyle(30));
        // A y flip into local units and back, as a canvas does, nets out to a move by (40.3, 60.7).
        var flip = new Matrix3x2(0.5f, 0, 0, -0.5f, 10, 200);
        // For x, 2 * (0.5x + 10) + 20.3 = x + 40.3; for y, -2 * (-0.5y + 200) + 460.7 = y + 60.7.
        // The snap therefore has to look at the combined matrix, since each factor alone scales
        // and flips.
        var back = new Matrix3x2(2f, 0, 0, -2f, 20.3f, 460.7f);
        var moved = TextFixture.EmittedBounds(layout, Vector2.Zero);
        var list = new DrawList();
        layout.Emit(list, flip * back, new Color32(255, 255, 255, 255));
        var q = list.Commands[0].quad;
        Assert.Equal(MathF.Round(q.p0.X), q.p0.X);
        Assert.Equal(MathF.Round(q.p0.Y), q.p0.Y);
        // The move by 40.3 rounds to 40, and the one by 60.7 below rounds to 61.
        Assert.Equal(layout.glyphs[0].rect.x + 40, q.p0.X);
        Assert.Equal(layout.glyphs[0].rect.y + 61, q.p0.Y);
        Assert.True(moved.width > 0);
    }

    [Fact]
    public void FullyTransparentTextAddsNothing()
    {
        var layout = fx.engine.Layout("Hi", new TextStyle(30));
        var list = new DrawList();
        layout.Emit(list, Vector2.Zero, new Color32(255, 255, 255, 0));
        // Alpha 0 draws nothing, so the list must stay empty instead of filling with invisible
        // quads.
        Assert.Equal(0, list.Count);
    }
}
