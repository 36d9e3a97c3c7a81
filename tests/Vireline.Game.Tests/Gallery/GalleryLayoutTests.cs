/*
 * Checks gallery geometry by measuring world rectangles instead of trusting layout settings. Open
 * launches the gallery at a given window size and clears popups; a test then brings up a panel,
 * waits for enough tiles, and lets twenty more frames pass so the layout can settle. VisibleTiles
 * turns live cells into rectangles, TopRow picks the highest row, and AssertGrid checks that row's
 * count, centring and gaps. The size tests share the Windows table, so a change to the column rule
 * has to be reflected there and in the resize test.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Gallery;

/// <summary>
/// The three panels laid out in the real gallery scene at phone-like, small, landscape and very large
/// windows: one category per library page, square tiles, as many columns as the width holds, the grid
/// centred in its list, and a new layout when the window changes size.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class GalleryLayoutTests
{
    /// <summary>
    /// A tile's level name and its world-space edges, with x0 and y0 the smaller ones, so Width and
    /// Height are not negative.
    /// </summary>
    private readonly record struct Tile(string level, float x0, float y0, float x1, float y1)
    {
        public float Width => x1 - x0;
        public float Height => y1 - y0;
    }

    private static (float x0, float y0, float x1, float y1) Bounds(RectTransform rt)
    {
        // Takes the minimum and maximum over the four corners, so the result does not depend on
        // the order in which GetWorldCorners writes them.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    // Tiles showing a picture whose rectangle lies at least partly inside the list's window.
    private static List<Tile> VisibleTiles<T>(ScrollRect list, Func<T, string?> level) where T : GalleryCell
    {
        // Overlap is tested with half a unit of tolerance, so a tile that merely touches the
        // window's edge is left out. With a window from 0 to 400, a tile ending at x = 0.3 is
        // skipped and one ending at 20 counts.
        var view = Bounds(list.viewRect);
        var tiles = new List<Tile>();
        foreach (var cell in GalleryHarness.Live<T>())
        {
            if (!cell.screenObject.activeInHierarchy || level(cell) is not { Length: > 0 } name) continue;
            // A cell can be active while its content is switched off; such a cell shows nothing
            // and must not count as a tile.
            if (cell.content is { } content && !content.activeInHierarchy) continue;
            var b = Bounds((RectTransform)cell.transform);
            if (b.x1 <= view.x0 + 0.5f || b.x0 >= view.x1 - 0.5f || b.y1 <= view.y0 + 0.5f || b.y0 >= view.y1 - 0.5f) continue;
            tiles.Add(new Tile(name, b.x0, b.y0, b.x1, b.y1));
        }
        return tiles;
    }

    // The row at the top of the window: its tiles, left to right.
    private static List<Tile> TopRow(List<Tile> tiles)
    {
        // World y grows upwards, so the top row has the largest y1. Max throws on an empty list,
        // which is why AssertGrid checks for tiles first.
        float top = tiles.Max(t => t.y1);
        return tiles.Where(t => Math.Abs(t.y1 - top) < 1f).OrderBy(t => t.x0).ToList();
    }

    // The top row shows <shown> tiles in a grid of <columns>; a short row starts at the grid's first column.
    private static void AssertGrid(List<Tile> tiles, ScrollRect list, int columns, int? shown = null)
    {
        Assert.NotEmpty(tiles);
        foreach (var t in tiles) Assert.True(Math.Abs(t.Width - t.Height) < 1f, $"tile {t.level} is {t.Width} x {t.Height}");
        var row = TopRow(tiles);
        Assert.Equal(shown ?? columns, row.Count);
        // The grid sits in the middle of its list, with no tile crossing either edge.
        var view = Bounds(list.viewRect);
        // The step is the distance between neighbouring left edges, gap included. A single tile
        // has no neighbour, so its own width stands in.
        float step = row.Count > 1 ? row[1].x0 - row[0].x0 : row[0].Width;
        // The right margin is measured to where the last column would end, even if the row is
        // short. For a list from 0 to 1000 with 4 columns, tiles 200 wide, a step of 240 and a
        // first edge at 40, the grid ends at 40 + 720 + 200 = 960, leaving 40 on both sides.
        float left = row[0].x0 - view.x0, right = view.x1 - (row[0].x0 + (columns - 1) * step + row[0].Width);
        Assert.True(left > 0 && right > 0, $"row reaches past the list: {left} / {right}");
        // The allowed difference is one percent of the list's width but at least 2: a list 1500
        // wide may be off by 15, one 150 wide by 2.
        Assert.True(Math.Abs(left - right) <= Math.Max(2f, 0.01f * (view.x1 - view.x0)), $"row not centred: {left} left, {right} right");
        // Even gaps between the tiles of a row.
        var gaps = row.Zip(row.Skip(1), (a, b) => b.x0 - a.x1).ToList();
        // A row of one tile has no gaps, and Max and Min would throw on the empty list.
        if (gaps.Count > 0) Assert.True(gaps.Max() - gaps.Min() < 1f, "uneven gaps " + string.Join(", ", gaps));
    }

    /// <summary>
    /// Popups from the launch are hidden at once so they do not sit over the gallery. The caller
    /// owns the returned harness and has to dispose it.
    /// </summary>
    private static GalleryHarness Open(int width, int height, out GalleryFlowCtrl flow)
    {
        var g = new GalleryHarness(width, height, 96f);
        flow = g.Launch();
        foreach (var p in GalleryHarness.Live<UIPopupWindow>()) p.HideForce();
        return g;
    }

    public static TheoryData<int, int, int> Windows => new()
    {
        // width, height, columns
        { 400, 700, 3 },
        { 540, 960, 3 },
        { 1500, 900, 7 },
        { 2560, 1440, 7 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_library_shows_one_category_per_page_in_square_tiles_filling_the_width(int width, int height, int columns)
    {
        using var g = Open(width, height, out _);
        // Page 1 is the second published category, animal. Its thirty levels fill the top row at
        // every tested width, which the seven flowers would only just do.
        var pager = GalleryHarness.Live<LevelListControl>().Single();
        pager.endDragEvent(1, _ => { });
        // Animal names are the ones that start with 'a' (flowers use f, daily levels d), so this
        // waits for the new page's thumbnails and not those of the page being left.
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count(n => n.StartsWith('a')) >= columns);
        g.Frames(20);

        var page = pager.CurLevelListView()!;
        Assert.Equal("animal", page.data!.category);
        var view = Bounds(pager.hScroller!.scrollRect.viewRect);
        var pageBounds = Bounds((RectTransform)page.transform);
        Assert.Equal(view.x1 - view.x0, pageBounds.x1 - pageBounds.x0, 1);
        // Measures against the pager's window, not the page's own list, so a neighbouring page
        // showing at the side would bring in flower tiles and fail the next check.
        var tiles = VisibleTiles<LevelSingleCell>(pager.hScroller.scrollRect, c => c.levelData?.n);
        Assert.All(tiles, t => Assert.StartsWith("a", t.level));
        AssertGrid(tiles, page.scroller!.scrollRect, columns);
        Assert.Equal(GalleryHarness.Animals.Take(columns), TopRow(tiles).Select(t => t.level));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_daily_feed_lays_its_days_out_in_square_tiles_across_the_width(int width, int height, int columns)
    {
        using var g = Open(width, height, out var flow);
        // Has to come after the launch, which creates the player module, and before the panel
        // opens, so that the daily list is worked out for 7 March.
        g.UseHarnessClock();
        flow.SwitchDailyPanel();
        g.game.RunUntil(() => GalleryHarness.Live<DailyLevelSingleCell>().Count(c => c.levelData is not null && c.screenObject.activeInHierarchy) >= 2);
        g.Frames(20);
        var control = GalleryHarness.Live<DailyLevelCellControl>().Single();
        var tiles = VisibleTiles<DailyLevelSingleCell>(control.vScroller!.scrollRect, c => c.levelData?.n);
        // Six earlier days of March fit in one row on the widest windows.
        AssertGrid(tiles, control.vScroller.scrollRect, columns, Math.Min(columns, 6));
        // The current day has its own large view outside the grid, which is why the row above
        // expects at most six tiles: min(7, 6) = 6 on wide windows and min(3, 6) = 3 on narrow
        // ones.
        var today = GalleryHarness.Live<DailyLevelFirstView>().Single(v => v.screenObject.activeInHierarchy);
        var picture = Bounds((RectTransform)today.previewImage!.transform);
        Assert.Equal(picture.x1 - picture.x0, picture.y1 - picture.y0, 1);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void My_works_lays_the_favourites_out_in_square_tiles_across_the_width(int width, int height, int columns)
    {
        using var g = Open(width, height, out var flow);
        // Twelve favourites are more than the widest grid's seven columns, so the top row is full
        // at each tested size.
        foreach (var n in GalleryHarness.Animals.Take(12)) PlayerModule.Instance!.AddOrRemoveFavList(n);
        flow.SwitchWorksPanel();
        GalleryHarness.Live<WorksPanelCtrl>().Single().SwitchCollection();
        g.game.RunUntil(() => GalleryHarness.Live<WorksLevelSingleCell>().Count(c => c.level.Length > 0 && c.screenObject.activeInHierarchy) >= columns);
        g.Frames(20);
        var control = GalleryHarness.Live<WorksLevelCellControl>().Single();
        var tiles = VisibleTiles<WorksLevelSingleCell>(control.vScroller!.scrollRect, c => c.level);
        AssertGrid(tiles, control.vScroller.scrollRect, columns);
    }

    [Fact]
    public void Resizing_the_window_changes_the_columns_and_keeps_the_tiles_square()
    {
        using var g = Open(540, 960, out _);
        var pager = GalleryHarness.Live<LevelListControl>().Single();
        pager.endDragEvent(1, _ => { });
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count(n => n.StartsWith('a')) >= 2);
        g.game.app.Resize(2560, 1440);
        g.Frames(20);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count(n => n.StartsWith('a')) >= 7);
        // Finds the pager again so the checks do not rely on the earlier object surviving the new
        // layout. The index must still be 1, meaning the resize kept the user's page.
        pager = GalleryHarness.Live<LevelListControl>().Single();
        Assert.Equal(1, pager.curIndex);
        var page = pager.CurLevelListView()!;
        AssertGrid(VisibleTiles<LevelSingleCell>(pager.hScroller!.scrollRect, c => c.levelData?.n), page.scroller!.scrollRect, 7);

        g.game.app.Resize(400, 700);
        g.Frames(20);
        // The earlier layout already showed at least seven tiles, so this count may be met at
        // once; the twenty frames before it are what give the new layout time.
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count(n => n.StartsWith('a')) >= 3);
        pager = GalleryHarness.Live<LevelListControl>().Single();
        page = pager.CurLevelListView()!;
        AssertGrid(VisibleTiles<LevelSingleCell>(pager.hScroller!.scrollRect, c => c.levelData?.n), page.scroller!.scrollRect, 3);

        // A narrow window keeps two columns of tiles.
        g.game.app.Resize(400, 900);
        // The width is 400 as in the step before, yet three columns become two as the height goes
        // from 700 to 900, so the column count does not depend on width alone.
        g.Frames(20);
        g.game.RunUntil(() => GalleryHarness.ShownLevels().Count(n => n.StartsWith('a')) >= 2);
        pager = GalleryHarness.Live<LevelListControl>().Single();
        page = pager.CurLevelListView()!;
        AssertGrid(VisibleTiles<LevelSingleCell>(pager.hScroller!.scrollRect, c => c.levelData?.n), page.scroller!.scrollRect, 2);
    }
}
