/*
 * Feeds PaintEngine impossible sizes, mismatched zone maps, faulty mark records and seeds outside
 * the picture, and checks what it refuses and what it tolerates. Loading has two stages, Init for
 * the size and mask and then DecodeZoneMap for the zones, and the engine is ready after both
 * succeed. A refusal returns false with a reason in LastError, and a shared helper then checks
 * that fills and lookups on such an engine leave the mask as it was. Two tests also listen to the
 * static Log through a temporary sink.
 */
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Painting;

/// <summary>Bad packages and misuse: the engine refuses them with a reason and never crashes a fill.</summary>
public class PaintEngineValidationTests
{
    /// <summary>
    /// Besides zero, negative and overlong sides, 30000 x 30000 is refused although 30000 is below
    /// 32768: at four bytes a pixel the mask would need 3,600,000,000 bytes, more than an int can
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-3, 5)]
    [InlineData(32768, 1)]
    [InlineData(1, 40000)]
    [InlineData(30000, 30000)]
    public void Init_refuses_a_size_no_picture_can_have(int w, int h)
    {
        var e = new PaintEngine();
        Assert.False(e.Init(new PaintMarkData(), "lvl", w, h));
        Assert.Contains($"{w} x {h}", e.LastError);
        Assert.False(e.IsReady);
        // A failed Init must also block the second stage, so a caller that ignores the first
        // result still gets no usable engine.
        Assert.False(e.DecodeZoneMap(new byte[4], TextureFormat.RGBA32, null));
        AssertFillsAreHarmless(e, 0, 0);
    }

    /// <summary>
    /// Init alone allocates 3 x 2 x 4 = 24 zero bytes and stores the record by reference. The
    /// engine is not ready yet, because without a zone map there is nothing to fill.
    /// </summary>
    [Fact]
    public void Init_sets_the_size_and_an_all_zero_mask()
    {
        var e = new PaintEngine();
        var mark = new PaintMarkData();
        Assert.True(e.Init(mark, "c0130", 3, 2));
        Assert.Equal((3, 2, 6, "c0130"), (e.width, e.height, e.IndexLength, e.level));
        Assert.Same(mark, e.paintMarkData);
        Assert.Equal(new byte[24], e.rawDrawBuffer);
        Assert.False(e.IsReady);
    }

    /// <summary>
    /// The frame needs 24 bytes. The cases give none, one pixel too few (20) and one too many (28),
    /// so a longer buffer is refused just like a short one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4 * 6 - 4)]
    [InlineData(4 * 6 + 4)]
    public void A_zone_map_whose_size_differs_from_the_frame_is_refused(int bytes)
    {
        var e = new PaintEngine();
        Assert.True(e.Init(new PaintMarkData(), "lvl", 3, 2));
        Assert.False(e.DecodeZoneMap(new byte[bytes], TextureFormat.RGBA32, null));
        Assert.Contains("zone map", e.LastError);
        Assert.False(e.IsReady);
        AssertFillsAreHarmless(e, 1, 1);
    }

    [Fact]
    public void A_zone_map_texture_of_another_size_is_refused_and_the_reason_logged()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string message)
        {
            // Log is shared by the whole process and tests may run in parallel, so messages can
            // arrive from other threads while the list is in use.
            lock (lines) lines.Add(message);
        }
        Log.AddSink(Sink);
        try
        {
            var e = new PaintEngine();
            Assert.True(e.Init(new PaintMarkData(), "c0042", 4, 4));
            Assert.False(e.DecodeZoneMap(new Texture2D(4, 5), null));
            Assert.Contains("4 x 5", e.LastError);
            // Messages of other tests may be in the list too, so the test searches for its own
            // level name instead of expecting an exact list.
            lock (lines) Assert.Contains(lines, l => l.StartsWith("[PaintEngine] c0042") && l.Contains("4 x 5"));
            Assert.False(e.DecodeZoneMap((Texture2D?)null, null));
        }
        finally
        {
            // The sink is removed even when an assertion throws; otherwise it would go on
            // collecting messages from later tests.
            Log.RemoveSink(Sink);
        }
    }

    /// <summary>
    /// In a 3 x 2 picture an anchor may have x from 0 to 2 and y from 0 to 1. The cases go just
    /// past each edge, and one uses the extreme int values, with which careless arithmetic could
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -1)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void A_mark_anchor_outside_the_picture_fails_the_load(int centerX, int centerY)
    {
        var map = TestZoneMap.Parse("aab", "abb");
        var mark = TestZoneMap.Mark((1, 0, 0));
        mark.zones.Add(new PaintZone { uid = 2, centerX = centerX, centerY = centerY });
        var e = new PaintEngine();
        Assert.True(e.Init(mark, "lvl", map.width, map.height));
        // Zone 2 is listed as finished, so the load would want to paint it from the bad anchor.
        // The anchor has to be rejected before that happens.
        Assert.False(e.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, new PaintProgress { finishedZones = [2] }));
        Assert.Contains("zone 2", e.LastError);
        Assert.False(e.IsReady);
        e.DrawZone(2, 0);
        AssertFillsAreHarmless(e, 0, 0);
    }

    /// <summary>
    /// A record may list just zones that at least one map pixel carries. In the last row 4, 9 and 7
    /// are absent, so the message counts three and names 4. Each map goes through both the vector
    /// and the scalar path.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, 0, "")]
    [InlineData(new[] { 1, 2, 4 }, 1, "first: 4")]          // a zone that can never be painted: the picture could never end
    [InlineData(new[] { 1, 4, 2, 9, 7 }, 3, "first: 4")]
    public void A_zone_the_map_carries_nowhere_fails_the_load(int[] uids, int missing, string first)
    {
        // Long runs of one zone with the other zone's only pixel inside them or at their very end, so
        // whole blocks are skipped on the vector path and the lone pixel must still be seen.
        var maps = new[]
        {
            TestZoneMap.Parse(new string('a', 28), new string('a', 13) + "b" + new string('a', 14), new string('a', 28)),
            TestZoneMap.Parse(new string('a', 27) + "b", new string('a', 28), new string('a', 28)),
        };
        var mark = new PaintMarkData();
        foreach (int uid in uids) mark.zones.Add(new PaintZone { uid = uid });
        foreach (var map in maps)
        foreach (var e in new[] { new PaintEngine(), new PaintEngine(useVectors: false) })
        {
            Assert.True(e.Init(mark, "lvl", map.width, map.height));
            bool ok = e.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, null);
            Assert.Equal(missing == 0, ok);
            Assert.Equal(ok, e.IsReady);
            if (!ok) Assert.Contains($"{missing} zones of the mark record are carried by no pixel of the zone map; {first}", e.LastError);
        }
    }

    /// <summary>
    /// An anchor on the wrong id is a warning and not a failure, unlike an anchor outside the
    /// picture. Here zone 2 points at a line pixel and zone 3 at a pixel of zone 2, which makes the
    /// two anchors in the message.
    /// </summary>
    [Fact]
    public void An_anchor_on_a_line_pixel_is_reported_and_never_fills_the_lines()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string message)
        {
            lock (lines) lines.Add(message);
        }
        Log.AddSink(Sink);
        try
        {
            var map = TestZoneMap.Parse("a.b", "...", "c.b");
            var e = new PaintEngine();
            Assert.True(e.Init(TestZoneMap.Mark((1, 0, 0), (2, 1, 1), (3, 2, 2)), "c0777", 3, 3));
            Assert.True(e.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, null));
            lock (lines)
                Assert.Contains(lines, l => l.StartsWith("[PaintEngine] c0777: 2 zone anchors") && l.Contains("zone 2 at (1, 1) lies on id 0"));
            e.DrawZone(2, 100);
            Assert.Equal(0, e.rawDrawBuffer![4 * (1 + 1 * 3) + 3]); // the line network stays clear
            e.DrawZone(3, 0); // anchor on zone 2's pixel: fills what lies under it, as hints would
            Assert.Equal(0, e.rawDrawBuffer[4 * (2 + 0 * 3) + 3]);
            // Zone 3's own pixel at the bottom left stays opaque, because the fill starts at the
            // anchor and not at a pixel that carries the id.
            Assert.Equal(255, e.rawDrawBuffer[4 * (0 + 0 * 3) + 3]);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    /// <summary>
    /// A null zone list, a null list of finished zones and a null record all count as empty.
    /// Drawing then finds no anchor and does nothing.
    /// </summary>
    [Fact]
    public void A_mark_record_with_missing_lists_or_zones_still_loads()
    {
        var map = TestZoneMap.Parse("ab");
        var mark = new PaintMarkData { zones = null! };
        var e = new PaintEngine();
        Assert.True(e.Init(mark, "lvl", 2, 1));
        Assert.True(e.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, new PaintProgress { finishedZones = null! }));
        e.DrawZone(1, 0);
        // The same engine is initialised a second time, so Init must also work on an engine that
        // already holds a picture.
        Assert.True(e.Init(null, "lvl", 2, 1));
        Assert.True(e.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, null));
        e.DrawZone(1, 0);
        // Index 3 is the alpha of the first pixel, which is still opaque after DrawZone found no
        // record.
        Assert.Equal(255, e.rawDrawBuffer![3]);
    }

    /// <summary>
    /// Both sides must match exactly. 2 x 3 has the same number of pixels as 3 x 2 and 6 x 4 has
    /// the same proportions, yet both are refused.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(6, 4, false)]
    public void CheckLayerSize_compares_a_layer_with_the_zone_frame(int w, int h, bool same)
    {
        var e = TestZoneMap.Parse("aab", "abb").Engine();
        Assert.Equal(same, e.CheckLayerSize("line art", w, h));
        if (!same) Assert.Contains("line art", e.LastError);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Seeds_outside_the_picture_do_nothing(int x, int y)
    {
        var e = TestZoneMap.Parse("aab", "abb").Engine();
        AssertFillsAreHarmless(e, x, y);
    }

    /// <summary>
    /// Clear drops the mask and the zone data, so each later call must check for missing buffers
    /// before it indexes them.
    /// </summary>
    [Fact]
    public void After_Clear_nothing_is_held_and_fills_do_nothing()
    {
        var e = TestZoneMap.Parse("aab", "abb").Engine(TestZoneMap.Mark((1, 0, 0)));
        e.Clear();
        Assert.Null(e.rawDrawBuffer);
        Assert.Null(e.zoneRawData);
        e.DrawZone(1, 0);
        e.DrawAllZoneList(0);
        AssertFillsAreHarmless(e, 0, 0);
    }

    /// <summary>
    /// Both arrays have the right length for one pixel of their format, so it is the format that
    /// gets them refused and not the size.
    /// </summary>
    [Fact]
    public void An_unsupported_byte_order_is_refused()
    {
        var e = new PaintEngine();
        Assert.True(e.Init(new PaintMarkData(), "lvl", 1, 1));
        Assert.False(e.DecodeZoneMap(new byte[4], TextureFormat.BGRA32, null));
        Assert.False(e.DecodeZoneMap(new byte[3], TextureFormat.RGB24, null));
    }

    /// <summary>Fills and lookups at (x, y) change nothing, return nothing and throw nothing.</summary>
    private static void AssertFillsAreHarmless(PaintEngine e, int x, int y)
    {
        // The mask is null after a refused Init or after Clear; the comparison at the end then
        // expects it to be null still.
        var before = e.rawDrawBuffer?.ToArray();
        // Neither corner is a value that a fill would start from, so any write to the ref
        // arguments shows.
        var min = new Vector2Int(7, 7);
        var max = new Vector2Int(1, 1);
        // Casting to uint turns a negative number into a very large one, so a single comparison
        // covers both edges: -1 becomes 4,294,967,295. The calls are made when the engine is not
        // ready or the seed lies outside, since a valid seed would rightly change the mask.
        if (!e.IsReady || (uint)x >= (uint)e.width || (uint)y >= (uint)e.height)
        {
            Assert.Empty(e.PaintZoneFloodFill(x, y, ref min, ref max));
            Assert.Equal((new Vector2Int(7, 7), new Vector2Int(1, 1)), (min, max));
            // An ignored fill must report no last box, so that a caller does not reuse the box of
            // an earlier one.
            Assert.False(e.LastFillBox(out _, out _));
            e.FloodFill(x, y, 100);
            Assert.False(e.LastFillBox(out _, out _));
            Assert.Equal(0, e.PointToZoneId(x, y));
        }
        Assert.Equal(before, e.rawDrawBuffer);
    }
}
