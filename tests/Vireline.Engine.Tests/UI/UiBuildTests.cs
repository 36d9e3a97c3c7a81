/*
 * Tests the helpers that build user interface pieces from code: generated textures and sprites,
 * placed elements, labels and buttons. The texture tests read pixels back and need no layout,
 * whereas the others build under a parent on the canvas and compare rectangles or component
 * settings. Positions are in canvas units with the origin at the centre and y upwards. The button
 * test goes furthest, sending a real click through stepped frames to the listener.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UiBuildTests
{
    private readonly UiScene scene = new(540, 960);

    // Pixels are counted from the bottom-left. The straight edges are solid, the corner pixel is outside
    // the arc, and the arc itself is anti-aliased over one pixel.
    [Theory]
    [InlineData(64, 28, 32, 32, 255)]  // centre
    [InlineData(64, 28, 0, 32, 255)]   // middle of the left edge
    [InlineData(64, 28, 32, 63, 255)]  // middle of the top edge
    [InlineData(64, 28, 0, 0, 0)]      // corner
    [InlineData(64, 28, 63, 63, 0)]    // opposite corner
    [InlineData(64, 24, 7, 7, 255)]    // inside the arc: the pixel's centre is 23.3 from the arc's centre (24, 24)
    [InlineData(64, 24, 6, 7, 114)]    // on the arc: 24 - sqrt(17.5² + 16.5²) + 0.5 = 0.45
    [InlineData(128, 64, 64, 64, 255)] // a disc's centre
    [InlineData(128, 64, 0, 64, 254)]  // the disc's leftmost pixel, just inside its edge
    [InlineData(128, 64, 10, 10, 0)]   // outside the disc
    public void Rounded_squares_are_white_with_soft_corners(int size, int radius, int x, int y, int alpha)
    {
        var tex = UiBuild.RoundedRect(size, radius);
        // The pixels come as one array, row by row from the bottom, so y * size + x picks the
        // column x in row y.
        var px = tex.GetPixels32()[y * size + x];
        // Pixels outside the shape must be white as well, not just transparent: bilinear filtering
        // mixes neighbours, and a dark colour there would show as a fringe around the edge.
        Assert.Equal((255, 255, 255), (px.r, px.g, px.b));
        // Expected alpha is radius - distance + 0.5, clamped to 0..1, times 255. For pixel (7, 7)
        // that is 24 - 23.3 + 0.5 = 1.2, so fully solid. A rounding difference of one step is
        // allowed.
        Assert.InRange(px.a, Math.Max(0, alpha - 1), Math.Min(255, alpha + 1));
        Assert.Equal(FilterMode.Bilinear, tex.filterMode);
        tex.Destroy();
    }

    [Fact]
    public void A_disc_is_a_square_rounded_by_half_its_side_and_a_pill_keeps_its_corners()
    {
        Assert.Equal(UiBuild.RoundedRect(64, 32).GetPixels32(), UiBuild.Disc(64).GetPixels32());
        var pill = UiBuild.Pill(64, 28);
        // The border keeps the corners unstretched when the sprite is sliced. With 28 on each
        // side, 64 - 56 = 8 pixels are left in the middle to stretch.
        Assert.Equal(new Vector4(28, 28, 28, 28), pill.border);
        Assert.Equal((64, 64), (pill.texture.width, pill.texture.height));
    }

    /// <summary>
    /// Refused are an empty texture, a radius of zero or less, and one above half the side: 33 is
    /// too much for 64, while 32 is the disc tested above.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(64, 0)]
    [InlineData(64, -1)]
    [InlineData(64, 33)]
    public void Corners_that_do_not_fit_are_refused(int size, int radius) =>
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => UiBuild.RoundedRect(size, radius));

    // An element's rectangle in a 400 × 300 parent centred on the canvas.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        { "stretched", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -150, 400, 300) },
        { "centred", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, -20), new Vector2(100, 50), new Rect(-40, -45, 100, 50) },
        { "top-left corner", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(110, 110), new Rect(-160, 0, 110, 110) },
        { "bottom band", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 150), new Rect(-200, -100, 400, 150) },
    };

    /// <summary>
    /// Example for the top-left corner: the parent's corner is at (-200, 150), the offset (40, -40)
    /// leads to (-160, 110), and as the pivot is the element's own top-left, 110 units down end at
    /// y = 0. Where the anchors span the parent, as in the bottom band, a size of 0 means its full
    /// width.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Elements_are_laid_out_under_their_parent(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var parent = UiScene.Box("Parent", scene.Root, Vector2.Zero, new Vector2(400, 300));
        // An element can be created under a transform or under a screen object; both ways must
        // give the same parent and rectangle.
        foreach (var el in new[] { UiBuild.Element(name, parent, aMin, aMax, pivot, pos, size), UiBuild.Element(name, parent.screenObject, aMin, aMax, pivot, pos, size) })
        {
            Assert.Same(parent, el.parent);
            Assert.Equal(name, el.screenObject.name);
            var corners = new Vector3[4];
            el.GetWorldCorners(corners);
            // Corner 0 is the bottom left and corner 2 the top right, so their difference is the
            // size.
            var got = new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void A_label_fills_its_parent_on_one_line_and_follows_its_size()
    {
        var parent = UiScene.Box("Parent", scene.Root, Vector2.Zero, new Vector2(300, 80));
        var label = UiBuild.Label(parent, "Caption", "Save", 34, TextAnchor.MiddleLeft, Color.white);
        Assert.Equal(("Caption", "Save", 34f, TextAnchor.MiddleLeft, false), (label.name, label.text, label.fontSize, label.alignment, label.wrap));
        Assert.Equal(Color.white, label.color);
        parent.sizeDelta = new Vector2(500, 90);
        // The label is stretched over its parent, so its rectangle follows the new size without a
        // frame in between.
        Assert.Equal(new Vector2(500, 90), label.rectTransform!.rect.size);
        // A text put on an element of one's own keeps the default wrapping.
        Assert.True(UiBuild.AddText(UiBuild.Stretched("Body", parent), "Long words", 20, TextAnchor.UpperLeft, Color.black).wrap);
    }

    [Fact]
    public void A_button_tints_its_image_and_carries_a_centred_caption()
    {
        var sprite = UiBuild.Pill(64, 28);
        var element = UiBuild.Element("Btn", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(420, 96));
        // The button is built on the element passed in, which gets the image; only the caption
        // becomes a new child of it.
        var (button, label) = UiBuild.MakeButton(element, sprite, ImageType.Sliced, Color.white, "Label", "Print", 34, Color.black);
        var image = element.screenObject.GetComponent<Image>()!;
        Assert.Same(image, button.targetGraphic);
        Assert.Equal((sprite, ImageType.Sliced, Color.white), (image.sprite, image.type, image.color));
        Assert.Same(element, label.rectTransform!.parent);
        Assert.Equal(("Label", "Print", TextAnchor.MiddleCenter, Color.black), (label.name, label.text, label.alignment, label.color));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // One frame runs before the click, with the new button in place, and another after it
        // before the count is read.
        scene.app.StepFrame();
        scene.app.Click(scene.Screen(element, Vector2.Zero));
        scene.app.StepFrame();
        Assert.Equal(1, clicks);
    }
}
