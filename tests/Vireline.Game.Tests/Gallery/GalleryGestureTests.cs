/*
 * Tests input and loading states that depend on the window size and on where things lie on screen.
 * Each test creates and disposes its own harness, two of them through Open, so no harness is
 * shared as a field. ScreenRect builds on WorldRect to turn the layout into window pixels, which
 * lets the drag test aim the mouse at empty space. The other tests call the flow and pager
 * directly and then step the game until the list or tile has settled.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Gallery;

/// <summary>Gestures and states of the gallery a player meets early: swipes on empty page space, the works tab pressed again, failed thumbnails.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GalleryGestureTests
{
    /// <summary>
    /// Launches at the given size and closes the popups of the first login, so that they do not
    /// cover the page. The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static GalleryHarness Open(int width, int height, out GalleryFlowCtrl flow)
    {
        var g = new GalleryHarness(width, height, 96f);
        flow = g.Launch();
        foreach (var p in GalleryHarness.Live<UIPopupWindow>()) p.HideForce();
        g.Frames();
        return g;
    }

    private static (Vector2 min, Vector2 max) WorldRect(RectTransform rt)
    {
        // Taking the minimum and maximum over the four corners makes the result independent of
        // their order. The span is copied to arrays because LINQ does not work on a span.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(c.ToArray().Min(p => p.X), c.ToArray().Min(p => p.Y));
        var max = new Vector2(c.ToArray().Max(p => p.X), c.ToArray().Max(p => p.Y));
        return (min, max);
    }

    // World corners of a gallery element in screen pixels (bottom-left origin).
    private static (Vector2 min, Vector2 max) ScreenRect(RectTransform rt, GalleryHarness g)
    {
        // The canvas rectangle is taken to fill the window, so a point's share of the canvas
        // becomes the same share of the window. In a 1500-pixel window a point halfway across the
        // canvas lands at 750, even if the canvas does not start at the world origin.
        var canvas = WorldRect((RectTransform)g.Flow()!.galleryCanvas!.transform);
        var r = WorldRect(rt);
        var screen = new Vector2(g.game.app.Width, g.game.app.Height);
        Vector2 ToScreen(Vector2 p) => (p - canvas.min) / (canvas.max - canvas.min) * screen;
        return (ToScreen(r.min), ToScreen(r.max));
    }

    [Theory]
    [InlineData(false, 0.75f, 0.25f, 1)]
    [InlineData(true, 0.25f, 0.75f, -1)]
    public void A_sideways_drag_on_the_empty_part_of_a_page_turns_the_page(bool fromLast, float from, float to, int turn)
    {
        // On a wide window the seven flowers fill one row and the last page holds only the "+" card: the rest is empty.
        using var g = Open(1500, 900, out _);
        // The first case starts on page 0 and drags left, from 75 to 25 percent of the width,
        // which moves one page on. The second starts on the last page and drags right, moving one
        // back.
        var pager = GalleryHarness.Live<LevelListControl>().Single();
        int start = fromLast ? pager.data.Count - 1 : 0;
        pager.ChangeChapterPageNoTween(start, null);
        g.Frames(10);
        var (min, max) = ScreenRect(pager.hScroller!.scrollRect.viewRect, g);
        float y = min.Y + 40;
        // Proves the drag line is empty before using it: no visible tile may reach down to this
        // height within the viewport. Without it the drag could start on a tile, and the test
        // would no longer cover empty space.
        Assert.DoesNotContain(GalleryHarness.Live<LevelSingleCell>(), c =>
            c.screenObject.activeInHierarchy && c.content!.activeSelf && ScreenRect((RectTransform)c.transform, g) is var r
            && r.min.Y <= y && r.max.X > min.X && r.min.X < max.X);
        g.game.app.MouseDrag(new Vector2(min.X + from * (max.X - min.X), y), new Vector2(min.X + to * (max.X - min.X), y), 12);
        g.Frames(30);
        Assert.Equal(start + turn, pager.curIndex);
    }

    [Fact]
    public void Pressing_my_works_again_glides_the_list_back_to_its_top()
    {
        using var g = Open(540, 960, out var flow);
        foreach (var n in GalleryHarness.Animals) PlayerModule.Instance!.AddOrRemoveFavList(n);
        flow.SwitchWorksPanel();
        GalleryHarness.Live<WorksPanelCtrl>().Single().SwitchCollection();
        g.Frames(5);
        var list = GalleryHarness.Live<WorksLevelCellControl>().Single().vScroller!;
        // The list must be long enough to scroll. On a short one the halfway position could
        // already be near 0, and the final check would prove nothing.
        Assert.True(list.ScrollSize > 1000);
        list.ScrollPosition = list.ScrollSize / 2;
        g.Frames();
        // The works panel is already open, so this press scrolls the list instead of opening
        // anything. The glide takes time, hence the full second before the position is read.
        flow.SwitchWorksPanel();
        g.game.app.StepSeconds(1f);
        Assert.Equal(0, list.ScrollPosition, 1);
    }

    [Fact]
    public void A_tile_whose_thumbnail_failed_shows_its_marks_and_asks_again_when_it_comes_back_into_view()
    {
        using var g = new GalleryHarness(540, 960, 96f);
        // The image has to be gone before the launch asks for it, so this test builds the harness
        // itself instead of calling Open.
        g.site.Remove("/dat/f1/f1.png");
        var flow = g.Launch();
        foreach (var p in GalleryHarness.Live<UIPopupWindow>()) p.HideForce();
        var player = PlayerModule.Instance!;
        // A started picture with the "hot" badge: heart, progress bar and tag all depend on the player, not the picture.
        player.UpdateLevelProgress("f1", 40);
        player.AddOrRemoveFavList("f1");
        var pager = GalleryHarness.Live<LevelListControl>().Single();
        GalleryHarness.Live<LibraryPanelCtrl>().Single().RefreshListView();
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains("f2"));
        // A logged request shows only that the tile has asked; the frames after it give the
        // failure time to reach the tile.
        g.game.RunUntil(() => g.site.Paths.Contains("/dat/f1/f1.png"));
        g.Frames(10);

        var failed = GalleryHarness.Live<LevelSingleCell>().Single(c => c.levelData?.n == "f1" && c.screenObject.activeInHierarchy);
        // The texture stays null while heart, progress and tag are shown, so the marks do not wait
        // for a successful download. The 40 percent set above appears as a fill of 0.4.
        Assert.Null(failed.previewImage!.texture);
        Assert.True(failed.favImage!.screenObject.activeSelf);
        Assert.Equal("heart_fill", failed.favImage.texture?.name);
        Assert.True(failed.progressBack!.screenObject.activeSelf);
        Assert.Equal(0.4f, failed.progressImage!.fillAmount, 3);
        Assert.True(failed.tagImage!.screenObject.activeSelf);

        // The picture is back on the server; the tile asks again once it comes back into view.
        g.site.Put("/dat/f1/f1.png", TestPng.Bytes(8, 8));
        pager.ChangeChapterPageNoTween(1, null);
        g.Frames(10);
        // Confirms that f1 is still not shown, so its appearance after the page turns back must
        // come from a new request.
        Assert.DoesNotContain("f1", GalleryHarness.ShownLevels());
        pager.ChangeChapterPageNoTween(0, null);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Contains("f1"));
    }
}
