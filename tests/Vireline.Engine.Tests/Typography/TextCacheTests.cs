/*
 * Checks the engine's layout cache and the reuse of caller-owned results. Layout returns a shared
 * cached instance, so tests compare references to tell a hit from a miss, while LayoutInto fills a
 * TextLayout that the caller owns. The allocation tests first run the same work once, so that
 * buffers, glyphs and cache entries exist before counting starts. Tests that depend on capacity,
 * clearing or disposal create their own engine, which keeps the shared one intact for the other
 * tests.
 */
using Vireline.Engine;

namespace Vireline.Engine.Tests.Typography;

[Collection("Text")]
public class TextCacheTests
{
    private readonly TextFixture fx;

    public TextCacheTests(TextFixture fx) => this.fx = fx;

    [Fact]
    public void TheSameTextAndStyleGiveTheCachedResultWithoutAllocating()
    {
        var style = new TextStyle(28, "en") { boxWidth = 300, wrap = true, alignment = TextAlignment.Center };
        string text = "Paint every zone of the picture";
        var first = fx.engine.Layout(text, style);
        // A different string instance with the same characters hits the same entry.
        string copy = new string(text.AsSpan());
        Assert.Same(first, fx.engine.Layout(copy, style));

        // The counter covers the current thread only, so work on other threads cannot disturb it.
        // Both earlier calls must come before this line, since the first one allocates the entry.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) fx.engine.Layout(text, style);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnyStyleChangeIsADifferentLayout()
    {
        var style = new TextStyle(28, "en");
        var a = fx.engine.Layout("Settings", style);
        // The with expression copies the style and changes the named fields, so a miss here proves
        // that those fields are part of the cache key.
        Assert.NotSame(a, fx.engine.Layout("Settings", style with { pixelSize = 29 }));
        Assert.NotSame(a, fx.engine.Layout("Settings", style with { language = "de" }));
        Assert.NotSame(a, fx.engine.Layout("Settings", style with { bold = true }));
        Assert.NotSame(a, fx.engine.Layout("Settings", style with { boxWidth = 10, wrap = true }));
    }

    [Fact]
    public void LayingOutAgainIntoAReusedResultAllocatesNothing()
    {
        fx.RequireArabic();
        fx.RequireCjk();
        var result = new TextLayout();
        var styles = new[]
        {
            new TextStyle(30, "en") { boxWidth = 200, wrap = true },
            new TextStyle(30, "ar") { boxWidth = 200, wrap = true, alignment = TextAlignment.Right },
            new TextStyle(30, "ja") { boxWidth = 120, wrap = true },
        };
        var texts = new[] { "Paint every zone of the picture", "اختر لونا ثم المس المنطقة 12", "すべてのエリアを塗って完成" };
        // Warm-up round: the result's buffers grow to the largest of the three texts and their
        // glyphs are rasterised, so the counted rounds find everything in place.
        for (int i = 0; i < 3; i++) fx.engine.LayoutInto(texts[i], styles[i], result);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
            for (int i = 0; i < 3; i++) fx.engine.LayoutInto(texts[i], styles[i], result);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The result holds whatever was laid out last, here the Japanese text, with nothing left
        // over from the others.
        Assert.Equal(texts[2], result.text);
    }

    [Fact]
    public void AStyleWithNaNFieldsStillHitsItsCacheEntry()
    {
        // NaN == NaN is false, while float.Equals treats two NaNs as equal. A key compared with ==
        // would miss on every call and add a new entry each time.
        var style = new TextStyle(float.NaN) { boxWidth = float.NaN };
        var a = fx.engine.Layout("nan", style);
        Assert.Same(a, fx.engine.Layout("nan", style));
        Assert.Equal(1, a.lineCount);
    }

    [Fact]
    public void TheCacheStaysWithinItsCapacityAndKeepsRecentEntries()
    {
        using var engine = new TextEngine { CacheCapacity = 16 };
        var style = new TextStyle(20);
        var recent = engine.Layout("recent", style);
        for (int i = 0; i < 100; i++)
        {
            engine.Layout("label " + i, style);
            // Asking for "recent" after each new label keeps it the most recently used entry while
            // 100 others pass through 16 places.
            engine.Layout("recent", style);
        }
        Assert.True(engine.CachedCount <= 16);
        // The same instance shows that the entry survived; an evicted one would come back as a new
        // object.
        Assert.Same(recent, engine.Layout("recent", style));
    }

    [Fact]
    public void ResultsOfLayoutIntoMatchTheCachedLayout()
    {
        var style = new TextStyle(26) { boxWidth = 150, wrap = true };
        var own = new TextLayout();
        fx.engine.LayoutInto("one two three four five", style, own);
        var cached = fx.engine.Layout("one two three four five", style);
        Assert.Equal(cached.size, own.size);
        Assert.Equal(cached.lineCount, own.lineCount);
        Assert.Equal(cached.glyphs.ToArray().Select(g => g.rect), own.glyphs.ToArray().Select(g => g.rect));
    }

    [Fact]
    public void LayoutsFromManyThreadsAtOnceAreCorrect()
    {
        using var engine = new TextEngine();
        // The expected sizes are computed on one thread first: 40 labels in five pixel sizes, 20
        // to 24.
        var expected = Enumerable.Range(0, 40).Select(i => engine.Layout("label " + i, new TextStyle(20 + i % 5)).size).ToArray();
        // Without clearing, the parallel Layout calls would only read finished entries instead of
        // competing to build them.
        engine.ClearCache();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            // 400 iterations over 40 labels handle each label ten times, so several threads can
            // meet on the same entry.
            int i = n % 40;
            // Each iteration has its own result, because two threads must not fill the same
            // TextLayout.
            var own = new TextLayout();
            engine.LayoutInto("label " + i, new TextStyle(20 + i % 5), own);
            var size = engine.Layout("label " + i, new TextStyle(20 + i % 5)).size;
            if (size != expected[i] || own.size != expected[i]) failures.Add($"{i}: {size} / {own.size} != {expected[i]}");
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void ADisposedEngineRefusesWork()
    {
        var engine = new TextEngine();
        engine.Layout("x", new TextStyle(20));
        engine.Dispose();
        // A second Dispose must do nothing rather than throw.
        engine.Dispose();
        // This text and style were cached before disposal, so even a would-be cache hit has to be
        // refused.
        Assert.Throws<ObjectDisposedException>(() => engine.Layout("x", new TextStyle(20)));
    }
}
