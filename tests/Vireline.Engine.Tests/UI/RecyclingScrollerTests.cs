/*
 * Checks that RecyclingScroller keeps a view for exactly the cells that overlap its window and
 * reuses views as it scrolls. The test class is the delegate of its own list: the scroller asks it
 * for counts, sizes and views, and GetCellView writes the data index into the view's shown field.
 * AssertConsistent compares that record and the scroller's own indices with a range worked out
 * from ScrollPosition. Changes to count are followed by ReloadData before anything is checked. The
 * last test repeats the check with mixed cell sizes and random operations.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

/// <summary>A cell view that counts how often it was handed out and refreshed.</summary>
public class CountingCellView : RecyclingCellView
{
    /// <summary>
    /// The data index last written by a delegate, or -1 for a view that no delegate has marked. The
    /// view itself never sets it.
    /// </summary>
    public int shown = -1;
    public int refreshed;
    public override void RefreshCellView() => refreshed++;
}

[Collection("Engine")]
public sealed class RecyclingScrollerTests : IRecyclingScrollerDelegate
{
    private readonly UiScene scene = new(540, 960);
    private readonly RecyclingScroller list;
    private readonly CountingCellView template;
    /// <summary>
    /// Data indices of views at the moment they were recycled, read from shown before a delegate
    /// can mark the view again.
    /// </summary>
    private readonly List<int> recycled = new();
    private readonly List<(float pos, float size)> scrolled = new();
    private int count = 200;
    private int created;

    /// <summary>
    /// xUnit builds a new instance for each test, so the counters start fresh. Delegate and
    /// callbacks are attached before ReloadData, which calls back into this class while the
    /// constructor is still running.
    /// </summary>
    public RecyclingScrollerTests()
    {
        // A list 1000 units tall; cells of 100 with 10 spacing and 20 padding at both ends.
        var view = UiScene.Box("list", scene.Root, Vector2.Zero, new Vector2(800, 1000));
        UiScene.With<Image>(view);
        UiScene.With<RectMask>(view);
        UiScene.With<ScrollRect>(view);
        list = UiScene.With<RecyclingScroller>(view);
        list.spacing = 10;
        list.padding = new UiPadding(5, 5, 20, 20);
        var t = UiScene.Box("cell", scene.Root, Vector2.Zero, new Vector2(100, 100));
        template = UiScene.With<CountingCellView>(t);
        UiScene.With<Image>(t);
        // The template stays inactive so that it is not drawn as a stray cell; AssertConsistent
        // checks that the views made from it are active.
        t.screenObject.SetActive(false);
        list.Delegate = this;
        list.cellViewWillRecycle = v => recycled.Add(((CountingCellView)v).shown);
        list.scrollerScrolled = (_, pos, size) => scrolled.Add((pos, size));
        list.ReloadData();
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => count;
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => 100;
    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        // The view comes from the scroller passed in, not from the list field, which lets this
        // delegate serve a second scroller as well.
        var v = (CountingCellView)scroller.GetCellView(template);
        // The template is never marked, so a fresh clone still has shown at -1, while a reused
        // view carries an earlier index. The check has to come before shown is overwritten.
        if (v.shown == -1 && v.refreshed == 0) created++;
        v.shown = dataIndex;
        return v;
    }

    private int[] Live() => list.ActiveCellViews.Select(v => v.dataIndex).ToArray();

    /// <summary>
    /// Holds only for the list field, with its fixed cell size, spacing and padding.
    /// </summary>
    private void AssertConsistent()
    {
        // Duplicates are checked first, so that two views for one cell fail with a clear cause.
        var live = Live();
        Assert.Equal(live.Distinct().Count(), live.Length);
        Assert.All(list.ActiveCellViews, v => Assert.Equal(v.dataIndex, ((CountingCellView)v).shown));
        Assert.All(list.ActiveCellViews, v => Assert.True(v.screenObject.activeSelf));
        // Exactly the cells overlapping the window [pos, pos + 1000) are live.
        float pos = list.ScrollPosition;
        // Cell i covers 20 + 110i to 120 + 110i. Both comparisons are strict, so a cell that only
        // touches an edge does not count: at position 120, cell 0 ends exactly there and must have
        // no view.
        var expected = Enumerable.Range(0, count).Where(i => 20 + i * 110 + 100 > pos && 20 + i * 110 < pos + 1000).ToArray();
        Assert.Equal(expected, live);
    }

    [Fact]
    public void Only_visible_cells_have_views()
    {
        Assert.Equal(Enumerable.Range(0, 9).ToArray(), Live()); // 20 + 8·110 = 900 < 1000
        // 200 cells have 199 gaps between them, hence the - 10. The content is 22030 long and the
        // window 1000, which leaves 21030.
        Assert.Equal(20 + 200 * 110 - 10 + 20 - 1000, list.ScrollSize, 1);
        AssertConsistent();
        // The first cell sits 20 below the content's top, inset 5 on both sides.
        var first = (RectTransform)list.ActiveCellViews[0].transform;
        Assert.Equal(new Vector2(0, -20), first.anchoredPosition);
        // The cell is stretched to the list's width less the side padding, 800 - 10, although the
        // template is 100 wide.
        Assert.Equal(790f, first.rect.width, 2);
    }

    [Fact]
    public void A_fast_fling_keeps_the_live_cells_exact_and_reuses_views()
    {
        var from = scene.Screen(new Vector2(0, -300));
        scene.Drag(from, from + new Vector2(0, 400), 4);
        for (int f = 0; f < 240; f++)
        {
            scene.app.StepFrame();
            AssertConsistent();
        }
        // Without a long enough run, the reuse checks below would prove little.
        Assert.True(list.ScrollPosition > 3000, $"the fling went far: {list.ScrollPosition}");
        Assert.NotEmpty(recycled);
        // Views are reused: never more made than fit the window at once, plus one for the turnover.
        Assert.InRange(created, 9, 11);
        // Every view made is either live or in the pool, so none is lost or destroyed during the
        // fling.
        Assert.Equal(created, list.ActiveCellViews.Count + list.RecycledCount);
        Assert.NotEmpty(scrolled);
        // The callback's last argument is the scrollable length, not the length of the content or
        // the window.
        Assert.Equal(list.ScrollSize, scrolled[^1].size);
    }

    /// <summary>
    /// The third row puts the end of cell 50, at 5620, on the window's end, so the position is
    /// 4620. The fifth would need 20 - 500 = -480 and stops at 0; the last would need 21910 and
    /// stops at 21030.
    /// </summary>
    [Theory]
    [InlineData(50, 0f, 0f, false, 20 + 50 * 110)]
    [InlineData(50, 0f, 0f, true, 20 + 50 * 110 - 10)]
    [InlineData(50, 1f, 1f, false, 20 + 50 * 110 + 100 - 1000)]
    [InlineData(0, 0f, 0f, true, 10)]       // the spacing before the first cell eats into the padding
    [InlineData(0, 0.5f, 0f, false, 0)]     // clamped at the start
    [InlineData(199, 0f, 0f, false, 20 + 200 * 110 - 10 + 20 - 1000)]
    public void Jumps_align_the_cell_with_the_view_and_clamp_at_the_ends(int index, float scrollerOffset, float cellOffset, bool useSpacing, float expected)
    {
        list.JumpToDataIndex(index, scrollerOffset, cellOffset, useSpacing);
        // No frame is stepped, so a jump without easing must move the list and replace its views
        // before it returns.
        Assert.Equal(expected, list.ScrollPosition, 1);
        AssertConsistent();
        Assert.NotNull(list.GetCellViewAtDataIndex(index));
    }

    [Fact]
    public void An_animated_jump_moves_over_its_time_and_reports_completion()
    {
        bool done = false;
        list.JumpToDataIndex(100, 0, 0, false, Ease.Linear, 0.5f, () => done = true);
        scene.app.StepSeconds(0.25f);
        // Cell 100 starts at 20 + 100 × 110 = 11020. Halfway through a linear move the list should
        // be near 5510, and the wide range allows for whole-frame steps.
        Assert.InRange(list.ScrollPosition, 0.4f * 11020, 0.6f * 11020);
        Assert.False(done);
        scene.app.StepSeconds(0.3f);
        Assert.True(done);
        Assert.Equal(11020f, list.ScrollPosition, 1);
        AssertConsistent();
    }

    [Fact]
    public void Views_out_of_sight_are_not_found_by_data_index()
    {
        Assert.NotNull(list.GetCellViewAtDataIndex(3));
        Assert.Null(list.GetCellViewAtDataIndex(60));
        list.JumpToDataIndex(60);
        // The window now covers 6620..7620, so cell 3 has given up its view and the lookup returns
        // null, although the index is still valid.
        Assert.Null(list.GetCellViewAtDataIndex(3));
        Assert.NotNull(list.GetCellViewAtDataIndex(60));
    }

    [Fact]
    public void Reload_at_a_normalised_position_rebuilds_from_the_data()
    {
        list.ReloadData(0.5f);
        Assert.Equal(0.5f * list.ScrollSize, list.ScrollPosition, 1);
        Assert.Equal(0.5f, list.NormalizedScrollPosition, 3);
        AssertConsistent();

        count = 3;
        list.ReloadData(0.5f);
        // Three cells need 360 units in a window of 1000, so there is nothing to scroll and the
        // requested half comes out as 0.
        Assert.Equal(0f, list.ScrollPosition);
        Assert.Equal(new[] { 0, 1, 2 }, Live());
        count = 0;
        list.ReloadData();
        Assert.Empty(Live());
        // An empty list must report 0, not the negative difference between its padding and the
        // window.
        Assert.Equal(0f, list.ScrollSize);
    }

    [Fact]
    public void Refresh_asks_every_live_view_and_clearing_drops_the_pool()
    {
        list.RefreshActiveCellViews();
        Assert.All(list.ActiveCellViews, v => Assert.Equal(1, ((CountingCellView)v).refreshed));
        // Shrinking to two cells after a jump leaves more views than are needed, so the pool has
        // something to clear.
        list.JumpToDataIndex(100);
        count = 2;
        list.ReloadData();
        Assert.True(list.RecycledCount > 0);
        list.ClearRecycled();
        Assert.Equal(0, list.RecycledCount);
        // A frame is stepped before the hierarchy is searched, so removal has to be complete only
        // by then.
        scene.app.StepFrame();
        // The two live views and the template stay; every pooled view is gone.
        Assert.Equal(3, scene.Root.screenObject.GetComponentsInChildren<CountingCellView>(includeInactive: true).Length);
        Assert.Equal(new[] { 0, 1 }, Live());
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var view = UiScene.Box("strip", scene.Root, new Vector2(0, -700), new Vector2(1000, 200));
        UiScene.With<ScrollRect>(view);
        var strip = UiScene.With<RecyclingScroller>(view);
        strip.scrollDirection = ScrollDirection.Horizontal;
        strip.spacing = 10;
        strip.Delegate = this;
        strip.ReloadData();
        // Without padding, cell 9 starts at 990, just inside the 1000-wide window, so ten cells
        // are live.
        Assert.Equal(Enumerable.Range(0, 10).ToArray(), strip.ActiveCellViews.Select(v => v.dataIndex).ToArray());
        var second = (RectTransform)strip.ActiveCellViews[1].transform;
        Assert.Equal(new Vector2(110, 0), second.anchoredPosition);
        strip.JumpToDataIndex(20, 1f, 1f, false);
        Assert.Equal(20 * 110 + 100 - 1000, strip.ScrollPosition, 1);
        Assert.NotNull(strip.GetCellViewAtDataIndex(20));
        // The window ends at 2300 with cell 20, and cell 21 starts at 2310, beyond the gap.
        Assert.Null(strip.GetCellViewAtDataIndex(21));
    }

    /// <summary>
    /// Each seed fixes the sizes and the sequence of operations, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_jumps_reloads_and_drags_keep_one_view_per_visible_cell(int seed)
    {
        var rng = new Random(seed);
        // Sizes run from 40 to 239, so the number of visible cells changes as the list moves.
        var sizes = Enumerable.Range(0, 300).Select(_ => 40f + rng.Next(200)).ToArray();
        var view = UiScene.Box("mixed", scene.Root, Vector2.Zero, new Vector2(800, 900));
        UiScene.With<ScrollRect>(view);
        var mixed = UiScene.With<RecyclingScroller>(view);
        mixed.spacing = 7;
        var source = new SizedSource(template, sizes);
        mixed.Delegate = source;
        mixed.ReloadData();
        for (int step = 0; step < 60; step++)
        {
            switch (rng.Next(4))
            {
                // The count may be 0 after a reload; rng.Next(0) then gives 0, so a jump on an
                // empty list is covered too.
                case 0: mixed.JumpToDataIndex(rng.Next(source.count), (float)rng.NextDouble(), (float)rng.NextDouble(), rng.Next(2) == 0); break;
                case 1: source.count = rng.Next(300); mixed.ReloadData((float)rng.NextDouble()); break;
                // Velocity moves the list only while frames run, so the frames stepped below carry
                // the fling out.
                case 2: mixed.scrollRect.velocity = new Vector2(0, rng.Next(-8000, 8000)); break;
                default: mixed.ScrollPosition = (float)rng.NextDouble() * mixed.ScrollSize; break;
            }
            scene.app.StepFrames(rng.Next(1, 5));
            var live = mixed.ActiveCellViews.Select(v => v.dataIndex).ToArray();
            Assert.Equal(live.Distinct().Count(), live.Length);
            // Views must stay in data order even after reuse and backward jumps.
            Assert.True(live.SequenceEqual(live.OrderBy(x => x)), "views kept in data order");
            float pos = mixed.ScrollPosition, start = 0;
            var expected = new List<int>();
            // Walks all the cells and adds up sizes and gaps, so the expected range does not rely
            // on the scroller's own layout. Both comparisons are strict, as in AssertConsistent.
            for (int k = 0; k < source.count; k++)
            {
                if (start + sizes[k] > pos && start < pos + 900) expected.Add(k);
                start += sizes[k] + 7;
            }
            Assert.Equal(expected, live);
            // A reused view may have last shown a cell of another size, so it has to be resized
            // for the new one.
            foreach (var v in mixed.ActiveCellViews)
                Assert.Equal(sizes[v.dataIndex], ((RectTransform)v.transform).rect.height, 2);
        }
    }

    /// <summary>
    /// Serves cells of differing sizes. It marks views but leaves the outer created counter alone.
    /// </summary>
    private sealed class SizedSource(CountingCellView template, float[] sizes) : IRecyclingScrollerDelegate
    {
        /// <summary>
        /// May be lowered to show only the first cells, but must not exceed sizes.Length, or the
        /// size lookup would run past the array.
        /// </summary>
        public int count = sizes.Length;
        public int GetNumberOfCells(RecyclingScroller scroller) => count;
        public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => sizes[dataIndex];
        public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
        {
            var v = (CountingCellView)scroller.GetCellView(template);
            v.shown = dataIndex;
            return v;
        }
    }
}
