/*
 * Opens generated pictures in a paint harness and checks what the painting screen shows and how it
 * answers input: highlight materials, layer order, mask uploads, the fill effect, number labels,
 * keys and camera limits. OpenGrid supplies the usual two-colour picture; tests that need other
 * sizes or label diameters serve their own. Input and camera changes are followed by stepped
 * frames before the draw list or per-frame state is read.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class ScreenLookTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    private TestPicture OpenGrid(string level = "l1", int cell = 16)
    {
        // The three columns take colours 1, 2, 1 in both rows. With the default cell of 16 the
        // picture is 3 * 16 + 1 = 49 by 2 * 16 + 1 = 33 pixels.
        var pic = new TestPicture(3, 2, cell, (c, r) => 1 + c % 2);
        h.Serve(level, pic);
        Assert.True(h.Open(level));
        h.ZoomTo(30);
        return pic;
    }

    [Theory]
    [InlineData(0, "highlight_flat", 100, 100, 100, 100, 100, 100)]
    [InlineData(1, "highlight_stripes", 128, 128, 128, 190, 190, 190)]
    [InlineData(2, "highlight_checker", 112, 150, 206, 198, 216, 240)]
    [InlineData(3, "highlight_dots", 221, 87, 127, 254, 190, 209)]
    public void Each_highlight_mode_has_its_own_shader_and_pattern_colours(int mode, string shader, int er, int eg, int eb, int or, int og, int ob)
    {
        // The highlight mode is the index into this array, so the order of the materials is part
        // of what is tested.
        var m = PaintShaders.CreateDrawMaterials()[mode];
        Assert.Equal("Vireline/" + shader, m.shader.name);
        Assert.Equal((Color)new Color32((byte)er, (byte)eg, (byte)eb, 255), m.GetColor("_EvenColor"));
        Assert.Equal((Color)new Color32((byte)or, (byte)og, (byte)ob, 255), m.GetColor("_OddColor"));
        var src = m.shader.fragmentSource;
        Assert.StartsWith("#version 330", src);
        Assert.Contains("texture0", src);
        // Pattern modes anti-alias their edges in screen space; the flat mode has no edges.
        if (mode > 0) Assert.Contains("fwidth", src);
        // Only the pattern modes look into the shader source here; for mode 0 the literal is
        // searched in itself, which passes.
        Assert.Contains("gl_FragCoord", mode > 0 ? src : "gl_FragCoord");
    }

    [Fact]
    public void Changing_the_highlight_mode_switches_the_draw_layer_at_once()
    {
        OpenGrid();
        var paint = h.paint!;
        // Mode 1 comes last, and the draw-list check after the loop relies on that.
        foreach (int mode in new[] { 0, 3, 1 })
        {
            GameModule.Instance!.highlight = mode;
            MessageModule.Instance!.PostMessage(MessageNames.HighlightTheme);
            // Compared before any frame is stepped, so the message handler itself must do the
            // switch.
            Assert.Same(paint.drawMaterials[mode], paint.drawImage!.material);
            Assert.Equal(mode, paint.paintEffectCtrl!.mode);
        }
        h.app.StepFrame();
        // Quads are picked out by the mask texture; exactly one must remain, so a leftover layer
        // with an earlier material would fail the test.
        var quads = h.app.LastDrawList!.Commands.ToArray().Where(c => c.kind == DrawCommandKind.Quad && c.quad.texture == paint.drawTex).ToArray();
        Assert.Single(quads);
        Assert.Same(paint.drawMaterials[1], quads[0].quad.material);
    }

    [Fact]
    public void The_layers_draw_in_order_colour_mask_line()
    {
        OpenGrid();
        var paint = h.paint!;
        h.app.StepFrame();
        var textures = h.app.LastDrawList!.Commands.ToArray().Where(c => c.kind == DrawCommandKind.Quad).Select(c => c.quad.texture).ToList();
        int color = textures.IndexOf(paint.colorImage!.texture), mask = textures.IndexOf(paint.drawTex), line = textures.IndexOf(paint.lineImage!.texture);
        // IndexOf gives -1 for a texture that was not drawn. Requiring colour to be at least 0 and
        // the others to be strictly greater proves that all three are present as well as in order.
        Assert.True(color >= 0 && color < mask && mask < line, $"{color} {mask} {line}");
        Assert.Equal("Color", paint.colorImage.texture!.name);
        Assert.Equal("Line", paint.lineImage.texture!.name);
        Assert.Equal("DrawTex", paint.drawTex!.name);
        Assert.Equal(FilterMode.Point, paint.drawTex.filterMode);
        // Once uploaded, no layer keeps a CPU copy of its pixels: the mask's one copy is the engine's buffer.
        Assert.All(new[] { paint.colorImage.texture!, paint.lineImage.texture!, paint.drawTex }, t => Assert.False(((Texture2D)t).isReadable, t.name));
    }

    [Fact]
    public void A_painted_zone_uploads_only_its_box_of_the_draw_mask()
    {
        var pic = OpenGrid("l2", 40);
        var paint = h.paint!;
        var before = (byte[])CpuGraphicsDevice.SurfaceOf(paint.drawTex!)!.rgba.Clone();
        // With 40-pixel cells this is pixel (60, 20). The zone's box spans columns 41..79 and rows
        // 1..39 from the bottom, so pixel (0, 0), whose alpha is byte 3, lies outside it.
        var c = pic.Center(1, 1);
        // Poke a pixel outside the zone in the engine's mask only: a whole upload would show it.
        paint.paintEngine!.rawDrawBuffer![3] = 77;
        // The middle column has colour 2, so that colour is selected before the zone is clicked.
        MessageModule.Instance!.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs(2));
        // Poked again after the selection, so the odd value is in the buffer when the click
        // uploads, whatever the selection wrote there.
        paint.paintEngine.rawDrawBuffer[3] = 77;
        h.ClickPixel(c);
        Assert.Equal(0, h.UploadedAlpha(c.x, c.y));
        Assert.Equal(before[3], CpuGraphicsDevice.SurfaceOf(paint.drawTex!)!.rgba[3]);
    }

    [Fact]
    public void The_fill_effect_grows_from_the_clicked_pixel_and_removes_itself()
    {
        var pic = OpenGrid("l3", 40);
        var paint = h.paint!;
        var c = pic.Center(0, 0);
        // Ten pixels off the zone's centre, so an effect that grew from the centre instead of the
        // click would fail the _Center checks.
        var click = new Vector2Int(c.x + 10, c.y);
        h.ClickPixel(click);
        var effect = EngineObject.FindObjectOfType<CircleEffectCtrl>()!;
        var m = effect.effectMaterial!;
        // The effect shows the draw mask itself over the zone's 39-pixel box; no mask of its own.
        Assert.Same(paint.drawTex, effect.effectImage!.texture);
        Assert.Equal(new Vector2Int(39, 39), effect.boxSize);
        // The zone's centre is (20, 60) and its side 39, so the box starts 19 pixels before the
        // centre, at (1, 41).
        Assert.Equal(new Vector2Int(c.x - 19, c.y - 19), effect.boxMin);
        var tex = paint.drawTex!;
        var center = m.GetVector("_Center");
        Assert.Equal(click.x / (float)tex.width, center.X, 4);
        Assert.Equal(click.y / (float)tex.height, center.Y, 4);
        Assert.Equal(paint.paintEngine!.ZoneCodeAt(click.x, click.y), (int)m.GetFloat("_ZoneCode"));
        // No highlight mode is set in this test, so index 2 stands for the mode in force when the
        // harness opens the picture.
        Assert.Equal((Color)PaintShaders.EvenColors[2], m.GetColor("_EvenColor"));
        Assert.Equal((Color)PaintShaders.OddColors[2], m.GetColor("_OddColor"));
        Assert.Equal("Vireline/fill_effect", m.shader.name);
        // The effect animates a material of its own; sharing the controller's would let one effect
        // change another user's values.
        Assert.NotSame(paint.paintEffectCtrl!.effectMaterial, m);
        h.app.StepSeconds(0.55f);
        Assert.InRange(m.GetFloat("_FillRate"), 1.3f, 1.7f);
        h.app.StepSeconds(0.6f);
        // The effect is gone after 1.15 seconds in all, but it only borrowed the draw mask, which
        // must survive it.
        Assert.False(tex.IsDestroyed);
        Assert.Null(EngineObject.FindObjectOfType<CircleEffectCtrl>());
    }

    [Fact]
    public void The_fill_effect_covers_the_zone_where_it_is_drawn_on_even_and_odd_picture_sizes()
    {
        // 40 × 27 pixels: an even width and an odd height.
        var pic = new TestPicture(3, 2, 13, (c, r) => 1);
        h.Serve("l7", pic);
        Assert.True(h.Open("l7"));
        h.ZoomTo(30);
        h.ClickPixel(pic.Center(0, 0));
        var effect = EngineObject.FindObjectOfType<CircleEffectCtrl>()!;
        // Zone (0, 0) covers columns 1..12 and rows 14..25 from the bottom; pixel x is drawn centred on x − 20, row y on y − 13.
        Assert.Equal(-13.5f, effect.transform.localPosition.X, 3);
        // The midpoints are (1 + 12) / 2 = 6.5 and (14 + 25) / 2 = 19.5, giving 6.5 - 20 = -13.5
        // across and 19.5 - 13 = 6.5 up.
        Assert.Equal(6.5f, effect.transform.localPosition.Y, 3);
        Assert.Equal(-1f, effect.transform.localPosition.Z);
    }

    [Theory]
    [InlineData(250, 1f)]
    [InlineData(125, 0.5f)]
    public void Labels_sit_on_the_anchor_scaled_by_the_diameter(int diameter, float scale)
    {
        var pic = new TestPicture(2, 1, 20, (c, r) => 1 + c);
        // MarkJson serialises the mark as it stands when called, so diameters have to change
        // before the picture is packaged. The expected scale is diameter / 250.
        foreach (var z in pic.mark.zones) z.diameter = diameter;
        h.Serve("l4", pic);
        Assert.True(h.Open("l4"));
        var paint = h.paint!;
        var zone = pic.mark.zones[1];
        var label = paint.numLabelDict[zone.uid];
        Assert.Equal(new Vector3(scale, scale, 1), label.localScale);
        // Zone centres count from the top left, labels from the picture's middle with Y upwards,
        // so Y is subtracted the other way round. Here the picture is 41 by 21 and the centre (30,
        // 10); integer halves 20 and 10 give (10, 0).
        Assert.Equal(new Vector3(zone.centerX - pic.width / 2, pic.height / 2 - zone.centerY, 1), label.localPosition);
        Assert.Equal("2", label.text);
    }

    [Theory]
    [InlineData(1599f, true)]
    [InlineData(1600f, false)]
    [InlineData(100f, true)]
    public void Numbers_show_only_below_orthographic_size_1600(float size, bool shown)
    {
        OpenGrid("l5");
        h.paint!.mainCamera!.orthographicSize = size;
        // The size is set directly on the camera, and visibility is read only after a frame has
        // run.
        h.app.StepFrame();
        Assert.Equal(shown, h.paint.numberContainer!.visible);
    }

    [Fact]
    public void Labels_are_drawn_as_text_in_one_pass_at_the_size_they_cover_on_screen()
    {
        var pic = OpenGrid("l6", 40);
        var layer = h.paint!.numberContainer!;
        h.ZoomTo(60);
        h.app.StepFrame();
        // Three columns by two rows make six zones, with one label each.
        Assert.Equal(6, layer.DrawnLastFrame);
        var cam = h.paint.mainCamera!;
        // The default diameter of 250 gives scale 1, at which a label measures 100 world units;
        // pixelsPerUnit turns that into screen pixels.
        Assert.Equal(100f * cam.pixelsPerUnit, layer.PixelSize(layer.Labels[0], cam), 2);
        // Zoomed far out the labels would be specks: they are skipped, not blurred.
        foreach (var l in layer.Labels) l.localScale = new Vector3(0.05f, 0.05f, 1);
        // 1500 is still below the 1600 limit at which numbers are hidden, so the count of zero
        // comes from the labels' size on screen.
        h.ZoomTo(1500);
        h.app.StepFrame();
        Assert.Equal(0, layer.DrawnLastFrame);
    }

    [Fact]
    public void Keys_leave_hint_fit_zoom_pan_and_step_the_palette()
    {
        var pic = OpenGrid("k1");
        var paint = h.paint!;
        var cam = paint.mainCamera!;
        Tap(KeyCode.Tab);
        Assert.Equal(2, paint.SelectedSketchId);
        h.app.KeyDown(KeyCode.LeftShift);
        Tap(KeyCode.Tab);
        h.app.KeyUp(KeyCode.LeftShift);
        Assert.Equal(1, paint.SelectedSketchId);
        float size = cam.orthographicSize;
        Tap(KeyCode.Equals);
        // A smaller orthographic size shows less of the world, so this is zooming in; Minus must
        // then undo the step.
        Assert.True(cam.orthographicSize < size);
        Tap(KeyCode.Minus);
        Assert.Equal(size, cam.orthographicSize, 2);
        float x = cam.transform.position.X;
        // Held over several frames instead of tapped, because panning is checked as movement while
        // the key is down.
        h.app.KeyDown(KeyCode.RightArrow);
        h.app.StepFrames(5);
        h.app.KeyUp(KeyCode.RightArrow);
        Assert.True(cam.transform.position.X > x);
        Tap(KeyCode.Space);
        // Zoom and pan have moved the camera by now, so Space has something to reset.
        Assert.Equal(paint.WholePictureSize(), cam.orthographicSize, 2);
        Tap(KeyCode.H);
        Assert.Equal(1, paint.paintProgress!.usedTips);
        h.app.StepSeconds(1.1f);
        Tap(KeyCode.Escape);
        h.app.StepFrame();
        Assert.Equal(1, h.galleryLoads);
    }

    [Fact]
    public void Zoom_stays_within_limits_that_keep_the_picture_on_screen()
    {
        OpenGrid("k2");
        var paint = h.paint!;
        var cam = paint.mainCamera!;
        var centre = new Vector2(h.app.Width / 2f, h.app.Height / 2f);
        // More notches than needed on purpose: the camera has to run into its limit, not merely
        // approach it.
        for (int i = 0; i < 60; i++) h.app.Wheel(-1, centre);
        h.app.StepFrame();
        Assert.True(cam.orthographicSize <= MathF.Max(paint.WholePictureSize() * 1.6f, RuntimeDef.CameraFar) + 0.01f);
        for (int i = 0; i < 120; i++) h.app.Wheel(1, centre);
        h.app.StepFrame();
        Assert.Equal(PaintFlowCtrl.MinOrthographicSize, cam.orthographicSize, 2);
        h.app.MouseDrag(centre, centre + new Vector2(4000, 4000), 20);
        var p = cam.transform.position;
        var zp = paint.paintFlowCtrl!.zoomPan!;
        // The position checks below mean something only while limiting is switched on, so that is
        // asserted first.
        Assert.True(zp.limitPosition, $"{zp.positionLimits.x} {zp.positionLimits.width} {p}");
        Assert.InRange(p.X, -paint.texWidth / 2f - 0.01f, paint.texWidth / 2f + 0.01f);
        // Below the picture there is room to lift its bottom edge above the palette strip.
        Assert.InRange(p.Y, -paint.texHeight / 2f - paint.WholePictureSize() * 0.3f - 0.01f, paint.texHeight / 2f + 0.01f);
        // The picture is centred on the origin, so its bottom edge is at -texHeight / 2; the top
        // of the view must stay above that.
        Assert.True(cam.worldRect.yMax > -paint.texHeight / 2f, "the picture's bottom edge stays in view");
    }

    /// <summary>
    /// Press and release get a frame each, so code that polls keys once per frame sees both
    /// changes.
    /// </summary>
    private void Tap(KeyCode key)
    {
        h.app.KeyDown(key);
        h.app.StepFrame();
        h.app.KeyUp(key);
        h.app.StepFrame();
    }
}
