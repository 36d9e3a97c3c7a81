/*
 * Checks the draw commands and pointer hits that a tree of canvas elements produces. Each test
 * builds boxes under the scene root, calls Frame to step the app and copy out its draw list, and
 * compares the quads with pixel positions worked out by hand; EventSystem.RaycastTop is then asked
 * about the same points. The 540 by 960 window shows the canvas at half scale, so canvas units are
 * halved to get pixels. Canvas coordinates start at the centre with y up, while window pixels
 * start at the top left with y down, which puts the canvas centre at (270, 480).
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class CanvasDrawingTests
{
    private readonly UiScene scene = new(540, 960);

    private static Image Img(RectTransform rt, Color c)
    {
        var i = UiScene.With<Image>(rt);
        i.color = c;
        return i;
    }

    /// <summary>
    /// Runs one frame and returns a copy of its commands, so a list kept from one frame is
    /// independent of later ones. Changes made to elements show up only in the next call.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        scene.app.StepFrame();
        return scene.app.LastDrawList!.Commands.ToArray().ToList();
    }

    /// <summary>
    /// Drops the clip commands and keeps the quads in drawing order, so the first entry lies at the
    /// back.
    /// </summary>
    private static List<DrawQuad> Quads(List<DrawCommand> cmds) =>
        cmds.Where(c => c.kind == DrawCommandKind.Quad).Select(c => c.quad).ToList();

    [Fact]
    public void Siblings_draw_in_order_and_the_topmost_is_hit_first()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var a = Img(UiScene.Box("a", scene.Root, Vector2.Zero, new Vector2(400, 400)), red);
        var b = Img(UiScene.Box("b", scene.Root, new Vector2(100, 0), new Vector2(400, 400)), green);
        var quads = Quads(Frame());
        Assert.Equal(new Color32[] { red, green }, quads.Select(q => q.color));
        // A 400-unit box at half scale is 200 pixels, centred on the window (270, 480).
        Assert.Equal(new Vector2(170, 380), quads[0].p0);
        Assert.Equal(new Vector2(370, 580), quads[0].p2);

        // Box a spans x from -200 to 200 and b from -100 to 300, so x = 150 lies in both and the
        // hit depends on order alone.
        var overlap = scene.Screen(new Vector2(150, 0));
        Assert.Same(b.screenObject, EventSystem.RaycastTop(overlap));
        b.transform.SetAsFirstSibling();
        // No frame is stepped after the reorder: hit testing reads the current sibling order, not
        // the last draw list.
        Assert.Same(a.screenObject, EventSystem.RaycastTop(overlap));
        Assert.Equal(new Color32[] { green, red }, Quads(Frame()).Select(q => q.color));

        // An image that is no raycast target is still drawn but lets the hit through to the one
        // beneath.
        a.raycastTarget = false;
        Assert.Same(b.screenObject, EventSystem.RaycastTop(overlap));
        Assert.Null(EventSystem.RaycastTop(scene.Screen(new Vector2(-500, 900))));
    }

    [Fact]
    public void Nested_masks_clip_to_the_intersection_and_block_hits_outside()
    {
        var outer = UiScene.Box("outer", scene.Root, Vector2.Zero, new Vector2(600, 600));
        UiScene.With<RectMask>(outer);
        var inner = UiScene.Box("inner", outer, new Vector2(200, 200), new Vector2(600, 600));
        UiScene.With<RectMask>(inner);
        var item = Img(UiScene.Box("item", inner, Vector2.Zero, new Vector2(100, 100)), Color.white);
        // Its centre is at 200 + 250 = 450 units on both axes, or pixel (495, 255): within the
        // inner mask's own rectangle, but beyond the outer mask's right edge at 420 and its top
        // edge at 330.
        var culled = Img(UiScene.Box("far", inner, new Vector2(250, 250), new Vector2(40, 40)), new Color(0, 0, 1));

        var cmds = Frame();
        var pushes = cmds.Where(c => c.kind == DrawCommandKind.PushClip).Select(c => c.clip).ToList();
        Assert.Equal(2, pushes.Count);
        // outer: 300 px around (270, 480); inner shifted by (100, -100) px on screen.
        Assert.Equal(new Rect(120, 330, 300, 300), pushes[0]);
        // The inner mask alone would cover x 220 to 520 and y 230 to 530; cut by the outer one, x
        // ends at 420 and y starts at 330. The pushed clip is already the intersection.
        Assert.Equal(new Rect(220, 330, 200, 200), pushes[1]);
        Assert.Equal(2, cmds.Count(c => c.kind == DrawCommandKind.PopClip));
        // The far item lies wholly outside the intersection and is not drawn at all.
        Assert.Single(Quads(cmds));

        var inside = scene.Screen(item.rectTransform!, Vector2.Zero);
        Assert.Same(item.screenObject, EventSystem.RaycastTop(inside));
        // Inside the inner mask's rectangle but outside the outer mask: nothing under it is hit.
        Assert.Null(EventSystem.RaycastTop(scene.Screen(culled.rectTransform!, Vector2.Zero)));
    }

    [Fact]
    public void A_sliced_image_draws_nine_pieces_with_corners_of_the_border_size()
    {
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Vector4(16, 16, 16, 16));
        var img = Img(UiScene.Box("card", scene.Root, Vector2.Zero, new Vector2(600, 300)), Color.white);
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        var quads = Quads(Frame());
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(tex, q.texture));
        // The first piece is the bottom-left corner: 16 units = 8 px square, at the card's bottom-left.
        var bl = quads[0];
        // Screen quads run p0 top left, p1 top right, p2 bottom right, p3 bottom left, so p1 - p0
        // gives the width and p3 - p0 the height.
        Assert.Equal(8f, bl.p1.X - bl.p0.X, 3);
        Assert.Equal(8f, bl.p3.Y - bl.p0.Y, 3);
        Assert.Equal(new Vector2(0, 1), bl.uv3); // texture's bottom-left in top-down texture coordinates
    }

    [Fact]
    public void Groups_fade_their_subtree_and_can_stop_hits()
    {
        var panel = UiScene.Box("panel", scene.Root, Vector2.Zero, new Vector2(400, 400));
        var group = UiScene.With<CanvasGroup>(panel);
        var img = Img(UiScene.Box("img", panel, Vector2.Zero, new Vector2(100, 100)), new Color(1, 1, 1, 0.8f));
        group.alpha = 0.5f;
        // Group alpha multiplies the image's own: 0.8 × 0.5 × 255 = 102.
        Assert.Equal(102, Quads(Frame())[0].color.a);
        group.blocksRaycasts = false;
        Assert.Null(EventSystem.RaycastTop(scene.Screen(Vector2.Zero)));
        group.alpha = 0f;
        // At zero alpha the subtree emits no quads, rather than fully transparent ones.
        Assert.Empty(Quads(Frame()));
        _ = img;
    }

    [Fact]
    public void Inactive_elements_are_neither_drawn_nor_hit()
    {
        var img = Img(UiScene.Box("img", scene.Root, Vector2.Zero, new Vector2(100, 100)), Color.white);
        img.screenObject.SetActive(false);
        Assert.Empty(Quads(Frame()));
        Assert.Null(EventSystem.RaycastTop(scene.Screen(Vector2.Zero)));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order()
    {
        var top = new ScreenObject("top", typeof(RectTransform)).AddComponent<Canvas>();
        top.sortingOrder = 5;
        // This image is added before the red one yet must be drawn after it, so the canvas sorting
        // order decides and not the order in which images were added.
        Img(UiScene.Box("t", top.rectTransform, Vector2.Zero, new Vector2(10, 10)), new Color(0, 0, 1));
        Img(UiScene.Box("b", scene.Root, Vector2.Zero, new Vector2(10, 10)), new Color(1, 0, 0));
        var colors = Quads(Frame()).Select(q => q.color).ToList();
        Assert.Equal(new Color32[] { new Color(1, 0, 0), new Color(0, 0, 1) }, colors);
        Assert.Equal("t", EventSystem.RaycastTop(scene.Screen(Vector2.Zero))!.name);
    }

    [Fact]
    public void A_radial_fill_draws_only_its_share()
    {
        var img = Img(UiScene.Box("dial", scene.Root, Vector2.Zero, new Vector2(200, 200)), Color.white);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)Origin360.Top;
        img.fillAmount = 0.25f;
        var q = Quads(Frame());
        // A quarter turn starting at an edge's middle covers one quadrant, which a single quad can
        // hold.
        Assert.Single(q);
        // Clockwise from the top: the top-right quarter, right of and above the centre (270, 480).
        foreach (var p in new[] { q[0].p0, q[0].p1, q[0].p2, q[0].p3 })
            Assert.True(p.X >= 270 - 1e-3f && p.Y <= 480 + 1e-3f, $"{p}");
        img.fillAmount = 0f;
        Assert.Empty(Quads(Frame()));
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_by_their_shape_not_their_bounds()
    {
        var rt = UiScene.Box("diamond", scene.Root, Vector2.Zero, new Vector2(200, 200));
        Img(rt, Color.white);
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Scaling doubles the side to 400 units, so the corners lie 200·√2 ≈ 282.8 units from the
        // centre.
        rt.localScale = new Vector3(2, 2, 1);
        // The square's corner now points up, 200·√2 units above the centre; its old corner is outside.
        Assert.Same(rt.screenObject, EventSystem.RaycastTop(scene.Screen(new Vector2(0, 270))));
        // On the diamond |x| + |y| stays within 282.8; here it is 380, although the point lies
        // inside both the bounding box and the unrotated square.
        Assert.Null(EventSystem.RaycastTop(scene.Screen(new Vector2(190, 190))));
        var q = Quads(Frame())[0];
        Assert.Equal(270f, (q.p0.X + q.p2.X) / 2, 2); // centred on the window
        // 282.84 units at half scale are 141.42 pixels above the centre.
        Assert.Equal(480f - 141.42f, new[] { q.p0.Y, q.p1.Y, q.p2.Y, q.p3.Y }.Min(), 1);
    }

    [Fact]
    public void Preserved_aspect_fits_the_sprite_inside_the_rect()
    {
        var tex = new Texture2D(40, 20);
        var img = Img(UiScene.Box("wide", scene.Root, Vector2.Zero, new Vector2(400, 400)), Color.white);
        img.sprite = Sprite.Create(tex);
        // The 2:1 sprite is limited by the box width: 400 by 200 units, leaving equal empty bands
        // above and below.
        img.preserveAspect = true;
        var q = Quads(Frame())[0];
        Assert.Equal(200f, q.p1.X - q.p0.X, 2); // 400 units = 200 px wide
        Assert.Equal(100f, q.p3.Y - q.p0.Y, 2); // half as tall, centred
        Assert.Equal(480f - 50f, q.p0.Y, 2);
    }

    [Fact]
    public void Unrotated_images_land_on_whole_pixels_unless_the_canvas_says_otherwise()
    {
        // Chosen to miss the pixel grid everywhere: the offset is (0.35, 0.15) pixels and the size
        // 150.5 by 1.5 pixels.
        var img = Img(UiScene.Box("line", scene.Root, new Vector2(0.7f, 0.3f), new Vector2(301, 3)), Color.white);
        var q = Quads(Frame())[0];
        foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
            Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y), $"{p}");
        Assert.True(q.p3.Y - q.p0.Y >= 1, "a 1.5-pixel line keeps at least a pixel");
        // With snapping off, the same line keeps its exact 1.5 pixels.
        scene.canvas.pixelPerfect = false;
        q = Quads(Frame())[0];
        Assert.Equal(1.5f, q.p3.Y - q.p0.Y, 3);
        _ = img;
    }
}
