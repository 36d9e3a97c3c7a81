using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

public class RecyclingLayoutTests
{
    // Ten cells of 100 with 10 spacing and padding 20 / 30: starts 20, 130, 240, ... end 1110 + 30.
    private static RecyclingLayout Ten()
    {
        var l = new RecyclingLayout { spacing = 10, paddingStart = 20, paddingEnd = 30 };
        l.Resize(10);
        for (int i = 0; i < 10; i++) l.SetSize(i, 100);
        l.Rebuild();
        return l;
    }

    [Fact]
    public void Cells_follow_padding_and_spacing()
    {
        var l = Ten();
        Assert.Equal(20f, l.CellStart(0));
        Assert.Equal(130f, l.CellStart(1));
        Assert.Equal(1010f, l.CellStart(9));
        Assert.Equal(1140f, l.ContentSize);
        Assert.Equal(640f, l.ScrollSize(500));
        Assert.Equal(0f, l.ScrollSize(2000));
    }

    [Theory]
    [InlineData(0, 500, 0, 4)]      // 20..120 .. 460..560 (starts before 500)
    [InlineData(120, 100, 1, 1)]    // the gap after cell 0, then cell 1 from 130
    [InlineData(125, 5, 1, 0)]      // only a gap is visible: no cell
    [InlineData(119.5f, 11, 0, 1)]
    [InlineData(640, 500, 5, 9)]
    [InlineData(5000, 500, 10, 9)]  // far past the end: nothing
    public void Visible_range_is_the_cells_overlapping_the_window(float pos, float view, int first, int last)
    {
        Ten().VisibleRange(pos, view, out int f, out int l);
        if (last < first) Assert.True(l < f, $"expected no cell, got {f}..{l}");
        else
        {
            Assert.Equal(first, f);
            Assert.Equal(last, l);
        }
    }

    [Theory]
    [InlineData(5, 0f, 0f, false, 570f)]     // cell start at view start
    [InlineData(5, 0f, 0f, true, 560f)]      // with the spacing kept before it
    [InlineData(5, 1f, 1f, false, 170f)]     // cell end (670) at view end (500)
    [InlineData(5, 1f, 1f, true, 180f)]
    [InlineData(5, 0.5f, 0.5f, false, 370f)] // centred
    [InlineData(0, 0f, 0f, true, 10f)]       // the spacing before the first cell eats into the padding
    [InlineData(0, 0.5f, 0f, false, 0f)]     // clamped to the start
    [InlineData(9, 0f, 0f, false, 640f)]     // clamped to the end
    public void Jump_positions_align_cell_and_view_points(int index, float scrollerOffset, float cellOffset, bool useSpacing, float expected)
        => Assert.Equal(expected, Ten().JumpPosition(index, 500, scrollerOffset, cellOffset, useSpacing), 3);

    [Fact]
    public void Variable_sizes_and_rebuilds_reuse_the_buffers()
    {
        var l = new RecyclingLayout();
        l.Resize(3);
        l.SetSize(0, 50); l.SetSize(1, -5); l.SetSize(2, 70);
        l.Rebuild();
        Assert.Equal(50f, l.CellStart(1));
        Assert.Equal(0f, l.CellSize(1));
        Assert.Equal(120f, l.ContentSize);
        l.Resize(0);
        l.Rebuild();
        Assert.Equal(0f, l.ContentSize);
        l.VisibleRange(0, 100, out int f, out int last);
        Assert.True(last < f);
        Assert.Throws<ArgumentOutOfRangeException>(() => l.CellStart(0));
    }
}
